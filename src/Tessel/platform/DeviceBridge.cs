using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The desktop stand-in for the native host the game calls by method name: the Android activity
/// ("hideSplash", "initADs" and the two compliance flags) and the iOS advertising-identifier
/// request. Nothing here reaches an operating system; every call is kept in <see cref="calls"/>
/// so that tests can see what the game asked for.
/// </summary>
public sealed class DeviceHost
{
    public const string HideSplash = "hideSplash";
    public const string InitADs = "initADs";
    public const string ISTaptapAntiAddiction = "iSTaptapAntiAddiction";
    public const string IsNeedNameCodeVerifed = "isNeedNameCodeVerifed";
    public const string RequestIDFA = "requestIDFA";

    /// <summary>What the host reports for "iSTaptapAntiAddiction"; 1 would ask for the anti-addiction SDK flow.</summary>
    public int taptapAntiAddictionFlag;
    /// <summary>What the host reports for "isNeedNameCodeVerifed"; 1 would ask for the game's own real-name check.</summary>
    public int needNameCodeVerifiedFlag;
    /// <summary>The device identifier the host would read from the secure setting "android_id".</summary>
    public string androidId = "desktop";

    /// <summary>Host method names in the order they were called.</summary>
    public readonly List<string> calls = new();

    public int CallCount(string method)
    {
        var n = 0;
        foreach (var c in calls) if (c == method) n++;
        return n;
    }

    internal void Call(string method) => calls.Add(method);

    internal int CallInt(string method, int value)
    {
        calls.Add(method);
        return value;
    }
}

/// <summary>
/// The game's calls into the native host. One host belongs to each running engine, as one
/// activity belongs to one app run, so a fresh run starts with an empty record.
/// </summary>
public static class DeviceBridge
{
    private static readonly ConditionalWeakTable<EngineRuntime, DeviceHost> Hosts = new();

    /// <summary>The host of the running engine.</summary>
    public static DeviceHost host => Hosts.GetValue(EngineRuntime.Current, static _ => new DeviceHost());

    /// <summary>The host takes its splash screen away.</summary>
    public static void HideSplashScreen() => host.Call(DeviceHost.HideSplash);

    /// <summary>The host starts the ad-mediation SDK.</summary>
    public static void initADs() => host.Call(DeviceHost.InitADs);

    /// <summary>1 when the host asks for the anti-addiction SDK flow; the desktop host reports 0.</summary>
    public static int iSTaptapAntiAddiction => host.CallInt(DeviceHost.ISTaptapAntiAddiction, host.taptapAntiAddictionFlag);

    /// <summary>1 when the host requires the game's own real-name check; the desktop host reports 0.</summary>
    public static int isNeedNameCodeVerifed => host.CallInt(DeviceHost.IsNeedNameCodeVerifed, host.needNameCodeVerifiedFlag);

    /// <summary>The iOS advertising-identifier permission request; other platforms only note it.</summary>
    public static void requestIDFA() => host.Call(DeviceHost.RequestIDFA);

    /// <summary>The host's "android_id".</summary>
    public static string getAndroidId() => host.androidId;
}

using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.Platform;

/// <summary>
/// The desktop stand-in for the native host the game calls by method name: the Android activity
/// ("hideSplash", "initADs", the two compliance flags and the static "getAssetBytes") and the iOS
/// advertising-identifier request. Nothing here reaches an operating system; every call is kept
/// in <see cref="calls"/> so that tests can see what the game asked for.
/// </summary>
public sealed class DeviceHost
{
    public const string HideSplash = "hideSplash";
    public const string InitADs = "initADs";
    public const string ISTaptapAntiAddiction = "iSTaptapAntiAddiction";
    public const string IsNeedNameCodeVerifed = "isNeedNameCodeVerifed";
    public const string GetAssetBytes = "getAssetBytes";
    public const string RequestIDFA = "requestIDFA";

    /// <summary>What the host reports for "iSTaptapAntiAddiction"; 1 (from --anti-addiction) asks for the anti-addiction SDK flow.</summary>
    public int taptapAntiAddictionFlag;
    /// <summary>What the host reports for "isNeedNameCodeVerifed"; 1 (from --require-name-check) asks for the game's own real-name check.</summary>
    public int needNameCodeVerifiedFlag;
    private string? _androidId;

    /// <summary>
    /// What the host reads from the secure setting "android_id". A desktop has no such id, so it
    /// is 16 random hexadecimal digits, as an Android id looks; the game reads it only when it
    /// makes the installation's user identifier, which it then stores and reuses.
    /// </summary>
    public string androidId
    {
        get => _androidId ??= Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        set => _androidId = value;
    }
    /// <summary>The folder "getAssetBytes" reads from; the app's packaged assets when not set.</summary>
    public string? assetRoot;
    /// <summary>Host methods that throw, as a broken host would (tests).</summary>
    public readonly HashSet<string> failing = new(StringComparer.Ordinal);

    /// <summary>Host method names in the order they were called.</summary>
    public readonly List<string> calls = new();

    public int CallCount(string method)
    {
        var n = 0;
        foreach (var c in calls) if (c == method) n++;
        return n;
    }

    internal void Call(string method)
    {
        calls.Add(method);
        if (failing.Contains(method)) throw new InvalidOperationException("host method " + method + " failed");
    }

    internal int CallInt(string method, int value)
    {
        Call(method);
        return value;
    }

    /// <summary>The packaged file at <paramref name="filename"/> (a relative path inside the assets), or none when there is none.</summary>
    internal byte[]? getAssetBytes(string filename)
    {
        Call(GetAssetBytes);
        var root = Path.GetFullPath(assetRoot ?? EngineRuntime.Current.assets.root);
        if (Path.IsPathRooted(filename)) throw new ArgumentException("not a path inside the assets");
        var full = Path.GetFullPath(Path.Combine(root, filename));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("not a path inside the assets");
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}

/// <summary>
/// Where the host of the running engine lives. One host belongs to each running engine, as one
/// activity belongs to one app run, so a fresh run starts with an empty record.
/// </summary>
public static class DeviceBridge
{
    private static readonly ConditionalWeakTable<EngineRuntime, DeviceHost> Hosts = new();

    /// <summary>The host of the running engine.</summary>
    public static DeviceHost host => Hosts.GetValue(EngineRuntime.Current, static _ => new DeviceHost());

    // The game's calls go through AndroidUtil; these stay for the callers that name the bridge.
    public static void HideSplashScreen() => AndroidUtil.HideSplashScreen();
    public static void initADs() => AndroidUtil.initADs();
    public static int iSTaptapAntiAddiction => AndroidUtil.iSTaptapAntiAddiction;
    public static int isNeedNameCodeVerifed => AndroidUtil.isNeedNameCodeVerifed;
    public static void requestIDFA() => iOSUtil.requestIDFA();
    public static string getAndroidId() => AndroidUtil.getAndroidId();
}

using Tessel.Engine;

namespace Tessel.Platform;

/// <summary>
/// The game's bridge to the host activity: splash, ad start, the two compliance flags and packaged
/// files. A host call that fails is logged and answers its neutral value (nothing, 0, none), so a
/// broken host never reaches the player as a crash.
/// </summary>
public static class AndroidUtil
{
    /// <summary>The activity of this run.</summary>
    public static DeviceHost getActivity() => DeviceBridge.host;

    public static void HideSplashScreen() => Call(DeviceHost.HideSplash);

    public static void initADs() => Call(DeviceHost.InitADs);

    /// <summary>1: run the anti-addiction SDK flow at start-up.</summary>
    public static int iSTaptapAntiAddiction => CallInt(DeviceHost.ISTaptapAntiAddiction, static h => h.taptapAntiAddictionFlag);

    /// <summary>1: the game's own real-name check is required.</summary>
    public static int isNeedNameCodeVerifed => CallInt(DeviceHost.IsNeedNameCodeVerifed, static h => h.needNameCodeVerifiedFlag);

    /// <summary>The host's "android_id".</summary>
    public static string getAndroidId() => getActivity().androidId;

    /// <summary>A packaged file's bytes, or none (logged) when the host cannot give it.</summary>
    public static byte[]? ReadAssetFile(string filename)
    {
        try
        {
            var bytes = getActivity().getAssetBytes(filename);
            if (bytes == null) EngineLog.Error("ReadAssetFile " + filename + ",error:no such asset");
            return bytes;
        }
        catch (Exception e)
        {
            EngineLog.Error("ReadAssetFile " + filename + ",error:" + e.Message);
            return null;
        }
    }

    /// <summary>Sets the two flags as the run was started (--anti-addiction, --require-name-check); both read 0 otherwise.</summary>
    public static void Configure(bool antiAddiction, bool requireNameCheck)
    {
        var host = getActivity();
        host.taptapAntiAddictionFlag = antiAddiction ? 1 : 0;
        host.needNameCodeVerifiedFlag = requireNameCheck ? 1 : 0;
    }

    private static void Call(string method)
    {
        try { getActivity().Call(method); }
        catch (Exception e) { EngineLog.Error("host call " + method + " failed: " + e.Message); }
    }

    private static int CallInt(string method, Func<DeviceHost, int> read)
    {
        var host = getActivity();
        try { return host.CallInt(method, read(host)); }
        catch (Exception e)
        {
            EngineLog.Error("host call " + method + " failed: " + e.Message + "; reading 0");
            return 0;
        }
    }
}

/// <summary>The Apple platform's host calls; elsewhere they are only noted.</summary>
public static class iOSUtil
{
    public static void requestIDFA()
    {
        try { DeviceBridge.host.Call(DeviceHost.RequestIDFA); }
        catch (Exception e) { EngineLog.Error("host call " + DeviceHost.RequestIDFA + " failed: " + e.Message); }
    }
}

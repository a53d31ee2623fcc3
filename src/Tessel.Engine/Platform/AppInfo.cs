using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Tessel.Engine.Platform;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum SystemLanguage { English, ChineseSimplified, Chinese, ChineseTraditional, Unknown }

/// <summary>App version, identifier, device language, reachability and leaving for an outside page.</summary>
public interface IAppInfo
{
    string version { get; }
    string identifier { get; }
    SystemLanguage systemLanguage { get; }
    NetworkReachability internetReachability { get; }
    /// <summary>Opens an http(s) address in the system's browser; false when refused or failed.</summary>
    bool OpenURL(string url);
    /// <summary>
    /// An address whose opening was accepted but then failed (the desktop's opener found no
    /// browser), once; false when none is waiting. Safe to ask every frame.
    /// </summary>
    bool TryTakeFailedOpen(out string url) { url = ""; return false; }
}

public sealed class DesktopAppInfo : IAppInfo
{
    public string version { get; init; } = "1.0";
    public string identifier { get; init; } = "com.tessel.blocks";
    /// <summary>
    /// A non-empty LC_ALL wins over LANG; if neither is set the result is null, which reads as
    /// English.
    /// </summary>
    public Func<string?> languageSource { get; init; } = static () => Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } a ? a : Environment.GetEnvironmentVariable("LANG");

    public SystemLanguage systemLanguage => LanguageFromLocale(languageSource());

    /// <summary>
    /// Matches on lower-cased text: "zh_TW.UTF-8" gives ChineseTraditional, "zh_CN.UTF-8" and plain
    /// "zh" give ChineseSimplified, and "fr_FR" falls back to English. Chinese and Unknown are
    /// never returned here.
    /// </summary>
    public static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return SystemLanguage.English;
        var l = locale.ToLowerInvariant();
        if (l.StartsWith("zh"))
            return l.Contains("tw") || l.Contains("hk") || l.Contains("hant") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return SystemLanguage.English;
    }

    public NetworkReachability internetReachability
    {
        get
        {
            // Any available network is reported as local-area, so a carrier connection is not told
            // apart; a failed query counts as not reachable.
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    public bool OpenURL(string url)
    {
        if (!IsWebAddress(url)) { EngineLog.Warning("refused to open a non-web address: " + url); return false; }
        try
        {
            var p = Process.Start(LaunchFor(UserFolders.Current, new Uri(url)));
            if (p == null) return UserFolders.Current == HostOs.Windows; // the shell may hand it to a running browser
            WatchOpener(p, url);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Error("could not open " + url + ": " + e.Message);
            return false;
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failedOpens = new();

    public bool TryTakeFailedOpen(out string url) => _failedOpens.TryDequeue(out url!);

    /// <summary>How long an opener may take to say whether a browser took the address.</summary>
    public static readonly TimeSpan OpenerPatience = TimeSpan.FromSeconds(20);

    // xdg-open and open start the browser and end; one that ends with an error found none.
    private void WatchOpener(Process p, string url) => _ = System.Threading.Tasks.Task.Run(() =>
    {
        using (p)
        {
            // Logged by the game when it takes the failure, on its own thread.
            if (p.WaitForExit(OpenerPatience) && p.ExitCode != 0) _failedOpens.Enqueue(url);
        }
    });

    /// <summary>
    /// How <paramref name="os"/> opens a web address in the player's browser: the desktop's opener
    /// on Linux, open on macOS, the shell on Windows. The address goes as one argument, never
    /// through a command line, and only in its escaped form.
    /// </summary>
    public static ProcessStartInfo LaunchFor(HostOs os, Uri url)
    {
        if (os == HostOs.Windows) return new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        var psi = new ProcessStartInfo(os == HostOs.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url.AbsoluteUri);
        return psi;
    }

    /// <summary>
    /// Null, relative addresses and schemes such as file or mailto give false.
    /// </summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}

/// <summary>Headless: fixed answers and a record of addresses opened.</summary>
public sealed class FakeAppInfo : IAppInfo
{
    public string version { get; set; } = "1.0";
    public string identifier { get; set; } = "com.tessel.blocks";
    public SystemLanguage systemLanguage { get; set; } = SystemLanguage.English;
    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public readonly List<string> opened = new();
    /// <summary>Addresses accepted and then reported as not opened, as a desktop without a browser does.</summary>
    public readonly HashSet<string> failLater = new();
    private readonly Queue<string> _failed = new();
    public bool OpenURL(string url)
    {
        if (!DesktopAppInfo.IsWebAddress(url)) return false;
        opened.Add(url);
        if (failLater.Contains(url)) _failed.Enqueue(url);
        return true;
    }

    public bool TryTakeFailedOpen(out string url) => _failed.TryDequeue(out url!);
}

/// <summary>Static front for game code.</summary>
public static class Application
{
    public static string version => EngineRuntime.Current.appInfo.version;
    public static string identifier => EngineRuntime.Current.appInfo.identifier;
    public static SystemLanguage systemLanguage => EngineRuntime.Current.appInfo.systemLanguage;
    public static NetworkReachability internetReachability => EngineRuntime.Current.appInfo.internetReachability;
    public static bool OpenURL(string url) => EngineRuntime.Current.appInfo.OpenURL(url);
    public static bool TryTakeFailedOpen(out string url) => EngineRuntime.Current.appInfo.TryTakeFailedOpen(out url);
    public static int targetFrameRate { get => Screen.targetFrameRate; set => Screen.targetFrameRate = value; }
    public static string persistentDataPath => EngineRuntime.Current.dataPath;
    /// <summary>Asks the host to close the app after this frame.</summary>
    public static void Quit() => EngineRuntime.Current.quitRequested = true;
    /// <summary>Asks the host to minimise (the desktop's "move to the back").</summary>
    public static void Minimize() => EngineRuntime.Current.minimizeRequested = true;
    /// <summary>Puts <paramref name="text"/> on the system's clipboard (after this frame, from the host).</summary>
    public static void SetClipboard(string text) => EngineRuntime.Current.clipboardRequest = text;
}

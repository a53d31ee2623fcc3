using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Tessel.Engine;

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
}

public sealed class DesktopAppInfo : IAppInfo
{
    public string version { get; init; } = "1.0";
    public string identifier { get; init; } = "com.tessel.blocks";
    public Func<string?> languageSource { get; init; } = static () => Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } a ? a : Environment.GetEnvironmentVariable("LANG");

    public SystemLanguage systemLanguage => LanguageFromLocale(languageSource());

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
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    public bool OpenURL(string url)
    {
        if (!IsWebAddress(url)) { EngineLog.Warning("refused to open a non-web address: " + url); return false; }
        try
        {
            using var p = Process.Start(LaunchFor(UserFolders.Current, new Uri(url)));
            return p != null || UserFolders.Current == HostOs.Windows; // the shell may hand it to a running browser
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Error("could not open " + url + ": " + e.Message);
            return false;
        }
    }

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
    public bool OpenURL(string url)
    {
        if (!DesktopAppInfo.IsWebAddress(url)) return false;
        opened.Add(url);
        return true;
    }
}

/// <summary>Static front for game code.</summary>
public static class Application
{
    public static string version => EngineRuntime.Current.appInfo.version;
    public static string identifier => EngineRuntime.Current.appInfo.identifier;
    public static SystemLanguage systemLanguage => EngineRuntime.Current.appInfo.systemLanguage;
    public static NetworkReachability internetReachability => EngineRuntime.Current.appInfo.internetReachability;
    public static bool OpenURL(string url) => EngineRuntime.Current.appInfo.OpenURL(url);
    public static int targetFrameRate { get => Screen.targetFrameRate; set => Screen.targetFrameRate = value; }
    public static string persistentDataPath => EngineRuntime.Current.dataPath;
    /// <summary>Asks the host to close the app after this frame.</summary>
    public static void Quit() => EngineRuntime.Current.quitRequested = true;
    /// <summary>Asks the host to minimise (the desktop's "move to the back").</summary>
    public static void Minimize() => EngineRuntime.Current.minimizeRequested = true;
    /// <summary>Puts <paramref name="text"/> on the system's clipboard (after this frame, from the host).</summary>
    public static void SetClipboard(string text) => EngineRuntime.Current.clipboardRequest = text;
}

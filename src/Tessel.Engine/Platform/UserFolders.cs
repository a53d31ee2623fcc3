namespace Tessel.Engine.Platform;

/// <summary>The desktop systems whose conventions the game follows.</summary>
public enum HostOs { Linux, Windows, MacOS }

/// <summary>
/// Where the player's data and the installation's config files live, by each system's own
/// convention: %APPDATA%\Tessel on Windows, ~/Library/Application Support/Tessel on macOS, and
/// the XDG base directories elsewhere ($XDG_DATA_HOME/tessel, $XDG_CONFIG_HOME/tessel). The system,
/// the environment and the home folder are passed in so each convention can be checked anywhere.
/// </summary>
public static class UserFolders
{
    public static HostOs Current =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    /// <summary>The data folder of this process's user.</summary>
    public static string DataDir() => DataDir(Current, Environment.GetEnvironmentVariable, Home());

    /// <summary>The config folder of this process's user.</summary>
    public static string ConfigDir() => ConfigDir(Current, Environment.GetEnvironmentVariable, Home());

    public static string DataDir(HostOs os, Func<string, string?> env, string home) => os switch
    {
        HostOs.Windows => Roaming(env, home),
        HostOs.MacOS => Join(os, home, "Library", "Application Support", "Tessel"),
        _ => Xdg(env, "XDG_DATA_HOME", home, ".local", "share"),
    };

    /// <summary>On Windows and macOS the config files sit in the data folder, as is usual there.</summary>
    public static string ConfigDir(HostOs os, Func<string, string?> env, string home) => os switch
    {
        HostOs.Linux => Xdg(env, "XDG_CONFIG_HOME", home, ".config"),
        _ => DataDir(os, env, home),
    };

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    // A relative or empty base directory is ignored, as the XDG convention says.
    private static string Xdg(Func<string, string?> env, string variable, string home, params string[] fallback)
    {
        var dir = env(variable);
        if (!string.IsNullOrWhiteSpace(dir) && dir.StartsWith('/')) return Join(HostOs.Linux, dir, "tessel");
        return Join(HostOs.Linux, [home, .. fallback, "tessel"]);
    }

    private static string Roaming(Func<string, string?> env, string home)
    {
        var dir = env("APPDATA");
        if (!string.IsNullOrWhiteSpace(dir) && IsWindowsRooted(dir)) return Join(HostOs.Windows, dir, "Tessel");
        return Join(HostOs.Windows, home, "AppData", "Roaming", "Tessel");
    }

    private static bool IsWindowsRooted(string p) =>
        (p.Length >= 3 && char.IsAsciiLetter(p[0]) && p[1] == ':' && p[2] is '\\' or '/') || p.StartsWith(@"\\", StringComparison.Ordinal);

    // Joined with the separator of the system named, not the one running.
    private static string Join(HostOs os, params string[] parts)
    {
        var sep = os == HostOs.Windows ? '\\' : '/';
        var s = parts[0].TrimEnd('/', sep);
        foreach (var p in parts.AsSpan(1)) s += sep + p;
        return s;
    }
}

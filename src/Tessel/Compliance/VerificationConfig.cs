using System.Net;
using System.Text.Json;
using Tessel.Engine;

namespace Tessel.Compliance;

/// <summary>
/// The identity-check service account of this installation: base address, app key, app secret and
/// app code. Taken from the environment (TESSEL_VERIFY_URL, TESSEL_VERIFY_APP_KEY,
/// TESSEL_VERIFY_APP_SECRET, TESSEL_VERIFY_APP_CODE), else from
/// $XDG_CONFIG_HOME/tessel/verification.json (keys baseUrl, appKey, appSecret, appCode); each
/// value on its own, environment first. Nothing of it lives in the repository.
/// </summary>
public sealed class VerificationConfig
{
    public const string FileName = "verification.json";

    public readonly Uri baseUrl;
    public readonly string appKey;
    public readonly string appSecret;
    public readonly string appCode;

    public VerificationConfig(Uri baseUrl, string appKey, string appSecret, string appCode)
    {
        this.baseUrl = baseUrl;
        this.appKey = appKey;
        this.appSecret = appSecret;
        this.appCode = appCode;
    }

    /// <summary>The base address without a trailing slash, so the path joins cleanly.</summary>
    public string host => baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/');

    /// <summary>The account from the process environment and the user's config folder; none when incomplete or unsafe.</summary>
    public static VerificationConfig? FromEnvironment() =>
        Load(Environment.GetEnvironmentVariable, UserConfigDir());

    /// <summary>The system's config folder for Tessel ($XDG_CONFIG_HOME/tessel, else ~/.config/tessel; the data folder on Windows and macOS).</summary>
    public static string UserConfigDir() => UserFolders.ConfigDir();

    /// <summary>
    /// Reads the account. A problem is logged by name only (never a value, since two of them are
    /// secrets) and gives none, which makes every verification answer "no result".
    /// </summary>
    public static VerificationConfig? Load(Func<string, string?> env, string? configDir)
    {
        var file = ReadFile(configDir);
        string? Pick(string variable, string key)
        {
            var v = env(variable);
            if (!string.IsNullOrWhiteSpace(v)) return v.Trim();
            return file != null && file.TryGetValue(key, out var f) && !string.IsNullOrWhiteSpace(f) ? f.Trim() : null;
        }
        var url = Pick("TESSEL_VERIFY_URL", "baseUrl");
        var key = Pick("TESSEL_VERIFY_APP_KEY", "appKey");
        var secret = Pick("TESSEL_VERIFY_APP_SECRET", "appSecret");
        var code = Pick("TESSEL_VERIFY_APP_CODE", "appCode");
        if (url == null && key == null && secret == null && code == null) return null;

        var missing = new List<string>();
        if (url == null) missing.Add("base address");
        if (key == null) missing.Add("app key");
        if (secret == null) missing.Add("app secret");
        if (code == null) missing.Add("app code");
        if (missing.Count > 0)
        {
            EngineLog.Warning("verification service not configured: missing " + string.Join(", ", missing));
            return null;
        }
        if (!IsAllowedAddress(url!, out var uri))
        {
            EngineLog.Warning("verification service address refused: it must be an https address (plain http only on the loopback address): " + SafeAddress(url!));
            return null;
        }
        if (HasControl(key!) || HasControl(secret!) || HasControl(code!))
        {
            EngineLog.Warning("verification service credentials refused: a value holds a control character");
            return null;
        }
        return new VerificationConfig(uri!, key!, secret!, code!);
    }

    /// <summary>https anywhere; plain http only to 127.0.0.0/8 or ::1, which never leaves the machine.</summary>
    public static bool IsAllowedAddress(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (!string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment)) return false;
        var ok = u.Scheme == Uri.UriSchemeHttps
                 || (u.Scheme == Uri.UriSchemeHttp && IPAddress.TryParse(u.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (ok) uri = u;
        return ok;
    }

    // The address as it can be logged: scheme, host and path, never user information.
    private static string SafeAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Scheme + "://" + u.Host + u.AbsolutePath : "(not an address)";

    private static bool HasControl(string s)
    {
        foreach (var c in s) if (char.IsControl(c)) return true;
        return false;
    }

    private const UnixFileMode OthersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    /// <summary>
    /// What of the config others can write, or none: the file, its folder, and, where either is a
    /// symbolic link, what the link leads to and the folder that holds it.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string? WritableByOthers(string configDir, string path)
    {
        var file = new FileInfo(path);
        var target = file.LinkTarget != null ? file.ResolveLinkTarget(true) ?? file : file;
        if ((File.GetUnixFileMode(target.FullName) & OthersWrite) != 0)
            return target == file ? "the file" : "the file its link leads to (" + target.FullName + ")";
        var folders = new List<(string path, string what)> { (configDir, "its folder") };
        if (target != file && Path.GetDirectoryName(target.FullName) is { } linkedFolder) folders.Add((linkedFolder, "the folder its link leads to (" + linkedFolder + ")"));
        foreach (var (folder, what) in folders)
        {
            var dir = new DirectoryInfo(folder);
            var real = dir.LinkTarget != null ? dir.ResolveLinkTarget(true) ?? dir : dir;
            if ((File.GetUnixFileMode(real.FullName) & OthersWrite) != 0) return what;
        }
        return null;
    }

    private static Dictionary<string, string?>? ReadFile(string? configDir)
    {
        if (configDir == null) return null;
        var path = Path.Combine(configDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            // Whoever can write the file, or replace it, can point the base address at their own
            // host and receive players' names and numbers.
            if (!OperatingSystem.IsWindows() && WritableByOthers(configDir, path) is { } open)
            {
                EngineLog.Warning("verification config " + path + " refused: " + open + " can be written by other users (chmod go-w)");
                return null;
            }
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
                EngineLog.Warning("verification config " + path + " can be read by other users; it holds the app secret (chmod 600)");
            using var stream = File.OpenRead(path);
            using var doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Warning("verification config " + path + " is not a JSON object; ignored");
                return null;
            }
            var values = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The parser's message can quote the file's text, which holds secrets: name the problem only.
            EngineLog.Warning("verification config " + path + " could not be read (" + e.GetType().Name + "); ignored");
            return null;
        }
    }
}

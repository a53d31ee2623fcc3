using System.Collections;
using System.Text.Json;
using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>
/// The support and privacy pages' addresses, which belong to whoever publishes this copy of the
/// game: TESSEL_SUPPORT_URL and TESSEL_PRIVACY_URL, else "supportURL" and "privacyPolicyURL" in
/// links.json in the user's config folder, else the app settings' own (empty as shipped). Only
/// http and https addresses are taken; read once, on first use.
/// </summary>
public sealed class LinkSettings
{
    public const string FileName = "links.json";
    public const string SupportVariable = "TESSEL_SUPPORT_URL", PrivacyVariable = "TESSEL_PRIVACY_URL";

    private readonly Func<string, string?> _env;
    private readonly string? _configDir;
    private (string? support, string? privacy)? _configured;

    public LinkSettings(Func<string, string?> env, string? configDir)
    {
        _env = env;
        _configDir = configDir;
    }

    public static LinkSettings FromEnvironment() => new(Environment.GetEnvironmentVariable, UserFolders.ConfigDir());

    public string? Support(AppSettings shipped) => Configured().support ?? WebAddress(shipped.supportURL, "the app settings' supportURL");
    public string? Privacy(AppSettings shipped) => Configured().privacy ?? WebAddress(shipped.privacyPolicyURL, "the app settings' privacyPolicyURL");

    private (string? support, string? privacy) Configured()
    {
        if (_configured is { } known) return known;
        string? support = WebAddress(_env(SupportVariable), SupportVariable), privacy = WebAddress(_env(PrivacyVariable), PrivacyVariable);
        if ((support == null || privacy == null) && _configDir != null && File.Exists(Path.Combine(_configDir, FileName)))
        {
            var path = Path.Combine(_configDir, FileName);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                string? Key(string name) => doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v)
                    && v.ValueKind == JsonValueKind.String ? WebAddress(v.GetString(), path + " " + name) : null;
                support ??= Key("supportURL");
                privacy ??= Key("privacyPolicyURL");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                EngineLog.Warning("link config " + path + " could not be read (" + e.GetType().Name + "); ignored");
            }
        }
        _configured = (support, privacy);
        return (support, privacy);
    }

    private static string? WebAddress(string? value, string source)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.Trim();
        if (DesktopAppInfo.IsWebAddress(v)) return v;
        EngineLog.Warning(source + " is not an http or https address; ignored");
        return null;
    }
}

/// <summary>
/// Leaves for a page in the player's browser, a moment after the press so it is seen. When no
/// address is set up, or no browser opens it, the player is told, with the address to visit, in a
/// dialog on the screen stack <c>ui</c>.
/// </summary>
public static class LinkOpener
{
    public const float UrlDelay = 0.2f;
    /// <summary>How long after the press a late "no browser" from the desktop is still shown.</summary>
    public const float FailureWatchSeconds = 20f;

    public static IEnumerator Open(string? url, UIController ui)
    {
        yield return new WaitForSeconds(UrlDelay);
        if (url == null)
        {
            EngineLog.Warning("no address is set up for this page");
            Tell(ui, "txtLinkMissing", "");
            yield break;
        }
        if (!Application.OpenURL(url))
        {
            EngineLog.Warning("could not open '" + url + "'");
            Tell(ui, "txtLinkFailed", url);
            yield break;
        }
        for (var waited = 0f; waited < FailureWatchSeconds; waited += Time.unscaledDeltaTime)
        {
            if (Application.TryTakeFailedOpen(out var failed) && failed == url)
            {
                EngineLog.Warning("no browser opened '" + url + "'");
                Tell(ui, "txtLinkFailed", url);
                yield break;
            }
            yield return null;
        }
    }

    private static void Tell(UIController ui, string tag, string url)
    {
        var texts = ui.context.localization;
        ui.ShowMessage(texts.GetTextWithTag("txtLinkTitle"), LocalizationExtentions.Format(texts.GetTextWithTag(tag), url, ""));
    }
}

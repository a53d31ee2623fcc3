/*
 * Looks up one id afresh on each call: the parameterless overload passes the real environment and
 * user config folder to the other, which takes both as arguments and returns null, not an
 * exception, for a missing, unreadable or malformed file.
 */
using System.Text.Json;
using Tessel.Engine;

namespace Tessel.Compliance;

/// <summary>
/// The game's identifier with the anti-addiction SDK, a value of the game's entry with that
/// service: TESSEL_ANTI_ADDICTION_GAME_ID, else "gameId" in
/// $XDG_CONFIG_HOME/tessel/anti-addiction.json. None when neither holds one.
/// </summary>
public static class AntiAddictionSettings
{
    public const string FileName = "anti-addiction.json";

    public static string? GameId() => GameId(Environment.GetEnvironmentVariable, VerificationConfig.UserConfigDir());

    public static string? GameId(Func<string, string?> env, string? configDir)
    {
        var v = env("TESSEL_ANTI_ADDICTION_GAME_ID");
        // A blank variable counts as unset and falls through to the file; " 42 " comes back as
        // "42".
        if (!string.IsNullOrWhiteSpace(v)) return v.Trim();
        if (configDir == null) return null;
        var path = Path.Combine(configDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // The object check comes first because TryGetProperty throws on other kinds; a number,
            // as in {"gameId": 42}, yields null.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("gameId", out var id)
                   && id.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(id.GetString())
                ? id.GetString()!.Trim()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning("anti-addiction config " + path + " could not be read (" + e.GetType().Name + "); ignored");
            return null;
        }
    }
}

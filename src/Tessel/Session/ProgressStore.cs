using Tessel.Engine;

namespace Tessel.Session;

/// <summary>
/// The saved game of each mode in the preference store. The tracker and the home screen's mode
/// badges both read through here, so they agree on the key and on what counts as a record.
/// </summary>
public static class ProgressStore
{
    public const string KeyPrefix = "gameProgress_";

    /// <summary>Appended to a mode's key for the copy of a record that could not be read.</summary>
    public const string BadSuffix = ".bad";

    public static string Key(GameMode gameMode) => KeyPrefix + gameMode;

    public static bool Has(GameMode gameMode) => PlayerPrefs.HasKey(Key(gameMode));

    /// <summary>The mode's record, or null when there is none or it cannot be read (logged; the mode then starts fresh).</summary>
    public static ProgressData? Read(GameMode gameMode)
    {
        var key = Key(gameMode);
        if (!PlayerPrefs.HasKey(key)) return null;
        var text = PlayerPrefs.GetString(key);
        if (ProgressJson.TryRead(text, out var data, out var error)) return data;
        // The next save overwrites the record; a copy lets the game be recovered by hand.
        var kept = key + BadSuffix;
        PlayerPrefs.SetString(kept, text);
        EngineLog.Error("saved game " + key + " cannot be read (" + error + "); kept as " + kept + ", the mode starts fresh");
        return null;
    }

    public static void Write(GameMode gameMode, ProgressData data) => PlayerPrefs.SetString(Key(gameMode), ProgressJson.Write(data));

    public static void Delete(GameMode gameMode) => PlayerPrefs.DeleteKey(Key(gameMode));
}

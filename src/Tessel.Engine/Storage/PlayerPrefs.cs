namespace Tessel.Engine.Storage;

/// <summary>
/// Static access to the running game's preference store (<see cref="EngineRuntime.prefs"/> of
/// <see cref="EngineRuntime.Current"/>), so game code reads like any engine's <c>PlayerPrefs.GetInt(...)</c>.
/// Replacing <see cref="Store"/> replaces that runtime's store and does not dispose the previous
/// one: whoever created it owns it.
/// </summary>
public static class PlayerPrefs
{
    public static IPreferenceStore Store
    {
        get => EngineRuntime.Current.prefs;
        set => EngineRuntime.Current.prefs = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now; the engine also does this every frame and at quit.</summary>
    public static void Save() => Store.Commit();
}

namespace Tessel.Engine.Storage;

/// <summary>
/// A store still being opened on another thread (opening the file store takes tens of
/// milliseconds at start): each call waits for it, so work that reads no preference yet runs
/// meanwhile.
/// </summary>
public sealed class OpeningPreferenceStore : IPreferenceStore
{
    private readonly Task<IPreferenceStore> _opening;

    public OpeningPreferenceStore(Task<IPreferenceStore> opening) { _opening = opening; }

    /// <summary>The opened store; waits for it.</summary>
    public IPreferenceStore store => _opening.GetAwaiter().GetResult();

    public int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => store.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public void SetInt(string key, int value) => store.SetInt(key, value);
    public void SetFloat(string key, float value) => store.SetFloat(key, value);
    public void SetString(string key, string value) => store.SetString(key, value);
    public bool HasKey(string key) => store.HasKey(key);
    public void DeleteKey(string key) => store.DeleteKey(key);
    public void DeleteAll() => store.DeleteAll();
    public void Commit() => store.Commit();
    public bool SavesFailing => store.SavesFailing;
    public IEnumerable<(string key, PrefType type, string value)> Entries() => store.Entries();
    public void Dispose() => store.Dispose();
}

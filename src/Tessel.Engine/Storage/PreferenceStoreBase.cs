namespace Tessel.Engine;

/// <summary>
/// The in-memory half shared by every store. Subclasses hear about each change through
/// <see cref="OnChanged"/> / <see cref="OnCleared"/> to decide what to persist.
/// A lock guards the map because quit handlers may commit from another thread than the game loop.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    private protected readonly Lock gate = new();
    private protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(Check(key), out var v) && v.Type == PrefType.Int ? v.IntValue : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(Check(key), out var v) && v.Type == PrefType.Float ? v.FloatValue : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(Check(key), out var v) && v.Type == PrefType.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.FromInt(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.FromFloat(value));

    /// <summary>A null value is stored as the empty string rather than thrown on, like the engines do.</summary>
    public void SetString(string key, string value) => Set(key, PrefValue.FromString(value ?? ""));

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(Check(key));
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(Check(key)))
                OnChanged(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            OnCleared();
        }
    }

    public abstract void Commit();

    public IEnumerable<(string key, PrefType type, string value)> Entries()
    {
        lock (gate)
        {
            var list = new List<(string, PrefType, string)>(values.Count);
            foreach (var (k, v) in values)
                list.Add((k, v.Type, v.ToInvariantString()));
            list.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            return list;
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }

    /// <summary>Called under the lock after <paramref name="key"/> was set to a new value or removed.</summary>
    private protected virtual void OnChanged(string key) { }

    /// <summary>Called under the lock after every entry was removed.</summary>
    private protected virtual void OnCleared() { }

    private void Set(string key, PrefValue value)
    {
        lock (gate)
        {
            // Writing the value already held is not a change, so it costs no disk write.
            if (values.TryGetValue(Check(key), out var old) && old == value)
                return;
            values[key] = value;
            OnChanged(key);
        }
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}

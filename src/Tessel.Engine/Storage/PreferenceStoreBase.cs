using System.Globalization;

namespace Tessel.Engine.Storage;

/// <summary>
/// The in-memory half shared by every store. Subclasses hear about each change through
/// <see cref="OnChanged"/> / <see cref="OnCleared"/> to decide what to persist.
/// A lock guards the map because quit handlers may commit from another thread than the game loop.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    private protected readonly Lock gate = new();
    private protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    /// <summary>
    /// The entry as a whole number. One stored as another type is read as its number when that is
    /// exact ("500", 500.0, " 500"); otherwise the default is returned and the entry is copied under
    /// the key plus <see cref="BadSuffix"/> with one log line, so the next write cannot lose it unseen.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (!values.TryGetValue(Check(key), out var v)) return defaultValue;
            if (v.Type == PrefType.Int) return v.IntValue;
            if (TryExactInt(v, out var n)) return n;
            KeepUnreadable(key, v, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    /// <summary>The entry as a float; an int or a number in text reads as its value, anything else as <see cref="GetInt"/> treats it.</summary>
    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
        {
            if (!values.TryGetValue(Check(key), out var v)) return defaultValue;
            if (v.Type == PrefType.Float) return v.FloatValue;
            if (TryExactFloat(v, out var f)) return f;
            KeepUnreadable(key, v, "a number", defaultValue.ToString("R", CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    /// <summary>Appended to a key for the copy of an entry that could not be read as the type the game reads it as.</summary>
    public const string BadSuffix = ".bad";

    private readonly HashSet<string> _reportedUnreadable = new(StringComparer.Ordinal);

    private static bool TryExactInt(PrefValue v, out int n)
    {
        n = 0;
        switch (v.Type)
        {
            case PrefType.Float:
                var f = v.FloatValue;
                if (!float.IsFinite(f) || f != MathF.Truncate(f) || f < int.MinValue || f >= 2147483648f) return false;
                n = (int)f;
                return true;
            case PrefType.String:
                // decimal holds every int and every digit of the text exactly, so "500.0" passes and "500.7" does not.
                if (!decimal.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    || d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
                n = (int)d;
                return true;
            default:
                return false;
        }
    }

    private static bool TryExactFloat(PrefValue v, out float f)
    {
        f = 0;
        switch (v.Type)
        {
            case PrefType.Int:
                f = v.IntValue;
                return (double)f == v.IntValue;
            case PrefType.String:
                return float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
            default:
                return false;
        }
    }

    /// <summary>Copies an unreadable entry beside itself (the caller holds the lock) and says so once per key and run.</summary>
    private void KeepUnreadable(string key, PrefValue v, string wanted, string readAs)
    {
        var kept = key + BadSuffix;
        if (!values.TryGetValue(kept, out var copy) || copy != v)
        {
            values[kept] = v;
            OnChanged(kept);
        }
        if (_reportedUnreadable.Add(key))
            EngineLog.Warning($"preference '{EngineLog.Quote(key)}' holds the {v.Type.ToString().ToLowerInvariant()} '{EngineLog.Quote(v.ToInvariantString())}', " +
                              $"not {wanted}: read as {readAs}, the entry kept as '{EngineLog.Quote(kept)}'");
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

    public virtual bool SavesFailing => false;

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

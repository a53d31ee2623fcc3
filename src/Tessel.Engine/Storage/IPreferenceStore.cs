namespace Tessel.Engine.Storage;

/// <summary>The kind of value stored under a key. The numbers are persisted: never renumber.</summary>
public enum PrefType
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>
/// Typed key-value preferences. Reads are served from memory; <see cref="Commit"/> makes the
/// buffered changes durable in one step. Reading a key as a different type than it was stored
/// with returns the default, so a stale key of the wrong kind never crashes the caller.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every change since the last successful commit; never throws for I/O trouble.</summary>
    void Commit();

    /// <summary>True while changes cannot be made durable (a full disk): they are kept in memory and retried.</summary>
    bool SavesFailing => false;

    /// <summary>A snapshot of all entries sorted by key (ordinal), values in their invariant text form.</summary>
    IEnumerable<(string key, PrefType type, string value)> Entries();
}

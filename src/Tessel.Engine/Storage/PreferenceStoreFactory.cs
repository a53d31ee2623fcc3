namespace Tessel.Engine.Storage;

/// <summary>Opens the player's preference file, or falls back to memory so the game still runs.</summary>
public static class PreferenceStoreFactory
{
    /// <summary>
    /// Returns the on-disk store, or — if prefs.db is damaged, unreadable or cannot be created —
    /// reports one line through <paramref name="report"/> and returns a <see cref="MemoryPreferenceStore"/>.
    /// The player's file is left exactly as it was in that case. <paramref name="report"/> also
    /// receives later commit failures of the returned store.
    /// </summary>
    public static IPreferenceStore Open(string dataDir, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(report);
        try
        {
            return new SqlitePreferenceStore(dataDir, report);
        }
        catch (Exception e)
        {
            // Losing settings for one session beats refusing to start; the file is kept for the player to recover.
            report($"Preferences unavailable, using defaults for this session: {e.Message}");
            return new MemoryPreferenceStore();
        }
    }
}

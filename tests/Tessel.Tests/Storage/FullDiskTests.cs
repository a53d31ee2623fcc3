/*
 * Checks how SqlitePreferenceStore behaves when its file cannot be written at start. Most tests
 * first save some progress through a normal store, then open another with the Fault callback,
 * which simulates the failure while _diskFull is true. Clearing that flag lets the same open store
 * write at its next Commit or on disposal. What reached the disk is then checked through
 * DiskPrefs, separately from the store's own memory.
 */
using SQLitePCL;
using Tessel.Engine;

namespace Tessel.Tests.Storage;

/// <summary>A preference file that cannot be written at start (a full disk): the stored progress is played on and nothing is lost.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<string> _reports = [];
    /// <summary>
    /// xUnit creates a new instance for each test, so every test begins with the disk full.
    /// </summary>
    private bool _diskFull = true;

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The flag is read on each call, so a store that is already open notices when a test clears
    /// it. Null means no failure.
    /// </summary>
    private Exception? Fault() => _diskFull ? new SqliteError(raw.SQLITE_IOERR, "disk I/O error") : null;

    /// <summary>
    /// This store gets no fault callback, so it writes normally. There is no explicit Commit:
    /// disposal at the end of the method saves the three entries.
    /// </summary>
    private void StoreProgress()
    {
        using var s = new SqlitePreferenceStore(_dir.Path);
        s.SetInt("currentBalance", 500);
        s.SetInt("bestScore_Mode_9X9", 12000);
        s.SetString("gameProgress_Mode_9X9", "{\"score\":40}");
    }

    /// <summary>
    /// The names are sorted because the file system promises no order and the result is compared as
    /// a sequence.
    /// </summary>
    private string[] FolderEntries() => Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void The_stored_progress_is_read_and_changes_wait_in_memory_until_the_disk_has_room()
    {
        StoreProgress();
        // The snapshot is taken after the seeding store has closed, so any later difference comes
        // from the store under test.
        var before = File.ReadAllBytes(_dir.DbPath);
        var entries = FolderEntries();

        using var store = new SqlitePreferenceStore(_dir.Path, _reports.Add, Fault);

        Assert.Equal((500, 12000, "{\"score\":40}"), (store.GetInt("currentBalance"), store.GetInt("bestScore_Mode_9X9"), store.GetString("gameProgress_Mode_9X9")));
        Assert.False(store.IsWritable);
        Assert.True(store.SavesFailing);
        Assert.Contains("read-only", Assert.Single(_reports));
        Assert.Contains("disk I/O error", _reports[0]);

        store.SetInt("currentBalance", 510);
        for (var frame = 0; frame < 5; frame++) store.Commit();
        Assert.True(store.HasPendingChanges);
        Assert.Single(_reports); // said once, not every frame
        Assert.Equal(before, File.ReadAllBytes(_dir.DbPath));
        Assert.Equal(entries, FolderEntries()); // the read made no -wal or -shm file

        _diskFull = false;
        // The same store recovers without being reopened: this Commit writes the waiting change
        // and clears the failing state.
        store.Commit();
        Assert.False(store.HasPendingChanges);
        Assert.False(store.SavesFailing);
        Assert.True(store.IsWritable);
        Assert.Equal((1, "510"), DiskPrefs.Read(_dir.DbPath)["currentBalance"]);
        // The entry that was not changed must survive as well, so recovery may not replace the
        // file with only the pending values.
        Assert.Equal((1, "12000"), DiskPrefs.Read(_dir.DbPath)["bestScore_Mode_9X9"]);
    }

    [Fact]
    public void A_change_still_in_memory_at_quit_is_written_if_the_disk_has_room_by_then()
    {
        StoreProgress();
        // The block ends the store's life before the file is read. The only Commit runs while the
        // disk is still full, so the new balance can reach the file only through disposal.
        using (var store = new SqlitePreferenceStore(_dir.Path, _reports.Add, Fault))
        {
            store.SetInt("currentBalance", 520);
            store.Commit();
            _diskFull = false;
        }
        Assert.Equal((1, "520"), DiskPrefs.Read(_dir.DbPath)["currentBalance"]);
    }

    [Fact]
    public void A_fresh_folder_on_a_full_disk_plays_on_defaults_and_creates_the_file_once_it_can()
    {
        using var store = new SqlitePreferenceStore(_dir.Path, _reports.Add, Fault);
        Assert.Empty(store.Entries());
        Assert.True(store.SavesFailing);
        store.SetInt("GameStart", 1);
        store.Commit();
        // Neither opening nor a failed Commit may leave a file behind.
        Assert.False(File.Exists(_dir.DbPath));

        _diskFull = false;
        store.Commit();
        Assert.Equal((1, "1"), DiskPrefs.Read(_dir.DbPath)["GameStart"]);
    }

    [Fact]
    public void The_read_only_store_still_sees_entries_a_crash_left_in_the_log()
    {
        StoreProgress();
        // A second connection keeps the log from being folded into the file, as a crash would leave it.
        DiskPrefs.Execute(_dir.DbPath, "PRAGMA wal_autocheckpoint = 0;");
        using (var writer = new SqlitePreferenceStore(_dir.Path))
        {
            // SQLite keeps this setting per connection, so it has to be set on the writer's own
            // connection to keep its commits in the log.
            writer.ExecuteForTests("PRAGMA wal_autocheckpoint = 0;");
            writer.SetInt("currentBalance", 777);
            writer.Commit();
            Assert.True(File.Exists(_dir.DbPath + "-wal"));
            // Opened while the writer is still alive, since closing the last connection would
            // normally fold the log into the file and delete it. A store that ignored the log
            // would return the 500 saved earlier, not 777.
            using var store = new SqlitePreferenceStore(_dir.Path, _reports.Add, Fault);
            Assert.Equal(777, store.GetInt("currentBalance"));
        }
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_factory_gives_the_read_only_file_store_not_defaults()
    {
        StoreProgress();
        // The write permission is removed only after the progress is stored, because the seeding
        // itself has to write.
        File.SetUnixFileMode(_dir.DbPath, UnixFileMode.UserRead);
        // Root writes a write-protected file anyway; the fault stands in for the protection there.
        using var store = Posix.IsRoot
            ? new SqlitePreferenceStore(_dir.Path, _reports.Add, Fault)
            : PreferenceStoreFactory.Open(_dir.Path, _reports.Add);
        Assert.IsType<SqlitePreferenceStore>(store);
        // A fallback to defaults would lose this value, so reading 500 shows that the saved file
        // is still in use.
        Assert.Equal(500, store.GetInt("currentBalance"));
        Assert.True(store.SavesFailing);
        Assert.Contains("read-only", Assert.Single(_reports));
    }
}

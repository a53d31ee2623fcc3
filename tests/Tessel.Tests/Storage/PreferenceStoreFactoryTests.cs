using System.Runtime.Versioning;
using Tessel.Engine;

namespace Tessel.Tests.Storage;

public sealed class PreferenceStoreFactoryTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<string> _reports = [];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Sound_file_opens_as_the_sqlite_store_without_a_report()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetInt("level", 4); s.Commit(); }

        using var store = PreferenceStoreFactory.Open(_dir.Path, _reports.Add);

        Assert.IsType<SqlitePreferenceStore>(store);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Empty(_reports);
    }

    [Fact]
    public void Missing_folder_and_empty_file_both_start_a_fresh_store()
    {
        // Neither a nor b exists, so opening has to create two levels of folder.
        var nested = Path.Combine(_dir.Path, "a", "b");
        using (var s = PreferenceStoreFactory.Open(nested, _reports.Add))
        {
            Assert.IsType<SqlitePreferenceStore>(s);
            s.SetInt("x", 1);
        }
        Assert.True(File.Exists(Path.Combine(nested, "prefs.db")));

        // A file of zero bytes counts as a new database to SQLite, not as a damaged one, so no
        // report is expected.
        File.WriteAllBytes(_dir.DbPath, []);
        using (var s = PreferenceStoreFactory.Open(_dir.Path, _reports.Add))
            Assert.IsType<SqlitePreferenceStore>(s);
        Assert.Empty(_reports);
    }

    /// <summary>
    /// These names are the cases of the switch in MakeDamaged; one without a case there throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "random bytes", "truncated header", "header then garbage", "cut after the first page",
        "overwritten table pages", "foreign prefs table",
    };

    [Theory, MemberData(nameof(Damage))]
    public void Damaged_file_falls_back_to_memory_reports_and_is_left_byte_for_byte(string damage)
    {
        var original = MakeDamaged(damage);
        File.WriteAllBytes(_dir.DbPath, original);
        // Taken after the damaged file is written, so the later comparison shows just what opening
        // and closing the store added or removed.
        var before = Directory.GetFileSystemEntries(_dir.Path).Order().ToArray();

        using (var store = PreferenceStoreFactory.Open(_dir.Path, _reports.Add))
        {
            Assert.IsType<MemoryPreferenceStore>(store);
            store.SetInt("still", 1); // the session goes on without the file
            store.Commit();
            Assert.Equal(1, store.GetInt("still"));
        }

        var report = Assert.Single(_reports);
        Assert.Contains(_dir.DbPath, report);
        Assert.Equal(original, File.ReadAllBytes(_dir.DbPath));
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir.Path).Order().ToArray()); // no -wal/-shm left
    }

    [Fact]
    public void Data_dir_that_is_a_file_falls_back_to_memory_and_keeps_the_file()
    {
        var blocker = Path.Combine(_dir.Path, "not-a-folder");
        byte[] content = [1, 2, 3];
        File.WriteAllBytes(blocker, content);

        using var store = PreferenceStoreFactory.Open(blocker, _reports.Add);

        Assert.IsType<MemoryPreferenceStore>(store);
        Assert.Contains("not-a-folder", Assert.Single(_reports));
        Assert.Equal(content, File.ReadAllBytes(blocker));
    }

    [PermissionsEnforcedFact, UnsupportedOSPlatform("windows")]
    public void Read_only_folder_plays_on_defaults_and_creates_nothing_while_it_stays_so()
    {
        var folder = Path.Combine(_dir.Path, "locked");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var store = PreferenceStoreFactory.Open(folder, _reports.Add);
            Assert.True(store.SavesFailing);
            store.SetInt("x", 1);
            store.Commit();
            Assert.Equal(1, store.GetInt("x"));
            Assert.Single(_reports);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [PermissionsEnforcedFact, UnsupportedOSPlatform("windows")]
    public void Read_only_file_is_read_and_left_unchanged()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetInt("x", 1); s.Commit(); }
        var original = File.ReadAllBytes(_dir.DbPath);
        File.SetUnixFileMode(_dir.DbPath, UnixFileMode.UserRead);

        using (var store = PreferenceStoreFactory.Open(_dir.Path, _reports.Add))
        {
            Assert.IsType<SqlitePreferenceStore>(store);
            Assert.Equal(1, store.GetInt("x"));
            store.SetInt("x", 2);
            store.Commit();
        }

        Assert.Contains("read-only", Assert.Single(_reports));
        Assert.Equal(original, File.ReadAllBytes(_dir.DbPath));
    }

    /// <summary>Bytes of a prefs.db broken in the named way; the sound ones are built by the store itself.</summary>
    private byte[] MakeDamaged(string damage)
    {
        // The seed depends on the name alone, so a failing case repeats with the same noise:
        // "random bytes" has 12 characters, giving 12 * 7919 = 95028.
        var rng = new Random(damage.Length * 7919);
        byte[] Noise(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }

        if (damage == "random bytes")
            return Noise(8192);

        var sound = SoundDatabase();
        // The cases below cut at byte 4096 and overwrite from byte 8192, so a smaller database
        // would leave them little or nothing to damage.
        Assert.True(sound.Length >= 4 * 4096, "the sound database should span several pages");
        switch (damage)
        {
            case "truncated header":
                // An SQLite header takes 100 bytes, so ten bytes end inside it.
                return sound[..10];
            case "header then garbage":
                // Keeps the whole 100-byte header, so the file still looks like SQLite until its
                // content is read. The total length stays the same.
                return [.. sound[..100], .. Noise(sound.Length - 100)];
            case "cut after the first page":
                return sound[..4096];
            case "overwritten table pages":
                var broken = (byte[])sound.Clone();
                // The first 8192 bytes stay sound and the rest becomes noise of equal length, so
                // neither the header nor the file size gives the damage away.
                Noise(broken.Length - 8192).CopyTo(broken, 8192);
                return broken;
            case "foreign prefs table":
                File.Delete(_dir.DbPath);
                // This is a valid SQLite file; what is wrong is the shape of its prefs table,
                // which has other columns than the store uses.
                DiskPrefs.Execute(_dir.DbPath, "CREATE TABLE prefs (id INTEGER PRIMARY KEY, blob BLOB)");
                var foreign = File.ReadAllBytes(_dir.DbPath);
                File.Delete(_dir.DbPath);
                return foreign;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private byte[] SoundDatabase()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path))
        {
            // Keys of 7 characters and values of 40 make 400 * 47 = 18,800 bytes of text, above
            // the 16,384 that MakeDamaged asks for. No Commit is needed, as disposing the store
            // writes them.
            for (var i = 0; i < 400; i++)
                s.SetString($"key{i:D4}", new string((char)('a' + i % 26), 40));
        }
        // Read after the using block, when the store has committed and closed. The file is then
        // deleted so that the folder is free for the damaged version.
        var bytes = File.ReadAllBytes(_dir.DbPath);
        File.Delete(_dir.DbPath);
        return bytes;
    }
}

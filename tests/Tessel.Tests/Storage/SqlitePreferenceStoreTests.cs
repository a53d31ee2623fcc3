/*
 * These tests run SqlitePreferenceStore against a real database file in a temporary folder and
 * check what outlives the store object. Most write through one store, dispose it, then open a
 * second store on the same folder, so a value held only in memory cannot pass. Where the exact
 * file content matters, DiskPrefs reads or changes the same file over its own connection and sees
 * only committed rows. There each row is a pair of type number and text: 1 for int, 2 for float, 3
 * for string. Failure tests pass a report callback and count the messages it collects.
 */
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and an empty database.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<int> Ints => new() { 0, -1, 1, int.MinValue, int.MaxValue };

    /// <summary>
    /// Values that a careless text form would damage: negative zero, the smallest positive float,
    /// NaN, the infinities, and 1.0000001, which needs eight digits to stay apart from 1.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN,
        float.PositiveInfinity, float.NegativeInfinity, 1.0000001f,
    };

    public static TheoryData<string> Strings => new()
    {
        "", " ", "héllo ✓ 🧩", "tab\there\nnew line\r\n", "'; DROP TABLE prefs; --", "\0nul", new string('x', 100_000),
    };

    [Theory, MemberData(nameof(Ints))]
    public void Int_survives_a_restart(int value)
    {
        using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetInt("v", value); s.Commit(); }
        using var reopened = new SqlitePreferenceStore(_dir.Path);
        // The default is chosen to differ from the stored value, so a lost key fails: for 0 the
        // default is 1, for the others it is 0.
        Assert.Equal(value, reopened.GetInt("v", value == 0 ? 1 : 0));
    }

    [Theory, MemberData(nameof(Floats))]
    public void Float_survives_a_restart_bit_for_bit(float value)
    {
        using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetFloat("v", value); s.Commit(); }
        using var reopened = new SqlitePreferenceStore(_dir.Path);
        Assert.True(reopened.HasKey("v"));
        // Bits are compared because -0 and 0 count as equal as floats, though their bits differ.
        // The default 12345 is not among the tested values, so it cannot pass for a stored one.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("v", 12345f)));
    }

    [Theory, MemberData(nameof(Strings))]
    public void String_survives_a_restart(string value)
    {
        using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetString("v", value); s.Commit(); }
        using var reopened = new SqlitePreferenceStore(_dir.Path);
        // The "\0nul" case would come back empty if the text were handled as a C string that ends
        // at its first zero character.
        Assert.Equal(value, reopened.GetString("v", "<default>"));
    }

    [Fact]
    public void Types_survive_a_restart_and_reads_by_another_type_give_the_exact_number()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path))
        {
            s.SetInt("i", 3);
            s.SetFloat("f", 3f);
            s.SetString("s", "3");
            s.Commit();
        }
        using var r = new SqlitePreferenceStore(_dir.Path);
        // The entries come back sorted by key (f, i, s), not in the order they were written (i, f,
        // s), and each keeps the type it was set with.
        Assert.Equal(
            [("f", PrefType.Float, "3"), ("i", PrefType.Int, "3"), ("s", PrefType.String, "3")],
            r.Entries().ToArray());
        Assert.Equal(3f, r.GetFloat("i", -1f));
        Assert.Equal(3, r.GetInt("f", -1));
        Assert.Equal(3, r.GetInt("s", -1));
        // Numbers convert to each other and exact numeric text reads as a number, but an int is
        // not turned into a string: the default comes back.
        Assert.Equal("none", r.GetString("i", "none"));
        // Still three entries: none of the reads by another type, not even the one that fell back
        // to its default, added a copy to the store.
        Assert.Equal(3, r.Entries().Count());
    }

    [Fact]
    public void Floats_are_written_in_invariant_form_whatever_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 1.5 as "1,5", so a store that formatted with the current
            // culture would put a comma in the file.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture)); // the culture really uses a comma
            using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetFloat("f", 1.5f); s.Commit(); }

            Assert.Equal((2L, "1.5"), DiskPrefs.Read(_dir.DbPath)["f"]);
            using var r = new SqlitePreferenceStore(_dir.Path);
            Assert.Equal(1.5f, r.GetFloat("f"));
        }
        finally
        {
            // Restored in a finally block so that a failed assertion does not leave the German
            // culture set for code that runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Deletions_persist_across_a_restart()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path))
        {
            s.SetInt("keep", 1);
            s.SetInt("drop", 2);
            s.Commit();
        }
        // A second store does the deleting, so the key it removes is one it loaded from the file,
        // not one it had just set itself.
        using (var s = new SqlitePreferenceStore(_dir.Path))
        {
            Assert.True(s.HasKey("drop"));
            s.DeleteKey("drop");
            s.Commit();
        }
        using var r = new SqlitePreferenceStore(_dir.Path);
        Assert.True(r.HasKey("keep"));
        Assert.False(r.HasKey("drop"));
    }

    [Fact]
    public void DeleteAll_then_new_keys_persist_as_only_the_new_keys()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path))
        {
            s.SetInt("old1", 1);
            s.SetInt("old2", 2);
            s.Commit();
            s.DeleteAll();
            // The key old2 is both wiped and set again before the commit, so the clearing must not
            // take the later write with it: the file ends with 20, while old1 is gone.
            s.SetInt("old2", 20);
            s.SetInt("new", 3);
            s.Commit();
        }
        Assert.Equal(
            new Dictionary<string, (long, string)> { ["old2"] = (1, "20"), ["new"] = (1, "3") },
            DiskPrefs.Read(_dir.DbPath));
    }

    [Fact]
    public void Changes_reach_the_file_only_at_commit()
    {
        using var s = new SqlitePreferenceStore(_dir.Path);
        s.SetInt("committed", 1);
        s.SetInt("doomed", 2);
        s.Commit();

        // One change of each kind is left uncommitted: an overwrite, a new key and a deletion. The
        // file must show none of them until the commit and all three after it.
        s.SetInt("committed", 100);
        s.SetString("pending", "p");
        s.DeleteKey("doomed");
        Assert.True(s.HasPendingChanges);
        Assert.Equal(
            new Dictionary<string, (long, string)> { ["committed"] = (1, "1"), ["doomed"] = (1, "2") },
            DiskPrefs.Read(_dir.DbPath));

        s.Commit();
        Assert.False(s.HasPendingChanges);
        Assert.Equal(
            new Dictionary<string, (long, string)> { ["committed"] = (1, "100"), ["pending"] = (3, "p") },
            DiskPrefs.Read(_dir.DbPath));
    }

    [Fact]
    public void Dispose_commits_what_is_still_pending()
    {
        // There is no Commit call here; leaving the using statement disposes the store, and that
        // alone has to write the value.
        using (var s = new SqlitePreferenceStore(_dir.Path))
            s.SetInt("late", 9);
        using var r = new SqlitePreferenceStore(_dir.Path);
        Assert.Equal(9, r.GetInt("late"));
    }

    [Fact]
    public void Commit_without_changes_does_not_touch_the_file()
    {
        // The callback fails the test on any report, so a commit that tried to write and met the
        // lock below could not go unnoticed.
        using var s = new SqlitePreferenceStore(_dir.Path, m => Assert.Fail("unexpected report: " + m));
        s.SetInt("a", 1);
        s.Commit();
        s.SetInt("a", 1); // same value again is not a change

        // Another writer holds the write lock: any real write from the store would now wait and fail.
        using var other = DiskPrefs.HoldWriteLock(_dir.DbPath);

        Assert.False(s.HasPendingChanges);
        s.Commit();
        s.Commit();
    }

    [Fact]
    public void Commit_waits_out_a_short_lock_and_keeps_its_changes_through_a_long_one()
    {
        var reports = new List<string>();
        using var s = new SqlitePreferenceStore(_dir.Path, reports.Add);
        s.SetInt("a", 1);
        s.Commit();

        // Held for longer than the store waits: the commit gives up, says why, and keeps the change.
        using (DiskPrefs.HoldWriteLock(_dir.DbPath))
        {
            s.SetInt("a", 2);
            s.Commit();
            Assert.True(s.HasPendingChanges);
            // Only one message is expected, and it must name the database file and carry SQLite's
            // own reason.
            var report = Assert.Single(reports);
            Assert.Contains(_dir.DbPath, report);
            Assert.Contains("database is locked", report);
        }
        // The lock is gone by now, yet the file still holds 1: the failed commit is not retried by
        // itself but waits for the next Commit call.
        Assert.Equal((1L, "1"), DiskPrefs.Read(_dir.DbPath)["a"]);

        // Let go while the commit is waiting: it goes through without a word. The lock is let go
        // when the store first finds it taken, so the commit has certainly met it, however slow the machine.
        var other = DiskPrefs.HoldWriteLock(_dir.DbPath);
        s.SetInt("a", 3);
        // The store calls this hook when it finds the database busy. Disposing the other
        // connection there ends its transaction, so the waiting commit can go through.
        s.OnBusyWaitForTests = other.Dispose;
        s.Commit();
        s.OnBusyWaitForTests = null;
        Assert.False(s.HasPendingChanges);
        // The one report is still the one from the long lock; a wait that ends well adds nothing.
        Assert.Single(reports);
        Assert.Equal((1L, "3"), DiskPrefs.Read(_dir.DbPath)["a"]);
    }

    [Fact]
    public void Failed_commit_reports_once_keeps_changes_and_succeeds_on_a_later_commit()
    {
        var reports = new List<string>();
        using var s = new SqlitePreferenceStore(_dir.Path, reports.Add);
        s.SetInt("small", 1);
        s.Commit();

        // Cap the file at its current size, which makes SQLite fail as on a full disk.
        var pages = (long)s.ExecuteForTests("PRAGMA page_count")!;
        // SQLite keeps this limit per connection, so it has to be set through the store's own
        // connection; setting it through DiskPrefs would not affect the store.
        s.ExecuteForTests($"PRAGMA max_page_count = {pages}");
        var big = new string('z', 200_000);
        s.SetString("big", big);
        // A small change shares the commit with the oversized one. It would fit by itself, so
        // finding the old 1 on disk later proves that the commit lands as a whole or not at all.
        s.SetInt("small", 2);

        s.Commit();
        // The second commit fails for the same reason and must stay silent, which is why a single
        // report is expected after two failures.
        s.Commit();
        var report = Assert.Single(reports);
        Assert.Contains(_dir.DbPath, report);
        Assert.True(s.HasPendingChanges);
        // Reads are still answered with the uncommitted value while the file lacks it.
        Assert.Equal(big, s.GetString("big"));
        Assert.Equal((1L, "1"), DiskPrefs.Read(_dir.DbPath)["small"]); // nothing of the failed commit landed
        Assert.False(DiskPrefs.Read(_dir.DbPath).ContainsKey("big"));

        // Lifting the cap lets the same pending changes go through; neither value is set again.
        s.ExecuteForTests("PRAGMA max_page_count = 1073741823");
        s.Commit();
        Assert.False(s.HasPendingChanges);
        Assert.Single(reports);
        Assert.Equal((3L, big), DiskPrefs.Read(_dir.DbPath)["big"]);
        Assert.Equal((1L, "2"), DiskPrefs.Read(_dir.DbPath)["small"]);
    }

    [Fact]
    public void Unreadable_rows_are_reported_skipped_and_left_on_disk()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetInt("good", 1); s.Commit(); }
        DiskPrefs.Execute(_dir.DbPath,
            "INSERT INTO prefs VALUES ('future', 99, 'x'); INSERT INTO prefs VALUES ('mangled', 1, 'twelve');");

        var reports = new List<string>();
        using (var s = new SqlitePreferenceStore(_dir.Path, reports.Add))
        {
            // The row with type 99 and the int row holding "twelve" are left out, and the readable
            // one is unaffected.
            Assert.Equal([("good", PrefType.Int, "1")], s.Entries().ToArray());
            // Leaving the block commits this change. It gives the store a real write to make, so
            // the final count of three rows shows that writing does not remove the rows it could
            // not read.
            s.SetInt("good", 2);
        }

        Assert.Contains("2 unreadable entries", Assert.Single(reports));
        Assert.Equal(3, DiskPrefs.Read(_dir.DbPath).Count);
    }

    /// <summary>What both kept files hold besides <c>level</c> and what only one of them has.</summary>
    private static readonly (string key, PrefType type, string value)[] WrittenEarlierEntries =
    [
        ("empty", PrefType.String, ""), ("epsilon", PrefType.Float, "1E-45"), ("inf", PrefType.Float, "Infinity"),
        ("int_max", PrefType.Int, "2147483647"), ("int_min", PrefType.Int, "-2147483648"),
        ("lines", PrefType.String, "tab\there\nnew line\r\n"), ("name", PrefType.String, "héllo ✓ 🧩"),
        ("nan", PrefType.Float, "NaN"), ("neg_zero", PrefType.Float, "-0"), ("nul", PrefType.String, "\0nul"),
        ("quote", PrefType.String, "'; DROP TABLE prefs; --"), ("third", PrefType.Float, "0.33333334"),
        ("volume", PrefType.Float, "0.75"), ("ключ", PrefType.String, "значение"),
    ];

    /// <summary>
    /// Files written by the earlier build of this store (on Microsoft.Data.Sqlite), kept byte for byte:
    /// "clean" was closed normally and has a row of an unknown type added by hand; "crashed" is the
    /// file and its write-ahead log copied while the store was still open, as a killed game leaves them.
    /// </summary>
    [Theory]
    [InlineData("clean", 5, "1 unreadable entry")]
    [InlineData("crashed", 6, null)]
    public void File_written_by_the_earlier_store_reads_the_same_and_keeps_every_row(string fixture, int level, string? report)
    {
        // The copies must be in place before the store opens, and the crashed fixture needs its
        // log beside the database, since the "late" entry is found only there.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", fixture)))
            File.Copy(file, Path.Combine(_dir.Path, Path.GetFileName(file)));
        IEnumerable<(string key, PrefType type, string value)> expected = WrittenEarlierEntries.Append(("level", PrefType.Int, level.ToString(CultureInfo.InvariantCulture)));
        if (fixture == "crashed")
            expected = expected.Append(("late", PrefType.String, "in the log"));

        var reports = new List<string>();
        using (var s = new SqlitePreferenceStore(_dir.Path, reports.Add))
        {
            // The store returns entries in ordinal key order, so the expected list is sorted the
            // same way before the two are compared.
            Assert.Equal(expected.OrderBy(e => e.key, StringComparer.Ordinal), s.Entries());
            Assert.Equal(int.MinValue, s.GetInt("int_min"));
            Assert.True(float.IsNaN(s.GetFloat("nan")));
            Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(s.GetFloat("neg_zero", 1f)));
            Assert.Equal("\0nul", s.GetString("nul"));
            s.SetInt("level", level + 1);
        }

        if (report is null)
            Assert.Empty(reports);
        else
            Assert.Contains(report, Assert.Single(reports));
        var disk = DiskPrefs.Read(_dir.DbPath);
        // Only level was written by this run, so it must be one higher; every other row must still
        // have its old type number and text.
        foreach (var (key, type, value) in expected)
            Assert.Equal(key == "level" ? (1L, (level + 1).ToString(CultureInfo.InvariantCulture)) : ((long)type, value), disk[key]);
        Assert.Equal(fixture == "clean" ? (99L, "x") : default, disk.GetValueOrDefault("future"));
        // Both fixtures come to 16 rows: clean has 14 shared entries, level and the unknown row;
        // crashed has the 14, level and late.
        Assert.Equal(expected.Count() + (fixture == "clean" ? 1 : 0), disk.Count);
    }

    [Fact]
    public void File_uses_write_ahead_logging()
    {
        using var s = new SqlitePreferenceStore(_dir.Path);
        Assert.Equal("wal", s.ExecuteForTests("PRAGMA journal_mode"));
        // This setting belongs to the connection, not the file, so it is asked of the store's own
        // connection.
        Assert.Equal(2L, s.ExecuteForTests("PRAGMA synchronous")); // FULL
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessel.Engine;

namespace Tessel.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<int> Ints => new() { 0, -1, 1, int.MinValue, int.MaxValue };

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
        Assert.Equal(value, reopened.GetInt("v", value == 0 ? 1 : 0));
    }

    [Theory, MemberData(nameof(Floats))]
    public void Float_survives_a_restart_bit_for_bit(float value)
    {
        using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetFloat("v", value); s.Commit(); }
        using var reopened = new SqlitePreferenceStore(_dir.Path);
        Assert.True(reopened.HasKey("v"));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("v", 12345f)));
    }

    [Theory, MemberData(nameof(Strings))]
    public void String_survives_a_restart(string value)
    {
        using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetString("v", value); s.Commit(); }
        using var reopened = new SqlitePreferenceStore(_dir.Path);
        Assert.Equal(value, reopened.GetString("v", "<default>"));
    }

    [Fact]
    public void Types_survive_a_restart_so_mismatched_reads_still_give_defaults()
    {
        using (var s = new SqlitePreferenceStore(_dir.Path))
        {
            s.SetInt("i", 3);
            s.SetFloat("f", 3f);
            s.SetString("s", "3");
            s.Commit();
        }
        using var r = new SqlitePreferenceStore(_dir.Path);
        Assert.Equal(
            [("f", PrefType.Float, "3"), ("i", PrefType.Int, "3"), ("s", PrefType.String, "3")],
            r.Entries().ToArray());
        Assert.Equal(-1f, r.GetFloat("i", -1f));
        Assert.Equal(-1, r.GetInt("f", -1));
        Assert.Equal(-1, r.GetInt("s", -1));
    }

    [Fact]
    public void Floats_are_written_in_invariant_form_whatever_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture)); // the culture really uses a comma
            using (var s = new SqlitePreferenceStore(_dir.Path)) { s.SetFloat("f", 1.5f); s.Commit(); }

            Assert.Equal((2L, "1.5"), DiskPrefs.Read(_dir.DbPath)["f"]);
            using var r = new SqlitePreferenceStore(_dir.Path);
            Assert.Equal(1.5f, r.GetFloat("f"));
        }
        finally
        {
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
        using (var s = new SqlitePreferenceStore(_dir.Path))
            s.SetInt("late", 9);
        using var r = new SqlitePreferenceStore(_dir.Path);
        Assert.Equal(9, r.GetInt("late"));
    }

    [Fact]
    public void Commit_without_changes_does_not_touch_the_file()
    {
        using var s = new SqlitePreferenceStore(_dir.Path, m => Assert.Fail("unexpected report: " + m));
        s.SetInt("a", 1);
        s.Commit();
        s.SetInt("a", 1); // same value again is not a change

        // Another writer holds the write lock: any real write from the store would now wait and fail.
        var cs = new SqliteConnectionStringBuilder { DataSource = _dir.DbPath, Pooling = false }.ToString();
        using var other = new SqliteConnection(cs);
        other.Open();
        using var tx = other.BeginTransaction(deferred: false);

        Assert.False(s.HasPendingChanges);
        s.Commit();
        s.Commit();
    }

    [Fact]
    public void Failed_commit_reports_once_keeps_changes_and_succeeds_on_a_later_commit()
    {
        var reports = new List<string>();
        using var s = new SqlitePreferenceStore(_dir.Path, reports.Add);
        s.SetInt("small", 1);
        s.Commit();

        // Cap the file at its current size, which makes SQLite fail as on a full disk.
        using (var cap = s.ConnectionForTests.CreateCommand())
        {
            cap.CommandText = "PRAGMA page_count";
            var pages = (long)cap.ExecuteScalar()!;
            cap.CommandText = $"PRAGMA max_page_count = {pages}";
            cap.ExecuteNonQuery();
        }
        var big = new string('z', 200_000);
        s.SetString("big", big);
        s.SetInt("small", 2);

        s.Commit();
        s.Commit();
        var report = Assert.Single(reports);
        Assert.Contains(_dir.DbPath, report);
        Assert.True(s.HasPendingChanges);
        Assert.Equal(big, s.GetString("big"));
        Assert.Equal((1L, "1"), DiskPrefs.Read(_dir.DbPath)["small"]); // nothing of the failed commit landed
        Assert.False(DiskPrefs.Read(_dir.DbPath).ContainsKey("big"));

        using (var lift = s.ConnectionForTests.CreateCommand())
        {
            lift.CommandText = "PRAGMA max_page_count = 1073741823";
            lift.ExecuteNonQuery();
        }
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
            Assert.Equal([("good", PrefType.Int, "1")], s.Entries().ToArray());
            s.SetInt("good", 2);
        }

        Assert.Contains("2 unreadable entries", Assert.Single(reports));
        Assert.Equal(3, DiskPrefs.Read(_dir.DbPath).Count);
    }

    [Fact]
    public void File_uses_write_ahead_logging()
    {
        using var s = new SqlitePreferenceStore(_dir.Path);
        using var cmd = s.ConnectionForTests.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "PRAGMA synchronous";
        Assert.Equal(2L, cmd.ExecuteScalar()); // FULL
    }
}

/*
 * These tests cover GetInt on entries stored as a string or a float. The theory takes each number
 * key through a table of stored values, using a new in-memory store for each, and checks the
 * number read, the copy under ".bad" and the exact warning. Two further tests follow the gem
 * balance through the running economy, one with a readable text balance and one with an unreadable
 * float that is then checked in a database file. Warnings are caught by replacing the static
 * EngineLog.Warning for the life of each test instance.
 */
using Tessel.Engine;
using Tessel.Tests.Economy;

namespace Tessel.Tests.Storage;

/// <summary>
/// Entries the game reads as numbers but finds stored as another type: an exact number is read as
/// it is; anything else reads as the default and is kept under the key plus ".bad", with one log line.
/// </summary>
public sealed class WrongTypeTests : IDisposable
{
    private readonly List<string> _warnings = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the test put in its own.
    /// </summary>
    private readonly Action<string> _previous = EngineLog.Warning;

    public WrongTypeTests() => EngineLog.Warning = _warnings.Add;

    /// <summary>
    /// The sink is static and outlives the test, so it is put back; otherwise later warnings would
    /// go into this instance's list.
    /// </summary>
    public void Dispose() => EngineLog.Warning = _previous;

    /// <summary>Every key the game reads with GetInt, with the default it reads it with.</summary>
    public static TheoryData<string, int> NumberKeys => new()
    {
        { CurrencyManager.BalanceKey, 0 }, { "GameStart", 0 }, { "gameOverId", 0 }, { "currentSessionCount", 0 },
        { SessionManager.SessionOfDayPrefix + "2027_2", 0 }, { "lastRewardDay", 0 }, { "bestScore_Mode_9X9", 0 },
        { "totalScore_Mode_12X12", 0 }, { "isSoundEnabled", 0 }, { "isMusicEnabled", 0 }, { "isVibrationEnabled", 0 },
        { "isNotificationEnabled", 0 }, { "isUserAdFree", 0 }, { ThemeManager.UnlockStatusKeyPrefix + "Ocean", 0 },
        { "consentAllowed", 0 },
    };

    /// <summary>A stored value of the wrong type, and what it reads as: a number, or null for "unreadable".</summary>
    private static readonly (Action<IPreferenceStore, string> store, string shown, int? reads)[] Values =
    [
        ((s, k) => s.SetString(k, "500"), "string '500'", 500),
        ((s, k) => s.SetString(k, " 500"), "string ' 500'", 500),
        ((s, k) => s.SetString(k, "500.0"), "string '500.0'", 500),
        ((s, k) => s.SetString(k, "5e2"), "string '5e2'", 500),
        ((s, k) => s.SetString(k, "-12"), "string '-12'", -12),
        ((s, k) => s.SetFloat(k, 500f), "float '500'", 500),
        ((s, k) => s.SetFloat(k, -2147483648f), "float '-2.1474836E+09'", int.MinValue),
        ((s, k) => s.SetFloat(k, 500.7f), "float '500.7'", null),
        ((s, k) => s.SetFloat(k, float.NaN), "float 'NaN'", null),
        ((s, k) => s.SetFloat(k, 3e9f), "float '3E+09'", null),
        ((s, k) => s.SetString(k, "NaN"), "string 'NaN'", null),
        ((s, k) => s.SetString(k, "500.7"), "string '500.7'", null),
        ((s, k) => s.SetString(k, "1,000"), "string '1,000'", null),
        ((s, k) => s.SetString(k, "2147483648"), "string '2147483648'", null),
        ((s, k) => s.SetString(k, ""), "string ''", null),
    ];

    [Theory, MemberData(nameof(NumberKeys))]
    public void A_wrong_typed_entry_reads_as_its_exact_number_or_is_kept_as_bad_with_one_line(string key, int gameDefault)
    {
        // The table sits at the edges of int: the float -2147483648 is exactly int.MinValue and is
        // read, while "2147483648" is one above the maximum and is refused.
        foreach (var (store, shown, reads) in Values)
        {
            // The list is shared by the whole loop, so it is emptied for each value to let the
            // single-warning check count only this one.
            _warnings.Clear();
            var prefs = new MemoryPreferenceStore();
            store(prefs, key);
            // Taken before the first GetInt, because that read is what may add the ".bad" copy;
            // until then the store holds exactly one entry.
            var before = prefs.Entries().Single();

            // A null in the table means the default is expected: "5e2" must read as 500, but 500.7
            // as the key's default and not as a rounded 500 or 501.
            Assert.Equal(reads ?? gameDefault, prefs.GetInt(key, gameDefault));
            Assert.Equal(reads ?? gameDefault, prefs.GetInt(key, gameDefault)); // a second read says nothing more

            if (reads is not null)
            {
                Assert.False(prefs.HasKey(key + ".bad"), shown);
                Assert.Empty(_warnings);
                continue;
            }
            var kept = prefs.Entries().Single(e => e.key == key + ".bad");
            // The copy keeps the original type as well as the text, so nothing of the unreadable
            // entry is lost.
            Assert.Equal((before.type, before.value), (kept.type, kept.value));
            var line = Assert.Single(_warnings);
            Assert.Equal($"preference '{key}' holds the {shown}, not a whole number: read as {gameDefault}, the entry kept as '{key}.bad'", line);
            // The next write of the key replaces the entry; the copy stays.
            prefs.SetInt(key, 10);
            Assert.Equal((before.type, before.value), prefs.Entries().Where(e => e.key == key + ".bad").Select(e => (e.type, e.value)).Single());
        }
    }

    [Fact]
    public void A_balance_stored_as_text_keeps_its_gems_through_the_next_reward()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(CurrencyManager.BalanceKey, "500");
        using var e = EconomyApp.Open(o => o.prefs = prefs);
        Assert.Equal(500, e.gems.GetCurrentGemsBalance());
        e.gems.AddGems(10);
        // The prefix filter would also catch a ".bad" entry, so this shows both that 500 + 10 was
        // stored as an int and that no copy was made.
        Assert.Equal([(CurrencyManager.BalanceKey, PrefType.Int, "510")], prefs.Entries().Where(x => x.key.StartsWith(CurrencyManager.BalanceKey)).ToArray());
        Assert.Empty(_warnings);
    }

    [Fact]
    public void An_unreadable_balance_is_kept_beside_the_new_one_after_the_next_reward()
    {
        var prefs = new SqlitePreferenceStoreFixture();
        prefs.store.SetFloat(CurrencyManager.BalanceKey, 500.7f);
        using (var e = EconomyApp.Open(o => o.prefs = prefs.store))
        {
            e.gems.AddGems(10);
            e.Step(0.1);
        }
        // DiskPrefs sees only committed rows, so the store is committed before the file is read.
        prefs.store.Commit();
        var disk = DiskPrefs.Read(prefs.dbPath);
        // The unreadable 500.7 counted as 0, so the reward of 10 is the whole new balance, while
        // the old value stays beside it with its float type.
        Assert.Equal((1L, "10"), disk[CurrencyManager.BalanceKey]);
        Assert.Equal((2L, "500.7"), disk[CurrencyManager.BalanceKey + ".bad"]);
        Assert.Single(_warnings, w => w.Contains("'currentBalance.bad'"));
        prefs.Dispose();
    }

    private sealed class SqlitePreferenceStoreFixture : IDisposable
    {
        private readonly TempDir _dir = new();
        public readonly SqlitePreferenceStore store;
        public string dbPath => _dir.DbPath;
        public SqlitePreferenceStoreFixture() => store = new SqlitePreferenceStore(_dir.Path);
        /// <summary>
        /// The store goes first: its Dispose commits what is pending and needs the folder to be
        /// there still.
        /// </summary>
        public void Dispose() { store.Dispose(); _dir.Dispose(); }
    }
}

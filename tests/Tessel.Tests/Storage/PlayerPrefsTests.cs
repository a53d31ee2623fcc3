using Tessel.Engine;

namespace Tessel.Tests.Storage;

public sealed class PlayerPrefsTests
{
    [Fact]
    public void Static_calls_go_to_the_installed_store_and_Save_commits_it()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var previous = PlayerPrefs.Store;
        Assert.Same(host.runtime.prefs, previous);
        try
        {
            using var store = new SqlitePreferenceStore(dir.Path);
            PlayerPrefs.Store = store;
            Assert.Same(store, host.runtime.prefs);

            PlayerPrefs.SetInt("lines", 40);
            PlayerPrefs.SetFloat("speed", 1.25f);
            PlayerPrefs.SetString("name", "ada");
            Assert.True(PlayerPrefs.HasKey("lines"));
            Assert.Equal(40, store.GetInt("lines"));
            Assert.Equal(1.25f, PlayerPrefs.GetFloat("speed"));
            Assert.Equal("ada", PlayerPrefs.GetString("name"));
            // Text that is no number reads as the default, and is kept beside the key for recovery.
            Assert.Equal(0, PlayerPrefs.GetInt("name"));
            PlayerPrefs.DeleteKey("name");

            Assert.Empty(DiskPrefs.Read(dir.DbPath));
            PlayerPrefs.Save();
            Assert.Equal(["lines", "name.bad", "speed"], DiskPrefs.Read(dir.DbPath).Keys.Order());
        }
        finally
        {
            PlayerPrefs.Store = previous;
        }
    }

    [Fact]
    public void Store_cannot_be_set_to_null()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.Store = null!);
        Assert.NotNull(PlayerPrefs.Store);
    }

    [Fact]
    public async Task Each_running_game_reads_and_writes_its_own_store()
    {
        // Two games, each on its own flow as parallel tests run them: neither sees the other's entries.
        var stores = new[] { new MemoryPreferenceStore(), new MemoryPreferenceStore() };
        using var ready = new Barrier(2);
        var seen = new int[2];
        var games = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            using var host = new HeadlessHost(prefs: stores[i]);
            Assert.True(ready.SignalAndWait(TimeSpan.FromMinutes(2))); // both runtimes made current before either writes
            PlayerPrefs.SetInt("lines", 10 + i);
            Assert.True(ready.SignalAndWait(TimeSpan.FromMinutes(2))); // both written before either reads
            seen[i] = PlayerPrefs.GetInt("lines");
        })).ToArray();
        await Task.WhenAll(games);
        Assert.Equal(new[] { 10, 11 }, seen);
        Assert.Equal(new[] { 10, 11 }, stores.Select(s => s.GetInt("lines")));
    }
}

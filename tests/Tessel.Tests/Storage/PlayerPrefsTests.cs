using Tessel.Engine;

namespace Tessel.Tests.Storage;

public sealed class PlayerPrefsTests
{
    [Fact]
    public void Static_calls_go_to_the_installed_store_and_Save_commits_it()
    {
        using var dir = new TempDir();
        var previous = PlayerPrefs.Store;
        try
        {
            using var store = new SqlitePreferenceStore(dir.Path);
            PlayerPrefs.Store = store;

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
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.Store = null!);
        Assert.NotNull(PlayerPrefs.Store);
    }
}

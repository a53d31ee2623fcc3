/*
 * Checks that one holder at a time can have a data folder, that the preference store still works
 * there meanwhile, and that a busy folder (null) is told apart from an unusable one (exception).
 */
using Tessel.Engine;

namespace Tessel.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_holder_is_refused_until_the_first_lets_go()
    {
        var first = DataFolderLock.TryAcquire(_dir.Path);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryAcquire(_dir.Path));

        first.Dispose();
        using var second = DataFolderLock.TryAcquire(_dir.Path);
        Assert.NotNull(second);
    }

    [Fact]
    public void The_preference_file_stays_usable_beside_the_lock()
    {
        using var held = DataFolderLock.TryAcquire(_dir.Path);
        using var store = new SqlitePreferenceStore(_dir.Path);
        store.SetInt("GameStart", 3);
        store.Commit();
        Assert.Equal(3, store.GetInt("GameStart"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_file_is_an_error_not_a_running_copy()
    {
        var missing = Path.Combine(_dir.Path, "no", "such", "folder");
        // ThrowsAny also accepts subclasses of IOException, such as DirectoryNotFoundException; a
        // null return here would read as a folder already held.
        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryAcquire(missing));
    }
}

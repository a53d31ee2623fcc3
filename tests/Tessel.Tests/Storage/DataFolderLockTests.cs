/*
 * Checks that a data folder can be held by one owner at a time through a lock file inside it.
 * TryAcquire has three outcomes here: a holder to dispose, null when the folder is already held,
 * and an IOException when the lock file cannot be used. Each test works in its own temporary
 * folder, removed on disposal.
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
        // Null, not an exception, reports a held folder, and this applies even within the same
        // process.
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
        // Returning null here would wrongly tell the caller that another copy is running.
        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryAcquire(missing));
    }

    /// <summary>
    /// Each row pairs what is placed at the lock path with a phrase the error message must contain.
    /// </summary>
    public static TheoryData<string, string> OddThingsAtTheLockPath => new()
    {
        { "link to a file", "symbolic link" },
        { "dangling link", "symbolic link" },
        { "folder", "is a folder" },
        { "pipe", "not a plain file" },
    };

    [Theory]
    [MemberData(nameof(OddThingsAtTheLockPath))]
    public void Something_other_than_a_plain_file_at_the_lock_path_is_named_and_left_alone(string kind, string said)
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var lockPath = Path.Combine(_dir.Path, DataFolderLock.FileName);
        using var outside = new TempDir();
        var target = Path.Combine(outside.Path, "target");
        switch (kind)
        {
            case "link to a file":
                File.WriteAllText(target, "keep");
                File.CreateSymbolicLink(lockPath, target);
                break;
            case "dangling link":
                File.CreateSymbolicLink(lockPath, target);
                break;
            case "folder":
                Directory.CreateDirectory(lockPath);
                break;
            default:
                // The bits are octal 600, read and write for the owner only. mkfifo returns 0 on
                // success, so a failed setup stops the test here.
                Assert.Equal(0, MkFifo(lockPath, 0b110_000_000));
                break;
        }

        var e = Assert.ThrowsAny<IOException>(() => DataFolderLock.TryAcquire(_dir.Path));
        Assert.Contains(said, e.Message);
        Assert.Contains(lockPath, e.Message);
        // A link is neither followed nor replaced: its target stays as it was, or absent.
        if (kind == "link to a file") Assert.Equal("keep", File.ReadAllText(target));
        // Only the first kind has a target file. For the dangling link, a target that now exists
        // would mean the lock was created through the link.
        Assert.Equal(kind == "link to a file", File.Exists(target));
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "mkfifo")]
    private static extern int MkFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);
}

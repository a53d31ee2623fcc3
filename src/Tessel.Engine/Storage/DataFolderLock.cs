using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessel.Engine.Storage;

/// <summary>
/// An exclusive lock on a file in the data folder, held for the life of the game, so that a second
/// copy started on the same folder can tell and step aside instead of overwriting the first one's
/// saves. The operating system drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessel.lock";

    private readonly IDisposable _file;

    private DataFolderLock(IDisposable file) => _file = file;

    /// <summary>The lock of <paramref name="dataDir"/>, or null when another process holds it.</summary>
    /// <exception cref="IOException">
    /// The lock file cannot be used for another reason: no rights, no space, or something other than
    /// a plain file stands at its path (a link, a folder, a pipe); the message says which.
    /// </exception>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (Posix.Flags() is { } flags)
            return TryAcquirePosix(path, flags);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return null;
        }
    }

    // Opened by hand because FileStream follows a link at the path, and so would create a dangling
    // link's target wherever it points. Not following it, a link is refused as it stands; O_NONBLOCK
    // keeps a pipe left there from stalling the start.
    private static DataFolderLock? TryAcquirePosix(string path, Posix.OpenFlags flags)
    {
        var fd = Posix.open(path, flags.readWrite | flags.create | flags.noFollow | flags.closeOnExec | flags.nonBlock, 0b110_100_100);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == flags.eLoop)
                throw new IOException(path + " is a symbolic link; the lock file must be a plain file in the data folder: remove the link");
            if (errno == Posix.EISDIR)
                throw new IOException(path + " is a folder, not the game's lock file: remove or rename it");
            if (errno == Posix.ENXIO)
                throw new IOException(path + " is not a plain file (a socket or device): remove it");
            throw new IOException("cannot open the lock file " + path + ": " + Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // A plain file can seek; a pipe or a socket cannot.
            if (Posix.lseek(handle, 0, 1) < 0 && Marshal.GetLastPInvokeError() == Posix.ESPIPE)
                throw new IOException(path + " is not a plain file (a pipe or socket): remove it");
            // The same kind of lock FileStream takes for FileShare.None, so older builds and this one exclude each other.
            if (Posix.flock(handle, Posix.LOCK_EX | Posix.LOCK_NB) < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == flags.eWouldBlock) { handle.Dispose(); return null; }
                throw new IOException("cannot lock " + path + ": " + Marshal.GetPInvokeErrorMessage(errno));
            }
            return new DataFolderLock(handle);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // Tells "somebody holds it" apart from a disk or rights problem: a shared open fails only then.
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _file.Dispose();

    private static class Posix
    {
        // The library's run-time name: "libc.so" is a linker script where the C headers are installed.
        private const string Lib = "libc.so.6";

        public const int EISDIR = 21, ENXIO = 6, ESPIPE = 29, LOCK_EX = 2, LOCK_NB = 4;

        public readonly record struct OpenFlags(int readWrite, int create, int noFollow, int closeOnExec, int nonBlock, int eLoop, int eWouldBlock);

        /// <summary>The open flags and error numbers of this system; null where the lock is taken through FileStream.</summary>
        public static OpenFlags? Flags()
        {
            if (!OperatingSystem.IsLinux())
                return null;
            // Arm keeps O_NOFOLLOW at another bit than the other Linux ports.
            var arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
            return new OpenFlags(2, 0x40, arm ? 0x8000 : 0x20000, 0x80000, 0x800, eLoop: 40, eWouldBlock: 11);
        }

        [DllImport(Lib, SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport(Lib, SetLastError = true)]
        public static extern long lseek(SafeFileHandle fd, long offset, int whence);

        [DllImport(Lib, SetLastError = true)]
        public static extern int flock(SafeFileHandle fd, int operation);
    }
}

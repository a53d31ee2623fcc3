namespace Tessel.Engine;

/// <summary>
/// An exclusive lock on a file in the data folder, held for the life of the game, so that a second
/// copy started on the same folder can tell and step aside instead of overwriting the first one's
/// saves. The operating system drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessel.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock of <paramref name="dataDir"/>, or null when another process holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be created for another reason (no rights, no space).</exception>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // No sharing: on Linux and macOS .NET backs this with an advisory whole-file lock.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return null;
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
}

using Tessel.Engine.Storage;

namespace Tessel.App;

/// <summary>
/// The data folder made and locked for this run, or why it cannot be used: the exit code and the
/// lines the console gets. A second copy started on a folder in use asks the running one to come
/// to the front and steps aside.
/// </summary>
internal sealed class DataFolderClaim : IDisposable
{
    private readonly DataFolderLock? _lock;
    private readonly string[] _refusal;

    private DataFolderClaim(DataFolderLock? held, RaiseSignal? raise, int refusedWith, string[] refusal)
    {
        _lock = held;
        this.raise = raise;
        this.refusedWith = refusedWith;
        _refusal = refusal;
    }

    public bool held => _lock != null;
    /// <summary>The signal a later copy leaves for this one (null when the folder was refused).</summary>
    public RaiseSignal? raise { get; }
    /// <summary>The exit code when the folder was refused: 3 it cannot be used, 5 another copy holds it.</summary>
    public int refusedWith { get; }

    public static DataFolderClaim Take(string dataDir)
    {
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Unusable(dataDir, e); }
        DataFolderLock? folderLock;
        try { folderLock = DataFolderLock.TryAcquire(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Unusable(dataDir, e); }
        if (folderLock != null) return new DataFolderClaim(folderLock, new RaiseSignal(dataDir), 0, []);
        var lines = new List<string>(2);
        if (!RaiseSignal.Send(dataDir, out var raiseError)) lines.Add("tessel: cannot ask the running game to come to the front: " + raiseError);
        lines.Add("tessel: the game is already running on the data folder " + dataDir + "; close it first or pass another --data-dir");
        return new DataFolderClaim(null, null, 5, [.. lines]);
    }

    private static DataFolderClaim Unusable(string dataDir, Exception e) =>
        new(null, null, 3, ["tessel: cannot use the data folder " + dataDir + ": " + e.Message]);

    /// <summary>Writes why the folder was refused and returns the exit code.</summary>
    public int Report(TextWriter error)
    {
        foreach (var line in _refusal) error.WriteLine(line);
        return refusedWith;
    }

    /// <summary>This claim when the folder is held; what would open a file in a refused folder stops here.</summary>
    public DataFolderClaim Held() => held ? this : throw new InvalidOperationException("the data folder is not held by this run");

    public void Dispose() => _lock?.Dispose();
}

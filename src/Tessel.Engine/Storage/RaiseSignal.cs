using System.Diagnostics;

namespace Tessel.Engine.Storage;

/// <summary>
/// A second start of the game on a data folder asks the running copy to come to the front: it
/// leaves a small file beside the folder's lock, and the running copy, which looks for it twice a
/// second, takes it away and raises its window. A file, not a socket: nothing listens on the
/// network, and the data folder is already the one place both copies agree on.
/// </summary>
public sealed class RaiseSignal
{
    public const string FileName = "tessel.raise";
    public const double PollSeconds = 0.5;

    private readonly string _path;
    private long _nextPoll;

    /// <summary>Watches <paramref name="dataDir"/>; a signal left by an earlier run is dropped, not obeyed.</summary>
    public RaiseSignal(string dataDir)
    {
        _path = Path.Combine(dataDir, FileName);
        TryTake();
    }

    /// <summary>Leaves the signal for the copy that holds <paramref name="dataDir"/>; false (and why) when it cannot be written.</summary>
    public static bool Send(string dataDir, out string? error)
    {
        error = null;
        var path = Path.Combine(dataDir, FileName);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            File.WriteAllText(temp, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A rename replaces a link standing at the path instead of writing through it.
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            error = e.Message;
            return false;
        }
    }

    /// <summary>True once per signal; looks at the folder at most every <see cref="PollSeconds"/>.</summary>
    public bool Poll()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _nextPoll) return false;
        _nextPoll = now + (long)(PollSeconds * Stopwatch.Frequency);
        return TryTake();
    }

    private bool TryTake()
    {
        if (!File.Exists(_path)) return false;
        try
        {
            File.Delete(_path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Seen but not removable: obey it once, then stop looking rather than raise forever.
            _nextPoll = long.MaxValue;
            return true;
        }
    }
}

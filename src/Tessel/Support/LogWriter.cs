using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Tessel.Support;

/// <summary>One composed log line on its way to the console and the file.</summary>
internal readonly record struct LogEntry(string Line, LogLevel Level, bool WriteEditorLog);

/// <summary>
/// Owns the day's log and run-log files under the data directory and cleans out its own old ones.
/// Lines are queued and written on a pool thread so the caller never waits on the disk, and a
/// failing disk never throws back into the game.
/// </summary>
public sealed class LogWriter : IDisposable
{
    private const string m_logFileName = "log_{0}.txt";
    private const string m_runlogFileName = "runlog_{0}.txt";
    internal const string StartLine = "start.....";
    internal const string Success = "success";

    /// <summary>Size at which a day's log file stops growing (all runs of the day together).</summary>
    public const long DailyLimitBytes = 4L * 1024 * 1024;

    private static readonly TimeSpan LogMaxAge = TimeSpan.FromDays(1);

    // Shared by every writer in the process: they may all append to the same file.
    private static readonly object m_locker = new();

    // The Apple platform writes synchronously.
    private static readonly bool s_applePlatform = OperatingSystem.IsIOS() || OperatingSystem.IsTvOS();

    private readonly string m_dataDir;
    private readonly string m_logPath;
    private readonly string m_runlogPath;
    private readonly string m_logFilePath;
    private readonly string m_runlogFilePath;
    private readonly Func<DateTime> m_clock;
    private readonly long m_dailyLimit;
    private readonly Func<string, Stream> m_openFile;
    private readonly Action<LogEntry> m_logWriter;
    private readonly ConcurrentQueue<LogEntry> m_pending = new();
    private int m_drainScheduled;
    private long m_logBytes;
    private bool m_logFull;
    private bool m_writeFailureReported;

    private Stream? m_fs;
    private StreamWriter? m_sw;
    private Stream? m_fs1;
    private StreamWriter? m_sw1;

    /// <summary>"success", or the text of the first file that could not be opened.</summary>
    public string error { get; private set; } = "";

    /// <param name="dataDir">The app's data directory; log folders are created below it.</param>
    /// <param name="clock">Local "now"; fixes today's file names and judges file ages.</param>
    public LogWriter(string dataDir, Func<DateTime>? clock = null)
        : this(dataDir, clock, null, DailyLimitBytes)
    {
    }

    internal LogWriter(string dataDir, Func<DateTime>? clock, Func<string, Stream>? openFile, long dailyLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        m_dataDir = dataDir;
        m_clock = clock ?? (static () => DateTime.Now);
        m_openFile = openFile ?? OpenShared;
        m_dailyLimit = dailyLimit;
        m_logWriter = WriteEntry;

        // The name is fixed now: a run that passes midnight stays in the file of its first day.
        string date = m_clock().ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        m_logPath = Path.GetFullPath(Path.Combine(dataDir, "log"));
        m_runlogPath = Path.GetFullPath(Path.Combine(dataDir, "runlog"));
        m_logFilePath = Path.Combine(m_logPath, string.Format(CultureInfo.InvariantCulture, m_logFileName, date));
        m_runlogFilePath = Path.Combine(m_runlogPath, string.Format(CultureInfo.InvariantCulture, m_runlogFileName, date));

        DeleteLogs();

        lock (m_locker)
        {
            (m_fs, m_sw) = OpenFile(m_logPath, m_logFilePath, StartLine);
            // Earlier runs of the day count towards the day's limit.
            try { m_logBytes = m_fs?.CanSeek == true ? m_fs.Length : 0; }
            catch (IOException) { m_logBytes = 0; }
            (m_fs1, m_sw1) = OpenFile(m_runlogPath, m_runlogFilePath, null);
            if (error.Length == 0) error = Success;
        }
    }

    internal string LogFilePath => m_logFilePath;
    internal string RunlogFilePath => m_runlogFilePath;

    private static Stream OpenShared(string path) =>
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private (Stream?, StreamWriter?) OpenFile(string folder, string path, string? firstLine)
    {
        Stream? fs = null;
        try
        {
            Directory.CreateDirectory(folder);
            fs = m_openFile(path);
            var sw = new StreamWriter(fs, new UTF8Encoding(false));
            if (firstLine != null)
            {
                sw.WriteLine(firstLine);
                sw.Flush();
            }
            return (fs, sw);
        }
        catch (Exception ex)
        {
            try { fs?.Dispose(); } catch { /* already failing; the open error below is what matters */ }
            // Keep the first failure: a later success must not hide that the log file is missing.
            if (error.Length == 0) error = ex.Message;
            ReportToConsole(ex.Message + ",data dir:" + m_dataDir + ",log path:" + folder);
            return (null, null);
        }
    }

    /// <summary>Queues a line; it is written on a pool thread, in the order queued.</summary>
    internal void Enqueue(LogEntry entry)
    {
        if (s_applePlatform)
        {
            lock (m_locker) m_logWriter(entry);
            return;
        }
        m_pending.Enqueue(entry);
        if (Interlocked.CompareExchange(ref m_drainScheduled, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    // One drain at a time keeps the file in call order; a work item per line would not.
    private void Drain()
    {
        while (true)
        {
            lock (m_locker)
            {
                while (m_pending.TryDequeue(out var entry)) m_logWriter(entry);
            }
            Volatile.Write(ref m_drainScheduled, 0);
            // A line queued between the last dequeue and clearing the flag saw the flag still set
            // and scheduled nothing, so look once more before leaving.
            if (m_pending.IsEmpty || Interlocked.CompareExchange(ref m_drainScheduled, 1, 0) != 0) return;
        }
    }

    /// <summary>Blocks until every line queued so far is on disk (or reported as lost).</summary>
    public void WaitForPendingWrites()
    {
        // The drain dequeues and writes under the same lock, so once the queue is empty here
        // nothing queued earlier can still be in flight.
        lock (m_locker)
        {
            while (m_pending.TryDequeue(out var entry)) m_logWriter(entry);
        }
    }

    private void WriteEntry(LogEntry entry)
    {
        if (entry.WriteEditorLog && LoggerHelper.MirrorToConsole)
        {
            try { LoggerHelper.ConsoleSink(ChannelFor(entry.Level), entry.Line); }
            catch { /* a broken console must not cost the file its line */ }
        }
        if (m_sw == null || m_logFull) return;
        try
        {
            var bytes = Utf8.GetByteCount(entry.Line) + Utf8.GetByteCount(m_sw.NewLine);
            if (m_logBytes + bytes > m_dailyLimit)
            {
                // One closing line, then the file stays as it is until tomorrow's file starts.
                m_logFull = true;
                m_sw.WriteLine(string.Format(CultureInfo.InvariantCulture, LimitLine, m_dailyLimit / 1024));
                m_sw.Flush();
                return;
            }
            m_sw.WriteLine(entry.Line);
            m_sw.Flush();
            m_logBytes += bytes;
        }
        catch (Exception ex)
        {
            // A full or broken disk fails every line; once on the console is enough to say why.
            if (m_writeFailureReported && !LoggerHelper.MirrorToConsole) return;
            m_writeFailureReported = true;
            ReportToConsole("LogWriter write failed: " + ex.Message + ", line: " + entry.Line
                + ", level: " + entry.Level + ", writeEditorLog: " + entry.WriteEditorLog);
        }
    }

    private static readonly UTF8Encoding Utf8 = new(false);

    internal const string LimitLine = "log file reached its daily limit of {0} KiB; later lines of today are not written";

    internal static ConsoleChannel ChannelFor(LogLevel level) => level switch
    {
        LogLevel.WARNING => ConsoleChannel.Warning,
        LogLevel.ERROR or LogLevel.EXCEPT or LogLevel.CRITICAL => ConsoleChannel.Error,
        _ => ConsoleChannel.Normal,
    };

    private static void ReportToConsole(string text)
    {
        try { LoggerHelper.ConsoleSink(ConsoleChannel.Error, text); }
        catch { /* nowhere left to report to */ }
    }

    /// <summary>
    /// Removes this game's own log and run-log files once they are a day old. Run at start and at
    /// quit. Only files named as the writer names them, directly in its two folders, are touched:
    /// nothing in subfolders, nothing through a link, nothing of anybody else's.
    /// </summary>
    public void DeleteLogs()
    {
        try
        {
            DeleteOld(m_logPath, "log_");
            DeleteOld(m_runlogPath, "runlog_");
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("DeleteLogs failed: " + ex.Message);
        }
    }

    /// <summary>Whether <paramref name="name"/> is prefix + yyyyMMdd + ".txt", the form of the writer's own files.</summary>
    internal static bool IsOwnFileName(string name, string prefix)
    {
        if (name.Length != prefix.Length + 8 + 4 || !name.StartsWith(prefix, StringComparison.Ordinal)
            || !name.EndsWith(".txt", StringComparison.Ordinal)) return false;
        for (var i = prefix.Length; i < prefix.Length + 8; i++)
            if (name[i] is < '0' or > '9') return false;
        return true;
    }

    private void DeleteOld(string folder, string prefix)
    {
        string[] files;
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return;
            // A linked log folder points somewhere the game did not make; leave all of it alone.
            if ((dir.Attributes & FileAttributes.ReparsePoint) != 0 || dir.LinkTarget != null) return;
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = false,
                IgnoreInaccessible = true,
                AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Directory,
            };
            files = Directory.GetFiles(folder, prefix + "*.txt", options);
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("DeleteLogs " + folder + " error:" + ex.Message);
            return;
        }

        DateTime now = m_clock();
        foreach (string file in files)
        {
            // Each file on its own: one locked file must not keep every later one forever.
            try
            {
                var info = new FileInfo(file);
                if (!IsOwnFileName(info.Name, prefix)) continue;
                if (!info.Exists || info.LinkTarget != null || IsOwnOpenFile(info.FullName)) continue;
                TimeSpan age = now - info.LastWriteTime;
                if (age < LogMaxAge) continue;
                info.Delete();
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // Gone already.
            }
            catch (Exception ex)
            {
                LoggerHelper.Error("DeleteLogs " + file + " error:" + ex.Message);
            }
        }
    }

    // The run-log file is never written after creation, so its age says nothing about whether it
    // is still in use; the files this writer holds open are left alone.
    private bool IsOwnOpenFile(string fullPath)
    {
        lock (m_locker)
        {
            return (m_sw != null && string.Equals(fullPath, m_logFilePath, StringComparison.Ordinal))
                || (m_sw1 != null && string.Equals(fullPath, m_runlogFilePath, StringComparison.Ordinal));
        }
    }

    /// <summary>Writes what is queued, then closes both files. Later lines reach the console only.</summary>
    public void Dispose()
    {
        lock (m_locker)
        {
            while (m_pending.TryDequeue(out var entry)) m_logWriter(entry);
            Close(ref m_sw, ref m_fs);
            Close(ref m_sw1, ref m_fs1);
        }
    }

    private static void Close(ref StreamWriter? sw, ref Stream? fs)
    {
        try { sw?.Dispose(); } catch { /* flushing a broken file; its lines were already reported */ }
        try { fs?.Dispose(); } catch { /* same */ }
        sw = null;
        fs = null;
    }
}

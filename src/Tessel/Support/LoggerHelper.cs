using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.Support;

/// <summary>
/// The game's logger: leveled calls that write time-stamped lines to the day's log file and mirror
/// them to the console. Nothing here throws into the caller because of the disk.
/// </summary>
public static class LoggerHelper
{
    internal const LogLevel AllLevels = LogLevel.DEBUG | LogLevel.INFO | LogLevel.WARNING
        | LogLevel.ERROR | LogLevel.EXCEPT | LogLevel.CRITICAL;

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss,fff";

    // Lines logged before the data directory is known wait here; a logger that is never started
    // must not grow without bound.
    private const int EarlyLineLimit = 256;

    /// <summary>Levels that are written; a call of any other level does nothing.</summary>
    public static LogLevel CurrentLogLevels = AllLevels;

    /// <summary>When not empty, plain <see cref="Debug"/> calls are dropped.</summary>
    public static string DebugFilterStr = "";

    /// <summary>
    /// Whether every line is also echoed to the console. The desktop app turns it off unless asked
    /// (--verbose), so a player's terminal shows only what went wrong at start-up.
    /// </summary>
    public static bool MirrorToConsole = true;

    /// <summary>Where mirrored lines and the writer's own failures go.</summary>
    public static Action<ConsoleChannel, string> ConsoleSink = DefaultConsoleSink;

    /// <summary>Local "now" for time stamps, file names and file ages.</summary>
    public static Func<DateTime> Clock = DefaultClock;

    private static ulong index;
    private static LogWriter? m_logWriter;
    private static string _tempMsg = "";
    private static string _contextInfo = "";

    private static readonly object s_startLock = new();
    private static readonly Queue<LogEntry> s_early = new();
    private static bool s_exitHooked;

    /// <summary>The last composed line.</summary>
    public static string tempMsg => Volatile.Read(ref _tempMsg);

    /// <summary>Why a log file could not be opened; empty when both opened.</summary>
    public static string ContextInfo => Volatile.Read(ref _contextInfo);

    /// <summary>Running number of the last debug line.</summary>
    internal static ulong Index => Interlocked.Read(ref index);

    internal static LogWriter? Writer => Volatile.Read(ref m_logWriter);

    private static DateTime DefaultClock() => DateTime.Now;

    private static void DefaultConsoleSink(ConsoleChannel channel, string text)
    {
        if (channel == ConsoleChannel.Normal) Console.Out.WriteLine(text);
        else Console.Error.WriteLine(text);
    }

    /// <summary>
    /// Starts the file logger in <paramref name="dataDir"/>: cleans old files, opens the day's files
    /// and writes out whatever was logged before. A second call while running changes nothing.
    /// </summary>
    public static bool Initialize(string dataDir, Func<DateTime>? clock = null) =>
        Initialize(dataDir, clock, null, LogWriter.DailyLimitBytes);

    internal static bool Initialize(string dataDir, Func<DateTime>? clock, Func<string, Stream>? openFile, long dailyLimit)
    {
        lock (s_startLock)
        {
            if (m_logWriter != null) return false;
            if (clock != null) Clock = clock;
            // The clean-up inside the constructor logs while no writer is published; those lines
            // join the early queue and follow the "start....." line.
            var writer = new LogWriter(dataDir, Clock, openFile, dailyLimit);
            Volatile.Write(ref _contextInfo, writer.error == LogWriter.Success ? "" : writer.error);
            while (s_early.TryDequeue(out var entry)) writer.Enqueue(entry);
            Volatile.Write(ref m_logWriter, writer);
            if (!s_exitHooked)
            {
                s_exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
            }
            return true;
        }
    }

    /// <summary>Points the engine's own diagnostics at this logger.</summary>
    public static void HookEngineLog()
    {
        EngineLog.Route(static m => Info(m), static m => Warning(m), static m => Error(m), static (e, m) => Except(e, m));
    }

    /// <summary>Blocks until every line logged so far has been written.</summary>
    public static void Flush() => Writer?.WaitForPendingWrites();

    /// <summary>Writes what is pending and closes the files; later lines reach the console only.</summary>
    public static void Shutdown()
    {
        LogWriter? writer;
        lock (s_startLock)
        {
            writer = m_logWriter;
            Volatile.Write(ref m_logWriter, null);
        }
        writer?.Dispose();
    }

    /// <summary>Removes the game's own old log files; run at start and when the app quits.</summary>
    public static void DeleteLogs() => Writer?.DeleteLogs();

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Debug(object? message, bool isShowStack = false, int user = 0)
    {
        if (!IsEnabled(LogLevel.DEBUG) || !string.IsNullOrEmpty(DebugFilterStr)) return;
        ulong number = Interlocked.Increment(ref index);
        Log(" [DEBUG]: " + (isShowStack ? CallerText() : "") + Text(message)
            + " Index = " + number.ToString(CultureInfo.InvariantCulture), LogLevel.DEBUG);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, bool isShowStack = false)
    {
        if (!IsEnabled(LogLevel.INFO)) return;
        Log(" [INFO]: " + (isShowStack ? CallerText() : "") + Text(message), LogLevel.INFO);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, bool isShowStack = false)
    {
        if (!IsEnabled(LogLevel.WARNING)) return;
        Log(" [WARNING]: " + (isShowStack ? CallerText() : "") + Text(message), LogLevel.WARNING);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, bool isShowStack = false)
    {
        if (!IsEnabled(LogLevel.ERROR)) return;
        Log(" [ERROR]: " + Text(message) + (isShowStack ? Environment.NewLine + StackText() : ""), LogLevel.ERROR);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Critical(object? message, bool isShowStack = false)
    {
        if (!IsEnabled(LogLevel.CRITICAL)) return;
        Log(" [CRITICAL]: " + Text(message) + (isShowStack ? Environment.NewLine + StackText() : ""), LogLevel.CRITICAL);
    }

    /// <summary>An exception is as serious as a critical line, so it follows the CRITICAL switch.</summary>
    public static void Except(Exception? ex, object? message = null)
    {
        if (!IsEnabled(LogLevel.CRITICAL)) return;
        string text = Text(message);
        Log(" [EXCEPT]: " + (text.Length > 0 ? text + Environment.NewLine : "") + ex, LogLevel.CRITICAL);
    }

    /// <summary>Stamps the line with the local time and hands it to the writer.</summary>
    internal static void Log(string message, LogLevel level, bool writeEditorLog = true)
    {
        string line = Clock().ToString(TimeFormat, CultureInfo.InvariantCulture) + message;
        Volatile.Write(ref _tempMsg, line);
        var entry = new LogEntry(line, level, writeEditorLog);

        var writer = Writer;
        if (writer == null)
        {
            lock (s_startLock)
            {
                writer = m_logWriter;
                if (writer == null)
                {
                    KeepEarly(entry);
                    return;
                }
            }
        }
        writer.Enqueue(entry);
    }

    // Called under s_startLock. The console sees the line now; the file gets it once it exists.
    private static void KeepEarly(LogEntry entry)
    {
        if (entry.WriteEditorLog && MirrorToConsole)
        {
            try { ConsoleSink(LogWriter.ChannelFor(entry.Level), entry.Line); }
            catch { /* the file copy below is still kept */ }
        }
        if (s_early.Count == EarlyLineLimit) s_early.Dequeue();
        s_early.Enqueue(entry with { WriteEditorLog = false });
    }

    private static bool IsEnabled(LogLevel level) => (CurrentLogLevels & level) != 0;

    // Invariant so a log reads the same whatever the player's locale.
    private static string Text(object? message) => Convert.ToString(message, CultureInfo.InvariantCulture) ?? "";

    // Frames are named through DiagnosticMethodInfo, which a native build keeps for its stack
    // traces, rather than reflection metadata it may have trimmed away.
    private static bool IsLoggerFrame(StackFrame? frame)
    {
        var type = frame == null ? null : DiagnosticMethodInfo.Create(frame)?.DeclaringTypeName;
        if (type == null) return false;
        foreach (var logger in LoggerTypes)
            if (type.StartsWith(logger, StringComparison.Ordinal) && (type.Length == logger.Length || type[logger.Length] == '+')) return true;
        return false;
    }

    private static readonly string[] LoggerTypes = [typeof(LoggerHelper).FullName!, typeof(LogWriter).FullName!];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CallerText()
    {
        var trace = new StackTrace(0, false);
        for (int i = 0; i < trace.FrameCount; i++)
        {
            var frame = trace.GetFrame(i);
            var method = frame == null ? null : DiagnosticMethodInfo.Create(frame);
            if (method == null) break;
            if (IsLoggerFrame(frame)) continue;
            return string.Format(CultureInfo.InvariantCulture, "{0}.{1}(): ", ShortTypeName(method.DeclaringTypeName), method.Name);
        }
        return "";
    }

    // "Tessel.Home.HomeScreen+Row" as its type's own name, "Row".
    private static string ShortTypeName(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return "";
        var end = fullName.IndexOf('[') is var b and >= 0 ? b : fullName.Length;
        var start = fullName.LastIndexOfAny(['.', '+'], end - 1) + 1;
        return fullName[start..end];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string StackText()
    {
        var probe = new StackTrace(0, false);
        int skip = 0;
        while (skip < probe.FrameCount && IsLoggerFrame(probe.GetFrame(skip))) skip++;
        // Built in this same method, so the skip count lines up with the probe.
        return new StackTrace(skip, true).ToString().TrimEnd();
    }

    /// <summary>Closes the files and puts every class-wide setting back to its start value.</summary>
    internal static void ResetForTests()
    {
        Shutdown();
        lock (s_startLock) s_early.Clear();
        CurrentLogLevels = AllLevels;
        DebugFilterStr = "";
        MirrorToConsole = true;
        ConsoleSink = DefaultConsoleSink;
        Clock = DefaultClock;
        Interlocked.Exchange(ref index, 0);
        Volatile.Write(ref _tempMsg, "");
        Volatile.Write(ref _contextInfo, "");
    }
}

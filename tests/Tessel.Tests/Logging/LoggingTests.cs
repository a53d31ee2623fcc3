/*
 * Tests the game's logger from call to file and console. Each test gets its own folder and a clock
 * it sets itself, starts the logger with Init, logs through LoggerHelper, and then compares whole
 * lines from the day's file and from a captured console. Reading goes through helpers that flush
 * first, because a line need not be on disk when the logging call returns. Clean-up of old files,
 * failing disks and consoles, the daily size limit and the cap on repeated messages are covered
 * the same way.
 */
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Tests.Logging;

/// <summary>
/// The logger's state is static, so it is reset before and after each test; xUnit makes a new
/// instance per test, which runs the constructor and Dispose around it. Tests in one collection do
/// not run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// Stamp is this moment as the log prints it, and the file names below carry its day; the three
    /// must be changed together.
    /// </summary>
    private static readonly DateTime Start = new(2024, 3, 5, 10, 20, 30, 123, DateTimeKind.Local);
    private const string Stamp = "2024-03-05 10:20:30,123";
    private static readonly string NL = Environment.NewLine;

    private readonly string _root;
    private readonly string _dataDir;
    private readonly List<(ConsoleChannel Channel, string Text)> _console = new();
    /// <summary>
    /// The logger reads this through a closure, so a test moves time on by assigning it, even after
    /// Init.
    /// </summary>
    private DateTime _now = Start;

    public LoggingTests()
    {
        LoggerHelper.ResetForTests();
        _root = Path.Combine(Path.GetTempPath(), "tessel-log-" + Guid.NewGuid().ToString("N"));
        // One level below the test's root, so that paths such as "../cache" and the "outside"
        // folder stay under the root and are removed with it.
        _dataDir = Path.Combine(_root, "data");
        Directory.CreateDirectory(_dataDir);
        // Pairs with the lock in ConsoleLines: the list may be copied while the logger calls this
        // from another thread.
        LoggerHelper.ConsoleSink = (channel, text) => { lock (_console) _console.Add((channel, text)); };
    }

    public void Dispose()
    {
        LoggerHelper.ResetForTests();
        EngineLog.Reset();
        // A folder that cannot be removed is left behind and does not turn a passed test into a
        // failed one.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Fixed to the day in Start; it does not follow _now.
    /// </summary>
    private string LogFile => Path.Combine(_dataDir, "log", "log_20240305.txt");
    private string RunlogFile => Path.Combine(_dataDir, "runlog", "runlog_20240305.txt");

    /// <summary>
    /// Passes null for the stream opener, so real files are used, and asserts that this was the
    /// first start since the reset.
    /// </summary>
    private void Init(long dailyLimit = LogWriter.DailyLimitBytes) => Assert.True(LoggerHelper.Initialize(_dataDir, () => _now, null, dailyLimit));

    /// <summary>
    /// The writer still has the file open, so the reader must allow others to write and delete;
    /// with a stricter share mode Windows would refuse to open it.
    /// </summary>
    private static string ReadShared(string path)
    {
        LoggerHelper.Flush();
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }

    private string LogText() => ReadShared(LogFile);

    /// <summary>
    /// Splits on line ends and drops empty parts, so the final line end adds no entry. A message
    /// with a stack or an exception takes up several entries.
    /// </summary>
    private string[] LogLines() => LogText().Split(NL, StringSplitOptions.RemoveEmptyEntries);

    private (ConsoleChannel Channel, string Text)[] ConsoleLines()
    {
        LoggerHelper.Flush();
        lock (_console) return _console.ToArray();
    }

    /// <summary>
    /// Dates the file against the test's clock, not the system's, because clean-up must judge age
    /// by the same clock. GetFullPath resolves any "..".
    /// </summary>
    private string MakeFile(string relative, TimeSpan age)
    {
        string path = Path.GetFullPath(Path.Combine(_dataDir, relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        File.SetLastWriteTime(path, _now - age);
        return path;
    }

    [Fact]
    public void Start_WritesStartLineFirst_AndLeavesRunlogEmpty()
    {
        Init();
        LoggerHelper.Info("hello");

        string[] lines = LogLines();
        // The start line carries no stamp and no level, unlike the lines after it.
        Assert.Equal(new[] { "start.....", Stamp + " [INFO]: hello" }, lines);
        Assert.True(File.Exists(RunlogFile));
        Assert.Equal(0, new FileInfo(RunlogFile).Length);
        Assert.Equal("", LoggerHelper.ContextInfo);
        Assert.Equal("success", LoggerHelper.Writer!.error);
    }

    [Fact]
    public void Start_OnAnExistingFileOfTheDay_Appends()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        File.WriteAllText(LogFile, "earlier run" + NL);
        Init();
        LoggerHelper.Info("again");

        Assert.Equal(new[] { "earlier run", "start.....", Stamp + " [INFO]: again" }, LogLines());
    }

    /// <summary>
    /// Debug lines end in a running number. With the flag set, these three levels put the calling
    /// class and method before the message, so renaming the test changes the expected text.
    /// </summary>
    [Theory]
    [InlineData("DEBUG", false, Stamp + " [DEBUG]: msg Index = 1")]
    [InlineData("DEBUG", true, Stamp + " [DEBUG]: LoggingTests.Line_HasTagAndOptionalCaller(): msg Index = 1")]
    [InlineData("INFO", false, Stamp + " [INFO]: msg")]
    [InlineData("INFO", true, Stamp + " [INFO]: LoggingTests.Line_HasTagAndOptionalCaller(): msg")]
    [InlineData("WARNING", true, Stamp + " [WARNING]: LoggingTests.Line_HasTagAndOptionalCaller(): msg")]
    [InlineData("ERROR", false, Stamp + " [ERROR]: msg")]
    [InlineData("CRITICAL", false, Stamp + " [CRITICAL]: msg")]
    public void Line_HasTagAndOptionalCaller(string level, bool showStack, string expected)
    {
        Init();
        switch (level)
        {
            case "DEBUG": LoggerHelper.Debug("msg", showStack); break;
            case "INFO": LoggerHelper.Info("msg", showStack); break;
            case "WARNING": LoggerHelper.Warning("msg", showStack); break;
            case "ERROR": LoggerHelper.Error("msg", showStack); break;
            case "CRITICAL": LoggerHelper.Critical("msg", showStack); break;
        }

        Assert.Equal(new[] { "start.....", expected }, LogLines());
        // The last formatted line is kept without its line end.
        Assert.Equal(expected, LoggerHelper.tempMsg);
    }

    [Theory]
    [InlineData("ERROR")]
    [InlineData("CRITICAL")]
    public void StackOnRequest_StartsAtTheCaller(string level)
    {
        Init();
        if (level == "ERROR") LoggerHelper.Error("boom", true);
        else LoggerHelper.Critical("boom", true);

        string text = LogText();
        // For these two levels the flag adds a whole stack after the message, starting on the next
        // line.
        string head = Stamp + " [" + level + "]: boom" + Environment.NewLine;
        Assert.StartsWith("start....." + NL + head + "   at Tessel.Tests.Logging.LoggingTests.StackOnRequest_StartsAtTheCaller", text);
        // The logger's own frames must be cut off, so that the first frame is the code that
        // logged.
        Assert.DoesNotContain("at " + typeof(LoggerHelper).FullName + ".", text);
        Assert.DoesNotContain("at " + typeof(LogWriter).FullName + ".", text);
    }

    [Theory]
    [InlineData("while loading", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Except_WritesMessageOnlyWhenGiven_ThenTheException(string? message, bool hasMessage)
    {
        Init();
        Exception ex;
        // Thrown and caught for real so that the exception has a stack trace, which its text then
        // includes.
        try { throw new InvalidOperationException("bad state"); }
        catch (InvalidOperationException caught) { ex = caught; }

        LoggerHelper.Except(ex, message);

        // An empty message is treated like null: neither leaves a blank line before the exception.
        string expected = Stamp + " [EXCEPT]: " + (hasMessage ? message + Environment.NewLine : "") + ex;
        Assert.Equal("start....." + NL + expected + NL, LogText());
        Assert.Contains((ConsoleChannel.Error, expected), ConsoleLines());
    }

    [Fact]
    public void Debug_NumbersLinesInCallOrder_AndFilterSkipsANumber()
    {
        Init();
        LoggerHelper.Debug("a");
        LoggerHelper.Debug("b");
        LoggerHelper.DebugFilterStr = "only-mine";
        // Dropped, since the filter is set and the call gives no matching one. It takes no number,
        // so "c" gets 3 and not 4.
        LoggerHelper.Debug("filtered");
        LoggerHelper.DebugFilterStr = "";
        LoggerHelper.Debug("c");

        Assert.Equal(
            new[] { "start.....", Stamp + " [DEBUG]: a Index = 1", Stamp + " [DEBUG]: b Index = 2", Stamp + " [DEBUG]: c Index = 3" },
            LogLines());
        Assert.Equal(3UL, LoggerHelper.Index);
    }

    /// <summary>
    /// The CRITICAL flag governs exceptions as well, so switching it off removes two tags, while
    /// switching off EXCEPT alone removes none.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.DEBUG, new[] { "[DEBUG]" })]
    [InlineData(LogLevel.INFO, new[] { "[INFO]" })]
    [InlineData(LogLevel.WARNING, new[] { "[WARNING]" })]
    [InlineData(LogLevel.ERROR, new[] { "[ERROR]" })]
    [InlineData(LogLevel.CRITICAL, new[] { "[CRITICAL]", "[EXCEPT]" })]
    [InlineData(LogLevel.EXCEPT, new string[0])]
    public void DisabledLevel_WritesNothing_OthersStillWritten(LogLevel disabled, string[] missingTags)
    {
        Init();
        // Clears one bit and leaves the others set.
        LoggerHelper.CurrentLogLevels = LoggerHelper.AllLevels & ~disabled;

        LoggerHelper.Debug("m");
        LoggerHelper.Info("m");
        LoggerHelper.Warning("m");
        LoggerHelper.Error("m");
        LoggerHelper.Critical("m");
        LoggerHelper.Except(new Exception("e"), "m");

        string text = LogText();
        string[] all = { "[DEBUG]", "[INFO]", "[WARNING]", "[ERROR]", "[CRITICAL]", "[EXCEPT]" };
        foreach (string tag in all)
        {
            if (missingTags.Contains(tag)) Assert.DoesNotContain(tag, text);
            else Assert.Contains(tag, text);
        }
        // The console follows the same switches: of six calls, five lines remain in most rows,
        // four without CRITICAL and six without EXCEPT.
        Assert.Equal(all.Length - missingTags.Length, ConsoleLines().Length);
    }

    [Fact]
    public void NoLevelsEnabled_DebugDoesNotAdvanceTheNumber()
    {
        Init();
        LoggerHelper.CurrentLogLevels = LogLevel.NONE;
        LoggerHelper.Debug("x");
        LoggerHelper.CurrentLogLevels = LoggerHelper.AllLevels;
        LoggerHelper.Debug("y");

        // The call made while levels were off took no number, so this one is still the first.
        Assert.Equal(Stamp + " [DEBUG]: y Index = 1", LogLines()[^1]);
    }

    [Theory]
    [InlineData("DEBUG", ConsoleChannel.Normal)]
    [InlineData("INFO", ConsoleChannel.Normal)]
    [InlineData("WARNING", ConsoleChannel.Warning)]
    [InlineData("ERROR", ConsoleChannel.Error)]
    [InlineData("CRITICAL", ConsoleChannel.Error)]
    [InlineData("EXCEPT", ConsoleChannel.Error)]
    public void Console_MirrorsEachLineOnItsChannel(string level, ConsoleChannel channel)
    {
        Init();
        switch (level)
        {
            case "DEBUG": LoggerHelper.Debug("m"); break;
            case "INFO": LoggerHelper.Info("m"); break;
            case "WARNING": LoggerHelper.Warning("m"); break;
            case "ERROR": LoggerHelper.Error("m"); break;
            case "CRITICAL": LoggerHelper.Critical("m"); break;
            case "EXCEPT": LoggerHelper.Except(new Exception("e"), "m"); break;
        }

        // One line in all, which also shows that the start line is not sent to the console.
        var mirrored = Assert.Single(ConsoleLines());
        Assert.Equal(channel, mirrored.Channel);
        // Index 1 skips the start line. An exception spreads over several lines, so just the first
        // is compared.
        Assert.Equal(LogLines()[1], mirrored.Text.Split(NL)[0]);
    }

    [Fact]
    public void ManyLines_ReachTheFileInCallOrder()
    {
        Init();
        for (int i = 0; i < 500; i++) LoggerHelper.Info(i);

        string[] lines = LogLines();
        // 500 messages plus the start line.
        Assert.Equal(501, lines.Length);
        for (int i = 0; i < 500; i++) Assert.Equal(Stamp + " [INFO]: " + i, lines[i + 1]);
    }

    [Fact]
    public void Text_IsWrittenTheSameInAnyLocale()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.5 as "1,5", so a number formatted by the current culture would show
            // here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Init();
            LoggerHelper.Info(1.5);
        }
        finally
        {
            // Restored even on failure, so that later code on this thread does not run with German
            // formats.
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal(Stamp + " [INFO]: 1.5", LogLines()[1]);
    }

    [Fact]
    public void RunPastMidnight_KeepsWritingTheFirstDaysFile()
    {
        _now = new DateTime(2024, 3, 5, 23, 59, 59, 900);
        Init();
        // The file is chosen at start and kept, while the stamp of each line follows the clock.
        // Milliseconds are padded: 5 is written as 005.
        _now = new DateTime(2024, 3, 6, 0, 0, 1, 5);
        LoggerHelper.Info("after midnight");

        Assert.Equal("2024-03-06 00:00:01,005 [INFO]: after midnight", LogLines()[^1]);
        Assert.False(File.Exists(Path.Combine(_dataDir, "log", "log_20240306.txt")));
    }

    [Fact]
    public void LinesLoggedBeforeStart_GoToConsoleAtOnce_AndToTheFileAfterStart()
    {
        // Set by hand because the line is stamped when logged, before Init hands over the clock.
        LoggerHelper.Clock = () => _now;
        LoggerHelper.Warning("too early");
        Assert.Equal(new[] { (ConsoleChannel.Warning, Stamp + " [WARNING]: too early") }, ConsoleLines());

        Init();
        LoggerHelper.Info("later");

        // The early line is held back and written after the start line, with the time at which it
        // was logged.
        Assert.Equal(new[] { "start.....", Stamp + " [WARNING]: too early", Stamp + " [INFO]: later" }, LogLines());
        // Writing the held line to the file must not show it on the console a second time.
        Assert.Equal(2, ConsoleLines().Length);
    }

    [Fact]
    public void SecondInitialize_KeepsTheFirstWriter()
    {
        Init();
        var first = LoggerHelper.Writer;
        Assert.False(LoggerHelper.Initialize(Path.Combine(_root, "other")));
        Assert.Same(first, LoggerHelper.Writer);
        // The refused call must leave no trace, not even an empty folder.
        Assert.False(Directory.Exists(Path.Combine(_root, "other")));
    }

    [Theory]
    [InlineData("log/log_20240301.txt", 23, false)]
    [InlineData("log/log_20240301.txt", 24, true)]
    [InlineData("log/log_20240301.txt", 25, true)]
    [InlineData("runlog/runlog_20240301.txt", 23, false)]
    [InlineData("runlog/runlog_20240301.txt", 25, true)]
    // Only the writer's own names, directly in its own folders.
    [InlineData("log/old/log_20240201.txt", 25, false)]
    [InlineData("runlog/keep/runlog_20240201.txt", 25, false)]
    [InlineData("log/notes.md", 25, false)]
    [InlineData("log/notes.txt", 25, false)]
    [InlineData("log/log_2024.txt", 25, false)]
    [InlineData("log/log_2024030x.txt", 25, false)]
    [InlineData("log/runlog_20240301.txt", 25, false)]
    [InlineData("runlog/log_20240301.txt", 25, false)]
    public void StartCleanUp_DeletesOnlyItsOwnLogFilesADayOld(string relative, int hours, bool deleted)
    {
        // Age comes from the last write, not from the day in the name: log_20240301.txt stays at
        // 23 hours although its name is days old, and goes at exactly 24. The file must exist
        // before Init, which runs the clean-up.
        string path = MakeFile(relative, TimeSpan.FromHours(hours));
        Init();
        Assert.Equal(deleted, !File.Exists(path));
    }

    [Theory]
    [InlineData("Download/holiday.mp4")]
    [InlineData("Download/pack.bin")]
    [InlineData("../cache/img.png")]
    [InlineData("../cache/deep/img.png")]
    public void CleanUp_LeavesDownloadAndCacheFilesAlone_TheGameWritesNone(string relative)
    {
        string path = MakeFile(relative, TimeSpan.FromDays(3));
        Init();
        // Runs the second clean-up as well, since start and quit each have one.
        LoggerHelper.DeleteLogs();
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void CleanUp_NeverFollowsALinkOutOfItsFolders()
    {
        // Somebody else's folder, holding files with the game's own names, old enough to go.
        string outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        string theirs = Path.Combine(outside, "log_20240101.txt");
        string linkedTo = Path.Combine(outside, "diary.txt");
        // Both files are five days old, so their age would not spare them.
        foreach (var f in new[] { theirs, linkedTo })
        {
            File.WriteAllText(f, "theirs");
            File.SetLastWriteTime(f, _now - TimeSpan.FromDays(5));
        }
        // Two kinds of link are tried: here the log folder itself points outside, and below a
        // single file in a real runlog folder does.
        Directory.CreateSymbolicLink(Path.Combine(_dataDir, "log"), outside);
        Directory.CreateDirectory(Path.Combine(_dataDir, "runlog"));
        string fileLink = Path.Combine(_dataDir, "runlog", "runlog_20240101.txt");
        File.CreateSymbolicLink(fileLink, linkedTo);

        Init();
        LoggerHelper.DeleteLogs();

        Assert.True(File.Exists(theirs));
        Assert.True(File.Exists(linkedTo));
        Assert.True(File.Exists(fileLink));
    }

    [Fact]
    public void CleanUp_WithNoFolders_LogsNoError()
    {
        Init();
        LoggerHelper.DeleteLogs();

        Assert.DoesNotContain(LogLines(), l => l.Contains("[ERROR]"));
        Assert.DoesNotContain(ConsoleLines(), c => c.Channel == ConsoleChannel.Error);
    }

    [Fact]
    public void QuitCleanUp_SparesTheFilesStillOpen_EvenWhenTheyLookOld()
    {
        Init();
        // Aged after Init, so the clean-up at start has already passed and DeleteLogs is the one
        // under test. Linux and macOS let an open file be deleted, so the logger itself must leave
        // these two alone.
        File.SetLastWriteTime(RunlogFile, _now - TimeSpan.FromDays(2));
        File.SetLastWriteTime(LogFile, _now - TimeSpan.FromDays(2));
        LoggerHelper.DeleteLogs();

        Assert.True(File.Exists(RunlogFile));
        Assert.True(File.Exists(LogFile));
    }

    [Fact]
    public void LogFolderIsAFile_OpenFailsQuietly_AndLoggingGoesOn()
    {
        string logFolder = Path.Combine(_dataDir, "log");
        // A file that already has the folder's name makes it impossible to create the folder.
        File.WriteAllText(logFolder, "not a folder");

        Init();
        LoggerHelper.Info("still fine");
        LoggerHelper.Except(new Exception("e"));

        // ContextInfo is empty after a good start and holds the error text after a failed one.
        // Init still returns true in this case.
        Assert.NotEqual("", LoggerHelper.ContextInfo);
        Assert.Equal(LoggerHelper.ContextInfo, LoggerHelper.Writer!.error);
        var console = ConsoleLines();
        Assert.Contains(console, c => c.Channel == ConsoleChannel.Error
            && c.Text == LoggerHelper.ContextInfo + ",data dir:" + _dataDir + ",log path:" + logFolder);
        Assert.Contains(console, c => c.Text == Stamp + " [INFO]: still fine");
        // The run log does not depend on the log folder and still opens.
        Assert.True(File.Exists(RunlogFile));
    }

    [Fact]
    public void WriteFailure_IsReportedOnConsole_LineIsLost_LaterLinesWritten()
    {
        var logStream = new FailingStream();
        // The opener picks the stream by file name, so the failure hits the log and leaves the run
        // log working.
        Assert.True(LoggerHelper.Initialize(_dataDir, () => _now,
            path => Path.GetFileName(path) == "log_20240305.txt" ? logStream : new MemoryStream(), LogWriter.DailyLimitBytes));

        logStream.Fail = true;
        LoggerHelper.Info("lost line");
        // Waits until the line has been tried before the flag changes; otherwise it could be
        // written after the disk recovers.
        LoggerHelper.Flush();
        logStream.Fail = false;
        LoggerHelper.Info("next line");
        LoggerHelper.Flush();

        Assert.Contains(ConsoleLines(), c => c.Channel == ConsoleChannel.Error
            && c.Text.Contains(Stamp + " [INFO]: lost line") && c.Text.Contains("INFO") && c.Text.Contains("disk full"));
        // The lost line leaves no fragment behind, and it is not tried again.
        Assert.Equal("start....." + NL + Stamp + " [INFO]: next line" + NL, logStream.Written);
    }

    [Fact]
    public void ConsoleThatThrows_DoesNotReachTheCaller_NorCostTheFileLine()
    {
        Init();
        // Replaces the capturing sink, so the result can be read from the file alone.
        LoggerHelper.ConsoleSink = (_, _) => throw new IOException("console gone");

        LoggerHelper.Error("kept");

        Assert.Equal(Stamp + " [ERROR]: kept", LogLines()[^1]);
    }

    [Fact]
    public void HookEngineLog_RoutesEngineMessagesIntoTheLog()
    {
        Init();
        // Points the engine's static sinks at the logger; Dispose resets them.
        LoggerHelper.HookEngineLog();
        var ex = new InvalidOperationException("tick");

        EngineLog.Info("i");
        EngineLog.Warning("w");
        EngineLog.Error("e");
        EngineLog.Exception(ex, "in update");

        Assert.Equal(
            "start....." + NL + Stamp + " [INFO]: i" + NL + Stamp + " [WARNING]: w" + NL + Stamp + " [ERROR]: e" + NL
            + Stamp + " [EXCEPT]: in update" + Environment.NewLine + ex + NL,
            LogText());
    }

    [Fact]
    public void AfterShutdown_LinesStillReachTheConsole_AndTheFileIsComplete()
    {
        Init();
        LoggerHelper.Info("before");
        LoggerHelper.Shutdown();
        LoggerHelper.Info("after");

        // Read directly, without a flush or a lenient share mode: after shutdown the file must be
        // complete and released.
        Assert.Equal(new[] { "start.....", Stamp + " [INFO]: before" }, File.ReadAllLines(LogFile));
        Assert.Contains(ConsoleLines(), c => c.Text == Stamp + " [INFO]: after");
    }

    [Fact]
    public void WithoutMirroring_LinesReachOnlyTheFile_EvenBeforeStart()
    {
        LoggerHelper.MirrorToConsole = false;
        LoggerHelper.Clock = () => _now;
        LoggerHelper.Warning("early");
        Init();
        LoggerHelper.Error("later");

        Assert.Empty(ConsoleLines());
        // Turning the console off does not lose early lines; they are still held for the file.
        Assert.Equal(new[] { "start.....", Stamp + " [WARNING]: early", Stamp + " [ERROR]: later" }, LogLines());
    }

    [Fact]
    public void WriteFailures_WithoutMirroring_AreReportedOnce()
    {
        LoggerHelper.MirrorToConsole = false;
        var logStream = new FailingStream();
        Assert.True(LoggerHelper.Initialize(_dataDir, () => _now,
            path => Path.GetFileName(path) == "log_20240305.txt" ? logStream : new MemoryStream(), LogWriter.DailyLimitBytes));
        logStream.Fail = true;
        for (var i = 0; i < 5; i++) LoggerHelper.Info("lost " + i);

        // Turning mirroring off silences ordinary lines but not the report of a failing disk. Five
        // lines fail, and the one report names the first.
        var console = ConsoleLines();
        Assert.Single(console);
        Assert.Contains("lost 0", console[0].Text);
    }

    [Fact]
    public void ADaysFile_StopsAtItsLimit_WithOneClosingLine_CountingEarlierRuns()
    {
        // An earlier run of the same day already wrote most of the allowance.
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        // These 900 characters count towards the limit of 2048. A line takes about 40 bytes, so
        // some 28 of the 100 lines fit after them.
        File.WriteAllText(LogFile, new string('x', 900) + NL);
        Init(dailyLimit: 2048);
        for (var i = 0; i < 100; i++) LoggerHelper.Info("line " + i);
        LoggerHelper.Flush();

        var size = new FileInfo(LogFile).Length;
        var lines = LogLines();
        // The closing line may go past the limit, which is why the upper bound has some room.
        Assert.InRange(size, 1800, 2048 + 200);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, LogWriter.LimitLine, 2), lines[^1]);
        Assert.Single(lines, l => l.StartsWith("log file reached", StringComparison.Ordinal));
        Assert.Contains(Stamp + " [INFO]: line 0", lines);
        Assert.DoesNotContain(Stamp + " [INFO]: line 99", lines);
        // The console still sees every line; only the file is capped.
        Assert.Contains(ConsoleLines(), c => c.Text == Stamp + " [INFO]: line 99");
    }

    [Fact]
    public void RepeatedDiagnostics_StopAfterTheLimit_WithOneNote_PerKind()
    {
        Init();
        LoggerHelper.HookEngineLog();
        // Kinds of this test alone: games in other tests count theirs at the same time.
        var kind = "repeat-" + Guid.NewGuid().ToString("N");
        var other = "other-" + Guid.NewGuid().ToString("N");
        for (var i = 0; i < 100; i++)
        {
            if (EngineLog.Allow(kind)) EngineLog.Info(kind + ":False");
            // Stops at three, below the limit, to show that the flood of the first kind does not
            // use up the allowance of another.
            if (i < 3 && EngineLog.Allow(other)) EngineLog.Info(other + " " + i);
        }

        var lines = LogLines();
        Assert.Equal(EngineLog.RepeatLimit, lines.Count(l => l.EndsWith("[INFO]: " + kind + ":False", StringComparison.Ordinal)));
        // The note is written once, although many calls are turned away after it.
        Assert.Single(lines, l => l.Contains(kind + ": " + EngineLog.RepeatLimit + " lines written, further ones are left out"));
        Assert.Equal(3, lines.Count(l => l.Contains("[INFO]: " + other + " ")));
    }

    [Theory]
    [InlineData("Block_Red", "Block_Red")]
    [InlineData(null, "")]
    public void Quote_KeepsShortText(string? text, string quoted) => Assert.Equal(quoted, EngineLog.Quote(text));

    [Fact]
    public void Quote_CutsLongTextAndGivesItsLength()
    {
        var tag = new string('q', 100_000);
        var quoted = EngineLog.Quote(tag);
        // The length given is that of the whole text, not of the part cut off, and it has no
        // thousands separator.
        Assert.Equal(new string('q', EngineLog.QuoteLimit) + "... (100000 characters)", quoted);
    }

    /// <summary>A file whose disk can be made to fail on demand.</summary>
    private sealed class FailingStream : Stream
    {
        private readonly MemoryStream _inner = new();
        public bool Fail;
        /// <summary>
        /// Reads a copy of the bytes written so far, which stays possible although the stream
        /// itself cannot be read.
        /// </summary>
        public string Written => System.Text.Encoding.UTF8.GetString(_inner.ToArray());

        /// <summary>
        /// Forwards to the span overload so that both ways of writing meet the same failure switch.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Throws before storing anything, so a failed write leaves no partial line.
            if (Fail) throw new IOException("disk full");
            _inner.Write(buffer);
        }
        /// <summary>
        /// Fails too, so a writer that buffers its text still meets the error when it flushes.
        /// </summary>
        public override void Flush() { if (Fail) throw new IOException("disk full"); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

using Tessel;
using Tessel.App;
using Tessel.Platform;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;

StartupTimeline.Mark("main");
NativeHeap.Configure();
// Before any other thread: the driver's environment is the process's own.
SoftwareRasterizer.LimitThreads();
if (args.Length > 0 && args[0] == "prefs")
    return PrefsCommand.Run(args[1..], Console.Out, Console.Error, AppOptions.DefaultDataDir());
if (args.Length > 0 && args[0] == "stats")
    return StatsCommand.Run(args[1..], Console.Out, Console.Error, AppOptions.DefaultDataDir());
if (args.Length > 0 && args[0] == "icon")
    return IconCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "sounds")
    return SoundExport.Run(args[1..], Console.Out, Console.Error);

var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine("tessel: " + error);
    Console.Error.Write(AppOptions.Usage);
    return 2;
}
// Answered before the data folder is touched, so asking for help creates nothing on disk.
if (options.Help)
{
    Console.Out.Write(AppOptions.Usage);
    return 0;
}

string? replayText = null;
if (options.Replay != null && !ReplayScene.TryReadRecord(options.Replay, Console.In, out replayText, out var replayError))
{
    Console.Error.WriteLine("tessel: " + replayError);
    return 2;
}

var dataDir = Path.GetFullPath(options.DataDir ?? AppOptions.DefaultDataDir());
// The window opens on this thread first of all; the rest is made beside it.
var start = AppStart.Begin(options, dataDir);
// A folder refused is told first (a second copy steps aside even without a display); else null.
int? FolderRefused() => start.folder.Result is { held: false } refused ? refused.Report(Console.Error) : null;
// Opened on first use (a game ends, the statistics open) on the same file, in its own table.
var history = new Lazy<GameHistory>(() => GameHistory.Open(dataDir, AppStart.Complain));
var runtimeTask = start.runtime;

var hostOptions = new RaylibHostOptions
{
    Width = 540,
    Height = 960,
    Scale = options.Scale,
    Frames = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
    Title = "Tessel",
    WindowStatePath = Path.Combine(dataDir, WindowState.FileName),
    RestoreWindow = !options.ScaleGiven,
    Icon = start.icon,
    IconSize = IconCommand.WindowIconSize,
    // Named here so the fonts need not wait for the assets to be opened on the start-up thread.
    FontPath = Path.Combine(AssetStore.DefaultRoot(), "fonts", UiBuilder.FontName + ".ttf"),
    GlyphTexts = StartTexts(),
    ShowWhen = start.folderHeld,
    BeforeWindow = start.WaitForLogHook,
    RaiseRequested = () =>
    {
        if (start.folder.Result.raise?.Poll() != true) return false;
        LoggerHelper.Info("window brought to the front: the game was started again");
        return true;
    },
    ProcessEndsAfter = true,
    FailStart = reason =>
    {
        if (FolderRefused() is int refused) Environment.Exit(refused);
        Console.Error.WriteLine("tessel: cannot open a window: " + reason);
        Environment.Exit(4);
    },
};

int? endWith = null;
try
{
    var code = RaylibHost.Run(runtimeTask, hostOptions, () =>
    {
        GameBootstrap.Build(runtimeTask.Result, options.Mode, options.OpenScreen, start.ads.Result, completeFirstFrame: true, history: history);
        if (options.Signals) new GameObject(nameof(ReadySignals)).AddComponent<ReadySignals>();
        if (replayText != null) ReplayScene.OpenAtStart(replayText);
    });
    if (code == RaylibHost.NotShown) return FolderRefused() ?? 3;
    LoggerHelper.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "first frame {0:0.000} s after process start; {1:0} bytes allocated per steady frame, {3} young collections; {2}",
        RaylibHost.frameStats.firstFrameEndTicks == 0 ? double.NaN : StartupTimeline.SecondsSinceProcessStart(RaylibHost.frameStats.firstFrameEndTicks),
        RaylibHost.SteadyBytesPerFrame, RaylibHost.frameStats, RaylibHost.youngCollections));
    LoggerHelper.Info("start-up: " + StartupTimeline.Describe());
    endWith = code;
    return code;
}
catch (RaylibStartException e)
{
    if (FolderRefused() is int refused) return refused;
    Console.Error.WriteLine("tessel: " + e.Message);
    return 4;
}
finally
{
    try { runtimeTask.Wait(); } catch (AggregateException) { }
    if (runtimeTask.IsCompletedSuccessfully && start.folder.Result.held)
    {
        runtimeTask.Result.Quit();
        runtimeTask.Result.prefs.Dispose();
    }
    if (history.IsValueCreated) history.Value.Dispose();
    LoggerHelper.DeleteLogs();
    LoggerHelper.Shutdown();
    // The window is gone and everything is written: nothing is left that the exit handlers would do for the player.
    // The folder's lock goes with the process.
    if (endWith is int exitCode) RaylibHost.EndProcess(exitCode);
    start.DisposeSignals();
    start.folder.Result.Dispose();
}

// The texts the game may show from the start, read on the fonts' thread once the assets are known.
IEnumerable<string> StartTexts()
{
    var texts = GameTexts.ForStart(start.assets, compliance: options.AntiAddiction || options.RequireNameCheck,
        () => start.prefs.Result is var p && p.HasKey(LocalizationManager.CurrentLangKey) ? p.GetString(LocalizationManager.CurrentLangKey) : null,
        new DesktopAppInfo().systemLanguage);
    foreach (var text in texts) yield return text;
}

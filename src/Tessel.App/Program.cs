using Tessel;
using Tessel.App;
using Tessel.Platform;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;

StartupTimeline.Mark("main");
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
// The window opens on this thread first of all. The data folder is made and locked beside it,
// nothing in the folder is opened before the lock is held, and a refused folder ends the run
// before the window is shown.
var folderTask = Task.Run(() =>
{
    var claim = DataFolderClaim.Take(dataDir);
    StartupTimeline.Mark("lock");
    return claim;
});
// A folder refused is told first (a second copy steps aside even without a display); else null.
int? FolderRefused() => folderTask.Result is { held: false } refused ? refused.Report(Console.Error) : null;

LoggerHelper.MirrorToConsole = options.Verbose;
// Lines logged before the log file opens wait for it.
LoggerHelper.HookEngineLog();

// The log, the store, the runtime and the ad set-up are made beside the window, and nothing reads
// them before the tasks below hand them over.
EngineRuntime? runtime = null;
var quitAsked = 0;
// A terminal's Ctrl+C or a session ending asks the game to quit between frames, so the quit
// hooks still write a pending save and the store commits. A signal before the runtime exists
// is kept for it.
void AskQuit()
{
    Interlocked.Exchange(ref quitAsked, 1);
    if (Volatile.Read(ref runtime) is { } current) current.quitRequested = true;
}
var signalsTask = Task.Run(() => new[]
{
    System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; AskQuit(); }),
    System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; AskQuit(); }),
});

var assets = new AssetStore(AssetStore.DefaultRoot());
// Read beside the store's opening; the scene build takes each record once it is in.
_ = Task.Run(() => { StartupSettings.Read(assets); StartupTimeline.Mark("settings"); });
_ = folderTask.ContinueWith(folder =>
{
    if (!folder.Result.held) return;
    LoggerHelper.Initialize(dataDir);
    StartupTimeline.Mark("logger");
}, TaskScheduler.Default);
var prefsTask = folderTask.ContinueWith(folder =>
{
    folder.Result.Held();
    var store = PreferenceStoreFactory.Open(dataDir, message =>
    {
        Console.Error.WriteLine("tessel: " + message);
        LoggerHelper.Error(message);
    });
    StartupTimeline.Mark("prefs");
    return store;
}, TaskScheduler.Default);
// Opened on first use (a game ends, the statistics open) on the same file, in its own table.
var history = new Lazy<GameHistory>(() => GameHistory.Open(dataDir, message =>
{
    Console.Error.WriteLine("tessel: " + message);
    LoggerHelper.Error(message);
}));
var runtimeTask = Task.Run(() =>
{
    // The scene build starts while the store opens; its first read of a preference waits for it.
    var prefs = new OpeningPreferenceStore(prefsTask);
    var version = typeof(AppOptions).Assembly.GetName().Version;
    var appInfo = new DesktopAppInfo { version = version == null ? "1.0" : version.Major + "." + version.Minor };
    var made = new EngineRuntime(new SystemClock(), null, prefs, assets, null, appInfo) { dataPath = dataDir };
    made.MakeCurrent();
    AndroidUtil.Configure(options.AntiAddiction, options.RequireNameCheck);
    Interlocked.Exchange(ref runtime, made);
    if (Volatile.Read(ref quitAsked) != 0) made.quitRequested = true;
    StartupTimeline.Mark("runtime");
    return made;
});
var adTask = Task.Run(() =>
{
    var adConfig = HouseAdConfig.FromEnvironment(message =>
    {
        Console.Error.WriteLine("tessel: " + message);
        LoggerHelper.Error(message);
    });
    if (Environment.GetEnvironmentVariable(HouseAdConfig.EnvironmentVariable) != null) LoggerHelper.Info("house ads: " + adConfig);
    return new HouseAdNetwork(adConfig, new StopwatchAdClock());
});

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
    Icon = Task.Run(() => AppIcon.Paint(IconCommand.WindowIconSize)),
    IconSize = IconCommand.WindowIconSize,
    FontPath = assets.GetFont(UiBuilder.FontName).path,
    GlyphTexts = GameTexts.ForStart(assets, compliance: options.AntiAddiction || options.RequireNameCheck,
        () => prefsTask.Result is var p && p.HasKey(LocalizationManager.CurrentLangKey) ? p.GetString(LocalizationManager.CurrentLangKey) : null,
        new DesktopAppInfo().systemLanguage),
    ShowWhen = folderTask.ContinueWith(folder => folder.Result.held, TaskScheduler.Default),
    RaiseRequested = () =>
    {
        if (folderTask.Result.raise?.Poll() != true) return false;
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
        GameBootstrap.Build(runtimeTask.Result, options.Mode, options.OpenScreen, adTask.Result, completeFirstFrame: true, history: history);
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
    if (runtimeTask.IsCompletedSuccessfully && folderTask.Result.held)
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
    foreach (var registration in signalsTask.Result) registration.Dispose();
    folderTask.Result.Dispose();
}

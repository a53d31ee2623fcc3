using Tessel;
using Tessel.App;
using Tessel.Platform;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;

if (args.Length > 0 && args[0] == "prefs")
    return PrefsCommand.Run(args[1..], Console.Out, Console.Error, AppOptions.DefaultDataDir());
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

var dataDir = Path.GetFullPath(options.DataDir ?? AppOptions.DefaultDataDir());
try { Directory.CreateDirectory(dataDir); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("tessel: cannot use the data folder " + dataDir + ": " + e.Message);
    return 3;
}

DataFolderLock? folderLock;
try { folderLock = DataFolderLock.TryAcquire(dataDir); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("tessel: cannot use the data folder " + dataDir + ": " + e.Message);
    return 3;
}
if (folderLock == null)
{
    Console.Error.WriteLine("tessel: the game is already running on the data folder " + dataDir + "; close it first or pass another --data-dir");
    return 5;
}
using var heldLock = folderLock;

LoggerHelper.MirrorToConsole = options.Verbose;
LoggerHelper.Initialize(dataDir);
LoggerHelper.HookEngineLog();
var prefs = PreferenceStoreFactory.Open(dataDir, message =>
{
    Console.Error.WriteLine("tessel: " + message);
    LoggerHelper.Error(message);
});

var assets = new AssetStore(AssetStore.DefaultRoot());
var version = typeof(AppOptions).Assembly.GetName().Version;
var appInfo = new DesktopAppInfo { version = version == null ? "1.0" : version.Major + "." + version.Minor };
var runtime = new EngineRuntime(new SystemClock(), null, prefs, assets, null, appInfo) { dataPath = dataDir };
runtime.MakeCurrent();
AndroidUtil.Configure(options.AntiAddiction, options.RequireNameCheck);

// A terminal's Ctrl+C or a session ending asks the game to quit between frames, so the quit
// hooks still write a pending save and the store commits.
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; runtime.quitRequested = true; });
using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; runtime.quitRequested = true; });

var adConfig = HouseAdConfig.FromEnvironment(message =>
{
    Console.Error.WriteLine("tessel: " + message);
    LoggerHelper.Error(message);
});
if (Environment.GetEnvironmentVariable(HouseAdConfig.EnvironmentVariable) != null) LoggerHelper.Info("house ads: " + adConfig);
var adNetwork = new HouseAdNetwork(adConfig, new StopwatchAdClock());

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
    Icon = AppIcon.Paint(IconCommand.WindowIconSize),
    IconSize = IconCommand.WindowIconSize,
    FontPath = assets.GetFont(UiBuilder.FontName).path,
    GlyphTexts = GameTexts.All(assets),
    FailStart = reason =>
    {
        Console.Error.WriteLine("tessel: cannot open a window: " + reason);
        Environment.Exit(4);
    },
};

try
{
    var beforeWindow = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
    var code = RaylibHost.Run(runtime, hostOptions, () =>
    {
        GameBootstrap.Build(runtime, options.Mode, options.OpenScreen, adNetwork, completeFirstFrame: true);
        if (options.Signals) new GameObject(nameof(ReadySignals)).AddComponent<ReadySignals>();
    });
    LoggerHelper.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "first frame {0:0.000} s after process start; {1:0} bytes allocated per steady frame; {2}", beforeWindow + RaylibHost.firstFrameSeconds, RaylibHost.SteadyBytesPerFrame, RaylibHost.frameStats));
    return code;
}
catch (RaylibStartException e)
{
    Console.Error.WriteLine("tessel: " + e.Message);
    return 4;
}
finally
{
    runtime.Quit();
    prefs.Dispose();
    LoggerHelper.DeleteLogs();
    LoggerHelper.Shutdown();
}

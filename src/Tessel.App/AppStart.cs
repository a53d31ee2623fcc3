using System.Runtime.InteropServices;
using Tessel.Engine;
using Tessel.Engine.Storage;
using Tessel.Platform;

namespace Tessel.App;

/// <summary>
/// What the window does not need, made on a thread of its own while the window opens on the main
/// one: the hook that sends engine lines to the log, the data folder's lock (the log and the store
/// open only once it is held), the signal hooks, the settings, the runtime, the ad set-up and the
/// window icon. Starting a thread and the thread pool alone costs milliseconds, which the window's
/// thread would otherwise spend before it even asks for a window.
/// </summary>
internal sealed class AppStart
{
    private readonly AppOptions _options;
    private readonly string _dataDir;
    private readonly TaskCompletionSource<DataFolderClaim> _folder = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // A completion source of its own rather than a continuation of the claim: its bool instantiation is compiled ahead.
    private readonly TaskCompletionSource<bool> _folderHeld = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<EngineRuntime> _runtime = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<AppStart> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<byte[]> _icon = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ManualResetEventSlim _logHooked = new();
    private EngineRuntime? _made;
    private int _quitAsked;
    private Task<IPreferenceStore>? _prefs;
    private Task<HouseAdNetwork>? _ads;
    private AssetStore? _assets;
    private PosixSignalRegistration[] _signals = [];

    private AppStart(AppOptions options, string dataDir)
    {
        _options = options;
        _dataDir = dataDir;
    }

    /// <summary>Starts the thread and returns at once.</summary>
    public static AppStart Begin(AppOptions options, string dataDir)
    {
        var start = new AppStart(options, dataDir);
        new Thread(start.Run) { IsBackground = true, Name = "start-up" }.Start();
        return start;
    }

    /// <summary>The data folder claimed (held, or why not).</summary>
    public Task<DataFolderClaim> folder => _folder.Task;
    /// <summary>True once the folder's lock is held; false when it was refused.</summary>
    public Task<bool> folderHeld => _folderHeld.Task;
    /// <summary>The runtime, made beside the store's opening; its first read of a preference waits for the store.</summary>
    public Task<EngineRuntime> runtime => _runtime.Task;
    public Task<byte[]> icon => _icon.Task;
    /// <summary>The store (waits for the tasks to be started, not for the store to open).</summary>
    public Task<IPreferenceStore> prefs => _started.Task.GetAwaiter().GetResult()._prefs!;
    public Task<HouseAdNetwork> ads => _started.Task.GetAwaiter().GetResult()._ads!;
    public AssetStore assets => _started.Task.GetAwaiter().GetResult()._assets!;

    /// <summary>Waits until engine lines go to the game's log (before the window library may report any).</summary>
    public void WaitForLogHook() => _logHooked.Wait();

    /// <summary>
    /// A terminal's Ctrl+C or a session ending asks the game to quit between frames, so the quit
    /// hooks still write a pending save and the store commits. A signal before the runtime exists
    /// is kept for it.
    /// </summary>
    private void AskQuit()
    {
        Interlocked.Exchange(ref _quitAsked, 1);
        if (Volatile.Read(ref _made) is { } current) current.quitRequested = true;
    }

    private void Run()
    {
        try
        {
            LoggerHelper.MirrorToConsole = _options.Verbose;
            // Lines logged before the log file opens wait for it.
            LoggerHelper.HookEngineLog();
            _logHooked.Set();
            // Nothing in the folder is opened before its lock is held; a refused folder ends the
            // run before the window is shown.
            var claiming = Task.Run(() =>
            {
                try
                {
                    var claim = DataFolderClaim.Take(_dataDir);
                    StartupTimeline.Mark("lock");
                    _folder.SetResult(claim);
                    _folderHeld.SetResult(claim.held);
                    return claim;
                }
                catch (Exception e)
                {
                    _folder.TrySetException(e);
                    _folderHeld.TrySetException(e);
                    throw;
                }
            });
            _signals =
            [
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; AskQuit(); }),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; AskQuit(); }),
            ];
            var assets = _assets = new AssetStore(AssetStore.DefaultRoot());
            // Read beside the store's opening; the scene build takes each record once it is in.
            _ = Task.Run(() => { StartupSettings.Read(assets); StartupTimeline.Mark("settings"); });
            _ = claiming.ContinueWith(folder =>
            {
                if (!folder.Result.held) return;
                LoggerHelper.Initialize(_dataDir);
                StartupTimeline.Mark("logger");
            }, TaskScheduler.Default);
            var prefs = _prefs = claiming.ContinueWith(folder =>
            {
                folder.Result.Held();
                var store = PreferenceStoreFactory.Open(_dataDir, Complain);
                StartupTimeline.Mark("prefs");
                return store;
            }, TaskScheduler.Default);
            _ads = Task.Run(() =>
            {
                var adConfig = HouseAdConfig.FromEnvironment(Complain);
                if (Environment.GetEnvironmentVariable(HouseAdConfig.EnvironmentVariable) != null) LoggerHelper.Info("house ads: " + adConfig);
                return new HouseAdNetwork(adConfig, new StopwatchAdClock());
            });
            _started.SetResult(this);

            var version = typeof(AppOptions).Assembly.GetName().Version;
            var appInfo = new DesktopAppInfo { version = version == null ? "1.0" : version.Major + "." + version.Minor };
            var made = new EngineRuntime(new SystemClock(), null, new OpeningPreferenceStore(prefs), assets, null, appInfo) { dataPath = _dataDir };
            made.MakeCurrent();
            AndroidUtil.Configure(_options.AntiAddiction, _options.RequireNameCheck);
            Interlocked.Exchange(ref _made, made);
            if (Volatile.Read(ref _quitAsked) != 0) made.quitRequested = true;
            StartupTimeline.Mark("runtime");
            _runtime.SetResult(made);

            // Wanted only once the window is open.
            _icon.SetResult(AppIcon.Paint(IconCommand.WindowIconSize));
        }
        catch (Exception e)
        {
            // Whoever waits for a part that was not made gets the failure instead of waiting for good.
            _logHooked.Set();
            _folder.TrySetException(e);
            _folderHeld.TrySetException(e);
            _started.TrySetException(e);
            _runtime.TrySetException(e);
            _icon.TrySetException(e);
        }
    }

    /// <summary>A problem with the player's data: one console line and the log.</summary>
    public static void Complain(string message)
    {
        Console.Error.WriteLine("tessel: " + message);
        LoggerHelper.Error(message);
    }

    /// <summary>Removes the signal hooks (once the run is over).</summary>
    public void DisposeSignals()
    {
        foreach (var registration in _signals) registration.Dispose();
    }
}

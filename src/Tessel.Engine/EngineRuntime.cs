namespace Tessel.Engine;

/// <summary>
/// Everything one running game owns: scene, clocks, scheduler, tweens, input, store, assets,
/// audio and (in a window) the renderer. <see cref="Frame"/> runs one frame in the fixed order
/// the game's timings are written against.
/// </summary>
public sealed class EngineRuntime
{
    // Current per flow of control, not per process: each game (a window's, a test's) sees its own
    // runtime, and work it starts (tasks) carries it along, so two games in one process never
    // reach into each other's scene, store or listeners.
    private static readonly AsyncLocal<EngineRuntime?> s_current = new();
    public static EngineRuntime Current => s_current.Value ?? throw new InvalidOperationException("no engine runtime is running");
    public static EngineRuntime? CurrentOrNull => s_current.Value;

    public const float FixedStep = 0.02f;
    /// <summary>A long stall (debugger, window drag) counts as this much game time at most.</summary>
    public const float MaxDeltaTime = 0.25f;

    public readonly Scene scene = new();
    public readonly Scheduler scheduler;
    public readonly Tweener tweens;
    public readonly EventSystem eventSystem;
    public readonly InputState input = new();
    public readonly DrawPass drawPass = new();
    public IWallClock clock;
    public IRandom random;
    public bool randomPinned;
    public IPreferenceStore prefs;
    public AssetStore assets;
    public IAudioDevice audio;
    public IAppInfo appInfo;
    public IRenderer? renderer;
    public string dataPath = "";

    public double gameTime { get; private set; }
    public double unscaledTime { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public long frameCount { get; private set; }
    /// <summary>
    /// Frames run to their end (drawn, in a window). 0 until the first one ends: what is shown
    /// before then, in the first frame's own start-up too, is on the first picture the player sees.
    /// </summary>
    public long framesShown { get; private set; }
    public float timeScale = 1f;
    private double _fixedAccumulator;

    public int screenWidth = 1080, screenHeight = 1920;
    public Rect? safeArea;
    public int targetFrameRate = 60;
    public Canvas? mainCanvas;
    public bool quitRequested, minimizeRequested;
    /// <summary>Text the game put on the clipboard, which the host hands to the system once (null when none is waiting).</summary>
    public string? clipboardRequest;
    /// <summary>What the window shows beside the portrait canvas (a wide or maximised window); null: the host's own colour.</summary>
    public Color? backdropColor;
    public bool paused { get; private set; }
    private bool _quitDone;

    public EngineRuntime(IWallClock? clock = null, IRandom? random = null, IPreferenceStore? prefs = null,
                         AssetStore? assets = null, IAudioDevice? audio = null, IAppInfo? appInfo = null)
    {
        scheduler = new Scheduler(this);
        tweens = new Tweener(this);
        eventSystem = new EventSystem(this);
        this.clock = clock ?? new SystemClock();
        this.random = random ?? new SeededRandom();
        randomPinned = random != null;
        this.prefs = prefs ?? new MemoryPreferenceStore();
        this.assets = assets ?? new AssetStore(AssetStore.DefaultRoot());
        this.audio = audio ?? new HeadlessAudioDevice();
        this.appInfo = appInfo ?? new FakeAppInfo();
    }

    /// <summary>Makes this the runtime the static fronts (Time, PlayerPrefs, ...) speak to, on this flow of control.</summary>
    public EngineRuntime MakeCurrent()
    {
        s_current.Value = this;
        return this;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _owned = new();

    /// <summary>
    /// This runtime's one <typeparamref name="T"/>, made by <paramref name="make"/> on first ask:
    /// what would otherwise be a static (a hook table, the listeners of a static event, a
    /// service made on first use) lives here, so it starts empty with each game and is never shared.
    /// </summary>
    public T Own<T>(Func<T> make) where T : class => (T)_owned.GetOrAdd(typeof(T), static (_, m) => m(), make);

    /// <summary>This runtime's one <typeparamref name="T"/>, made with its plain constructor on first ask.</summary>
    public T Own<T>() where T : class, new() => Own(static () => new T());

    public void Frame(float dt)
    {
        if (s_current.Value != this) MakeCurrent();
        unscaledDeltaTime = Math.Clamp(dt, 0, MaxDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        frameCount++;
        gameTime += deltaTime;
        unscaledTime += unscaledDeltaTime;

        input.BeginFrame(unscaledDeltaTime);
        eventSystem.Dispatch(input);
        RunKeyHandlers();

        _fixedAccumulator += deltaTime;
        var steps = 0;
        while (_fixedAccumulator >= FixedStep - 1e-7 && steps++ < 10)
        {
            _fixedAccumulator -= FixedStep;
            scene.RunFixedUpdates();
        }
        if (steps >= 10) _fixedAccumulator = 0;

        scene.RunUpdates();
        scheduler.Run();
        tweens.Run();
        scene.FlushDestroyed();
        audio.Update();
        CommitPrefs();

        if (renderer != null)
        {
            renderer.BeginFrame(screenWidth, screenHeight);
            try { drawPass.Draw(scene, renderer, screenWidth, screenHeight); }
            catch (Exception e) { EngineLog.Exception(e, "draw pass failed"); }
            renderer.EndFrame();
        }
        framesShown++;
    }

    private readonly List<IKeyHandler> _keyHandlers = new();

    /// <summary>Joins the input step: called each frame after the pointer events, in joining order.</summary>
    public void AddKeyHandler(IKeyHandler handler) { if (!_keyHandlers.Contains(handler)) _keyHandlers.Add(handler); }
    public void RemoveKeyHandler(IKeyHandler handler) => _keyHandlers.Remove(handler);

    private void RunKeyHandlers()
    {
        for (var i = 0; i < _keyHandlers.Count; i++)
        {
            try { _keyHandlers[i].OnKeys(input); }
            catch (Exception e) { EngineLog.Exception(e, "key handler failed"); }
        }
    }

    /// <summary>Makes pending preference changes durable now (every frame does it too); a failure is logged.</summary>
    public void CommitPrefs()
    {
        try { prefs.Commit(); }
        catch (Exception e) { EngineLog.Exception(e, "preference commit failed"); }
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        scene.Broadcast(b => b.RunOnApplicationPause(value), "OnApplicationPause");
        CommitPrefs();
    }

    /// <summary>Runs the quitting hooks once and commits the store.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        scene.Broadcast(static b => b.RunOnApplicationQuit(), "OnApplicationQuit");
        CommitPrefs();
    }

    /// <summary>Changes the screen size (pixels) and refits every canvas.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width == screenWidth && height == screenHeight) return;
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
        foreach (var root in scene.roots) root.gameObject.GetComponent<Canvas>()?.Refit();
        if (mainCanvas != null) scene.rootSize = mainCanvas.size;
    }

    /// <summary>Tear-down for tests: destroys the scene and forgets the runtime.</summary>
    public void Shutdown()
    {
        scene.Clear();
        scheduler.Clear();
        tweens.Clear();
        if (s_current.Value == this) s_current.Value = null;
    }
}

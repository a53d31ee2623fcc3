using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Runs an <see cref="EngineRuntime"/> in a raylib window: input in, one engine frame, drawing,
/// then its own frame pacing that keeps polling input while it waits.
/// </summary>
public static class RaylibHost
{
    public const string DefaultFontFile = "wqy-microhei.ttf";

    /// <summary>What <see cref="Run(Task{EngineRuntime}, RaylibHostOptions, Action)"/> returns when <see cref="RaylibHostOptions.ShowWhen"/> said no: no frame was run.</summary>
    public const int NotShown = -1;

    /// <summary>Seconds from <see cref="Run"/> being called to the end of the first drawn frame (for diagnostics).</summary>
    public static double firstFrameSeconds { get; private set; }

    // After start-up settles: how much the main thread allocates per frame, for the quit log.
    private const int SteadyFrom = 180;
    // Start-up leaves its garbage (scene building, language files, texture recipes) in memory the
    // collector has committed and, with nothing allocated per frame, would keep for good: it is
    // collected once the first screen is complete.
    private const int CollectStartupAt = 3;
    // While frames are drawn the C heap keeps what the driver and its threads freed (3-4 MiB in a
    // minute of play) and glibc does not trim it by itself: its free pages go back every ten
    // seconds of frames in which something was drawn. A young collection here was tried and made
    // the collector commit more, not less.
    private const int TrimEvery = 600;
    private static long s_presentedAtTrim;
    // The collector's young budget here is about 16 MiB, so the little that play allocates (tweens,
    // texts, the arrays a component lookup returns: some 300 KiB a minute) went into fresh pages
    // for a quarter of an hour before its first collection, and the resident set grew by all of
    // it. Once this much is allocated a young collection lets those pages be used again: it is
    // checked with the trim, and costs a fraction of a millisecond with a heap this small.
    private const long CollectYoungAfter = 256 * 1024;
    private static long s_allocatedAtCollect;
    /// <summary>Young collections that play's allocations called for since the start (for the quit log).</summary>
    public static int youngCollections { get; private set; }
    private static long steadyStartBytes;
    private static long steadyFrames;

    /// <summary>Bytes the main thread allocated per frame after the first three seconds (0 when the run was shorter).</summary>
    public static double SteadyBytesPerFrame =>
        steadyFrames > 0 ? (GC.GetAllocatedBytesForCurrentThread() - steadyStartBytes) / (double)steadyFrames : 0;
    /// <summary>What the last run measured about its own frames (start-up and stalls), for the quit log.</summary>
    public static FrameStats frameStats { get; private set; } = new();
    /// <summary>Whether the last run saw every button event (false: per-poll state, see <see cref="RaylibInput"/>).</summary>
    public static bool exactPointerEvents { get; private set; }

    /// <summary>
    /// Opens the window, calls <paramref name="buildScene"/> once the renderer and text measurer are
    /// in place, and runs frames until the window closes, the game quits or <see cref="RaylibHostOptions.Frames"/>
    /// frames have run. Returns the exit code: 0, or 1 when the requested screenshot could not be written. Throws <see cref="RaylibStartException"/> when no window can be opened.
    /// </summary>
    public static int Run(EngineRuntime runtime, RaylibHostOptions options, Action buildScene) =>
        Run(Task.FromResult(runtime), options, buildScene);

    /// <summary>
    /// As <see cref="Run(EngineRuntime, RaylibHostOptions, Action)"/> for a runtime still being made
    /// (its store opening, say): this thread opens the window at once. The runtime, the fonts, the
    /// audio device and <paramref name="buildScene"/> are waited for on worker threads beside it
    /// (they need no window: glyph atlases and sprite pixels are uploaded at first use); the window
    /// thread waits for them before the first frame.
    /// </summary>
    public static int Run(Task<EngineRuntime> runtimeTask, RaylibHostOptions options, Action buildScene)
    {
        var started = Stopwatch.StartNew();
        // Loading raylib first gives a caller's threads, started just before, the time to start the thread pool.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        SoftwareRasterizer.LimitThreads();
        // The display is asked while the rest is set up here; its answer is awaited just before the window is.
        var why = "";
        var probeTask = Task.Run(() => DisplayProbe.Open(out why));
        options.BeforeWindow?.Invoke();
        var scale = options.Scale > 0 ? options.Scale : 1f;
        var width = Math.Max(90, (int)MathF.Round(options.Width * scale));
        var height = Math.Max(160, (int)MathF.Round(options.Height * scale));
        var placement = new WindowPlacement(options.WindowStatePath, options.RestoreWindow, width, height);
        (width, height) = placement.openSize(width, height);

        var previousMeasurer = Text.measurer;
        IRenderer? previousRenderer = null;
        IAudioDevice? previousAudio = null;
        var swapped = false; // the worker put the window's renderer and sound on the runtime
        RaylibRenderer? renderer = null;
        RaylibInput? input = null;
        var windowOpen = false;
        using var windowTried = new ManualResetEventSlim();

        if (options.PointerHook) GlfwEventHook.Prepare();
        // Work that needs no window runs beside its creation: the font atlases (uploaded at first
        // use), the audio device, then the scene and the pixels of what it shows first.
        var fontTask = Task.Run(() =>
        {
            // The shipped font is looked for beside the assets only when none was given.
            var fontPath = FindFont(options.FontPath, () => runtimeTask.Result.assets.root);
            var lib = new FontLibrary(fontPath, options.GlyphTexts, quietFallback: true);
            StartupTimeline.Mark("fonts");
            if (!lib.defaultFace.isBuiltIn) return lib;
            // raylib's built-in font exists only once the window does; this time say why it is used.
            lib.Dispose();
            windowTried.Wait();
            return new FontLibrary(fontPath, options.GlyphTexts);
        });
        // A runtime still being made is taken to want it; one with a device of its own keeps that.
        var audioTask = options.Audio && (!runtimeTask.IsCompletedSuccessfully || runtimeTask.Result.audio is HeadlessAudioDevice)
            ? Task.Run(() => { var d = (RaylibAudioDevice?)new RaylibAudioDevice(); StartupTimeline.Mark("audio"); return d; })
            : Task.FromResult<RaylibAudioDevice?>(null);
        Task? worker = null, stateSaved = null;
        var leaveToExit = false;
        try
        {
            // raylib carries on after a failed platform start and crashes in its GL set-up, so make
            // sure a display answers before asking it for a window. The probe's connection stays
            // open until the window has its own (see DisplayProbe).
            using (probeTask.GetAwaiter().GetResult() ?? throw new RaylibStartException("cannot open a window: " + why))
            {
                worker = Task.Run(() =>
                {
                    var runtime = runtimeTask.Result;
                    // Before the scene is built: pieces take the mouse's hold offset when they are made.
                    runtime.input.pointerIsMouse = true;
                    previousRenderer = runtime.renderer;
                    previousAudio = runtime.audio;
                    swapped = true;
                    if (runtime.audio is HeadlessAudioDevice && audioTask.Result is { } device) runtime.audio = device;
                    renderer = new RaylibRenderer(fontTask) { barColor = options.BarColor };
                    runtime.renderer = renderer;
                    Text.measurer = new RaylibTextMeasurer(fontTask);
                    runtime.MakeCurrent();
                    var vp = PortraitViewport.Fit(width, height);
                    runtime.SetScreenSize(vp.width, vp.height);
                    StartupTimeline.Mark("scene start");
                    buildScene();
                    StartupTimeline.Mark("scene built");
                    // What the build stored is written beside the pixels' preparation rather than in the first frame.
                    var commit = Task.Run(runtime.CommitPrefs);
                    renderer.PrepareVisible(runtime.scene);
                    commit.Wait();
                    StartupTimeline.Mark("scene prepared");
                    // The first frame's shader compiling is the process's peak in memory, and the
                    // garbage of the scene's building lay under it (some 3 MiB): it goes now,
                    // beside the window's creation, and its pages back to the system. The C heap
                    // is not trimmed here: the trim takes the allocator's lock, which the window's
                    // creation waits on.
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    StartupTimeline.Mark("garbage collected");
                });
                // Decided already (it usually is by now): no window at all.
                if (options.ShowWhen is { IsCompleted: true } decided && !decided.GetAwaiter().GetResult()) return NotShown;
                // Always-run: raylib would otherwise block inside WindowShouldClose while minimised.
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (options.ShowWhen != null ? ConfigFlags.HiddenWindow : 0));
                WindowStartGuard.fail = options.FailStart;
                StartupTimeline.Mark("window asked");
                WindowStartGuard.InitWindow(width, height, options.Title);
                StartupTimeline.Mark("window");
            }
            windowTried.Set();
            if (!Raylib.IsWindowReady())
            {
                var display = Environment.GetEnvironmentVariable("DISPLAY");
                var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
                throw new RaylibStartException("cannot open a " + width + "x" + height + " window: no display or no OpenGL 3.3 (DISPLAY=" +
                    (string.IsNullOrEmpty(display) ? "unset" : display) + (string.IsNullOrEmpty(wayland) ? "" : ", WAYLAND_DISPLAY=" + wayland) + ")");
            }
            windowOpen = true;
            if (options.ShowWhen != null)
            {
                if (!options.ShowWhen.GetAwaiter().GetResult()) return NotShown;
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetWindowMinSize(90, 160);
            if (options.Icon?.Result is { } icon) RaylibImages.SetWindowIcon(icon, options.IconSize);
            placement.AfterOpen(options.Width, options.Height, scale);
            // The input hooks go in while the scene may still be building (no events arrive before the loop polls).
            var rt = runtimeTask.GetAwaiter().GetResult();
            input = new RaylibInput(rt.input, options.PointerHook);
            exactPointerEvents = input.exactEvents;
            if (!input.exactEvents) EngineLog.Warning("quick taps may be missed: " + input.hookProblem);

            // A failure on the worker surfaces here as it would have on this thread.
            worker.GetAwaiter().GetResult();
            _ = fontTask.Result;
            rt.MakeCurrent();
            ApplyViewport(rt, renderer!, input);
            StartupTimeline.Mark("loop");
            var code = Loop(rt, options, renderer!, input, placement, started);
            stateSaved = placement.Save();
            // Gone from the screen at once (its place and size are read already); what is left is
            // saving, which the player need not watch. A full-screen window is closed properly.
            leaveToExit = options.ProcessEndsAfter && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (leaveToExit) Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            return code;
        }
        finally
        {
            windowTried.Set();
            // Nothing is torn down while the workers may still be busy.
            try { worker?.Wait(); } catch (AggregateException) { }
            try { audioTask.Wait(); } catch (AggregateException) { }
            try { fontTask.Wait(); } catch (AggregateException) { }
            try { runtimeTask.Wait(); } catch (AggregateException) { }
            input?.Dispose();
            Text.measurer = previousMeasurer;
            var ownedAudio = audioTask.IsCompletedSuccessfully ? audioTask.Result : null;
            if (swapped)
            {
                var rt = runtimeTask.Result;
                rt.renderer = previousRenderer;
                if (ownedAudio != null && rt.audio == ownedAudio) rt.audio = previousAudio!;
            }
            if (!leaveToExit)
            {
                ownedAudio?.Dispose();
                renderer?.Dispose();
                if (fontTask.IsCompletedSuccessfully) fontTask.Result.Dispose();
                if (windowOpen) Raylib.CloseWindow();
            }
            // Left for the process's end to wait for, beside the rest of the saving.
            if (leaveToExit) s_pendingWrites = stateSaved;
            else stateSaved?.Wait();
        }
    }

    private static int Loop(EngineRuntime runtime, RaylibHostOptions options, RaylibRenderer renderer, RaylibInput input, WindowPlacement placement, Stopwatch started)
    {
        var frames = 0;
        var last = Raylib.GetTime();
        var next = last;
        var minimised = false;
        var stats = frameStats = new FrameStats();
        var handCursor = false;
        while (true)
        {
            var frameStart = Stopwatch.GetTimestamp();
            // Each tick starts with the window showing the frame drawn last.
            var waited = renderer.HandOver(ulong.MaxValue);
            input.Pump();
            if (input.closeRequested || runtime.quitRequested) break;
            if (runtime.minimizeRequested)
            {
                runtime.minimizeRequested = false;
                Raylib.MinimizeWindow();
            }
            if (options.RaiseRequested?.Invoke() == true)
            {
                if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
                Raylib.SetWindowFocused();
            }
            if (runtime.clipboardRequest is { } copied)
            {
                runtime.clipboardRequest = null;
                Raylib.SetClipboardText(copied);
            }
            placement.Frame(input.fullScreenRequested);
            input.fullScreenRequested = false;
            var nowMin = Raylib.IsWindowMinimized();
            if (nowMin != minimised) { minimised = nowMin; runtime.SetPaused(minimised); }

            renderer.barColor = runtime.backdropColor ?? options.BarColor;
            ApplyViewport(runtime, renderer, input);
            var now = Raylib.GetTime();
            var dt = (float)(now - last);
            last = now;
            frames++;
            var lastFrame = options.Frames is int n && frames >= n;
            if (lastFrame && options.ScreenshotPath != null) renderer.screenshotPath = Path.GetFullPath(options.ScreenshotPath);

            // The opening frames reach the window inside their tick, so the start-up times say when
            // the player sees them; later ones are handed over while the loop waits.
            if (frames > FrameStats.Opening) renderer.handOverLater = true;
            runtime.Frame(dt); // draws; raylib polls events at the end of drawing
            // The hand over what can be pressed, as a desktop program shows it.
            var wantHand = runtime.eventSystem.hovered != null;
            if (wantHand != handCursor)
            {
                handCursor = wantHand;
                Raylib.SetMouseCursor(wantHand ? MouseCursor.PointingHand : MouseCursor.Default);
            }
            input.Pump();
            if (frames == 1)
            {
                firstFrameSeconds = started.Elapsed.TotalSeconds;
                StartupTimeline.Mark("frame 1");
            }
            if (frames == CollectStartupAt) CollectStartupGarbage();
            if (frames % TrimEvery == 0)
            {
                TrimAfterDrawing(renderer.presentedFrames);
                CollectYoungWhenDue();
            }
            stats.Record(frames, frameStart, Stopwatch.GetTimestamp(), runtime.drawPass.drawnTexts, started.Elapsed.TotalSeconds, renderer.lastPresentTicks + waited);
            stats.slowestHandOverMs = renderer.slowestHandOverMs;
            stats.presented = renderer.presentedFrames;
            stats.skipped = renderer.skippedFrames;
            stats.partial = renderer.partialFrames;
            stats.drawnShare = renderer.presentedFrames > 0 ? renderer.drawnPixels / ((double)renderer.presentedFrames * Math.Max(1, Raylib.GetScreenWidth() * Raylib.GetScreenHeight())) : 0;
            if (frames == SteadyFrom) steadyStartBytes = GC.GetAllocatedBytesForCurrentThread();
            if (frames > SteadyFrom) steadyFrames = frames - SteadyFrom;
            if (lastFrame || runtime.quitRequested || input.closeRequested) break;

            // Own pacing instead of raylib's: the wait polls input every millisecond or so.
            var fps = runtime.targetFrameRate > 0 ? runtime.targetFrameRate : 60;
            if (minimised) fps = Math.Min(fps, 15);
            var period = 1.0 / fps;
            next += period;
            now = Raylib.GetTime();
            if (next < now - period) next = now; // fell behind: do not race to catch up
            // Sleeping overshoots by well under a millisecond; the next frame measures its real dt.
            while (now < next - 0.0005)
            {
                // While the driver draws the last frame, the wait is spent waiting for it.
                if (renderer.handOverPending) renderer.HandOver(1_000_000);
                else Thread.Sleep(1);
                Raylib.PollInputEvents();
                input.Pump();
                if (input.closeRequested) break;
                now = Raylib.GetTime();
            }
        }
        runtime.Quit();
        return options.ScreenshotPath != null && options.Frames != null && !renderer.lastScreenshotSaved ? 1 : 0;
    }

    /// <summary>
    /// Ends the process now with <paramref name="code"/>, once what it wrote is written: no exit
    /// handlers run (the runtime's shutdown, the GL driver's and the code generator's teardown, some
    /// milliseconds after the window is already gone). Call only when every store is closed and
    /// the log is flushed.
    /// </summary>
    public static void EndProcess(int code)
    {
        try { Interlocked.Exchange(ref s_pendingWrites, null)?.Wait(); }
        catch (AggregateException e) { EngineLog.Warning("the window's place was not saved: " + e.InnerException?.Message); }
        Console.Out.Flush();
        Console.Error.Flush();
        if (OperatingSystem.IsLinux()) ExitNow(code);
        Environment.Exit(code);
    }

    // The window state's write, when the process ends after the run.
    private static Task? s_pendingWrites;

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    /// <summary>
    /// The collection runs on a pool thread: this thread spends most of a frame in native
    /// drawing and waiting, which a collection does not stop.
    /// </summary>
    private static void CollectStartupGarbage() => ThreadPool.UnsafeQueueUserWorkItem(static _ => CollectGarbage(), null);

    /// <summary>One compacting collection that gives the emptied memory back to the system, and the C heap's free pages with it.</summary>
    private static void CollectGarbage()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        s_allocatedAtCollect = GC.GetTotalAllocatedBytes();
        NativeHeap.Trim();
    }

    private static void CollectYoungWhenDue()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - s_allocatedAtCollect < CollectYoungAfter) return;
        s_allocatedAtCollect = allocated;
        youngCollections++;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => GC.Collect(0, GCCollectionMode.Forced, blocking: true), null);
    }

    private static void TrimAfterDrawing(long presented)
    {
        if (presented == s_presentedAtTrim) return;
        s_presentedAtTrim = presented;
        // About a millisecond, on a pool thread: this one goes on drawing.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => NativeHeap.Trim(), null);
    }

    private static void ApplyViewport(EngineRuntime runtime, RaylibRenderer renderer, RaylibInput input)
    {
        var vp = PortraitViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.viewport = vp;
        input.origin = new Vector2(vp.x, vp.y);
        runtime.SetScreenSize(vp.width, vp.height);
    }

    /// <summary>The given font file, else the shipped one beside the assets or the program.</summary>
    internal static string? FindFont(string? requested, Func<string?> assetsFolder)
    {
        if (!string.IsNullOrEmpty(requested) && File.Exists(requested)) return Path.GetFullPath(requested);
        if (!string.IsNullOrEmpty(requested)) EngineLog.Warning("font " + requested + " not found; looking for " + DefaultFontFile);
        var assetsRoot = assetsFolder();
        if (!string.IsNullOrEmpty(assetsRoot))
        {
            var p = Path.Combine(assetsRoot, "fonts", DefaultFontFile);
            if (File.Exists(p)) return p;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "assets", "fonts", DefaultFontFile);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

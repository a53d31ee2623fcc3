using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Drives a runtime without a window: a manual wall clock, 1/60 s frames, and simulated
/// pointer input in screen pixels or canvas world units.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public readonly EngineRuntime runtime;
    public readonly ManualClock clock;

    public HeadlessHost(int? seed = 1, IPreferenceStore? prefs = null, AssetStore? assets = null,
                        DateTime? startUtc = null, IAppInfo? appInfo = null, int screenWidth = 1080, int screenHeight = 1920)
    {
        clock = new ManualClock(startUtc ?? new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc));
        runtime = new EngineRuntime(clock, seed is int s ? new SeededRandom(s) : null, prefs, assets, new HeadlessAudioDevice(), appInfo ?? new FakeAppInfo());
        runtime.screenWidth = screenWidth;
        runtime.screenHeight = screenHeight;
        runtime.MakeCurrent();
    }

    public HeadlessAudioDevice audio => (HeadlessAudioDevice)runtime.audio;
    public FakeAppInfo? appInfo => runtime.appInfo as FakeAppInfo;

    public void Frame(float dt = FrameTime)
    {
        runtime.MakeCurrent();
        clock.Advance(TimeSpan.FromSeconds(dt));
        runtime.Frame(dt);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Step(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        for (var i = 0; i < Math.Max(1, frames); i++) Frame();
    }

    public void Frames(int count) { for (var i = 0; i < count; i++) Frame(); }

    // ---- pointer, in canvas world units (what tests usually know) ----

    public Vector2 WorldToScreen(Vector2 world)
    {
        var c = runtime.mainCanvas;
        return c != null ? c.WorldToScreen(world) : new Vector2(world.X + runtime.screenWidth * 0.5f, runtime.screenHeight * 0.5f - world.Y);
    }

    public void PressAt(Vector2 world) => runtime.input.PointerDown(WorldToScreen(world));
    public void MoveTo(Vector2 world) => runtime.input.PointerMove(WorldToScreen(world));
    public void ReleaseAt(Vector2 world) => runtime.input.PointerUp(WorldToScreen(world));

    /// <summary>Press and release in one frame, as a quick tap.</summary>
    public void Tap(Vector2 world)
    {
        PressAt(world);
        ReleaseAt(world);
        Frame();
    }

    public void Tap(RectTransform target) => Tap(new Vector2(target.position.X, target.position.Y) + CentreOffset(target));

    /// <summary>Press on <paramref name="from"/>, move in steps (one frame each) and release over <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        PressAt(from);
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        ReleaseAt(to);
        Frame();
    }

    public void PressKey(KeyCode key) { runtime.input.KeyPressed(key); Frame(); }

    private static Vector2 CentreOffset(RectTransform t)
    {
        var r = t.rect;
        var c = r.center;
        var s = t.lossyScale;
        return new Vector2(c.X * s.X, c.Y * s.Y);
    }

    public void Dispose() => runtime.Shutdown();
}

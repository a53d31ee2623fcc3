using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;
using Color = Tessel.Engine.Color;
using Image = Tessel.Engine.Image;

namespace Tessel.Tests.Window;

/// <summary>The window draws a frame only when it would look different from the one on screen.</summary>
public class FramePresentTests
{
    /// <summary>Turns the image green on <see cref="at"/> (every frame from there when <see cref="everyFrame"/>).</summary>
    private sealed class Changer : Behaviour
    {
        public Image image = null!;
        public int at;
        public bool everyFrame;
        protected override void Update()
        {
            var f = EngineRuntime.Current.frameCount;
            if (f == at) image.color = new Color(0, 1, 0);
            else if (everyFrame && f > at) image.color = new Color(0, 1, f / 100f);
        }
    }

    private static (FrameStats stats, Png shot) Run(int frames, int changeAt, bool everyFrame)
    {
        RaylibBackendTests.SetDisplay(WindowHarness.Display!);
        var rt = new EngineRuntime(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        rt.MakeCurrent();
        var shot = Path.Combine(Directory.CreateTempSubdirectory("tessel-present-").FullName, "last.png");
        try
        {
            var options = new RaylibHostOptions { Frames = frames, ScreenshotPath = shot, Title = "tessel-present", Audio = false, PointerHook = false };
            var code = RaylibHost.Run(rt, options, () =>
            {
                var root = new GameObject("Canvas");
                root.AddComponent<Canvas>();
                var bg = new GameObject("bg", root.transform);
                bg.transform.anchorMin = Vector2.Zero;
                bg.transform.anchorMax = Vector2.One;
                var image = bg.AddComponent<Image>();
                image.color = new Color(1, 0, 0);
                var changer = bg.AddComponent<Changer>();
                changer.image = image;
                changer.at = changeAt;
                changer.everyFrame = everyFrame;
            });
            Assert.Equal(0, code);
        }
        finally { rt.Shutdown(); }
        return (RaylibHost.frameStats, Png.Read(shot));
    }

    [WindowFact]
    public void Unchanged_frames_are_skipped_and_the_screenshot_shows_the_screen_as_it_stands()
    {
        var (stats, png) = Run(frames: 40, changeAt: 12, everyFrame: false);
        // The first frame, the change, the screenshot frame, and at most a refresh or two when the machine is slow.
        Assert.InRange(stats.presented, 3, 6);
        Assert.Equal(40, stats.presented + stats.skipped);
        Assert.Equal((0, 255, 0), ((int, int, int))png.Pixel(270, 480));
    }

    [WindowFact]
    public void A_frame_that_changes_every_tick_is_drawn_every_tick()
    {
        var (stats, png) = Run(frames: 30, changeAt: 5, everyFrame: true);
        // Frames 1 to 4 look alike (2 to 4 skipped); from the change on each frame differs.
        Assert.Equal(27, stats.presented);
        Assert.Equal(3, stats.skipped);
        Assert.Equal(255, png.Pixel(270, 480).g);
    }
}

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

    /// <summary>Moves a small disc along a path and breathes a glow's alpha; the rest stands still.</summary>
    private sealed class Mover : Behaviour
    {
        public RectTransform disc = null!;
        public Image glow = null!;
        protected override void Update()
        {
            var f = EngineRuntime.Current.frameCount;
            disc.anchoredPosition = new Vector2(-300 + f * 13.7f, 200 + MathF.Sin(f * 0.3f) * 120);
            disc.localRotation = f * 7;
            glow.color = new Color(1, 0.8f, 0.3f, 0.2f + 0.3f * (f % 17) / 17f);
        }
    }

    private static Png Moving(bool partial, int frames)
    {
        var rt = new EngineRuntime(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        rt.MakeCurrent();
        var shot = Path.Combine(Directory.CreateTempSubdirectory("tessel-partial-").FullName, "last.png");
        try
        {
            var options = new RaylibHostOptions { Frames = frames, ScreenshotPath = shot, Title = "tessel-partial", Audio = false, PointerHook = false };
            var code = RaylibHost.Run(rt, options, () =>
            {
                ((RaylibRenderer)rt.renderer!).partialRedraw = partial;
                var root = new GameObject("Canvas");
                root.AddComponent<Canvas>();
                var bg = new GameObject("bg", root.transform);
                bg.transform.anchorMin = Vector2.Zero;
                bg.transform.anchorMax = Vector2.One;
                bg.AddComponent<Image>().sprite = SpritePainter.VerticalGradient("bg", 64, new Color(0.2f, 0.1f, 0.4f), new Color(0.05f, 0.05f, 0.1f));
                var glowGo = new GameObject("glow", root.transform);
                glowGo.transform.sizeDelta = new Vector2(700, 300);
                glowGo.transform.anchoredPosition = new Vector2(0, -300);
                var glow = glowGo.AddComponent<Image>();
                glow.sprite = SpritePainter.Glow("glow", 64, Color.white);
                var label = new GameObject("label", root.transform);
                label.transform.sizeDelta = new Vector2(900, 120);
                label.transform.anchoredPosition = new Vector2(0, -300);
                label.AddComponent<Text>().text = "Still text over a glow";
                var discGo = new GameObject("disc", root.transform);
                discGo.transform.sizeDelta = new Vector2(90, 60);
                discGo.AddComponent<Image>().sprite = SpritePainter.Glow("dot", 32, new Color(0.3f, 1, 0.5f));
                var mover = root.AddComponent<Mover>();
                mover.disc = discGo.transform;
                mover.glow = glow;
            });
            Assert.Equal(0, code);
        }
        finally { rt.Shutdown(); }
        return Png.Read(shot);
    }

    [WindowFact]
    public void Redrawing_only_the_changed_region_gives_the_same_pixels_as_a_full_redraw() => Isolated.Run(PartialAgainstFull);

    private static void PartialAgainstFull()
    {
        foreach (var frames in new[] { 2, 23, 41 })
        {
            var partial = Moving(partial: true, frames);
            var full = Moving(partial: false, frames);
            var differ = 0;
            for (var y = 0; y < full.height; y++)
                for (var x = 0; x < full.width; x++)
                {
                    // The software rasteriser may round a partly clipped quad a level apart; a
                    // region left stale differs by far more.
                    var (a, b) = (partial.Pixel(x, y), full.Pixel(x, y));
                    if (Math.Abs(a.r - b.r) > 2 || Math.Abs(a.g - b.g) > 2 || Math.Abs(a.b - b.b) > 2) differ++;
                }
            Assert.True(differ == 0, differ + " pixels differ after " + frames + " frames");
        }
    }

    [WindowFact]
    public void Unchanged_frames_are_skipped_and_the_screenshot_shows_the_screen_as_it_stands() => Isolated.Run(ChangeOnce);

    private static void ChangeOnce()
    {
        var (stats, png) = Run(frames: 40, changeAt: 12, everyFrame: false);
        // The first frame, the change, the screenshot frame, and at most a refresh or two when the machine is slow.
        Assert.InRange(stats.presented, 3, 6);
        Assert.Equal(40, stats.presented + stats.skipped);
        Assert.Equal((0, 255, 0), ((int, int, int))png.Pixel(270, 480));
    }

    [WindowFact]
    public void A_frame_that_changes_every_tick_is_drawn_every_tick() => Isolated.Run(ChangeEveryTick);

    private static void ChangeEveryTick()
    {
        var (stats, png) = Run(frames: 30, changeAt: 5, everyFrame: true);
        // Frames 1 to 4 look alike (2 to 4 skipped); from the change on each frame differs.
        Assert.Equal(27, stats.presented);
        Assert.Equal(3, stats.skipped);
        Assert.Equal(255, png.Pixel(270, 480).g);
    }
}

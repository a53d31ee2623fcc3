using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;
using Color = Tessel.Engine.SceneGraph.Color;
using Image = Tessel.Engine.UI.Image;

namespace Tessel.Tests.Window;

/// <summary>The window draws a frame only when it would look different from the one on screen.</summary>
[Collection(WindowCollection.Name)]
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

    /// <summary>Runs <paramref name="frames"/> frames of a canvas that <paramref name="build"/> fills (given the runtime, the canvas and a scratch folder) and returns the last frame's screenshot.</summary>
    private static Png RunWindow(string title, int frames, Action<EngineRuntime, GameObject, string> build)
    {
        var rt = new EngineRuntime(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        rt.MakeCurrent();
        var dir = Directory.CreateTempSubdirectory(title + "-").FullName;
        var shot = Path.Combine(dir, "last.png");
        try
        {
            var options = new RaylibHostOptions { Frames = frames, ScreenshotPath = shot, Title = title, Audio = false, PointerHook = false };
            var code = RaylibHost.Run(rt, options, () =>
            {
                var root = new GameObject("Canvas");
                root.AddComponent<Canvas>();
                build(rt, root, dir);
            });
            Assert.Equal(0, code);
        }
        finally { rt.Shutdown(); }
        return Png.Read(shot);
    }

    /// <summary>A red picture over the whole canvas.</summary>
    private static (GameObject go, Image image) RedBackdrop(GameObject root)
    {
        var bg = new GameObject("bg", root.transform);
        bg.transform.anchorMin = Vector2.Zero;
        bg.transform.anchorMax = Vector2.One;
        var image = bg.AddComponent<Image>();
        image.color = new Color(1, 0, 0);
        return (bg, image);
    }

    private static (FrameStats stats, Png shot) Run(int frames, int changeAt, bool everyFrame)
    {
        var shot = RunWindow("tessel-present", frames, (_, root, _) =>
        {
            var (bg, image) = RedBackdrop(root);
            var changer = bg.AddComponent<Changer>();
            changer.image = image;
            changer.at = changeAt;
            changer.everyFrame = everyFrame;
        });
        return (RaylibHost.frameStats, shot);
    }

    /// <summary>
    /// Until <see cref="stopAt"/>: moves a small disc along a path, breathes a glow's alpha, counts
    /// in a bold text, shows and hides cells (the frame's list of pictures grows and shrinks), slides
    /// a square across a clipped box's edge and moves another far from the rest; the rest stands still.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public RectTransform disc = null!;
        public Image glow = null!;
        public Text count = null!;
        public GameObject[] cells = [];
        public RectTransform clipped = null!, far = null!;
        public int stopAt = int.MaxValue;
        public int discStopAt = int.MaxValue;
        protected override void Update()
        {
            var f = Math.Min(EngineRuntime.Current.frameCount, stopAt);
            var d = Math.Min(f, discStopAt);
            disc.anchoredPosition = new Vector2(-300 + d * 13.7f, 200 + MathF.Sin(d * 0.3f) * 120);
            disc.localRotation = d * 7;
            glow.color = new Color(1, 0.8f, 0.3f, 0.2f + 0.3f * (f % 17) / 17f);
            if (discStopAt != int.MaxValue) return; // a resize test: only the glow changes
            count.text = (d / 3 * 97).ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (var k = 0; k < cells.Length; k++) cells[k].SetActive((d + k) / 4 % 2 == 0);
            clipped.anchoredPosition = new Vector2(-260 + d % 20 * 26, 0);
            far.anchoredPosition = new Vector2(380, 780 - d % 9 * 20);
        }
    }

    /// <summary>Takes a picture of the window itself (what the display shows) at <see cref="at"/>, before that frame draws.</summary>
    private sealed class WindowGrab : Behaviour
    {
        public int at;
        public string path = "";
        public Png? shot;
        private static readonly (int, int)[] Sizes = { (600, 900), (500, 800), (700, 1000), (540, 960), (800, 700), (450, 900) };
        /// <summary>Resizes the window from this frame on, once a frame (0: never).</summary>
        public int resizeAt;
        protected override void Update()
        {
            var frame = EngineRuntime.Current.frameCount;
            // Growing and shrinking on successive frames, as a player dragging a corner does.
            if (resizeAt > 0 && frame >= resizeAt && (frame - resizeAt) % 3 == 0 && (frame - resizeAt) / 3 < Sizes.Length)
            {
                var (w, h) = Sizes[(frame - resizeAt) / 3];
                EndToEndTests.Xdo("windowsize", "--sync", EndToEndTests.WindowNamed(Title), w.ToString(), h.ToString());
            }
            if (frame == at) shot = EndToEndTests.Shot(EndToEndTests.WindowNamed(Title), path);
        }

        public const string Title = "tessel-partial";
    }

    /// <summary>BackBufferLater: copies handed to the window between ticks, once the driver has drawn them.</summary>
    private enum Present { Full, Canvas, BackBuffer, BackBufferLater }

    private static RaylibRenderer Presenting(EngineRuntime rt, Present mode)
    {
        var renderer = (RaylibRenderer)rt.renderer!;
        renderer.partialRedraw = mode != Present.Full;
        renderer.allowSubBufferCopy = mode is Present.BackBuffer or Present.BackBufferLater;
        renderer.handOverLater = mode == Present.BackBufferLater;
        return renderer;
    }

    /// <summary>The last frame's screenshot and, when asked, what the window showed one frame before it (nothing moves then).</summary>
    private static (Png last, Png? window) Moving(Present mode, int frames, bool grabWindow = false, int resizeAt = 0)
    {
        WindowGrab? grab = null;
        RaylibRenderer? drawn = null;
        var last = RunWindow(WindowGrab.Title, frames, (rt, root, dir) =>
        {
            var renderer = drawn = Presenting(rt, mode);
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
            var countGo = new GameObject("count", root.transform);
            countGo.transform.sizeDelta = new Vector2(500, 140);
            countGo.transform.anchoredPosition = new Vector2(-150, 700);
            mover.count = countGo.AddComponent<Text>();
            mover.count.bold = true;
            mover.count.fontSize = 96;
            mover.cells = new GameObject[6];
            for (var k = 0; k < mover.cells.Length; k++)
            {
                var cell = mover.cells[k] = new GameObject("cell" + k, root.transform);
                cell.transform.sizeDelta = new Vector2(80, 80);
                cell.transform.anchoredPosition = new Vector2(-300 + k * 120, -700);
                cell.AddComponent<Image>().sprite = SpritePainter.Glow("cell", 16, new Color(1, 0.4f, 0.2f));
            }
            var maskGo = new GameObject("mask", root.transform);
            maskGo.transform.sizeDelta = new Vector2(400, 200);
            maskGo.transform.anchoredPosition = new Vector2(-200, -50);
            maskGo.AddComponent<RectMask>();
            maskGo.AddComponent<Image>().color = new Color(0.1f, 0.3f, 0.3f);
            var clippedGo = new GameObject("clipped", maskGo.transform);
            clippedGo.transform.sizeDelta = new Vector2(120, 120);
            clippedGo.AddComponent<Image>().color = new Color(0.9f, 0.9f, 0.2f);
            mover.clipped = clippedGo.transform;
            var farGo = new GameObject("far", root.transform);
            farGo.transform.sizeDelta = new Vector2(60, 60);
            farGo.AddComponent<Image>().color = new Color(0.2f, 0.6f, 1f);
            mover.far = farGo.transform;
            if (grabWindow)
            {
                mover.stopAt = frames - 2;
                grab = root.AddComponent<WindowGrab>();
                grab.at = frames - 1;
                grab.resizeAt = resizeAt;
                // Only the glow changes while and after the window resizes: the rest is never redrawn unless a size change makes it so.
                if (resizeAt > 0) mover.discStopAt = resizeAt;
                grab.path = Path.Combine(dir, "window.png");
            }
        });
        _lastPartial = drawn!.partialFrames;
        _lastMostBoxes = drawn.mostBoxes;
        return (last, grab?.shot);
    }

    // What the last Moving run's renderer drew: frames in part, and the most boxes in one frame.
    private static long _lastPartial;
    private static int _lastMostBoxes;

    private static int Differing(Png a, Png b)
    {
        Assert.Equal((a.width, a.height), (b.width, b.height));
        var differ = 0;
        for (var y = 0; y < a.height; y++)
            for (var x = 0; x < a.width; x++)
            {
                // The software rasteriser may round a partly clipped quad a level apart; a
                // region left stale differs by far more.
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                if (Math.Abs(p.r - q.r) > 2 || Math.Abs(p.g - q.g) > 2 || Math.Abs(p.b - q.b) > 2) differ++;
            }
        return differ;
    }

    [WindowFact]
    public void Redrawing_only_the_changed_region_gives_the_same_pixels_as_a_full_redraw() => Isolated.Run(PartialAgainstFull);

    private static void PartialAgainstFull()
    {
        foreach (var frames in new[] { 2, 23, 41 })
        {
            var full = Moving(Present.Full, frames).last;
            foreach (var mode in new[] { Present.Canvas, Present.BackBuffer, Present.BackBufferLater })
            {
                var differ = Differing(Moving(mode, frames).last, full);
                Assert.True(differ == 0, differ + " pixels differ after " + frames + " frames drawn by " + mode);
                // The frames after the first were drawn in parts, in several boxes at once.
                if (frames > 2) Assert.True(_lastPartial > frames / 2, _lastPartial + " of " + frames + " frames drawn in part by " + mode);
                if (frames > 2) Assert.True(_lastMostBoxes >= 3, "at most " + _lastMostBoxes + " boxes a frame drawn by " + mode);
            }
        }
    }

    /// <summary>
    /// A still bottom under a moving piece, as a game screen has: a backdrop whose theme switches at
    /// <see cref="themeAt"/>, a board of cells one of which changes at <see cref="cellAt"/>, and from
    /// <see cref="popupAt"/> a dimmer over it all with a popup whose glow breathes (the piece stops then).
    /// </summary>
    private sealed class Layers : Behaviour
    {
        public Image backdrop = null!, cell = null!, glow = null!;
        public Sprite otherTheme = null!;
        public RectTransform piece = null!;
        public GameObject popup = null!;
        public int themeAt, cellAt, popupAt, stopAt = int.MaxValue;
        public RaylibRenderer renderer = null!;
        /// <summary>What the still texture held after the frame before the last (the window's close lets it go).</summary>
        public int stillCount;
        protected override void Update()
        {
            stillCount = renderer.stillCount;
            var f = Math.Min(EngineRuntime.Current.frameCount, stopAt);
            if (f == themeAt) backdrop.sprite = otherTheme;
            if (f == cellAt) cell.color = new Color(0.9f, 0.3f, 0.5f);
            if (f == popupAt) popup.SetActive(true);
            var p = Math.Min(f, popupAt);
            piece.anchoredPosition = new Vector2(-200 + p % 25 * 16, 150 + MathF.Sin(p * 0.4f) * 90);
            glow.color = new Color(1, 0.9f, 0.4f, 0.3f + 0.4f * (f % 11) / 11f);
        }
    }

    // What the last Layered run's renderer kept in its still texture.
    private static long _lastStillBuilds, _lastStillBoxes;
    private static int _lastStillCount;

    /// <summary>Cells on the board of the layered scene (with the backdrop, the still bottom before the popup).</summary>
    private const int BoardCells = 36;

    /// <summary>The last frame's screenshot and, with <paramref name="resizeAt"/>, what the window showed one frame before it, resized from that frame on.</summary>
    private static (Png last, Png? window) Layered(Present mode, int frames, int resizeAt = 0)
    {
        RaylibRenderer? drawn = null;
        Layers? seen = null;
        WindowGrab? grab = null;
        var last = RunWindow(WindowGrab.Title, frames, (rt, root, dir) =>
        {
            var renderer = drawn = Presenting(rt, mode);
            renderer.stillLayers = true;
            var layers = seen = root.AddComponent<Layers>();
            layers.renderer = renderer;
            (layers.themeAt, layers.cellAt, layers.popupAt) = (14, 38, 72);
            var bg = new GameObject("bg", root.transform);
            bg.transform.anchorMin = Vector2.Zero;
            bg.transform.anchorMax = Vector2.One;
            layers.backdrop = bg.AddComponent<Image>();
            layers.backdrop.sprite = SpritePainter.VerticalGradient("day", 64, new Color(0.3f, 0.5f, 0.8f), new Color(0.9f, 0.9f, 0.7f));
            layers.otherTheme = SpritePainter.VerticalGradient("night", 64, new Color(0.1f, 0.05f, 0.2f), new Color(0.2f, 0.1f, 0.3f));
            var cellSprite = SpritePainter.RoundedRect("cell", 32, 32, 6, Color.white);
            for (var k = 0; k < BoardCells; k++)
            {
                var cell = new GameObject("cell" + k, root.transform);
                cell.transform.sizeDelta = new Vector2(128, 128);
                cell.transform.anchoredPosition = new Vector2(-400 + k % 6 * 160, 400 - k / 6 * 160);
                var image = cell.AddComponent<Image>();
                image.sprite = cellSprite;
                image.color = new Color(0.2f, 0.25f, 0.35f, 0.8f);
                if (k == 15) layers.cell = image;
            }
            var piece = new GameObject("piece", root.transform);
            piece.transform.sizeDelta = new Vector2(150, 150);
            piece.AddComponent<Image>().sprite = SpritePainter.RoundedRect("block", 48, 48, 10, new Color(1, 0.6f, 0.2f));
            layers.piece = piece.transform;
            var popup = layers.popup = new GameObject("popup", root.transform);
            popup.transform.anchorMin = Vector2.Zero;
            popup.transform.anchorMax = Vector2.One;
            popup.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
            var panel = new GameObject("panel", popup.transform);
            panel.transform.sizeDelta = new Vector2(700, 500);
            panel.AddComponent<Image>().sprite = SpritePainter.RoundedRect("panel", 64, 64, 16, new Color(0.95f, 0.95f, 1f));
            var glow = new GameObject("glow", popup.transform);
            glow.transform.sizeDelta = new Vector2(300, 300);
            layers.glow = glow.AddComponent<Image>();
            layers.glow.sprite = SpritePainter.Glow("glow", 64, Color.white);
            var title = new GameObject("title", popup.transform);
            title.transform.sizeDelta = new Vector2(600, 100);
            title.transform.anchoredPosition = new Vector2(0, 150);
            title.AddComponent<Text>().text = "Paused";
            popup.SetActive(false);
            if (resizeAt == 0) return;
            layers.stopAt = frames - 2;
            grab = root.AddComponent<WindowGrab>();
            (grab.at, grab.resizeAt, grab.path) = (frames - 1, resizeAt, Path.Combine(dir, "window.png"));
        });
        (_lastStillBuilds, _lastStillBoxes, _lastStillCount) = (drawn!.stillBuilds, drawn.stillBoxes, seen!.stillCount);
        return (last, grab?.shot);
    }

    [WindowFact]
    public void Boxes_drawn_over_the_still_layers_texture_give_the_same_pixels_as_a_full_redraw() => Isolated.Run(StillAgainstFull);

    private static void StillAgainstFull()
    {
        // Before the theme switches; after it; after a cell changes; with the popup's dimmer over the board.
        foreach (var (frames, builds) in new[] { (12, 1), (36, 2), (68, 3), (200, 4) })
        {
            var full = Layered(Present.Full, frames).last;
            Assert.Equal(0, _lastStillBuilds);
            foreach (var mode in new[] { Present.Canvas, Present.BackBuffer, Present.BackBufferLater })
            {
                var differ = Differing(Layered(mode, frames).last, full);
                Assert.True(differ == 0, differ + " pixels differ after " + frames + " frames drawn by " + mode + " over the still layers");
                Assert.True(_lastStillBuilds >= builds, "still layers drawn " + _lastStillBuilds + " times in " + frames + " frames by " + mode);
                Assert.True(_lastStillBoxes > 0, "no box was drawn over the still layers in " + frames + " frames by " + mode);
                // Under the popup the texture comes to hold the dimmer too, once a longer bottom has stood still a while: the piece under it has stopped.
                if (frames > 72) Assert.True(_lastStillCount > BoardCells + 2, "the still layers hold " + _lastStillCount + " commands under the popup by " + mode);
                else Assert.Equal(1 + BoardCells, _lastStillCount);
            }
        }
    }

    [EndToEndFact]
    public void The_window_shows_what_the_partial_redraws_drew() => Isolated.Run(WindowAgainstDrawn);

    private static void WindowAgainstDrawn()
    {
        foreach (var mode in new[] { Present.BackBuffer, Present.BackBufferLater, Present.Canvas })
            foreach (var resizeAt in new[] { 0, 6 })
            {
                // A window resized part way: the buffer the copies come from must follow its size.
                var (last, window) = Moving(mode, 30, grabWindow: true, resizeAt);
                Assert.NotNull(window);
                var differ = Differing(window!, last);
                Assert.True(differ == 0, differ + " pixels of the window differ from the frame drawn by " + mode + (resizeAt > 0 ? " after a resize" : ""));
            }
        // Over the still layers, the window resized while they are held: their texture must follow its size.
        foreach (var mode in new[] { Present.BackBuffer, Present.Canvas })
        {
            var (last, window) = Layered(mode, 60, resizeAt: 20);
            Assert.NotNull(window);
            var differ = Differing(window!, last);
            Assert.True(differ == 0, differ + " pixels of the window differ from the frame drawn by " + mode + " over the still layers after a resize");
            Assert.True(_lastStillBuilds >= 2 && _lastStillBoxes > 0, "still layers drawn " + _lastStillBuilds + " times, copied into " + _lastStillBoxes + " boxes by " + mode);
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

    /// <summary>Shows a picture whose recipe waits for a gate at <see cref="showAt"/>, grabs the window at <see cref="grabAt"/>, then opens the gate.</summary>
    private sealed class SlowPicture : Behaviour
    {
        public Image image = null!;
        public int showAt, grabAt;
        public readonly ManualResetEventSlim gate = new();
        public bool recipeTimedOut;
        public Png? before;
        public string path = "";
        public const string Title = "tessel-slow";
        protected override void Update()
        {
            var f = EngineRuntime.Current.frameCount;
            if (f == showAt) image.gameObject.SetActive(true);
            if (f != grabAt) return;
            before = EndToEndTests.Shot(EndToEndTests.WindowNamed(Title), path);
            gate.Set();
        }
    }

    /// <summary>A red backdrop and, hidden over its middle, a blue picture whose recipe first runs <paramref name="slowness"/>.</summary>
    private static SlowPicture AddSlowPicture(GameObject root, string dir, Action<SlowPicture> slowness, int showAt, int grabAt)
    {
        RedBackdrop(root);
        var slow = root.AddComponent<SlowPicture>();
        var picture = new GameObject("picture", root.transform);
        picture.transform.sizeDelta = new Vector2(400, 400);
        picture.AddComponent<Image>().sprite = new Sprite("slow", 8, 8, () =>
        {
            slowness(slow);
            var px = new byte[8 * 8 * 4];
            for (var i = 0; i < px.Length; i += 4) { px[i + 2] = 255; px[i + 3] = 255; }
            return px;
        });
        picture.SetActive(false);
        slow.image = picture.GetComponent<Image>()!;
        (slow.showAt, slow.grabAt) = (showAt, grabAt);
        slow.path = Path.Combine(dir, "window.png");
        return slow;
    }

    [EndToEndFact]
    public void A_picture_whose_painting_is_slow_appears_when_painted_and_the_frames_go_on_meanwhile() => Isolated.Run(SlowPainting);

    private static void SlowPainting()
    {
        SlowPicture? slow = null;
        var last = RunWindow(SlowPicture.Title, 40, (_, root, dir) =>
        {
            // Until the window has been looked at, which happens only if frames keep coming.
            slow = AddSlowPicture(root, dir, s => { if (!s.gate.Wait(TimeSpan.FromSeconds(20))) s.recipeTimedOut = true; }, showAt: 5, grabAt: 20);
        });
        Assert.False(slow!.recipeTimedOut, "the frames waited for the painting");
        Assert.NotNull(slow.before);
        Assert.Equal((255, 0, 0), ((int, int, int))slow.before!.Pixel(270, 480)); // not painted yet: left out
        Assert.Equal((0, 0, 255), ((int, int, int))last.Pixel(270, 480));
    }

    [EndToEndFact]
    public void A_picture_shown_as_the_first_frame_starts_is_on_that_frame_however_slow_its_painting() => Isolated.Run(SlowFirstPainting);

    private static void SlowFirstPainting()
    {
        SlowPicture? slow = null;
        RunWindow(SlowPicture.Title, 3, (_, root, dir) =>
        {
            // Shown by the first frame's update, after the pictures in sight were made ahead; the
            // window is grabbed in frame 2's update, while it shows frame 1. The painting goes on
            // only once that grab is taken: a frame 1 that did not wait for it is grabbed without
            // it, and one that waits never reaches frame 2, so the painting gives up waiting for
            // the grab after a second and the grab then shows frame 1 with the picture.
            slow = AddSlowPicture(root, dir, s => s.gate.Wait(TimeSpan.FromSeconds(1)), showAt: 1, grabAt: 2);
        });
        Assert.NotNull(slow!.before);
        Assert.Equal((0, 0, 255), ((int, int, int))slow.before!.Pixel(270, 480));
    }

    /// <summary>Shows its objects in the first frame's update.</summary>
    private sealed class ShowInFirstFrame : Behaviour
    {
        public readonly List<GameObject> objects = new();
        protected override void Update()
        {
            if (EngineRuntime.Current.frameCount == 1) foreach (var o in objects) o.SetActive(true);
        }
    }

    [EndToEndFact]
    public void The_pictures_a_first_frame_waits_for_are_painted_side_by_side() => Isolated.Run(SideBySideFirstPainting);

    private static void SideBySideFirstPainting()
    {
        // Each recipe goes on only once the other has started too: painted one after the other, the first waits in vain.
        using var started = new CountdownEvent(2);
        var alone = 0;
        var last = RunWindow("tessel-side", 2, (_, root, _) =>
        {
            RedBackdrop(root);
            var show = root.AddComponent<ShowInFirstFrame>();
            foreach (var (x, blue) in new[] { (-200f, true), (200f, false) })
            {
                var picture = new GameObject("picture", root.transform);
                picture.transform.sizeDelta = new Vector2(300, 300);
                picture.transform.anchoredPosition = new Vector2(x, 0);
                picture.AddComponent<Image>().sprite = new Sprite(blue ? "blue" : "green", 8, 8, () =>
                {
                    started.Signal();
                    if (!started.Wait(TimeSpan.FromSeconds(10))) Interlocked.Increment(ref alone);
                    var px = new byte[8 * 8 * 4];
                    for (var i = 0; i < px.Length; i += 4) { px[i + (blue ? 2 : 1)] = 255; px[i + 3] = 255; }
                    return px;
                });
                picture.SetActive(false);
                show.objects.Add(picture);
            }
        });
        Assert.Equal(0, alone);
        Assert.Equal((0, 0, 255), ((int, int, int))last.Pixel(170, 480));
        Assert.Equal((0, 255, 0), ((int, int, int))last.Pixel(370, 480));
    }
}

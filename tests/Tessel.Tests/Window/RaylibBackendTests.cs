/*
 * Checks the raylib backend in two ways: pure helpers are called directly with hand-computed
 * inputs, and whole scenes are run through RaylibHost in a real window. Each window test hands a
 * static method to Isolated.Run; that method makes a runtime, builds its scene in the host's
 * callback, lets small Behaviours act from Update as frames pass, and always shuts the runtime
 * down. The drawing tests then judge the screenshot pixel by pixel against a known grey
 * background. The input test has xdotool send real events and compares what the scene recorded.
 * Results leave the callback through captured locals, so they are asserted only after the host has
 * returned.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;
using Color = Tessel.Engine.SceneGraph.Color;
using Image = Tessel.Engine.UI.Image;

namespace Tessel.Tests.Window;

/// <summary>
/// Sharing one xunit collection makes these tests run one after another with the other classes of
/// that collection, not in parallel with them.
/// </summary>
[Collection(WindowCollection.Name)]
public class RaylibBackendTests
{
    // ---------------- without a window ----------------

    [Fact]
    public void Viewport_is_at_most_nine_by_sixteen_and_centred()
    {
        // The width is capped at 9/16 of the height and the rest is split into side bars. For
        // 1000x960 the cap is 540, leaving (1000 - 540) / 2 = 230 on the left; for 800x600 it is
        // 337.5, rounded to 338, leaving 231. ClickDragAndEscape relies on that last case.
        Assert.Equal(new PortraitViewport(0, 0, 540, 960), PortraitViewport.Fit(540, 960));
        Assert.Equal(new PortraitViewport(0, 0, 540, 1200), PortraitViewport.Fit(540, 1200)); // taller: all of it
        Assert.Equal(new PortraitViewport(230, 0, 540, 960), PortraitViewport.Fit(1000, 960)); // wider: bars
        Assert.Equal(new PortraitViewport(231, 0, 338, 600), PortraitViewport.Fit(800, 600));
    }

    [Fact]
    public void Texture_pixels_are_premultiplied_so_filtering_an_edge_keeps_its_colour()
    {
        // Opaque white beside transparent black, as a sprite maker writes an anti-aliased edge.
        var straight = new byte[] { 255, 255, 255, 255, 0, 0, 0, 0 };
        // A margin of 1 turns the 2x1 image into 4x3. The white pixel lands at row 1, column 1,
        // which is pixel 1 * 4 + 1 = 5 and so bytes 20 to 23.
        var padded = TexturePixels.PremultiplyPadded(straight, 2, 1, 1);
        Assert.Equal(4 * 3 * 4, padded.Length);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, padded[20..24]); // row 1, column 1
        Assert.All(padded.Where((_, i) => i / 4 != 5), b => Assert.Equal(0, b)); // margin and the clear pixel

        // The levels lie end to end in one array, largest first, each side halved and rounded down
        // but never below 1. Level 1 therefore starts right after the 48 bytes of level 0.
        var chain = TexturePixels.MipChain(padded, 4, 3, 4, out var levels);
        Assert.Equal(3, levels); // 4x3, 2x1, 1x1
        for (var i = 0; i < chain.Length; i += 4)
            Assert.True(chain[i] <= chain[i + 3] && chain[i + 1] <= chain[i + 3] && chain[i + 2] <= chain[i + 3],
                "colour above alpha at byte " + i + ": the level would draw a bright or dark fringe");
        // Level 1, left texel: the white pixel averaged with three clear ones is a quarter-strength white.
        var l1 = 4 * 3 * 4;
        // 255 / 4 = 63.75, rounded to 64 in all four channels. Averaging straight colour would
        // keep the channels out of step with alpha and show as a fringe.
        Assert.Equal(new byte[] { 64, 64, 64, 64 }, chain[l1..(l1 + 4)]);
    }

    [Fact]
    public void Pixels_waiting_for_upload_match_the_mip_chain_and_cannot_be_read_once_given_back()
    {
        // The fixed seed gives the same bytes on each run, so a mismatch can be reproduced.
        var rng = new Random(3);
        var straight = new byte[5 * 3 * 4];
        rng.NextBytes(straight);
        // The expected chain comes from the array-returning calls. The margin of 2 makes 5x3 into
        // 9x7, and the levels are 9x7, 4x3, 2x1 and 1x1.
        var expected = TexturePixels.MipChain(TexturePixels.PremultiplyPadded(straight, 5, 3, 2), 9, 7, 4, out var levels);
        var ready = new TexturePixels.Prepared(9, 7, PixelFormat.UncompressedR8G8B8A8);
        // Level 0 is written straight into the prepared buffer, and only then can MakeLevels
        // average the smaller levels from it. In the other order they would be built from pixels
        // not yet written.
        TexturePixels.PremultiplyPadded(straight, 5, 3, 2, ready.chain);
        ready.MakeLevels();
        Assert.Equal(levels, ready.levels);
        Assert.Equal(expected, ready.chain.ToArray());

        // Two bytes per pixel here: the four pixels 10, 30, 50 and 70 average to 40, which makes
        // the single texel of the 1x1 level the last two bytes.
        var grey = TexturePixels.Prepare(new byte[] { 10, 10, 30, 30, 50, 50, 70, 70 }, 2, 2, PixelFormat.UncompressedGrayAlpha);
        Assert.Equal(new byte[] { 10, 10, 30, 30, 50, 50, 70, 70, 40, 40 }, grey.chain.ToArray());

        ready.Dispose();
        ready.Dispose(); // given back once, however often asked
        Assert.True(ready.disposed);
        // The buffer must not be reachable after Dispose, so even asking for its length has to
        // throw.
        Assert.Throws<ObjectDisposedException>(() => ready.chain.Length);
        grey.Dispose();
    }

    [Fact]
    public void Coverage_pixels_go_up_as_grey_and_alpha_where_one_channel_cannot_be_read_as_alpha()
    {
        // One coverage byte per pixel becomes an equal grey and alpha pair, which is white already
        // premultiplied by its coverage. The last pair is the 1x1 level: (0 + 40 + 200 + 255) / 4
        // = 123.75, rounded to 124.
        var coverage = TexturePixels.Prepare(new byte[] { 0, 40, 200, 255 }, 2, 2, PixelFormat.UncompressedGrayscale);
        using var two = TexturePixels.ToGreyAlpha(coverage);
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, two.format);
        Assert.Equal(new byte[] { 0, 0, 40, 40, 200, 200, 255, 255, 124, 124 }, two.chain.ToArray());
        coverage.Dispose();
    }

    [Fact]
    public void Radial_fill_fan_passes_the_corners_between_start_and_end()
    {
        // The corner angles are in degrees, in rising order within one turn. The output needs room
        // for the start, up to four corners and the end, hence six.
        Span<float> corners = stackalloc float[] { 45, 135, 225, 315 };
        Span<float> into = stackalloc float[6];
        // From the top (270°), clockwise, 62 %: passes the top-right and bottom-right corners.
        var n = RaylibRenderer.FanAngles(270, 360 * 0.62f, corners, into);
        // The sweep ends at 493.2. Corner 45 is met one turn later as 405, while 135 would come at
        // 495, just past the end, so it is left out. Angles keep growing past 360 instead of
        // wrapping, which keeps the fan in order.
        Assert.Equal(new[] { 270f, 315f, 405f, 270f + 223.2f }, into[..n].ToArray().Select(a => MathF.Round(a, 1)));
        // From the bottom (90°), anticlockwise, 30 %: passes the bottom-right corner only.
        n = RaylibRenderer.FanAngles(90, -108, corners, into);
        // The sweep runs down from 90 to -18. Corner 45 lies on the way; the next one, 315, would
        // be met at -45, beyond the end.
        Assert.Equal(new[] { 90f, 45f, -18f }, into[..n].ToArray().Select(a => MathF.Round(a, 1)));
    }

    [Fact]
    public void Shipped_raylib_still_has_the_symbols_the_quick_tap_hook_needs()
    {
        // A stripped or differently built libraylib.so would silently bring back lost taps.
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        // Find returns only what it located, so the count shows that no name is missing, and the
        // non-zero check that each one has an address.
        var syms = ElfSymbols.Find(lib, new[] { "InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback" });
        Assert.Equal(5, syms.Count);
        Assert.All(syms.Values, v => Assert.NotEqual(0UL, v));
    }

    // ---------------- in a window (Xvfb), each in a process of its own (see Isolated) ----------------

    private static EngineRuntime NewRuntime()
    {
        // The clock starts at a fixed instant rather than the machine's time. The runtime must be
        // made current because the Behaviours below reach it through EngineRuntime.Current.
        var rt = new EngineRuntime(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        rt.MakeCurrent();
        return rt;
    }

    private static string FontPath()
    {
        // Walks up from the test's output folder to the first ancestor that holds the font, so the
        // depth of the build folder does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets", "fonts", "wqy-microhei.ttf");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("assets/fonts/wqy-microhei.ttf not found above " + AppContext.BaseDirectory);
    }

    private static GameObject Child(RectTransform parent, string name, Vector2 pos, Vector2 size)
    {
        // Position and size are relative to the anchors. A caller that wants the child to fill its
        // parent passes zero for both and then sets the anchors to (0,0) and (1,1).
        var go = new GameObject(name, parent);
        go.transform.anchoredPosition = pos;
        go.transform.sizeDelta = size;
        return go;
    }

    /// <summary>A white disc on transparent black, anti-aliased in its pixels.</summary>
    /// <summary>A canvas filled with grey at 0.25 (64 of 255).</summary>
    private static GameObject GreyCanvas()
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var bg = Child(root.transform, "bg", Vector2.Zero, Vector2.Zero);
        bg.transform.anchorMin = Vector2.Zero; bg.transform.anchorMax = Vector2.One;
        bg.AddComponent<Image>().color = new Color(0.25f, 0.25f, 0.25f);
        return root;
    }

    private static Sprite Disc(int size) => new("disc", size, size, () =>
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Signed distance from the pixel's centre to a circle one pixel inside the image's
                // edge; negative means inside. For size 128 the circle's radius is 63.
                var d = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f).Length() - (size / 2f - 1);
                var o = (y * size + x) * 4;
                // Alpha falls from full to none across one pixel around the circle: at distance
                // 62.5 it is 255, at 63 it is 127, at 63.5 it is 0. Colour stays full white
                // wherever alpha is above 0 and black elsewhere, the pairing that gives dark
                // fringes when filtered without premultiplying.
                var a = (byte)(Math.Clamp(0.5f - d, 0, 1) * 255);
                if (a > 0) { px[o] = px[o + 1] = px[o + 2] = 255; px[o + 3] = a; }
            }
        return px;
    });

    [WindowFact]
    public void Sprites_have_no_dark_fringe_and_both_scripts_render() => Isolated.Run(DrawDiscsAndBothScripts);

    private static void DrawDiscsAndBothScripts()
    {
        var rt = NewRuntime();
        var shot = Path.Combine(Directory.CreateTempSubdirectory("tessel-raylib-").FullName, "frame.png");
        // Filled in while the host runs. Left at 0, they would fail the width checks after the
        // run.
        float measured = 0, raylibMeasured = 0, half = 0;
        const string mixed = "Version : 1.0 实名认证";
        var options = new RaylibHostOptions
        {
            Width = 540, Height = 960, Frames = 3, ScreenshotPath = shot, Title = "tessel-raylib-render", Audio = false,
            FontPath = FontPath(), GlyphTexts = new[] { "Version : 1.0", "实名认证需要打开网络" },
        };
        try
        {
            var code = RaylibHost.Run(rt, options, () =>
            {
                var root = GreyCanvas();
                var disc = Disc(128);
                // Downscaled, at a fractional position, and rotated: every path through the filter.
                for (var i = 0; i < 4; i++)
                {
                    var go = Child(root.transform, "disc", new Vector2(-300 + i * 200.3f, 500.7f), new Vector2(150 + i * 7, 150 + i * 7));
                    go.transform.localRotation = i * 17;
                    go.AddComponent<Image>().sprite = disc;
                }
                var latin = Child(root.transform, "latin", new Vector2(0, -200), new Vector2(1000, 100)).AddComponent<Text>();
                latin.text = "Version : 1.0"; latin.fontSize = 64;
                var cjk = Child(root.transform, "cjk", new Vector2(0, -400), new Vector2(1000, 100)).AddComponent<Text>();
                cjk.text = "实名认证需要打开网络"; cjk.fontSize = 64;

                // The mixed string crosses from Latin to Chinese, so the measurer is checked over
                // both scripts in one run, and at two sizes to show that width scales with font
                // size.
                measured = Text.measurer.MeasureWidth(mixed, null, 64);
                half = Text.measurer.MeasureWidth(mixed, null, 32);
                // The scene is built before the window exists; raylib measures only fonts whose
                // atlas is uploaded, which the first drawn frame does.
                var face = ((RaylibRenderer)rt.renderer!).fonts.defaultFace;
                // Needs an Update with frameCount of at least 2, so the Frames option must leave
                // room for it.
                root.AddComponent<AfterFirstFrame>().action = () => raylibMeasured = Raylib.MeasureTextEx(face.main.font, mixed, 64, 0).X;
            });
            Assert.Equal(0, code);
        }
        finally { rt.Shutdown(); }

        Assert.Equal(raylibMeasured, measured, 2);
        Assert.Equal(measured / 2, half, 2);
        Assert.True(measured > 400, "measured " + measured);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.width, png.height));
        var bgLevel = 64; // 0.25 of 255
        int darker = 0, between = 0;
        // The discs' band: canvas y 500.7 with size up to 171 is screen rows about 170..330 at scale 0.5.
        for (var y = 150; y < 350; y++)
            for (var x = 0; x < 540; x++)
            {
                // White blended over grey can only come out at 64 or brighter, so anything darker,
                // beyond a tolerance of 2 for rounding, is transparent black leaking in through
                // the filter. Values from 85 to 234 can only be blended edge pixels.
                var (r, g, b) = png.Pixel(x, y);
                if (r < bgLevel - 2 || g < bgLevel - 2 || b < bgLevel - 2) darker++;
                if (r > bgLevel + 20 && r < 235) between++;
            }
        Assert.True(darker == 0, darker + " pixels darker than the background around white discs");
        Assert.True(between > 100, "only " + between + " edge pixels between background and white: edges are not smooth");

        // Text rows (screen y = 480 - canvas y / 2): Latin near 580, CJK near 680; each must have ink.
        Assert.True(Ink(png, 555, 605) > 200, "Latin text is blank");
        // Canvas units are half a pixel here and y points up, so the line at canvas y -400 is
        // centred on row 480 + 200 = 680, and its 64-unit font is about 32 pixels tall.
        Assert.True(Ink(png, 655, 705) > 200, "Chinese text is blank");
    }

    [WindowFact]
    public void Text_from_a_one_channel_atlas_is_ink_on_the_background_not_boxes() => Isolated.Run(DrawTextOnGrey);

    private static void DrawTextOnGrey()
    {
        var rt = NewRuntime();
        var shot = Path.Combine(Directory.CreateTempSubdirectory("tessel-raylib-").FullName, "frame.png");
        var options = new RaylibHostOptions
        {
            Width = 540, Height = 960, Frames = 3, ScreenshotPath = shot, Title = "tessel-raylib-coverage", Audio = false,
            FontPath = FontPath(), GlyphTexts = new[] { "HIH 认证" },
        };
        // Nullable so that an action that never ran leaves null, which matches neither expected
        // format.
        PixelFormat? format = null;
        try
        {
            var code = RaylibHost.Run(rt, options, () =>
            {
                var root = GreyCanvas();
                // Drawn small (from the smaller levels) and large (level 0).
                var small = Child(root.transform, "small", new Vector2(0, 200), new Vector2(1000, 60)).AddComponent<Text>();
                small.text = "HIH 认证"; small.fontSize = 24;
                var large = Child(root.transform, "large", new Vector2(0, -200), new Vector2(1000, 100)).AddComponent<Text>();
                large.text = "HIH 认证"; large.fontSize = 64;
                var face = ((RaylibRenderer)rt.renderer!).fonts.defaultFace;
                root.AddComponent<AfterFirstFrame>().action = () => format = face.main.font.Texture.Format;
            });
            Assert.Equal(0, code);
        }
        finally { rt.Shutdown(); }

        // With the swizzle, one channel can be read as alpha and the atlas stays at one byte per
        // pixel; without it the atlas must have been widened to grey and alpha.
        Assert.Equal(CoverageSwizzle.available ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha, format);
        var png = Png.Read(shot);
        // Screen rows: y = 480 - canvas y / 2. Each band holds white strokes with the grey
        // background between and inside the glyphs; a coverage atlas read as opaque would fill
        // every glyph's box instead.
        foreach (var (y0, y1) in new[] { (372, 388), (567, 593) })
        {
            // The first pass finds the columns the text spans, so that the second counts only
            // background between and inside the glyphs, not the empty sides that would make the
            // check pass easily. With no ink the starting values leave right below left, and the
            // assertion below stops the test.
            int ink = 0, grey = 0, left = int.MaxValue, right = -1;
            for (var y = y0; y < y1; y++)
                for (var x = 0; x < png.width; x++)
                    if (png.Pixel(x, y).r > 180) { left = Math.Min(left, x); right = Math.Max(right, x); }
            Assert.True(right > left, "no text in rows " + y0 + ".." + y1);
            for (var y = y0; y < y1; y++)
                for (var x = left; x <= right; x++)
                {
                    var (r, g, b) = png.Pixel(x, y);
                    if (r > 180) ink++;
                    else if (Math.Abs(r - 64) <= 3 && Math.Abs(g - 64) <= 3 && Math.Abs(b - 64) <= 3) grey++;
                }
            Assert.True(ink > 20, "rows " + y0 + ".." + y1 + ": only " + ink + " ink pixels");
            Assert.True(grey > ink, "rows " + y0 + ".." + y1 + ": " + grey + " background pixels among " + ink + " ink pixels: the glyphs draw as boxes");
        }
    }

    /// <summary>
    /// Runs its action once, from the first Update that sees a frameCount of 2 or more, then drops
    /// it.
    /// </summary>
    private sealed class AfterFirstFrame : Behaviour
    {
        public Action? action;
        protected override void Update()
        {
            if (EngineRuntime.Current.frameCount < 2 || action == null) return;
            action();
            action = null;
        }
    }

    /// <summary>
    /// Counts pixels in rows y0 up to but not including y1 that are clearly brighter than the 64
    /// grey background. Only red is read, which is enough for white text on grey.
    /// </summary>
    private static int Ink(Png png, int y0, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < png.width; x++)
                if (png.Pixel(x, y).r > 180) n++;
        return n;
    }

    /// <summary>
    /// Logs pointer events as text in order of arrival. The list's length also paces Script, which
    /// waits for it to reach each step's count.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IEndDragHandler, IDragHandler
    {
        public readonly List<string> events = new();
        public void OnPointerDown(PointerEventData e) => events.Add(FormattableString.Invariant($"down {e.position.X:0},{e.position.Y:0}"));
        public void OnPointerUp(PointerEventData e) => events.Add(FormattableString.Invariant($"up {e.position.X:0},{e.position.Y:0}"));
        public void OnPointerClick(PointerEventData e) => events.Add("click");
        public void OnBeginDrag(PointerEventData e) => events.Add("begin drag");
        /// <summary>
        /// Moves are deliberately not logged: their number depends on frame timing and would upset
        /// the counts Script waits for and the exact sequence the test compares.
        /// </summary>
        public void OnDrag(PointerEventData e) { }
        public void OnEndDrag(PointerEventData e) => events.Add(FormattableString.Invariant($"end drag {e.position.X:0},{e.position.Y:0}"));
    }

    /// <summary>Runs xdotool steps one after another, each once the previous step's events have arrived.</summary>
    private sealed class Script : Behaviour
    {
        public Recorder recorder = null!;
        public string title = "";
        /// <summary>
        /// A step starts once at least `after` events have been recorded in total, not since the
        /// step before.
        /// </summary>
        public readonly List<(int after, string[] args)> steps = new();
        public readonly List<string> escapes = new();
        private int _next;
        private Process? _running;

        protected override void Update()
        {
            // Stores how many pointer events had come before the key, so the test can tell that
            // Escape arrived last. It is checked ahead of the early returns below so that a key
            // press is not missed while xdotool is still running.
            if (Input.GetKeyDown(KeyCode.Escape)) escapes.Add("escape@" + recorder.events.Count);
            var rt = EngineRuntime.Current;
            if (rt.frameCount > 1200) { rt.quitRequested = true; return; } // a generous bound, not a timing check
            if (_running != null && !_running.HasExited) return;
            // All steps have been started; quitting waits for the Escape, as the last step's
            // process can end before its key reaches the game.
            if (_next == steps.Count)
            {
                if (escapes.Count > 0) rt.quitRequested = true;
                return;
            }
            // The first step waits for no events, so the ten frames give the window time to appear
            // before xdotool searches for it.
            if (rt.frameCount < 10 || recorder.events.Count < steps[_next].after) return;
            // One process does a whole step: it searches for the window by title, and the commands
            // chained after that refer to the match as %1. Setting the environment requires
            // UseShellExecute to be off.
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
            psi.Environment["DISPLAY"] = WindowHarness.Display;
            psi.ArgumentList.Add("search");
            psi.ArgumentList.Add("--name");
            psi.ArgumentList.Add(title);
            foreach (var a in steps[_next].args) psi.ArgumentList.Add(a);
            _running?.Dispose();
            _running = Process.Start(psi);
            _next++;
        }
    }

    [XdotoolFact]
    public void Quick_clicks_drags_and_escape_arrive_in_viewport_pixels() => Isolated.Run(ClickDragAndEscape);

    private static void ClickDragAndEscape()
    {
        var rt = NewRuntime();
        Recorder recorder = null!;
        Script script = null!;
        // 800x600 is wider than 9:16: the viewport is 338 px wide starting at x = 231.
        var options = new RaylibHostOptions { Width = 800, Height = 600, Title = "tessel-raylib-input", Audio = false, FontPath = FontPath() };
        // Turns a viewport x into a window x: W(100) is "331", which must be recorded as 100. The
        // bars are only at the sides, so y needs no shift.
        string W(int x) => (231 + x).ToString();
        try
        {
            var code = RaylibHost.Run(rt, options, () =>
            {
                var root = new GameObject("Canvas");
                root.AddComponent<Canvas>();
                var target = Child(root.transform, "target", Vector2.Zero, Vector2.Zero);
                target.transform.anchorMin = Vector2.Zero; target.transform.anchorMax = Vector2.One;
                target.AddComponent<Image>();
                recorder = target.AddComponent<Recorder>();
                script = target.AddComponent<Script>();
                script.recorder = recorder;
                script.title = options.Title;
                // xdotool's click: press and release reach the window together.
                script.steps.Add((0, new[] { "mousemove", "--window", "%1", W(100), "300", "click", "1" }));
                // No delay at all between press and release.
                script.steps.Add((3, new[] { "mousemove", "--window", "%1", W(150), "300", "mousedown", "1", "mouseup", "1" }));
                // Starts after two clicks of three events each: down, up, click. The pauses spread
                // the press, the moves and the release over several frames, so that it is seen as
                // a drag.
                script.steps.Add((6, new[] { "mousemove", "--window", "%1", W(50), "400", "mousedown", "1", "sleep", "0.1",
                    "mousemove", "--window", "%1", W(120), "420", "sleep", "0.1", "mousemove", "--window", "%1", W(200), "450", "sleep", "0.1", "mouseup", "1" }));
                // The drag's press and beginning are events 7 and 8, so a ninth shows that the
                // button has been released.
                script.steps.Add((9, new[] { "key", "Escape" }));
            });
            Assert.Equal(0, code);
        }
        finally { rt.Shutdown(); }

        // Checked first so that a missing hook is named as the cause, rather than showing up as
        // lost clicks in the comparisons below.
        Assert.True(RaylibHost.exactPointerEvents, "the GLFW hook was not installed");
        var e = recorder.events;
        Assert.True(e.Count >= 9, "events: " + string.Join(" | ", e));
        Assert.Equal(new[] { "down 100,300", "up 100,300", "click", "down 150,300", "up 150,300", "click", "down 50,400" }, e.Take(7));
        // Skipping six leaves only the drag's own events, beginning with its press.
        Assert.Contains("begin drag", e.Skip(6));
        Assert.Equal("end drag 200,450", e.Last(s => s.StartsWith("end drag")));
        Assert.DoesNotContain("click", e.Skip(6)); // a drag is not a click
        // Exactly one Escape, seen after the last pointer event.
        Assert.Equal(new[] { "escape@" + e.Count }, script.escapes);
    }
}

/// <summary>A window test that drives the pointer with xdotool; skipped with the reason where it cannot run.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xunit report the test as skipped with that text. The window's own
    /// reason comes first, since without a window xdotool makes no difference.
    /// </summary>
    public XdotoolFactAttribute()
    {
        if (WindowHarness.SkipReason != null) Skip = WindowHarness.SkipReason;
        else if (WindowHarness.FindOnPath("xdotool") == null) Skip = "window test skipped: xdotool is not installed (apt-get install xdotool)";
    }
}

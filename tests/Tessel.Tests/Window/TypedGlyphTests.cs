/*
 * Opens a real window and, once it is running, feeds characters one by one to the default font
 * face, checking after each that the glyph rectangles lie within the extra atlas texture. A small
 * behaviour delays this work until its second update, and the body runs through Isolated.
 */
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;

namespace Tessel.Tests.Window;

/// <summary>Glyphs met at run time (typed names) each get a place in the font's atlas, however many arrive.</summary>
[Collection(WindowCollection.Name)]
public class TypedGlyphTests
{
    private sealed class AfterFirstFrame : Behaviour
    {
        public Action? action;
        private int _frames;
        protected override void Update()
        {
            // The counter equals 2 only once, so the action runs a single time.
            if (++_frames != 2) return;
            action?.Invoke();
            action = null;
        }
    }

    [WindowFact]
    public void Every_typed_glyph_lands_inside_the_extra_atlas() => Isolated.Run(TypeGlyphsOneByOne);

    private static unsafe void TypeGlyphsOneByOne()
    {
        var rt = new EngineRuntime(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        rt.MakeCurrent();
        var font = Path.Combine(WindowHarness.RepoRoot(), "assets", "fonts", "wqy-microhei.ttf");
        var outside = new List<string>();
        var options = new RaylibHostOptions { Width = 540, Height = 960, Frames = 4, Title = "tessel-typed-glyphs", Audio = false, FontPath = font, GlyphTexts = new[] { "Tessel" } };
        try
        {
            var code = RaylibHost.Run(rt, options, () =>
            {
                var root = new GameObject("Canvas");
                root.AddComponent<Canvas>();
                root.AddComponent<AfterFirstFrame>().action = () =>
                {
                    var face = ((RaylibRenderer)rt.renderer!).fonts.defaultFace;
                    // One at a time, as a player types them: raylib's own atlas estimate failed at 4 and at 10.
                    foreach (var ch in "璐瑶赟鑫淼犇燚垚昇堃")
                    {
                        face.Ensure(ch.ToString());
                        // Fetched again after each Ensure, because adding a glyph may replace the
                        // font and its texture. All rectangles are rechecked, as earlier glyphs
                        // may have moved.
                        var f = face.extra!.font;
                        for (var i = 0; i < f.GlyphCount; i++)
                        {
                            var r = f.Recs[i];
                            // Touching the edge is allowed: in a texture 512 wide, X 500 with
                            // width 12 fits, width 13 does not.
                            if (r.X < 0 || r.Y < 0 || r.X + r.Width > f.Texture.Width || r.Y + r.Height > f.Texture.Height)
                                outside.Add(char.ConvertFromUtf32(f.Glyphs[i].Value) + " after " + ch);
                        }
                    }
                };
            });
            Assert.Equal(0, code);
        }
        finally { rt.Shutdown(); }
        // Checked after shutdown, so one failure lists all misplaced glyphs with the character
        // that preceded each.
        Assert.Empty(outside);
    }
}

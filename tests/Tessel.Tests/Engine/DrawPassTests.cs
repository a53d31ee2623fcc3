/*
 * Runs the engine's draw pass against a fake renderer and checks what reaches it.
 * RecordingRenderer stores draw calls in order, so a test builds a small canvas tree, assigns the
 * recorder to rt.renderer, advances a frame through host and reads the lists back. One test covers
 * order, hidden objects and group fading; the other covers the conversion from canvas units to
 * screen pixels.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Engine;

public class DrawPassTests : EngineTestBase
{
    private sealed class RecordingRenderer : IRenderer
    {
        public readonly List<string> drawn = new();
        public readonly List<SpriteDraw> sprites = new();
        /// <summary>
        /// Goes up on a push and down on a pop, so zero after a frame means the two balanced.
        /// </summary>
        public int clips;
        /// <summary>
        /// Clears the names but not sprites, which keeps growing over frames; index or count checks
        /// on sprites must therefore follow the first frame.
        /// </summary>
        public void BeginFrame(int w, int h) => drawn.Clear();
        public void DrawSprite(in SpriteDraw d) { drawn.Add(d.sprite?.name ?? "rect"); sprites.Add(d); }
        public void DrawText(in TextDraw d) => drawn.Add("text:" + d.text);
        public void PushClip(Rect r) => clips++;
        public void PopClip() => clips--;
        public void EndFrame() { }
    }

    private static Sprite Named(string name) => new(name, 1, 1, new byte[4]);

    [Fact]
    public void Draws_in_sibling_order_skips_hidden_things_and_fades_by_group()
    {
        var r = new RecordingRenderer();
        rt.renderer = r;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>().transform;
        GameObject Img(string name, RectTransform parent)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<Image>().sprite = Named(name);
            return go;
        }
        var a = Img("a", canvas);
        var b = Img("b", canvas);
        Img("a-child", a.transform);
        var hidden = Img("hidden", canvas);
        hidden.SetActive(false);
        var faded = Img("faded", canvas);
        faded.AddComponent<CanvasGroup>().alpha = 0.5f;
        var gone = Img("gone", canvas);
        gone.AddComponent<CanvasGroup>().alpha = 0f;
        var label = new GameObject("label", canvas);
        label.transform.sizeDelta = new Vector2(400, 100);
        label.AddComponent<Text>().text = "Hi";

        host.Frame();
        Assert.Equal(new[] { "a", "a-child", "b", "faded", "text:Hi" }, r.drawn);
        // Index 3 is "faded", after a, a-child and b; its alpha is the image's 1 times the group's
        // 0.5.
        Assert.Equal(0.5f, r.sprites[3].color.a, 3);
        Assert.Equal(0, r.clips);

        a.transform.SetAsLastSibling(); // moved to the front: drawn last
        host.Frame();
        Assert.Equal(new[] { "b", "faded", "text:Hi", "a", "a-child" }, r.drawn);
    }

    [Fact]
    public void Positions_reach_the_renderer_in_screen_pixels()
    {
        rt.SetScreenSize(540, 960);
        var r = new RecordingRenderer();
        rt.renderer = r;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>().transform;
        var go = new GameObject("box", canvas);
        go.transform.anchoredPosition = new Vector2(100, 200);
        go.transform.sizeDelta = new Vector2(80, 40);
        go.AddComponent<Image>();
        host.Frame();
        var d = Assert.Single(r.sprites);
        // At 540x960 one canvas unit is half a pixel: x is 270 + 100/2 = 320. Screen y grows
        // downward, so 200 units up gives 480 - 200/2 = 380.
        Assert.Equal(new Vector2(270 + 50, 480 - 100), d.center);
        Assert.Equal(new Vector2(40, 20), d.size);
    }
}

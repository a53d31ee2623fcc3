/*
 * Sends simulated taps and drags through the event system and checks which object receives them
 * and at what position. Each test places boxes on a shared canvas with Box, adds a Button or a
 * Recorder, and lets host play the gesture. Positions are in canvas units with the origin at the
 * centre and y pointing up, which the last test ties to screen pixels.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Engine;

public class PointerTests : EngineTestBase
{
    private sealed class Recorder : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<string> events = new();
        public Vector2 lastWorld;
        /// <summary>
        /// Position is stored on down and drag but not on up, so after a gesture lastWorld holds
        /// the last drag's point.
        /// </summary>
        public void OnPointerDown(PointerEventData e) { events.Add("down"); lastWorld = e.worldPosition; }
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        public void OnDrag(PointerEventData e) { events.Add("drag"); lastWorld = e.worldPosition; }
        public void OnPointerUp(PointerEventData e) => events.Add("up");
    }

    private RectTransform canvas = null!;

    private GameObject Box(string name, Vector2 pos, Vector2 size, RectTransform? parent = null)
    {
        var go = new GameObject(name, parent ?? canvas);
        go.transform.anchoredPosition = pos;
        go.transform.sizeDelta = size;
        // The Image gives the box something for the pointer to hit.
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// xUnit builds a new instance for each test, and the base fields are set before this runs, so
    /// the runtime exists and every test gets its own canvas.
    /// </summary>
    public PointerTests()
    {
        canvas = new GameObject("Canvas").AddComponent<Canvas>().transform;
    }

    [Fact]
    public void Click_goes_to_the_topmost_button_under_the_pointer()
    {
        var clicks = new List<string>();
        var under = Box("under", Vector2.Zero, new Vector2(300, 300)).AddComponent<Button>();
        under.onClick.AddListener(() => clicks.Add("under"));
        var over = Box("over", Vector2.Zero, new Vector2(100, 100)).AddComponent<Button>();
        over.onClick.AddListener(() => clicks.Add("over"));

        host.Tap(new Vector2(10, 10));
        // The small box reaches 50 units from the centre and the large one 150, so 120 misses
        // "over" and lands on "under".
        host.Tap(new Vector2(120, 120));
        Assert.Equal(new[] { "over", "under" }, clicks);

        // Later siblings are drawn on top, so reordering also changes which button wins the same
        // tap.
        under.transform.SetAsLastSibling();
        host.Tap(new Vector2(10, 10));
        Assert.Equal("under", clicks[^1]);
    }

    [Fact]
    public void Nothing_is_delivered_when_switched_off_or_blocked_or_not_interactable()
    {
        var clicks = 0;
        var b = Box("b", Vector2.Zero, new Vector2(200, 200)).AddComponent<Button>();
        b.onClick.AddListener(() => clicks++);

        rt.eventSystem.enabled = false;
        host.Tap(Vector2.Zero);
        Assert.Equal(0, clicks);
        rt.eventSystem.enabled = true;

        b.interactable = false;
        host.Tap(Vector2.Zero);
        Assert.Equal(0, clicks);
        b.interactable = true;

        // Placed on the canvas object, the group governs the button below it.
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        host.Tap(Vector2.Zero);
        Assert.Equal(0, clicks);
        group.blocksRaycasts = true;

        // Shows that the earlier silence came from the three switches, since the same tap now
        // counts.
        host.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drag_sequence_reaches_the_pressed_object_with_world_positions()
    {
        var rec = Box("piece", new Vector2(-200, 0), new Vector2(100, 100)).AddComponent<Recorder>();
        host.Drag(new Vector2(-200, 0), new Vector2(150, 300), steps: 4);
        // Four steps give four drags; the first of them is preceded by the begin call.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up" }, rec.events);
        Assert.Equal(150, rec.lastWorld.X, 1);
        Assert.Equal(300, rec.lastWorld.Y, 1);
    }

    [Fact]
    public void Screen_to_world_follows_the_canvas_match_rule()
    {
        rt.SetScreenSize(540, 1200); // taller than the reference shape
        var c = rt.mainCanvas!;
        c.matchWidthOrHeight = 0;
        Assert.Equal(0.5f, c.scaleFactor, 4);
        Assert.Equal(1080, c.size.X, 2);
        Assert.Equal(2400, c.size.Y, 2);
        // With scale 540/1080 = 0.5 the canvas is 1080 by 2400 units, so the top-left pixel is
        // half of each from the centre: -540 and +1200.
        Assert.Equal(new Vector2(-540, 1200), c.ScreenToWorld(new Vector2(0, 0)));
        c.matchWidthOrHeight = 1;
        // Match 1 takes the scale from the height alone: 1200/1920 = 0.625.
        Assert.Equal(1200f / 1920f, c.scaleFactor, 4);
    }
}

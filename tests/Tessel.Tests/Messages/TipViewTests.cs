/*
 * Checks the tip bubble's timer, its placement and wrapping, and that it leaves the screen stack
 * and the pointer alone. Tips are shown through the scene's ShowTip, and visibility is the tip
 * object's active flag. The timer tests look shortly before and shortly after the due moment,
 * because hiding happens on a frame and not at an exact time. Positions are offsets from an anchor
 * given in fractions of the screen.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Messages;

public class TipViewTests : IDisposable
{
    private readonly MessageScene s = new();
    public void Dispose() => s.Dispose();

    /// <summary>
    /// The middle of the top edge. Y grows upwards, so an offset of -350 puts the bubble below that
    /// edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    [Theory]
    [InlineData(4.5f)]
    [InlineData(6f)]
    [InlineData(0.5f)]
    public void A_tip_with_a_duration_hides_after_that_duration(float duration)
    {
        s.ShowTip(new Vector2(0, -350), Top, "tip", duration);
        Assert.True(s.tipVisible);
        // For 4.5 s the tip is still up at 4.4 s and gone by 4.6 s.
        s.Step(duration - 0.1);
        Assert.True(s.tipVisible);
        s.Step(0.2);
        Assert.False(s.tipVisible);
    }

    [Theory]
    [InlineData(6f, 2f, 7f)]   // the time-mode pair: hides 7 s after the second, not 6 s after the first
    [InlineData(3f, 1f, 0.5f)] // a shorter second tip hides before the first one's time
    public void A_new_tip_replaces_the_old_ones_timer(float first, float after, float second)
    {
        s.ShowTip(new Vector2(0, -350), Top, "one", first);
        s.Step(after);
        s.ShowTip(new Vector2(0, -350), Top, "two", second);
        // The due time counts from the second call. In the first row that is 2 + 7 = 9 s after the
        // first tip, whose own timer would have run out at 6 s, so the visible check at 8.9 s
        // fails if the old timer survives.
        var hideAt = s.now + second;

        s.Step(second - 0.1);
        Assert.True(s.tipVisible);
        Assert.Equal("two", s.tip.txtTip!.text);
        s.Step(0.2);
        Assert.False(s.tipVisible);
        Assert.True(s.now >= hideAt);
        s.Step(first + 1); // the first tip's timer does not come back
        Assert.False(s.tipVisible);
    }

    [Fact]
    public void A_tip_without_a_duration_stays_even_past_the_timer_of_the_one_it_replaced()
    {
        s.ShowTip(new Vector2(0, -350), Top, "timed", 2f);
        s.Step(1);
        s.ShowTip(new Vector2(0, 520), new Vector2(0.5f, 0f), "stays");
        // The timed tip was due one second into this wait, so the call without a duration has to
        // cancel the old timer as well as set no new one.
        s.Step(10);
        Assert.True(s.tipVisible);
        s.tip.HideTip();
        Assert.False(s.tipVisible);
    }

    [Theory]
    [InlineData(0f, -350f, 0.5f, 1f)]
    [InlineData(0f, 520f, 0.5f, 0f)]
    [InlineData(40f, 60f, 0f, 0f)]
    public void The_bubble_is_anchored_and_pivoted_at_the_anchor_and_placed_at_the_position(float x, float y, float ax, float ay)
    {
        var anchor = new Vector2(ax, ay);
        s.ShowTip(new Vector2(x, y), anchor, "placed", 3f);
        var content = s.tip.tipContent!;
        Assert.Equal(anchor, content.anchorMin);
        Assert.Equal(anchor, content.anchorMax);
        Assert.Equal(anchor, content.pivot);
        Assert.Equal(new Vector2(x, y), content.anchoredPosition);
        Assert.Equal("placed", s.tip.txtTip!.text);

        // The anchor is a point of the screen: its corner of the bubble sits there, shifted by the position.
        var screen = s.canvas.transform.rectSize;
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetWorldCorners(corners);
        var min = corners[0];
        var size = content.rectSize;
        var pivotWorld = min + size * anchor;
        // The canvas centre is the world origin, so the anchor is first shifted by half a screen.
        // For (0.5, 1) and (0, -350) this gives x = 0 and y = half the screen height minus 350.
        var expected = (anchor - new Vector2(0.5f, 0.5f)) * screen + new Vector2(x, y);
        Assert.Equal(expected.X, pivotWorld.X, 2);
        Assert.Equal(expected.Y, pivotWorld.Y, 2);
    }

    [Fact]
    public void The_bubble_fits_a_short_tip_on_one_line_and_wraps_a_long_one_at_its_maximum_width()
    {
        var content = s.tip.tipContent!;
        var text = s.tip.txtTip!;
        s.ShowTip(Vector2.Zero, Top, MessageScene.Text("txtTimeTip1"));
        Assert.Single(text.lines);
        Assert.True(content.rectSize.X < s.tip.maxWidth);
        // The bubble is wider than its text, so there is some margin left around the line.
        Assert.True(content.rectSize.X > text.preferredWidth);

        // Three copies in a row make the text too long for one line at the maximum width.
        s.ShowTip(Vector2.Zero, Top, string.Join(" ", Enumerable.Repeat(MessageScene.Text("txtBombTip"), 3)));
        Assert.Equal(s.tip.maxWidth, content.rectSize.X, 3);
        Assert.True(text.lines.Count > 1);
        Assert.True(content.rectSize.Y >= text.preferredHeight);
        foreach (var line in text.lines) Assert.True(line.width <= text.transform.rectSize.X + 0.5f);
    }

    [Fact]
    public void Tips_stay_off_the_screen_stack_and_hiding_one_leaves_the_stack_alone()
    {
        // With a screen already on the stack, a tip that wrongly removed the top entry would be
        // noticed too; on an empty stack it would not.
        UIExtentions.Activate(s.ui.commonMessageScreen, true, s.ui);
        // Copied, because the stack itself is a live list and would always equal itself.
        var before = s.ui.screenStack.ToList();
        s.ShowTip(Vector2.Zero, Top, "tip", 1f);
        Assert.Equal(before, s.ui.screenStack);
        s.Step(1.2);
        Assert.False(s.tipVisible);
        Assert.Equal(before, s.ui.screenStack);
    }

    [Fact]
    public void The_bubble_never_catches_the_pointer()
    {
        var clicks = 0;
        var under = Widgets.PillButton("Under", s.canvas.transform, Vector2.Zero, new Vector2(600, 200), "", Palette.Panel, () => clicks++);
        // Moved to the back so that the bubble, centred on the same point, lies over the button;
        // the tap has to pass through it to be counted.
        under.transform.SetAsFirstSibling();
        s.ShowTip(Vector2.Zero, new Vector2(0.5f, 0.5f), "over the button");
        s.Step(0.3);
        s.Tap(under);
        Assert.Equal(1, clicks);
    }
}

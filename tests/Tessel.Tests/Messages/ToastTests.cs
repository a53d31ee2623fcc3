/*
 * Checks the toast's queue, timing, size and place among its siblings. A message shows at once
 * when the toast is idle and otherwise waits in the queue; each one stays for its own time plus a
 * one-second hide, and only then does the next appear. The bar follows the text's preferred width
 * plus 30, up to the width of the toast itself, beyond which the text wraps. Timeline turns single
 * frames into spans for the queue test, while other tests sample just before and after a change.
 */
using Tessel.Engine;

namespace Tessel.Tests.Messages;

public class ToastTests : IDisposable
{
    private readonly MessageScene s = new();
    public void Dispose() => s.Dispose();

    private Text message => s.toast.messageTransform!.GetComponent<Text>()!;
    private RectTransform background => s.toast.backgroundTransform!;
    private bool visible => background.gameObject.activeSelf;

    /// <summary>Steps frame by frame and records each stretch of game time during which one message was on screen.</summary>
    private List<(string msg, double from, double to)> Timeline(double seconds)
    {
        var spans = new List<(string, double, double)>();
        // Starts from what is already on screen, so a message shown just before the call opens the
        // first span at the current time.
        string? current = visible ? message.text : null;
        var start = s.now;
        var end = s.now + seconds;
        while (s.now < end)
        {
            s.Frame();
            var shown = visible ? message.text : null;
            // A span ends only when the text or the visibility changes. Two equal messages in a
            // row would merge into one span, so callers need distinct texts.
            if (shown == current) continue;
            if (current != null) spans.Add((current, start, s.now));
            current = shown;
            start = s.now;
        }
        Assert.Null(current); // everything requested has hidden within the time given
        return spans;
    }

    private const double Frame = HeadlessHost.FrameTime;

    [Fact]
    public void At_creation_the_toast_is_the_instance_and_shows_nothing()
    {
        Assert.Same(s.toast, Toast.instance);
        Assert.False(s.toast.isShowing);
        // Without this the loop below would pass on a toast that has no children at all.
        Assert.True(s.toast.transform.childCount > 0);
        for (var i = 0; i < s.toast.transform.childCount; i++)
            Assert.False(s.toast.transform.GetChild(i).gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1.5f, 1.5f, 1.5f)]
    [InlineData(0.5f, 3f, 1f)]
    [InlineData(0f, 0f, 2f)]
    public void Three_toasts_requested_at_once_follow_one_another_each_for_its_time_plus_one_second(float t1, float t2, float t3)
    {
        var start = s.now;
        s.toast.ShowMessage("first", t1);
        s.toast.ShowMessage("second", t2);
        s.toast.ShowMessage("third", t3);
        Assert.Equal("first", message.text);
        // The message on screen has already left the queue, so only the other two are waiting.
        Assert.Equal(2, s.toast.queue.Count);

        // All three times, their hides and one second to spare: 4.5 + 3 + 1 = 8.5 s for the first
        // row.
        var spans = Timeline(t1 + t2 + t3 + 3 * Toast.HideTime + 1);

        Assert.Equal(new[] { "first", "second", "third" }, spans.Select(x => x.msg));
        Assert.Equal(start, spans[0].from, 6);
        var times = new[] { t1, t2, t3 };
        for (var i = 0; i < 3; i++)
        {
            // Waits end on frame boundaries, hence the tolerance in frames. A time of 0 still
            // gives about one second on screen, which is the hide alone.
            Assert.InRange(spans[i].to - spans[i].from, times[i] + 1 - 0.5 * Frame, times[i] + 1 + 2.5 * Frame);
            // Exact equality works because Timeline closes one span and opens the next with the
            // same clock reading; a single empty frame between them would make the two differ.
            if (i > 0) Assert.Equal(spans[i - 1].to, spans[i].from); // no gap and no overlap
        }
        Assert.False(s.toast.isShowing);
        Assert.Empty(s.toast.queue);
    }

    [Fact]
    public void The_show_flag_is_up_for_the_message_time_and_down_during_the_one_second_hide()
    {
        var animator = s.toast.GetComponent<Animator>()!;
        s.toast.ShowMessage("hello", 2f);
        Assert.True(animator.GetBool("show"));
        s.Step(1.9);
        Assert.True(animator.GetBool("show"));
        s.Step(0.2);
        Assert.False(animator.GetBool("show"));
        Assert.True(visible); // still fading out
        Assert.True(s.toast.isShowing);
        s.Step(1.0);
        Assert.False(visible);
        Assert.False(s.toast.isShowing);
    }

    [Fact]
    public void A_toast_asked_for_during_the_hide_waits_for_it_and_one_asked_for_later_shows_at_once()
    {
        s.toast.ShowMessage("one", 1f);
        // The first toast runs from 0 to 2 s: it is hiding at 1.5 s, still there at 1.9 s and
        // replaced by 2.1 s.
        s.Step(1.5); // hiding
        s.toast.ShowMessage("two", 1f);
        Assert.Equal("one", message.text);
        s.Step(0.4);
        Assert.Equal("one", message.text);
        s.Step(0.2);
        Assert.Equal("two", message.text);

        s.Step(2.5); // all gone
        Assert.False(visible);
        // No frame is stepped before the checks, so an idle toast has to show the message within
        // the call itself.
        s.toast.ShowMessage("three", 1f);
        Assert.True(visible);
        Assert.Equal("three", message.text);
    }

    [Theory]
    [InlineData("OK")]
    [InlineData("Video not ready, please try again later")]
    [InlineData("视频暂时无法播放，请稍后再试")]
    [InlineData("Not signed in to the leaderboard service.")]
    public void The_background_is_the_text_width_plus_30_at_the_resting_height(string msg)
    {
        // Taken while nothing shows, as the height that a one-line message must keep.
        var height = background.rectSize.Y;
        s.toast.ShowMessage(msg, 1.5f);
        Assert.Equal(message.preferredWidth + 30, background.rectSize.X, 3);
        Assert.Equal(height, background.rectSize.Y, 3);
        Assert.Single(message.lines);
    }

    [Fact]
    public void A_long_message_widens_the_background_and_the_next_short_one_narrows_it_again()
    {
        var resting = background.rectSize.X;
        const string longMessage = "The rewarded video is not ready";
        s.toast.ShowMessage(longMessage, 1f);
        s.toast.ShowMessage("Done", 1f);

        // Read after both requests: the queued short message must not resize the bar until its
        // turn comes.
        var longWidth = background.rectSize.X;
        Assert.True(longWidth > resting, $"{longWidth} should exceed the resting {resting}");
        Assert.Equal(message.preferredWidth + 30, longWidth, 3);

        // One second of showing and one of hiding, plus a little, brings the queued message up.
        s.Step(2.1);
        Assert.Equal("Done", message.text);
        Assert.Equal(message.preferredWidth + 30, background.rectSize.X, 3);
        Assert.True(background.rectSize.X < longWidth);
    }

    [Fact]
    public void A_message_wider_than_the_screen_keeps_the_bar_on_screen_and_wraps_into_a_taller_bar()
    {
        var height = background.rectSize.Y;
        var msg = string.Join(" ", Enumerable.Repeat("network unavailable", 8));
        s.toast.ShowMessage(msg, 1f);

        var limit = s.toast.transform.rectSize.X;
        // Makes sure that the text really is too wide, since the checks below would mean little
        // otherwise.
        Assert.True(message.preferredWidth + 30 > limit);
        Assert.Equal(limit, background.rectSize.X, 3);
        Assert.True(message.lines.Count > 1);
        foreach (var line in message.lines) Assert.True(line.width <= message.transform.rectSize.X + 0.5f);
        Assert.True(background.rectSize.Y > height);
        // The 30 added to the width applies to the height as well; the 0.01 absorbs rounding.
        Assert.True(background.rectSize.Y >= message.preferredHeight + 30 - 0.01f);

        // The next ordinary message is back to one line at the resting height.
        s.toast.ShowMessage("OK", 1f);
        s.Step(2.1);
        Assert.Equal(height, background.rectSize.Y, 3);
        Assert.Single(message.lines);
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_bad_time_shows_the_message_briefly_instead_of_blocking_the_queue(float time)
    {
        s.toast.ShowMessage("bad", time);
        s.toast.ShowMessage("next", 1f);
        // The next message is up after 1.1 s, so the bad time counted as roughly zero and only the
        // hide was waited for. NaN needs its own row because every ordered comparison with it is
        // false, and a wait for the elapsed time to reach it would never end.
        s.Step(1.1);
        Assert.Equal("next", message.text);
    }

    [Fact]
    public void Showing_a_toast_brings_it_in_front_of_screens_opened_since()
    {
        var parent = s.toast.transform.parent!;
        UIExtentions.Activate(s.ui.commonMessageScreen, true, s.ui);
        // Shows that the opened screen really is in front of the toast, so the last check cannot
        // pass without ShowMessage moving it.
        Assert.NotEqual(parent.childCount - 1, s.toast.transform.GetSiblingIndex());
        s.toast.ShowMessage("on top", 1f);
        Assert.Equal(parent.childCount - 1, s.toast.transform.GetSiblingIndex());
    }
}

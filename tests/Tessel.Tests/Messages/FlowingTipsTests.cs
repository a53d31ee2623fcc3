/*
 * Checks the flowing tip, a line of text that rises to 380 while it fades out and then hides.
 * xUnit builds a new instance of the class for each test case, so every case gets its own
 * MessageScene and Dispose tears it down. The tests call showTips, advance game time with Step and
 * read position and alpha live through the small properties. The last two tests call SmoothDamp
 * directly, without moving the tip.
 */
using System.Numerics;

namespace Tessel.Tests.Messages;

public class FlowingTipsTests : IDisposable
{
    private readonly MessageScene s = new();
    public void Dispose() => s.Dispose();

    private FlowingTipsScript f => s.flowing;
    private float y => f.flowingTipRectTransform!.anchoredPosition.Y;
    private float alpha => f.flowingTips!.color.a;

    [Fact]
    public void It_is_the_single_instance_and_starts_hidden()
    {
        Assert.Same(f, FlowingTipsScript.Instance);
        Assert.False(f.gameObject.activeSelf);
    }

    [Fact]
    public void A_tip_starts_opaque_at_the_origin_then_rises_and_fades_without_overshooting()
    {
        f.showTips("+25");
        Assert.True(f.gameObject.activeSelf);
        Assert.True(f.mNeedMove);
        Assert.Equal("+25", f.flowingTips!.text);
        Assert.Equal(1f, alpha);
        Assert.Equal(Vector2.Zero, f.flowingTipRectTransform!.anchoredPosition);

        // Six steps of half a second cover the first 3 seconds. The strict comparisons need the
        // tip to be still in flight then, because a tip that has arrived no longer rises or fades.
        float lastY = y, lastAlpha = alpha;
        for (var i = 0; i < 6; i++)
        {
            s.Step(0.5);
            Assert.True(y > lastY, $"still rising at step {i}");
            Assert.True(alpha < lastAlpha, $"still fading at step {i}");
            Assert.InRange(y, 0f, FlowingTipsScript.mTargetValue);
            Assert.InRange(alpha, 0f, 1f);
            Assert.Equal(0f, f.flowingTipRectTransform.anchoredPosition.X);
            lastY = y; lastAlpha = alpha;
        }
    }

    [Fact]
    public void Once_within_a_hundredth_of_380_it_snaps_there_turns_invisible_and_hides()
    {
        f.showTips("done");
        s.Step(30);
        // These comparisons are exact, so stopping merely close to 380 or to zero alpha would
        // fail.
        Assert.False(f.gameObject.activeSelf);
        Assert.False(f.mNeedMove);
        Assert.Equal(new Vector2(0, 380), f.flowingTipRectTransform!.anchoredPosition);
        Assert.Equal(0f, alpha);
    }

    [Fact]
    public void Showing_again_mid_flight_starts_over_from_the_origin_at_rest()
    {
        f.showTips("one");
        s.Step(1);
        // Proves the tip has gathered speed, so that the zero asserted after the second call comes
        // from a reset.
        Assert.True(f.mMoveSpeed > 0);
        f.showTips("two");
        Assert.Equal("two", f.flowingTips!.text);
        Assert.Equal(Vector2.Zero, f.flowingTipRectTransform!.anchoredPosition);
        Assert.Equal(1f, alpha);
        Assert.Equal(0f, f.mMoveSpeed);
        Assert.Equal(0f, f.mOnAlphSpeed);
    }

    [Fact]
    public void changeImageAlpha_touches_only_the_alpha()
    {
        var text = f.flowingTips!;
        var before = text.color;
        f.changeImageAlpha(text, 0.25f);
        Assert.Equal(before.WithAlpha(0.25f), text.color);
    }

    [Theory]
    [InlineData(0f, 380f, 0f, 1f / 60)]
    [InlineData(0f, 380f, 0f, 5f)]      // one huge frame lands on the target, not past it
    [InlineData(1f, 0f, 0f, 10f)]
    [InlineData(370f, 380f, 400f, 0.5f)] // moving fast towards the target
    public void Smoothing_never_passes_the_target(float current, float target, float velocity, float dt)
    {
        // SmoothDamp reads the velocity and writes the new one back through ref.
        var v = velocity;
        var next = FlowingTipsScript.SmoothDamp(current, target, ref v, FlowingTipsScript.SMOOTH_TIME, dt);
        // Sorting the two ends lets the falling row, 1 to 0, share the range check with the rising
        // ones. In the last row a speed of 400 over 0.5 s would cover 200 units, from 370 to 570,
        // if nothing held it at 380.
        var lo = Math.Min(current, target);
        var hi = Math.Max(current, target);
        Assert.InRange(next, lo, hi);
        Assert.True(float.IsFinite(v));
    }

    [Fact]
    public void Smoothing_over_no_time_changes_nothing()
    {
        var v = 3f;
        // A step of zero length must leave both value and velocity as they were; a velocity worked
        // out by dividing by dt would not be finite here.
        Assert.Equal(42f, FlowingTipsScript.SmoothDamp(42f, 380f, ref v, 2f, 0f));
        Assert.Equal(3f, v);
    }
}

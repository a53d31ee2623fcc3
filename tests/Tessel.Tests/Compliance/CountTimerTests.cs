/*
 * Checks when CountTimer ticks, completes, stops and removes itself. Make builds a configured
 * timer whose callbacks and events write to one shared list, so a test asserts their order as well
 * as their number. Some tests advance the engine through host.Step and host.Frame; the overflow
 * and long-run tests call Tick directly for exact control of the time passed.
 */
using Tessel.Compliance;
using Tessel.Engine;

namespace Tessel.Tests.Compliance;

public class CountTimerTests : Engine.EngineTestBase
{
    private (CountTimer timer, List<string> seen) Make(float delay, float interval, int repeat, bool autoDestroy = false)
    {
        var go = new GameObject("timer");
        var timer = go.AddComponent<CountTimer>();
        timer.delay = delay;
        timer.interval = interval;
        timer.repeatCount = repeat;
        timer.autoDestory = autoDestroy;
        var seen = new List<string>();
        timer.onIntervalCall = () => seen.Add("tick " + timer.currentCount);
        timer.onIntervalEvent.AddListener(() => seen.Add("tick event"));
        timer.onCompleteCall = () => seen.Add("complete " + timer.currentCount);
        timer.onCompleteEvent.AddListener(() => seen.Add("complete event"));
        return (timer, seen);
    }

    [Fact]
    public void It_starts_disabled_and_counts_only_while_enabled()
    {
        var (timer, seen) = Make(0, 1, 5);
        host.Step(3);
        Assert.False(timer.enabled);
        Assert.Empty(seen);
        timer.enabled = true;
        // The extra 0.05 s keeps the second tick clear of a frame boundary.
        host.Step(2.05);
        Assert.Equal(new[] { "tick 1", "tick event", "tick 2", "tick event" }, seen);
        timer.stop();
        host.Step(3);
        // The three stopped seconds add nothing, and resume carries on from 2 instead of starting
        // over.
        Assert.Equal(2, timer.currentCount);
        timer.resume();
        host.Step(1.05);
        Assert.Equal(3, timer.currentCount);
    }

    [Fact]
    public void The_last_count_completes_without_a_tick_and_a_self_removing_timer_goes_away()
    {
        var (timer, seen) = Make(1.5f, 1, 2, autoDestroy: true);
        timer.enabled = true;
        host.Step(1.45);
        Assert.Empty(seen); // the delay holds the first tick back
        // At 2.55 s both counts are reached. Count 2 equals repeatCount, so it reports completion
        // in place of a tick.
        host.Step(1.1);
        Assert.Equal(new[] { "tick 1", "tick event", "complete 2", "complete event" }, seen);
        Assert.False(timer.enabled);
        host.Frame();
        Assert.True(timer.isDestroyed);
    }

    [Fact]
    public void A_completion_handler_that_enables_the_timer_again_keeps_it()
    {
        var (timer, seen) = Make(0, 1, 1, autoDestroy: true);
        // reset has to come first, as the count has already reached its limit of 1.
        timer.onCompleteCall = () => { timer.reset(); timer.enabled = true; };
        timer.enabled = true;
        host.Step(1.05);
        host.Frame();
        Assert.False(timer.isDestroyed);
        Assert.True(timer.enabled);
    }

    [Fact]
    public void An_endless_timer_starts_over_before_its_count_overflows()
    {
        var (timer, seen) = Make(0, 1, 0);
        // A repeatCount of 0 never completes. The next count would be int.MaxValue, and the timer
        // goes to 0 instead.
        timer.currentCount = int.MaxValue - 1;
        timer.Tick(1f);
        Assert.Equal(0, timer.currentCount);
        Assert.Equal(0f, timer.currentTime);
        Assert.Equal(new[] { "tick 0", "tick event" }, seen);
        timer.Tick(1f);
        Assert.Equal(1, timer.currentCount);
    }

    [Fact]
    public void Two_minutes_of_fixed_steps_give_120_ticks()
    {
        var (timer, _) = Make(0, 1, 0);
        // 6000 steps over 120 seconds are 0.02 s each; rounding in the summed floats must not lose
        // or add a tick.
        for (var i = 0; i < 6000; i++) timer.Tick(EngineRuntime.FixedStep);
        Assert.Equal(120, timer.currentCount);
    }
}

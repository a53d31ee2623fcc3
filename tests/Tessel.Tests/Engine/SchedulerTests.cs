/*
 * Covers what runs later in game time: calls delayed with Invoke, the queue that orders waiting
 * calls, and routines that pause at each yield. A Probe component serves as owner of the calls and
 * routines, and time moves only when a test steps host by seconds or by frames. Results are
 * therefore read between steps, with margins where a wait need not end exactly on a frame. The
 * queue is also tested alone against a sorted list.
 */
using System.Collections;
using Tessel.Engine;

namespace Tessel.Tests.Engine;

public class SchedulerTests : EngineTestBase
{
    [Fact]
    public void Delayed_call_set_during_update_runs_in_the_frame_where_game_time_first_reaches_it()
    {
        double? firedAt = null, setAt = null;
        var p = new GameObject("p").AddComponent<Probe>();
        p.onUpdate = () =>
        {
            // Cleared first, so the call is set once and setAt keeps the time of that one update.
            p.onUpdate = null;
            setAt = rt.gameTime;
            p.Invoke("k", 0.5f, () => firedAt = rt.gameTime);
        };
        host.Step(1.0);
        Assert.NotNull(firedAt);
        Assert.True(firedAt >= setAt + 0.5 - 1e-6);
        // Together the two bounds allow the call to be less than one frame late and never early,
        // with 1e-6 of slack for rounding.
        Assert.True(firedAt < setAt + 0.5 + HeadlessHost.FrameTime - 1e-6, $"fired at {firedAt}, set at {setAt}");
    }

    [Fact]
    public void Cancel_by_key_and_same_key_keeps_the_old_call_unless_replaced()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        var fired = new List<string>();
        p.Invoke("a", 0.1f, () => fired.Add("a1"));
        // Without replace, a second call under the same key is added beside the first, so both
        // fire.
        p.Invoke("a", 0.2f, () => fired.Add("a2"));
        p.Invoke("b", 0.1f, () => fired.Add("b"));
        Assert.True(p.IsInvoking("b"));
        p.CancelInvoke("b");
        Assert.False(p.IsInvoking("b"));
        host.Step(0.5);
        Assert.Equal(new[] { "a1", "a2" }, fired);

        fired.Clear();
        p.Invoke("c", 0.1f, () => fired.Add("c1"));
        // Replacing drops the waiting c1 although it was due sooner, so only c2 fires, at its own
        // delay.
        p.Invoke("c", 0.2f, () => fired.Add("c2"), replace: true);
        host.Step(0.5);
        Assert.Equal(new[] { "c2" }, fired);
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void Calls_due_in_one_frame_run_by_due_time_then_creation_order()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        var fired = new List<int>();
        // Added out of due order on purpose: 0.005 must overtake the first call, and the two due
        // at 0.010 must keep the order in which they were made.
        p.Invoke("x", 0.010f, () => fired.Add(2));
        p.Invoke("x", 0.005f, () => fired.Add(1));
        p.Invoke("x", 0.010f, () => fired.Add(3));
        host.Frame();
        Assert.Equal(new[] { 1, 2, 3 }, fired);
    }

    [Fact]
    public void Waiting_calls_leave_earliest_due_first_ties_in_creation_order_through_any_mix_of_adds_and_takes()
    {
        // Few distinct due times, so ties are common; checked against a plainly sorted list.
        var queue = new Tessel.Engine.Timing.CallQueue();
        var model = new List<Tessel.Engine.Timing.ScheduledItem>();
        // The fixed seed makes a failing mix of steps repeat exactly.
        var rng = new Random(11);
        long seq = 0;
        for (var step = 0; step < 3000; step++)
        {
            // Adds about two times in three, so the queue grows as it is tested, and is forced to
            // add when there is nothing to take.
            if (model.Count == 0 || rng.Next(3) > 0)
            {
                // Due times are the eight quarters from 0 to 1.75, which a double holds exactly,
                // so ties are true ties. The rising seq then settles them.
                var item = new Tessel.Engine.Timing.ScheduledItem { due = rng.Next(8) * 0.25, seq = ++seq };
                queue.Enqueue(item);
                model.Add(item);
            }
            else
            {
                var expected = model.OrderBy(i => i.due).ThenBy(i => i.seq).First();
                // Dequeue must then give the same item, so looking at the head may not remove it.
                Assert.Same(expected, queue.Peek());
                Assert.Same(expected, queue.Dequeue());
                model.Remove(expected);
            }
            Assert.Equal(model.Count, queue.count);
        }
        queue.Clear();
        // An empty queue answers the two calls differently: Peek gives null, while Dequeue throws.
        Assert.Null(queue.Peek());
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
    }

    [Fact]
    public void Zero_delay_call_runs_next_frame_not_in_the_current_one()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        var fired = 0;
        host.Frame();
        p.Invoke("z", 0f, () => fired++);
        // Even with no delay the action does not run inside Invoke; it waits for the next frame.
        Assert.Equal(0, fired);
        host.Frame();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Delayed_call_survives_deactivation_but_not_destroy()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        var fired = 0;
        p.Invoke("k", 0.2f, () => fired++);
        go.SetActive(false);
        // The call belongs to the component but does not need it active, so it fires while the
        // object is off.
        host.Step(0.3);
        Assert.Equal(1, fired);

        go.SetActive(true);
        p.Invoke("k", 0.2f, () => fired++);
        GameObject.Destroy(go);
        host.Step(0.3);
        // Still 1 from the first half: destroying the object dropped the second call before it was
        // due.
        Assert.Equal(1, fired);
    }

    private static IEnumerator Counter(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("half");
        yield return Inner(log);
        log.Add("end");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return new WaitForSeconds(0.1f);
        log.Add("inner-done");
    }

    [Fact]
    public void Routine_waits_for_frames_seconds_and_nested_routines()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        var log = new List<string>();
        var co = p.StartCoroutine(Counter(log));
        // StartCoroutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(new[] { "start" }, log);
        host.Frame();
        Assert.Equal(new[] { "start", "frame" }, log);
        // 0.45 falls short of the half second, so nothing is added; the next 0.1 brings the wait
        // to about 0.55 and past it.
        host.Step(0.45);
        Assert.Equal(2, log.Count);
        host.Step(0.1);
        // The nested routine begins as soon as it is yielded, so "inner" appears along with
        // "half".
        Assert.Equal(new[] { "start", "frame", "half", "inner" }, log);
        host.Step(0.12);
        // The 0.12 step covers the inner wait of 0.1, and the outer routine goes on to its end
        // within the same step.
        Assert.Equal("end", log[^1]);
        Assert.False(co!.isRunning);
    }

    [Fact]
    public void Routine_stops_when_its_object_is_deactivated()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        var ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return new WaitForSeconds(0.1f); } }
        p.StartCoroutine(Tick());
        host.Step(0.35);
        var seen = ticks;
        // Ticks fall at about 0, 0.1, 0.2 and 0.3, so four are expected; the range leaves room for
        // waits that end on frame boundaries.
        Assert.InRange(seen, 3, 5);
        go.SetActive(false);
        host.Step(0.5);
        // A routine ends with deactivation, whereas a call set with Invoke still fires.
        Assert.Equal(seen, ticks);
    }

    [Fact]
    public void WaitUntil_resumes_in_the_frame_the_condition_holds()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        var flag = false;
        var done = false;
        IEnumerator Waiter() { yield return new WaitUntil(() => flag); done = true; }
        p.StartCoroutine(Waiter());
        host.Frames(3);
        Assert.False(done);
        // Changed between frames, so the condition is first seen true in the single frame that
        // follows, and the routine must finish there.
        flag = true;
        host.Frame();
        Assert.True(done);
    }
}

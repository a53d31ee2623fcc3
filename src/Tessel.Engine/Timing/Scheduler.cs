/*
 * Delayed calls and stepwise routines share one clock here, the runtime's game time and frame
 * count. AddDelayedCall puts a pooled item both in the CallQueue heap and in its host's scheduled
 * list, which serves lookup and cancelling by key. StartRoutine runs a routine at once up to its
 * first wait, and Advance records what it waits for. Run gathers the routines whose wait is over
 * and merges them with the due calls by time. Cancelling and stopping only set flags on the item
 * or routine, which Run acts on later, so callbacks may do either while Run is looping.
 */
namespace Tessel.Engine.Timing;

internal sealed class ScheduledItem
{
    public Component host = null!;
    public string key = "";
    public Action action = null!;
    public double due;
    public long seq;
    public long madeInFrame;
    /// <summary>
    /// The heap has no removal from the middle, so a cancelled call stays in it with this flag set
    /// until it comes due and Run drops it unrun.
    /// </summary>
    public bool cancelled;
}

/// <summary>
/// Delayed calls by key and routines with waits, on game time. Anything made in a frame fires at
/// the earliest in the next frame; several due in one frame run by due time, ties in creation order.
/// </summary>
public sealed class Scheduler
{
    private readonly EngineRuntime _rt;
    private readonly CallQueue _calls = new();
    private readonly List<Coroutine> _routines = new(64);
    private readonly List<Coroutine> _dueRoutines = new(16);
    private readonly Stack<ScheduledItem> _pool = new();
    /// <summary>
    /// Numbers calls and routines from one counter; among calls, and among routines, the lower
    /// number wins a tie on time.
    /// </summary>
    private long _seq;
    /// <summary>
    /// Slack in seconds for rounding: at game time 1.0 a call due at 1.0000005 runs now, not a
    /// frame later.
    /// </summary>
    private const double Epsilon = 1e-6;

    internal Scheduler(EngineRuntime rt) { _rt = rt; }

    /// <summary>
    /// Calls neither started nor cancelled. The heap may hold more, since cancelled items stay in
    /// it.
    /// </summary>
    public int pendingCalls { get; private set; }
    public int runningRoutines => _routines.Count;

    /// <summary>
    /// Keys need not be unique: a second call with the same key waits beside the first, and
    /// cancelling that key takes both. A negative delay counts as zero.
    /// </summary>
    internal void AddDelayedCall(Component host, string key, float delay, Action action)
    {
        if (host.destroyed) return;
        var item = _pool.Count > 0 ? _pool.Pop() : new ScheduledItem();
        item.host = host; item.key = key; item.action = action;
        item.due = _rt.gameTime + Math.Max(0, delay);
        item.seq = ++_seq; item.madeInFrame = _rt.frameCount; item.cancelled = false;
        (host.scheduled ??= new List<ScheduledItem>(2)).Add(item);
        _calls.Enqueue(item);
        pendingCalls++;
    }

    /// <summary>
    /// A null key cancels all of the host's calls. The count drops here, so Run must not lower it
    /// again when it meets the cancelled item.
    /// </summary>
    internal void CancelDelayedCalls(Component host, string? key)
    {
        var list = host.scheduled;
        if (list == null) return;
        // Backwards, so that RemoveAt does not shift an item still to be visited.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            if (key != null && item.key != key) continue;
            item.cancelled = true;
            list.RemoveAt(i);
            pendingCalls--;
        }
    }

    internal bool IsPending(Component host, string? key)
    {
        // Cancelled and started calls have already left this list, so the flag needs no check.
        var list = host.scheduled;
        if (list == null) return false;
        if (key == null) return list.Count > 0;
        foreach (var item in list)
            if (item.key == key) return true;
        return false;
    }

    internal Coroutine? StartRoutine(Component host, System.Collections.IEnumerator routine)
    {
        if (host.destroyed || !host.gameObject.activeInHierarchy)
        {
            EngineLog.Warning("routine not started: " + host + " is inactive");
            return null;
        }
        var co = new Coroutine(host, routine) { seq = ++_seq };
        _routines.Add(co);
        // The first step runs inside this call, so the routine may already have finished when the
        // caller receives it.
        Advance(co);
        return co;
    }

    internal void StopRoutine(Coroutine co) => co.finished = true;

    internal void StopRoutines(Component host)
    {
        foreach (var co in _routines)
            if (co.host == host) co.finished = true;
    }

    /// <summary>Runs what is due at the current game time.</summary>
    internal void Run()
    {
        var now = _rt.gameTime + Epsilon;
        var frame = _rt.frameCount;

        // Routines and calls interleave by due time; routines are checked once per frame.
        _dueRoutines.Clear();
        foreach (var co in _routines)
        {
            // A routine that yielded in this frame waits for a later one, even if its time has
            // been reached.
            if (co.finished || co.resumeAfterFrame >= frame) continue;
            // Checked only while gathering: if the awaited routine ends later in this Run, the
            // waiter resumes in the next frame at the earliest.
            if (co.waitingFor != null) { if (co.waitingFor.finished) _dueRoutines.Add(co); continue; }
            if (co.until != null)
            {
                bool ok;
                try { ok = co.until() == co.untilValue; }
                catch (Exception e) { EngineLog.Exception(e, "routine wait condition failed on " + co.host); co.finished = true; continue; }
                if (ok) _dueRoutines.Add(co);
                continue;
            }
            if (co.resumeAt <= now) _dueRoutines.Add(co);
        }
        // Waits on a condition or a routine keep in resumeAt the time they began, so they sort
        // ahead of timers that came due after that.
        _dueRoutines.Sort(static (a, b) => a.resumeAt != b.resumeAt ? a.resumeAt.CompareTo(b.resumeAt) : a.seq.CompareTo(b.seq));

        var ri = 0;
        while (true)
        {
            var call = _calls.Peek();
            // A live call made in this frame is held back; a cancelled one passes, so that it is
            // cleared from the top of the heap.
            var haveCall = call != null && call.due <= now && !(call.madeInFrame >= frame && !call.cancelled);
            var haveRoutine = ri < _dueRoutines.Count;
            if (!haveCall && !haveRoutine) break;
            // On equal times the call goes first: with both at 2.5, the call runs, then the
            // routine.
            if (haveCall && (!haveRoutine || call!.due <= _dueRoutines[ri].resumeAt))
            {
                _calls.Dequeue();
                if (call!.cancelled) { Recycle(call); continue; }
                call.host.scheduled?.Remove(call);
                pendingCalls--;
                // Copied out because the item is recycled before the action runs, and the action
                // may add a call that reuses this very item.
                var action = call.action;
                var host = call.host;
                Recycle(call);
                if (host.destroyed) continue;
                try { action(); }
                catch (Exception e) { EngineLog.Exception(e, "delayed call failed on " + host); }
            }
            else
            {
                var co = _dueRoutines[ri++];
                // A callback earlier in this loop may have stopped it since it was gathered.
                if (!co.finished) Advance(co);
            }
        }
        _routines.RemoveAll(static c => c.finished);
    }

    private void Recycle(ScheduledItem item)
    {
        // Keeps idle pooled items from holding hosts and closures alive.
        item.action = null!; item.host = null!;
        _pool.Push(item);
    }

    /// <summary>Steps the routine to its next wait, descending into nested routines.</summary>
    private void Advance(Coroutine co)
    {
        co.until = null; co.waitingFor = null;
        while (!co.finished && co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, "routine failed on " + co.host);
                co.finished = true;
                return;
            }
            if (co.finished) return; // stopped from inside
            // The nested routine has ended, so its parent goes on in the same step without losing
            // a frame.
            if (!moved) { co.stack.Pop(); continue; }
            var y = top.Current;
            co.resumeAfterFrame = _rt.frameCount;
            switch (y)
            {
                case null:
                    co.resumeAt = _rt.gameTime;
                    return;
                case WaitForSeconds w:
                    // Yielding 0.5 at game time 2.0 gives 2.5; zero or less resumes as soon as the
                    // next frame.
                    co.resumeAt = _rt.gameTime + Math.Max(0, w.seconds);
                    return;
                case WaitUntil u:
                    co.until = u.condition; co.untilValue = true; co.resumeAt = _rt.gameTime;
                    return;
                case WaitWhile ww:
                    co.until = ww.condition; co.untilValue = false; co.resumeAt = _rt.gameTime;
                    return;
                case Coroutine other:
                    // Nothing to wait for, so the routine steps on at once.
                    if (other.finished) continue;
                    co.waitingFor = other; co.resumeAt = _rt.gameTime;
                    return;
                case System.Collections.IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    co.resumeAt = _rt.gameTime;
                    return;
            }
        }
        co.finished = true;
    }

    internal void Clear()
    {
        _calls.Clear();
        _routines.Clear();
        pendingCalls = 0;
    }
}

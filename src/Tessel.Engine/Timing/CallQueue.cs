namespace Tessel.Engine.Timing;

/// <summary>
/// The delayed calls waiting to run, earliest due first, ties by creation order: a binary heap
/// over the items themselves, whose due time and number never change while they wait. Written
/// here rather than taken from the framework's priority queue, whose instantiation for these
/// items was compiled at run time, some of it in the window's first frame.
/// </summary>
internal sealed class CallQueue
{
    private ScheduledItem[] _items = new ScheduledItem[16];

    public int count { get; private set; }

    public void Enqueue(ScheduledItem item)
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        var at = count++;
        while (at > 0)
        {
            var parent = (at - 1) / 2;
            if (!Before(item, _items[parent])) break;
            _items[at] = _items[parent];
            at = parent;
        }
        _items[at] = item;
    }

    /// <summary>The earliest item, or null when none waits.</summary>
    public ScheduledItem? Peek() => count > 0 ? _items[0] : null;

    public ScheduledItem Dequeue()
    {
        if (count == 0) throw new InvalidOperationException("no call is waiting");
        var first = _items[0];
        var last = _items[--count];
        _items[count] = null!;
        if (count > 0)
        {
            var at = 0;
            while (true)
            {
                var child = 2 * at + 1;
                if (child >= count) break;
                if (child + 1 < count && Before(_items[child + 1], _items[child])) child++;
                if (!Before(_items[child], last)) break;
                _items[at] = _items[child];
                at = child;
            }
            _items[at] = last;
        }
        return first;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, count);
        count = 0;
    }

    private static bool Before(ScheduledItem a, ScheduledItem b) => a.due < b.due || (a.due == b.due && a.seq < b.seq);
}

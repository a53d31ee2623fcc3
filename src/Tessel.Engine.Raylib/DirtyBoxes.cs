namespace Tessel.Engine.RaylibBackend;

/// <summary>A box of window pixels; <see cref="x1"/> and <see cref="y1"/> are exclusive.</summary>
internal readonly record struct Box(int x0, int y0, int x1, int y1)
{
    public bool isEmpty => x1 <= x0 || y1 <= y0;
    public long area => isEmpty ? 0 : (long)(x1 - x0) * (y1 - y0);
    public int width => x1 - x0;
    public int height => y1 - y0;
    public Box Intersect(Box o) => new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));
    public Box Union(Box o) => isEmpty ? o : o.isEmpty ? this : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
    public bool Overlaps(Box o) => !isEmpty && !o.isEmpty && x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;

    /// <summary>The pixels a float rectangle touches (window pixels).</summary>
    public static Box Around(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
}

/// <summary>
/// A stack of boxes (clips). Plain arrays rather than the framework's collections: those, made
/// over one of our own structs, are compiled when first used instead of ahead of time, a frame or
/// two into the window's life.
/// </summary>
internal sealed class BoxStack
{
    private Box[] _items = new Box[8];
    public int count { get; private set; }

    public void Clear() => count = 0;

    public void Push(Box b)
    {
        if (count == _items.Length) Array.Resize(ref _items, count * 2);
        _items[count++] = b;
    }

    public Box Peek() => _items[count - 1];

    public void Pop() => count--;
}

/// <summary>
/// Which pixels of a frame can differ from the frame on screen. The two frames are lists of draw
/// commands; a pixel's colour depends only on the commands that touch it, in their order. Matching
/// the lists in order (longest common subsequence, by Myers' difference algorithm) leaves the
/// commands that appeared, went or changed: outside their boxes every pixel meets the same
/// commands in the same order, so it is unchanged. Those boxes are merged into a few rectangles.
/// </summary>
internal sealed class DirtyBoxes
{
    /// <summary>At most this many rectangles are redrawn apart; beyond it the closest merge.</summary>
    public const int MaxBoxes = 8;
    /// <summary>Boxes this close are drawn as one: each rectangle replays the frame's commands again.</summary>
    private const long MergeWaste = 48 * 48;

    // The kept boxes (never overlapping), first _count of them.
    private Box[] _boxes = new Box[MaxBoxes * 2];
    private int _count;
    private bool[] _matchedNew = new bool[256], _matchedOld = new bool[256];
    private int[] _v = new int[64], _trace = new int[256];

    public int count => _count;
    public Box this[int i] => _boxes[i];
    /// <summary>The kept boxes: the first <see cref="count"/> of this array.</summary>
    public Box[] array => _boxes;
    public long area { get; private set; }

    /// <summary>Whether new command <c>i</c> was matched to an old one (valid after <see cref="Match"/>).</summary>
    public bool MatchedNew(int i) => _matchedNew[i];
    public bool MatchedOld(int j) => _matchedOld[j];

    /// <summary>
    /// Matches new commands <c>0..newCount</c> to old ones <c>0..oldCount</c> in order, where
    /// <paramref name="same"/>(new, old) says two draw alike; <paramref name="matched"/>(new, old) hears each pair.
    /// Returns false when the lists differ in too many places to be worth matching: then nothing
    /// in the differing middle counts as matched.
    /// </summary>
    public bool Match(int newCount, int oldCount, Func<int, int, bool> same, Action<int, int> matched)
    {
        if (_matchedNew.Length < newCount) _matchedNew = new bool[Math.Max(newCount, _matchedNew.Length * 2)];
        if (_matchedOld.Length < oldCount) _matchedOld = new bool[Math.Max(oldCount, _matchedOld.Length * 2)];
        Array.Clear(_matchedNew, 0, newCount);
        Array.Clear(_matchedOld, 0, oldCount);
        var p = 0;
        while (p < newCount && p < oldCount && same(p, p)) Pair(p, p++, matched);
        var s = 0;
        while (s < newCount - p && s < oldCount - p && same(newCount - 1 - s, oldCount - 1 - s)) { Pair(newCount - 1 - s, oldCount - 1 - s, matched); s++; }
        return Middle(p, newCount - s, p, oldCount - s, same, matched);
    }

    private void Pair(int i, int j, Action<int, int> matched)
    {
        _matchedNew[i] = true;
        _matchedOld[j] = true;
        matched(i, j);
    }

    /// <summary>Myers' greedy difference over new[bp..bn) and old[ap..an), with the edits bounded so the work stays small.</summary>
    private bool Middle(int bp, int bn, int ap, int an, Func<int, int, bool> same, Action<int, int> matched)
    {
        int n = an - ap, m = bn - bp;
        if (n == 0 || m == 0) return true;
        // Each edit explores a diagonal more; past this the frames are mostly new anyway.
        var max = Math.Min(n + m, Math.Min(256, 48 + 40_000 / (n + m)));
        var off = max + 1;
        if (_v.Length < 2 * max + 3) _v = new int[2 * max + 3];
        if (_trace.Length < (max + 1) * (max + 1)) _trace = new int[(max + 1) * (max + 1)];
        var v = _v;
        v[off + 1] = 0;
        var found = -1;
        for (var d = 0; d <= max && found < 0; d++)
        {
            for (var k = -d; k <= d; k += 2)
            {
                var x = k == -d || (k != d && v[off + k - 1] < v[off + k + 1]) ? v[off + k + 1] : v[off + k - 1] + 1;
                var y = x - k;
                while (x < n && y < m && same(bp + y, ap + x)) { x++; y++; }
                v[off + k] = x;
                if (x >= n && y >= m) { found = d; break; }
            }
            if (found >= 0) break;
            Array.Copy(v, off - d, _trace, d * d, 2 * d + 1);
        }
        if (found < 0) return false;
        int cx = n, cy = m;
        for (var d = found; d > 0; d--)
        {
            var k = cx - cy;
            var down = k == -d || (k != d && T(d - 1, k - 1) < T(d - 1, k + 1));
            var prevK = down ? k + 1 : k - 1;
            var prevX = T(d - 1, prevK);
            var sx = down ? prevX : prevX + 1;
            var sy = sx - k;
            while (cx > sx && cy > sy) { cx--; cy--; Pair(bp + cy, ap + cx, matched); }
            cx = prevX;
            cy = prevX - prevK;
        }
        while (cx > 0 && cy > 0) { cx--; cy--; Pair(bp + cy, ap + cx, matched); }
        return true;
    }

    private int T(int d, int k) => _trace[d * d + k + d];

    public void Clear()
    {
        _count = 0;
        area = 0;
    }

    private void RemoveAt(int i)
    {
        _boxes[i] = _boxes[--_count];
    }

    /// <summary>Adds a box that must be redrawn (clipped to <paramref name="within"/>), merging it with boxes it meets.</summary>
    public void Add(Box b, Box within)
    {
        b = b.Intersect(within);
        if (b.isEmpty) return;
        for (var i = 0; i < _count; i++)
        {
            var o = _boxes[i];
            if (!o.Overlaps(b) && o.Union(b).area - o.area - b.area > MergeWaste) continue;
            // Merged boxes may now meet others: start again with the union.
            RemoveAt(i);
            b = o.Union(b);
            i = -1;
        }
        if (_count == _boxes.Length) Array.Resize(ref _boxes, _count * 2);
        _boxes[_count++] = b;
    }

    /// <summary>Merges the closest boxes until at most <see cref="MaxBoxes"/> remain; sets <see cref="area"/>.</summary>
    public void Finish()
    {
        while (_count > MaxBoxes)
        {
            var (bi, bj, best) = (0, 1, long.MaxValue);
            for (var i = 0; i < _count; i++)
                for (var j = i + 1; j < _count; j++)
                {
                    var waste = _boxes[i].Union(_boxes[j]).area - _boxes[i].area - _boxes[j].area;
                    if (waste < best) (bi, bj, best) = (i, j, waste);
                }
            var u = _boxes[bi].Union(_boxes[bj]);
            // The later index first: removing moves the last box into the gap.
            RemoveAt(bj);
            RemoveAt(bi);
            Add(u, u);
        }
        long a = 0;
        for (var i = 0; i < _count; i++) a += _boxes[i].area;
        area = a;
    }
}

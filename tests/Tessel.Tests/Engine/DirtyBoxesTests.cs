using Tessel.Engine.RaylibBackend;

namespace Tessel.Tests.Engine;

/// <summary>The frame difference behind partial redraws: which commands of two frames are the same, and the boxes left to draw.</summary>
public class DirtyBoxesTests
{
    private static int Lcs(int[] a, int[] b)
    {
        var t = new int[a.Length + 1, b.Length + 1];
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
                t[i, j] = a[i - 1] == b[j - 1] ? t[i - 1, j - 1] + 1 : Math.Max(t[i - 1, j], t[i, j - 1]);
        return t[a.Length, b.Length];
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "")]
    [InlineData("", "abc")]
    [InlineData("abcdef", "abcdef")]
    [InlineData("abcdef", "abXdef")]        // one changed in place
    [InlineData("abcdef", "abcXYdef")]      // two appear in the middle
    [InlineData("abcdef", "adef")]          // two go
    [InlineData("abcdefgh", "XbcdeYgh")]    // changes far apart
    [InlineData("aaaa", "aaaaaa")]          // repeats
    [InlineData("abc", "xyz")]
    public void Matches_a_longest_common_subsequence_in_order(string was, string now) =>
        Check(was.Select(c => (int)c).ToArray(), now.Select(c => (int)c).ToArray());

    [Fact]
    public void Random_frames_match_as_many_commands_as_can_be_matched_in_order()
    {
        var rng = new Random(23);
        for (var round = 0; round < 300; round++)
        {
            // A frame and an edit of it: changed, inserted and removed commands, over a small alphabet so that repeats are common.
            var old = Enumerable.Range(0, rng.Next(0, 120)).Select(_ => rng.Next(6)).ToList();
            var now = new List<int>(old);
            for (var e = rng.Next(0, 12); e > 0; e--)
            {
                var at = rng.Next(now.Count + 1);
                switch (rng.Next(3))
                {
                    case 0 when at < now.Count: now[at] = 10 + rng.Next(4); break;
                    case 1: now.Insert(at, rng.Next(6)); break;
                    default: if (at < now.Count) now.RemoveAt(at); break;
                }
            }
            Check(old.ToArray(), now.ToArray());
        }
    }

    private static void Check(int[] old, int[] now)
    {
        var d = new DirtyBoxes();
        var pairs = new List<(int i, int j)>();
        Assert.True(d.Match(now.Length, old.Length, (i, j) => now[i] == old[j], (i, j) => pairs.Add((i, j))));
        pairs.Sort();
        for (var k = 0; k < pairs.Count; k++)
        {
            Assert.Equal(now[pairs[k].i], old[pairs[k].j]);
            if (k > 0) Assert.True(pairs[k].i > pairs[k - 1].i && pairs[k].j > pairs[k - 1].j, "matches out of order");
        }
        Assert.Equal(Lcs(old, now), pairs.Count);
        for (var i = 0; i < now.Length; i++) Assert.Equal(pairs.Any(p => p.i == i), d.MatchedNew(i));
        for (var j = 0; j < old.Length; j++) Assert.Equal(pairs.Any(p => p.j == j), d.MatchedOld(j));
    }

    [Fact]
    public void Frames_that_differ_everywhere_are_not_matched_at_all()
    {
        var d = new DirtyBoxes();
        var pairs = 0;
        // Nothing alike over thousands of commands: the bounded search gives up rather than spend a frame on it.
        Assert.False(d.Match(3000, 3000, (i, j) => false, (_, _) => pairs++));
        Assert.Equal(0, pairs);
    }

    [Fact]
    public void Boxes_that_meet_merge_and_no_more_than_the_limit_are_kept()
    {
        var within = new Box(0, 0, 540, 960);
        var d = new DirtyBoxes();
        d.Add(new Box(10, 10, 50, 50), within);
        d.Add(new Box(40, 40, 80, 80), within);       // overlaps: one box
        d.Add(new Box(400, 900, 420, 920), within);   // far: a box of its own
        d.Add(new Box(-20, 950, 10, 990), within);    // clipped to the window
        d.Finish();
        var kept = Kept(d);
        Assert.Equal(3, d.count);
        Assert.Contains(new Box(10, 10, 80, 80), kept);
        Assert.Contains(new Box(0, 950, 10, 960), kept);
        Assert.Equal(70 * 70 + 20 * 20 + 10 * 10, d.area);

        d.Clear();
        for (var k = 0; k < 30; k++) d.Add(new Box(k * 17 % 500, k * 31, k * 17 % 500 + 8, k * 31 + 8), within);
        d.Finish();
        Assert.InRange(d.count, 1, DirtyBoxes.MaxBoxes);
        kept = Kept(d);
        // Every box asked for is still covered, and no two kept boxes overlap (so the area adds up).
        for (var k = 0; k < 30; k++)
        {
            var b = new Box(k * 17 % 500, k * 31, k * 17 % 500 + 8, k * 31 + 8).Intersect(within);
            Assert.Contains(kept, o => o.Intersect(b) == b);
        }
        for (var i = 0; i < kept.Count; i++)
            for (var j = i + 1; j < kept.Count; j++) Assert.False(kept[i].Overlaps(kept[j]));
    }

    private static List<Box> Kept(DirtyBoxes d) => Enumerable.Range(0, d.count).Select(i => d[i]).ToList();
}

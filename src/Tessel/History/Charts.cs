using System.Numerics;
using Tessel.Engine;

namespace Tessel.History;

/// <summary>
/// A line chart of up to <see cref="BoardStats.RecentCount"/> scores, drawn with the game's own
/// images: a thin rotated bar per segment, a dot per score, the highest dot larger in the accent
/// colour with its score above it, and the top of the scale named. Its pieces are made once and
/// moved, so showing another board makes nothing new.
/// </summary>
public sealed class LineChart : Behaviour
{
    public const float Thickness = 6, Dot = 16, BestDot = 30;

    private readonly List<RectTransform> _segments = new();
    private readonly List<RectTransform> _dots = new();
    private RectTransform? _best;
    private Text? _bestLabel, _topLabel;

    /// <summary>The scores shown, oldest first, and where the marked best is (for tests and the look).</summary>
    public IReadOnlyList<int> values { get; private set; } = Array.Empty<int>();
    public int bestIndex { get; private set; } = -1;
    public int scaleTop { get; private set; }

    private Vector2 Area => transform.sizeDelta;

    private void Build()
    {
        if (_best != null) return;
        var t = transform;
        var a = Area;
        UiBuilder.AddImage(UiBuilder.Node("Axis", t, new Vector2(0, -a.Y / 2), new Vector2(a.X, 4)), null, Palette.TextDim);
        UiBuilder.AddImage(UiBuilder.Node("Top", t, new Vector2(0, a.Y / 2), new Vector2(a.X, 2)), null, Palette.TileB);
        _topLabel = UiBuilder.Label("TopLabel", t, new Vector2(-a.X / 2 + 100, a.Y / 2 + 28), new Vector2(200, 44), "", 32, Palette.TextDim, TextAnchor.MiddleLeft);
        for (var i = 0; i < BoardStats.RecentCount - 1; i++)
            _segments.Add(UiBuilder.AddImage(UiBuilder.Node("Segment" + i, t, Vector2.Zero, new Vector2(10, Thickness)), null, Palette.TextSecondary).transform);
        for (var i = 0; i < BoardStats.RecentCount; i++)
            _dots.Add(UiBuilder.AddImage(UiBuilder.Node("Dot" + i, t, Vector2.Zero, new Vector2(Dot, Dot)), Widgets.Circle, Palette.TextPrimary).transform);
        _best = UiBuilder.AddImage(UiBuilder.Node("Best", t, Vector2.Zero, new Vector2(BestDot, BestDot)), Widgets.Circle, Palette.Accent).transform;
        _bestLabel = UiBuilder.Label("BestLabel", _best, new Vector2(0, 40), new Vector2(240, 48), "", 36, Palette.Accent);
        _bestLabel.bold = true;
    }

    /// <summary>Where score <paramref name="i"/> of the chart sits, in the chart's own units (centre origin, y up).</summary>
    public Vector2 PointOf(int i, int value)
    {
        var a = Area;
        var x = -a.X / 2 + a.X * i / (BoardStats.RecentCount - 1);
        var y = -a.Y / 2 + a.Y * (scaleTop <= 0 ? 0 : (float)Math.Max(0, value) / scaleTop);
        return new Vector2(x, y);
    }

    public void Show(IReadOnlyList<int> scores, int best)
    {
        Build();
        values = scores;
        bestIndex = best;
        var top = 0;
        foreach (var v in scores) top = Math.Max(top, v);
        scaleTop = NiceTop(top);
        _topLabel!.text = scaleTop.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < _dots.Count; i++)
        {
            var on = i < scores.Count;
            _dots[i].gameObject.SetActive(on);
            if (on) _dots[i].anchoredPosition = PointOf(i, scores[i]);
        }
        for (var i = 0; i < _segments.Count; i++)
        {
            var on = i + 1 < scores.Count;
            var s = _segments[i];
            s.gameObject.SetActive(on);
            if (!on) continue;
            var p = PointOf(i, scores[i]);
            var q = PointOf(i + 1, scores[i + 1]);
            var d = q - p;
            s.anchoredPosition = (p + q) / 2;
            s.sizeDelta = new Vector2(d.Length() + Thickness / 2, Thickness);
            s.localRotation = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        }
        var showBest = best >= 0 && best < scores.Count;
        _best!.gameObject.SetActive(showBest);
        if (!showBest) return;
        _best.anchoredPosition = PointOf(best, scores[best]);
        _bestLabel!.text = scores[best].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The scale's top: the highest score rounded up to 1, 2 or 5 times a power of ten.</summary>
    public static int NiceTop(int max)
    {
        if (max <= 0) return 10;
        var step = 1;
        while (true)
        {
            foreach (var m in new[] { 1, 2, 5 })
                if ((long)m * step >= max) return m * step;
            if (step > int.MaxValue / 10) return max;
            step *= 10;
        }
    }
}

/// <summary>A histogram: one bar per score band, heights by games, with the bands' ends named below.</summary>
public sealed class BarChart : Behaviour
{
    private readonly List<RectTransform> _bars = new();
    private readonly List<Text> _counts = new();
    private Text? _low, _high;

    public IReadOnlyList<int> counts { get; private set; } = Array.Empty<int>();

    private void Build(int bins)
    {
        if (_bars.Count == bins) return;
        var t = transform;
        var a = t.sizeDelta;
        UiBuilder.AddImage(UiBuilder.Node("Axis", t, new Vector2(0, -a.Y / 2), new Vector2(a.X, 4)), null, Palette.TextDim);
        var pitch = a.X / bins;
        for (var i = 0; i < bins; i++)
        {
            var bar = UiBuilder.AddImage(UiBuilder.Node("Bar" + i, t, Vector2.Zero, new Vector2(pitch * 0.78f, 0)), null, Palette.Accent);
            bar.transform.pivot = new Vector2(0.5f, 0f);
            bar.transform.anchoredPosition = new Vector2(-a.X / 2 + pitch * (i + 0.5f), -a.Y / 2);
            _bars.Add(bar.transform);
            _counts.Add(UiBuilder.Label("Count" + i, t, Vector2.Zero, new Vector2(pitch, 40), "", 30, Palette.TextSecondary));
        }
        _low = UiBuilder.Label("Low", t, new Vector2(-a.X / 2 + 60, -a.Y / 2 - 30), new Vector2(200, 44), "0", 32, Palette.TextDim, TextAnchor.MiddleLeft);
        _high = UiBuilder.Label("High", t, new Vector2(a.X / 2 - 100, -a.Y / 2 - 30), new Vector2(200, 44), "", 32, Palette.TextDim, TextAnchor.MiddleRight);
    }

    public void Show(int[] histogram, int binWidth)
    {
        Build(histogram.Length);
        counts = histogram;
        var a = transform.sizeDelta;
        var most = 1;
        foreach (var c in histogram) most = Math.Max(most, c);
        var room = a.Y - 50; // the tallest bar leaves room for its count
        for (var i = 0; i < _bars.Count; i++)
        {
            var h = histogram[i] == 0 ? 0 : Math.Max(12, room * histogram[i] / most);
            var bar = _bars[i];
            bar.gameObject.SetActive(histogram[i] > 0);
            bar.sizeDelta = new Vector2(bar.sizeDelta.X, h);
            _counts[i].text = histogram[i] > 0 ? histogram[i].ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            _counts[i].transform.anchoredPosition = new Vector2(bar.anchoredPosition.X, -a.Y / 2 + h + 24);
        }
        _high!.text = (binWidth * histogram.Length).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

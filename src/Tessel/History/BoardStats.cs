using Tessel.Engine;

namespace Tessel.History;

/// <summary>The figures of one board's games, worked out once from the history for the statistics screen.</summary>
public sealed class BoardStats
{
    public const int RecentCount = 30;
    public const int HistogramBins = 10;

    public string mode = "";
    public int games;
    public int best;
    /// <summary>The best game itself (its record is what "Watch" plays); the first of equal scores.</summary>
    public GameHistoryRow? bestGame;
    public double average;
    public double median;
    public long lines;
    /// <summary>The last <see cref="RecentCount"/> scores, oldest first.</summary>
    public readonly List<int> recent = new(RecentCount);
    /// <summary>Where the highest of <see cref="recent"/> is (the last of equals, the newest); -1 without games.</summary>
    public int recentBestIndex = -1;
    /// <summary>Games per score band: band i holds scores from i × <see cref="binWidth"/> up to the next band.</summary>
    public readonly int[] histogram = new int[HistogramBins];
    public int binWidth = 1;

    /// <summary>The figures of <paramref name="mode"/>'s games in <paramref name="rows"/> (oldest first).</summary>
    public static BoardStats Of(IReadOnlyList<GameHistoryRow> rows, string mode)
    {
        var s = new BoardStats { mode = mode };
        var scores = new List<int>();
        long total = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (r.mode != mode) continue;
            scores.Add(r.score);
            total += r.score;
            s.lines += r.lines;
            if (s.bestGame == null || r.score > s.best) { s.best = r.score; s.bestGame = r; }
        }
        s.games = scores.Count;
        if (s.games == 0) return s;
        s.average = (double)total / s.games;
        var from = Math.Max(0, scores.Count - RecentCount);
        for (var i = from; i < scores.Count; i++)
        {
            s.recent.Add(scores[i]);
            if (s.recentBestIndex < 0 || scores[i] >= s.recent[s.recentBestIndex]) s.recentBestIndex = s.recent.Count - 1;
        }
        s.binWidth = Math.Max(1, (s.best + HistogramBins) / HistogramBins);
        foreach (var score in scores) s.histogram[Math.Min(HistogramBins - 1, Math.Max(0, score) / s.binWidth)]++;
        scores.Sort();
        var mid = scores.Count / 2;
        s.median = scores.Count % 2 == 1 ? scores[mid] : (scores[mid - 1] + (double)scores[mid]) / 2;
        return s;
    }

    /// <summary>A figure as the screen prints it: whole numbers plain, a half as ".5", others rounded to a whole.</summary>
    public static string Figure(double value)
    {
        var twice = Math.Round(value * 2, MidpointRounding.AwayFromZero);
        if (Math.Abs(twice - value * 2) < 1e-9 && twice % 2 != 0)
            return (twice / 2).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        return Math.Round(value, MidpointRounding.AwayFromZero).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

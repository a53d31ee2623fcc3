/*
 * Checks the figures worked out from a list of finished games and the screen that shows them.
 * BoardStats.Of and LineChart.NiceTop are called directly with plain numbers, while the last test
 * drives the statistics screen inside a running HomeApp. That test replaces the screen's history
 * before the tap that opens it, so the figures it reads come from known games. A board is chosen
 * by its mode name in the rows and by the position of its tab on the screen.
 */
using Tessel.Engine;
using Tessel.Tests.Home;
using Tessel.Tests.Storage;

namespace Tessel.Tests.History;

public sealed class StatisticsTests
{
    /// <summary>
    /// The position of each score goes to Row as its third argument, so the rows differ even where
    /// scores repeat.
    /// </summary>
    private static List<GameHistoryRow> Rows(string mode, params int[] scores) =>
        scores.Select((s, i) => GameHistoryTests.Row(mode, s, i)).ToList();

    /// <summary>
    /// Figure prints a half as it is and rounds other fractions: the scores 0, 0, 1, 2 average
    /// 0.75, printed as 1, while their median of 0.5 stays 0.5.
    /// </summary>
    [Theory]
    // scores, best, average, median (as printed)
    [InlineData(new[] { 40 }, 40, "40", "40")]
    [InlineData(new[] { 10, 30, 20 }, 30, "20", "20")]
    [InlineData(new[] { 10, 20, 30, 41 }, 41, "25", "25")]        // average 25.25 rounds to a whole
    [InlineData(new[] { 10, 21, 30, 41 }, 41, "25.5", "25.5")]    // a figure on a half keeps it
    [InlineData(new[] { 0, 0, 1, 2 }, 2, "1", "0.5")]
    [InlineData(new[] { 5, 5, 5, 5, 100 }, 100, "24", "5")]
    public void The_figures_of_a_board(int[] scores, int best, string average, string median)
    {
        var rows = Rows("Mode_9X9", scores);
        rows.Insert(1, GameHistoryTests.Row("Mode_6X6", 99999)); // another board's game counts nowhere here
        var s = BoardStats.Of(rows, "Mode_9X9");
        Assert.Equal(scores.Length, s.games);
        Assert.Equal(best, s.best);
        Assert.Equal(best, s.bestGame!.score);
        Assert.Equal(average, BoardStats.Figure(s.average));
        Assert.Equal(median, BoardStats.Figure(s.median));
        // The division is done for each score before summing, so 5, 5, 5, 5, 100 gives 10 lines,
        // not 120 / 10 = 12.
        Assert.Equal(scores.Sum(x => x / 10), s.lines);
        Assert.Equal(scores.Length, s.histogram.Sum());
        Assert.Equal(scores, s.recent);
    }

    [Fact]
    public void The_chart_takes_the_last_30_scores_and_marks_their_highest_and_the_histogram_spans_the_best()
    {
        // Index 2 holds 900, indexes 20 and 31 hold 300, and the other 32 scores run from 10 to
        // 44.
        var scores = Enumerable.Range(0, 35).Select(i => i == 2 ? 900 : i == 20 ? 300 : i == 31 ? 300 : 10 + i).ToArray();
        var s = BoardStats.Of(Rows("Mode_8X8", scores), "Mode_8X8");
        Assert.Equal(scores[5..], s.recent);
        Assert.Equal(31 - 5, s.recentBestIndex); // the newest of the two 300s; the 900 is older than the last 30
        Assert.Equal(900, s.best);
        // With bands 91 wide, 900 / 91 is 9 in whole numbers; at 90 wide the best score would fall
        // one band further, at 10.
        Assert.Equal(91, s.binWidth);
        Assert.Equal(32, s.histogram[0]); // the 32 scores from 10 to 44 lie in the first band, 0 to 90
        Assert.Equal(1, s.histogram[^1]);
        // 300 / 91 is 3, so both 300s are counted in the band with index 3.
        Assert.Equal(2, s.histogram[300 / 91]);

        // A board without games gives zeros, -1 for the best index and no best game, rather than
        // an exception.
        var none = BoardStats.Of(Rows("Mode_8X8", scores), "Mode_12X12");
        Assert.Equal((0, 0, -1, 0), (none.games, none.best, none.recentBestIndex, none.histogram.Sum()));
        Assert.Null(none.bestGame);
    }

    /// <summary>
    /// A maximum that is itself a step stays (10 gives 10), one above it moves to the next (11
    /// gives 20, 2001 gives 5000), and 10 is the lowest top, even for 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(7, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 20)]
    [InlineData(420, 500)]
    [InlineData(1999, 2000)]
    [InlineData(2001, 5000)]
    public void The_scale_tops_at_one_two_or_five_times_a_power_of_ten(int max, int top) => Assert.Equal(top, LineChart.NiceTop(max));

    [Fact]
    public void The_screen_opens_from_home_shows_each_board_and_an_empty_state_and_closes_with_the_back_key()
    {
        using var app = HomeApp.Open();
        app.Step(1.0);
        var history = new GameHistory();
        foreach (var r in Rows("Mode_9X9", 120, 80, 300, 40)) history.Add(r);
        var screen = GameObject.FindObjectOfType<StatisticsScreen>(true)!;
        // Set before the screen is opened, so that it shows these four games.
        screen.history = new Lazy<GameHistory>(history);

        var button = app.homeScreen.transform.Find("OptionPanel")!.Find("Left")!.Find("BtnStatistics")!.gameObject;
        Assert.True(button.activeInHierarchy);
        app.TapAndSettle(button);
        Assert.True(screen.gameObject.activeSelf);
        Assert.Equal(StatisticsScreen.ScreenName, app.ui.Peek());

        // It opens on the first board, which has no games.
        Assert.Equal(0, screen.selected);
        Assert.True(screen.emptyState!.activeSelf);
        Assert.False(screen.charts!.activeSelf);
        Assert.Equal(["0", "–", "–", "–", "0"], screen.figures.Select(f => f.text));
        Assert.Equal("No games on this board yet. Finish one and it shows here.", screen.emptyState.GetComponentInChildren<Text>()!.text);

        app.TapAndSettle(screen.tabs[2].gameObject);
        Assert.Equal(2, screen.selected);
        Assert.False(screen.emptyState.activeSelf);
        Assert.True(screen.charts.activeSelf);
        // Games, best, average, median and lines: 540 / 4 = 135, the median is halfway between 80
        // and 120, and the lines are 12 + 8 + 30 + 4 = 54.
        Assert.Equal(["4", "300", "135", "100", "54"], screen.figures.Select(f => f.text));
        var chart = screen.lineChart!;
        Assert.Equal([120, 80, 300, 40], chart.values);
        Assert.Equal(2, chart.bestIndex);
        Assert.Equal(500, chart.scaleTop);
        var best = chart.transform.Find("Best")!;
        Assert.Equal(chart.PointOf(2, 300), best.anchoredPosition);
        Assert.Equal("300", best.GetComponentInChildren<Text>()!.text);
        // The chart keeps 30 dots and 29 segments and switches on what it needs: four points are
        // joined by three segments.
        Assert.Equal(4, Enumerable.Range(0, 30).Count(i => chart.transform.Find("Dot" + i)!.gameObject.activeSelf));
        Assert.Equal(3, Enumerable.Range(0, 29).Count(i => chart.transform.Find("Segment" + i)!.gameObject.activeSelf));
        Assert.Equal(4, screen.barChart!.counts.Sum());
        Assert.Equal(screen.tabs[2].anchoredPosition.X, screen.tabMarker!.anchoredPosition.X);

        // A game that ends while the screen is open shows at its next frame.
        history.Add(GameHistoryTests.Row("Mode_9X9", 1000, 9));
        // One frame is enough for the new row to be counted, and its 1000 at index 4 takes the
        // best mark from the 300 at index 2.
        app.Frame();
        Assert.Equal("5", screen.figures[0].text);
        Assert.Equal(4, chart.bestIndex);

        app.host.PressKey(KeyCode.Escape);
        app.Step(0.5);
        Assert.False(screen.gameObject.activeSelf);
        Assert.Equal("HomeScreen", app.ui.Peek());
    }
}

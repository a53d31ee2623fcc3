/*
 * Checks the countdown of timed games: its ticks, its limits, the seconds won by clearing lines,
 * and what stops it or ends the game. SessionScene starts a mode and plays one frame, so
 * whole-second expectations can be counted from the start; TimerTests adds the Timed settings and
 * moves game time with Step. The bar lowers its time once per second, and reaching zero starts an
 * ending on the game UI, which leads to a rescue offer or to game over. Steps therefore stop well
 * between ticks, such as at 1.1 or 2.5 s, to keep the expected value clear.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

/// <summary>Session games with the timer bar and the rescue screen the scene carries.</summary>
internal static class SessionScene
{
    public static TimeModeProgresssBar TimerBar(TestGame g) => g.ui.timeModeProgresssBar!;

    public static RescueGame RescueScreen(TestGame g) => UIController.Instance.rescueGameScreen!.GetComponent<RescueGame>()!;

    /// <summary>A game of <paramref name="mode"/> with the session screens in place, started but not yet settled.</summary>
    public static TestGame Start(GameMode mode, Action<GamePlaySettings>? tweak = null, int seed = 7)
    {
        var g = TestGame.Open(seed);
        tweak?.Invoke(g.ui.Settings);
        StartupScene.StartMode(g.refs, mode);
        g.Frame();
        return g;
    }

    public static void NoRescue(GamePlaySettings s)
    {
        s.mode_6X6.allowRescueGame = s.mode_8X8.allowRescueGame = s.mode_9X9.allowRescueGame = s.mode_12X12.allowRescueGame = false;
    }

    /// <summary>Counts the game-over events from now on.</summary>
    public static Func<int> CountGameOvers(TestGame g)
    {
        var n = 0;
        g.ui.OnGameOverEvent += _ => n++;
        return () => n;
    }
}

public class TimerTests
{
    /// <summary>
    /// Builds the tweak for the 8X8 mode, the timed mode of these tests. With rescue off, running
    /// out leads to game over instead of stopping at the offer.
    /// </summary>
    private static Action<GamePlaySettings> Timed(int initialTime, int perLine = 10, bool rescue = true) => s =>
    {
        s.mode_8X8.addTimeLimits = true;
        s.mode_8X8.timeSettings.initialTime = initialTime;
        s.mode_8X8.timeSettings.addSecondsOnLineBreak = perLine;
        if (!rescue) SessionScene.NoRescue(s);
    };

    [Fact]
    public void A_fresh_game_shows_a_full_bar_and_loses_one_second_per_second_of_game_time()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60));
        var bar = g.ui.timeModeProgresssBar!;
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(60, bar.GetRemainingTimer());
        Assert.Equal(1f, bar.imgTimerBar!.fillAmount, 3);
        Assert.Equal("60", bar.txtRemainingTime!.text);

        g.Step(0.5);
        Assert.Equal(60, bar.GetRemainingTimer());
        g.Step(1.0);
        Assert.Equal(59, bar.GetRemainingTimer());
        Assert.Equal(59, g.ui.GetRemainingTimer());
        Assert.Equal("59", bar.txtRemainingTime.text);
        g.Step(1.0);
        // The bar has followed the first tick over its second and is on its way to the next value.
        Assert.InRange(bar.imgTimerBar.fillAmount, 58f / 60f - 0.001f, 59f / 60f + 0.001f);
        // 12.5 s have passed in all, which makes twelve ticks: 60 − 12 = 48.
        g.Step(10.0);
        Assert.Equal(48, bar.GetRemainingTimer());
    }

    [Fact]
    public void A_mode_without_time_limits_hides_the_bar_and_never_counts()
    {
        using var g = SessionScene.Start(GameMode.Mode_6X6);
        var bar = g.ui.timeModeProgresssBar!;
        Assert.False(bar.gameObject.activeSelf);
        Assert.False(bar.isRunning);
        g.Step(3.0);
        Assert.Equal(0, g.ui.GetRemainingTimer());
        Assert.False(g.ui.isEnding);
    }

    [Fact]
    public void Reaching_zero_ends_the_game_with_time_over_exactly_once()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(3, rescue: false));
        var overs = SessionScene.CountGameOvers(g);
        var bar = g.ui.timeModeProgresssBar!;
        // Two of the three ticks have passed here. The next second brings the third, which reaches
        // zero and starts the ending.
        g.Step(2.5);
        Assert.False(g.ui.isEnding);
        g.Step(1.0);
        Assert.Equal(0, bar.GetRemainingTimer());
        Assert.True(g.ui.isEnding);
        Assert.Equal(GameOverReason.TIME_OVER, g.ui.currentGameOverReason);
        Assert.False(bar.isRunning);
        // The long wait lets the ending finish and would reveal a second game-over event.
        g.Step(10.0);
        Assert.Equal(1, overs());
        Assert.Equal(0f, bar.GetFillAmount());
    }

    [Fact]
    public void Running_out_offers_the_rescue_and_the_offer_stops_the_clock()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(2));
        var rescue = SessionScene.RescueScreen(g);
        // The first 2.2 s run out the two-second clock, and the other 1.6 s let the ending play
        // through to the offer.
        g.Step(2.2 + 1.6);
        Assert.True(rescue.gameObject.activeSelf);
        Assert.Equal(RescueGame.ScreenName, UIController.Instance.Peek());
        Assert.False(g.ui.timeModeProgresssBar!.isRunning);
    }

    /// <summary>
    /// Values are clamped to 0 to 60, and the reading drops the fraction, so 59.7 reads as 59. The
    /// fill is checked against remainingTime itself, not against the whole-second reading.
    /// </summary>
    [Theory]
    [InlineData(30f, 30)]
    [InlineData(0f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(59.7f, 59)]
    [InlineData(500f, 60)]
    public void SetTimer_keeps_the_time_between_zero_and_the_starting_time(float seconds, int expected)
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60));
        var bar = g.ui.timeModeProgresssBar!;
        bar.SetTimer(seconds);
        Assert.Equal(expected, bar.GetRemainingTimer());
        Assert.Equal(60f, bar.maxTimer);
        Assert.Equal(bar.remainingTime / 60f, bar.imgTimerBar!.fillAmount, 4);
    }

    /// <summary>
    /// Each line is worth 10 s and the starting time is the ceiling: 1 + 20 = 21, but 55 + 20 = 75
    /// is cut to 60.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 30)]
    [InlineData(30, 1, 40)]
    [InlineData(55, 2, 60)]
    [InlineData(1, 2, 21)]
    public void Each_line_a_drop_clears_adds_its_seconds_up_to_the_starting_time(int before, int lines, int expected)
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60, perLine: 10));
        g.Step(1.0);
        var bar = g.ui.timeModeProgresssBar!;
        // No tick may land inside the drop; only the lines count here.
        bar.PauseTimer();
        bar.SetTimer(before);
        // Row 7 and, for two lines, column 7 are filled up to their shared corner (7, 7), where
        // the single block completes them. Without lines the block goes to the empty cell (2, 2).
        if (lines >= 1) g.FillRowExcept(7, 7);
        if (lines == 2) for (var r = 0; r < 7; r++) g.Cell(r, 7).PlaceBlock("Block_Red");
        g.PutPiece(0, "Single");
        g.Drag(0, lines == 0 ? 2 : 7, lines == 0 ? 2 : 7);
        g.Step(0.1);
        // Confirms that the drop cleared the intended number of lines before the seconds are
        // judged.
        Assert.Equal(lines, g.ui.lastPlacement.lines);
        Assert.Equal(expected, bar.GetRemainingTimer());
    }

    [Fact]
    public void AddTime_is_capped_and_never_goes_below_zero()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60));
        var bar = g.ui.timeModeProgresssBar!;
        bar.SetTimer(10);
        bar.AddTime(-25);
        Assert.Equal(0f, bar.remainingTime);
        // Starting from the floor of 0, 15 s give exactly 15. Had the shortfall of 15 been
        // remembered, the result would be 0.
        bar.AddTime(15);
        Assert.Equal(15, bar.GetRemainingTimer());
        bar.AddTime(1000);
        Assert.Equal(60, bar.GetRemainingTimer());
        Assert.Equal("60", bar.txtRemainingTime!.text);
    }

    [Fact]
    public void Pausing_stops_the_clock_and_resuming_counts_the_next_second_from_the_resume()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60));
        var bar = g.ui.timeModeProgresssBar!;
        g.Step(1.1);
        Assert.Equal(59, bar.GetRemainingTimer());
        g.Step(0.8);                   // 0.9 s after that tick
        g.ui.PauseGame();
        Assert.False(bar.isRunning);
        g.Step(5.0);
        Assert.Equal(59, bar.GetRemainingTimer());

        g.ui.ResumeGame();
        g.Step(0.5);
        Assert.Equal(59, bar.GetRemainingTimer());   // the 0.9 s before the pause are not kept
        // This is 1.1 s after the resume, so the first tick of the new count has just passed.
        g.Step(0.6);
        Assert.Equal(58, bar.GetRemainingTimer());

        // A second resume while running does not start a second tick.
        g.ui.ResumeGame();
        // From the first resume 4.1 s have now passed, four ticks from 59 to 55. Two ticks running
        // side by side would have taken the time lower.
        g.Step(3.0);
        Assert.Equal(55, bar.GetRemainingTimer());
    }

    [Fact]
    public void Game_over_stops_the_clock()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60));
        var bar = g.ui.timeModeProgresssBar!;
        g.Step(2.1);
        g.ui.OnGameOver();
        Assert.False(bar.isRunning);
        // Two ticks came before the game over, 60 − 2 = 58, and four more seconds must not change
        // that.
        g.Step(4.0);
        Assert.Equal(58, bar.GetRemainingTimer());
    }

    [Fact]
    public void A_resumed_clock_at_zero_ends_at_its_first_tick()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60));
        var bar = g.ui.timeModeProgresssBar!;
        bar.PauseTimer();
        bar.SetTimer(0);
        bar.StartTimer();
        // Starting at zero is not itself the end; the ending comes with the tick one second later.
        Assert.False(g.ui.isEnding);
        g.Step(1.1);
        Assert.True(g.ui.isEnding);
        Assert.Equal(GameOverReason.TIME_OVER, g.ui.currentGameOverReason);
    }

    [Fact]
    public void Zero_while_the_game_over_screen_shows_starts_no_second_ending()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60));
        var overScreen = new GameObject("GameOverScreen", g.refs.canvas.transform);
        // With this screen in place the clock still reaches zero and stops, but no ending may
        // begin behind it.
        UIController.Instance.gameOverScreen = overScreen;
        var bar = g.ui.timeModeProgresssBar!;
        bar.SetTimer(1);
        g.Step(1.1);
        Assert.Equal(0, bar.GetRemainingTimer());
        Assert.False(bar.isRunning);
        Assert.False(g.ui.isEnding);
    }

    [Fact]
    public void A_timer_running_out_during_another_ending_keeps_that_ending_s_reason()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(60));
        var bar = g.ui.timeModeProgresssBar!;
        // This ending is already under way when the clock is set to its last second. The clock
        // still reaches zero, but the first reason must stand, since TIME_OVER would misreport why
        // the game ended.
        g.ui.TryRescueGame(GameOverReason.GRID_FILLED);
        bar.SetTimer(1);
        g.Step(1.1);
        Assert.Equal(0, bar.GetRemainingTimer());
        Assert.Equal(GameOverReason.GRID_FILLED, g.ui.currentGameOverReason);
    }

    [Fact]
    public void Leaving_the_game_screen_stops_the_clock()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, Timed(3));
        var bar = g.ui.timeModeProgresssBar!;
        StartupScene.GoHome(g.refs);
        // Five seconds would be enough to run out the three-second clock if it were still ticking.
        g.Step(5.0);
        Assert.Equal(3, bar.GetRemainingTimer());
        Assert.False(g.ui.isEnding);
    }
}

/*
 * Checks what happens once a game is over: best and total scores, gem rewards, leaderboard
 * reports, the stack of open screens, the popup queue and the balance display. Some tests call
 * SetGameData on the game over component with chosen numbers; others let a full board or
 * OnGameOver lead there. Scores and ids are written to PlayerPrefs straight away, while gems and
 * confetti show about a second later, which is why many assertions follow a Step. Screens are
 * reached through UIController.Instance, so a game has to be started or opened first.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

public class GameOverAndStackTests
{
    private static GameOver Over(TestGame g) => UIController.Instance.gameOverScreen!.GetComponent<GameOver>()!;

    [Fact]
    public void Game_over_stores_best_and_total_and_pays_one_gem_per_line()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        // Seeds the stored values that SetGameData compares with and adds to: a score of 500
        // equals the best, and the total grows from 1000 to 1500.
        PlayerPrefs.SetInt("bestScore_Mode_6X6", 500);
        PlayerPrefs.SetInt("totalScore_Mode_6X6", 1000);
        var gemsBefore = CurrencyManager.Instance.GetCurrentGemsBalance();
        var over = Over(g);
        over.SetGameData(GameOverReason.GRID_FILLED, 500, 3, GameMode.Mode_6X6);
        Assert.Equal("500", over.txtScore!.text);
        Assert.Equal("500", over.txtBestScore!.text);
        Assert.Equal("1,500", over.txtTotalScore!.text);
        Assert.Equal(1500, PlayerPrefs.GetInt("totalScore_Mode_6X6"));
        Assert.Equal("3", over.txtReward!.text);
        g.Step(1.1);
        Assert.Equal(gemsBefore + 3, CurrencyManager.Instance.GetCurrentGemsBalance());
        Assert.False(over.highScoreParticle!.activeSelf); // equal to the best is not a new best

        // One point above the stored best makes a new best and brings the confetti. With no lines
        // the reward is 0, so the balance stays where the first game over left it.
        over.SetGameData(GameOverReason.TIME_OVER, 501, 0, GameMode.Mode_6X6);
        Assert.Equal(501, PlayerPrefs.GetInt("bestScore_Mode_6X6"));
        Assert.Equal("0", over.txtReward!.text);
        g.Step(1.1);
        Assert.True(over.highScoreParticle!.activeSelf);
        Assert.Equal(gemsBefore + 3, CurrencyManager.Instance.GetCurrentGemsBalance());
        // Two calls to SetGameData have raised the id to 2, one step for each game over.
        Assert.Equal(2, PlayerPrefs.GetInt("gameOverId"));
    }

    [Theory]
    [InlineData(GameMode.Mode_12X12, LeaderboardType.BLAST_SCORE, LeaderboardType.BLAST_TOTAL)]
    [InlineData(GameMode.Mode_9X9, LeaderboardType.CLASS_SCORE, LeaderboardType.CLASS_TOTAL)]
    public void Game_over_reports_score_and_total_to_the_mode_s_boards(GameMode mode, LeaderboardType scoreBoard, LeaderboardType totalBoard)
    {
        using var g = TestGame.Start(mode);
        // The stored 40 plus the new 60 gives the 100 reported as the total. The score has to be
        // reported before the total, since the comparison is ordered.
        PlayerPrefs.SetInt("totalScore_" + mode, 40);
        Over(g).SetGameData(GameOverReason.GRID_FILLED, 60, 0, mode);
        Assert.Equal(new[] { (LeaderboarMode.UPLOAD_SCORE, scoreBoard, 60L), (LeaderboarMode.UPLOAD_SCORE, totalBoard, 100L) },
            LeaderboardManager.getInstance().reported);
    }

    [Fact]
    public void Fixed_reward_pays_its_amount_whatever_the_lines()
    {
        // Handed to the game as its preference store, so the test can see which keys were written
        // together in one commit.
        var store = new Economy.CommitRecorder();
        using var g = TestGame.Start(GameMode.Mode_6X6, prefs: store, tweak: s => { s.giveFixedReward = true; s.fixedRewardAmount = 25; });
        var before = CurrencyManager.Instance.GetCurrentGemsBalance();
        Over(g).SetGameData(GameOverReason.GRID_FILLED, 10, 0, GameMode.Mode_6X6);
        g.Frame();
        // Kept in the game over's own commit, a second before its gems fly in.
        Assert.Contains(GemWallet.BalanceKey, store.CommitWith("gameOverId") ?? new());
        g.Step(1.1);
        Assert.Equal(before + 25, CurrencyManager.Instance.GetCurrentGemsBalance());
        // The last wallet entry must carry both the reason and the amount, so the fixed 25 gems
        // are booked as a game over reward even with zero lines.
        Assert.Equal((GemReason.GameOverReward, 25), (CurrencyManager.Instance.wallet!.Entries[^1].reason, CurrencyManager.Instance.wallet!.Entries[^1].amount));
    }

    [Fact]
    public void A_full_board_runs_one_ending_to_the_game_over_screen_when_no_rescue_is_allowed()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6, tweak: s => s.mode_6X6.allowRescueGame = false);
        var overs = 0;
        g.ui.OnGameOverEvent += _ => overs++;
        for (var r = 0; r < 6; r++) g.FillRowExcept(r);
        g.tray.CheckAllShapesCanbePlaced();
        g.ui.TryRescueGame(GameOverReason.TIME_OVER); // a second ending while the first shows
        g.Step(0.5);
        Assert.True(g.ui.inGameMessage!.messageView!.activeSelf);
        // The message still gives the full-board reason: the time-over request made during the
        // ending changed neither the text nor the reason checked at the end.
        Assert.Equal(g.ui.inGameMessage.GetRescueReason(GameOverReason.GRID_FILLED), g.ui.inGameMessage.txtMessageText!.text);
        // Brings the time to 1.7 s, past the ending's 1.5 s. With rescue off, the game over screen
        // follows directly, with no offer in between.
        g.Step(1.2);
        Assert.Equal(1, overs);
        Assert.True(UIController.Instance.gameOverScreen!.activeSelf);
        Assert.Equal("GameOverScreen", UIController.Instance.Peek());
        Assert.Equal(GameOverReason.GRID_FILLED, g.ui.currentGameOverReason);
    }

    [Fact]
    public void Back_key_acts_by_the_top_screen_and_two_presses_in_a_quarter_second_act_once()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        var ui = UIController.Instance;
        Assert.Equal(new[] { "GamePlay" }, ui.screenStack); // leaving home closed it
        g.host.PressKey(KeyCode.Escape); // during play: nothing
        Assert.Equal("GamePlay", ui.Peek());
        // Longer than the quarter second in which a repeated key press is ignored, so the press
        // during play cannot swallow the next one.
        g.Step(0.3);

        UIExtentions.Activate(ui.pauseGameScreen, true, ui);
        g.Frame();
        g.host.runtime.input.KeyPressed(KeyCode.Escape);
        g.Frame();
        g.host.runtime.input.KeyPressed(KeyCode.Escape); // within 0.25 s: ignored
        g.Step(0.4);
        Assert.False(ui.pauseGameScreen!.activeSelf);
        Assert.Equal("GamePlay", ui.Peek());
    }

    [Fact]
    public void Back_on_the_rescue_offer_declines_it_and_closes_it()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        for (var r = 0; r < 6; r++) g.FillRowExcept(r);
        g.tray.CheckAllShapesCanbePlaced();
        g.Step(1.7);
        var ui = UIController.Instance;
        Assert.Equal("RescueGame", ui.Peek());
        // Gives the offer time to settle before the key is pressed. Declining then leads on to the
        // game over screen rather than back to the board.
        g.Step(0.3);
        g.host.PressKey(KeyCode.Escape);
        g.Step(0.5);
        Assert.False(ui.rescueGameScreen!.activeSelf);
        Assert.True(ui.gameOverScreen!.activeSelf);
    }

    [Fact]
    public void Closing_a_screen_in_the_middle_of_the_stack_removes_it_there()
    {
        using var g = TestGame.Open();
        var ui = UIController.Instance;
        // The second push of Shop adds no duplicate and does not move it to the top: it keeps its
        // place below Settings.
        ui.Push("Shop"); ui.Push("Settings"); ui.Push("Shop");
        Assert.Equal(new[] { "HomeScreen", "Shop", "Settings" }, ui.screenStack);
        ui.Pop("Shop");
        // Popping a name that is not on the stack leaves the stack unchanged.
        ui.Pop("Nothing");
        Assert.Equal("Settings", ui.Peek());
        Assert.Equal(new[] { "HomeScreen", "Settings" }, ui.screenStack);
    }

    /// <summary>
    /// The limit is inclusive: 4 seconds left refuse the pause and 5 allow it. The timer is set
    /// again after the step, so the second press sees the full 5.
    /// </summary>
    [Fact]
    public void Pause_in_a_timed_mode_needs_five_seconds_left()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        var bar = g.ui.timeModeProgresssBar!;
        bar.SetTimer(4);
        g.ui.OnPauseButtonPressed();
        Assert.False(UIController.Instance.pauseGameScreen!.activeSelf);
        g.Step(0.3);
        bar.SetTimer(5);
        g.ui.OnPauseButtonPressed();
        Assert.True(UIController.Instance.pauseGameScreen!.activeSelf);
    }
}

/// <summary>
/// Covers the queue that holds popups back until the one in front has been closed.
/// </summary>
public class PopupQueueTests
{
    [Fact]
    public void Queued_popups_show_one_at_a_time_in_the_order_asked()
    {
        using var g = TestGame.Open();
        var ui = UIController.Instance;
        var root = g.refs.canvas.transform;
        ui.dailyRewardScreen = UiBuilder.Stretched("DailyRewardScreen", root);
        ui.reviewScreen = UiBuilder.Stretched("ReviewAppScreen", root);
        // Both screens start hidden, so one that is active later was opened by the queue.
        ui.dailyRewardScreen.SetActive(false);
        ui.reviewScreen.SetActive(false);

        ui.ShowDailyRewardsPopup();
        ui.ShowReviewPopup();
        Assert.True(ui.dailyRewardScreen.activeSelf);
        Assert.False(ui.reviewScreen.activeSelf);
        // The popup on show stays at the front of the list while it is open; closing it removes
        // its name and opens the next.
        Assert.Equal(new[] { "DailyRewardScreen", "ReviewAppScreen" }, ui.orderedPopupStack);

        UIExtentions.Deactivate(ui.dailyRewardScreen, ui);
        Assert.True(ui.reviewScreen.activeSelf);
        Assert.Equal("ReviewAppScreen", ui.Peek());
        UIExtentions.Deactivate(ui.reviewScreen, ui);
        Assert.Empty(ui.orderedPopupStack);
        Assert.Equal("HomeScreen", ui.Peek());
    }

    /// <summary>
    /// The queue looks at its front entry alone. A name that matches no screen is neither opened
    /// nor dropped, so the review popup queued behind it never gets its turn.
    /// </summary>
    [Fact]
    public void An_unknown_name_at_the_front_blocks_the_queue()
    {
        using var g = TestGame.Open();
        var ui = UIController.Instance;
        ui.reviewScreen = UiBuilder.Stretched("ReviewAppScreen", g.refs.canvas.transform);
        ui.reviewScreen.SetActive(false);
        ui.orderedPopupStack.Add("SomethingElse");
        ui.ShowReviewPopup();
        Assert.False(ui.reviewScreen.activeSelf);
    }
}

/// <summary>
/// Follows the balance label through a reward, separating the moment the gems are paid from the
/// moment the label has caught up.
/// </summary>
public class CurrencyDisplayTests
{
    [Fact]
    public void The_balance_shows_over_the_game_over_screen_and_counts_to_the_reward()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6, tweak: s => s.mode_6X6.allowRescueGame = false);
        var ui = UIController.Instance;
        var group = ui.currencyBalanceButton!.GetComponent<CanvasGroup>()!;
        var label = ui.currencyBalanceButton.GetComponent<CurrencyDisplay>()!.txtGemsBalance!;
        Assert.Equal(0f, group.alpha);
        Assert.Equal("240", label.text);

        g.ui.totalLinesCompleted = 20;
        g.ui.OnGameOver();
        g.Step(0.4);
        Assert.Equal(1f, group.alpha, 3);
        // The reward is paid 1 s after the screen fills; the counter waits 0.75 s, then ten steps of 0.05 s.
        g.Step(1.2);
        Assert.Equal("240", label.text);
        // Now at about 2.5 s, past the end of the ten steps at roughly 1.75 + 0.5 = 2.25 s, so the
        // label has reached 240 + 20 = 260.
        g.Step(0.9);
        Assert.Equal("260", label.text);
        Assert.Equal(260, PlayerPrefs.GetInt("currentBalance"));
    }
}

/// <summary>
/// Checks the way back: the balance fades in over the game over screen and has to fade out again
/// when that screen leads home.
/// </summary>
public class CurrencyBalanceHideTests
{
    [Fact]
    public void The_balance_hides_again_when_the_game_over_screen_leads_home()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6, tweak: s => s.mode_6X6.allowRescueGame = false);
        var ui = UIController.Instance;
        var group = ui.currencyBalanceButton!.GetComponent<CanvasGroup>()!;
        g.ui.OnGameOver();
        g.Step(0.4);
        // Confirms that the balance is fully visible first; otherwise the zero at the end could
        // pass without any hiding.
        Assert.Equal(1f, group.alpha, 3);

        ui.OpenHomeScreenFromGameOver();
        g.Step(1.0);
        Assert.True(ui.homeScreen!.activeSelf);
        Assert.False(ui.gameOverScreen!.activeSelf);
        Assert.Equal(0f, group.alpha, 3);
    }
}

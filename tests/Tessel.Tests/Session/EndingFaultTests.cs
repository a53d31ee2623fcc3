/*
 * Replays situations in which an ending, a rescue, a save or a screen change overlaps with
 * something else, and checks that the rules' decision wins over late input and running animations.
 * Tests fill rows directly and start an ending through CheckAllShapesCanbePlaced, TryRescueGame,
 * OnGameOver or the clock. They then step a chosen part of the ending's time before acting, so the
 * step lengths decide which phase is tested. Results are read from the UIController and
 * CurrencyManager instances and from PlayerPrefs, after the scene has started.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

/// <summary>Faults found in play, each reproduced through the real components: the rules decide, the views follow.</summary>
public class EndingFaultTests
{
    private const string Key6 = "gameProgress_Mode_6X6";
    /// <summary>
    /// The PlayerPrefs key under which the 9×9 game's saved progress is looked up.
    /// </summary>
    private const string Key9 = "gameProgress_Mode_9X9";

    /// <summary>
    /// Passing no columns leaves no gap in any row. The cells are set without a drop, so full lines
    /// stay on the board until a test asks the tray to check its shapes.
    /// </summary>
    private static void FillAll(TestGame g)
    {
        for (var r = 0; r < g.BoardSize; r++) g.FillRowExcept(r);
    }

    [Fact]
    public void A_press_and_release_that_lifts_a_piece_over_the_board_clears_and_scores_its_line()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        var piece = g.PutPiece(0, "Single");
        // The column under the piece's slot; its row 5 is full but for that cell.
        var press = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        // Picks the column nearest to the piece horizontally; the press is then moved onto that
        // column's exact centre, so the block lands square on the gap.
        var column = Enumerable.Range(0, 6).OrderBy(c => MathF.Abs(g.Cell(5, c).transform.position.X - press.X)).First();
        g.FillRowExcept(5, column);
        var target = g.Cell(5, column).transform.position;
        press.X = target.X;
        // Lifted above the finger by the press alone, the block lands on the gap: no drag, no preview.
        piece.dragOffset = target.Y - press.Y;
        // Read after the row has been filled, so the difference below comes from the drop alone.
        var scoreBefore = g.ui.scoreManager!.Score;
        g.host.PressAt(press);
        g.Step(0.1);
        g.host.ReleaseAt(press);
        g.Frame();
        g.Frame();
        Assert.Equal(0, g.FilledIn(5));
        Assert.Equal(1, g.ui.lastPlacement.lines);
        Assert.Equal(100 + 20, g.ui.scoreManager.Score - scoreBefore);
    }

    [Fact]
    public void The_pause_button_does_nothing_while_an_ending_runs()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        FillAll(g);
        g.tray.CheckAllShapesCanbePlaced();
        Assert.True(g.ui.isEnding);
        // Stays well inside the ending's 1.5 s, so the button is pressed while the ending is still
        // running.
        g.Step(0.3);
        g.ui.OnPauseButtonPressed();
        g.Frame();
        Assert.False(UIController.Instance.pauseGameScreen!.activeSelf);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("home")]
    public void An_ending_under_way_ends_with_a_reset(string how)
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        var overs = SessionScene.CountGameOvers(g);
        g.PutPiece(0, "Single");
        g.Drag(0, 0, 0);
        g.Step(1.2);
        // The drop and the wait have stored progress. This is checked first because the home case
        // must find the same key still there at the end.
        Assert.True(PlayerPrefs.HasKey(Key9));
        // An ending is under way (here from the timer's side); the player leaves or restarts in its 1.5 s.
        g.ui.TryRescueGame(GameOverReason.TIME_OVER);
        g.Step(0.2);
        if (how == "restart") g.ui.RestartGame();
        else UIController.Instance.OpenHomeScreenFromPauseGame();
        // Runs past the moment when the abandoned ending would have shown its offer or the game
        // over screen. Neither may appear, and no game over may be counted.
        g.Step(3.0);
        Assert.False(UIController.Instance.rescueGameScreen!.activeSelf);
        Assert.False(UIController.Instance.gameOverScreen!.activeSelf);
        Assert.Equal(0, overs());
        // Going home keeps the saved game so that it can be resumed; a restart must leave the
        // board open to input again.
        if (how == "home") Assert.True(PlayerPrefs.HasKey(Key9));
        else Assert.True(g.ui.acceptsBoardInput);
    }

    [Fact]
    public void No_piece_is_dropped_after_the_timer_reached_zero_nor_while_the_offer_shows_until_a_rescue_resumes_play()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, s =>
        {
            s.mode_8X8.addTimeLimits = true;
            s.mode_8X8.timeSettings.initialTime = 2;
        });
        g.Step(0.5);
        g.PutPiece(0, "Single");
        g.Step(1.0); // the timer is at zero
        Assert.Equal(0, g.ui.GetRemainingTimer());
        // With column 0 as the row's one gap, the drag below would clear and score if it were
        // accepted. The same drag is tried three times: at time zero, under the offer and after
        // the rescue.
        g.FillRowExcept(7, 0);
        var score = g.ui.scoreManager!.Score;
        g.Drag(0, 7, 0);
        Assert.True(g.Cell(7, 0).isAvailable);
        // The refused piece has to stay in slot 0, since the later drags use that same piece.
        Assert.NotNull(g.Piece(0));
        Assert.Equal(score, g.ui.scoreManager.Score);
        Assert.Equal(0, g.ui.GetRemainingTimer());

        g.Step(1.6); // the offer shows
        Assert.True(UIController.Instance.rescueGameScreen!.activeSelf);
        g.Drag(0, 7, 0);
        Assert.True(g.Cell(7, 0).isAvailable);

        SessionScene.RescueScreen(g).ResumeGameWithRescue();
        g.Step(1.2);
        g.Drag(0, 7, 0);
        g.Frame();
        Assert.Equal(0, g.FilledIn(7));
        Assert.True(g.ui.scoreManager.Score > score);
    }

    [Fact]
    public void A_save_taken_while_a_rescue_s_clear_animates_holds_the_board_the_game_will_have()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        FillAll(g);
        g.tray.CheckAllShapesCanbePlaced();
        g.Step(1.6);
        Assert.True(UIController.Instance.rescueGameScreen!.activeSelf);
        SessionScene.RescueScreen(g).ResumeGameWithRescue();
        g.Step(0.1); // the middle lines are still clearing on screen
        // Cell (4, 8) lies in a middle row that the rescue clears, and its image is still visible,
        // which proves the animation has not finished when the runtime is paused.
        Assert.True(g.Cell(4, 8).blockImage!.gameObject.activeSelf);
        g.host.runtime.SetPaused(true);

        Assert.True(ProgressJson.TryRead(PlayerPrefs.GetString(Key9), out var data, out _));
        for (var r = 0; r < 9; r++)
        {
            // A row is stored as comma-separated cells, each with fields split by dashes, and the
            // first field is True for an empty cell. Row 0 must read True at columns 3 to 5 only,
            // and row 4 at all nine.
            var cells = data!.gridData[r].Split(',');
            for (var c = 0; c < 9; c++)
            {
                // Rows 3 to 5 and columns 3 to 5 form a cross of 27 + 27 - 9 = 45 cells that must
                // be saved as empty; the other 36 stay filled.
                var middle = r is >= 3 and <= 5 || c is >= 3 and <= 5;
                Assert.Equal(middle ? "True" : "False", cells[c].Split('-')[0]);
            }
        }
        Assert.True(data!.rescueDone);
    }

    [Theory]
    [InlineData("replay")]
    [InlineData("home")]
    public void Leaving_the_game_over_screen_within_a_second_cancels_its_effects_but_pays_its_reward_once(string how)
    {
        using var g = SessionScene.Start(GameMode.Mode_6X6);
        g.Step(1.0);
        // The balance is noted before the game over, so that 12 lines at one gem each can be
        // checked as exactly 12 more, both now and after the second game over.
        var gems = CurrencyManager.Instance.GetCurrentGemsBalance();
        g.ui.scoreManager!.Score = 5000;
        g.ui.totalLinesCompleted = 12;
        g.ui.OnGameOver();
        var screen = UIController.Instance.gameOverScreen!.GetComponent<GameOver>()!;
        // Leaves the screen 0.3 s in, before its delayed effects and the gem animation are due.
        g.Step(0.3);
        if (how == "replay") screen.OnReplayButtonPressed();
        else screen.OnHomeButtonPressed();
        g.Step(2.0);
        Assert.Equal(gems + 12, CurrencyManager.Instance.GetCurrentGemsBalance());
        Assert.False(screen.highScoreParticle!.activeSelf);
        Assert.False(screen.rewardAnimation!.activeSelf);

        // The next game over (no new best, no lines) shows no confetti and pays nothing more.
        if (how == "home") StartupScene.StartMode(g.refs, GameMode.Mode_6X6);
        g.Step(1.0);
        g.ui.OnGameOver();
        g.Step(2.0);
        // The screen is really showing this time, so the missing confetti and the unchanged
        // balance belong to this game over and not to a screen that never opened.
        Assert.True(screen.gameObject.activeSelf);
        Assert.False(screen.highScoreParticle.activeSelf);
        Assert.Equal(gems + 12, CurrencyManager.Instance.GetCurrentGemsBalance());
    }
}

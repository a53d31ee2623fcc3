/*
 * Plays a mode, leaves or closes it, and checks what the progress stored through PlayerPrefs
 * brings back. Two tests dispose one TestGame and open a second on the same MemoryPreferenceStore,
 * so the store is what links the two runs; another stays in one game, goes home and comes back.
 * After a drop the tests step more than a second, because the save is delayed and would otherwise
 * not be written yet.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

public class ResumeTests
{
    [Fact]
    public void A_fresh_start_has_score_zero_three_uses_of_each_tool_and_rotation_off()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        Assert.Equal(0, g.ui.scoreManager!.Score);
        Assert.Equal((3, 3), (g.ui.rotaionShapeRemainTime, g.ui.chageShapeRemainTime));
        Assert.False(g.ui.AllowRotaionInGame);
        // Starting a mode writes no progress by itself, so finding this key later means that play
        // was saved.
        Assert.False(PlayerPrefs.HasKey("gameProgress_Mode_6X6"));
    }

    [Fact]
    public void Leaving_and_coming_back_restores_board_tray_score_lines_counters_rotation_and_timer()
    {
        var store = new MemoryPreferenceStore();
        int score, lines, seconds;
        string[] tray;
        using (var g = TestGame.Start(GameMode.Mode_8X8, prefs: store))
        {
            // Row 7 lacks only column 0, so the single block dropped there clears it. That gives
            // one completed line and an empty row to look for after the resume.
            g.FillRowExcept(7, 0);
            g.PutPiece(0, "Single");
            g.Drag(0, 7, 0);
            g.Step(1.3); // the save comes 1 s after the drop
            // These changes come after the drop's own save, so the explicit save below is needed
            // to get them into the store.
            g.Cell(2, 3).PlaceBlock("Block_Pink");
            g.ui.rotaionShapeRemainTime = 2;
            g.ui.chageShapeRemainTime = 1;
            g.ui.AllowRotaionInGame = true;
            g.ui.rescueDone = true;
            GameProgressTracker.Instance.SaveProgressExplicitly();
            g.Step(2.1);
            score = g.ui.scoreManager!.Score;
            lines = g.ui.totalLinesCompleted;
            seconds = g.ui.GetRemainingTimer();
            // Name and rotation are compared together, so a shape that comes back turned the wrong
            // way fails too.
            tray = g.tray.GetCurrentShapesInfo().Select(s => s.shapeName + "@" + s.shapeRotation).ToArray();
            Assert.True(score > 0);
            Assert.Equal(1, lines);
        }

        // A new run of the app on the same store.
        using var again = TestGame.Open(prefs: store);
        StartupScene.StartMode(again.refs, GameMode.Mode_8X8);
        again.Frame();
        Assert.Equal(score, again.ui.scoreManager!.Score);
        Assert.Equal(lines, again.ui.totalLinesCompleted);
        Assert.True(again.ui.rescueDone);
        Assert.Equal((2, 1), (again.ui.rotaionShapeRemainTime, again.ui.chageShapeRemainTime));
        Assert.True(again.ui.AllowRotaionInGame);
        Assert.Equal(seconds, again.ui.GetRemainingTimer());
        Assert.False(again.Cell(2, 3).isAvailable);
        Assert.Equal("Block_Pink", again.Cell(2, 3).assignedSpriteTag);
        Assert.Equal(0, again.FilledIn(7));
        Assert.Equal(tray, again.tray.GetCurrentShapesInfo().Select(s => s.shapeName + "@" + s.shapeRotation).ToArray());
    }

    [Fact]
    public void A_bomb_mode_resumes_its_bombs_and_shows_the_rotate_tool_as_unlimited()
    {
        var store = new MemoryPreferenceStore();
        using (var g = TestGame.Start(GameMode.Mode_9X9, prefs: store))
        {
            Assert.Equal(100000, g.ui.rotaionShapeRemainTime);
            // The bomb starts at 6 and the one drop takes it to 5 before the save. A resume that
            // reset it or counted it down again would show another number.
            g.Cell(4, 4).PlaceBomb(6);
            g.PutPiece(0, "Single");
            g.Drag(0, 0, 0);
            g.Step(1.3);
        }
        using var again = TestGame.Open(prefs: store);
        StartupScene.StartMode(again.refs, GameMode.Mode_9X9);
        again.Step(0.3);
        Assert.True(again.Cell(4, 4).isBomb);
        Assert.Equal(5, again.Cell(4, 4).GetRemainingCounter()); // counted down once for the drop
        Assert.False(again.Cell(0, 0).isAvailable);
        Assert.Equal(100000, again.ui.rotaionShapeRemainTime);
    }

    [Fact]
    public void Restart_deletes_the_saved_game_and_home_keeps_it()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        g.PutPiece(0, "Square2");
        g.Drag(0, 0, 0);
        g.Step(1.3);
        Assert.True(PlayerPrefs.HasKey("gameProgress_Mode_6X6"));
        UIController.Instance.OpenHomeScreenFromPauseGame();
        g.Step(0.2);
        Assert.True(PlayerPrefs.HasKey("gameProgress_Mode_6X6"));
        Assert.True(UIController.Instance.homeScreen!.activeSelf);

        StartupScene.StartMode(g.refs, GameMode.Mode_6X6);
        g.Frame();
        // The cell is filled from the save, which shows that the progress kept by going home is
        // usable and gives RestartGame something to clear.
        Assert.False(g.Cell(0, 0).isAvailable);
        g.ui.RestartGame();
        g.Frame();
        Assert.False(PlayerPrefs.HasKey("gameProgress_Mode_6X6"));
        Assert.True(g.Cell(0, 0).isAvailable);
        Assert.Equal(0, g.ui.scoreManager!.Score);
    }
}

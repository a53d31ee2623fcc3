/*
 * Checks saved progress across two games that share one MemoryPreferenceStore. The first game is
 * brought to an awkward moment, its stored record is read back through ProgressStore, and
 * disposing it stands for leaving. A second game opened on the same store then starts the same
 * mode, and its state shows what the record led to. The store has to be passed to both games, or
 * the second would have nothing to resume.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

/// <summary>What a save holds and what a resumed game does with it, when the game is left mid-turn or mid-ending.</summary>
public class ResumeFaultTests
{
    [Fact]
    public void A_save_during_a_tap_turn_stores_the_angle_the_piece_ends_at()
    {
        var store = new MemoryPreferenceStore();
        using (var g = TestGame.Start(GameMode.Mode_6X6, prefs: store))
        {
            g.ui.AllowRotaionInGame = true;
            var piece = g.PutPiece(1, "L4", angle: 0);
            var at = piece.transform.position;
            g.host.Tap(new Vector2(at.X, at.Y));
            g.Frames(3);
            Assert.NotEqual(0f, piece.transform.localRotation % 90f);   // still turning
            // Pausing writes a pending save, quitting too; both take the record the tracker builds.
            GameProgressTracker.Instance.SaveProgressNow();
            // One tap takes angle 0 to 270, so the record must hold 270 even though the piece is
            // still at an angle in between.
            Assert.Equal(270f, ProgressStore.Read(GameMode.Mode_6X6)!.currentShapesInfo[1].shapeRotation);
            Assert.True(g.tray.CheckBlockShapeCanPlaced());
        }

        using var again = TestGame.Open(prefs: store);
        StartupScene.StartMode(again.refs, GameMode.Mode_6X6);
        again.Step(1.0);
        Assert.Equal(270f, again.Piece(1)!.transform.localRotation);
    }

    [Theory]
    [InlineData(false, SessionPhase.RescueOffered)]
    [InlineData(true, SessionPhase.GameOver)]
    public void Leaving_during_a_time_out_s_ending_resumes_into_it_with_no_seconds_given_back(bool rescueUsed, SessionPhase after)
    {
        var store = new MemoryPreferenceStore();
        using (var g = TestGame.Start(GameMode.Mode_8X8, tweak: s => s.mode_8X8.timeSettings.initialTime = 5, prefs: store))
        {
            // Saved with seconds on the clock, as after a placement.
            g.ui.rescueDone = rescueUsed;
            GameProgressTracker.Instance.SaveProgressNow();
            Assert.True(ProgressStore.Read(GameMode.Mode_8X8)!.remainingTimer > 0);
            g.Step(4.5);   // time is out, its banner shows
            Assert.Equal(SessionPhase.Ending, g.ui.session.phase);
            // The test asks for no save after the one above, so running out must itself have
            // replaced the positive time with 0.
            Assert.Equal(0, ProgressStore.Read(GameMode.Mode_8X8)!.remainingTimer);
        }

        using var again = TestGame.Open(prefs: store);
        // The first game's tweak changed that game's settings, so the short clock is set again
        // before the mode starts.
        again.ui.Settings.mode_8X8.timeSettings.initialTime = 5;
        StartupScene.StartMode(again.refs, GameMode.Mode_8X8);
        again.Frame();
        Assert.False(again.ui.acceptsBoardInput);
        Assert.Equal(0, again.ui.GetRemainingTimer());
        // 1.6 s outlasts the ending. What follows depends on the saved rescueDone: an unused
        // rescue is offered, a used one means game over.
        again.Step(1.6);
        Assert.Equal(after, again.ui.session.phase);
        Assert.Equal(GameOverReason.TIME_OVER, again.ui.currentGameOverReason);
    }

    [Theory]
    [InlineData(false, SessionPhase.RescueOffered)]
    [InlineData(true, SessionPhase.GameOver)]
    public void A_resumed_record_with_a_bomb_at_zero_goes_into_the_bomb_ending(bool rescueUsed, SessionPhase after)
    {
        var store = new MemoryPreferenceStore();
        using (var g = TestGame.Start(GameMode.Mode_9X9, prefs: store))
        {
            g.Cell(0, 0).PlaceBomb(0);
            g.ui.rescueDone = rescueUsed;
            GameProgressTracker.Instance.SaveProgressNow();
            // Guards the set-up: exactly one stored bomb is at zero, so the ending below can come
            // from it.
            Assert.Single(ProgressStore.Read(GameMode.Mode_9X9)!.allBombInfo, b => b.remainCounter == 0);
        }

        using var again = TestGame.Open(prefs: store);
        StartupScene.StartMode(again.refs, GameMode.Mode_9X9);
        again.Frame();
        // No free drop: the board is closed at once.
        Assert.False(again.ui.acceptsBoardInput);
        again.Step(1.6);
        Assert.Equal(after, again.ui.session.phase);
        Assert.Equal(GameOverReason.BOMB_BLAST, again.ui.currentGameOverReason);
    }
}

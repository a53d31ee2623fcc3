/*
 * Plays a seeded 12x12 game through the headless host and proves that its move record, taken
 * through text and back, rebuilds the same progress on the rules alone. Both tools are applied
 * first, so the record holds a piece change and an allowed rotation before the keyboard picks up,
 * turns, steers and drops pieces. The final comparison is between two JSON texts: progress tracked
 * during live play and progress derived from the replayed game.
 */
using Tessel.Desktop;
using Tessel.Engine;
using Tessel.Rules;
using Tessel.Tests.Game;

namespace Tessel.Tests.Desktop;

public sealed class KeyboardReplayTests
{
    /// <summary>Tools and keyboard turns are moves of the game too: a game that used them replays to the same record.</summary>
    [Fact]
    public void A_game_with_both_tools_and_keyboard_turns_replays_on_the_rules_to_the_same_record()
    {
        using var g = TestGame.Open();
        g.ui.nextGameSeeds = GameSeeds.From(9);
        StartupScene.StartMode(g.refs, GameMode.Mode_12X12);
        g.Step(1.0);
        g.ui.onChangeShapeSuccessful();
        g.Step(1.0);
        g.ui.onRotaionSuccessful();
        g.Step(0.5);
        var keys = EngineRuntime.Current.scene.FindObjectOfType<DesktopKeys>()!;
        for (var move = 0; move < 6 && !g.ui.session.isOver; move++)
        {
            // A pass that finds the board busy or the slots empty still uses up one of the six, so
            // the loop ends even if input never returns.
            if (!g.ui.acceptsBoardInput) { g.Step(0.5); continue; }
            var slot = -1;
            for (var s = 0; s < 3 && slot < 0; s++) if (g.Piece(s) != null) slot = s;
            if (slot < 0) { g.Step(0.5); continue; }
            g.host.PressKey(slot == 0 ? KeyCode.Alpha1 : slot == 1 ? KeyCode.Alpha2 : KeyCode.Alpha3);
            // The turn comes before the search because FindFit is given the piece's current
            // rotation and must answer for the orientation that will be dropped.
            g.host.PressKey(KeyCode.R);
            var piece = keys.heldPiece!;
            Assert.True(FitTest.FindFit(g.gamePlay.board, piece.template!.shape, PieceShape.TurnsOf(piece.transform.localRotation), out var r, out var c));
            // Rows are corrected before columns, one key per pass. From corner to corner of a
            // 12x12 board that is 11 + 11 = 22 single steps, so the cap of 40 only stops a piece
            // that fails to arrive.
            for (var guard = 0; guard < 40 && keys.heldAt != (r, c); guard++)
            {
                var (hr, hc) = keys.heldAt;
                g.host.PressKey(hr < r ? KeyCode.DownArrow : hr > r ? KeyCode.UpArrow : hc < c ? KeyCode.RightArrow : KeyCode.LeftArrow);
            }
            g.host.PressKey(KeyCode.Return);
            g.Step(0.7);
        }
        var record = g.ui.currentRecord!;
        Assert.Contains(record.moves, m => m.kind == MoveKind.ChangePieces);
        Assert.Contains(record.moves, m => m.kind == MoveKind.AllowRotation);
        Assert.Contains(record.moves, m => m.kind == MoveKind.Turn);
        Assert.True(record.moves.FindAll(m => m.kind == MoveKind.Drop).Count >= 3);

        var expected = GameProgressTracker.Instance.BuildRecord();
        // Going through text makes the replay depend on what the written record holds, not on
        // objects shared with the live game.
        Assert.True(GameRecord.TryParse(record.ToString(), out var parsed, out var error), error);
        var replayed = RulesSetup.Replay(g.ui.Settings, parsed!, out error);
        Assert.True(replayed != null, error);
        Assert.Equal(ProgressJson.Write(expected), ProgressJson.Write(ProgressRecord.From(replayed!)));
    }
}

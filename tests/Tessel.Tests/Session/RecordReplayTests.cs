/*
 * Plays games through the scene objects and checks the GameRecord they leave behind against the
 * rules. The replay tests seed a TestGame, drag pieces, take g.ui.currentRecord, feed it to
 * RulesSetup.Replay and compare the result, as a ProgressRecord, with the one GameProgressTracker
 * builds from the live game. The logging test instead listens on EngineLog.Info and counts the
 * record lines across a game over, a reset and a game left early. Seeds are set before StartMode
 * so that the game it starts uses them.
 */
using Tessel.Rules;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

public class RecordReplayTests
{
    /// <summary>
    /// A game played through the real board (drags, refills, bombs, the rescue) and the same seeds
    /// and moves played on the rules alone end with the same record: the components add nothing to
    /// the rules and leave nothing out.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Mode_6X6, 1UL)]
    [InlineData(GameMode.Mode_6X6, 5UL)]
    [InlineData(GameMode.Mode_9X9, 2UL)]
    [InlineData(GameMode.Mode_9X9, 6UL)]
    [InlineData(GameMode.Mode_12X12, 3UL)]
    public void A_game_played_on_the_board_replays_on_the_rules_to_the_same_record(GameMode mode, ulong seed)
    {
        using var g = TestGame.Open();
        g.ui.nextGameSeeds = GameSeeds.From(seed);
        StartupScene.StartMode(g.refs, mode);
        g.Step(1.0);
        var rescued = false;
        // The cap of 40 counts passes, not drops: a wait or a rescue uses one up too. A game may
        // therefore stop unfinished, and its record is compared as it then stands.
        for (var move = 0; move < 40 && !g.ui.session.isOver; move++)
        {
            if (g.ui.session.phase == SessionPhase.RescueOffered)
            {
                SessionScene.RescueScreen(g).ResumeGameWithRescue();
                rescued = true;
                g.Step(1.5);
                continue;
            }
            if (!g.ui.acceptsBoardInput) { g.Step(0.5); continue; }
            var dropped = false;
            for (var slot = 0; slot < 3 && !dropped; slot++)
            {
                var piece = g.Piece(slot);
                // The fit is sought for the shape as it is turned now, so r and c hold for that
                // turn only. An empty slot or a piece with no room passes on to the next slot; if
                // none fits, the pass just lets time run.
                if (piece == null || !FitTest.FindFit(g.gamePlay.board, piece.template!.shape, PieceShape.TurnsOf(piece.transform.localRotation), out var r, out var c)) continue;
                g.Drag(slot, r, c);
                dropped = true;
            }
            g.Step(0.7);
        }
        var record = g.ui.currentRecord!;
        Assert.Contains(record.moves, m => m.kind == MoveKind.Drop);
        var expected = GameProgressTracker.Instance.BuildRecord();

        // The record goes through its text form first, so the replay has only what the text
        // carries.
        Assert.True(GameRecord.TryParse(record.ToString(), out var parsed, out var error), error);
        var replayed = RulesSetup.Replay(g.ui.Settings, parsed!, out error);
        Assert.True(replayed != null, error);
        var actual = ProgressRecord.From(replayed!);
        Assert.Equal(expected.gridData, actual.gridData);
        Assert.Equal(ProgressJson.Write(expected), ProgressJson.Write(actual));
        // Not every seed need reach a rescue, so the move is required only if the loop took one.
        if (rescued) Assert.Contains(record.moves, m => m.kind == MoveKind.Rescue);
    }

    /// <summary>
    /// A game's record goes to the log once: at its game over, and not again at the reset that the
    /// game-over screen's home or replay makes; a game left from the pause screen at its reset.
    /// </summary>
    [Theory]
    [InlineData("home")]
    [InlineData("replay")]
    public void Each_game_record_is_logged_once(string after)
    {
        const string prefix = "game record: ";
        var logged = new List<string>();
        var previous = EngineLog.Info;
        // The hook is static, so the finally block must put the previous one back. Cutting off the
        // prefix leaves text that compares directly with ToString().
        EngineLog.Info = m => { if (m.StartsWith(prefix, StringComparison.Ordinal)) logged.Add(m[prefix.Length..]); };
        try
        {
            // With the rescue switched off, the loss goes to game over without an offer.
            using var g = TestGame.Start(GameMode.Mode_6X6, tweak: s => s.mode_6X6.allowRescueGame = false);
            var first = g.ui.currentRecord!;
            for (var r = 0; r < 6; r++) g.FillRowExcept(r);
            g.tray.CheckAllShapesCanbePlaced();
            g.Step(2.0);
            var gameOver = UIController.Instance.gameOverScreen!;
            Assert.True(gameOver.activeSelf);
            var firstText = first.ToString();
            Assert.Equal(new[] { firstText }, logged);

            if (after == "home") gameOver.GetComponent<GameOver>()!.OnHomeButtonPressed();
            else gameOver.GetComponent<GameOver>()!.OnReplayButtonPressed();
            g.Step(1.0);
            Assert.Equal(new[] { firstText }, logged);

            // Replay has already begun the second game; after home one must be started here.
            if (after == "home")
            {
                StartupScene.StartMode(g.refs, GameMode.Mode_6X6);
                g.Step(1.0);
            }
            var second = g.ui.currentRecord!;
            Assert.NotSame(first, second);
            StartupScene.GoHome(g.refs);
            g.Step(1.0);
            Assert.Equal(new[] { firstText, second.ToString() }, logged);
        }
        finally
        {
            EngineLog.Info = previous;
        }
    }
}

public class QuickDropRecordTests
{
    [Theory]
    [InlineData(3UL)]
    [InlineData(8UL)]
    public void A_second_drop_before_the_12x12_tray_closes_its_gap_is_recorded_with_the_slot_the_rules_give_it(ulong seed)
    {
        using var g = TestGame.Open();
        g.ui.nextGameSeeds = GameSeeds.From(seed);
        StartupScene.StartMode(g.refs, GameMode.Mode_12X12);
        g.Step(1.0);
        DropSomewhere(g, 0);
        // Within 0.1 s: the view's slots are still those from before the gap closed.
        Assert.Null(g.Piece(0));
        // The view still calls this piece slot 2, but the rules closed the gap at the first drop,
        // moving old slot 1 to 0 and old slot 2 to 1. The record must therefore read 0, 1.
        DropSomewhere(g, 2);
        g.Step(1.5);

        var record = g.ui.currentRecord!;
        Assert.Equal(new[] { 0, 1 }, record.moves.Where(m => m.kind == MoveKind.Drop).Select(m => m.slot));
        var replayed = RulesSetup.Replay(g.ui.Settings, record, out var error);
        Assert.True(replayed != null, error);
        Assert.Equal(0, replayed!.refusedMoves);
        Assert.Equal(ProgressJson.Write(GameProgressTracker.Instance.BuildRecord()), ProgressJson.Write(ProgressRecord.From(replayed)));
    }

    private static void DropSomewhere(TestGame g, int slot)
    {
        var piece = g.Piece(slot)!;
        Assert.True(FitTest.FindFit(g.gamePlay.board, piece.template!.shape, PieceShape.TurnsOf(piece.settledRotation), out var r, out var c));
        // A single step keeps the drag short enough for a second drop to come before the gap
        // closes.
        g.Drag(slot, r, c, steps: 1);
    }
}

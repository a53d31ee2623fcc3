using Tessel.Desktop;
using Tessel.Engine;
using Tessel.Rules;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

/// <summary>
/// Seeded games through the real board, tray, tools, rescue and timer, left and resumed mid-game
/// and mid-offer, by a bot that picks its moves from the rules model: after every settled move the
/// board on screen, the stored record and the record's replay on the rules alone agree.
/// </summary>
public class LiveReplayAgreementTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(GameMode.Mode_6X6, 11UL)]
    [InlineData(GameMode.Mode_8X8, 12UL)]
    [InlineData(GameMode.Mode_9X9, 13UL)]
    [InlineData(GameMode.Mode_12X12, 14UL)]
    [InlineData(GameMode.Mode_8X8, 15UL, 12)]
    public void Live_play_the_saved_record_and_the_replay_agree_after_every_settled_move(GameMode mode, ulong seed, int seconds = 0)
    {
        var store = new MemoryPreferenceStore();
        // A short clock runs out mid-game: the time-out is a move of the record like any other.
        Action<GamePlaySettings> tweak = s => { if (seconds > 0) s.mode_8X8.timeSettings.initialTime = seconds; };
        var g = Open(store, mode, seed, tweak);
        var resumedMidGame = false;
        var resumedInOffer = false;
        var resumedBeforeRefill = false;
        var checkedMoves = 0;
        var keyDrops = 0;
        var timeOutChecked = false;
        try
        {
            for (var move = 0; move < 60 && !g.ui.session.isOver; move++)
            {
                if (!timeOutChecked && g.ui.currentRecord!.moves.Exists(m => m.kind == MoveKind.TimeOver))
                {
                    // The clock's move, taken in the frame time ran out: the ending is the record's too.
                    AssertAgree(g);
                    timeOutChecked = true;
                }
                if (g.ui.session.phase == SessionPhase.RescueOffered)
                {
                    if (!resumedInOffer)
                    {
                        // Left while the offer shows: the next start goes back into the ending and offers it again.
                        resumedInOffer = true;
                        g = Reopen(g, store, mode, seed + 100, tweak);
                        g.Step(2.0);
                        Assert.Equal(SessionPhase.RescueOffered, g.ui.session.phase);
                    }
                    SessionScene.RescueScreen(g).ResumeGameWithRescue();
                    g.Step(1.5);
                    continue;
                }
                if (!g.ui.acceptsBoardInput) { g.Step(0.5); continue; }
                if (move == 6 && !resumedMidGame)
                {
                    resumedMidGame = true;
                    g = Reopen(g, store, mode, seed + 200, tweak);
                    continue;
                }
                var model = Replay(g);
                if (move % 7 == 3 && g.ui.chageShapeRemainTime > 0) g.ui.onChangeShapeSuccessful();
                else if (move % 7 == 5 && g.ui.CanApplyTool(ToolReason.ROTATE_SHAPE)) g.ui.onRotaionSuccessful();
                else if (move % 7 == 6 && g.ui.AllowRotaionInGame && g.Piece(0) is { } turned)
                {
                    // A tap on a piece: a quarter turn, recorded and replayed.
                    var at = turned.transform.position;
                    g.host.Tap(new System.Numerics.Vector2(at.X, at.Y));
                }
                else if (move % 3 == 1 && KeyDropFromModel(g, model)) keyDrops++;
                else if (!DropFromModel(g, model)) { g.Step(0.5); continue; }
                else if (!resumedBeforeRefill && RefillPending(g))
                {
                    // Left in the tenth of a second before a refill slides in: the resumed tray is the model's.
                    resumedBeforeRefill = true;
                    g.Frame();
                    g = Reopen(g, store, mode, seed + 300, tweak);
                }
                g.Step(1.0);
                AssertAgree(g);
                checkedMoves++;
            }
            output.WriteLine($"{mode}: {checkedMoves} moves checked ({keyDrops} by keys), resumed mid-game {resumedMidGame}, in the offer {resumedInOffer}, before a refill {resumedBeforeRefill}, time-out {timeOutChecked}, phase {g.ui.session.phase}; record {g.ui.currentRecord}");
            Assert.True(resumedMidGame, "the game ended before it could be left and resumed");
            Assert.True(resumedBeforeRefill, "no refill came before the game ended");
            Assert.True(checkedMoves >= 8, "too few moves were checked: " + checkedMoves);
            Assert.True(keyDrops >= 2, "too few drops by keys: " + keyDrops);
            if (seconds > 0) Assert.True(timeOutChecked, "the clock never ran out");
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_tray_piece_on_screen_that_disagrees_with_the_model_does_not_reach_the_save()
    {
        var store = new MemoryPreferenceStore();
        var g = Open(store, GameMode.Mode_6X6, 21UL, _ => { });
        try
        {
            var model = g.ui.liveModel;
            Assert.NotNull(model);
            // The view goes wrong: a piece drawn a quarter turn off.
            var wrong = (model!.angles[0] + 90) % 360;
            g.Piece(0)!.transform.localRotation = wrong;
            var shown = GameProgressTracker.GatherFromComponents(g.ui);
            Assert.Equal(wrong, (int)shown.currentShapesInfo[0].shapeRotation);

            GameProgressTracker.Instance.SaveProgressNow();
            Assert.True(ProgressJson.TryRead(PlayerPrefs.GetString(ProgressStore.Key(GameMode.Mode_6X6)), out var stored, out var error), error);
            Assert.Equal(model.angles[0], (int)stored!.currentShapesInfo[0].shapeRotation);
            stored.gameStartedUtc = ""; // the play time is the clock's, not the rules'
            Assert.Equal(ProgressJson.Write(ProgressRecord.From(model)), ProgressJson.Write(stored));
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void The_counters_and_the_cells_are_the_model_s_whoever_sets_them()
    {
        var g = Open(new MemoryPreferenceStore(), GameMode.Mode_6X6, 22UL, _ => { });
        try
        {
            var model = g.ui.liveModel!;
            // One board: the cells show the model's, and a cell set on screen is set in the model.
            Assert.Same(model.board, g.gamePlay.board);
            g.Cell(2, 3).PlaceBlock("Block_Red");
            Assert.True(model.board.IsFilled(2, 3));
            Assert.Equal("Block_Red", model.board.Tag(model.board.Cell(2, 3)));
            g.Cell(4, 1).PlaceBomb(5);
            Assert.Equal(5, model.board.BombCounter(model.board.Cell(4, 1)));
            // The counters a save writes are the model's: there is no second copy to disagree.
            g.ui.chageShapeRemainTime = 1;
            g.ui.totalLinesCompleted = 7;
            g.ui.rescueDone = true;
            ScoreManager.Instance.Score = 640;
            Assert.Equal((1, 7, true, 640), (model.changeToolUses, model.totalLinesCompleted, model.session.rescueDone, model.score));
            Assert.True(g.ui.GrantChangeShapes(0));
            Assert.Equal(0, model.changeToolUses);
            Assert.Equal(0, g.ui.chageShapeRemainTime);
            var saved = GameProgressTracker.Instance.BuildRecord();
            Assert.Equal((0, 7, true, 640), (saved.chageShapeRemainTime, saved.totalLinesCompleted, saved.rescueDone, saved.score));
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_drop_that_leaves_nothing_fitting_closes_the_board_at_once_and_the_message_follows_the_fit_check()
    {
        var g = Open(new MemoryPreferenceStore(), GameMode.Mode_6X6, 31UL, _ => { });
        try
        {
            for (var move = 0; move < 80 && g.ui.session.isPlaying; move++)
            {
                var model = g.ui.liveModel;
                Assert.NotNull(model);
                Assert.True(DropFromModel(g, model!), "the model offered no drop while playing");
                if (!model!.session.isEnding) { g.Step(1.0); continue; }
                // Decided with the drop: no drop or tool is taken while the tray's timers play out.
                Assert.Equal(GameOverReason.GRID_FILLED, model.session.reason);
                Assert.True(g.ui.session.isEnding);
                Assert.False(g.ui.acceptsBoardInput);
                Assert.False(g.ui.CanApplyTool(ToolReason.CHANGE_SHAPE));
                g.Step(0.3);
                Assert.False(g.ui.inGameMessage!.messageView!.activeSelf);
                g.Step(0.5);
                Assert.True(g.ui.inGameMessage.messageView!.activeSelf);
                Assert.Equal(GameOverReason.GRID_FILLED, g.ui.currentGameOverReason);
                return;
            }
            Assert.Fail("no drop closed the board");
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_tray_piece_drawn_a_quarter_turn_off_has_the_turns_the_model_holds()
    {
        var g = Open(new MemoryPreferenceStore(), GameMode.Mode_6X6, 41UL, _ => { });
        try
        {
            var model = g.ui.liveModel!;
            var piece = g.Piece(0)!;
            Assert.Equal(model.Turn(0), g.ui.TurnsOf(piece));
            // What the keys' hold and clamp use is the model's, not what is drawn.
            piece.transform.localRotation = (model.angles[0] + 90) % 360;
            Assert.NotEqual(model.Turn(0), PieceShape.TurnsOf(piece.settledRotation));
            Assert.Equal(model.Turn(0), g.ui.TurnsOf(piece));
        }
        finally { g.Dispose(); }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(90, false)]
    [InlineData(270, false)]
    public void A_piece_drawn_at_another_angle_than_the_model_s_is_not_dropped_in_a_shape_the_player_did_not_see(int drawnAt, bool drops)
    {
        var g = Open(new MemoryPreferenceStore(), GameMode.Mode_6X6, 42UL, _ => { });
        try
        {
            var piece = g.PutPiece(0, "L4", 0);
            var model = g.ui.liveModel!;
            Assert.Equal(0, model.Turn(0));
            // Drawn off the model's angle, its blocks lie over other cells than the model's piece would fill.
            piece.transform.localRotation = drawnAt;
            var moves = g.ui.currentRecord!.moves.Count;
            g.Drag(0, 2, 2);
            Assert.Equal(drops ? moves + 1 : moves, g.ui.currentRecord.moves.Count);
            Assert.Equal(drops ? 4 : 0, model.board.FilledCount);
        }
        finally { g.Dispose(); }
    }

    private static TestGame Open(MemoryPreferenceStore store, GameMode mode, ulong seed, Action<GamePlaySettings> tweak)
    {
        var g = TestGame.Open(prefs: store);
        tweak(g.ui.Settings);
        g.ui.nextGameSeeds = GameSeeds.From(seed);
        StartupScene.StartMode(g.refs, mode);
        g.Step(1.0);
        return g;
    }

    // The app quits (the pending save written) and starts again on the same store.
    private static TestGame Reopen(TestGame g, MemoryPreferenceStore store, GameMode mode, ulong seed, Action<GamePlaySettings> tweak)
    {
        GameProgressTracker.Instance.SavePendingNow();
        g.host.runtime.CommitPrefs();
        g.Dispose();
        var again = Open(store, mode, seed, tweak);
        Assert.NotNull(again.ui.currentRecord!.start);
        return again;
    }

    // The model dealt into a slot that shows no piece yet.
    private static bool RefillPending(TestGame g)
    {
        var model = g.ui.liveModel!;
        for (var i = 0; i < model.slots.Length; i++) if (model.slots[i] != null && g.Piece(i) == null) return true;
        return false;
    }

    private static GameModel Replay(TestGame g)
    {
        var text = g.ui.currentRecord!.ToString();
        Assert.True(GameRecord.TryParse(text, out var record, out var error), error);
        var model = RulesSetup.Replay(g.ui.Settings, record!, out error);
        Assert.True(model != null, error + "\n" + text);
        return model!;
    }

    /// <summary>The bot's move: the first slot whose piece fits, where the rules say it fits, dragged there on screen.</summary>
    private static bool DropFromModel(TestGame g, GameModel model)
    {
        for (var slot = 0; slot < model.slots.Length; slot++)
        {
            var kind = model.slots[slot];
            if (kind == null || !FitTest.FindFit(model.board, kind.shape, model.Turn(slot), out var r, out var c)) continue;
            var piece = g.Piece(slot);
            Assert.NotNull(piece);
            Assert.Equal(kind.name, piece!.gameObject.name);
            Assert.Equal(model.angles[slot], (int)piece.settledRotation);
            g.Drag(slot, r, c);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The bot's move by keys: the slot's number lifts the first piece that fits, the arrows walk
    /// its anchor to where the rules say it fits, and Return drops it.
    /// </summary>
    private static bool KeyDropFromModel(TestGame g, GameModel model)
    {
        var keys = EngineRuntime.Current.scene.FindObjectOfType<DesktopKeys>()!;
        for (var slot = 0; slot < model.slots.Length; slot++)
        {
            var kind = model.slots[slot];
            if (kind == null || !FitTest.FindFit(model.board, kind.shape, model.Turn(slot), out var r, out var c)) continue;
            g.host.PressKey(KeyCode.Alpha1 + slot);
            Assert.Equal(kind.name, keys.heldPiece!.gameObject.name);
            for (var guard = 0; guard < 60 && keys.heldAt != (r, c); guard++)
            {
                var (hr, hc) = keys.heldAt;
                g.host.PressKey(hr < r ? KeyCode.DownArrow : hr > r ? KeyCode.UpArrow : hc < c ? KeyCode.RightArrow : KeyCode.LeftArrow);
            }
            Assert.Equal((r, c), keys.heldAt);
            var drops = g.ui.currentRecord!.moves.Count;
            g.host.PressKey(KeyCode.Return);
            Assert.Equal(drops + 1, g.ui.currentRecord.moves.Count);
            return true;
        }
        return false;
    }

    private static void AssertAgree(TestGame g)
    {
        var model = Replay(g);
        Assert.Equal(0, model.refusedMoves);
        Assert.NotNull(g.ui.liveModel);
        var live = GameProgressTracker.Instance.BuildRecord();
        var replayed = ProgressRecord.From(model);
        // The clock is outside the rules: the replay keeps the starting time.
        replayed.remainingTimer = live.remainingTimer;
        Assert.Equal(ProgressJson.Write(live), ProgressJson.Write(replayed));
        // The save is the session model's; what the board, tray and counters show follows it.
        var shown = GameProgressTracker.GatherFromComponents(g.ui);
        Assert.Equal(ProgressJson.Write(live), ProgressJson.Write(shown));
        if (g.ui.currentModeSettings.saveProgress && PlayerPrefs.HasKey(ProgressStore.Key(g.ui.currentGameMode)))
        {
            // The save of the last move (its seconds are those of its moment).
            GameProgressTracker.Instance.SavePendingNow();
            Assert.True(ProgressJson.TryRead(PlayerPrefs.GetString(ProgressStore.Key(g.ui.currentGameMode)), out var stored, out var error), error);
            stored!.remainingTimer = live.remainingTimer;
            stored.gameStartedUtc = "";
            Assert.Equal(ProgressJson.Write(live), ProgressJson.Write(stored));
        }
        for (var r = 0; r < g.BoardSize; r++)
            for (var c = 0; c < g.BoardSize; c++)
                Assert.True(g.Cell(r, c).isFilled == model.board.IsFilled(r, c), $"cell {r},{c} on screen differs from the rules");
    }
}

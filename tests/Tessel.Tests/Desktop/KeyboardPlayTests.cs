/*
 * Plays the game by keyboard on a headless host and compares the outcome with mouse play or with
 * the state before the key. Keys go through DesktopKeys, which holds a piece, moves its anchor,
 * queues presses while input is shut and walks the focus through dialog buttons. Each test starts
 * its own TestGame, puts known pieces and rows in place, sends keys, and steps time where an
 * animation or a screen change must finish before the result can be read.
 */
using Tessel.Desktop;
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Desktop;

/// <summary>The game played by keys goes through the same rules, records and gate as one played by drags.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// Looked up at each use, because every game has its own scene and an object kept from an
    /// earlier one would be the wrong one.
    /// </summary>
    private static DesktopKeys Keys => EngineRuntime.Current.scene.FindObjectOfType<DesktopKeys>()!;

    private static KeyCode SlotKey(int slot) => slot switch { 0 => KeyCode.Alpha1, 1 => KeyCode.Alpha2, _ => KeyCode.Alpha3 };

    /// <summary>Picks the slot's piece by key, walks its anchor to the cell with the arrows, drops with Enter.</summary>
    private static void PlayByKeys(TestGame g, int slot, int row, int column)
    {
        // Leaves the piece dropped but steps no time afterwards, so the caller must do that before
        // reading a cleared row or a saved game.
        g.host.PressKey(SlotKey(slot));
        Assert.NotNull(Keys.heldPiece);
        // Rows are walked first, then columns. An 8×8 board needs at most 7 + 7 = 14 presses; the
        // limit only stops an endless loop, and the check after it reports an anchor that never
        // arrived.
        for (var guard = 0; guard < 40 && Keys.heldAt != (row, column); guard++)
        {
            var (r, c) = Keys.heldAt;
            g.host.PressKey(r < row ? KeyCode.DownArrow : r > row ? KeyCode.UpArrow : c < column ? KeyCode.RightArrow : KeyCode.LeftArrow);
        }
        Assert.Equal((row, column), Keys.heldAt);
        g.host.PressKey(KeyCode.Return);
    }

    private static void SetUp(TestGame g)
    {
        // Row 7 lacks only columns 3 and 4, so a single Bar2 dropped with its anchor at (7, 3)
        // completes and clears it.
        g.FillRowExcept(7, 3, 4);
        g.PutPiece(0, "Bar2");
    }

    [Fact]
    public void A_game_played_by_keys_clears_scores_and_saves_the_same_record_as_one_played_by_drags()
    {
        string dragged, keyed;
        int dragScore, keyScore;
        // Both games use the same seed; with other pieces dealt, the saved records would differ
        // for reasons that have nothing to do with the input.
        using (var g = TestGame.Start(GameMode.Mode_8X8, seed: 11))
        {
            SetUp(g);
            // The drag is aimed by the shape's first block, so that block's column offset is added
            // to 3. PlayByKeys is given the anchor itself, and both come down at (7, 3).
            var anchor = g.Piece(0)!.template!.shape.Offsets(0)[0];
            g.Drag(0, 7, 3 + anchor.dc);
            g.Step(1.5);
            Assert.Equal(0, g.FilledIn(7));
            dragScore = g.ui.scoreManager!.Score;
            dragged = g.host.runtime.prefs.GetString(ProgressStore.Key(GameMode.Mode_8X8), "");
        }
        using (var g = TestGame.Start(GameMode.Mode_8X8, seed: 11))
        {
            SetUp(g);
            PlayByKeys(g, 0, 7, 3);
            g.Step(1.5);
            Assert.Equal(0, g.FilledIn(7));
            keyScore = g.ui.scoreManager!.Score;
            keyed = g.host.runtime.prefs.GetString(ProgressStore.Key(GameMode.Mode_8X8), "");
        }
        // Without this check and the one for a stored text, two games in which nothing happened
        // would compare as equal and pass.
        Assert.True(dragScore > 0);
        Assert.Equal(dragScore, keyScore);
        Assert.NotEqual("", keyed);
        Assert.Equal(WithoutPlayTime(dragged), WithoutPlayTime(keyed));
    }

    /// <summary>A stored game as the rules left it: keys take longer than a drag, and the play time says so.</summary>
    private static string WithoutPlayTime(string stored)
    {
        Assert.True(ProgressJson.TryRead(stored, out var data, out var error), error);
        // The start time must be present before it is blanked, or a game saved without one would
        // go unnoticed. Writing both games back through ProgressJson then lets them be compared as
        // text.
        Assert.NotEqual("", data!.gameStartedUtc);
        data.gameStartedUtc = "";
        return ProgressJson.Write(data);
    }

    [Fact]
    public void R_turns_a_held_piece_in_place_only_where_turning_is_allowed_and_keeps_the_preview()
    {
        using (var g = TestGame.Start(GameMode.Mode_8X8))
        {
            g.ui.AllowRotaionInGame = true; // as the rotate tool turns it on
            var piece = g.PutPiece(0, "Bar2");
            g.host.PressKey(KeyCode.Alpha1);
            var before = piece.transform.localRotation;
            g.host.PressKey(KeyCode.R);
            // One turn takes 90 degrees off, kept within 0 to 359. From 0 it is -90, and since %
            // keeps the sign in C#, 360 is added to give 270; from 90 it gives 0.
            Assert.Equal(((before - 90) % 360 + 360) % 360, piece.transform.localRotation);
            Assert.True(piece.keyHeld);
            // As many highlighted cells as the piece has blocks: the preview was worked out again
            // for the turned shape and covers all of it.
            Assert.Equal(piece.activeBlocks.Count, piece.highlightingBlocks.Count);
        }
        // A new game in which rotation was not switched on, so the same key must leave the angle
        // alone.
        using (var g = TestGame.Start(GameMode.Mode_8X8))
        {
            var piece = g.PutPiece(0, "Bar2");
            g.host.PressKey(KeyCode.Alpha1);
            var before = piece.transform.localRotation;
            g.host.PressKey(KeyCode.R);
            Assert.Equal(before, piece.transform.localRotation);
        }
    }

    [Fact]
    public void Keys_pressed_while_the_gate_is_shut_wait_for_it_up_to_two_and_play_in_order()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        g.PutPiece(0, "Bar2");
        g.host.PressKey(KeyCode.Alpha1);
        var start = Keys.heldAt;
        // Shuts the input gate for a quarter of a second. The presses that follow fall inside that
        // time, and the later step of 0.3 s goes past it.
        InputManager.Instance.DisableTouchForDelay(0.25f);
        g.host.PressKey(KeyCode.RightArrow);
        g.host.PressKey(KeyCode.DownArrow);
        g.host.PressKey(KeyCode.LeftArrow); // a third is one too many
        Assert.Equal(start, Keys.heldAt);
        Assert.Equal(DesktopKeys.MaxQueued, Keys.queuedKeys);
        g.Step(0.3);
        // Right and Down were played, giving one row and one column more. Had the Left been kept
        // too, the column would be back at its start.
        Assert.Equal((start.row + 1, start.column + 1), Keys.heldAt);
        Assert.Equal(0, Keys.queuedKeys);

        // A pick queued behind the gate happens once it opens; Escape clears what waits.
        g.host.PressKey(KeyCode.Escape);
        InputManager.Instance.DisableTouchForDelay(0.25f);
        g.host.PressKey(KeyCode.Alpha1);
        Assert.Null(Keys.heldPiece);
        g.Step(0.3);
        Assert.NotNull(Keys.heldPiece);
    }

    [Fact]
    public void The_mouse_turn_turns_a_held_or_dragged_piece_only_where_turning_is_allowed()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        var piece = g.PutPiece(0, "Bar2");
        var before = piece.transform.localRotation;
        g.host.PressKey(KeyCode.Alpha1);
        // The mouse turn reaches the game as a key code of its own, so the test can send it like
        // any other key.
        g.host.PressKey(KeyCode.TurnPiece);
        Assert.Equal(before, piece.transform.localRotation); // no turning in this game
        g.host.PressKey(KeyCode.Escape);
        g.Step(0.5);

        g.ui.AllowRotaionInGame = true;
        g.host.PressKey(KeyCode.Alpha1);
        g.host.PressKey(KeyCode.TurnPiece);
        Assert.Equal(((before - 90) % 360 + 360) % 360, piece.transform.localRotation);
        g.host.PressKey(KeyCode.Escape);
        g.Step(0.5);

        // Held by the pointer: pressed on the piece and dragged over the board.
        var turned = piece.transform.localRotation;
        var press = new System.Numerics.Vector2(piece.transform.position.X, piece.transform.position.Y);
        g.host.PressAt(press);
        g.host.Frame();
        // Moves in four steps with a frame after each, so that the piece is really being dragged
        // when the turn arrives; the check that follows makes sure of it.
        for (var i = 1; i <= 4; i++) { g.host.MoveTo(press + new System.Numerics.Vector2(0, 100 * i)); g.host.Frame(); }
        Assert.True(piece.shouldDrag);
        g.host.PressKey(KeyCode.TurnPiece);
        Assert.Equal(((turned - 90) % 360 + 360) % 360, piece.transform.localRotation);
    }

    [Fact]
    public void An_empty_slot_or_a_drop_where_the_piece_does_not_fit_shakes_and_sounds_a_refusal()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        var refusals = 0;
        // Takes the place of the refusal sound and counts the calls, so the numbers below are
        // totals for the whole test.
        AudioHooks.Current.Refuse = () => refusals++;
        var tray = GamePlay.Instance.blockShapeController!;
        var slot = tray.allShapeContainers[1];
        slot.BlockShape?.gameObject.SetActive(false); // as once it is placed
        // Noted before the shake, which moves the slot itself; a shake that did not restore it
        // would leave the tray out of place.
        var at = slot.transform.anchoredPosition;
        g.host.PressKey(KeyCode.Alpha2);
        Assert.Equal(1, refusals);
        Assert.True(Tween.IsTweening(slot.gameObject), "the empty slot does not shake");
        g.Step(0.5);
        Assert.Equal(at, slot.transform.anchoredPosition); // back where it was

        // No column is left out, so the row is full and the column the piece is held at does not
        // matter; only the row has to be reached.
        g.FillRowExcept(4);
        var piece = g.PutPiece(0, "Bar2");
        g.host.PressKey(KeyCode.Alpha1);
        while (Keys.heldAt.row < 4) g.host.PressKey(KeyCode.DownArrow);
        while (Keys.heldAt.row > 4) g.host.PressKey(KeyCode.UpArrow);
        g.host.PressKey(KeyCode.Return);
        // One refusal from the empty slot and one from this drop.
        Assert.Equal(2, refusals);
        Assert.True(piece.keyHeld); // still in hand, to be moved on
    }

    [Fact]
    public void A_mouse_drop_where_the_piece_does_not_fit_is_refused_like_a_key_and_one_off_the_board_only_goes_home()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        var refusals = 0;
        AudioHooks.Current.Refuse = () => refusals++;
        g.FillRowExcept(4);
        var piece = g.PutPiece(0, "Bar2");
        var slot = GamePlay.Instance.blockShapeController!.allShapeContainers[0];
        var at = slot.transform.anchoredPosition;
        // Row 4 is full, so this drop lands on the board but cannot fit, which is the case that
        // counts as a refusal.
        g.Drag(0, 4, 3);
        Assert.Equal(1, refusals);
        Assert.True(Tween.IsTweening(slot.gameObject), "the slot does not shake");
        g.Step(0.5);
        Assert.Equal(at, slot.transform.anchoredPosition);
        Assert.Equal(System.Numerics.Vector3.Zero, piece.transform.localPosition); // flown home
        Assert.Same(piece, slot.BlockShape); // still in its slot, nothing placed

        // Let go over the tray, nowhere near the board: it only goes back, no refusal.
        var home = new System.Numerics.Vector2(piece.transform.position.X, piece.transform.position.Y);
        g.host.PressAt(home);
        g.Frame();
        g.host.MoveTo(home + new System.Numerics.Vector2(30, 0));
        g.Frame();
        g.host.ReleaseAt(home + new System.Numerics.Vector2(30, 0));
        g.Frame();
        // Still the one refusal from the drop on the full row: letting go away from the board
        // added none.
        Assert.Equal(1, refusals);
    }

    [Fact]
    public void Escape_returns_a_held_piece_and_is_the_back_key_again_afterwards()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        var piece = g.PutPiece(1, "Bar2");
        g.host.PressKey(KeyCode.Alpha2);
        Assert.True(piece.keyHeld);
        Assert.NotEmpty(piece.highlightingBlocks);
        g.host.PressKey(KeyCode.Escape);
        g.Step(0.5);
        Assert.False(piece.keyHeld);
        Assert.Empty(piece.highlightingBlocks);
        Assert.Same(piece, g.Piece(1));
        // The position is relative to the slot, so zero means the piece is back at rest in it.
        Assert.Equal(System.Numerics.Vector3.Zero, piece.transform.localPosition);
        // Escape was used up by the held piece. Had it also acted as the back key, the game would
        // no longer be on top.
        Assert.True(UIController.Instance.IsGamePlay());

        g.host.PressKey(KeyCode.P);
        g.Step(0.6);
        Assert.Equal("PauseGame", UIController.Instance.Peek());
        // With no piece in hand the same key now reaches the screens and closes the topmost one.
        g.host.PressKey(KeyCode.Escape);
        g.Step(0.6);
        Assert.True(UIController.Instance.IsGamePlay()); // the back key closed the pause screen
    }

    [Fact]
    public void P_pauses_while_a_piece_is_held_and_the_piece_goes_back_to_its_slot()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        var piece = g.PutPiece(1, "Bar2");
        g.host.PressKey(KeyCode.Alpha2);
        Assert.True(piece.keyHeld);
        g.host.PressKey(KeyCode.P);
        g.Step(0.6);
        Assert.Equal("PauseGame", UIController.Instance.Peek());
        Assert.False(piece.keyHeld);
        Assert.Empty(piece.highlightingBlocks);
        Assert.Same(piece, g.Piece(1));
        Assert.Equal(System.Numerics.Vector3.Zero, piece.transform.localPosition);
        // Putting the piece back is not a move, so the record must stay empty or a replay would
        // contain something that was not played.
        Assert.Empty(g.ui.currentRecord!.moves);
    }

    [Fact]
    public void P_pauses_and_focus_walks_the_dialog_buttons_and_Enter_presses_one()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        g.host.PressKey(KeyCode.P);
        g.Step(0.6);
        Assert.Equal("PauseGame", UIController.Instance.Peek());

        // The first arrow only gives focus to the first button, as nothing had it before; the
        // second moves on to the next.
        g.host.PressKey(KeyCode.DownArrow);
        var first = Keys.focusedButton;
        Assert.NotNull(first);
        g.host.PressKey(KeyCode.DownArrow);
        Assert.NotSame(first, Keys.focusedButton);
        // Focus has to leave the old button when the new one gets it, otherwise Enter would have
        // two candidates.
        Assert.True(Keys.focusedButton!.hasFocus && !first!.hasFocus);
        Assert.True(Keys.focusRing!.gameObject.activeSelf);
        g.host.PressKey(KeyCode.UpArrow);
        Assert.Same(first, Keys.focusedButton);
        Assert.Equal("Resume", first!.name);

        g.host.PressKey(KeyCode.Return);
        g.Step(0.6);
        Assert.True(UIController.Instance.IsGamePlay());
        // The focus must go with the dialog, so that no later Enter can press a button of a closed
        // screen.
        Assert.Null(Keys.focusedButton);
    }

    [Fact]
    public void An_arrow_and_Enter_that_land_in_one_frame_focus_and_press_the_first_button()
    {
        // A slow frame can hold two presses; the Enter must press the button the arrow has just
        // focused, not be dropped, or the next arrow walks past it.
        using var g = TestGame.Start(GameMode.Mode_8X8);
        g.host.PressKey(KeyCode.P);
        g.Step(0.6);
        Assert.Equal("PauseGame", UIController.Instance.Peek());

        // Only reports the press without running a frame; the next call adds Enter and runs the
        // frame, which therefore sees both.
        g.host.runtime.input.KeyPressed(KeyCode.DownArrow);
        g.host.PressKey(KeyCode.Return);
        g.Step(0.6);
        Assert.True(UIController.Instance.IsGamePlay(), "Resume was not pressed; on top: " + UIController.Instance.Peek());
    }

    [Fact]
    public void Keys_do_nothing_to_the_board_while_an_ending_runs()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        var piece = g.PutPiece(0, "Bar2");
        // Starts the time-over ending, and the frame after it lets that take effect before the key
        // arrives.
        g.ui.TryRescueGame(GameOverReason.TIME_OVER);
        g.Frame();
        g.host.PressKey(KeyCode.Alpha1);
        Assert.False(piece.keyHeld);
        // Checked on both sides: the piece must not be marked as held, and the key handler must
        // not refer to one.
        Assert.Null(Keys.heldPiece);
    }
}

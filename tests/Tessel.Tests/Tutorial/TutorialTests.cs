/*
 * Drives the tutorial through a headless HomeApp with taps, drags and stepped time, then reads the
 * live screen and board to see what happened. Most tests start from StartTutorial, drop pieces
 * with DropOn and compare Areas, the board's state, with Cells, the expected pattern. The board
 * and tray are looked up through UIController.Instance at each use, so a test needs an app open
 * before it touches them, and one that opens a second app disposes the first before it does. Time
 * moves only through Step, Frame and the settling taps, which lets the tests land just before or
 * just after a delay.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Home;
using TutorialUI = Tessel.Tutorial.GamePlayUI;
using TutorialPlay = Tessel.Tutorial.GamePlay;
using TutorialCell = Tessel.Tutorial.Block;

namespace Tessel.Tests.Tutorial;

/// <summary>The tutorial headless: opened by the first Play, its three steps, the popup and the key that ends it.</summary>
public class TutorialTests
{
    /// <summary>
    /// Opens the app with the tutorial not yet seen and steps 0.3 s before the first tap. Passing
    /// the same prefs to two calls imitates a restart, since whatever the first run stored is there
    /// for the second.
    /// </summary>
    private static HomeApp FreshInstall(IPreferenceStore? prefs = null, Action<GamePlaySettings>? settings = null)
    {
        var app = HomeApp.Open(o => { o.tutorialSeen = false; o.prefs = prefs; o.settings = settings; });
        app.Step(0.3);
        return app;
    }

    // The tutorial's screen is one of the screen stack's; its board is the one its builder handed it.
    private static TutorialUI Ui => UIController.Instance.gameScreen_Tutorial!.GetComponent<TutorialUI>()!;
    /// <summary>
    /// Looked up again at each use, so a value kept from an earlier step cannot go stale; it throws
    /// when no tutorial screen or board exists.
    /// </summary>
    private static TutorialPlay Board => Ui.gamePlay!;
    private static TutorialCell Cell(int r, int c) => Board.allRows[r][c];

    /// <summary>Starts the tutorial with Play and lets the first piece slide in.</summary>
    private static HomeApp StartTutorial(IPreferenceStore? prefs = null)
    {
        var app = FreshInstall(prefs);
        app.TapAndSettle(app.PlayButton);
        app.Step(1.0);
        return app;
    }

    /// <summary>
    /// Reads the first tray container only; null means that it holds no piece, which DropOn turns
    /// into an exception.
    /// </summary>
    private static Tessel.Tutorial.BlockShape? Piece => Ui.blockShapesController!.allShapeContainers[0].blockShape;

    /// <summary>Drags the tray's piece so that its blocks' middle lands on the middle of the cells given.</summary>
    private static void DropOn(HomeApp app, params (int r, int c)[] cells)
    {
        var piece = Piece ?? throw new InvalidOperationException("no piece in the tray");
        var target = Vector2.Zero;
        foreach (var (r, c) in cells)
        {
            var p = Cell(r, c).transform.position;
            // Each position is divided by the number of cells before it is added, so the sum is
            // their mean: four cells contribute a quarter each, which gives the centre of a 2 × 2
            // square.
            target += new Vector2(p.X, p.Y) / cells.Length;
        }
        // A dragged piece floats dragOffset above the pointer, so the pointer has to stop that far
        // below the target for the blocks to land on it.
        var finger = target - new Vector2(0, piece.dragOffset);
        var press = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        app.host.PressAt(press);
        app.Frame();
        // The drag takes six moves with a frame after each, so the game sees a moving pointer and
        // not a jump. At i = 6 the fraction is 1 and the pointer is exactly at finger, where it is
        // released.
        for (var i = 1; i <= 6; i++)
        {
            app.host.MoveTo(Vector2.Lerp(press, finger, i / 6f));
            app.Frame();
        }
        app.host.ReleaseAt(finger);
        app.Frame();
    }

    /// <summary>Presses the tray's piece and starts dragging it, without letting go.</summary>
    private static void PickUp(HomeApp app)
    {
        // The pointer stays pressed when this returns, 80 units above where it went down, so the
        // caller can step time with the piece still held.
        var piece = Piece!;
        var press = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        app.host.PressAt(press);
        app.Frame();
        app.host.MoveTo(press + new Vector2(0, 80));
        app.Frame();
    }

    /// <summary>
    /// Cells are (row, column) pairs counted from 0. This square fills the gap of both step 1 and
    /// step 2, because the middle columns and the middle rows cross there.
    /// </summary>
    private static readonly (int, int)[] MiddleSquare = { (2, 2), (2, 3), (3, 2), (3, 3) };
    private static readonly (int, int)[] TopLeftBottomRow = { (2, 0), (2, 1), (2, 2) };

    /// <summary>
    /// Collects the cells a piece may go on and the cells that hold a block. Both lists follow
    /// allRows from the first row and cell on, and Assert.Equal compares sequences in order, so
    /// this order must match that of Cells.
    /// </summary>
    private static (List<(int, int)> open, List<(int, int)> filled) Areas()
    {
        var open = new List<(int, int)>();
        var filled = new List<(int, int)>();
        foreach (var row in Board.allRows)
            foreach (var cell in row)
            {
                if (cell.isOpen) open.Add((cell.RowId, cell.ColumnId));
                if (cell.isFilled) filled.Add((cell.RowId, cell.ColumnId));
            }
        return (open, filled);
    }

    /// <summary>
    /// Yields the matching cells of the 6 × 6 board row by row, the order Areas gives. For "c is 2
    /// or 3" it runs (0,2), (0,3), (1,2) and so on, 12 cells in all.
    /// </summary>
    private static IEnumerable<(int, int)> Cells(Func<int, int, bool> where)
    {
        for (var r = 0; r < 6; r++)
            for (var c = 0; c < 6; c++)
                if (where(r, c)) yield return (r, c);
    }

    [Fact]
    public void The_first_play_opens_the_tutorial_instead_of_the_game_and_remembers_the_mode()
    {
        using var app = FreshInstall();
        app.TapAndSettle(app.ModeButton(GameMode.Mode_9X9));
        Assert.True(app.ui.gameScreen_Tutorial!.activeSelf);
        Assert.Equal(0, app.gamesStarted);
        Assert.Equal(GameMode.Mode_9X9, app.ui.cachedSelectedMode);
        Assert.Contains(TutorialScene.ScreenName, app.ui.screenStack);
        // Opening the tutorial must not store the key; it is written only when the closing popup
        // appears, so a player who quits early gets the tutorial again.
        Assert.False(PlayerPrefs.HasKey("tutorialShown"));
        // The tutorial's board is always 6 × 6 with 3 × 3 sub-grids.
        Assert.Equal(6, Board.allRows.Count);
        Assert.Equal(4, Board.allGrids.Count);
        Assert.Equal(BoardSize.BoardSize_6X6, Ui.currentModeSettings.boardSize);
        Assert.Equal(0, Ui.currentModeSettings.subGridSize);
    }

    [Fact]
    public void With_the_tutorial_switched_off_the_first_play_stores_the_key_and_starts_the_game()
    {
        using var app = FreshInstall(settings: s => s.tutorialModeSettings.modeEnabled = false);
        // The finally block switches the mode on again through GamePlaySettings.Load(), even after
        // a failed assertion, so that the change does not carry over into other tests.
        try
        {
            app.TapAndSettle(app.PlayButton);
            Assert.Equal(1, PlayerPrefs.GetInt("tutorialShown"));
            Assert.Equal(new[] { GameMode.Mode_6X6 }, app.modesStarted);
            Assert.False(app.ui.gameScreen_Tutorial!.activeSelf);
        }
        finally { GamePlaySettings.Load().tutorialModeSettings.modeEnabled = true; }
    }

    [Fact]
    public void A_board_started_directly_skips_the_tutorial_without_marking_it_shown()
    {
        // Starts a board without going through Play, the button that would open the tutorial; the
        // key must stay unset so that a later Play can still show it.
        using var g = Game.TestGame.Start(GameMode.Mode_8X8);
        Assert.True(GamePlayUI.Instance.gameObject.activeSelf);
        Assert.Equal(8, g.BoardSize);
        Assert.False(PlayerPrefs.HasKey("tutorialShown"));
        Assert.False(UIController.Instance.gameScreen_Tutorial!.activeSelf);
    }

    [Fact]
    public void Three_steps_light_their_area_leave_their_gap_clear_only_their_lines_and_show_the_hints_in_order()
    {
        using var app = StartTutorial();
        var texts = TutorialUI.HintTags.Select(t => LocalizationManager.Instance.GetTextWithTag(t)).ToList();
        // The tags are not in numeric order: the second step shows txtTutorial3 and the third
        // txtTutorial2. The texts list follows the order shown, so texts[1] belongs to step 2.
        Assert.Equal(new[] { "txtTutorial1", "txtTutorial3", "txtTutorial2" }, TutorialUI.HintTags);
        Assert.All(texts, t => Assert.False(string.IsNullOrEmpty(t)));

        // Step 1: the two middle columns, the 2 × 2 gap in rows 2 and 3.
        Assert.Equal(1, Ui.tutorialStep);
        Assert.Equal(texts[0], Ui.txtTutorialText1!.text);
        var (open, filled) = Areas();
        Assert.Equal(Cells((r, c) => c is 2 or 3), open);
        Assert.Equal(Cells((r, c) => c is 2 or 3 && r is not (2 or 3)), filled);
        Assert.Equal("Square2", Piece!.name);
        DropOn(app, MiddleSquare);
        var o = Board.lastOutcome!;
        Assert.Equal(new[] { 2, 3 }, o.Columns.ToArray());
        Assert.Empty(o.Rows.ToArray());
        Assert.Empty(o.Grids.ToArray());
        // The two columns have 12 cells, of which 8 were filled beforehand and 4 come from the
        // square. Rows 2 and 3 hold only two blocks each, and no sub-grid is full, so the columns
        // alone clear.
        Assert.Equal(12, o.clearedCount);
        Assert.Equal(0, Board.model!.FilledCount);

        // Step 2, a second after the drop: the two middle rows, the gap in columns 2 and 3.
        app.Step(0.9);
        // At 0.9 s after the drop the step must not have changed yet; the next 0.2 s carry the
        // clock past the one-second delay.
        Assert.Equal(1, Ui.tutorialStep);
        app.Step(0.2);
        Assert.Equal(2, Ui.tutorialStep);
        Assert.Equal(texts[1], Ui.txtTutorialText1.text);
        (open, filled) = Areas();
        Assert.Equal(Cells((r, c) => r is 2 or 3), open);
        Assert.Equal(Cells((r, c) => r is 2 or 3 && c is not (2 or 3)), filled);
        // The highlight picture is turned by 90 degrees for the rows; the difference is compared
        // with 0 to three decimals, which tolerates float rounding.
        Assert.Equal(0f, Ui.gamePlay!.boardGenerator!.boardHighlightImage!.localRotation - 90f, 3);
        // Gives the next piece time to slide into the tray, because DropOn presses at the place
        // where the piece is at that moment.
        app.Step(0.5);
        DropOn(app, MiddleSquare);
        Assert.Equal(new[] { 2, 3 }, Board.lastOutcome!.Rows.ToArray());
        Assert.Equal(12, Board.lastOutcome.clearedCount);

        // Step 3: the top-left sub-grid, the gap its bottom row; a horizontal bar clears sub-grid 0.
        app.Step(1.1);
        Assert.Equal(3, Ui.tutorialStep);
        Assert.Equal(texts[2], Ui.txtTutorialText1.text);
        (open, filled) = Areas();
        Assert.Equal(Cells((r, c) => r < 3 && c < 3), open);
        Assert.Equal(Cells((r, c) => r < 2 && c < 3), filled);
        app.Step(0.5);
        Assert.Equal("Bar3", Piece!.name);
        // Bar3 has to lie flat to fill the gap in row 2, so the rotation is checked before the
        // drop.
        Assert.Equal(0f, Piece.transform.localRotation);
        Assert.False(PlayerPrefs.HasKey("tutorialShown"));
        DropOn(app, TopLeftBottomRow);
        o = Board.lastOutcome!;
        Assert.Equal(new[] { 0 }, o.Grids.ToArray());
        Assert.Empty(o.Rows.ToArray());
        Assert.Empty(o.Columns.ToArray());
        // Six blocks were there and the bar adds three, which fills the 3 × 3 sub-grid. Its rows
        // and columns are only half full on a board six wide, so none of them clears.
        Assert.Equal(9, o.clearedCount);

        // Then the popup, and only now the key.
        app.Step(1.1);
        Assert.True(Ui.tutorialCompletePopup!.activeSelf);
        Assert.False(Board.gameObject.activeSelf);
        Assert.False(Ui.blockShapesController!.gameObject.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("tutorialShown"));
    }

    [Fact]
    public void A_drop_outside_the_gap_goes_back_to_the_tray_and_changes_nothing()
    {
        using var app = StartTutorial();
        // These cells lie in columns 0 and 1, which are not open in step 1, so the drop is
        // refused.
        DropOn(app, (0, 0), (0, 1), (1, 0), (1, 1));
        app.Step(0.5);
        Assert.NotNull(Piece);
        Assert.Equal(1, Ui.tutorialStep);
        // The 8 blocks of the step's own layout and nothing more: 12 cells in the two columns less
        // the gap of 4.
        Assert.Equal(8, Board.model!.FilledCount);
        // Brings the wait to 2 s, well past the delay that follows a placement, to show that a
        // refused drop does not schedule the next step.
        app.Step(1.5);
        Assert.Equal(1, Ui.tutorialStep);
    }

    [Fact]
    public void The_hand_shows_a_second_in_and_hides_on_the_first_drag()
    {
        var app = FreshInstall();
        using (app)
        {
            app.TapAndSettle(app.PlayButton);
            var hand = Ui.shapeDragHandImage!;
            Assert.False(hand.activeSelf);
            app.Step(1.0);
            Assert.True(hand.activeSelf);
            PickUp(app);
            Assert.False(hand.activeSelf);
        }
    }

    [Fact]
    public void A_piece_picked_up_before_the_hand_is_due_keeps_it_away()
    {
        using var app = FreshInstall();
        app.TapAndSettle(app.PlayButton);
        // Picks the piece up halfway to the hand's appearance. The further second then passes the
        // moment when it would have shown, so the test covers a tip that falls due during a drag.
        app.Step(0.5);
        PickUp(app);
        app.Step(1.0); // still holding it when the tip falls due
        Assert.False(Ui.shapeDragHandImage!.activeSelf);
    }

    [Fact]
    public void Two_placements_within_a_second_advance_two_steps()
    {
        using var app = StartTutorial();
        DropOn(app, MiddleSquare);
        app.Step(0.5); // the next square is on its way into the tray
        // Only the open area limits a drop, not the original gap. The square leaves two of six
        // cells filled in each column, so nothing clears this time.
        DropOn(app, (0, 2), (0, 3), (1, 2), (1, 3)); // the emptied columns still take it
        Assert.Equal(1, Ui.tutorialStep);
        // Both delays run out within this wait, one for each placement, which takes the step from
        // 1 to 3.
        app.Step(1.2);
        Assert.Equal(3, Ui.tutorialStep);
        // Each step starts from an empty board, so the step it skipped to still has its gap to fill.
        var (open, filled) = Areas();
        // Blocks left over from the second square would show here as (0,3) and (1,3), which lie
        // outside the sub-grid.
        Assert.Equal(Cells((r, c) => r < 2 && c < 3), filled);
        Assert.Equal(Cells((r, c) => r < 3 && c < 3), open);
    }

    [Fact]
    public void Continue_starts_the_mode_chosen_before_and_later_plays_skip_the_tutorial()
    {
        var prefs = new MemoryPreferenceStore();
        using (var app = FreshInstall(prefs))
        {
            app.TapAndSettle(app.ModeButton(GameMode.Mode_12X12));
            app.Step(1.0);
            DropOn(app, MiddleSquare);
            // Covers the one-second delay before the next step and the time its piece needs to
            // slide in, so the following DropOn finds it at rest.
            app.Step(1.6);
            DropOn(app, MiddleSquare);
            app.Step(1.6);
            DropOn(app, TopLeftBottomRow);
            app.Step(1.5);
            var popup = Ui.tutorialCompletePopup!;
            Assert.True(popup.activeSelf);
            Assert.Equal(0, app.gamesStarted);
            app.TapAndSettle(popup.transform.Find("Panel/ContinueButton")!.gameObject);
            app.Step(0.5);
            Assert.Equal(new[] { GameMode.Mode_12X12 }, app.modesStarted);
            Assert.False(app.ui.gameScreen_Tutorial!.activeSelf);
            Assert.DoesNotContain(TutorialScene.ScreenName, app.ui.screenStack);
            Assert.Equal("GamePlay", app.ui.Peek());
        }
        // The tutorialSeen option is false again, so only the key kept in prefs can make this run
        // skip the tutorial. Play then starts Mode_6X6, not the 12 × 12 mode picked earlier.
        using (var again = HomeApp.Open(o => { o.tutorialSeen = false; o.prefs = prefs; }))
        {
            again.Step(0.3);
            again.TapAndSettle(again.PlayButton);
            Assert.Equal(new[] { GameMode.Mode_6X6 }, again.modesStarted);
            Assert.False(again.ui.gameScreen_Tutorial!.activeSelf);
        }
    }

    [Fact]
    public void Leaving_half_way_runs_the_tutorial_again_from_the_first_step()
    {
        var prefs = new MemoryPreferenceStore();
        using (var app = StartTutorial(prefs))
        {
            DropOn(app, MiddleSquare);
            app.Step(1.2);
            Assert.Equal(2, Ui.tutorialStep);
        }
        // Asks the store itself, as the app that wrote to it has been disposed by now. Progress
        // within the tutorial leaves no key, so the next run begins at step 1.
        Assert.False(prefs.HasKey("tutorialShown"));
        using var again = StartTutorial(prefs);
        Assert.True(again.ui.gameScreen_Tutorial!.activeSelf);
        Assert.Equal(1, Ui.tutorialStep);
        Assert.Equal(Cells((r, c) => c is 2 or 3 && r is not (2 or 3)), Areas().filled);
    }
}

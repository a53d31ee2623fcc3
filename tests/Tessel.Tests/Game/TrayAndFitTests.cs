/*
 * Checks how the tray deals, refills, saves and restores pieces, how the fit check treats
 * rotation, and how taps and the input gate behave. Most tests start a settled game, shape the
 * board with direct cell fills, put named pieces in slots and then ask the tray or its placement
 * checker. Direct fills complete no lines, so even a full board stays full until a test clears
 * cells. The rotation permission lives on the game UI, and tests set it before asking for a fit.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Game;

public class TrayAndFitTests
{
    private static BlockShapeInfo Info(string name, string[] grid, int weight) =>
        new() { blockShape = new ShapeTemplate { name = name, grid = grid }, blockSpriteTag = "Block_Red", spawnProbability = weight };

    [Fact]
    public void Every_bag_deals_each_template_as_often_as_its_weight_and_weight_zero_never()
    {
        // The weights add up to 3 + 1 + 0 = 4, which is the size of one bag. The tweak runs before
        // the mode starts, so the game never deals from the shipped list.
        using var g = TestGame.Start(GameMode.Mode_6X6, tweak: s => s.standardBlockShapesInfo = new[]
        {
            Info("A", new[] { "#" }, 3), Info("B", new[] { "##" }, 1), Info("Never", new[] { "###" }, 0),
        });
        var tray = g.tray;
        // Starting the game has already dealt pieces. Without a fresh pool, the groups of four
        // drawn below would straddle two bags and the exact counts would fail.
        tray.ResetGame();
        tray.PrepareShapePool();
        Assert.Equal(4, tray.blockShapesPool.Count);
        for (var bag = 0; bag < 5; bag++)
        {
            var names = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                var piece = tray.GetBlockShape()!;
                names.Add(piece.gameObject.name);
                Assert.Contains(piece.transform.localRotation, new[] { 0f, 90f, 180f, 270f });
                // The piece was made outside any slot, so the test has to remove it itself.
                GameObject.Destroy(piece.gameObject);
            }
            Assert.Equal(3, names.Count(n => n == "A"));
            Assert.Equal(1, names.Count(n => n == "B"));
        }
    }

    [Fact]
    public void Without_keep_filled_the_tray_refills_only_when_empty_and_rotation_switches_off()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        // Switched on first so that the refill can be seen switching it off.
        g.ui.AllowRotaionInGame = true;
        var p1 = g.PutPiece(0, "Single");
        g.Drag(0, 0, 0);
        g.Step(0.7);
        Assert.Null(g.Piece(0));
        Assert.NotNull(g.Piece(1));
        Assert.True(g.ui.AllowRotaionInGame);

        // The drops go to rows 0, 2 and 4 of column 0, so no piece lands on another and no line
        // completes.
        g.PutPiece(1, "Single"); g.Drag(1, 2, 0); g.Step(0.7);
        g.PutPiece(2, "Single"); g.Drag(2, 4, 0); g.Step(0.7);
        // The third drop empties the tray, and only then are all three slots dealt again; the
        // rotation permission ends with that refill.
        for (var i = 0; i < 3; i++) Assert.NotNull(g.Piece(i));
        Assert.False(g.ui.AllowRotaionInGame);
        Assert.False(g.ui.currentModeSettings.allowRotation);
    }

    [Fact]
    public void Keep_filled_moves_pieces_left_and_deals_only_into_the_last_slot()
    {
        using var g = TestGame.Start(GameMode.Mode_12X12);
        Assert.True(g.ui.currentModeSettings.alwaysKeepFilled);
        g.PutPiece(1, "Single");
        var right = g.PutPiece(2, "Bar2");
        var left = g.Piece(0)!;
        // Emptying the middle slot moves Bar2 from slot 2 to slot 1 and leaves slot 2 for the new
        // piece, while slot 0 is untouched.
        g.Drag(1, 0, 0);
        g.Step(0.8);
        Assert.Same(left, g.Piece(0));
        Assert.Same(right, g.Piece(1));
        Assert.NotNull(g.Piece(2));
        Assert.NotSame(right, g.Piece(2));
        // The slide has finished: the piece rests at the origin of its new slot.
        Assert.Equal(0f, right.transform.anchoredPosition.X, 1);
    }

    [Fact]
    public void Horizontal_bar_that_fits_only_turned_fits_when_rotation_is_allowed()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        // Every row has at most four empty cells in a run; column 2 is empty top to bottom.
        for (var r = 0; r < 6; r++)
            for (var c = 0; c < 6; c++)
                if (c != 2 && !(r == 0 && c == 4)) g.Cell(r, c).PlaceBlock("Block_Red");
        var bar = g.PutPiece(0, "Bar5", angle: 0);
        var checker = g.tray.blockShapePlacementChecker!;
        g.ui.AllowRotaionInGame = false;
        Assert.False(checker.CheckShapeCanbePlaced(bar));
        g.ui.AllowRotaionInGame = true;
        // Turned upright, the five blocks fit in the six open cells of column 2.
        Assert.True(checker.CheckShapeCanbePlaced(bar));
        Assert.Equal(0f, bar.transform.localRotation);
        // With rotation off, the checker tests only the angle the piece has now, so a bar already
        // standing upright fits.
        bar.transform.localRotation = 90;
        g.ui.AllowRotaionInGame = false;
        Assert.True(checker.CheckShapeCanbePlaced(bar));
    }

    [Fact]
    public void Full_board_fits_nothing_and_unfit_pieces_are_dimmed()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        for (var r = 0; r < 6; r++) g.FillRowExcept(r);
        g.ui.AllowRotaionInGame = true;
        Assert.False(g.tray.CheckBlockShapeCanPlaced());
        // The check does more than answer: it also sets the alpha of the pieces, 0.5 for one that
        // fits nowhere.
        for (var i = 0; i < 3; i++) Assert.Equal(0.5f, g.Piece(i)!.GetComponent<CanvasGroup>()!.alpha);
        g.Cell(5, 5).Clear();
        g.PutPiece(0, "Single");
        // One piece that fits is enough for a true answer.
        Assert.True(g.tray.CheckBlockShapeCanPlaced());
        Assert.Equal(1f, g.Piece(0)!.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void L_piece_is_tested_at_every_angle_without_changing_its_own()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        // Only an L turned to 180 fits: "##" over ".#" ".#" in the top-right corner.
        for (var r = 0; r < 6; r++) g.FillRowExcept(r);
        // Exactly four cells are open, so all of them must be covered and no other angle of the L
        // can match.
        foreach (var (r, c) in new[] { (0, 4), (0, 5), (1, 5), (2, 5) }) g.Cell(r, c).Clear();
        var l = g.PutPiece(0, "L4", angle: 90);
        var checker = g.tray.blockShapePlacementChecker!;
        g.ui.AllowRotaionInGame = false;
        Assert.False(checker.CheckShapeCanbePlaced(l));
        g.ui.AllowRotaionInGame = true;
        Assert.True(checker.CheckShapeCanbePlaced(l));
        // The checker tried other angles, yet the piece must still show the one it was dealt.
        Assert.Equal(90f, l.transform.localRotation);
    }

    [Theory]
    [InlineData(GameMode.Mode_6X6)]
    [InlineData(GameMode.Mode_8X8)]
    [InlineData(GameMode.Mode_9X9)]
    [InlineData(GameMode.Mode_12X12)]
    public void Grid_rule_gives_the_same_answer_as_placing_the_blocks_on_the_board(GameMode mode)
    {
        using var g = TestGame.Start(mode, seed: 3);
        var n = g.BoardSize;
        // A fixed seed gives the same board, about 35 % filled, on every run, so a reported
        // mismatch can be reproduced.
        var rng = new System.Random(11);
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
                if (rng.NextDouble() < 0.35) g.Cell(r, c).PlaceBlock("Block_Red");
        var checker = g.tray.blockShapePlacementChecker!;
        var templates = g.ui.GetStandardBlockShapesInfo().Concat(g.ui.GetAdvancedBlockShapesInfo()).Select(i => i.blockShape.name).ToList();
        var compared = 0;
        foreach (var name in templates)
            foreach (var angle in new[] { 0f, 90f, 180f, 270f })
            {
                var piece = g.PutPiece(0, name, angle);
                // At tray scale the blocks sit closer together than the cells, and the geometric
                // lookup would hit the wrong ones.
                piece.transform.localScale = Vector3.One;
                for (var r = 0; r < n; r++)
                    for (var c = 0; c < n; c++)
                    {
                        var anchorCell = g.Cell(r, c);
                        if (!anchorCell.isAvailable) continue;
                        var grid = checker.CheckCanPlaceShapeAtPosition(piece, anchorCell);
                        // Shifts the piece by the gap between its first block and the anchor cell,
                        // so that block lies on the cell's centre and the others fall where the
                        // real drop would put them.
                        piece.transform.position += anchorCell.transform.position - piece.activeBlocks[0].position;
                        var hits = piece.activeBlocks.Select(b => BoardLookup.CellUnder(g.gamePlay, b.position)).ToList();
                        // A spot is valid when every block finds a cell and no two blocks find the
                        // same one; the grid rule must give the same answer without moving
                        // anything.
                        var geometric = hits.All(h => h != null) && hits.Distinct().Count() == hits.Count;
                        Assert.True(grid == geometric, $"{mode} {name} at {angle} on ({r},{c}): grid {grid}, geometric {geometric}");
                        compared++;
                    }
            }
        // Guards against a pass in which hardly any position was compared.
        Assert.True(compared > 100);
    }

    [Fact]
    public void A_quick_tap_turns_the_piece_clockwise_and_blocks_input_briefly()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        g.ui.AllowRotaionInGame = true;
        var piece = g.PutPiece(1, "L4", angle: 0);
        var at = piece.transform.position;
        g.host.Tap(new Vector2(at.X, at.Y));
        Assert.False(InputManager.isTouchAvailable);
        g.Step(0.25);
        Assert.True(InputManager.isTouchAvailable);
        // Angles grow counter-clockwise, so a clockwise quarter turn from 0 ends at 270.
        Assert.Equal(270f, piece.transform.localRotation, 2);
        g.Step(0.3);
        Assert.Equal(Vector3.Zero, piece.transform.localPosition);
        Assert.Equal(g.ui.currentModeSettings.shapeInactiveSize, piece.transform.localScale.X, 3);

        // A slow press only returns it.
        g.host.PressAt(new Vector2(at.X, at.Y));
        // Held for 0.4 s, the press no longer counts as a tap, so the angle stays at 270.
        g.Step(0.4);
        g.host.ReleaseAt(new Vector2(at.X, at.Y));
        g.Step(0.3);
        Assert.Equal(270f, piece.transform.localRotation, 2);
    }

    [Fact]
    public void Input_gate_lets_one_press_through_per_quarter_second()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        var gate = InputManager.Instance;
        Assert.True(gate.canInput());
        // The first call let its press through and closed the gate, so a second one straight after
        // is refused.
        Assert.False(gate.canInput());
        Assert.False(EngineRuntime.Current.eventSystem.enabled);
        g.Step(0.26);
        // Passes after 0.26 s because the default delay is a quarter second, and closes the gate
        // again for 0.5 s.
        Assert.True(gate.canInput(0.5f));
        g.Step(0.3);
        gate.DisableTouchForDelay(0.1f); // the latest call wins
        // This is 0.3 + 0.15 = 0.45 s after the last press, still inside its 0.5 s. The gate is
        // open only because the later 0.1 s delay replaced the earlier one.
        g.Step(0.15);
        Assert.True(InputManager.isTouchAvailable);
        // Unlike the delayed form, this sets no end: the gate stays shut however long the clock
        // runs, until EnableTouch.
        gate.DisableTouch();
        g.Step(1);
        Assert.False(InputManager.isTouchAvailable);
        gate.EnableTouch();
        Assert.True(EngineRuntime.Current.eventSystem.enabled);
    }

    [Fact]
    public void Change_tool_fills_every_slot_with_the_first_template()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        // The tool's move: the session's model changes the tray, the slots show it.
        Assert.True(g.ui.GrantChangeShapes(0));
        g.Step(1);
        for (var i = 0; i < 3; i++) Assert.Equal("Single", g.Piece(i)!.gameObject.name);
        var saved = g.tray.GetCurrentShapesInfo();
        Assert.All(saved, s => Assert.Equal("Single", s.shapeName));
    }

    [Fact]
    public void Saved_tray_restores_known_pieces_and_leaves_unknown_names_empty()
    {
        // Opens the app without starting a mode, because the saved progress must be in place
        // before StartMode reads it.
        using var g = TestGame.Open();
        g.ui.progressData = new ProgressData
        {
            gridData = Array.Empty<string>(),
            currentShapesInfo = new[]
            {
                new ShapeInfo { shapeName = "T4", shapeRotation = 180 },
                new ShapeInfo { shapeName = "NoSuchPiece" },
                new ShapeInfo { shapeName = "Square2", shapeRotation = 90 },
            },
            totalShapesPlaced = 12,
        };
        StartupScene.StartMode(g.refs, GameMode.Mode_6X6); // keeps gaps: the tray is not compacted there
        Assert.Equal("T4", g.Piece(0)!.gameObject.name);
        Assert.Equal(180f, g.Piece(0)!.transform.localRotation);
        Assert.Null(g.Piece(1));
        Assert.Equal(("Square2", 90f), (g.Piece(2)!.gameObject.name, g.Piece(2)!.transform.localRotation));
        Assert.Equal(12, g.tray.GetTotalShapesPlaced());
        var saved = g.tray.GetCurrentShapesInfo();
        Assert.Equal(("T4", 180f), (saved[0].shapeName, saved[0].shapeRotation));
        // The empty slot is saved as an entry of its own rather than skipped, so the later pieces
        // keep their slot numbers.
        Assert.Equal(("", 0f, false), (saved[1].shapeName, saved[1].shapeRotation, saved[1].isAdvanceShape));
    }
}

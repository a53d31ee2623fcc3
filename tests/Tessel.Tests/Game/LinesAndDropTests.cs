/*
 * Plays a headless game through drops, previews and line clears, then checks the board cells, the
 * UI counters and the highlight lists. Each test starts its own TestGame, fills cells directly and
 * puts a known piece in a tray slot. It then either drags the piece with simulated input or moves
 * its transform and calls CheckCanPlaceShape itself. The clock moves only when a test or a helper
 * steps it, so the wait before an assertion must outlast the drop or clear being checked.
 */
namespace Tessel.Tests.Game;

public class LinesAndDropTests
{
    [Fact]
    public void Drop_completing_a_row_and_a_column_clears_both_and_counts_two()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        // Row 5 and column 5 full except the corner (5,5); the single block fills it.
        g.FillRowExcept(5, 5);
        // Stops at row 4 so that (5,5) stays open: one dropped block then completes row 5 and
        // column 5 together, which gives the count of two.
        for (var r = 0; r < 5; r++) g.Cell(r, 5).PlaceBlock("Block_Red");
        g.PutPiece(0, "Single");
        var placed = 0;
        g.ui.OnShapePlacedEvent += () => placed++;
        g.Drag(0, 5, 5);
        g.Step(0.5);
        Assert.Equal(1, placed);
        Assert.Equal(2, g.ui.totalLinesCompleted);
        Assert.Equal(2, g.ui.lastPlacement.lines);
        Assert.Equal(1, g.ui.lastPlacement.blocks);
        Assert.Equal(0, g.FilledIn(5));
        // Row 5 was counted above; this walk down column 5 proves that its other five cells were
        // cleared too.
        for (var r = 0; r < 6; r++) Assert.True(g.Cell(r, 5).isAvailable);
        // 6×6 has 4 sub-grids, so a two-line score shows at the origin.
        Assert.Equal(System.Numerics.Vector3.Zero, g.ui.lastPlacement.position);
    }

    [Fact]
    public void Drop_completing_nothing_still_raises_the_placement_and_scores_zero_lines_at_the_origin()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        g.PutPiece(1, "T4");
        var placed = 0;
        g.ui.OnShapePlacedEvent += () => placed++;
        g.Drag(1, 2, 2);
        g.Step(0.2);
        Assert.Equal(1, placed);
        Assert.Equal((0, 4), (g.ui.lastPlacement.lines, g.ui.lastPlacement.blocks));
        Assert.Equal(System.Numerics.Vector3.Zero, g.ui.lastPlacement.position);
        Assert.Equal(0, g.ui.totalLinesCompleted);
    }

    [Fact]
    public void On_a_side_the_sub_grid_does_not_divide_the_cells_beyond_the_last_sub_grid_belong_to_none()
    {
        // 8 cells with sub-grids of 3: rows and columns 6 and 7 lie outside the four whole sub-grids.
        using var g = TestGame.Start(GameMode.Mode_8X8, tweak: s => s.mode_8X8.subGridSize = 0);
        // 8 / 3 leaves two whole sub-grids a side, so 2 × 2 = 4. Sub-grids of 4 would also give
        // four, and only the -1 at (7,7) tells the two apart.
        Assert.Equal(4, g.gamePlay.allGrids.Count);
        Assert.Equal(-1, g.Cell(7, 7).GridId);
        // The board model and the Block on screen each answer for the sub-grid, and the two must
        // agree.
        Assert.Equal(-1, g.gamePlay.board.GridOf(g.gamePlay.board.Cell(7, 7)));
        g.FillRowExcept(7, 7);
        g.PutPiece(0, "Single");
        // Belonging to no sub-grid must not keep a cell out of its row: row 7 still completes and
        // clears. Column 7 holds nothing but the dropped block, so the count is one line.
        g.Drag(0, 7, 7);
        g.Step(0.5);
        Assert.Equal(0, g.FilledIn(7));
        Assert.Equal(1, g.ui.lastPlacement.lines);
    }

    [Fact]
    public void Clearing_runs_cell_by_cell_three_hundredths_apart()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        g.FillRowExcept(4);
        // Called without a drop, so the line total checked below comes from ClearRows alone.
        g.gamePlay.ClearRows(new List<int> { 4 });
        // The row is empty in the board at once; the animation reaches its cells one after another.
        Assert.All(g.gamePlay.allRows[4], cell => Assert.True(cell.isAvailable));
        static bool Animating(Block cell) => Tessel.Engine.Tweening.Tween.IsTweening(cell.blockImage!.transform);
        Assert.True(Animating(g.Cell(4, 0)));   // first cell at once
        // Cell 8 starts after 8 × 0.03 = 0.24 s. The steps below stop at 0.20 s, just before that,
        // and at 0.26 s, just after it.
        Assert.False(Animating(g.Cell(4, 8)));
        g.Step(0.2);
        Assert.False(Animating(g.Cell(4, 8)));  // last one at 0.24 s
        g.Step(0.06);
        Assert.True(Animating(g.Cell(4, 8)));
        Assert.Equal(1, g.ui.totalLinesCompleted);
        // An empty list is accepted and adds nothing to the total.
        g.gamePlay.ClearRows(new List<int>());
        Assert.Equal(1, g.ui.totalLinesCompleted);
    }

    [Fact]
    public void A_completable_line_highlights_from_the_second_move_over_the_same_cells()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        g.FillRowExcept(2, 2);
        var piece = g.PutPiece(0, "Single");
        var gp = g.gamePlay;
        var target = g.Cell(2, 2).transform.position;
        var anchor = piece.activeBlocks[0];
        // Set the scale before measuring: the anchor's distance from the pivot depends on it, and
        // the next line subtracts that distance to bring the anchor block onto the target's
        // centre.
        piece.transform.localScale = System.Numerics.Vector3.One;
        piece.transform.position = target - (anchor.position - piece.transform.position);

        Assert.True(piece.CheckCanPlaceShape());
        Assert.Empty(gp.highlightingRows);          // first move: the covered cell was still empty
        Assert.Same(gp.shapeHighlightSprite, g.Cell(2, 2).shownHighlight);
        // The first check left its highlight on (2,2), and a highlighted cell counts as filled, so
        // row 2 now passes as complete.
        Assert.True(piece.CheckCanPlaceShape());
        Assert.Equal(new[] { 2 }, gp.highlightingRows);
        Assert.Same(gp.blockHighlightSprite, g.Cell(2, 0).shownHighlight);
        // The glow lies over the row's blocks; they stay on show under it.
        Assert.Same(g.Cell(2, 0).defaultSprite, g.Cell(2, 0).blockImage!.sprite);

        // Moving off the board removes every highlight; the empty cell is empty again.
        piece.transform.position = new System.Numerics.Vector3(0, -2000, 0);
        Assert.False(piece.CheckCanPlaceShape());
        Assert.Empty(gp.highlightingRows);
        // The preview's highlight had made this cell count as filled; unless it is undone, the
        // cell would look occupied to later fit checks.
        Assert.False(g.Cell(2, 2).isFilled);
        Assert.Same(g.Cell(2, 0).defaultSprite, g.Cell(2, 0).blockImage!.sprite);
        Assert.Null(g.Cell(2, 0).shownHighlight);
    }

    [Fact]
    public void A_cleared_line_stays_cached_until_the_next_preview_moves_away()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        g.FillRowExcept(3, 0);
        g.PutPiece(0, "Single");
        g.Drag(0, 3, 0);
        g.Step(0.5);
        Assert.Equal(0, g.FilledIn(3));
        // The drag previewed row 3 before the release, and clearing the row does not take its
        // index out of the cache. The second half of the test depends on that leftover entry.
        Assert.Contains(3, g.gamePlay.cachedHighlightingRows);

        g.FillRowExcept(3, 1);
        var piece = g.PutPiece(1, "Single");
        piece.transform.localScale = System.Numerics.Vector3.One;
        piece.transform.position = g.Cell(3, 1).transform.position;
        // The first valid preview does not show row 3: it is still the previous preview's line, so it
        // is reset (and leaves the cache) instead of being highlighted.
        Assert.True(piece.CheckCanPlaceShape());
        Assert.Empty(g.gamePlay.highlightingRows);
        Assert.DoesNotContain(3, g.gamePlay.cachedHighlightingRows);
        // Cell (3,4) lies outside the piece, so a block highlight there could come only from the
        // row being highlighted.
        Assert.NotSame(g.gamePlay.blockHighlightSprite, g.Cell(3, 4).shownHighlight);
        // Moving on over the same cell, the row shows again.
        Assert.True(piece.CheckCanPlaceShape());
        Assert.True(piece.CheckCanPlaceShape());
        Assert.Equal(new[] { 3 }, g.gamePlay.highlightingRows);
        Assert.Same(g.gamePlay.blockHighlightSprite, g.Cell(3, 4).shownHighlight);
    }

    [Fact]
    public void Highlight_is_idempotent_per_line_and_a_highlighted_empty_cell_counts_as_filled()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        var gp = g.gamePlay;
        g.FillRowExcept(1, 4);
        Assert.False(gp.IsRowCompleted(1));
        g.Cell(1, 4).Highlight(gp.shapeHighlightSprite);
        Assert.True(gp.IsRowCompleted(1));
        g.Cell(1, 4).Reset();
        Assert.False(gp.IsRowCompleted(1));

        // The second call must not add the index again, or one StopHighlightingRow would leave a
        // stale entry behind.
        gp.HighlightRow(0);
        gp.HighlightRow(0);
        Assert.Equal(new[] { 0 }, gp.cachedHighlightingRows);
        gp.StopHighlightingRow(0);
        Assert.Empty(gp.cachedHighlightingRows);
        // Row 0 held no blocks, so stopping its highlight has to return the cells to empty as well
        // as drop the index.
        Assert.False(g.Cell(0, 0).isFilled);

        // A preview row that is not cached is still reset by StopHighlight.
        g.Cell(2, 2).Highlight(gp.shapeHighlightSprite);
        // Added by hand, bypassing HighlightRow, so that row 2 is in the preview list but not in
        // the cache.
        gp.highlightingRows.Add(2);
        gp.StopHighlight();
        Assert.False(g.Cell(2, 2).isFilled);
        Assert.Empty(gp.highlightingRows);
    }

    [Fact]
    public void Release_over_an_occupied_cell_or_off_the_board_sends_the_piece_back()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        g.Cell(0, 0).PlaceBlock("Block_Red");
        var piece = g.PutPiece(0, "Single");
        g.Drag(0, 0, 0);
        g.Step(0.4);
        Assert.False(piece.isDestroyed);
        // A refused piece returns to the origin of its slot and to the tray scale, and no
        // placement is scored.
        Assert.Equal(System.Numerics.Vector3.Zero, piece.transform.localPosition);
        Assert.Equal(g.ui.currentModeSettings.shapeInactiveSize, piece.transform.localScale.X, 3);
        Assert.Equal(0, g.ui.placementsScored);
    }

    [Fact]
    public void Two_blocks_over_one_cell_make_the_spot_invalid()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        var piece = g.PutPiece(0, "Bar2");
        // Shrunk to a tenth, both blocks' centres fall inside one cell.
        piece.transform.localScale = new System.Numerics.Vector3(0.1f, 0.1f, 1);
        piece.transform.position = g.Cell(2, 2).transform.position;
        // Each block alone is over an empty cell; the spot fails because the blocks must cover
        // different cells. The preview and the actual placing must both refuse it.
        Assert.False(piece.CheckCanPlaceShape());
        Assert.False(piece.TryPlacingShape());
    }

    [Fact]
    public void Press_lifts_the_piece_to_full_size_above_the_finger()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        var piece = g.PutPiece(2, "Square2");
        var at = piece.transform.position;
        g.host.PressAt(new System.Numerics.Vector2(at.X, at.Y));
        g.Step(0.06);
        Assert.Equal(1f, piece.transform.localScale.X, 3);
        // The finger has not moved, so the whole rise is dragOffset. TestGame.Drag subtracts the
        // same offset when it aims, and would miss its cell if the lift changed.
        Assert.Equal(at.Y + piece.dragOffset, piece.transform.position.Y, 1);
        Assert.True(piece.shouldDrag);
    }
}

/*
 * Drives a running session with single-block drops and checks how bombs appear, count down, get
 * defused or end the game. A test starts a scene, steps it for a second, arranges cells or bombs
 * directly, then drops a piece with PutPiece followed by Drag. The rules have decided by the time
 * Drag returns, so dropOutcome can be read at once, while clears, countdowns and endings need Step
 * to play out. Placements and QuietCell supply drops that complete nothing, so the placement count
 * and the bomb counters move without a clear removing a bomb.
 */
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

public class BombTests
{
    /// <summary>
    /// Scans the live cells row by row instead of asking the board model, so a count taken here
    /// reflects what the cells themselves report as bombs.
    /// </summary>
    private static List<Block> Bombs(TestGame g)
    {
        var list = new List<Block>();
        foreach (var row in g.gamePlay.allRows)
            foreach (var cell in row)
                if (cell.isBomb) list.Add(cell);
        return list;
    }

    /// <summary>
    /// Real drops of a single block, each on an empty cell whose lines it does not complete: the
    /// placement count, the bomb cadence and the countdown are the board model's, decided by the drop.
    /// </summary>
    private static void Placements(TestGame g, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The cell is looked up again for each drop, because the previous one filled its cell
            // and may also have brought a bomb that occupies another.
            var (row, column) = QuietCell(g);
            g.PutPiece(0, "Single");
            g.Drag(0, row, column);
            g.Step(0.05);
        }
    }

    /// <summary>
    /// Searches from the bottom row up and from left to right, so the same board gives the same
    /// cell. Each empty cell is filled on trial, its row, column and sub-grid are tested, and the
    /// fill is undone before the answer is returned, which leaves the board as it was.
    /// </summary>
    private static (int, int) QuietCell(TestGame g)
    {
        var board = g.gamePlay.board;
        for (var r = board.size - 1; r >= 0; r--)
            for (var c = 0; c < board.size; c++)
            {
                var cell = board.Cell(r, c);
                if (board.IsFilled(cell)) continue;
                board.Fill(cell, "probe");
                // The sub-grid test runs just for a cell whose grid index is zero or more; a
                // negative index skips it, and the row and column alone decide.
                var completes = board.IsRowComplete(r) || board.IsColumnComplete(c) || (board.GridOf(cell) >= 0 && board.IsGridComplete(board.GridOf(cell)));
                board.Empty(cell);
                if (!completes) return (r, c);
            }
        // Throwing stops a test whose board is too full, where returning a cell that completes a
        // line would quietly change its bomb counts.
        throw new InvalidOperationException("no empty cell leaves every line open");
    }

    /// <summary>
    /// The expected count is the whole part of placed divided by every: 4 drops at a cadence of 5
    /// give none, 9 give one, 10 give two, and 7 drops at a cadence of 3 give two. No bomb is lost
    /// on the way, because the drops complete no line.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 0)]
    [InlineData(5, 5, 1)]
    [InlineData(5, 9, 1)]
    [InlineData(5, 10, 2)]
    [InlineData(3, 7, 2)]
    [InlineData(1, 3, 3)]
    public void A_bomb_comes_with_every_nth_placed_piece(int every, int placed, int bombs)
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9, s => s.mode_9X9.blastSettings.addBombAfterMoves = every);
        g.Step(1.0);
        Placements(g, placed);
        Assert.Equal(bombs, Bombs(g).Count);
        Assert.Equal(placed, g.tray.totalShapesPlaced);
    }

    /// <summary>
    /// Ten drops would bring two bombs at the cadence of five that the 9×9 mode uses in these
    /// tests, so an empty list shows that the mode itself gives none.
    /// </summary>
    [Fact]
    public void A_mode_without_bombs_gets_none_on_the_cadence()
    {
        using var g = SessionScene.Start(GameMode.Mode_6X6);
        g.Step(1.0);
        Placements(g, 10);
        Assert.Empty(Bombs(g));
    }

    [Fact]
    public void A_new_bomb_starts_counting_with_the_next_piece()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        Placements(g, 5);
        var cell = Assert.Single(Bombs(g));
        // The fifth drop brings the bomb and leaves it at 9; the sixth is the first to lower it,
        // to 8.
        Assert.Equal(9, cell.GetRemainingCounter());
        Placements(g, 1);
        Assert.Equal(8, cell.GetRemainingCounter());
        // The cell already holds 8 here. The label, the ring and the text's scale belong to the
        // view, so they are read after its animation has had time to finish.
        g.Step(0.4);
        var bomb = Assert.IsType<Bomb>(cell.thisBomb);
        Assert.Equal("8", bomb.txtCounter!.text);
        Assert.True(bomb.ringParticle!.activeSelf);
        Assert.Equal(1f, bomb.txtCounter.transform.localScale.X, 3);
    }

    [Fact]
    public void Rows_with_fewer_than_two_empty_cells_get_no_bomb()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        // Leaves the diagonal open, so each row, and each column too, has exactly one empty cell.
        // That is one too few for a row to be eligible, and GetRandomEmptyBlock returns null.
        for (var r = 0; r < g.BoardSize; r++) g.FillRowExcept(r, r);
        Assert.Null(g.gamePlay.GetRandomEmptyBlock());
        // The fifth placement of the run, on a board where every drop completes lines.
        g.tray.totalShapesPlaced = 4;
        g.PutPiece(0, "Single");
        g.Drag(0, 0, 0);
        Assert.Equal(5, g.tray.totalShapesPlaced);
        // The drop was the fifth, so a bomb was due; -1 in the outcome means that no cell was
        // found for it. The count still advances to 5.
        Assert.Equal(-1, g.gamePlay.dropOutcome.newBombCell);
        g.Step(1.0);
        Assert.Empty(Bombs(g));
    }

    /// <summary>
    /// The seeds vary the random draw between the two open cells of row 6; the assertions hold for
    /// either one.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_bomb_lands_in_the_only_row_with_two_empty_cells(int seed)
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9, seed: seed);
        g.Step(1.0);
        // Row 6 keeps columns 2 and 5 open and every other row has a single gap, so row 6 alone
        // qualifies for a bomb.
        for (var r = 0; r < g.BoardSize; r++)
            if (r == 6) g.FillRowExcept(r, 2, 5);
            else g.FillRowExcept(r, r == 0 ? 8 : 0);
        g.tray.totalShapesPlaced = 4;
        g.PutPiece(0, "Single");
        g.Drag(0, 6, 2);
        // The bomb is drawn before the piece fills its cell; the drop's clears then take it at once.
        var outcome = g.gamePlay.dropOutcome;
        Assert.True(outcome.newBombCell >= 0);
        Assert.Equal(6, g.gamePlay.board.RowOf(outcome.newBombCell));
        Assert.Contains(g.gamePlay.board.ColumnOf(outcome.newBombCell), new[] { 2, 5 });
        // Both draws end in a clear. The dropped block completes column 2, which covers a bomb at
        // (6, 2); a bomb at (6, 5) fills the last gap of row 6, so that row completes as well.
        Assert.Contains(outcome.newBombCell, outcome.DefusedBombs.ToArray());
    }

    [Fact]
    public void A_bomb_at_one_goes_off_after_the_next_piece()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        g.Cell(0, 0).PlaceBomb(1);
        g.PutPiece(0, "Single");
        g.Step(1.0);
        // A full second has passed with the bomb at one and nothing has ended: drops count a bomb
        // down, time does not.
        Assert.False(g.ui.isEnding);
        g.Drag(0, 6, 6);
        g.Step(0.5);
        Assert.Equal(0, g.Cell(0, 0).GetRemainingCounter());
        Assert.True(g.ui.isEnding);
        Assert.Equal(GameOverReason.BOMB_BLAST, g.ui.currentGameOverReason);
    }

    [Fact]
    public void Clearing_the_line_of_a_bomb_at_three_removes_it_and_play_goes_on()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        // Columns 0 and 4 stay open: the bomb takes column 4 and counts as filled, so the drop on
        // column 0 completes the row.
        g.FillRowExcept(4, 0, 4);
        g.Cell(4, 4).PlaceBomb(3);
        g.PutPiece(0, "Single");
        // The bomb is held in a local because the clear takes it off the cell, and its counter is
        // read afterwards.
        var bomb = Assert.IsType<Bomb>(g.Cell(4, 4).thisBomb);
        g.Drag(0, 4, 0);
        g.Step(1.0);
        // The drop lowers the counter from 3 to 2 even though the same drop clears the bomb.
        Assert.Equal(2, bomb.remainingCounter);
        Assert.False(g.Cell(4, 4).isBomb);
        Assert.Equal(0, g.FilledIn(4));
        Assert.Equal(0, g.Cell(4, 4).blockImage!.transform.childCount);
        // Further pieces count no removed bomb down.
        Placements(g, 4);
        g.Step(1.0);
        Assert.False(g.ui.isEnding);
    }

    /// <summary>
    /// The drop that brings a bomb to zero also completes a line through it: the clear defuses it,
    /// whether the clear reaches its cell before the countdown ends (9×9 row) or after it (the last
    /// cell of a 12-cell row at 0.33 s, of a 16-cell sub-grid at 0.45 s).
    /// </summary>
    [Theory]
    [InlineData(GameMode.Mode_9X9, "row", 4, 8)]
    [InlineData(GameMode.Mode_9X9, "column", 8, 3)]
    [InlineData(GameMode.Mode_12X12, "row", 5, 11)]
    [InlineData(GameMode.Mode_12X12, "column", 11, 2)]
    [InlineData(GameMode.Mode_12X12, "grid", 3, 3)]
    public void A_bomb_reaching_zero_on_the_drop_that_clears_its_line_is_defused(GameMode mode, string line, int bombRow, int bombColumn)
    {
        using var g = SessionScene.Start(mode);
        g.Step(1.0);
        // The dropped block completes the line at its first cell; the bomb sits on its last one.
        (int r, int c) drop;
        // Each case leaves exactly two cells of its line open, one for the dropped block and one
        // for the bomb, so the drop completes that single line.
        switch (line)
        {
            case "row":
                g.FillRowExcept(bombRow, 0, bombColumn);
                drop = (bombRow, 0);
                break;
            case "column":
                for (var r = 1; r < g.BoardSize; r++) if (r != bombRow) g.Cell(r, bombColumn).PlaceBlock("Block_Red");
                drop = (0, bombColumn);
                break;
            default:
                // The top-left 4×4 sub-grid: 14 of its 16 cells get blocks, leaving (0, 0) for the
                // drop and (3, 3) for the bomb.
                for (var r = 0; r < 4; r++)
                    for (var c = 0; c < 4; c++)
                        if ((r, c) != (0, 0) && (r, c) != (bombRow, bombColumn)) g.Cell(r, c).PlaceBlock("Block_Red");
                drop = (0, 0);
                break;
        }
        var bombCell = g.Cell(bombRow, bombColumn);
        bombCell.PlaceBomb(1);
        var bomb = Assert.IsType<Bomb>(bombCell.thisBomb);
        g.PutPiece(0, "Single");
        g.Drag(0, drop.r, drop.c);
        // Long enough for the slowest clear and the countdown to finish, so an ending that was
        // merely late would show.
        g.Step(2.0);
        Assert.Equal(1, g.ui.lastPlacement.lines);
        // The counter did reach zero, so the game goes on because of the clear and not because the
        // countdown was skipped.
        Assert.Equal(0, bomb.remainingCounter);
        Assert.False(bombCell.isBomb);
        Assert.True(bombCell.isAvailable);
        Assert.False(g.ui.isEnding);
    }

    [Fact]
    public void A_bomb_at_zero_still_goes_off_when_only_a_crossing_line_clears()
    {
        using var g = SessionScene.Start(GameMode.Mode_12X12);
        g.Step(1.0);
        // Column 0 clears and empties (5, 0) of the bomb's row; the row itself stays incomplete.
        for (var r = 1; r < g.BoardSize; r++) g.Cell(r, 0).PlaceBlock("Block_Red");
        // Columns 1 to 9 are filled and column 10 stays open, so row 5 is incomplete even with the
        // bomb on column 11 and the block that column 0 puts in it.
        for (var c = 1; c < 10; c++) g.Cell(5, c).PlaceBlock("Block_Red");
        var bombCell = g.Cell(5, 11);
        bombCell.PlaceBomb(1);
        g.PutPiece(0, "Single");
        g.Drag(0, 0, 0);
        g.Step(1.0);
        Assert.Equal(1, g.ui.lastPlacement.lines);
        // One line cleared, but it did not pass through the bomb's cell. The bomb stays in place
        // and its zero ends the game.
        Assert.True(bombCell.isBomb);
        Assert.True(g.ui.isEnding);
        Assert.Equal(GameOverReason.BOMB_BLAST, g.ui.currentGameOverReason);
    }

    [Fact]
    public void Two_bombs_at_zero_on_one_drop_end_the_game_once()
    {
        // With no rescue on offer the ending runs through to game over, which is the event counted
        // here. The counter is attached before the drop so that it misses none.
        using var g = SessionScene.Start(GameMode.Mode_9X9, SessionScene.NoRescue);
        var overs = SessionScene.CountGameOvers(g);
        g.Step(1.0);
        g.Cell(0, 0).PlaceBomb(1);
        g.Cell(8, 8).PlaceBomb(1);
        Placements(g, 1);
        g.Step(0.5);
        Assert.True(g.ui.isEnding);
        // Leaves time for a second game over to arrive, in case the other bomb started an ending
        // of its own.
        g.Step(3.0);
        Assert.Equal(1, overs());
        Assert.Equal(GameOverReason.BOMB_BLAST, g.ui.currentGameOverReason);
    }

    [Fact]
    public void No_piece_is_dropped_during_another_ending_so_no_bomb_goes_off_in_it()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        g.Cell(0, 0).PlaceBomb(1);
        g.PutPiece(0, "Single");
        // Starts an ending by hand before the drag. The drag is then refused: the cell stays
        // empty, the piece stays in its slot, and the bomb keeps its 1 because no placement took
        // place.
        g.ui.TryRescueGame(GameOverReason.GRID_FILLED);
        g.Drag(0, 8, 8);
        g.Step(0.5);
        Assert.True(g.Cell(8, 8).isAvailable);
        Assert.NotNull(g.Piece(0));
        Assert.Equal(1, g.Cell(0, 0).GetRemainingCounter());
        Assert.Equal(GameOverReason.GRID_FILLED, g.ui.currentGameOverReason);
    }

    [Fact]
    public void A_bomb_blast_keeps_its_reason_when_the_timer_runs_out_during_its_countdown()
    {
        // Sixty seconds is far more than the test steps through, so the clock cannot run out by
        // itself; the time-over call below stands for that event at a chosen moment.
        using var g = SessionScene.Start(GameMode.Mode_9X9, s => { s.mode_9X9.addTimeLimits = true; s.mode_9X9.timeSettings.initialTime = 60; });
        g.Step(1.0);
        g.Cell(0, 0).PlaceBomb(1);
        g.PutPiece(0, "Single");
        g.Drag(0, 8, 8);
        // The drop has lost the game: the board is closed before the countdown has even shown.
        Assert.False(g.ui.acceptsBoardInput);
        // The ending begun by the drop already holds the reason, so this later request must not
        // replace it.
        g.ui.TryRescueGame(GameOverReason.TIME_OVER);
        g.Step(0.5);
        Assert.Equal(GameOverReason.BOMB_BLAST, g.ui.currentGameOverReason);
        Assert.True(g.ui.isEnding);
    }
}

using System.Numerics;

namespace Tessel.Rules;

/// <summary>
/// One drop, decided at once: whether it fits, and if so the placement count and a new bomb, the
/// bombs' countdown, the piece's cells, the completed lines (the piece's own cells count), the
/// cleared cells and defused bombs, the score, the time bonus and the bombs that go off.
/// </summary>
public static class DropRules
{
    /// <summary>
    /// Applies the drop of <paramref name="shape"/>, turned <paramref name="turn"/> quarter turns
    /// clockwise, with its anchor block on (anchorRow, anchorColumn), to the board. A drop that
    /// does not fit changes nothing.
    /// </summary>
    public static bool Resolve(BoardModel board, PieceShape shape, int turn, int anchorRow, int anchorColumn, string spriteTag,
        RulesConfig config, BombCadence cadence, DropOutcome outcome)
    {
        outcome.Reset();
        outcome.anchorRow = anchorRow;
        outcome.anchorColumn = anchorColumn;
        outcome.turn = turn & 3;
        outcome.placements = cadence.placements;
        if (!FitTest.FitsAt(board, shape, turn, anchorRow, anchorColumn)) return false;
        outcome.fits = true;

        var n = board.size;
        var offsets = shape.Offsets(turn);
        for (var i = 0; i < offsets.Length; i++)
            outcome.filledCells[i] = (anchorRow + offsets[i].dr) * n + anchorColumn + offsets[i].dc;
        outcome.filledCount = offsets.Length;

        // The placement as its listeners see it, before the board changes: the count, a new bomb on
        // a cell empty at this moment (it may be one the piece is about to cover), then the countdown
        // of the bombs that were already there.
        var bringsBomb = cadence.Count(config);
        outcome.placements = cadence.placements;
        var newBomb = bringsBomb ? board.RandomEmptyCell(cadence.random) : -1;
        if (board.bombCount > 0)
        {
            Span<int> bombs = stackalloc int[board.bombCount];
            var count = board.Bombs(bombs);
            for (var i = 0; i < count; i++)
            {
                board.SetBombCounter(bombs[i], board.BombCounter(bombs[i]) - 1);
                outcome.tickedBombs[outcome.tickedCount++] = bombs[i];
            }
        }
        if (newBomb >= 0)
        {
            board.PlaceBomb(newBomb, config.blastModeCounter);
            outcome.newBombCell = newBomb;
        }

        foreach (var cell in outcome.FilledCells) board.Fill(cell, spriteTag);

        // Lines through the piece's cells, and through a new bomb: whatever became full clears.
        foreach (var cell in outcome.FilledCells) CollectLines(board, cell, outcome);
        if (newBomb >= 0) CollectLines(board, newBomb, outcome);

        Array.Clear(outcome.clearedRows, 0, n);
        foreach (var r in outcome.Rows) outcome.clearedRows[r] = board.fullRow;
        foreach (var c in outcome.Columns)
            for (var r = 0; r < n; r++) outcome.clearedRows[r] |= 1UL << c;
        foreach (var g in outcome.Grids)
        {
            var line = board.grids[g];
            for (var r = line.top; r < line.top + line.height; r++) outcome.clearedRows[r] |= line.columns;
        }
        if (outcome.rowCount + outcome.columnCount + outcome.gridCount > 0)
            for (var r = 0; r < n; r++)
            {
                var m = outcome.clearedRows[r];
                if (m == 0) continue;
                outcome.clearedCount += BitOperations.PopCount(m);
                // A bomb whose line clears is defused, whatever its counter: the clear is the player's way out.
                var bombs = board.EmptyRow(r, m);
                while (bombs != 0)
                {
                    outcome.defusedBombs[outcome.defusedCount++] = r * n + BitOperations.TrailingZeroCount(bombs);
                    bombs &= bombs - 1;
                }
            }

        var lines = outcome.linesCleared;
        outcome.scoreGained = config.Gained(lines, outcome.filledCount);
        outcome.timeBonus = config.TimeBonus(lines);

        for (var i = 0; i < outcome.tickedCount; i++)
        {
            var cell = outcome.tickedBombs[i];
            if (board.IsBomb(cell) && board.BombCounter(cell) <= 0) outcome.blastedBombs[outcome.blastedCount++] = cell;
        }
        return true;
    }

    private static void CollectLines(BoardModel board, int cell, DropOutcome o)
    {
        var r = board.RowOf(cell);
        var c = board.ColumnOf(cell);
        var g = board.GridOf(cell);
        if (board.IsRowComplete(r) && !Contains(o.rows, o.rowCount, r)) o.rows[o.rowCount++] = r;
        if (board.IsColumnComplete(c) && !Contains(o.columns, o.columnCount, c)) o.columns[o.columnCount++] = c;
        if (g >= 0 && board.IsGridComplete(g) && !Contains(o.grids, o.gridCount, g)) o.grids[o.gridCount++] = g;
    }

    private static bool Contains(int[] list, int count, int value)
    {
        for (var i = 0; i < count; i++) if (list[i] == value) return true;
        return false;
    }

    /// <summary>
    /// The rescue of a full board: the middle rows and columns are emptied, bombs on them included.
    /// Returns the number of lines (rows + columns) and writes the cells emptied into <paramref name="clearedRows"/>.
    /// </summary>
    public static int ClearMiddleLines(BoardModel board, Span<int> ids, out int idCount)
    {
        idCount = BoardModel.MiddleLines(board.size, RulesConfig.RescueLines, ids);
        for (var i = 0; i < idCount; i++)
        {
            foreach (var cell in board.rowCells[ids[i]]) board.Empty(cell);
            foreach (var cell in board.columnCells[ids[i]]) board.Empty(cell);
        }
        return 2 * idCount;
    }

    /// <summary>The rescue of a blast: every bomb with few moves left is removed with its cell.</summary>
    public static int RemoveCriticalBombs(BoardModel board, Span<int> removed)
    {
        if (board.bombCount == 0) return 0;
        Span<int> bombs = stackalloc int[board.bombCount];
        var count = board.Bombs(bombs);
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            if (board.BombCounter(bombs[i]) > RulesConfig.CriticalBombCounter) continue;
            board.Empty(bombs[i]);
            if (n < removed.Length) removed[n++] = bombs[i];
        }
        return n;
    }
}

namespace Tessel.Rules;

/// <summary>
/// Everything one drop decides, filled in by <see cref="DropRules.Resolve"/>: made once per board
/// and reused, so resolving a drop allocates nothing.
/// </summary>
public sealed class DropOutcome
{
    public bool fits;
    public int anchorRow, anchorColumn, turn;

    /// <summary>The piece's cells, in block order.</summary>
    public readonly int[] filledCells = new int[PieceShape.MaxBlocks];
    public int filledCount;

    /// <summary>Completed rows, columns and sub-grids, in the order the piece's blocks meet them.</summary>
    public readonly int[] rows = new int[BoardModel.MaxSize];
    public readonly int[] columns = new int[BoardModel.MaxSize];
    public readonly int[] grids;
    public int rowCount, columnCount, gridCount;

    /// <summary>Cells emptied by the clears, per row (bit c = column c).</summary>
    public readonly ulong[] clearedRows = new ulong[BoardModel.MaxSize];
    public int clearedCount;

    public int scoreGained;
    public int timeBonus;

    /// <summary>The cell that got a new bomb on this placement, or -1.</summary>
    public int newBombCell = -1;
    /// <summary>Bombs that counted down (the new one does not), defused by a clear, and at zero still standing.</summary>
    public readonly int[] tickedBombs, defusedBombs, blastedBombs;
    public int tickedCount, defusedCount, blastedCount;
    /// <summary>The run's placement count after this drop.</summary>
    public int placements;

    public DropOutcome(int cellCount = BoardModel.MaxSize * BoardModel.MaxSize)
    {
        grids = new int[cellCount];
        tickedBombs = new int[cellCount];
        defusedBombs = new int[cellCount];
        blastedBombs = new int[cellCount];
    }

    public int linesCleared => rowCount + columnCount + gridCount;
    public int blocks => filledCount;
    public bool blasted => blastedCount > 0;

    public ReadOnlySpan<int> Rows => rows.AsSpan(0, rowCount);
    public ReadOnlySpan<int> Columns => columns.AsSpan(0, columnCount);
    public ReadOnlySpan<int> Grids => grids.AsSpan(0, gridCount);
    public ReadOnlySpan<int> FilledCells => filledCells.AsSpan(0, filledCount);
    public ReadOnlySpan<int> DefusedBombs => defusedBombs.AsSpan(0, defusedCount);
    public ReadOnlySpan<int> TickedBombs => tickedBombs.AsSpan(0, tickedCount);
    public ReadOnlySpan<int> BlastedBombs => blastedBombs.AsSpan(0, blastedCount);

    public bool WasCleared(int row, int column) => (clearedRows[row] >> column & 1) != 0;

    internal void Reset()
    {
        fits = false;
        filledCount = rowCount = columnCount = gridCount = clearedCount = 0;
        tickedCount = defusedCount = blastedCount = 0;
        scoreGained = timeBonus = 0;
        newBombCell = -1;
        Array.Clear(clearedRows);
    }
}

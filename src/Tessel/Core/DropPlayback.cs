using Tessel.Rules;

namespace Tessel.Core;

/// <summary>What the view needs of a resolved drop until its playback a frame later, as cells and line lists.</summary>
public sealed class DropPlayback
{
    public readonly Block[] cells;
    public readonly List<int> rows, columns, grids;
    public readonly Block? newBomb;
    public readonly bool blasted;
    public readonly int anchorRow, anchorColumn;
    /// <summary>The score before the drop and with its points, as the rules counted them.</summary>
    public readonly int scoreBefore, scoreAfter;
    /// <summary>The session's game when the drop was decided.</summary>
    public readonly int generation;

    public DropPlayback(GamePlay gp, DropOutcome outcome, int generation, (int before, int after) score)
    {
        (scoreBefore, scoreAfter) = score;
        cells = new Block[outcome.filledCount];
        for (var i = 0; i < cells.Length; i++) cells[i] = gp.CellOf(outcome.filledCells[i]);
        rows = new List<int>(outcome.Rows.ToArray());
        columns = new List<int>(outcome.Columns.ToArray());
        grids = new List<int>(outcome.Grids.ToArray());
        newBomb = outcome.newBombCell >= 0 ? gp.CellOf(outcome.newBombCell) : null;
        blasted = outcome.blasted;
        anchorRow = outcome.anchorRow;
        anchorColumn = outcome.anchorColumn;
        this.generation = generation;
    }

    public int lines => rows.Count + columns.Count + grids.Count;
}

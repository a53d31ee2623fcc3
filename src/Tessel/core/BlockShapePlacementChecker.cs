using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Whether a piece fits anywhere on the board. Uses the grid rule: with the anchor block on an
/// empty cell, every other block's offset (after the piece's turn) must land on an empty cell.
/// This gives the same answer as moving a copy over the board for the shipped board geometries.
/// </summary>
public sealed class BlockShapePlacementChecker : Behaviour
{
    public bool CheckShapeCanbePlaced(BlockShape blockShape)
    {
        var template = blockShape.template;
        if (template == null) return false;
        var rows = GamePlay.Instance.allRows;
        if (GamePlayUI.Instance.currentModeSettings.allowRotation)
        {
            for (var k = 0; k < 4; k++)
                if (FitsAnywhere(rows, template.activeCells, BlockShape.ClockwiseTurns(k * 90))) return true;
            return false;
        }
        return FitsAnywhere(rows, template.activeCells, BlockShape.ClockwiseTurns(blockShape.transform.localRotation));
    }

    /// <summary>The grid form of the fit test at one anchor cell, for the current angle of the piece.</summary>
    public bool CheckCanPlaceShapeAtPosition(BlockShape blockShape, Block anchor)
    {
        var template = blockShape.template;
        if (template == null) return false;
        Span<(int dr, int dc)> offsets = stackalloc (int, int)[template.activeCells.Length];
        Offsets(template.activeCells, BlockShape.ClockwiseTurns(blockShape.transform.localRotation), offsets);
        return FitsAt(GamePlay.Instance.allRows, offsets, anchor.RowId, anchor.ColumnId);
    }

    public static bool FitsAnywhere(List<List<Block>> rows, (int row, int column)[] cells, int clockwiseTurns)
    {
        if (cells.Length == 0) return false;
        Span<(int dr, int dc)> offsets = stackalloc (int, int)[cells.Length];
        Offsets(cells, clockwiseTurns, offsets);
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            for (var c = 0; c < row.Count; c++)
                if (row[c].isAvailable && FitsAt(rows, offsets, r, c)) return true;
        }
        return false;
    }

    /// <summary>Offsets of every block from the anchor block, after the turns (a clockwise turn maps (dr, dc) to (dc, −dr)).</summary>
    public static void Offsets((int row, int column)[] cells, int clockwiseTurns, Span<(int dr, int dc)> into)
    {
        var (ar, ac) = cells[0];
        for (var i = 0; i < cells.Length; i++)
        {
            var dr = cells[i].row - ar;
            var dc = cells[i].column - ac;
            for (var t = 0; t < clockwiseTurns; t++) (dr, dc) = (dc, -dr);
            into[i] = (dr, dc);
        }
    }

    private static bool FitsAt(List<List<Block>> rows, ReadOnlySpan<(int dr, int dc)> offsets, int r0, int c0)
    {
        var n = rows.Count;
        foreach (var (dr, dc) in offsets)
        {
            var r = r0 + dr;
            var c = c0 + dc;
            if (r < 0 || r >= n || c < 0 || c >= rows[r].Count) return false;
            if (!rows[r][c].isAvailable) return false;
        }
        return true;
    }

    public Block? GetHittingBlock(RectTransform draggingBlock) => BoardLookup.CellUnder(draggingBlock.position);
}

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
        if (template == null || template.activeCells.Length == 0) return false;
        var rows = GamePlay.Instance.allRows;
        var n = rows.Count;
        if (n == 0) return false;
        // One snapshot of the empty cells keeps the scan on a flat array.
        Span<bool> free = n * n <= 1024 ? stackalloc bool[n * n] : new bool[n * n];
        for (var r = 0; r < n; r++)
        {
            var row = rows[r];
            for (var c = 0; c < n; c++) free[r * n + c] = c < row.Count && row[c].isAvailable;
        }
        Span<(int dr, int dc)> offsets = stackalloc (int, int)[template.activeCells.Length];
        if (GamePlayUI.Instance.currentModeSettings.allowRotation)
        {
            for (var k = 0; k < 4; k++)
            {
                Offsets(template.activeCells, BlockShape.ClockwiseTurns(k * 90), offsets);
                if (FitsAnywhere(free, n, offsets)) return true;
            }
            return false;
        }
        Offsets(template.activeCells, BlockShape.ClockwiseTurns(blockShape.transform.localRotation), offsets);
        return FitsAnywhere(free, n, offsets);
    }

    /// <summary>The grid form of the fit test at one anchor cell, for the current angle of the piece.</summary>
    public bool CheckCanPlaceShapeAtPosition(BlockShape blockShape, Block anchor)
    {
        var template = blockShape.template;
        if (template == null || template.activeCells.Length == 0) return false;
        var rows = GamePlay.Instance.allRows;
        var n = rows.Count;
        Span<bool> free = stackalloc bool[n * n];
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++) free[r * n + c] = rows[r][c].isAvailable;
        Span<(int dr, int dc)> offsets = stackalloc (int, int)[template.activeCells.Length];
        Offsets(template.activeCells, BlockShape.ClockwiseTurns(blockShape.transform.localRotation), offsets);
        return FitsAt(free, n, offsets, anchor.RowId, anchor.ColumnId);
    }

    /// <summary>Whether the offsets fit with the anchor on some empty cell of an n×n board.</summary>
    public static bool FitsAnywhere(ReadOnlySpan<bool> free, int n, ReadOnlySpan<(int dr, int dc)> offsets)
    {
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
                if (free[r * n + c] && FitsAt(free, n, offsets, r, c)) return true;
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

    private static bool FitsAt(ReadOnlySpan<bool> free, int n, ReadOnlySpan<(int dr, int dc)> offsets, int r0, int c0)
    {
        foreach (var (dr, dc) in offsets)
        {
            var r = r0 + dr;
            var c = c0 + dc;
            if ((uint)r >= (uint)n || (uint)c >= (uint)n || !free[r * n + c]) return false;
        }
        return true;
    }

    public Block? GetHittingBlock(RectTransform draggingBlock) => BoardLookup.CellUnder(draggingBlock.position);
}

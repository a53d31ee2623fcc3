using System.Numerics;

namespace Tessel.Core;

/// <summary>
/// The cell under a world point by the board's grid rule: nothing over a gap, off the board, or on
/// a cell the board model holds as occupied.
/// </summary>
public static class BoardLookup
{
    public static Block? CellUnder(GamePlay gp, Vector3 world)
    {
        var gen = gp.boardGenerator;
        if (gen == null || gp.allRows.Count == 0) return null;
        var root = gen.blockRoot ?? gen.transform;
        if (!Matrix3x2.Invert(root.localToWorldMatrix, out var inv)) return null;
        var local = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        var g = gen.geometry;
        var r = g.RowAt(local.Y);
        var c = g.ColumnAt(local.X);
        if (r < 0 || c < 0 || r >= gp.allRows.Count || c >= gp.allRows[r].Count) return null;
        var cell = gp.allRows[r][c];
        return cell.isAvailable ? cell : null;
    }
}

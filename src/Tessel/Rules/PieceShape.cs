namespace Tessel.Rules;

/// <summary>
/// A piece's blocks in each of its four orientations: the offsets of every block from the anchor
/// (the first block), and the piece as row masks over its bounding box, for the fit test.
/// Turn k means k quarter turns clockwise; one turn moves (dr, dc) to (dc, −dr).
/// </summary>
public sealed class PieceShape
{
    public const int MaxBlocks = 64;

    public readonly int blockCount;
    private readonly (int dr, int dc)[][] _offsets = new (int, int)[4][];
    private readonly ulong[][] _rowMasks = new ulong[4][];
    private readonly int[] _height = new int[4], _width = new int[4];
    // Where the anchor sits in the bounding box of each turn.
    private readonly int[] _anchorRow = new int[4], _anchorColumn = new int[4];
    // The turns that give a different footprint (a bar has two, a square one): a fit test in any
    // orientation need not try the same footprint twice.
    private readonly int[] _distinctTurns;

    /// <summary>The active cells of the piece's grid in child order (row-major); the first is the anchor.</summary>
    public PieceShape(ReadOnlySpan<(int row, int column)> cells)
    {
        if (cells.Length == 0 || cells.Length > MaxBlocks) throw new ArgumentException("a piece has 1.." + MaxBlocks + " blocks", nameof(cells));
        blockCount = cells.Length;
        var (ar, ac) = cells[0];
        for (var k = 0; k < 4; k++)
        {
            var offsets = new (int, int)[blockCount];
            int minR = int.MaxValue, minC = int.MaxValue, maxR = int.MinValue, maxC = int.MinValue;
            for (var i = 0; i < blockCount; i++)
            {
                var dr = cells[i].row - ar;
                var dc = cells[i].column - ac;
                for (var t = 0; t < k; t++) (dr, dc) = (dc, -dr);
                offsets[i] = (dr, dc);
                minR = Math.Min(minR, dr); maxR = Math.Max(maxR, dr);
                minC = Math.Min(minC, dc); maxC = Math.Max(maxC, dc);
            }
            if (maxC - minC >= 64) throw new ArgumentException("a piece is at most 64 cells wide", nameof(cells));
            _offsets[k] = offsets;
            _height[k] = maxR - minR + 1;
            _width[k] = maxC - minC + 1;
            _anchorRow[k] = -minR;
            _anchorColumn[k] = -minC;
            var masks = new ulong[_height[k]];
            foreach (var (dr, dc) in offsets) masks[dr - minR] |= 1UL << (dc - minC);
            _rowMasks[k] = masks;
        }
        var distinct = new List<int>(4);
        for (var k = 0; k < 4; k++)
        {
            var repeat = false;
            foreach (var j in distinct) repeat |= _rowMasks[j].AsSpan().SequenceEqual(_rowMasks[k]) && _width[j] == _width[k];
            if (!repeat) distinct.Add(k);
        }
        _distinctTurns = distinct.ToArray();
    }

    /// <summary>The turns whose footprints differ, smallest first.</summary>
    public ReadOnlySpan<int> DistinctTurns => _distinctTurns;

    public static PieceShape FromGrid(params string[] grid)
    {
        var cells = new List<(int, int)>();
        for (var r = 0; r < grid.Length; r++)
            for (var c = 0; c < grid[r].Length; c++)
                if (grid[r][c] == '#') cells.Add((r, c));
        return new PieceShape(cells.ToArray());
    }

    public ReadOnlySpan<(int dr, int dc)> Offsets(int turn) => _offsets[turn & 3];
    public ReadOnlySpan<ulong> RowMasks(int turn) => _rowMasks[turn & 3];
    public int Height(int turn) => _height[turn & 3];
    public int Width(int turn) => _width[turn & 3];
    public int AnchorRow(int turn) => _anchorRow[turn & 3];
    public int AnchorColumn(int turn) => _anchorColumn[turn & 3];

    /// <summary>Quarter turns clockwise that a piece's angle stands for (0..3): the angle grows counter-clockwise on screen.</summary>
    public static int TurnsOf(float angle)
    {
        var k = (int)MathF.Round(angle / 90f);
        return ((-k % 4) + 4) % 4;
    }

    /// <summary>The angle in 0..359 after one tap's quarter turn clockwise.</summary>
    public static int TurnedAngle(int angle) => ((angle - 90) % 360 + 360) % 360;
}

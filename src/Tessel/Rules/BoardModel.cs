using System.Numerics;
using System.Text;

namespace Tessel.Rules;

/// <summary>
/// The board as plain data: which cells are filled and with which sprite tag, where the bombs are
/// and how many moves they have left, and the rows, columns and sub-grids as index sets and masks.
/// Each row is a bit mask of its filled cells (bit c = column c), which keeps the fit and line
/// tests to a few word operations.
/// </summary>
public sealed class BoardModel
{
    public const int MaxSize = 64;

    public readonly int size;
    public readonly int subGridSize;
    public readonly int subGridsPerSide;
    public readonly ulong fullRow;

    /// <summary>Every row, column and sub-grid as a rectangle with a column mask.</summary>
    public readonly BoardLine[] rows, columns, grids;
    /// <summary>The cells (r·size + c) of each line, in the order they clear: left to right, top to bottom, row-major.</summary>
    public readonly int[][] rowCells, columnCells, gridCells;

    private readonly ulong[] _filled;
    private readonly ulong[] _bombs;
    private readonly int[] _bombCounter;
    private readonly string[] _tags;
    private readonly string[] _defaultTags;
    private readonly int[] _gridOf;
    private int _bombCount;

    public BoardModel(int size, int subGridSize, string tileTag1 = "", string tileTag2 = "")
    {
        if (size < 1 || size > MaxSize) throw new ArgumentOutOfRangeException(nameof(size), size, "board side must be 1.." + MaxSize);
        if (subGridSize < 1) throw new ArgumentOutOfRangeException(nameof(subGridSize), subGridSize, "sub-grid side must be positive");
        this.size = size;
        this.subGridSize = subGridSize;
        subGridsPerSide = size / subGridSize;
        fullRow = size == 64 ? ulong.MaxValue : (1UL << size) - 1;
        _filled = new ulong[size];
        _bombs = new ulong[size];
        _bombCounter = new int[size * size];
        _tags = new string[size * size];
        _defaultTags = new string[size * size];
        _gridOf = new int[size * size];

        rows = new BoardLine[size];
        columns = new BoardLine[size];
        rowCells = new int[size][];
        columnCells = new int[size][];
        for (var i = 0; i < size; i++)
        {
            rows[i] = new BoardLine(LineKind.Row, i, i, 1, fullRow);
            columns[i] = new BoardLine(LineKind.Column, i, 0, size, 1UL << i);
            rowCells[i] = new int[size];
            columnCells[i] = new int[size];
            for (var j = 0; j < size; j++)
            {
                rowCells[i][j] = i * size + j;
                columnCells[i][j] = j * size + i;
            }
        }
        var p = subGridsPerSide;
        grids = new BoardLine[p * p];
        gridCells = new int[p * p][];
        var q = subGridSize;
        var block = q >= 64 ? ulong.MaxValue : (1UL << q) - 1;
        for (var k = 0; k < p * p; k++)
        {
            int gr = k / p, gc = k % p;
            grids[k] = new BoardLine(LineKind.Grid, k, gr * q, q, block << (gc * q));
            var cells = new int[q * q];
            for (var i = 0; i < q * q; i++) cells[i] = (gr * q + i / q) * size + gc * q + i % q;
            gridCells[k] = cells;
        }
        for (var r = 0; r < size; r++)
            for (var c = 0; c < size; c++)
            {
                var cell = r * size + c;
                // Cells beyond the last whole sub-grid (a side that the sub-grid does not divide) belong to none.
                _gridOf[cell] = r / q < p && c / q < p ? c / q + r / q * p : -1;
                _defaultTags[cell] = (r / q + c / q) % 2 == 0 ? tileTag1 : tileTag2;
                _tags[cell] = _defaultTags[cell];
            }
    }

    public int cellCount => size * size;
    public int bombCount => _bombCount;

    public int Cell(int row, int column) => row * size + column;
    public int RowOf(int cell) => cell / size;
    public int ColumnOf(int cell) => cell % size;
    /// <summary>The sub-grid holding the cell, or -1 for a cell outside every whole sub-grid.</summary>
    public int GridOf(int cell) => _gridOf[cell];

    public bool InBoard(int row, int column) => (uint)row < (uint)size && (uint)column < (uint)size;

    public bool IsFilled(int cell) => (_filled[cell / size] >> (cell % size) & 1) != 0;
    public bool IsFilled(int row, int column) => (_filled[row] >> column & 1) != 0;
    public bool IsBomb(int cell) => (_bombs[cell / size] >> (cell % size) & 1) != 0;
    public int BombCounter(int cell) => _bombCounter[cell];
    public string Tag(int cell) => _tags[cell];
    public string DefaultTag(int cell) => _defaultTags[cell];

    /// <summary>The filled-cell mask of a row (bit c = column c).</summary>
    public ulong RowMask(int row) => _filled[row];
    public ReadOnlySpan<ulong> RowMasks => _filled;

    public int FilledCount
    {
        get
        {
            var n = 0;
            foreach (var m in _filled) n += BitOperations.PopCount(m);
            return n;
        }
    }

    /// <summary>A placed block: the cell counts as filled and shows the tag.</summary>
    public void Fill(int cell, string spriteTag)
    {
        _filled[cell / size] |= 1UL << (cell % size);
        _tags[cell] = spriteTag;
    }

    /// <summary>Empties the cell: no block, no bomb, the board's own tile tag.</summary>
    public void Empty(int cell)
    {
        var bit = 1UL << (cell % size);
        _filled[cell / size] &= ~bit;
        if ((_bombs[cell / size] & bit) != 0)
        {
            _bombs[cell / size] &= ~bit;
            _bombCount--;
        }
        _tags[cell] = _defaultTags[cell];
    }

    /// <summary>Empties the cells of one row given as a column mask; returns the bombs among them as a mask.</summary>
    public ulong EmptyRow(int row, ulong columns)
    {
        columns &= fullRow;
        var bombs = _bombs[row] & columns;
        _filled[row] &= ~columns;
        if (bombs != 0)
        {
            _bombs[row] &= ~bombs;
            _bombCount -= BitOperations.PopCount(bombs);
        }
        var start = row * size;
        while (columns != 0)
        {
            var c = BitOperations.TrailingZeroCount(columns);
            columns &= columns - 1;
            _tags[start + c] = _defaultTags[start + c];
        }
        return bombs;
    }

    /// <summary>A bomb on the cell: it counts as filled; its tag stays what it was.</summary>
    public void PlaceBomb(int cell, int counter)
    {
        var bit = 1UL << (cell % size);
        _filled[cell / size] |= bit;
        if ((_bombs[cell / size] & bit) == 0) _bombCount++;
        _bombs[cell / size] |= bit;
        _bombCounter[cell] = counter;
    }

    public void SetBombCounter(int cell, int counter) => _bombCounter[cell] = counter;

    public bool IsComplete(in BoardLine line)
    {
        for (var r = line.top; r < line.top + line.height; r++)
            if ((_filled[r] & line.columns) != line.columns) return false;
        return true;
    }

    public bool IsRowComplete(int row) => _filled[row] == fullRow;
    public bool IsColumnComplete(int column) => IsComplete(columns[column]);
    public bool IsGridComplete(int grid) => IsComplete(grids[grid]);

    /// <summary>Empties everything.</summary>
    public void Clear()
    {
        Array.Clear(_filled);
        Array.Clear(_bombs);
        _bombCount = 0;
        Array.Copy(_defaultTags, _tags, _tags.Length);
    }

    public void CopyFrom(BoardModel other)
    {
        if (other.size != size || other.subGridSize != subGridSize) throw new ArgumentException("boards differ in shape", nameof(other));
        Array.Copy(other._filled, _filled, size);
        Array.Copy(other._bombs, _bombs, size);
        Array.Copy(other._bombCounter, _bombCounter, _bombCounter.Length);
        Array.Copy(other._tags, _tags, _tags.Length);
        _bombCount = other._bombCount;
    }

    /// <summary>
    /// A random empty cell among the rows with at least two empty cells, or -1. The candidates are
    /// shuffled (Fisher–Yates, as a freshly seeded shuffle would be) and the first one is taken, so
    /// every candidate is equally likely and the draws from <paramref name="random"/> are the same
    /// as shuffling the list.
    /// </summary>
    public int RandomEmptyCell(IRulesRandom random)
    {
        Span<int> candidates = stackalloc int[size * size];
        var count = 0;
        for (var r = 0; r < size; r++)
        {
            var empty = ~_filled[r] & fullRow;
            if (BitOperations.PopCount(empty) < 2) continue;
            while (empty != 0)
            {
                var c = BitOperations.TrailingZeroCount(empty);
                empty &= empty - 1;
                candidates[count++] = r * size + c;
            }
        }
        if (count == 0) return -1;
        for (var m = count; m > 1;)
        {
            var k = random.Range(0, m);
            m--;
            (candidates[k], candidates[m]) = (candidates[m], candidates[k]);
        }
        return candidates[0];
    }

    /// <summary>
    /// The <paramref name="count"/> consecutive line indices around the middle of the board; an even
    /// board with an odd count leans to the top and left. Indices off the board are left out.
    /// </summary>
    public static int MiddleLines(int boardSize, int count, Span<int> into)
    {
        if (boardSize <= 0 || count <= 0) return 0;
        var start = boardSize / 2 - count / 2;
        if (boardSize % 2 == 0 && count % 2 == 1) start -= 1;
        var n = 0;
        for (var i = start; i < start + count; i++)
            if (i >= 0 && i < boardSize && n < into.Length) into[n++] = i;
        return n;
    }

    // ---- saved form ----

    public const string EmptyFlag = "True";
    public const string FilledFlag = "False";

    /// <summary>One row as saved: "True-tag" for an empty cell, "False-tag" for a filled one (a bomb cell included), joined by ",".</summary>
    public string RowText(int row, StringBuilder? scratch = null)
    {
        var sb = scratch ?? new StringBuilder(size * 16);
        sb.Clear();
        for (var c = 0; c < size; c++)
        {
            if (c > 0) sb.Append(',');
            var cell = row * size + c;
            sb.Append(IsFilled(cell) ? FilledFlag : EmptyFlag).Append('-').Append(_tags[cell]);
        }
        return sb.ToString();
    }

    /// <summary>One saved cell token applied to an empty cell: anything but a "True" flag fills it with the tag after the "-".</summary>
    public void ApplyToken(int cell, string token)
    {
        var dash = token.IndexOf('-');
        var first = dash < 0 ? token.AsSpan() : token.AsSpan(0, dash);
        var empty = bool.TryParse(first, out var v) && v;
        if (!empty) Fill(cell, dash < 0 ? "" : token[(dash + 1)..]);
    }

    /// <summary>Every bomb, rows in order and cells in order within a row.</summary>
    public int Bombs(Span<int> into)
    {
        var n = 0;
        for (var r = 0; r < size; r++)
        {
            var m = _bombs[r];
            while (m != 0 && n < into.Length)
            {
                var c = BitOperations.TrailingZeroCount(m);
                m &= m - 1;
                into[n++] = r * size + c;
            }
        }
        return n;
    }
}

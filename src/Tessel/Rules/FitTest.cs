using System.Runtime.CompilerServices;

namespace Tessel.Rules;

/// <summary>
/// Where a piece fits: every block on an existing empty cell. The piece's rows are masks over its
/// bounding box, so one anchor costs one AND per piece row instead of a read per block.
/// </summary>
public static class FitTest
{
    /// <summary>Whether the piece, turned, fits with its anchor block on (row, column).</summary>
    public static bool FitsAt(BoardModel board, PieceShape shape, int turn, int row, int column)
    {
        var top = row - shape.AnchorRow(turn);
        var left = column - shape.AnchorColumn(turn);
        if (top < 0 || left < 0 || top + shape.Height(turn) > board.size || left + shape.Width(turn) > board.size) return false;
        var masks = shape.RowMasks(turn);
        var rows = board.RowMasks;
        for (var i = 0; i < masks.Length; i++)
            if ((rows[top + i] & (masks[i] << left)) != 0) return false;
        return true;
    }

    /// <summary>Whether the piece fits anywhere in one orientation.</summary>
    public static bool FitsAnywhere(BoardModel board, PieceShape shape, int turn) => FindFit(board, shape, turn, out _, out _);

    /// <summary>Whether the piece fits anywhere, in any orientation when <paramref name="anyTurn"/>, else in <paramref name="turn"/>.</summary>
    public static bool Fits(BoardModel board, PieceShape shape, int turn, bool anyTurn)
    {
        if (!anyTurn) return FitsAnywhere(board, shape, turn);
        foreach (var k in shape.DistinctTurns)
            if (FitsAnywhere(board, shape, k)) return true;
        return false;
    }

    /// <summary>The first anchor, rows from the top and columns from the left, where the piece fits in one orientation.</summary>
    public static bool FindFit(BoardModel board, PieceShape shape, int turn, out int row, out int column)
    {
        var h = shape.Height(turn);
        var w = shape.Width(turn);
        var n = board.size;
        var masks = shape.RowMasks(turn);
        var rows = board.RowMasks;
        for (var top = 0; top + h <= n; top++)
        {
            // The columns where every piece row is free, found a whole row of anchors at a time.
            var free = FreeLefts(rows, masks, top, n - w + 1);
            if (free == 0) continue;
            var left = System.Numerics.BitOperations.TrailingZeroCount(free);
            row = top + shape.AnchorRow(turn);
            column = left + shape.AnchorColumn(turn);
            return true;
        }
        row = column = -1;
        return false;
    }

    /// <summary>How many anchors the piece fits at in one orientation.</summary>
    public static int CountFits(BoardModel board, PieceShape shape, int turn)
    {
        var h = shape.Height(turn);
        var w = shape.Width(turn);
        var count = 0;
        for (var top = 0; top + h <= board.size; top++)
            count += System.Numerics.BitOperations.PopCount(FreeLefts(board.RowMasks, shape.RowMasks(turn), top, board.size - w + 1));
        return count;
    }

    /// <summary>The anchor of the k-th fit (0-based, rows from the top, then columns from the left), as counted by <see cref="CountFits"/>.</summary>
    public static bool NthFit(BoardModel board, PieceShape shape, int turn, int k, out int row, out int column)
    {
        var h = shape.Height(turn);
        var w = shape.Width(turn);
        for (var top = 0; top + h <= board.size; top++)
        {
            var free = FreeLefts(board.RowMasks, shape.RowMasks(turn), top, board.size - w + 1);
            var here = System.Numerics.BitOperations.PopCount(free);
            if (k >= here) { k -= here; continue; }
            for (; k > 0; k--) free &= free - 1;
            row = top + shape.AnchorRow(turn);
            column = System.Numerics.BitOperations.TrailingZeroCount(free) + shape.AnchorColumn(turn);
            return true;
        }
        row = column = -1;
        return false;
    }

    /// <summary>Bit L set when the piece's rows, shifted L columns, miss every filled cell of the rows from top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong FreeLefts(ReadOnlySpan<ulong> rows, ReadOnlySpan<ulong> masks, int top, int lefts)
    {
        var candidates = lefts >= 64 ? ulong.MaxValue : (1UL << lefts) - 1;
        for (var i = 0; i < masks.Length && candidates != 0; i++)
        {
            var filled = rows[top + i];
            var mask = masks[i];
            // For each set bit b of the piece row, a left offset L is blocked when column L+b is filled.
            while (mask != 0)
            {
                var b = System.Numerics.BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                candidates &= ~(filled >> b);
            }
        }
        return candidates;
    }
}

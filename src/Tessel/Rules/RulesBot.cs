namespace Tessel.Rules;

public enum BotSkill { Greedy, Random }

/// <summary>
/// Players on the rules alone. The greedy one takes, of every piece, turn and anchor that fits, the
/// one that completes the most lines, then the one that touches the most filled cells and walls;
/// the random one takes any fitting move, all equally likely. Both take the rescue when offered.
/// Used by tests, replays and the benchmark.
/// </summary>
public static class RulesBot
{
    public readonly record struct Choice(int slot, int taps, int row, int column);

    /// <summary>A uniformly random fitting move (any slot, turn and anchor); false when nothing fits.</summary>
    public static bool ChooseRandom(GameModel game, IRulesRandom random, out Choice choice)
    {
        Span<int> counts = stackalloc int[game.slots.Length * 4];
        var total = 0;
        var turns = game.rotationAllowed ? 4 : 1;
        for (var slot = 0; slot < game.slots.Length; slot++)
        {
            var kind = game.slots[slot];
            for (var t = 0; t < turns; t++)
            {
                var c = kind == null ? 0 : FitTest.CountFits(game.board, kind.shape, (game.Turn(slot) + t) & 3);
                counts[slot * 4 + t] = c;
                total += c;
            }
        }
        choice = default;
        if (total == 0) return false;
        var k = random.Range(0, total);
        for (var i = 0; i < counts.Length; i++)
        {
            if (k >= counts[i]) { k -= counts[i]; continue; }
            int slot = i / 4, t = i % 4;
            FitTest.NthFit(game.board, game.slots[slot]!.shape, (game.Turn(slot) + t) & 3, k, out var row, out var column);
            choice = new Choice(slot, t, row, column);
            return true;
        }
        return false;
    }

    /// <summary>The bot's move for the game as it stands; false when no piece fits.</summary>
    public static bool Choose(GameModel game, out Choice choice)
    {
        var board = game.board;
        var n = board.size;
        Span<ulong> scratch = stackalloc ulong[n];
        var best = int.MinValue;
        choice = default;
        for (var slot = 0; slot < game.slots.Length; slot++)
        {
            var kind = game.slots[slot];
            if (kind == null) continue;
            var current = game.Turn(slot);
            var turns = game.rotationAllowed ? 4 : 1;
            for (var t = 0; t < turns; t++)
            {
                var turn = (current + t) & 3;
                var shape = kind.shape;
                var h = shape.Height(turn);
                var w = shape.Width(turn);
                var masks = shape.RowMasks(turn);
                for (var top = 0; top + h <= n; top++)
                    for (var left = 0; left + w <= n; left++)
                    {
                        var ok = true;
                        for (var i = 0; i < h && ok; i++) ok = (board.RowMask(top + i) & (masks[i] << left)) == 0;
                        if (!ok) continue;
                        var value = Value(board, masks, top, left, scratch);
                        if (value <= best) continue;
                        best = value;
                        choice = new Choice(slot, t, top + shape.AnchorRow(turn), left + shape.AnchorColumn(turn));
                    }
            }
        }
        return best != int.MinValue;
    }

    private static int Value(BoardModel board, ReadOnlySpan<ulong> masks, int top, int left, Span<ulong> rows)
    {
        var n = board.size;
        board.RowMasks.CopyTo(rows);
        for (var i = 0; i < masks.Length; i++) rows[top + i] |= masks[i] << left;
        var lines = 0;
        for (var r = top; r < top + masks.Length; r++) if (rows[r] == board.fullRow) lines++;
        ulong pieceColumns = 0;
        foreach (var m in masks) pieceColumns |= m << left;
        var allRows = ulong.MaxValue;
        foreach (var r in rows) allRows &= r;
        lines += System.Numerics.BitOperations.PopCount(allRows & pieceColumns);
        foreach (var g in board.grids)
        {
            if (g.top + g.height <= top || g.top >= top + masks.Length) continue;
            var full = true;
            for (var r = g.top; r < g.top + g.height && full; r++) full = (rows[r] & g.columns) == g.columns;
            if (full) lines++;
        }
        // Contact: piece cells next to a filled cell or the edge keep the board compact.
        var contact = 0;
        var edge = board.fullRow;
        for (var i = 0; i < masks.Length; i++)
        {
            var r = top + i;
            var m = masks[i] << left;
            var before = board.RowMask(r);
            var leftN = (before << 1 | 1) & edge;
            var rightN = before >> 1 | (1UL << (n - 1));
            var up = r == 0 ? edge : board.RowMask(r - 1);
            var down = r == n - 1 ? edge : board.RowMask(r + 1);
            contact += System.Numerics.BitOperations.PopCount(m & leftN) + System.Numerics.BitOperations.PopCount(m & rightN)
                       + System.Numerics.BitOperations.PopCount(m & up) + System.Numerics.BitOperations.PopCount(m & down);
        }
        return lines * 1000 + contact;
    }

    /// <summary>Plays one move (turns, then the drop); false when the game does not take a drop or nothing fits.</summary>
    public static bool PlayOne(GameModel game, GameRecorder? recorder = null, IRulesRandom? random = null)
    {
        if (!game.session.acceptsBoardInput) return false;
        Choice c;
        if (random != null ? !ChooseRandom(game, random, out c) : !Choose(game, out c)) return false;
        if (recorder != null) return recorder.Drop(c.slot, c.row, c.column, c.taps);
        for (var i = 0; i < c.taps; i++) game.TurnPiece(c.slot);
        return game.Drop(c.slot, c.row, c.column);
    }

    /// <summary>
    /// Plays a whole game: moves until it is over, the rescue taken when offered. Greedy play can go
    /// on for ever on a large board, so it stops after <paramref name="maxPlacements"/>; false then.
    /// A <paramref name="random"/> source makes it the random player.
    /// </summary>
    public static bool PlayToEnd(GameModel game, GameRecorder? recorder = null, int maxPlacements = 2000, IRulesRandom? random = null)
    {
        var start = game.placements;
        while (true)
        {
            if (game.session.isPlaying)
            {
                if (game.placements - start >= maxPlacements) return false;
                if (!PlayOne(game, recorder, random)) game.session.BeginEnding(GameOverReason.GRID_FILLED);
                continue;
            }
            if (game.session.isEnding) { game.FinishEnding(); continue; }
            if (game.session.phase == SessionPhase.RescueOffered)
            {
                if (recorder != null) recorder.Rescue(); else game.Rescue();
                continue;
            }
            return true;
        }
    }
}

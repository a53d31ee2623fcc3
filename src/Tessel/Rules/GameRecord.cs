using System.Globalization;
using System.Text;

namespace Tessel.Rules;

public enum MoveKind { Drop, Rescue, Decline, ChangePieces, AllowRotation, TimeOver, Turn }

/// <summary>One move of a game: a drop names its slot, the anchor cell and the taps that turned the piece first; a turn is one tap on a slot's piece.</summary>
public readonly record struct GameMove(MoveKind kind, int slot = 0, int row = 0, int column = 0, int taps = 0)
{
    public override string ToString() => kind switch
    {
        MoveKind.Drop => "D" + slot + ":" + row + ":" + column + ":" + taps,
        MoveKind.Rescue => "R",
        MoveKind.Decline => "X",
        MoveKind.ChangePieces => "C",
        MoveKind.AllowRotation => "A",
        MoveKind.Turn => "Q" + slot,
        _ => "T",
    };

    public static bool TryParse(string text, out GameMove move)
    {
        move = default;
        if (text.Length == 0) return false;
        switch (text[0])
        {
            case 'R': move = new GameMove(MoveKind.Rescue); return text.Length == 1;
            case 'X': move = new GameMove(MoveKind.Decline); return text.Length == 1;
            case 'C': move = new GameMove(MoveKind.ChangePieces); return text.Length == 1;
            case 'A': move = new GameMove(MoveKind.AllowRotation); return text.Length == 1;
            case 'T': move = new GameMove(MoveKind.TimeOver); return text.Length == 1;
            case 'Q':
                if (!int.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var turned)) return false;
                move = new GameMove(MoveKind.Turn, turned);
                return true;
            case 'D':
                var parts = text[1..].Split(':');
                if (parts.Length != 4) return false;
                var v = new int[4];
                for (var i = 0; i < 4; i++)
                    if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return false;
                move = new GameMove(MoveKind.Drop, v[0], v[1], v[2], v[3]);
                return true;
        }
        return false;
    }
}

/// <summary>
/// A game as its seeds, the placement count carried in from the previous game and its moves:
/// enough to play it again to the same board, score and saved record. Its text form is one line,
/// e.g. "tessel-game 1 Mode_9X9 seeds=1,2,3 carried=7 D0:3:4:0 D2:0:0:1 R X". A resumed game
/// starts from its saved state instead of a fresh deal: version 2 adds it as "start=" and the
/// saved record's text in base64 (no spaces), before the moves.
/// </summary>
public sealed class GameRecord
{
    public const string Magic = "tessel-game";
    public const int Version = 1;
    /// <summary>The version of a record that starts from a saved state.</summary>
    public const int ResumedVersion = 2;

    public string mode = "";
    public ulong bagSeed, angleSeed, bombSeed;
    public int carriedPlacements;
    /// <summary>The saved state a resumed game started from, as its record text; null for a fresh game.</summary>
    public string? start;
    public readonly List<GameMove> moves = new();

    public override string ToString()
    {
        var sb = new StringBuilder(32 + moves.Count * 10 + (start?.Length ?? 0) * 2);
        sb.Append(Magic).Append(' ').Append(start == null ? Version : ResumedVersion).Append(' ').Append(mode)
            .Append(" seeds=").Append(bagSeed).Append(',').Append(angleSeed).Append(',').Append(bombSeed)
            .Append(" carried=").Append(carriedPlacements);
        if (start != null) sb.Append(" start=").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(start)));
        foreach (var m in moves) sb.Append(' ').Append(m.ToString());
        return sb.ToString();
    }

    public static bool TryParse(string text, out GameRecord? record, out string error)
    {
        record = null;
        var parts = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5 || parts[0] != Magic) { error = "not a game record"; return false; }
        var resumed = parts[1] == ResumedVersion.ToString(CultureInfo.InvariantCulture);
        if (!resumed && parts[1] != Version.ToString(CultureInfo.InvariantCulture)) { error = "unknown record version " + parts[1]; return false; }
        var r = new GameRecord { mode = parts[2] };
        var seeds = parts[3].StartsWith("seeds=", StringComparison.Ordinal) ? parts[3][6..].Split(',') : Array.Empty<string>();
        if (seeds.Length != 3
            || !ulong.TryParse(seeds[0], NumberStyles.None, CultureInfo.InvariantCulture, out r.bagSeed)
            || !ulong.TryParse(seeds[1], NumberStyles.None, CultureInfo.InvariantCulture, out r.angleSeed)
            || !ulong.TryParse(seeds[2], NumberStyles.None, CultureInfo.InvariantCulture, out r.bombSeed))
        { error = "bad seeds: " + parts[3]; return false; }
        if (!parts[4].StartsWith("carried=", StringComparison.Ordinal)
            || !int.TryParse(parts[4][8..], NumberStyles.None, CultureInfo.InvariantCulture, out r.carriedPlacements))
        { error = "bad carried count: " + parts[4]; return false; }
        var first = 5;
        if (resumed)
        {
            if (parts.Length < 6 || !parts[5].StartsWith("start=", StringComparison.Ordinal) || !TryDecode(parts[5][6..], out r.start))
            { error = "bad starting state: " + (parts.Length > 5 ? parts[5] : "none"); return false; }
            first = 6;
        }
        for (var i = first; i < parts.Length; i++)
        {
            if (!GameMove.TryParse(parts[i], out var move)) { error = "bad move: " + parts[i]; return false; }
            r.moves.Add(move);
        }
        record = r;
        error = "";
        return true;
    }

    private static bool TryDecode(string base64, out string? text)
    {
        text = null;
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out var n)) return false;
        try { text = new UTF8Encoding(false, true).GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }
}

/// <summary>Plays moves on a game and writes each one that the game took into its record.</summary>
public sealed class GameRecorder
{
    public readonly GameModel game;
    public readonly GameRecord record;

    public GameRecorder(GameModel game, GameRecord record)
    {
        this.game = game;
        this.record = record;
    }

    public bool Drop(int slot, int row, int column, int taps = 0)
    {
        for (var i = 0; i < taps; i++) game.TurnPiece(slot);
        if (!game.Drop(slot, row, column)) return false;
        record.moves.Add(new GameMove(MoveKind.Drop, slot, row, column, taps));
        return true;
    }

    public bool Rescue() => Add(game.Rescue(), MoveKind.Rescue);
    public bool Decline() => Add(game.Decline(), MoveKind.Decline);
    public bool ChangePieces() => Add(game.ChangePieces(), MoveKind.ChangePieces);
    public bool AllowRotation() => Add(game.AllowRotation(), MoveKind.AllowRotation);
    public bool TimeOver() => Add(game.TimeOver(), MoveKind.TimeOver);

    private bool Add(bool taken, MoveKind kind)
    {
        if (taken) record.moves.Add(new GameMove(kind));
        return taken;
    }

    /// <summary>Applies one recorded move; the end message is passed over first, as the player waits for it.</summary>
    public static bool Apply(GameModel game, GameMove move)
    {
        if (game.session.isEnding && move.kind is MoveKind.Rescue or MoveKind.Decline) game.FinishEnding();
        switch (move.kind)
        {
            case MoveKind.Drop:
                for (var i = 0; i < move.taps; i++) game.TurnPiece(move.slot);
                return game.Drop(move.slot, move.row, move.column);
            case MoveKind.Rescue: return game.Rescue();
            case MoveKind.Decline: return game.Decline();
            case MoveKind.ChangePieces: return game.ChangePieces();
            case MoveKind.AllowRotation: return game.AllowRotation();
            case MoveKind.Turn: return game.TurnPiece(move.slot);
            default: return game.TimeOver();
        }
    }
}

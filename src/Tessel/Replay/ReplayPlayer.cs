using Tessel.Rules;

namespace Tessel.Replay;

public enum ReplayProblem { None, Unreadable, Refused }

/// <summary>
/// A recorded game played again on the rules model, one move at a time. A record that does not
/// parse keeps the moves before the first bad one; a move the rules refuse stops the replay there.
/// Either way the board shows the game up to that point and <see cref="problem"/> says why.
/// </summary>
public sealed class ReplayPlayer
{
    public readonly string text;
    public readonly GameRecord? record;
    public readonly GameModel? game;
    /// <summary>Moves applied so far.</summary>
    public int applied { get; private set; }
    public ReplayProblem problem { get; private set; }
    /// <summary>The reason, in plain words (shown with the screen's own text for the kind of problem).</summary>
    public string problemDetail { get; private set; } = "";
    /// <summary>The 1-based number of the move that could not be read or was refused; 0 without one.</summary>
    public int problemMove { get; private set; }

    public int total => record?.moves.Count ?? 0;
    public bool atEnd => game == null || applied >= total || problem == ReplayProblem.Refused && applied >= problemMove - 1;

    /// <param name="newGame">Makes the started game a record's mode and seeds name, or null (with the reason) for a mode it does not know.</param>
    public ReplayPlayer(string text, Func<GameRecord, (GameModel? game, string error)> newGame)
    {
        this.text = text.Trim();
        record = ParseLeniently(this.text, out var error, out var badMove);
        if (error.Length > 0) Fail(ReplayProblem.Unreadable, error, badMove);
        if (record == null) return;
        var (made, why) = newGame(record);
        if (made == null)
        {
            Fail(ReplayProblem.Unreadable, why, 0);
            record = null;
            return;
        }
        game = made;
    }

    /// <summary>The next move; false at the end or when the rules refuse it (the replay stops there).</summary>
    public bool Step()
    {
        if (atEnd) return false;
        var move = record!.moves[applied];
        if (!GameRecorder.Apply(game!, move))
        {
            Fail(ReplayProblem.Refused, move.ToString(), applied + 1);
            return false;
        }
        applied++;
        return true;
    }

    public GameMove? nextMove => atEnd ? null : record!.moves[applied];

    private void Fail(ReplayProblem kind, string detail, int move)
    {
        problem = kind;
        problemDetail = detail;
        problemMove = move;
    }

    /// <summary>
    /// The record, or the longest readable start of it: the header and the moves before the first
    /// one that does not read. <paramref name="error"/> is empty when the whole text read.
    /// </summary>
    public static GameRecord? ParseLeniently(string text, out string error, out int badMove)
    {
        badMove = 0;
        if (GameRecord.TryParse(text, out var whole, out error)) return whole;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // A resumed game's record (version 2) has its starting state after the carried count.
        var header = parts.Length > 1 && parts[1] == "2" ? 6 : 5;
        if (parts.Length < header) return null;
        if (!GameRecord.TryParse(string.Join(' ', parts, 0, header), out _, out var headerError))
        {
            error = headerError;
            return null;
        }
        var good = header;
        while (good < parts.Length && GameMove.TryParse(parts[good], out _)) good++;
        badMove = good - header + 1;
        GameRecord.TryParse(string.Join(' ', parts, 0, good), out var start, out _);
        return start;
    }
}

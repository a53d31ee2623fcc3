/*
 * Forwards the board's and tray's calls to the controller through explicit interface members, so
 * its private rules, drop and ending logic is reachable through IBoardSession without becoming
 * public. Turned pieces are also recorded and saved here, and points go to the score manager.
 */
using System.Numerics;
using Tessel.Rules;

namespace Tessel.Session;

/// <summary>The game as its board and tray see it: they are handed this controller as their <see cref="IBoardSession"/>.</summary>
public sealed partial class GamePlayUI : IBoardSession
{
    GameModeSettings IBoardSession.currentModeSettings => currentModeSettings;
    GameMode IBoardSession.currentGameMode => currentGameMode;
    SessionState IBoardSession.session => session;
    RulesConfig IBoardSession.rules => rules;
    (int before, int after) IBoardSession.lastDropScore => lastDropScore;

    DropOutcome? IBoardSession.ResolveDrop(BlockShape piece, int anchorRow, int anchorColumn) => ResolveDrop(piece, anchorRow, anchorColumn);
    void IBoardSession.OnPlacementScored(DropPlayback drop, Vector3 position) => OnPlacementScored(drop, position);
    void IBoardSession.OnBombsAtZero() => OnBombsAtZero();
    bool IBoardSession.NoFitEnds(bool trayFits) => NoFitEnds(trayFits);

    void IBoardSession.OnPieceTurned(int slot)
    {
        // Recorded before saving: the save is written from the rules model, which must already
        // hold the turn.
        RecordMove(new GameMove(MoveKind.Turn, slot));
        context.progress.SaveAfterMove();
    }

    /// <summary>
    /// Without a time bar the seconds are dropped.
    /// </summary>
    void IBoardSession.AddTime(float seconds) => timeModeProgresssBar?.AddTime(seconds);

    (int before, int after) IBoardSession.TakeScore(int points)
    {
        // Read first, because TakeScore changes the score and returns the new one.
        var before = Scores.Score;
        return (before, Scores.TakeScore(points));
    }

    void IBoardSession.ShowScoreGain(int before, int after, int lines, Vector3 position) => Scores.ShowGain(before, after, lines, position);
}

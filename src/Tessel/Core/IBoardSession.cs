using System.Numerics;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>
/// The running game as the board, its cells and the tray see it: the mode being played, whether
/// the board takes input, the drop's resolution and what to do once a drop or a turn has shown.
/// The game screen's controller implements it and the builder hands it to them, so the board
/// stands below the session that drives it and never names it.
/// </summary>
public interface IBoardSession
{
    /// <summary>The running mode's own copy of its settings.</summary>
    GameModeSettings currentModeSettings { get; }
    GameMode currentGameMode { get; }
    /// <summary>The settings asset.</summary>
    GamePlaySettings Settings { get; }
    int GetBoardSize();
    List<BlockShapeInfo> GetStandardBlockShapesInfo();
    List<BlockShapeInfo> GetAdvancedBlockShapesInfo();
    int GetSubGridSize();
    int blastModeCounter { get; }

    /// <summary>Where the game stands; its generation tells a playback of an earlier game from this one's.</summary>
    SessionState session { get; }
    /// <summary>The running game's rule numbers.</summary>
    RulesConfig rules { get; }
    /// <summary>Whether the board takes a press or a drop now.</summary>
    bool acceptsBoardInput { get; }
    bool AllowRotaionInGame { get; set; }
    int totalLinesCompleted { get; set; }

    /// <summary>Quarter turns clockwise the game holds for a tray piece.</summary>
    int TurnsOf(BlockShape piece);
    /// <summary>The drop of a tray piece with its anchor block on (row, column), decided at once; none when refused.</summary>
    DropOutcome? ResolveDrop(BlockShape piece, int anchorRow, int anchorColumn);
    /// <summary>The score before and after the last drop the rules took.</summary>
    (int before, int after) lastDropScore { get; }
    /// <summary>A piece tapped or keyed round a quarter turn in slot <paramref name="slot"/>: the game's move, saved a moment later.</summary>
    void OnPieceTurned(int slot);
    void OnShapePlaced();
    void OnPlacementScored(DropPlayback drop, Vector3 position);
    void OnBombsAtZero();

    /// <summary>Whether the game is lost because nothing fits, given the tray's own check.</summary>
    bool NoFitEnds(bool trayFits);
    void TryRescueGame(GameOverReason reason);

    // A rescue decided by the board itself (a game without a rules model): its seconds and points.
    void AddTime(float seconds);
    (int before, int after) TakeScore(int points);
    void ShowScoreGain(int before, int after, int lines, Vector3 position);
}

using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>The board side of a rescue: undo the cause of the loss.</summary>
public sealed partial class GamePlay
{
    /// <summary>Rows and columns cleared by a rescue of a full board.</summary>
    public const int RESCUE_LINES = 3;
    /// <summary>Seconds a rescue of a time-out adds.</summary>
    public const int RESCUE_SECONDS = 15;
    /// <summary>Bombs with this many moves left or fewer are defused by a rescue of a blast.</summary>
    public const int CRITICAL_BOMB_COUNTER = 4;

    public void PerfromRescueAction(GameOverReason reason)
    {
        var ui = GamePlayUI.Instance;
        switch (reason)
        {
            case GameOverReason.GRID_FILLED:
                ClearBoardLinesForRescue();
                break;
            case GameOverReason.TIME_OVER:
                if (!ui.currentModeSettings.addTimeLimits) break;
                ui.timeModeProgresssBar?.AddTime(RESCUE_SECONDS);
                if (NoPieceFits()) ClearBoardLinesForRescue();
                break;
            case GameOverReason.BOMB_BLAST:
                RemoveCriticalBombs();
                if (NoPieceFits()) ClearBoardLinesForRescue();
                break;
        }
    }

    // Without a tray there is nothing to fit, and no reason to clear the board as well.
    private bool NoPieceFits() => blockShapeController != null && !blockShapeController.CheckBlockShapeCanPlaced();

    /// <summary>Clears the three middle rows and columns, bombs on them included, and scores them as six lines.</summary>
    public void ClearBoardLinesForRescue()
    {
        var ids = GetMiddleLinesFromGrid(RESCUE_LINES);
        if (ids.Count == 0) return;
        ClearRows(ids);
        ClearColumns(ids);
        var lines = 2 * ids.Count;
        var position = allGrids.Count >= 5 && allGrids[4].Count > 4 ? allGrids[4][4].transform.position : Vector3.Zero;
        var ui = GamePlayUI.Instance;
        (ui.scoreManager ?? ScoreManager.Instance).AddScore(lines, 0, position);
        AudioHooks.PlayLineBreak(lines);
    }

    /// <summary>Defuses every bomb about to go off; the others stay.</summary>
    public void RemoveCriticalBombs()
    {
        foreach (var info in GetAllBombInfo())
        {
            if (info.remainCounter > CRITICAL_BOMB_COUNTER) continue;
            allRows[info.rowId][info.columnId].ClearBombExplicitly();
        }
    }

    public List<int> GetMiddleLinesFromGrid(int noOfLines) => GetMiddleLinesFromGrid(GamePlayUI.Instance.GetBoardSize(), noOfLines);

    /// <summary>
    /// The <paramref name="noOfLines"/> consecutive indices around the middle of a board of
    /// <paramref name="boardSize"/> lines; an even board with an odd count leans to the top and left.
    /// Indices off the board are left out.
    /// </summary>
    public static List<int> GetMiddleLinesFromGrid(int boardSize, int noOfLines)
    {
        Span<int> ids = stackalloc int[Math.Clamp(noOfLines, 0, Tessel.Rules.BoardModel.MaxSize)];
        var count = Tessel.Rules.BoardModel.MiddleLines(boardSize, noOfLines, ids);
        return new List<int>(ids[..count].ToArray());
    }
}

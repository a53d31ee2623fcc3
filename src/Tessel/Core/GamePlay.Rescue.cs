using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>What a decided rescue leaves for the board to show: the lines it emptied, the bombs it defused, the points.</summary>
public sealed class RescuePlayback
{
    public readonly List<int> middleLines = new();
    public readonly List<Block> defusedBombs = new();
    public int lines;
    public int scoreBefore, scoreAfter;
    /// <summary>The session's game when the rescue was decided.</summary>
    public int generation;
}

/// <summary>The board side of a rescue: undo the cause of the loss.</summary>
public sealed partial class GamePlay
{
    /// <summary>Rows and columns cleared by a rescue of a full board.</summary>
    public const int RESCUE_LINES = RulesConfig.RescueLines;
    /// <summary>Seconds a rescue of a time-out adds.</summary>
    public const int RESCUE_SECONDS = RulesConfig.RescueSeconds;
    /// <summary>Bombs with this many moves left or fewer are defused by a rescue of a blast.</summary>
    public const int CRITICAL_BOMB_COUNTER = RulesConfig.CriticalBombCounter;

    /// <summary>Decides the rescue and shows it at once.</summary>
    public void PerfromRescueAction(GameOverReason reason) => PlayRescue(DecideRescue(reason));

    /// <summary>
    /// The rescue's effect on the game as it will be saved: cells emptied in the board model, the
    /// seconds added, the points counted. Nothing on screen changes; <see cref="PlayRescue"/> shows it.
    /// </summary>
    public RescuePlayback DecideRescue(GameOverReason reason)
    {
        var ui = game;
        var result = new RescuePlayback { generation = ui.session.generation };
        switch (reason)
        {
            case GameOverReason.GRID_FILLED:
                DecideMiddleClear(result);
                break;
            case GameOverReason.TIME_OVER:
                if (!ui.currentModeSettings.addTimeLimits) break;
                ui.AddTime(RESCUE_SECONDS);
                if (NoPieceFits()) DecideMiddleClear(result);
                break;
            case GameOverReason.BOMB_BLAST:
                DecideCriticalBombs(result);
                if (NoPieceFits()) DecideMiddleClear(result);
                break;
        }
        return result;
    }

    /// <summary>What a rescue the rules model decided leaves for the board to show.</summary>
    public RescuePlayback PlaybackOf(RescueOutcome done, int generation)
    {
        var result = new RescuePlayback { generation = generation, lines = done.lines, scoreBefore = done.scoreBefore, scoreAfter = done.scoreAfter };
        foreach (var id in done.MiddleLines) result.middleLines.Add(id);
        foreach (var cell in done.Defused) result.defusedBombs.Add(CellOf(cell));
        return result;
    }

    /// <summary>Shows a decided rescue: the lines' clearing, the defused bombs going, the points counting up.</summary>
    public void PlayRescue(RescuePlayback rescue)
    {
        if (rescue.generation != game.session.generation) return;
        foreach (var cell in rescue.defusedBombs) if (!cell.isDestroyed) cell.ShowBombDefused();
        if (rescue.lines == 0) return;
        PlayClearLines(rescue.middleLines, allRows);
        PlayClearLines(rescue.middleLines, allColumns);
        var position = allGrids.Count >= 5 && allGrids[4].Count > 4 ? allGrids[4][4].transform.position : Vector3.Zero;
        game.ShowScoreGain(rescue.scoreBefore, rescue.scoreAfter, rescue.lines, position);
        AudioHooks.PlayLineBreak(rescue.lines);
    }

    // Without a tray there is nothing to fit, and no reason to clear the board as well.
    private bool NoPieceFits() => blockShapeController != null && !blockShapeController.CheckBlockShapeCanPlaced();

    /// <summary>Clears the three middle rows and columns, bombs on them included, and scores them as six lines.</summary>
    public void ClearBoardLinesForRescue()
    {
        var rescue = new RescuePlayback { generation = game.session.generation };
        DecideMiddleClear(rescue);
        PlayRescue(rescue);
    }

    private void DecideMiddleClear(RescuePlayback rescue)
    {
        Span<int> ids = stackalloc int[RESCUE_LINES];
        var lines = DropRules.ClearMiddleLines(board, ids, out var count);
        if (count == 0) return;
        for (var i = 0; i < count; i++) rescue.middleLines.Add(ids[i]);
        game.totalLinesCompleted += lines;
        rescue.lines = lines;
        (rescue.scoreBefore, rescue.scoreAfter) = game.TakeScore(game.rules.Gained(lines, 0));
    }

    /// <summary>Defuses every bomb about to go off; the others stay.</summary>
    public void RemoveCriticalBombs()
    {
        var rescue = new RescuePlayback { generation = game.session.generation };
        DecideCriticalBombs(rescue);
        PlayRescue(rescue);
    }

    private void DecideCriticalBombs(RescuePlayback rescue)
    {
        if (board.bombCount == 0) return;
        Span<int> removed = stackalloc int[board.bombCount];
        var n = DropRules.RemoveCriticalBombs(board, removed);
        for (var i = 0; i < n; i++) rescue.defusedBombs.Add(CellOf(removed[i]));
    }

    public List<int> GetMiddleLinesFromGrid(int noOfLines) => GetMiddleLinesFromGrid(game.GetBoardSize(), noOfLines);

    /// <summary>
    /// The <paramref name="noOfLines"/> consecutive indices around the middle of a board of
    /// <paramref name="boardSize"/> lines; an even board with an odd count leans to the top and left.
    /// Indices off the board are left out.
    /// </summary>
    public static List<int> GetMiddleLinesFromGrid(int boardSize, int noOfLines)
    {
        Span<int> ids = stackalloc int[Math.Clamp(noOfLines, 0, BoardModel.MaxSize)];
        var count = BoardModel.MiddleLines(boardSize, noOfLines, ids);
        return new List<int>(ids[..count].ToArray());
    }
}

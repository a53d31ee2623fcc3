using System.Text;

namespace Tessel.Rules;

/// <summary>The saved record's board parts, written from the rules' board: what the game will have, whatever is still animating.</summary>
public static class ProgressRecord
{
    public static string[] Grid(BoardModel board)
    {
        var rows = new string[board.size];
        var sb = new StringBuilder(board.size * 16);
        for (var r = 0; r < board.size; r++) rows[r] = board.RowText(r, sb);
        return rows;
    }

    /// <summary>Every bomb, rows in order, cells in order within a row, with its moves left.</summary>
    public static BombInfo[] Bombs(BoardModel board)
    {
        if (board.bombCount == 0) return Array.Empty<BombInfo>();
        var cells = new int[board.bombCount];
        var n = board.Bombs(cells);
        var result = new BombInfo[n];
        for (var i = 0; i < n; i++)
            result[i] = new BombInfo { rowId = board.RowOf(cells[i]), columnId = board.ColumnOf(cells[i]), remainCounter = board.BombCounter(cells[i]) };
        return result;
    }

    /// <summary>The whole record of a game played on the rules alone (no clock: a timed game keeps its starting time).</summary>
    public static ProgressData From(GameModel game)
    {
        var tray = new ShapeInfo[game.slots.Length];
        for (var i = 0; i < tray.Length; i++)
        {
            var kind = game.slots[i];
            tray[i] = kind == null
                ? new ShapeInfo()
                : new ShapeInfo { isAdvanceShape = kind.isAdvanced, shapeName = kind.name, shapeRotation = game.angles[i] };
        }
        return new ProgressData
        {
            gridData = Grid(game.board),
            currentShapesInfo = tray,
            allBombInfo = game.config.bombs ? Bombs(game.board) : Array.Empty<BombInfo>(),
            score = game.score,
            totalLinesCompleted = game.totalLinesCompleted,
            rescueDone = game.session.rescueDone,
            rotaionShapeRemainTime = game.rotateToolUses,
            chageShapeRemainTime = game.changeToolUses,
            rotaionAllow = game.rotationAllowed,
            remainingTimer = game.config.timed ? game.config.initialTime : 0,
            totalShapesPlaced = game.placements,
        };
    }
}

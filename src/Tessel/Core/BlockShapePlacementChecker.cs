using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>
/// Whether a piece fits anywhere on the board, asked of the board model: with the anchor block on
/// an empty cell, every other block's offset (after the piece's turn) must land on an empty cell.
/// This gives the same answer as moving a copy over the board for the shipped board geometries.
/// </summary>
public sealed class BlockShapePlacementChecker : Behaviour
{
    /// <summary>The board asked, handed over by the board's builder.</summary>
    public GamePlay gamePlay = null!;

    public bool CheckShapeCanbePlaced(BlockShape blockShape)
    {
        var template = blockShape.template;
        if (template == null || template.activeCells.Length == 0) return false;
        var turn = PieceShape.TurnsOf(blockShape.settledRotation);
        return FitTest.Fits(gamePlay.board, template.shape, turn, blockShape.game.currentModeSettings.allowRotation);
    }

    /// <summary>The fit test at one anchor cell, for the current angle of the piece.</summary>
    public bool CheckCanPlaceShapeAtPosition(BlockShape blockShape, Block anchor)
    {
        var template = blockShape.template;
        if (template == null || template.activeCells.Length == 0) return false;
        var turn = PieceShape.TurnsOf(blockShape.settledRotation);
        return FitTest.FitsAt(gamePlay.board, template.shape, turn, anchor.RowId, anchor.ColumnId);
    }

    public Block? GetHittingBlock(RectTransform draggingBlock) => BoardLookup.CellUnder(gamePlay, draggingBlock.position);
}

/*
 * Runs two end-to-end checks on a headless game: the four listed modes build a board of the given
 * side with three tray pieces, and one simulated drag fills cells and reports its placement.
 */
namespace Tessel.Tests.Game;

public class SmokeTests
{
    [Theory]
    [InlineData(GameMode.Mode_6X6, 6)]
    [InlineData(GameMode.Mode_8X8, 8)]
    [InlineData(GameMode.Mode_9X9, 9)]
    [InlineData(GameMode.Mode_12X12, 12)]
    public void Each_mode_builds_its_board_and_fills_the_tray(GameMode mode, int side)
    {
        using var g = TestGame.Start(mode);
        Assert.Equal(side, g.BoardSize);
        Assert.Equal("block-" + (side - 1) + (side - 1), g.Cell(side - 1, side - 1).gameObject.name);
        for (var i = 0; i < 3; i++) Assert.NotNull(g.Piece(i));
    }

    [Fact]
    public void Dragging_a_piece_onto_the_board_places_it()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        var piece = g.PutPiece(0, "Square2");
        // The square's first block lands on (4, 4), so it reaches (5, 5): four blocks, no line
        // completed.
        g.Drag(0, 4, 4);
        g.Step(0.2);
        Assert.False(g.Cell(4, 4).isAvailable);
        Assert.False(g.Cell(5, 5).isAvailable);
        Assert.True(piece.isDestroyed);
        Assert.Equal((0, 4), (g.ui.lastPlacement.lines, g.ui.lastPlacement.blocks));
    }
}

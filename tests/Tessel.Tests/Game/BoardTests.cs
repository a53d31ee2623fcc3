/*
 * Tests the generated board: cell positions, sub-grid numbering and colouring, restoring cells
 * from saved text, and clearing cells. Each test opens a game through TestGame, which is disposed
 * at the end of the test, and may pass a tweak that edits the mode settings before the board is
 * built. Cells are then reached by row and column with g.Cell. A clear changes a cell's state at
 * once while its visuals take time, so those tests check both before and after stepping the clock.
 */
using System.Numerics;

namespace Tessel.Tests.Game;

public class BoardTests
{
    /// <summary>
    /// Sets sizes that give round numbers: cells of 80 with spacing 4, plus 10 more between
    /// sub-grids of side 3.
    /// </summary>
    private static void Use9x9Example(GamePlaySettings s)
    {
        s.mode_9X9.blockSize = 80; s.mode_9X9.blockSpace = 4; s.mode_9X9.subGridSpace = 10; s.mode_9X9.subGridSize = 0;
    }

    [Fact]
    public void Nine_by_nine_geometry_matches_the_worked_example()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9, tweak: Use9x9Example);
        var gen = g.gamePlay.boardGenerator!;
        // 9 * 80 for cells, 8 * 4 for spacing and 2 * 10 for sub-grid gaps make 772.
        Assert.Equal(772f, gen.geometry.innerSide, 3);
        Assert.Equal(new Vector2(772, 772), gen.transform.sizeDelta);
        // The left edge is at -386 and a cell's centre lies 40 further in, hence -346; rows run
        // downward from positive y.
        Assert.Equal(new Vector3(-346, 346, 0), g.Cell(0, 0).transform.localPosition);
        Assert.Equal(new Vector3(346, -346, 0), g.Cell(8, 8).transform.localPosition);
        // Column 3 starts a new sub-grid: one pitch plus the extra gap after column 2.
        var step23 = g.Cell(0, 3).transform.localPosition.X - g.Cell(0, 2).transform.localPosition.X;
        Assert.Equal(84f + 10f, step23, 3);
        Assert.Equal(84f, g.Cell(0, 2).transform.localPosition.X - g.Cell(0, 1).transform.localPosition.X, 3);
    }

    [Fact]
    public void A_board_whose_sub_grid_is_the_whole_board_has_one_sub_grid_and_no_gaps()
    {
        // The helper sets subGridSize to 0, so the override has to come after it.
        using var g = TestGame.Start(GameMode.Mode_9X9, tweak: s => { Use9x9Example(s); s.mode_9X9.subGridSize = 2; });
        Assert.Single(g.gamePlay.allGrids);
        // 720 + 32 = 752: the extra gap of 10 is not added anywhere when there is one sub-grid.
        Assert.Equal(9 * 80 + 4 * 8, g.gamePlay.boardGenerator!.geometry.innerSide, 3);
        Assert.All(g.gamePlay.allRows.SelectMany(r => r), c => Assert.Equal(ThemeSprites.TileTag1, c.defaultSpriteTag));
    }

    /// <summary>
    /// Code 0 stands for side 3 and code 1 for side 4. A 12-cell side thus splits into 4 or 3
    /// parts, giving 16 or 9 sub-grids, and a 6-cell side into 2, giving 4.
    /// </summary>
    [Theory]
    [InlineData(BoardSize.BoardSize_6X6, 0, 4)]
    [InlineData(BoardSize.BoardSize_12X12, 1, 9)]
    [InlineData(BoardSize.BoardSize_12X12, 0, 16)]
    public void Sub_grid_count_and_numbering(BoardSize size, int code, int expected)
    {
        using var g = TestGame.Start(GameMode.Mode_12X12, tweak: s => { s.mode_12X12.boardSize = size; s.mode_12X12.subGridSize = code; s.mode_12X12.blockSize = 60; });
        Assert.Equal(expected, g.gamePlay.allGrids.Count);
        var n = g.BoardSize;
        Assert.Equal(0, g.Cell(0, 0).GridId);
        // Ids run from 0 at the top left to count - 1 at the bottom right.
        Assert.Equal(expected - 1, g.Cell(n - 1, n - 1).GridId);
        Assert.All(g.gamePlay.allGrids, grid => Assert.Equal(n * n / expected, grid.Count));
        // Checkerboard: the top-left sub-grid takes the first tag, its right neighbour the second.
        var q = GamePlaySettings.SubGridSide(code);
        Assert.Equal(ThemeSprites.TileTag1, g.Cell(0, 0).defaultSpriteTag);
        Assert.Equal(ThemeSprites.TileTag2, g.Cell(0, q).defaultSpriteTag);
        Assert.Equal(ThemeSprites.TileTag1, g.Cell(q, q).defaultSpriteTag);
        // The object name joins row and column without a separator: 1 and 10 give 110.
        if (n == 12) Assert.Equal("block-110", g.Cell(1, 10).gameObject.name);
    }

    /// <summary>
    /// Just the word True marks a cell as empty; "maybe" counts as occupied. An empty cell ignores
    /// the saved tag and takes its own default, so Grid_1 becomes Grid_2 here, while an occupied
    /// cell keeps the saved tag, even an empty one.
    /// </summary>
    [Theory]
    [InlineData("True-Grid_1", true, "Grid_2")]
    [InlineData("False-Block_Red", false, "Block_Red")]
    [InlineData("False-", false, "")]
    [InlineData("maybe-Block_Red", false, "Block_Red")]
    public void Saved_cell_tokens(string token, bool empty, string tag)
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        var cell = g.Cell(0, 3); // second sub-grid: tag Grid_2 when empty
        g.gamePlay.boardGenerator!.SetBlockStatus(cell, token);
        Assert.Equal(empty, cell.isAvailable);
        Assert.Equal(tag, cell.assignedSpriteTag);
    }

    [Fact]
    public void Saved_rows_beyond_the_board_are_ignored()
    {
        using var g = TestGame.Open();
        var rows = Enumerable.Range(0, 9).Select(_ => string.Join(",", Enumerable.Repeat("False-Block_Red", 9))).ToArray();
        // Progress has to be in place before StartMode, which builds the board from it.
        g.ui.progressData = new ProgressData { gridData = rows };
        StartupScene.StartMode(g.refs, GameMode.Mode_8X8);
        g.Step(0.1);
        Assert.Equal(8, g.BoardSize);
        Assert.All(g.gamePlay.allRows.SelectMany(r => r), c => Assert.False(c.isAvailable));
    }

    [Fact]
    public void Clearing_a_cell_empties_it_at_once_and_hides_the_overlay_after_the_animation()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        var cell = g.Cell(2, 2);
        cell.PlaceBlock("Block_Red");
        cell.Clear();
        Assert.True(cell.isAvailable);
        Assert.False(cell.isFilled);
        Assert.Equal(cell.defaultSpriteTag, cell.assignedSpriteTag);
        // Clear drops the background to 0.2 straight away; the animation then brings it back to 1.
        Assert.Equal(0.2f, cell.backgroundImage!.color.a, 3);
        g.Step(0.7);
        Assert.False(cell.blockImage!.gameObject.activeSelf);
        Assert.Equal(1f, cell.backgroundImage.color.a, 3);
        // The overlay is hidden at normal scale, ready for the next block placed here.
        Assert.Equal(1f, cell.blockImage.transform.localScale.X);
    }

    [Fact]
    public void A_block_placed_while_a_clear_still_animates_stays_visible()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        var cell = g.Cell(1, 1);
        cell.PlaceBlock("Block_Red");
        cell.Clear();
        g.Step(0.1);
        cell.PlaceBlock("Block_Blue");
        // This brings the time since Clear to 0.7 seconds, by when the test above finds the
        // overlay hidden. A leftover clear animation would therefore have hidden the new block.
        g.Step(0.6);
        Assert.True(cell.blockImage!.gameObject.activeSelf);
        Assert.Equal(1f, cell.blockImage.color.a, 3);
        Assert.Equal(1f, cell.blockImage.transform.localScale.X, 3);
        Assert.NotNull(cell.blockImage.sprite);
    }

    [Fact]
    public void Clearing_a_bomb_cell_removes_the_bomb()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        var cell = g.Cell(3, 3);
        cell.PlaceBomb(4);
        g.Step(0.3);
        Assert.True(cell.isBomb);
        Assert.Equal(4, cell.GetRemainingCounter());
        cell.Clear();
        g.Step(0.4);
        Assert.False(cell.isBomb);
        // The bomb is a child of the block image, so no children means its object is gone too.
        Assert.Equal(0, cell.blockImage!.transform.childCount);
        // The counter returns to the mode's starting value, not to the 4 it was placed with.
        Assert.Equal(g.ui.blastModeCounter, cell.GetRemainingCounter());
    }
}

/*
 * Checks the board's geometry, cell contents, saved-cell tokens, rescue lines and bomb-cell draw.
 * Cells are addressed by a row-major index, and rows, columns and sub-grids are lists of such
 * indexes, which the tests recompute by plain arithmetic and compare. Filling, emptying and bomb
 * placement all act on the same cell state, so several tests change a cell and then read it back
 * through tag, token and counter. Random choices come from seeded generators, so a failure can be
 * repeated.
 */
using Tessel.Rules;

namespace Tessel.Tests.Rules;

public class BoardModelTests
{
    /// <summary>
    /// Twelve pairs, including sub-grid sizes that do not divide the board. Size 8 with 3 leaves
    /// two rows and columns outside any sub-grid, and size 6 with 9 has no sub-grid at all.
    /// </summary>
    public static TheoryData<int, int> EverySize()
    {
        var data = new TheoryData<int, int>();
        foreach (var n in new[] { 6, 8, 9, 12 })
            foreach (var q in new[] { 3, 4, 9 }) data.Add(n, q);
        return data;
    }

    [Theory]
    [MemberData(nameof(EverySize))]
    public void Rows_columns_and_sub_grids_are_the_cells_they_should_be(int n, int q)
    {
        var board = new BoardModel(n, q);
        // Integer division keeps whole sub-grids only: 8 / 3 gives 2 per side, so 4 in total.
        var p = n / q;
        Assert.Equal(n, board.rows.Length);
        Assert.Equal(n, board.columns.Length);
        Assert.Equal(p * p, board.grids.Length);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(Enumerable.Range(0, n).Select(c => i * n + c), board.rowCells[i]);
            Assert.Equal(Enumerable.Range(0, n).Select(r => r * n + i), board.columnCells[i]);
        }
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
            {
                // With n = 8 and q = 3, cell (4, 5) lies in sub-grid 5/3 + 4/3 * 2 = 3, while (7,
                // 1) gives 7/3 = 2, which is not below 2, so it belongs to none and reports -1.
                var inWholeGrid = r / q < p && c / q < p;
                var expected = inWholeGrid ? c / q + r / q * p : -1;
                Assert.Equal(expected, board.GridOf(board.Cell(r, c)));
                if (inWholeGrid) Assert.Contains(board.Cell(r, c), board.gridCells[expected]);
            }
        foreach (var cells in board.gridCells)
        {
            Assert.Equal(q * q, cells.Length);
            Assert.Equal(cells.OrderBy(x => x), cells); // row-major: the order a sub-grid clears in
        }
    }

    [Theory]
    [MemberData(nameof(EverySize))]
    public void Filling_exactly_one_line_completes_that_line_and_no_other(int n, int q)
    {
        var board = new BoardModel(n, q);
        foreach (var kind in new[] { LineKind.Row, LineKind.Column, LineKind.Grid })
        {
            var lines = kind switch { LineKind.Row => board.rows, LineKind.Column => board.columns, _ => board.grids };
            var cells = kind switch { LineKind.Row => board.rowCells, LineKind.Column => board.columnCells, _ => board.gridCells };
            for (var k = 0; k < lines.Length; k++)
            {
                // The board is reused for each line, so it must be emptied first or earlier lines
                // would still count as complete.
                board.Clear();
                foreach (var cell in cells[k]) board.Fill(cell, "t");
                // Only lines of the same kind are compared here; the other kinds are not looked
                // at.
                for (var j = 0; j < lines.Length; j++) Assert.Equal(j == k, board.IsComplete(lines[j]));
                // One cell short is not complete.
                board.Empty(cells[k][cells[k].Length / 2]);
                Assert.False(board.IsComplete(lines[k]));
            }
        }
    }

    [Fact]
    public void Cells_keep_their_tags_and_the_checkerboard_tiles_when_emptied()
    {
        var board = new BoardModel(9, 3, "Grid_1", "Grid_2");
        // The tile name alternates by sub-grid, not by cell: (0, 0) and (3, 3) are diagonal
        // neighbours and share a tile, while (0, 3) lies one sub-grid to the right and has the
        // other.
        Assert.Equal("Grid_1", board.Tag(board.Cell(0, 0)));
        Assert.Equal("Grid_2", board.Tag(board.Cell(0, 3)));
        Assert.Equal("Grid_1", board.Tag(board.Cell(3, 3)));
        var cell = board.Cell(4, 4);
        board.Fill(cell, "Block_Red");
        // A token is the empty flag, a dash and the tag, so False means filled. Emptying brings
        // back the tile of the cell's own sub-grid.
        Assert.Equal("False-Block_Red", board.RowText(4).Split(',')[4]);
        board.Empty(cell);
        Assert.Equal("True-Grid_1", board.RowText(4).Split(',')[4]);
    }

    [Fact]
    public void A_bomb_counts_as_filled_keeps_its_cell_s_tag_and_goes_with_the_cell()
    {
        var board = new BoardModel(9, 3, "Grid_1", "Grid_2");
        var cell = board.Cell(2, 5);
        board.PlaceBomb(cell, 9);
        Assert.True(board.IsFilled(cell));
        Assert.Equal(1, board.bombCount);
        // Unlike Fill, PlaceBomb takes no tag, so the token reads filled but still names the board
        // tile.
        Assert.Equal("False-Grid_2", board.RowText(2).Split(',')[5]);
        board.Empty(cell);
        Assert.False(board.IsBomb(cell));
        Assert.Equal(0, board.bombCount);
    }

    /// <summary>
    /// Only the word true, in any case, means empty; other text such as maybe restores a filled
    /// cell. An empty cell ignores the token's tag and takes its own tile, which is why Grid_2
    /// comes back as Grid_1 for cell 0. A filled cell keeps the saved tag, even an empty one.
    /// </summary>
    [Theory]
    [InlineData("True-Grid_1", false, "Grid_1")]
    [InlineData("False-Block_Red", true, "Block_Red")]
    [InlineData("False-", true, "")]
    [InlineData("maybe-Block_Red", true, "Block_Red")]
    [InlineData("TRUE-Grid_2", false, "Grid_1")]
    public void Saved_cell_tokens_restore_as_the_saved_game_reads_them(string token, bool filled, string tag)
    {
        var board = new BoardModel(6, 3, "Grid_1", "Grid_2");
        board.ApplyToken(0, token);
        Assert.Equal(filled, board.IsFilled(0));
        Assert.Equal(tag, board.Tag(0));
    }

    [Theory]
    [InlineData(6, new[] { 1, 2, 3 })]
    [InlineData(8, new[] { 2, 3, 4 })]
    [InlineData(9, new[] { 3, 4, 5 })]
    [InlineData(12, new[] { 4, 5, 6 })]
    public void Rescue_middle_lines(int n, int[] expected)
    {
        Span<int> ids = stackalloc int[3];
        var count = BoardModel.MiddleLines(n, 3, ids);
        Assert.Equal(expected, ids[..count].ToArray());

        var board = RulesBoard.Full(n, 3);
        // Puts a bomb in a middle row but outside the middle columns, to show that clearing the
        // row removes it.
        board.PlaceBomb(board.Cell(expected[1], 0), 5);
        var lines = DropRules.ClearMiddleLines(board, ids, out _);
        // Three rows and three columns; sub-grids emptied along the way are not counted.
        Assert.Equal(6, lines);
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
                Assert.Equal(!(expected.Contains(r) || expected.Contains(c)), board.IsFilled(r, c));
        Assert.Equal(0, board.bombCount);
    }

    [Fact]
    public void The_bomb_cell_is_drawn_only_from_rows_with_two_empty_cells()
    {
        // Rows 0 and 3 have one empty cell each and must never be drawn; only row 2 has two.
        var board = RulesBoard.Make(6, 3,
            "#####.",
            "######",
            "##.#.#",
            "#####.",
            "######",
            "######");
        for (ulong seed = 0; seed < 40; seed++)
        {
            var cell = board.RandomEmptyCell(new SplitMixRandom(seed));
            Assert.Contains(cell, new[] { board.Cell(2, 2), board.Cell(2, 4) });
        }
        // Leaves row 2 with a single gap, so no row qualifies and the draw answers -1 although the
        // board still has empty cells.
        board.Fill(board.Cell(2, 2), "t");
        Assert.Equal(-1, board.RandomEmptyCell(new SplitMixRandom(1)));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new SplitMixRandom(42);
        var b = new SplitMixRandom(42);
        var draws = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(draws, Enumerable.Range(0, 100).Select(_ => b.Range(0, 1000)));
        Assert.All(draws, d => Assert.InRange(d, 0, 999));
        // About 95 distinct values are expected from 100 even draws out of 1000, so 80 leaves room
        // while still catching a generator that repeats itself.
        Assert.True(draws.Distinct().Count() > 80);
    }
}

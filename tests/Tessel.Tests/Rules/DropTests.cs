/*
 * Checks what one placement does: fit, cleared lines, score, time bonus, and the ticking,
 * defusing, blasting and arrival of bombs. The Drop helper resolves a piece on a drawn board and
 * returns the outcome, which tests compare with the board afterwards. A BombCadence counts
 * placements across drops, so tests about when bombs arrive share one cadence, while the others
 * let the helper make a new one. The scoring and time tests call RulesConfig directly, and one
 * test plays whole games to see the count carried over.
 */
using Tessel.Rules;

namespace Tessel.Tests.Rules;

public class DropTests
{
    private static readonly RulesConfig Plain = new() { boardSize = 9, subGridSize = 3 };

    /// <summary>
    /// Without a cadence argument each call starts counting at zero, so with a bomb every five
    /// moves its single drop brings none, and a test sees only the bombs it drew itself.
    /// </summary>
    private static DropOutcome Drop(BoardModel board, string piece, int row, int column, RulesConfig? config = null, BombCadence? cadence = null, int turn = 0)
    {
        var outcome = new DropOutcome(board.cellCount);
        DropRules.Resolve(board, RulesBoard.Shape(piece), turn, row, column, "Block_Red", config ?? Plain, cadence ?? new BombCadence(new SplitMixRandom(1)), outcome);
        return outcome;
    }

    /// <summary>
    /// Line points are 100 per line plus 50 for each step between lines, 100n + 50n(n - 1): three
    /// lines give 300 + 300 = 600. The piece adds 20 per block whether or not a line clears, hence
    /// 4 * 20 = 80 in the second check.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 100)]
    [InlineData(2, 300)]
    [InlineData(3, 600)]
    [InlineData(4, 1000)]
    [InlineData(5, 1500)]
    [InlineData(6, 2100)]
    public void Line_points_grow_with_every_further_line_of_one_placement(int lines, int points)
    {
        Assert.Equal(points, RulesConfig.Gained(lines, 0, 20, 100, 50));
        Assert.Equal(points + 80, RulesConfig.Gained(lines, 4, 20, 100, 50));
    }

    [Fact]
    public void A_drop_that_completes_a_row_and_a_column_clears_both_and_scores_two_lines()
    {
        // Row 4 and column 4 are full except the cell (4, 4).
        var picture = Enumerable.Range(0, 9).Select(r => r == 4 ? "####.####" : "....#....").ToArray();
        var board = RulesBoard.Make(9, 3, picture);
        var o = Drop(board, "Single", 4, 4);
        Assert.True(o.fits);
        Assert.Equal(new[] { 4 }, o.Rows.ToArray());
        Assert.Equal(new[] { 4 }, o.Columns.ToArray());
        Assert.Equal(0, o.gridCount);
        // Nine cells in the row and nine in the column share one, so 9 + 9 - 1 = 17.
        Assert.Equal(17, o.clearedCount); // the crossing cell once
        Assert.Equal(300 + 20, o.scoreGained);
        Assert.Equal(0, board.FilledCount);
    }

    [Fact]
    public void The_piece_s_own_cells_complete_lines_without_any_preview()
    {
        // The top left sub-grid lacks only (2, 2), and no row or column is near full, so the one
        // line scored is the sub-grid.
        var board = RulesBoard.Make(9, 3, "###......", "###......", "##.......");
        var o = Drop(board, "Single", 2, 2);
        Assert.Equal(new[] { 0 }, o.Grids.ToArray());
        Assert.Equal(100 + 20, o.scoreGained);
        Assert.Equal(0, board.FilledCount);
    }

    [Fact]
    public void A_drop_that_does_not_fit_changes_nothing()
    {
        var board = RulesBoard.Make(9, 3, "....#....");
        var before = RulesBoard.Picture(board);
        // Starts at 4 so that a refused drop which still counted would show up as 5.
        var cadence = new BombCadence(new SplitMixRandom(1), 4);
        var o = Drop(board, "Bar5", 0, 0, cadence: cadence);
        Assert.False(o.fits);
        Assert.Equal(before, RulesBoard.Picture(board));
        Assert.Equal(4, cadence.placements);
    }

    [Theory]
    [InlineData(false, 2, 0)]
    [InlineData(true, 2, 20)]
    [InlineData(true, 0, 0)]
    public void A_timed_mode_gets_seconds_per_cleared_line(bool timed, int lines, int seconds)
    {
        var config = new RulesConfig { boardSize = 9, subGridSize = 3, timed = timed, addSecondsOnLineBreak = 10 };
        // Two lines at 10 seconds each give 20; an untimed mode gives nothing even when lines
        // clear.
        Assert.Equal(seconds, config.TimeBonus(lines));
    }

    private static RulesConfig Bombs(int every = 5) => new() { boardSize = 9, subGridSize = 3, bombs = true, addBombAfterMoves = every, blastModeCounter = 9 };

    [Fact]
    public void A_bomb_ticks_once_per_drop_and_goes_off_at_zero_when_its_lines_stay()
    {
        var board = RulesBoard.Make(9, 3, "2........");
        // The far corner keeps row 0 incomplete, so the bomb's counter goes from 2 to 1 here and
        // reaches 0 on the second drop.
        var o = Drop(board, "Single", 8, 8, Bombs());
        Assert.Equal(1, board.BombCounter(0));
        Assert.False(o.blasted);
        o = Drop(board, "Single", 8, 7, Bombs());
        Assert.Equal(new[] { 0 }, o.BlastedBombs.ToArray());
    }

    [Fact]
    public void A_bomb_reaching_zero_on_the_drop_that_clears_its_line_is_defused()
    {
        // The counter would reach 0 on this drop, but the drop also fills the last gap in row 0.
        // Clearing the bomb's own line wins over the blast.
        var board = RulesBoard.Make(9, 3, "1#######.");
        var o = Drop(board, "Single", 0, 8, Bombs());
        Assert.Equal(new[] { 0 }, o.DefusedBombs.ToArray());
        Assert.False(o.blasted);
        Assert.Equal(0, board.bombCount);
    }

    [Fact]
    public void A_bomb_at_zero_goes_off_when_only_a_crossing_line_clears()
    {
        // Column 1 completes; the bomb at (0, 0) is in row 0, which does not.
        var picture = Enumerable.Range(0, 9).Select(r => r == 0 ? "1#......." : r == 8 ? "........." : ".#.......").ToArray();
        var board = RulesBoard.Make(9, 3, picture);
        var o = Drop(board, "Single", 8, 1, Bombs());
        Assert.Equal(new[] { 1 }, o.Columns.ToArray());
        Assert.Equal(new[] { 0 }, o.BlastedBombs.ToArray());
    }

    [Fact]
    public void Two_bombs_at_zero_on_one_drop_are_both_reported()
    {
        var board = RulesBoard.Make(9, 3, "1.......1");
        // Blasts are collected rather than stopping at the first, so both corner bombs, each with
        // one move left, are counted.
        var o = Drop(board, "Single", 5, 5, Bombs());
        Assert.Equal(2, o.blastedCount);
    }

    [Fact]
    public void A_new_bomb_does_not_count_down_on_the_placement_that_brings_it()
    {
        var board = new BoardModel(9, 3);
        // Four placements are already counted, so this drop is the fifth and brings a bomb. Bombs
        // on the board tick before the new one can, so it still shows 9 and first drops to 8 on
        // the next placement.
        var cadence = new BombCadence(new SplitMixRandom(3), 4);
        var o = Drop(board, "Single", 8, 8, Bombs(), cadence);
        Assert.Equal(5, o.placements);
        Assert.True(o.newBombCell >= 0);
        Assert.Equal(9, board.BombCounter(o.newBombCell));
        Assert.Equal(0, o.tickedCount);
        Drop(board, "Single", 8, 0, Bombs(), cadence);
        Assert.Equal(8, board.BombCounter(o.newBombCell));
    }

    /// <summary>
    /// A bomb comes when the carried count plus this game's drops is a multiple of the interval.
    /// With 7 carried and an interval of 5, drop 3 makes 10, drop 8 makes 15 and drop 13 makes 20.
    /// </summary>
    [Theory]
    [InlineData(5, 0, new[] { 5, 10, 15 })]
    [InlineData(5, 7, new[] { 3, 8, 13 })]   // a fresh game after seven pieces of the previous one
    [InlineData(3, 0, new[] { 3, 6, 9, 12, 15 })]
    public void Bombs_come_on_the_cadence_of_the_run_s_placement_count(int every, int carried, int[] bombDrops)
    {
        var config = Bombs(every);
        var cadence = new BombCadence(new SplitMixRandom(5), carried);
        var board = new BoardModel(9, 3);
        var got = new List<int>();
        for (var i = 1; i <= 15; i++)
        {
            // Keeps cell (0, 0) free for the same piece each time. The placement count lives in
            // the cadence, not on the board, so clearing does not restart it.
            board.Clear();
            var o = Drop(board, "Single", 0, 0, config, cadence);
            if (o.newBombCell >= 0) got.Add(i);
        }
        Assert.Equal(bombDrops, got);
    }

    [Fact]
    public void The_cadence_carries_over_across_two_games_of_one_run()
    {
        var settings = RulesBoard.Settings.Value;
        var first = RulesSetup.NewGame(settings, GameMode.Mode_9X9, GameSeeds.From(1));
        first.Start();
        var bombDrops = new List<int>();
        for (var i = 1; i <= 7; i++)
        {
            Assert.True(RulesBot.PlayOne(first));
            if (first.lastDrop.newBombCell >= 0) bombDrops.Add(i);
        }
        Assert.Equal(new[] { 5 }, bombDrops);

        // Hands over the first game's 7 placements, so bombs are due on this game's third and
        // eighth drops rather than its fifth.
        var second = RulesSetup.NewGame(settings, GameMode.Mode_9X9, GameSeeds.From(2), first.placements);
        second.Start();
        bombDrops.Clear();
        for (var i = 1; i <= 8; i++)
        {
            Assert.True(RulesBot.PlayOne(second));
            if (second.lastDrop.newBombCell >= 0) bombDrops.Add(i);
        }
        Assert.Equal(new[] { 3, 8 }, bombDrops);
    }

    [Fact]
    public void A_new_bomb_may_land_on_a_cell_the_piece_then_covers_and_the_cell_holds_both()
    {
        // Row 0 has the only two empty cells that can take a bomb; the piece covers one of them.
        for (ulong seed = 0; seed < 64; seed++)
        {
            var board = RulesBoard.Make(9, 3, "######..#", "########.", "########.", "########.", "########.", "########.", "########.", "######.##");
            // With an interval of 1 the very first drop brings a bomb. Its cell depends on the
            // seed, so seeds that put it elsewhere are skipped.
            var o = Drop(board, "Single", 0, 6, Bombs(1), new BombCadence(new SplitMixRandom(seed)));
            if (o.newBombCell != board.Cell(0, 6)) continue;
            // The bomb is placed before the piece's blocks, and filling the cell afterwards
            // changes its tag but leaves the bomb in place.
            Assert.True(board.IsBomb(o.newBombCell));
            Assert.Equal("Block_Red", board.Tag(o.newBombCell));
            Assert.Equal(0, o.linesCleared);
            return;
        }
        // Without this the test would pass without having checked anything when no seed matches.
        Assert.Fail("no seed put the bomb under the piece");
    }

    [Fact]
    public void Resolving_a_drop_allocates_nothing()
    {
        var board = new BoardModel(12, 4);
        var outcome = new DropOutcome(board.cellCount);
        var config = new RulesConfig { boardSize = 12, subGridSize = 4, bombs = true, addBombAfterMoves = 2 };
        var cadence = new BombCadence(new SplitMixRandom(1));
        var shape = RulesBoard.Shape("Bar4");
        // Row 3 lacks exactly the four cells the bar covers, so each run goes through the line
        // clearing path too, and a bomb is due on every second run.
        void Once()
        {
            board.Clear();
            for (var c = 4; c < 12; c++) board.Fill(board.Cell(3, c), "t");
            DropRules.Resolve(board, shape, 0, 3, 0, "x", config, cadence, outcome);
        }
        // A first run outside the measurement takes the one-time costs, such as JIT compilation
        // and static initialisation.
        Once();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Once();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // The outcome object was reused for all runs; a count of 1 shows that Resolve resets it
        // instead of adding to it.
        Assert.Equal(1, outcome.rowCount);
    }
}

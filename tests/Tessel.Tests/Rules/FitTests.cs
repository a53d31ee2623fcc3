/*
 * Checks where pieces fit: at a given anchor, anywhere on the board, and in any turn. A shape is a
 * list of row and column offsets from an anchor cell, and a turn from 0 to 3 rotates those offsets
 * clockwise. The central test compares FitTest's answers with a plain cell by cell reading on
 * random boards; the others pin down hand-worked cases for edges, distinct turns, angles and
 * offsets.
 */
using Tessel.Rules;

namespace Tessel.Tests.Rules;

public class FitTests
{
    [Fact]
    public void A_horizontal_bar_fits_a_column_gap_only_when_it_may_turn()
    {
        // Column 2 holds five empty cells in a row; no row holds more than one.
        var picture = Enumerable.Range(0, 9).Select(r => r < 5 ? "##.######" : "#########").ToArray();
        var board = RulesBoard.Make(9, 3, picture);
        var bar = RulesBoard.Shape("Bar5");
        // With anyTurn off only the given turn is tried, so the flat bar fails, while turn 1,
        // which stands upright, succeeds on the same gap.
        Assert.False(FitTest.Fits(board, bar, 0, anyTurn: false));
        Assert.True(FitTest.Fits(board, bar, 0, anyTurn: true));
        Assert.True(FitTest.Fits(board, bar, 1, anyTurn: false));
        // FindFit reports an anchor, which is fed back to FitsAt so that the two must agree.
        Assert.True(FitTest.FindFit(board, bar, 1, out var r, out var c));
        Assert.True(FitTest.FitsAt(board, bar, 1, r, c));
    }

    [Fact]
    public void Nothing_fits_a_full_board_and_everything_fits_an_empty_one()
    {
        foreach (var name in new[] { "Single", "Bar5", "Square3", "Corner5", "Plus", "LongL" })
        {
            var shape = RulesBoard.Shape(name);
            Assert.False(FitTest.Fits(RulesBoard.Full(12, 4), shape, 0, true));
            Assert.True(FitTest.Fits(new BoardModel(12, 4), shape, 0, false));
        }
    }

    /// <summary>
    /// The five-cell bar runs right at turn 0, down at 1, left at 2 and up at 3. At turn 1 from row
    /// 4 it ends on row 8, the last one; from row 5 it would need row 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 0, 5, false)]   // off the right edge
    [InlineData(1, 5, 0, false)]   // off the bottom edge
    [InlineData(1, 4, 8, true)]
    [InlineData(2, 0, 4, true)]    // turned twice the bar runs left of its anchor
    [InlineData(2, 0, 3, false)]
    [InlineData(3, 4, 0, true)]    // three turns: upwards from the anchor
    [InlineData(3, 3, 0, false)]
    public void The_anchor_and_the_turn_decide_where_the_blocks_land(int turn, int row, int column, bool fits)
    {
        var board = new BoardModel(9, 3);
        Assert.Equal(fits, FitTest.FitsAt(board, RulesBoard.Shape("Bar5"), turn, row, column));
    }

    /// <summary>The mask test against reading every cell, on random boards of every size with every shipped piece and turn.</summary>
    [Theory]
    [InlineData(6, 3)]
    [InlineData(8, 4)]
    [InlineData(9, 3)]
    [InlineData(12, 4)]
    [InlineData(12, 3)]
    public void The_mask_test_agrees_with_reading_every_cell(int n, int q)
    {
        var settings = RulesBoard.Settings.Value;
        var shapes = settings.standardBlockShapesInfo.Concat(settings.advancedBlockShapesInfo).Select(i => i.blockShape.shape).ToArray();
        // The seed differs for each board size, so the sizes get different yet repeatable boards.
        var rng = new SplitMixRandom((ulong)(n * 31 + q));
        for (var trial = 0; trial < 60; trial++)
        {
            var board = new BoardModel(n, q);
            // Fill chance in percent, running from 40 to 94 over the first 55 trials and then
            // starting again at 40, so both roomy and nearly full boards occur.
            var density = 40 + trial % 55;
            for (var i = 0; i < board.cellCount; i++) if (rng.Range(0, 100) < density) board.Fill(i, "t");
            foreach (var shape in shapes)
                for (var turn = 0; turn < 4; turn++)
                {
                    var any = false;
                    var anchors = new List<(int, int)>();
                    for (var r = 0; r < n; r++)
                        for (var c = 0; c < n; c++)
                        {
                            // The plain answer: each block must be inside the board and empty. The
                            // bounds check comes first, so cells outside are never read.
                            var naive = true;
                            foreach (var (dr, dc) in shape.Offsets(turn))
                                naive &= board.InBoard(r + dr, c + dc) && !board.IsFilled(r + dr, c + dc);
                            Assert.Equal(naive, FitTest.FitsAt(board, shape, turn, r, c));
                            any |= naive;
                            if (naive) anchors.Add((r, c));
                        }
                    Assert.Equal(any, FitTest.FitsAnywhere(board, shape, turn));
                    Assert.Equal(anchors.Count, FitTest.CountFits(board, shape, turn));
                    // Asks for each fit by its number, from 0 up to the count. Both lists are
                    // sorted before comparing, so NthFit may use any order but must give each
                    // anchor once.
                    var nth = Enumerable.Range(0, anchors.Count).Select(k => { FitTest.NthFit(board, shape, turn, k, out var r, out var c); return (r, c); });
                    Assert.Equal(anchors.OrderBy(a => a).ToList(), nth.OrderBy(a => a).ToList());
                }
        }
    }

    /// <summary>
    /// Turns count as the same when they cover the same cells apart from a shift. A bar turned
    /// twice is the same bar moved along, so only 0 and 1 remain, while an L differs in all four.
    /// </summary>
    [Theory]
    [InlineData("Single", new[] { 0 })]
    [InlineData("Square2", new[] { 0 })]
    [InlineData("Bar5", new[] { 0, 1 })]
    [InlineData("S4", new[] { 0, 1 })]
    [InlineData("L4", new[] { 0, 1, 2, 3 })]
    [InlineData("Plus", new[] { 0 })]
    public void Turns_with_the_same_footprint_are_tried_once(string piece, int[] turns) =>
        Assert.Equal(turns, RulesBoard.Shape(piece).DistinctTurns.ToArray());

    /// <summary>
    /// Angles grow counter-clockwise while turns count clockwise, so 90 degrees becomes 3 turns and
    /// -90 becomes 1. Full circles wrap to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(90f, 3)]
    [InlineData(180f, 2)]
    [InlineData(270f, 1)]
    [InlineData(-90f, 1)]
    [InlineData(360f, 0)]
    public void A_piece_s_angle_stands_for_clockwise_quarter_turns(float angle, int turns) => Assert.Equal(turns, PieceShape.TurnsOf(angle));

    [Fact]
    public void A_quarter_turn_clockwise_moves_an_offset_from_dr_dc_to_dc_minus_dr()
    {
        // Offsets are taken from the first filled cell, which stays at (0, 0) through each turn.
        // For the foot of the L, (2, 1) becomes (1, -2) after one turn and (-2, -1) after two.
        var l = PieceShape.FromGrid("#.", "#.", "##");
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (2, 1) }, l.Offsets(0).ToArray());
        Assert.Equal(new[] { (0, 0), (0, -1), (0, -2), (1, -2) }, l.Offsets(1).ToArray());
        Assert.Equal(new[] { (0, 0), (-1, 0), (-2, 0), (-2, -1) }, l.Offsets(2).ToArray());
    }
}

/*
 * Plays short scenes in a running game and checks the feedback around time, score, streaks and
 * tools. A test starts its own scene with SessionScene.Start or TestGame.Start, which is disposed
 * at the end, and moves animations on with g.Step in seconds or g.Frame. Sounds are observed by
 * putting counters into AudioHooks.Current, which has to happen before the action that should
 * trigger them. Some tests call the display methods directly with chosen numbers, others go
 * through keys, drags and buttons to prove that play reaches the same code.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Game;
using Tessel.Tests.Session;

namespace Tessel.Tests.Look;

/// <summary>The moments a player should feel: time won, a gift coming, a best passed, praise and streaks. Shown and heard only.</summary>
public sealed class BigMomentsTests
{
    [Fact]
    public void Seconds_won_rise_from_the_clock_and_fade()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, s => s.mode_8X8.addTimeLimits = true);
        var bar = g.ui.timeModeProgresssBar!;
        g.Step(3);
        bar.AddTime(20);
        Assert.Equal("+20s", bar.txtBonus!.text);
        Assert.Equal(1f, bar.txtBonus.alpha);
        // The wait has to outlast the whole fade, since alpha is compared with zero to three
        // decimals and a shorter step would catch the label half faded.
        g.Step(1.2);
        Assert.Equal(0f, bar.txtBonus.alpha, 3);
        bar.AddTime(0); // nothing won, nothing shown
        Assert.Equal(0f, bar.txtBonus.alpha, 3);
    }

    /// <summary>
    /// The goal is strictly above the amount reached: at exactly 6,000 the bar already counts
    /// towards 15,000, and 14,999 is the last whole value before that goal is met.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 / 6,000")]
    [InlineData(2400f, "2,400 / 6,000")]
    [InlineData(6000f, "6,000 / 15,000")]
    [InlineData(14999f, "14,999 / 15,000")]
    public void The_gift_bar_says_how_far_the_next_gift_is(float inCycle, string expected) =>
        Assert.Equal(expected, ScoreModeProgresssBar.ProgressText(inCycle));

    [Fact]
    public void Passing_the_best_gets_one_moment_and_the_label_keeps_the_earlier_best()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        // The best is stored once the scene is up, so the restart is needed for the round to begin
        // with 100 as the score to beat.
        ProfileManager.Instance.SetBestScore(100, GameMode.Mode_6X6);
        g.ui.RestartGame();
        g.Step(1);
        var score = g.ui.scoreManager!;
        var praised = 0;
        AudioHooks.Current.Praise = () => praised++;
        // The first two arguments are the totals before and after the gain. Against a best of 100,
        // 0 to 60 stays below, 60 to 120 crosses it, and 120 to 300 starts above it, so only the
        // middle call may count.
        score.ShowGain(0, 60, 0, Vector3.Zero);
        Assert.Equal(0, score.bestPassedMoments);
        score.ShowGain(60, 120, 0, Vector3.Zero);
        Assert.Equal(1, score.bestPassedMoments);
        Assert.Equal(1, praised);
        // No time has passed since the gain, so the label may still be at its normal size; a
        // running tween is accepted as well as a scale already above 1.
        Assert.True(score.txtBestScore!.transform.localScale.X > 1f || Tween.IsTweening(score.txtBestScore.transform));
        score.ShowGain(120, 300, 0, Vector3.Zero);
        Assert.Equal(1, score.bestPassedMoments);
        g.Step(2);
        Assert.Equal("100", score.txtBestScore.text);
    }

    [Fact]
    public void A_drop_without_lines_shows_its_points_at_the_piece_not_at_the_pointer()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        // Picking up with the 1 key and dropping with Return involves no pointer, so a label
        // placed by pointer position would not land near the piece.
        g.PutPiece(0, "Bar2");
        g.host.PressKey(KeyCode.Alpha1);
        g.host.PressKey(KeyCode.Return);
        g.Step(0.2);
        var label = g.ui.scoreManager!.scoreAnimator!.txtAnimatingScore!;
        var cells = GamePlay.Instance.allRows.SelectMany(r => r).Where(c => c.isFilled).ToList();
        Assert.NotEmpty(cells);
        // The mean position of the filled cells stands for the piece only because nothing else has
        // been put on the board.
        var centre = cells.Aggregate(Vector3.Zero, (s, c) => s + c.transform.position) / cells.Count;
        Assert.InRange(label.transform.position.X, centre.X - 1, centre.X + 1);
        Assert.True(label.transform.position.Y >= centre.Y);
    }

    [Fact]
    public void Two_lines_at_once_are_praised_and_clearing_drops_in_a_row_make_a_rising_streak_without_changing_the_score()
    {
        using var g = TestGame.Start(GameMode.Mode_8X8);
        var c = g.ui.celebration!;
        var praised = 0;
        var steps = new List<int>();
        AudioHooks.Current.Praise = () => praised++;
        AudioHooks.Current.Streak = steps.Add;
        // The first argument is the number of lines cleared. One line starts the streak at 1
        // without praise; two lines bring praise and streak 2, where the hook first fires with 1;
        // the third clearing drop makes streak 3 and the hook gets 2, one less than the streak.
        c.OnDrop(1, Vector3.Zero);
        Assert.Equal((0, 1), (praised, c.streak));
        c.OnDrop(2, Vector3.Zero);
        Assert.Equal(1, praised);
        Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtPraise2"), c.txtPraise!.text);
        Assert.Equal(new[] { 1 }, steps);
        c.OnDrop(1, Vector3.Zero);
        Assert.Equal(new[] { 1, 2 }, steps);
        Assert.Contains("3", c.txtStreak!.text);
        c.OnDrop(0, Vector3.Zero); // nothing cleared: the streak is over
        c.OnDrop(1, Vector3.Zero);
        // The drop without lines reset the streak, so the next clearing drop is a first one again
        // and adds no step.
        Assert.Equal(new[] { 1, 2 }, steps);

        // Through play: two drops that each clear a row.
        var before = g.ui.scoreManager!.Score;
        // Row 7 lacks just columns 0 and 1, which the two-block bar fills. The streak stands at 1
        // from the last direct call, so this drop raises it to 2 and adds the third step.
        g.FillRowExcept(7, 0, 1);
        g.PutPiece(0, "Bar2");
        // The first block's column offset is added to the target column, so the drag follows the
        // template's own origin instead of assuming it is zero.
        var anchor = g.Piece(0)!.template!.shape.Offsets(0)[0];
        g.Drag(0, 7, 0 + anchor.dc);
        g.Step(1.5);
        Assert.Equal(2, c.streak);
        Assert.Equal(3, steps.Count);
        // The expected gain is worked out from one line and two blocks alone, so a bonus for the
        // running streak would break the equality.
        Assert.Equal(before + ScoreManager.GetGainedScore(1, 2, g.ui.blockScore, g.ui.singleLineBreakScore, g.ui.multiLineScoreMultiplier), g.ui.scoreManager.Score);
    }

    [Fact]
    public void The_rotate_button_of_a_board_where_turning_is_free_says_so()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        Assert.True(g.ui.currentModeSettings.addBombs);
        g.ui.onRotationButtonPressed();
        var tip = UIController.Instance.tipView!;
        Assert.True(tip.activeSelf);
        Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtRotateFree"), tip.GetComponent<TipView>()!.txtTip!.text);
        // Turning costs nothing here, so the press must explain that in the tip and not open the
        // query about using a tool.
        Assert.False(UIController.Instance.toolUseQuery!.activeSelf);
    }

    [Fact]
    public void The_bomb_tip_leaves_the_tool_buttons_and_the_gift_bar_in_sight()
    {
        using var g = TestGame.Start(GameMode.Mode_9X9);
        UIController.Instance.ShowBombPlaceTip();
        g.Frame();
        var content = UIController.Instance.tipView!.GetComponent<TipView>()!.tipContent!;
        foreach (var covered in new[] { g.ui.rotationShapeBtn!.transform, g.ui.changeShapeBtn!.transform, g.ui.scoreModeProgresssBar!.transform })
            Assert.False(Overlap(content, covered), "the bomb tip covers " + covered.gameObject.name);
    }

    /// <summary>
    /// Compares two upright rectangles by corner 0 (lowest X and Y) and the opposite corner 2. The
    /// comparisons are strict, so shared edges do not count: spans 0 to 10 and 10 to 20 fail on 10
    /// &lt; 10 and do not overlap.
    /// </summary>
    private static bool Overlap(RectTransform a, RectTransform b)
    {
        Span<Vector2> p = stackalloc Vector2[4], q = stackalloc Vector2[4];
        a.GetWorldCorners(p);
        b.GetWorldCorners(q);
        return p[0].X < q[2].X && q[0].X < p[2].X && p[0].Y < q[2].Y && q[0].Y < p[2].Y;
    }
}

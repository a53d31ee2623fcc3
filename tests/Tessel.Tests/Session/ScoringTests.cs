/*
 * Plays real games and checks the score total, the label that counts up to it, the best score
 * label and the points display of a clear. SessionGame opens a game, applies settings and stored
 * values, starts the mode and lets it settle; ScoringTests then calls ScoreManager directly or
 * drags pieces. The total changes at once inside AddScore while the label follows over later
 * frames, so tests read Score immediately but step the game before reading the final text.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Session;

/// <summary>A real game with the score display and the progress tracker in the scene, whoever builds them.</summary>
internal static class SessionGame
{
    /// <summary>
    /// Both callbacks run before StartMode, because the mode takes its settings and the stored best
    /// score when it starts. The second stepped afterwards lets the opening settle, so a test
    /// begins from a quiet board.
    /// </summary>
    public static TestGame Start(GameMode mode, Action<GamePlaySettings>? tweak = null, Action<TestGame>? beforeStart = null)
    {
        var g = TestGame.Open();
        tweak?.Invoke(g.ui.Settings);
        beforeStart?.Invoke(g);
        StartupScene.StartMode(g.refs, mode);
        g.Step(1.0);
        return g;
    }

    public static ScoreManager Scores => ScoreManager.Instance;

    /// <summary>The score label's text at the end of each frame while <paramref name="seconds"/> pass, repeats dropped.</summary>
    public static List<string> LabelChanges(TestGame g, string first, double seconds)
    {
        var seen = new List<string> { first };
        var frames = (int)Math.Ceiling(seconds / HeadlessHost.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            g.Frame();
            var text = Scores.txtScore!.text;
            if (text != seen[^1]) seen.Add(text);
        }
        return seen;
    }
}

public class ScoringTests
{
    /// <summary>
    /// Blocks give 20 each. Lines give n × (100 + 50 × (n − 1)), so each line is worth more when
    /// several go together: 2 lines give 2 × 150 = 300, and 6 lines with 9 blocks give 6 × 350 +
    /// 180 = 2280.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 20)]
    [InlineData(0, 5, 100)]
    [InlineData(1, 0, 100)]
    [InlineData(1, 3, 160)]
    [InlineData(2, 0, 300)]
    [InlineData(2, 4, 380)]
    [InlineData(3, 0, 600)]
    [InlineData(4, 0, 1000)]
    [InlineData(5, 0, 1500)]
    [InlineData(6, 0, 2100)]
    [InlineData(6, 9, 2280)]
    public void A_placement_adds_block_points_and_grown_line_points(int lines, int blocks, int expected)
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        var sm = SessionGame.Scores;
        Assert.Equal(0, sm.Score);
        sm.AddScore(lines, blocks, Vector3.Zero);
        Assert.Equal(expected, sm.Score);
        Assert.Equal(expected, sm.GetScore());
        g.Step(0.5);
        Assert.Equal(ScoreManager.FormatScore(expected), sm.txtScore!.text);
    }

    /// <summary>
    /// The step is a tenth of the gain in whole numbers, and the first step is on the label when
    /// AddScore returns. A gain of 380 moves by 38; a gain of 9 has a step of 0, so 500 stays until
    /// the total 509 is written; a gain of 0 leaves a single text.
    /// </summary>
    [Theory]
    // from, block score, lines, blocks: the label's successive texts
    [InlineData(0, 20, 2, 4, "38|76|114|152|190|228|266|304|342|380")]
    [InlineData(9900, 20, 3, 0, "9,960|10,020|10,080|10,140|10,200|10,260|10,320|10,380|10,440|10,500")]
    [InlineData(500, 3, 0, 3, "500|509")]
    [InlineData(7, 20, 0, 0, "7")]
    public void The_label_counts_up_in_tenths_and_ends_on_the_total(int from, int blockScore, int lines, int blocks, string expected)
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        var sm = SessionGame.Scores;
        sm.Score = from;
        sm.blockScore = blockScore;
        var chords = new List<float>();
        AudioHooks.Current.ScoreChord = chords.Add;
        sm.AddScore(lines, blocks, Vector3.Zero);
        var seen = SessionGame.LabelChanges(g, sm.txtScore!.text, 0.5);
        Assert.Equal(expected, string.Join("|", seen));
        // The nine steps before the total sound a chord each and the total itself sounds none.
        // This holds for a gain of zero too.
        Assert.Equal(Enumerable.Repeat(0.15f, 9), chords);
    }

    [Fact]
    public void A_gain_under_ten_shows_the_old_total_through_the_count_then_jumps()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6, s => s.blockScore = 4);
        var sm = SessionGame.Scores;
        sm.AddScore(0, 2, Vector3.Zero);
        Assert.Equal(8, sm.Score);
        var framesAtOld = 0;
        // The limit of 100 frames makes a label that never changes fail the next assertion instead
        // of looping forever.
        while (sm.txtScore!.text == "0" && framesAtOld < 100) { g.Frame(); framesAtOld++; }
        Assert.Equal("8", sm.txtScore.text);
        // Nine waits of 0.02 s come before the total: more than one frame at the old value.
        Assert.True(framesAtOld > 1, "jumped after " + framesAtOld + " frame(s)");
    }

    [Fact]
    public void The_label_pulses_to_one_point_two_and_back()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        var sm = SessionGame.Scores;
        var t = sm.txtScore!.transform;
        sm.AddScore(1, 1, Vector3.Zero);
        var peak = 0f;
        // The peak is sampled once per frame and can fall between two frames, so it is compared to
        // two decimals. The 40 frames also cover the way back to normal size.
        for (var i = 0; i < 40; i++) { g.Frame(); peak = Math.Max(peak, t.localScale.X); }
        Assert.Equal(1.2f, peak, 2);
        Assert.Equal(1f, t.localScale.X, 3);
    }

    [Fact]
    public void Overlapping_counts_leave_the_later_total()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        var sm = SessionGame.Scores;
        sm.AddScore(1, 0, Vector3.Zero);
        g.Frames(3);
        // The second gain arrives three frames into the first count. 100 + 300 = 400 must remain,
        // whichever count writes to the label last.
        sm.AddScore(2, 0, Vector3.Zero);
        g.Step(0.5);
        Assert.Equal(400, sm.Score);
        Assert.Equal("400", sm.txtScore!.text);
    }

    [Fact]
    public void A_reset_during_a_count_leaves_zero_on_both_labels()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6, beforeStart: _ => PlayerPrefs.SetInt("bestScore_Mode_6X6", 4000));
        var sm = SessionGame.Scores;
        sm.AddScore(4, 0, Vector3.Zero);
        g.Frames(2);
        sm.ResetGame();
        // Half a second gives a count that survived the reset time to write its 1,000 over the
        // zero, or to leave the label enlarged.
        g.Step(0.5);
        Assert.Equal(0, sm.Score);
        Assert.Equal("0", sm.txtScore!.text);
        Assert.Equal("0", sm.txtBestScore!.text);
        Assert.Equal(1f, sm.txtScore.transform.localScale.X, 3);
    }

    [Fact]
    public void The_best_label_keeps_its_start_value_when_the_score_passes_it()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6, beforeStart: _ => PlayerPrefs.SetInt("bestScore_Mode_6X6", 1500));
        var sm = SessionGame.Scores;
        Assert.Equal("1,500", sm.txtBestScore!.text);
        Assert.Equal("0", sm.txtScore!.text);
        // 6 lines give 2100, already above the stored 1500; the later line brings the total to
        // 2200.
        sm.AddScore(6, 0, Vector3.Zero);
        // Even a profile that already holds the new best is not read again during the game.
        ProfileManager.Instance.SetBestScore(sm.Score, GameMode.Mode_6X6);
        sm.AddScore(1, 0, Vector3.Zero);
        g.Step(0.5);
        Assert.Equal("2,200", sm.txtScore.text);
        Assert.Equal("1,500", sm.txtBestScore.text);
    }

    [Fact]
    public void Another_mode_shows_its_own_best()
    {
        using var g = SessionGame.Start(GameMode.Mode_12X12, beforeStart: _ =>
        {
            // A best for a different mode is stored as well, so reading the wrong key would show
            // 1,500.
            PlayerPrefs.SetInt("bestScore_Mode_6X6", 1500);
            PlayerPrefs.SetInt("bestScore_Mode_12X12", 1234567);
        });
        Assert.Equal("1,234,567", SessionGame.Scores.txtBestScore!.text);
    }

    [Fact]
    public void A_resumed_game_shows_its_saved_score_at_once_grouped()
    {
        using var g = TestGame.Open();
        // The display has to exist before StartMode puts the saved score on it, and it is built
        // here if the scene has none.
        if (GameObject.FindObjectOfType<ScoreManager>(true) == null) ScoreHud.Build(g.refs.gameScreen.transform, g.refs.context);
        // The record is written under the mode's own key before that mode starts, so StartMode
        // resumes from it.
        ProgressStore.Write(GameMode.Mode_6X6, new ProgressData { score = 12345 });
        StartupScene.StartMode(g.refs, GameMode.Mode_6X6);
        var sm = SessionGame.Scores;
        Assert.Equal(12345, sm.Score);
        Assert.Equal("12,345", sm.txtScore!.text);
        sm.AddScore(0, 1, Vector3.Zero);
        g.Step(0.5);
        Assert.Equal("12,365", sm.txtScore.text);
    }

    [Fact]
    public void Each_new_total_goes_to_the_score_achieve_bar()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        var sm = SessionGame.Scores;
        var awarded = new List<float>();
        sm.scoreModeProgresssBar = awarded.Add;
        sm.AddScore(0, 3, Vector3.Zero);
        sm.AddScore(2, 1, Vector3.Zero);
        // The bar receives running totals, not gains: 3 × 20 = 60, then 60 + 300 + 20 = 380. Both
        // arrive without a frame passing.
        Assert.Equal(new[] { 60f, 380f }, awarded);
    }

    [Theory]
    [InlineData(0, ScoreAnimator.AnimateTrigger, false)]
    [InlineData(1, ScoreAnimator.EliminateTrigger, false)]
    [InlineData(2, ScoreAnimator.ComboTrigger, true)]
    [InlineData(5, ScoreAnimator.ComboTrigger, true)]
    public void The_won_points_show_on_the_display_of_the_clear(int lines, string trigger, bool combo)
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        var anim = SessionGame.Scores.scoreAnimator!;
        // The pointer is parked far from the landing place, so a label that followed the pointer
        // would fail the position checks.
        var pointer = new Vector2(-120, 40);
        g.host.MoveTo(pointer);
        g.Frame();
        var at = new Vector3(310, -95, 0);
        var gained = ScoreManager.GetGainedScore(lines, 2, 20, 100, 50);
        anim.Animate(gained, lines, at);

        // Two lines or more use the combo label and animator, fewer use the plain pair. The unused
        // animator must not fire at all.
        var (label, fired, other) = combo
            ? (anim.txtComboAnimatingScore!, anim.comboAnim!, anim.scoereAnim!)
            : (anim.txtAnimatingScore!, anim.scoereAnim!, anim.comboAnim!);
        Assert.Equal(trigger, fired.lastTrigger);
        Assert.Equal(0, other.triggerCount);
        Assert.True(label.gameObject.activeInHierarchy);
        Assert.Equal("+" + gained, label.text);
        // A drop without lines rises from where it landed (the pointer only when no place is known).
        var expected = lines == 0 ? new Vector3(at.X, at.Y + anim.pointerRaise, 0) : at;
        Assert.Equal(expected.X, label.transform.position.X, 1);
        Assert.Equal(expected.Y, label.transform.position.Y, 1);
        // The clip ends by fading the number out and hiding it.
        g.Step(2.0);
        Assert.False(label.gameObject.activeSelf);
    }

    [Fact]
    public void Dropping_a_piece_that_clears_a_row_and_a_sub_grid_scores_two_lines_at_the_middle_cell()
    {
        using var g = SessionGame.Start(GameMode.Mode_9X9);
        // Row 4 and the middle sub-grid share the gap at (4, 4), so one single block completes
        // both: 300 for two lines plus 20 for the block.
        g.FillRowExcept(4, 4);
        for (var r = 3; r <= 5; r++)
            for (var c = 3; c <= 5; c++)
                if (r != 4) g.Cell(r, c).PlaceBlock("Block_Red");
        g.PutPiece(0, "Single");
        var middle = g.Cell(4, 4).transform.position;
        g.Drag(0, 4, 4);
        g.Step(0.5);
        var sm = SessionGame.Scores;
        Assert.Equal(320, sm.Score);
        Assert.Equal("320", sm.txtScore!.text);
        var anim = sm.scoreAnimator!;
        Assert.Equal(ScoreAnimator.ComboTrigger, anim.comboAnim!.lastTrigger);
        Assert.Equal("+320", anim.txtComboAnimatingScore!.text);
        Assert.Equal(middle.X, anim.txtComboAnimatingScore.transform.position.X, 1);
        Assert.Equal(middle.Y, anim.txtComboAnimatingScore.transform.position.Y, 1);
    }

    [Fact]
    public void Dropping_a_single_block_on_nothing_adds_the_block_score_above_the_block()
    {
        using var g = SessionGame.Start(GameMode.Mode_6X6);
        var piece = g.PutPiece(1, "Single");
        var target = g.Cell(1, 1).transform.position;
        g.Drag(1, 1, 1);
        g.Step(0.3);
        var sm = SessionGame.Scores;
        Assert.Equal(20, sm.Score);
        var anim = sm.scoreAnimator!;
        Assert.Equal(ScoreAnimator.AnimateTrigger, anim.scoereAnim!.lastTrigger);
        Assert.Equal("+20", anim.txtAnimatingScore!.text);
        // Over the block where it landed, wherever the pointer is.
        Assert.Equal(target.X, anim.txtAnimatingScore.transform.position.X, 0);
        Assert.Equal(target.Y + anim.pointerRaise, anim.txtAnimatingScore.transform.position.Y, 0);
    }
}

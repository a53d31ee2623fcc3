/*
 * Checks looks that tell the player about a state: the timer's colour and fill, the pause button,
 * bombs, cell highlights and the place of tips. The tests start a board, often with changed
 * settings, bring it into the state by stepping time or making a move, and then read sprites,
 * colours, sizes or world corners. Many come in pairs, with the calm state checked before the
 * alarming one, so a look that is always on would fail too.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Game;
using Tessel.Tests.Session;

namespace Tessel.Tests.Look;

/// <summary>The looks that carry a state the player reads: the timer's last seconds and the pause button.</summary>
public class LookTests
{
    [Fact]
    public void The_timer_turns_to_its_warning_colour_for_the_last_ten_seconds_and_back_when_time_is_added()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, s =>
        {
            s.mode_8X8.addTimeLimits = true;
            // Starting at 14 keeps the timer above its last ten seconds at first, yet only a few
            // steps away from them.
            s.mode_8X8.timeSettings.initialTime = 14;
        });
        var bar = g.ui.timeModeProgresssBar!;
        var fill = bar.imgTimerBar!;
        Assert.False(bar.isWarning);
        Assert.NotEqual(TimeModeProgresssBar.WarningColor, fill.color);

        // Of 14 seconds 10.5 remain, which must read as 11; one more second leaves 9.5, read as
        // 10. The warning follows this whole number and includes 10 itself.
        g.Step(3.5);   // 11 s left
        Assert.Equal(11, bar.GetRemainingTimer());
        Assert.False(bar.isWarning);
        g.Step(1.0);   // 10 s left: the last seconds
        Assert.Equal(10, bar.GetRemainingTimer());
        Assert.True(bar.isWarning);
        Assert.Equal(TimeModeProgresssBar.WarningColor, fill.color);
        Assert.Equal(TimeModeProgresssBar.WarningColor, bar.badge!.color);

        // Ten plus three is above the limit again, so the warning has to be taken back and not
        // merely set once.
        bar.AddTime(3);
        Assert.False(bar.isWarning);
        Assert.NotEqual(TimeModeProgresssBar.WarningColor, fill.color);
    }

    [Fact]
    public void The_timer_fill_keeps_round_ends_at_every_length_and_vanishes_when_empty()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, s => s.mode_8X8.addTimeLimits = true);
        var fill = g.ui.timeModeProgresssBar!.imgTimerBar!;
        var pill = fill.gameObject.GetComponent<PillFill>()!;
        Assert.Equal(ImageType.Sliced, fill.type); // never clipped square
        foreach (var amount in new[] { 1f, 0.5f, 0.02f })
        {
            fill.fillAmount = amount;
            // The new amount becomes a size only when a frame runs, so the width must not be read
            // before this.
            g.Frame();
            var size = fill.transform.sizeDelta;
            Assert.True(size.X >= size.Y, "a fill of " + amount + " is narrower than it is tall");
            // The width grows from the bar's own height, not from zero, so both round ends always
            // fit. With a height of 20 and a full width of 220, half gives 20 + 200 × 0.5 = 120
            // and 0.02 gives 24.
            Assert.InRange(size.X, size.Y + (pill.fullWidth - size.Y) * amount - 0.5f, size.Y + (pill.fullWidth - size.Y) * amount + 0.5f);
            Assert.True(fill.enabled);
        }
        // By the same formula an empty bar would still be a circle as wide as it is tall, so at
        // zero the image has to be switched off.
        fill.fillAmount = 0;
        g.Frame();
        Assert.False(fill.enabled);
    }

    [Fact]
    public void The_round_pause_button_still_pauses_the_game_and_its_clock()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8, s => s.mode_8X8.addTimeLimits = true);
        g.Step(1.0);
        var pause = g.ui.transform.Find("TopBar/PauseButton")!;
        // A drawn icon, not a text label.
        Assert.Null(pause.Find("Label"));
        Assert.Same(SettingsIcons.Pause, pause.Find("Face")!.gameObject.GetComponent<Image>()!.sprite);
        g.host.Tap(pause);
        g.Step(0.5);
        Assert.True(UIController.Instance.pauseGameScreen!.activeSelf);
        // The screen alone is not enough: a timer that kept running behind it would cost the
        // player time.
        Assert.False(g.ui.timeModeProgresssBar!.isRunning);
    }

    [Fact]
    public void A_bomb_looks_urgent_from_three_moves_left_and_goes_off_with_its_blast_once()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        var blasts = 0;
        AudioHooks.Current.BombBlast = () => blasts++;
        // Counters of 4 and 1 lie on either side of the urgent limit of three. Both bombs sit in
        // row 0, away from the cell at row 6, column 6 where the piece lands, so the drop
        // completes no line and only counts them down.
        g.Cell(0, 0).PlaceBomb(4);
        g.Cell(0, 8).PlaceBomb(1);
        var calm = Assert.IsType<Bomb>(g.Cell(0, 0).thisBomb);
        var last = Assert.IsType<Bomb>(g.Cell(0, 8).thisBomb);
        Assert.False(calm.isUrgent);
        Assert.Same(Bomb.CalmSprite, calm.body!.sprite);
        Assert.True(last.isUrgent);
        Assert.Same(Bomb.UrgentSprite, last.body!.sprite);

        g.PutPiece(0, "Single");
        g.Step(0.2);
        g.Drag(0, 6, 6);
        g.Step(0.6);
        // 4 → 3: now urgent; 1 → 0: it went off, with one blast.
        Assert.Equal(3, calm.remainingCounter);
        Assert.True(calm.isUrgent);
        Assert.Same(Bomb.UrgentSprite, calm.body.sprite);
        Assert.Equal(1, blasts);
        // The bomb that reached zero also ends the round.
        Assert.True(g.ui.isEnding);
        // The urgent bomb pulses on screen.
        var scales = new HashSet<float>();
        // Samples the scale over 0.4 seconds; more than one distinct value shows that it moves,
        // without fixing the size or speed of the pulse.
        for (var i = 0; i < 8; i++) { g.Step(0.05); scales.Add(calm.body.transform.localScale.X); }
        Assert.True(scales.Count > 1);
    }

    [Fact]
    public void The_bomb_tip_comes_with_the_first_bomb_of_a_board_only()
    {
        using var g = SessionScene.Start(GameMode.Mode_9X9);
        g.Step(1.0);
        var tip = UIController.Instance.tipView!;
        Assert.False(tip.activeSelf);
        g.Cell(4, 4).PlaceBomb(9);
        g.Frame();
        Assert.True(tip.activeSelf);
        Assert.Equal(LocalizationManager.Instance.GetTextWithTag("txtBombTip"), tip.GetComponentInChildren<Text>()!.text);
        // The first tip must be gone before the second bomb is placed, otherwise a tip still open
        // would look like a new one.
        g.Step(5.0);
        Assert.False(tip.activeSelf);
        g.Cell(5, 5).PlaceBomb(9);
        g.Frame();
        Assert.False(tip.activeSelf);
    }

    [Fact]
    public void A_dropped_piece_leaves_no_glow_behind_on_its_cells_or_its_cleared_line()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6);
        // Two rows each lack one cell: row 2 at column 2 and row 4 at column 5. The piece hovers
        // over row 4 but is dropped into row 2, so the glow of a line that was never cleared has
        // to go as well.
        g.FillRowExcept(2, 2);
        g.FillRowExcept(4, 5);
        var piece = g.PutPiece(0, "Single");
        // The piece is set to full size and put straight onto the cell, so that its block lines up
        // with the gap when placement is checked.
        piece.transform.localScale = Vector3.One;
        piece.transform.position = g.Cell(4, 5).transform.position;
        Assert.True(piece.CheckCanPlaceShape());
        // Checking twice at the same place imitates a piece held still; the repeat must not lose
        // track of cells that already glow.
        Assert.True(piece.CheckCanPlaceShape());
        // Column 0 is far from the piece and glows because the whole row would be completed.
        Assert.NotNull(g.Cell(4, 0).shownHighlight);
        g.Drag(0, 2, 2);
        g.Step(0.6);
        foreach (var row in g.gamePlay.allRows)
            foreach (var cell in row)
                Assert.True(cell.shownHighlight == null, cell.name + " still glows");
        // An empty row 2 proves that the drop really landed and cleared its line, so the glow
        // check covered that case too.
        Assert.Equal(0, g.FilledIn(2));
    }

    /// <summary>
    /// Takes the highest and lowest Y of the four world corners, so the result does not depend on
    /// their order. The starting values are the opposite extremes, which the first corner replaces.
    /// </summary>
    private static (float top, float bottom) VerticalExtent(RectTransform r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var p in c) { top = MathF.Max(top, p.Y); bottom = MathF.Min(bottom, p.Y); }
        return (top, bottom);
    }

    [Fact]
    public void The_time_tips_leave_the_top_row_of_the_timed_board_clear()
    {
        using var g = SessionScene.Start(GameMode.Mode_8X8);
        g.Step(0.5);
        UIController.Instance.ShowTipWithTextIdAtPosition(new(0, -350), new(0.5f, 1), "txtTimeTip1", 6f);
        // The frame gives the tip a chance to be laid out before its corners are measured.
        g.Frame();
        var tip = UIController.Instance.tipView!.GetComponent<TipView>()!.tipContent!;
        var (_, tipBottom) = VerticalExtent(tip);
        var (rowTop, _) = VerticalExtent(g.Cell(0, 0).transform);
        // World Y grows upwards, so the row is clear when its top is strictly below the tip's
        // lower edge.
        Assert.True(rowTop < tipBottom, "the top row reaches " + rowTop + ", the tip comes down to " + tipBottom);
        // The timed board sits lower than the others, under the timer and its tips.
        Assert.Equal(BoardScene.TimedBoardCentre, g.gamePlay.transform.anchoredPosition);
    }
}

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
            s.mode_8X8.timeSettings.initialTime = 14;
        });
        var bar = g.ui.timeModeProgresssBar!;
        var fill = bar.imgTimerBar!;
        Assert.False(bar.isWarning);
        Assert.NotEqual(TimeModeProgresssBar.WarningColor, fill.color);

        g.Step(3.5);   // 11 s left
        Assert.Equal(11, bar.GetRemainingTimer());
        Assert.False(bar.isWarning);
        g.Step(1.0);   // 10 s left: the last seconds
        Assert.Equal(10, bar.GetRemainingTimer());
        Assert.True(bar.isWarning);
        Assert.Equal(TimeModeProgresssBar.WarningColor, fill.color);
        Assert.Equal(TimeModeProgresssBar.WarningColor, bar.badge!.color);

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
            g.Frame();
            var size = fill.transform.sizeDelta;
            Assert.True(size.X >= size.Y, "a fill of " + amount + " is narrower than it is tall");
            Assert.InRange(size.X, size.Y + (pill.fullWidth - size.Y) * amount - 0.5f, size.Y + (pill.fullWidth - size.Y) * amount + 0.5f);
            Assert.True(fill.enabled);
        }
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
        Assert.False(g.ui.timeModeProgresssBar!.isRunning);
    }
}

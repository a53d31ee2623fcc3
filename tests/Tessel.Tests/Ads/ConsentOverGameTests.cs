/*
 * Checks how the consent question and an already opened game share the screen and the clock. The
 * first test starts a game behind the dialog, compares drawing order among the canvas's direct
 * children, then answers and looks for leftovers. The second builds the game through GameBootstrap
 * with a start mode and watches the time bar before the answer, after it, and across a pause.
 * NotNowLabels and TopOf turn what is on screen into labels and top-level screens that can be
 * compared.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Ads;

/// <summary>A game opened while the consent question waits opens under it, never over it, and its clock waits for the answer.</summary>
public sealed class ConsentOverGameTests
{
    [Theory]
    [InlineData("continue")]
    [InlineData("not now")]
    public void The_consent_dialog_stays_over_a_game_opened_behind_it_and_leaves_nothing_once_answered(string answer)
    {
        using var g = TestGame.Open(consentAnswered: false);
        var canvas = g.refs.canvas.transform;
        var consent = canvas.Find(Tessel.Ads.ConsentSetting.ScreenName)!.gameObject;
        Assert.True(consent.activeSelf);
        StartupScene.StartMode(g.refs, GameMode.Mode_8X8);
        g.Step(1.0);
        var game = TopOf(g.ui.transform, canvas);
        Assert.True(game.gameObject.activeSelf);

        // Every consent button the player can see is drawn after (over) the game screen.
        var buttons = NotNowLabels(g);
        // Without this check the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(buttons);
        foreach (var label in buttons)
            Assert.True(TopOf(label.transform, canvas).GetSiblingIndex() > game.GetSiblingIndex(), "the game screen covers " + label.text);

        var screen = consent.GetComponent<Tessel.Ads.ConsentSetting>()!;
        if (answer == "continue") screen.OnContinueButtonPressed(); else screen.OnNotNowButtonPressed();
        g.Step(1.0);
        Assert.False(consent.activeSelf);
        Assert.Empty(NotNowLabels(g));
        Assert.True(game.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timed_game_opened_at_start_keeps_its_clock_still_until_the_consent_question_is_answered(bool answeredBefore)
    {
        using var host = new HeadlessHost(7);
        TestGame.WithoutDailyReward(host.runtime);
        // Has to come before Build, so that the bootstrap finds the answer already stored.
        if (answeredBefore) TestPlayer.AnsweredConsent(host.runtime.prefs);
        // As `--mode Mode_8X8` starts it: the board opens in the first frame, under the question on a first start.
        var refs = GameBootstrap.Build(host.runtime, startMode: nameof(GameMode.Mode_8X8));
        host.Frame();
        var bar = refs.context.game.timeModeProgresssBar!;
        var consent = refs.ui.consentScreen!;
        Assert.True(bar.gameObject.activeInHierarchy);
        Assert.Equal(!answeredBefore, consent.activeSelf);
        var full = bar.GetRemainingTimer();
        Assert.True(full > 10);

        host.Step(5.5);
        // Steps end on a half second to stay clear of a tick: 5.5 s costs an answered game 5, so
        // 60 would read 55, while an unanswered one still reads 60.
        Assert.Equal(answeredBefore ? full - 5 : full, bar.GetRemainingTimer());
        Assert.Equal(answeredBefore, bar.isRunning);
        if (answeredBefore) return;

        consent.GetComponent<Tessel.Ads.ConsentSetting>()!.OnNotNowButtonPressed();
        // Checked before another step: the answer itself releases the clock, while the dialog is
        // only required to be gone after the next step.
        Assert.True(bar.isRunning);
        host.Step(3.5);
        Assert.False(consent.activeSelf);
        Assert.Equal(full - 3, bar.GetRemainingTimer());

        // Paused and resumed as before: the answered question no longer holds it.
        refs.context.game.PauseGame();
        host.Step(2.5);
        Assert.Equal(full - 3, bar.GetRemainingTimer());
        refs.context.game.ResumeGame();
        // Of these 1.5 s one whole second shows, taking the bar from full - 3 to full - 4; the 2.5
        // s spent paused cost nothing.
        host.Step(1.5);
        Assert.Equal(full - 4, bar.GetRemainingTimer());
    }

    /// <summary>
    /// Finds labels by their text in the current language and keeps only those active up the whole
    /// hierarchy, so a closed dialog yields an empty list.
    /// </summary>
    private static List<Text> NotNowLabels(TestGame g)
    {
        var notNow = LocalizationManager.Instance.localizedTags["txtConsentNotNow"];
        return g.refs.canvas.gameObject.scene.FindObjectsOfType<Text>()
            .Where(t => t.gameObject.activeInHierarchy && t.text == notNow).ToList();
    }

    /// <summary>
    /// Climbs to the ancestor directly under the canvas. Sibling indexes compare only between
    /// children of one parent, so both sides of the order check need this. An element already
    /// directly under the canvas is returned as it is.
    /// </summary>
    private static RectTransform TopOf(RectTransform t, RectTransform canvas)
    {
        while (t.parent != null && t.parent != canvas) t = t.parent;
        return t;
    }
}

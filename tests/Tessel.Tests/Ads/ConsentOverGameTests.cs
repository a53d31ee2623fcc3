using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Ads;

/// <summary>A game opened while the consent question waits opens under it, never over it.</summary>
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

    private static List<Text> NotNowLabels(TestGame g)
    {
        var notNow = LocalizationManager.Instance.localizedTags["txtConsentNotNow"];
        return g.refs.canvas.gameObject.scene.FindObjectsOfType<Text>()
            .Where(t => t.gameObject.activeInHierarchy && t.text == notNow).ToList();
    }

    private static RectTransform TopOf(RectTransform t, RectTransform canvas)
    {
        while (t.parent != null && t.parent != canvas) t = t.parent;
        return t;
    }
}

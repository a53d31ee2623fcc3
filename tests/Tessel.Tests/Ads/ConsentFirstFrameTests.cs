using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Ads;

/// <summary>
/// The consent question a first start opens with is on the window's first picture, whole; the same
/// popup opened later (from the settings) still scales and fades in.
/// </summary>
public sealed class ConsentFirstFrameTests
{
    // The texts each frame hands to the renderer, with the alpha they are drawn at.
    private sealed class TextRecorder : IRenderer
    {
        public readonly List<(string text, float alpha)> texts = new();
        public void BeginFrame(int w, int h) => texts.Clear();
        public void DrawSprite(in SpriteDraw d) { }
        public void DrawText(in TextDraw d) => texts.Add((d.text, d.color.a));
        public void PushClip(Rect r) { }
        public void PopClip() { }
        public void EndFrame() { }
    }

    [Fact]
    public void A_first_start_draws_the_consent_question_whole_on_its_first_frame_and_a_later_opening_still_animates()
    {
        using var host = new HeadlessHost(7);
        TestGame.WithoutDailyReward(host.runtime);
        var refs = GameBootstrap.Build(host.runtime, completeFirstFrame: true);
        var recorder = new TextRecorder();
        host.runtime.renderer = recorder;
        host.Frame();

        var consent = refs.ui.consentScreen!;
        var group = consent.GetComponent<CanvasGroup>()!;
        var panel = consent.transform.Find("Panel")!;
        Assert.True(consent.activeSelf);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, panel.localScale.X);
        var texts = LocalizationManager.Instance.localizedTags;
        string[] labels = [texts["txtConsentTitle"], texts["txtConsentContinue"], texts["txtConsentNotNow"]];
        foreach (var label in labels)
            Assert.Contains(recorder.texts, t => t.text == label && t.alpha >= 0.99f);

        // Nothing is left to come in: a second later the frame draws the same texts as the first.
        var first = recorder.texts.Select(t => t.text).Order().ToList();
        host.Step(1.0);
        Assert.Equal(first, recorder.texts.Select(t => t.text).Order().ToList());

        consent.GetComponent<Tessel.Ads.ConsentSetting>()!.OnContinueButtonPressed();
        host.Step(1.0);
        Assert.False(consent.activeSelf);

        // Opened again once the game is on screen: it comes in from faded and smaller.
        refs.ui.ShowConsentDialogue();
        host.Frame();
        Assert.True(consent.activeSelf);
        Assert.InRange(group.alpha, 0f, 0.5f);
        Assert.True(panel.localScale.X < 1f);
        Assert.DoesNotContain(recorder.texts, t => t.text == labels[0] && t.alpha >= 0.99f);
        host.Step(1.0);
        Assert.Equal(1f, group.alpha);
        Assert.Contains(recorder.texts, t => t.text == labels[0] && t.alpha >= 0.99f);
    }
}

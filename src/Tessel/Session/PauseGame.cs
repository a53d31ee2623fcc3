using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The pause screen: while it shows, the game is paused.</summary>
public sealed class PauseGame : Behaviour
{
    /// <summary>The run's context, set by the builder: the game it pauses and the screen stack it goes home through.</summary>
    public GameScreenContext context = null!;

    protected override void OnEnable() => context.game.PauseGame();
    protected override void OnDisable() { if (context.game.IsLive()) context.game.ResumeGame(); }


    public void OnResumeButtonPressed() { if (UIFeedbackHooks.AcceptPress()) context.screens.Close(gameObject); }
    public void OnCloseButtonPressed() { if (UIFeedbackHooks.AcceptPress()) context.screens.Close(gameObject); }

    /// <summary>A game with points is not thrown away on one press: the player is asked first.</summary>
    public void OnRestartButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        if ((context.game.scoreManager?.Score ?? 0) <= 0) { Restart(); return; }
        var texts = context.localization;
        var stack = context.screens;
        stack.ShowDialogue(new CommonDialogueInfo(texts)
            .SetMessageType(CommonDialogueMessageType.Confirmation)
            .SetTitle(texts.GetTextWithTag("txtRestartTitle"))
            .SetMessage(texts.GetTextWithTag("txtRestartConfirm"))
            .SetPositiveButtomText(texts.GetTextWithTag("txtNo"))
            .SetNegativeButtonText(texts.GetTextWithTag("txtRestart"))
            .SetOnPositiveButtonClickListener(() => stack.Close(stack.commonMessageScreen))
            .SetOnNegativeButtonClickListener(() =>
            {
                stack.Close(stack.commonMessageScreen);
                Restart();
            }));
    }

    private void Restart()
    {
        context.game.RestartGame();
        context.screens.Close(gameObject);
    }

    public void OnHomeButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) context.screens.OpenHomeScreenFromPauseGame();
    }
}

using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The pause screen: while it shows, the game is paused.</summary>
public sealed class PauseGame : Behaviour
{
    protected override void OnEnable() => GamePlayUI.Instance.PauseGame();
    protected override void OnDisable() { if (GamePlayUI.HasInstance) GamePlayUI.Instance.ResumeGame(); }


    public void OnResumeButtonPressed() { if (UIFeedbackHooks.AcceptPress()) UIExtentions.Deactivate(gameObject); }
    public void OnCloseButtonPressed() { if (UIFeedbackHooks.AcceptPress()) UIExtentions.Deactivate(gameObject); }

    /// <summary>A game with points is not thrown away on one press: the player is asked first.</summary>
    public void OnRestartButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        var ui = GamePlayUI.Instance;
        if ((ui.scoreManager ?? ScoreManager.Instance).Score <= 0) { Restart(); return; }
        var texts = LocalizationManager.Instance;
        var stack = UIController.Instance;
        new CommonDialogueInfo()
            .SetMessageType(CommonDialogueMessageType.Confirmation)
            .SetTitle(texts.GetTextWithTag("txtRestartTitle"))
            .SetMessage(texts.GetTextWithTag("txtRestartConfirm"))
            .SetPositiveButtomText(texts.GetTextWithTag("txtNo"))
            .SetNegativeButtonText(texts.GetTextWithTag("txtRestart"))
            .SetOnPositiveButtonClickListener(() => UIExtentions.Deactivate(stack.commonMessageScreen))
            .SetOnNegativeButtonClickListener(() =>
            {
                UIExtentions.Deactivate(stack.commonMessageScreen);
                Restart();
            })
            .Show();
    }

    private void Restart()
    {
        GamePlayUI.Instance.RestartGame();
        UIExtentions.Deactivate(gameObject);
    }

    public void OnHomeButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) UIController.Instance.OpenHomeScreenFromPauseGame();
    }
}

using Tessel.Engine;

namespace Tessel;

/// <summary>The pause screen: while it shows, the game is paused.</summary>
public sealed class PauseGame : Behaviour
{
    protected override void OnEnable() => GamePlayUI.Instance.PauseGame();
    protected override void OnDisable() { if (GamePlayUI.HasInstance) GamePlayUI.Instance.ResumeGame(); }

    private static bool Gate()
    {
        if (!InputManager.Instance.canInput(0.25f)) return false;
        UIFeedbackHooks.ButtonPress();
        return true;
    }

    public void OnResumeButtonPressed() { if (Gate()) UIExtentions.Deactivate(gameObject); }
    public void OnCloseButtonPressed() { if (Gate()) UIExtentions.Deactivate(gameObject); }

    public void OnRestartButtonPressed()
    {
        if (!Gate()) return;
        GamePlayUI.Instance.RestartGame();
        UIExtentions.Deactivate(gameObject);
    }

    public void OnHomeButtonPressed()
    {
        if (Gate()) UIController.Instance.OpenHomeScreenFromPauseGame();
    }
}

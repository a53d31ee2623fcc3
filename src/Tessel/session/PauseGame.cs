/*
 * Ties the pause to the screen's visibility: enabling pauses the game, and the buttons that close
 * the screen resume it through OnDisable.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>The pause screen: while it shows, the game is paused.</summary>
public sealed class PauseGame : Behaviour
{
    protected override void OnEnable() => GamePlayUI.Instance.PauseGame();
    /// <summary>
    /// The screen can be disabled after GamePlayUI is gone, as at teardown.
    /// </summary>
    protected override void OnDisable() { if (GamePlayUI.HasInstance) GamePlayUI.Instance.ResumeGame(); }


    public void OnResumeButtonPressed() { if (UIFeedbackHooks.AcceptPress()) UIExtentions.Deactivate(gameObject); }
    public void OnCloseButtonPressed() { if (UIFeedbackHooks.AcceptPress()) UIExtentions.Deactivate(gameObject); }

    public void OnRestartButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        GamePlayUI.Instance.RestartGame();
        // Closing after the restart makes OnDisable's resume act on the restarted game.
        UIExtentions.Deactivate(gameObject);
    }

    public void OnHomeButtonPressed()
    {
        if (UIFeedbackHooks.AcceptPress()) UIController.Instance.OpenHomeScreenFromPauseGame();
    }
}

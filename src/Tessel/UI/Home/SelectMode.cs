using Tessel.Engine;

namespace Tessel.UI.Home;

/// <summary>The mode-selection screen: the four boards under their older names (classic, time, blast, advance).</summary>
public sealed class SelectMode : Behaviour
{
    public GameContext context = null!;
    public void OnClassicModeButtonPressed() => StartMode(GameMode.Mode_6X6);
    public void OnTimeModeButtonPressed() => StartMode(GameMode.Mode_8X8);
    public void OnBlastModeButtonPressed() => StartMode(GameMode.Mode_9X9);
    public void OnAdvanceModeButtonPressed() => StartMode(GameMode.Mode_12X12);

    // The screen itself stays open behind the game.
    private void StartMode(GameMode gameMode)
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIFeedbackHooks.ButtonPress();
        context.ui.LoadGamePlay(gameMode);
    }

    public void OnCloseButtonPressed()
    {
        if (!context.input.canInput(0.25f, true)) return;
        context.input.DisableTouchForDelay(0.25f);
        UIFeedbackHooks.ButtonPress();
        UIExtentions.Deactivate(gameObject, context.ui);
    }
}

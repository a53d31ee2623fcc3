namespace Tessel.UI;

/// <summary>The button-press feedback (click and light vibration); the audio and haptics plug in here.</summary>
public static class UIFeedbackHooks
{
    public static Action? OnButtonPress;
    public static void ButtonPress() => OnButtonPress?.Invoke();

    /// <summary>
    /// The pattern every button handler follows: ask the input gate (closing it for 0.25 s when it
    /// lets the press through); if refused, false; else play the button feedback and answer true.
    /// </summary>
    public static bool AcceptPress()
    {
        if (!InputManager.Instance.canInput(0.25f)) return false;
        ButtonPress();
        return true;
    }
}

using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// The button-press feedback (click and light vibration); the audio and haptics plug into the hook
/// of their own running game (<see cref="Current"/>).
/// </summary>
public sealed class UIFeedbackHooks
{
    public Action? OnButtonPress;

    /// <summary>The hook of the running game.</summary>
    public static UIFeedbackHooks Current => EngineRuntime.Current.Own<UIFeedbackHooks>();

    public static void ButtonPress() => EngineRuntime.CurrentOrNull?.Own<UIFeedbackHooks>().OnButtonPress?.Invoke();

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

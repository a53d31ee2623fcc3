namespace Tessel;

/// <summary>The button-press feedback (click and light vibration); the audio and haptics plug in here.</summary>
public static class UIFeedbackHooks
{
    public static Action? OnButtonPress;
    public static void ButtonPress() => OnButtonPress?.Invoke();
}

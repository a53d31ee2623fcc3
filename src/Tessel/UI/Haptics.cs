namespace Tessel.UI;

/// <summary>Short vibration pulses the board asks for; the desktop has no vibrator, so the host does nothing.</summary>
public static class Haptics
{
    public static Action? OnLight;
    public static Action? OnHeavy;
    public static void Light() => OnLight?.Invoke();
    public static void Heavy() => OnHeavy?.Invoke();
}

using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// Short vibration pulses the board asks for, through the hooks of the running game
/// (<see cref="Current"/>); the desktop has no vibrator, so the host does nothing.
/// </summary>
public sealed class Haptics
{
    public Action? OnLight;
    public Action? OnHeavy;

    /// <summary>The hooks of the running game.</summary>
    public static Haptics Current => EngineRuntime.Current.Own<Haptics>();

    public static void Light() => EngineRuntime.CurrentOrNull?.Own<Haptics>().OnLight?.Invoke();
    public static void Heavy() => EngineRuntime.CurrentOrNull?.Own<Haptics>().OnHeavy?.Invoke();
}

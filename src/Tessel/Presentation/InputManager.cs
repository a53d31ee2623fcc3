using System.Collections;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>The game-wide input gate: an accepted press blocks all input for a short time.</summary>
public sealed class InputManager : SingletonBehaviour<InputManager>
{
    public bool isDebug;
    /// <summary>Shared by the whole of one running game (each game in a process has its own).</summary>
    public static bool isTouchAvailable
    {
        get => EngineRuntime.CurrentOrNull?.Own<Gate>().open ?? true;
        set => EngineRuntime.Current.Own<Gate>().open = value;
    }
    private sealed class Gate { public bool open = true; }
    public EventSystem? eventSystem;

    protected override void OnAwake()
    {
        eventSystem ??= EventSystem.current;
        isTouchAvailable = true;
    }

    /// <summary>Whether input was allowed at the call; if so (and asked), input closes for <paramref name="delay"/> seconds.</summary>
    public bool canInput(float delay = 0.25f, bool disableOnAvailable = true)
    {
        var was = isTouchAvailable;
        if (was && disableOnAvailable) DisableTouchForDelay(delay);
        return was;
    }

    public void DisableTouchForDelay(float delay = 0.25f)
    {
        isTouchAvailable = false;
        if (eventSystem != null) eventSystem.enabled = false;
        StopAllCoroutines();
        StartCoroutine(EnableTouchAfterDelay(delay));
    }

    public void DisableTouch()
    {
        StopAllCoroutines();
        isTouchAvailable = false;
        if (eventSystem != null) eventSystem.enabled = false;
    }

    public void EnableTouch()
    {
        isTouchAvailable = true;
        if (eventSystem != null) eventSystem.enabled = true;
    }

    public IEnumerator EnableTouchAfterDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        EnableTouch();
    }
}

using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>
/// Log lines that a driver of the real window (the window tests, a script) waits on instead of
/// guessing with sleeps: "ready: first frame drawn" once, then "ready: input open" and "ready:
/// input closed" as the input gate opens and closes (it closes for a moment after each accepted
/// press, and presses meanwhile are dropped). Only added when asked for (--signals): a player's
/// log does not need a line per button press.
/// </summary>
public sealed class ReadySignals : Behaviour
{
    public const string FirstFrame = "ready: first frame drawn";
    public const string InputOpen = "ready: input open";
    public const string InputClosed = "ready: input closed";

    private int _frames;
    private bool _known, _open;

    protected override void Update()
    {
        // This runs before the frame is drawn, so the second update follows the first drawn frame.
        if (_frames < 2 && ++_frames == 2) EngineLog.Info(FirstFrame);
        var open = InputManager.isTouchAvailable;
        if (_known && open == _open) return;
        _known = true;
        _open = open;
        EngineLog.Info(open ? InputOpen : InputClosed);
    }
}

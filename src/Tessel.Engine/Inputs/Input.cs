using System.Numerics;

namespace Tessel.Engine.Inputs;

public enum KeyCode
{
    None, Escape, Return, Backspace, Space, F12,
    // Desktop play: tray slots, moving a held piece, turning it, focus, pause and the key help.
    Tab, BackTab, UpArrow, DownArrow, LeftArrow, RightArrow, Alpha1, Alpha2, Alpha3, R, P, F1, Question,
    /// <summary>The mouse's right button or a notch of its wheel: turns a held piece.</summary>
    TurnPiece,
}

/// <summary>Something that reads the keys in the input step, before any behaviour's update, and may consume them.</summary>
public interface IKeyHandler
{
    void OnKeys(InputState input);
}

public enum PointerAction { Down, Move, Up }

/// <summary>A pointer event as the window (or a test) reports it, in screen pixels, y down.</summary>
public readonly record struct RawPointerEvent(PointerAction action, Vector2 position);

/// <summary>What the keyboard and pointer did since the last frame. The host fills it; the engine drains it.</summary>
public sealed class InputState
{
    internal readonly Queue<RawPointerEvent> pointerQueue = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _pendingDown = new();
    internal readonly List<char> typedCharacters = new();
    private readonly List<char> _pendingChars = new();
    private int _pendingBackspaces;
    internal int backspaces;
    internal InputField? focused;
    /// <summary>A text field has the keyboard: keys type into it rather than play.</summary>
    public bool textFieldFocused => focused != null;

    public Vector2 pointerPosition { get; internal set; }
    /// <summary>The pointer is a mouse (the window) rather than a finger (the phone layout, and tests by default).</summary>
    public bool pointerIsMouse { get; set; }
    /// <summary>The pointer moved since the previous frame (keyboard focus hides when it does).</summary>
    public bool pointerMoved { get; internal set; }
    public bool pointerHeld { get; internal set; }

    public void PointerDown(Vector2 p) => pointerQueue.Enqueue(new RawPointerEvent(PointerAction.Down, p));
    public void PointerMove(Vector2 p) => pointerQueue.Enqueue(new RawPointerEvent(PointerAction.Move, p));
    public void PointerUp(Vector2 p) => pointerQueue.Enqueue(new RawPointerEvent(PointerAction.Up, p));

    public void KeyPressed(KeyCode key)
    {
        if (key == KeyCode.Backspace) _pendingBackspaces++;
        _pendingDown.Add(key);
    }

    public void CharTyped(char c) => _pendingChars.Add(c);

    /// <summary>
    /// While set, the keys belong to this owner alone (an overlay that covers the whole window, as
    /// a native full-screen ad does): everyone else reads them as not pressed.
    /// </summary>
    public object? keyOwner;

    /// <summary>Keys pressed since the previous frame; true for exactly one frame.</summary>
    public bool GetKeyDown(KeyCode key) => keyOwner == null && _down.Contains(key);

    /// <summary>Takes a key of this frame away from everyone who reads after the caller (the back key used by a held piece).</summary>
    public void Consume(KeyCode key) => _down.Remove(key);

    /// <summary>What the key owner reads while it holds the keys.</summary>
    public bool GetKeyDown(object owner, KeyCode key) => keyOwner == owner && _down.Contains(key);

    /// <summary>The first gamepad; its presses arrive as this frame's keys.</summary>
    public readonly Gamepad gamepad = new();
    public bool gamepadConnected => gamepad.connected;

    internal void BeginFrame(float dt = 0)
    {
        pointerMoved = false;
        _down.Clear();
        foreach (var k in _pendingDown) _down.Add(k);
        _pendingDown.Clear();
        gamepad.Frame(dt, _down);
        typedCharacters.Clear();
        typedCharacters.AddRange(_pendingChars);
        _pendingChars.Clear();
        backspaces = _pendingBackspaces;
        _pendingBackspaces = 0;
    }
}

/// <summary>Static front for game code: the back key and typed text of this frame.</summary>
public static class Input
{
    public static bool GetKeyDown(KeyCode key) => EngineRuntime.Current.input.GetKeyDown(key);
    public static Vector2 mousePosition => EngineRuntime.Current.input.pointerPosition;
}

using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Moves raylib's mouse and keyboard input into the engine's <see cref="InputState"/>, with pointer
/// positions relative to the portrait viewport. Call <see cref="Pump"/> after every poll of raylib's
/// events: raylib clears its key and character queues at each poll.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private readonly InputState _input;
    private readonly Pending _pending = new();

    /// <summary>
    /// Pointer events in arrival order. Plain arrays: a list of a tuple of our own would be compiled
    /// when first used, in the first frames, instead of ahead of time.
    /// </summary>
    private sealed class Pending
    {
        private PointerAction[] _actions = new PointerAction[16];
        private Vector2[] _at = new Vector2[16];
        public int Count { get; private set; }
        public PointerAction Action(int i) => _actions[i];
        public Vector2 At(int i) => _at[i];

        public void Add(PointerAction action, Vector2 at)
        {
            if (Count == _actions.Length)
            {
                Array.Resize(ref _actions, Count * 2);
                Array.Resize(ref _at, Count * 2);
            }
            _actions[Count] = action;
            _at[Count] = at;
            Count++;
        }

        public void SetLast(Vector2 at) => _at[Count - 1] = at;
        public void Clear() => Count = 0;
    }
    private Vector2 _lastWindowPos = new(float.NaN);
    private bool _held;

    /// <summary>Top-left corner of the viewport in window pixels.</summary>
    public Vector2 origin;
    /// <summary>True when every button event is seen (see <see cref="GlfwEventHook"/>); else raylib's per-poll state is used.</summary>
    public readonly bool exactEvents;
    public readonly string hookProblem;
    /// <summary>F11 was pressed since the host last looked (the window's own key, not the game's).</summary>
    public bool fullScreenRequested;
    private bool _turnPressed;
    /// <summary>Latched: raylib reports a close request only until its next poll.</summary>
    public bool closeRequested { get; private set; }

    public RaylibInput(InputState input, bool useHook = true)
    {
        _input = input;
        hookProblem = "disabled";
        var reason = "";
        if (useHook && GlfwEventHook.TryInstall(out reason))
        {
            GlfwEventHook.onButton = OnButton;
            GlfwEventHook.onCursor = OnCursor;
            exactEvents = true;
            hookProblem = "";
        }
        else if (useHook) hookProblem = reason;
    }

    private void OnButton(int button, int action)
    {
        if (button == 1 && action == GlfwEventHook.ActionPress) _turnPressed = true;
        if (button != 0) return;
        var p = Raylib.GetMousePosition();
        if (action == GlfwEventHook.ActionPress && !_held) { _held = true; _pending.Add(PointerAction.Down, p); }
        else if (action == GlfwEventHook.ActionRelease && _held) { _held = false; _pending.Add(PointerAction.Up, p); }
        _lastWindowPos = p;
    }

    private void OnCursor(double x, double y)
    {
        var p = new Vector2((float)x, (float)y);
        if (p == _lastWindowPos) return;
        _lastWindowPos = p;
        // Consecutive moves collapse into the latest; presses and releases keep their order.
        if (_pending.Count > 0 && _pending.Action(_pending.Count - 1) == PointerAction.Move) _pending.SetLast(p);
        else _pending.Add(PointerAction.Move, p);
    }

    /// <summary>Hands over what the last poll delivered.</summary>
    public void Pump()
    {
        if (Raylib.WindowShouldClose()) closeRequested = true;
        if (!exactEvents) PollPointerState();
        for (var i = 0; i < _pending.Count; i++)
        {
            var v = _pending.At(i) - origin;
            switch (_pending.Action(i))
            {
                case PointerAction.Down: _input.PointerDown(v); break;
                case PointerAction.Move: _input.PointerMove(v); break;
                case PointerAction.Up: _input.PointerUp(v); break;
            }
        }
        _pending.Clear();
        // The right button (seen by the hook even in a quick click) or the wheel turns a held piece.
        if (_turnPressed || (!exactEvents && Raylib.IsMouseButtonPressed(MouseButton.Right)) || Raylib.GetMouseWheelMove() != 0) _input.KeyPressed(KeyCode.TurnPiece);
        _turnPressed = false;

        int key;
        // A quick Ctrl+V can press and release Ctrl within one poll: count a Ctrl met earlier in the queue as held.
        var ctrlSeen = false;
        var shiftSeen = false;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            var pressed = (KeyboardKey)key;
            ctrlSeen |= pressed is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            shiftSeen |= pressed is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            if (IsPaste(pressed, ctrlSeen, shiftSeen)) Paste();
            if (pressed == KeyboardKey.F11) fullScreenRequested = true;
            var shift = shiftSeen || Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            var k = Map((KeyboardKey)key, shift);
            if (k != KeyCode.None) _input.KeyPressed(k);
        }
        // Holding backspace deletes repeatedly, as in any text field; a held arrow keeps moving a piece.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _input.KeyPressed(KeyCode.Backspace);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Up)) _input.KeyPressed(KeyCode.UpArrow);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Down)) _input.KeyPressed(KeyCode.DownArrow);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) _input.KeyPressed(KeyCode.LeftArrow);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) _input.KeyPressed(KeyCode.RightArrow);

        PumpGamepad();

        int ch;
        Span<char> utf16 = stackalloc char[2];
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ch < 32 || ch == 127 || !Rune.IsValid(ch)) continue;
            var n = new Rune(ch).EncodeToUtf16(utf16);
            for (var i = 0; i < n; i++) _input.CharTyped(utf16[i]);
        }
    }

    // The first pad's buttons as held after this poll; the engine turns them into presses and repeats.
    private void PumpGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (_input.gamepad.connected) _input.gamepad.Set(false, PadButtons.None, Vector2.Zero);
            _padName = null;
            return;
        }
        var held = PadButtons.None;
        foreach (var (raylibButton, button) in PadMap)
            if (Raylib.IsGamepadButtonDown(0, raylibButton)) held |= button;
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        _padName ??= Raylib.GetGamepadName_(0) ?? "";
        _input.gamepad.Set(true, held, stick, _padName);
    }

    private string? _padName;

    /// <summary>raylib names a pad's buttons by place: the right face's bottom button is A on an Xbox pad.</summary>
    internal static readonly (GamepadButton raylib, PadButtons button)[] PadMap =
    {
        (GamepadButton.LeftFaceUp, PadButtons.Up),
        (GamepadButton.LeftFaceDown, PadButtons.Down),
        (GamepadButton.LeftFaceLeft, PadButtons.Left),
        (GamepadButton.LeftFaceRight, PadButtons.Right),
        (GamepadButton.RightFaceDown, PadButtons.A),
        (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X),
        (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.LeftTrigger1, PadButtons.LB),
        (GamepadButton.RightTrigger1, PadButtons.RB),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.MiddleLeft, PadButtons.Back),
    };

    private static bool IsPaste(KeyboardKey key, bool ctrlSeen, bool shiftSeen) =>
        (key == KeyboardKey.V && (ctrlSeen || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
        || (key == KeyboardKey.Insert && (shiftSeen || Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)));

    /// <summary>Pasted text arrives as typed characters; line breaks and other controls are dropped.</summary>
    private void Paste()
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text)) return;
        var n = 0;
        Span<char> units = stackalloc char[2];
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            if (++n > MaxPaste) break;
            var count = r.EncodeToUtf16(units);
            for (var i = 0; i < count; i++) _input.CharTyped(units[i]);
        }
    }

    // A field never needs more; a huge clipboard must not stall a frame.
    private const int MaxPaste = 256;

    // Without the hook: raylib's state after this poll (a press and release within one poll is lost,
    // which polling often during the frame wait makes rare).
    private void PollPointerState()
    {
        var p = Raylib.GetMousePosition();
        if (p != _lastWindowPos)
        {
            _lastWindowPos = p;
            _pending.Add(PointerAction.Move, p);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_held) { _held = true; _pending.Add(PointerAction.Down, p); }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && _held) { _held = false; _pending.Add(PointerAction.Up, p); }
    }

    internal static KeyCode Map(KeyboardKey key, bool shift = false) => key switch
    {
        KeyboardKey.Tab => shift ? KeyCode.BackTab : KeyCode.Tab,
        KeyboardKey.Up => KeyCode.UpArrow,
        KeyboardKey.Down => KeyCode.DownArrow,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        KeyboardKey.One or KeyboardKey.Kp1 => KeyCode.Alpha1,
        KeyboardKey.Two or KeyboardKey.Kp2 => KeyCode.Alpha2,
        KeyboardKey.Three or KeyboardKey.Kp3 => KeyCode.Alpha3,
        KeyboardKey.R => KeyCode.R,
        KeyboardKey.P => KeyCode.P,
        KeyboardKey.F1 => KeyCode.F1,
        KeyboardKey.Slash when shift => KeyCode.Question,
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.F12 => KeyCode.F12,
        _ => KeyCode.None,
    };

    public void Dispose()
    {
        if (exactEvents) GlfwEventHook.Uninstall();
    }
}

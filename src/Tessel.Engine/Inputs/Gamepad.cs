using System.Numerics;

namespace Tessel.Engine.Inputs;

/// <summary>A gamepad's buttons, named by their place on an Xbox-style pad.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1 << 0, Down = 1 << 1, Left = 1 << 2, Right = 1 << 3,
    A = 1 << 4, B = 1 << 5, X = 1 << 6, Y = 1 << 7,
    LB = 1 << 8, RB = 1 << 9, Start = 1 << 10, Back = 1 << 11,
}

/// <summary>
/// The first gamepad as the host last saw it, turned into the keys the game already answers:
/// a button press is its key for one frame, and a held direction (d-pad or left stick) repeats
/// like a held arrow key. Everything else (the held piece, the focus ring, the input gate) is the
/// keyboard's path.
/// </summary>
public sealed class Gamepad
{
    /// <summary>Each button and the key it stands for.</summary>
    public static readonly (PadButtons button, KeyCode key)[] Map =
    {
        (PadButtons.Up, KeyCode.UpArrow),
        (PadButtons.Down, KeyCode.DownArrow),
        (PadButtons.Left, KeyCode.LeftArrow),
        (PadButtons.Right, KeyCode.RightArrow),
        (PadButtons.A, KeyCode.Return),
        (PadButtons.B, KeyCode.Escape),
        (PadButtons.X, KeyCode.Alpha1),
        (PadButtons.Y, KeyCode.Alpha2),
        (PadButtons.LB, KeyCode.Alpha3),
        (PadButtons.RB, KeyCode.R),
        (PadButtons.Start, KeyCode.P),
        (PadButtons.Back, KeyCode.Tab),
    };

    private const PadButtons Directions = PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right;
    /// <summary>How far the stick must lean to count as a direction.</summary>
    public const float StickThreshold = 0.5f;
    /// <summary>A held direction repeats after this, then every <see cref="RepeatEvery"/> (as a keyboard's arrows do).</summary>
    public const float RepeatDelay = 0.35f, RepeatEvery = 0.1f;

    private PadButtons _held, _previous;
    private float _heldFor, _nextRepeat;

    public bool connected { get; private set; }
    public string name { get; private set; } = "";

    /// <summary>The host (or a test) reports the pad: its buttons held now and the left stick (x right, y down, -1 to 1).</summary>
    public void Set(bool isConnected, PadButtons held, Vector2 leftStick, string padName = "")
    {
        connected = isConnected;
        name = isConnected ? padName : "";
        if (!isConnected) { _held = PadButtons.None; return; }
        if (leftStick.X <= -StickThreshold) held |= PadButtons.Left;
        if (leftStick.X >= StickThreshold) held |= PadButtons.Right;
        if (leftStick.Y <= -StickThreshold) held |= PadButtons.Up;
        if (leftStick.Y >= StickThreshold) held |= PadButtons.Down;
        _held = held;
    }

    /// <summary>The keys this frame brings: presses since the last frame, and repeats of a held direction.</summary>
    internal void Frame(float dt, HashSet<KeyCode> down)
    {
        var pressed = _held & ~_previous;
        var direction = _held & Directions;
        if ((direction & ~(_previous & Directions)) != 0 || direction == 0)
        {
            // A new direction starts the repeat over; letting go stops it.
            _heldFor = 0;
            _nextRepeat = RepeatDelay;
        }
        else
        {
            _heldFor += dt;
            if (_heldFor >= _nextRepeat)
            {
                pressed |= direction;
                _nextRepeat += RepeatEvery;
                if (_nextRepeat < _heldFor) _nextRepeat = _heldFor + RepeatEvery; // a long frame does not fire a burst
            }
        }
        _previous = _held;
        if (pressed == 0) return;
        foreach (var (button, key) in Map)
            if ((pressed & button) != 0) down.Add(key);
    }
}

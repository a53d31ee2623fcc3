using System.Numerics;
using Tessel.Engine;

namespace Tessel.Desktop;

/// <summary>
/// The whole game without a mouse. In a game: 1, 2, 3 pick a tray piece and hold it over the
/// board's middle, the arrows move it a cell at a time with the preview a drag shows, Enter or Space
/// drops it, R turns it where turning is allowed, Escape sends it back, P pauses. Everywhere: Tab
/// (Shift+Tab) moves a visible focus through the buttons that can be pressed, the arrows move it
/// within a dialog, Enter presses; F1 or ? shows the keys. A gamepad's buttons arrive as these keys
/// (<see cref="Gamepad.Map"/>). Every action goes through the same handlers, rules and input gate
/// as a pointer does.
/// </summary>
public sealed class DesktopKeys : Behaviour, IKeyHandler
{
    public GameContext context = null!;
    public GameObject? helpOverlay;
    /// <summary>The help shows the keyboard's map, or the gamepad's while one is connected.</summary>
    public GameObject? keyHelpPanel, padHelpPanel;
    public RectTransform? focusRing;

    private BlockShape? _held;
    private int _row, _column;
    /// <summary>Game keys pressed while the input gate was shut, played in order as it opens.</summary>
    public const int MaxQueued = 2;
    private readonly KeyCode[] _queue = new KeyCode[MaxQueued];
    private int _queued;
    private KeyCode _replay = KeyCode.None;
    private InputState _input = null!;

    /// <summary>The keys of play that wait for a shut gate rather than being lost (a quick sequence of presses).</summary>
    private static readonly KeyCode[] GameKeys =
    {
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Return, KeyCode.Space, KeyCode.R, KeyCode.TurnPiece,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.P,
    };

    public int queuedKeys => _queued;
    private Button? _focus;
    private readonly List<Button> _buttons = new(32);
    private readonly List<Button> _scratch = new(64);

    public BlockShape? heldPiece => _held != null && !_held.gameObject.isDestroyed && _held.keyHeld ? _held : null;
    public Button? focusedButton => _focus;
    public (int row, int column) heldAt => (_row, _column);

    protected override void OnEnable() => EngineRuntime.Current.AddKeyHandler(this);
    protected override void OnDisable() => EngineRuntime.Current.RemoveKeyHandler(this);

    public void OnKeys(InputState input)
    {
        if (input.pointerMoved) SetFocus(null);
        if (helpOverlay != null && helpOverlay.activeSelf)
        {
            if (input.GetKeyDown(KeyCode.F1) || input.GetKeyDown(KeyCode.Question) || input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Return))
            {
                helpOverlay.SetActive(false);
                input.Consume(KeyCode.Escape);
            }
            input.Consume(KeyCode.Return);
            return;
        }
        if (input.GetKeyDown(KeyCode.F1) || input.GetKeyDown(KeyCode.Question))
        {
            ReturnHeld();
            keyHelpPanel?.SetActive(!input.gamepadConnected || padHelpPanel == null);
            padHelpPanel?.SetActive(input.gamepadConnected);
            helpOverlay?.SetActive(true);
            helpOverlay?.transform.SetAsLastSibling();
            return;
        }
        if (input.textFieldFocused) return; // a text field is typing

        _input = input;
        var inGame = InGame();
        QueueOrReplay(inGame);
        if (heldPiece == null) _held = null;
        if (_held != null && !HeldPieceUsable()) ReturnHeld();
        if (_held != null) { HeldKeys(input); return; }
        if (inGame && Down(KeyCode.TurnPiece)) { TurnDragged(); return; }

        if (inGame && GateOpen())
        {
            var slot = Down(KeyCode.Alpha1) ? 0 : Down(KeyCode.Alpha2) ? 1 : Down(KeyCode.Alpha3) ? 2 : -1;
            if (slot >= 0) { Pick(slot); return; }
            if (Down(KeyCode.P)) { context.game.OnPauseButtonPressed(); return; }
        }

        // A slow frame can hold a focus move and the Enter after it: the Enter then presses the
        // button just focused, instead of being dropped.
        if (input.GetKeyDown(KeyCode.Tab)) MoveFocus(+1);
        else if (input.GetKeyDown(KeyCode.BackTab)) MoveFocus(-1);
        // The arrows walk a dialog's buttons (a game's own screen keeps them for the pieces).
        else if (!inGame || _focus != null)
        {
            if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.DownArrow)) MoveFocus(+1);
            else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.UpArrow)) MoveFocus(-1);
        }
        if (_focus != null && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)))
        {
            if (!Reachable(_focus)) { SetFocus(null); return; }
            var button = _focus;
            button.OnPointerClick(EventSystem.current.pointer);
            // The press may have closed its screen; the ring must not stay on a hidden button.
            if (!Reachable(button)) SetFocus(null);
        }
    }

    /// <summary>
    /// A game key pressed while the gate is shut (just after an accepted press) waits, up to
    /// <see cref="MaxQueued"/> of them; once the gate opens the oldest is played as this frame's
    /// only game key, and keys pressed meanwhile queue behind it. Outside a game nothing waits.
    /// </summary>
    private void QueueOrReplay(bool inGame)
    {
        _replay = KeyCode.None;
        if (!inGame || _focus != null) { _queued = 0; return; }
        var open = GateOpen();
        if (open && _queued == 0) return;
        foreach (var key in GameKeys)
            if (_input.GetKeyDown(key) && _queued < MaxQueued) _queue[_queued++] = key;
        if (!open) return;
        _replay = _queue[0];
        _queued--;
        Array.Copy(_queue, 1, _queue, 0, _queued);
    }

    /// <summary>This frame's press of a game key: the replayed one while a queue is played, else the keyboard's.</summary>
    private bool Down(KeyCode key) => _replay != KeyCode.None ? key == _replay : _input.GetKeyDown(key);

    protected override void Update()
    {
        if (_focus != null && !Reachable(_focus)) SetFocus(null);
        PlaceRing();
    }

    // ---- a held piece ----

    private void Pick(int slot)
    {
        var tray = context.board.blockShapeController;
        if (tray == null || slot >= tray.allShapeContainers.Count) return;
        var piece = tray.allShapeContainers[slot].BlockShape;
        if (piece == null || !piece.gameObject.activeInHierarchy || piece.template == null)
        {
            // An empty slot: say so rather than do nothing.
            Refusal.Refuse(tray.allShapeContainers[slot].transform);
            return;
        }
        if (!piece.CanLift) return;
        SetFocus(null);
        _held = piece;
        piece.LiftForKeys();
        var n = context.board.allRows.Count;
        // The piece's middle over the board's middle cell: the anchor goes where that puts it.
        var turn = context.game.TurnsOf(piece);
        var (minR, maxR, minC, maxC) = Extent(piece.template.shape.Offsets(turn));
        _row = n / 2 - (minR + maxR) / 2;
        _column = n / 2 - (minC + maxC) / 2;
        ClampAndShow();
    }

    private void HeldKeys(InputState input)
    {
        var piece = _held!;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            input.Consume(KeyCode.Escape);
            _queued = 0; // what was pressed for this piece is not for the next
            ReturnHeld();
            return;
        }
        // Another slot's key swaps the piece in hand.
        var slot = Down(KeyCode.Alpha1) ? 0 : Down(KeyCode.Alpha2) ? 1 : Down(KeyCode.Alpha3) ? 2 : -1;
        if (slot >= 0)
        {
            var tray = context.board.blockShapeController;
            if (tray != null && slot < tray.allShapeContainers.Count && tray.allShapeContainers[slot].BlockShape != piece)
            {
                ReturnHeld();
                if (GateOpen()) Pick(slot);
            }
            return;
        }
        if (!GateOpen()) return;
        // The pause screen covers the board: the piece goes back to its slot first, as Escape does.
        if (Down(KeyCode.P))
        {
            ReturnHeld();
            context.game.OnPauseButtonPressed();
            return;
        }
        if (Down(KeyCode.Return) || Down(KeyCode.Space))
        {
            if (piece.DropFromKeys()) _held = null;
            else Refusal.Refuse(piece.transform);
            return;
        }
        if ((Down(KeyCode.R) || Down(KeyCode.TurnPiece)) && context.game.currentModeSettings.allowRotation)
        {
            piece.TurnInPlace();
            ClampAndShow();
            return;
        }
        var dr = (Down(KeyCode.DownArrow) ? 1 : 0) - (Down(KeyCode.UpArrow) ? 1 : 0);
        var dc = (Down(KeyCode.RightArrow) ? 1 : 0) - (Down(KeyCode.LeftArrow) ? 1 : 0);
        if (dr == 0 && dc == 0) return;
        _row += dr;
        _column += dc;
        ClampAndShow();
    }

    // Keeps every block of the piece on the board, then shows it there.
    private void ClampAndShow()
    {
        var piece = _held!;
        Refusal.Stop(piece.transform);
        var rows = context.board.allRows;
        var n = rows.Count;
        var (minR, maxR, minC, maxC) = Extent(piece.template!.shape.Offsets(context.game.TurnsOf(piece)));
        _row = Math.Clamp(_row, -minR, n - 1 - maxR);
        _column = Math.Clamp(_column, -minC, n - 1 - maxC);
        piece.HoldAnchorOver(rows[_row][_column]);
    }

    internal static (int minR, int maxR, int minC, int maxC) Extent(ReadOnlySpan<(int dr, int dc)> offsets)
    {
        int minR = 0, maxR = 0, minC = 0, maxC = 0;
        foreach (var (dr, dc) in offsets)
        {
            minR = Math.Min(minR, dr); maxR = Math.Max(maxR, dr);
            minC = Math.Min(minC, dc); maxC = Math.Max(maxC, dc);
        }
        return (minR, maxR, minC, maxC);
    }

    /// <summary>The mouse's right button or wheel turns the piece being dragged, where turning is allowed.</summary>
    private void TurnDragged()
    {
        if (!context.game.currentModeSettings.allowRotation || !context.game.acceptsBoardInput) return;
        var tray = context.board.blockShapeController;
        if (tray == null) return;
        foreach (var slot in tray.allShapeContainers)
        {
            var piece = slot.BlockShape;
            if (piece == null || !piece.shouldDrag || !piece.gameObject.activeInHierarchy) continue;
            piece.TurnInPlace();
            piece.CheckCanPlaceShape();
            return;
        }
    }

    private bool HeldPieceUsable() => InGame() && context.game.acceptsBoardInput && _held!.gameObject.activeInHierarchy;

    private void ReturnHeld()
    {
        var piece = heldPiece;
        _held = null;
        piece?.ReturnFromKeys();
    }

    private bool InGame() => context.ui.IsLive() && context.ui.IsGamePlay() && context.game.IsLive();

    private static bool GateOpen() => InputManager.isTouchAvailable && EventSystem.current.enabled;

    // ---- focus ----

    private void MoveFocus(int step)
    {
        CollectButtons();
        if (_buttons.Count == 0) { SetFocus(null); return; }
        var i = _focus != null ? _buttons.IndexOf(_focus) : -1;
        i = i < 0 ? (step > 0 ? 0 : _buttons.Count - 1) : ((i + step) % _buttons.Count + _buttons.Count) % _buttons.Count;
        SetFocus(_buttons[i]);
    }

    /// <summary>Every button a click could reach now, in reading order (top to bottom, then left to right).</summary>
    private void CollectButtons()
    {
        _buttons.Clear();
        _scratch.Clear();
        foreach (var root in EngineRuntime.Current.scene.Roots) Collect(root, _scratch);
        foreach (var b in _scratch)
            if (Reachable(b)) _buttons.Add(b);
        _buttons.Sort(static (a, b) =>
        {
            var pa = Centre(a.transform);
            var pb = Centre(b.transform);
            if (MathF.Abs(pa.Y - pb.Y) > 24) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    private static void Collect(RectTransform t, List<Button> into)
    {
        if (!t.gameObject.activeSelf) return;
        var b = t.gameObject.GetComponent<Button>();
        if (b != null) into.Add(b);
        foreach (var c in t.Children) Collect(c, into);
    }

    /// <summary>A button counts when it is interactable and a press at its centre would reach it (nothing covers it).</summary>
    private static bool Reachable(Button b)
    {
        if (b.gameObject.isDestroyed || !b.gameObject.activeInHierarchy || !b.IsInteractable()) return false;
        var canvas = EngineRuntime.Current.mainCanvas;
        if (canvas == null) return false;
        var hit = EventSystem.current.Raycast(canvas.WorldToScreen(Centre(b.transform))).gameObject;
        return EventSystem.FindHandler<IPointerClickHandler>(hit) == b.gameObject;
    }

    private static Vector2 Centre(RectTransform t)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        t.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    private void SetFocus(Button? b)
    {
        if (_focus == b) return;
        if (_focus != null) _focus.hasFocus = false;
        _focus = b;
        if (b != null) b.hasFocus = true;
        PlaceRing();
    }

    private void PlaceRing()
    {
        if (focusRing == null) return;
        var show = _focus != null;
        if (focusRing.gameObject.activeSelf != show) focusRing.gameObject.SetActive(show);
        if (!show) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        _focus!.transform.GetWorldCorners(corners);
        var size = corners[2] - corners[0];
        var centre = (corners[0] + corners[2]) * 0.5f;
        var parent = focusRing.parent;
        var scale = parent != null ? parent.lossyScale : Vector2.One;
        focusRing.position = new Vector3(centre, 0);
        focusRing.sizeDelta = new Vector2(MathF.Abs(size.X) / scale.X + 28, MathF.Abs(size.Y) / scale.Y + 28);
    }
}

using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Daily;

/// <summary>
/// The daily puzzle's screen. A piece is dragged from the tray onto the board, lifted over the
/// pointer as in the game, with its landing shown; let go off the board it goes back. Or it is picked (click, 1 2 3, or X Y LB on a pad),
/// shown where it would land under the pointer or moved a cell at a time with the arrows, and
/// dropped with a click, Enter or A; Escape (B) puts it back, or closes the screen. Every drop is a
/// move on the rules model; the board shows the outcome with the game's clear. At the end: the
/// score, the day's best, the streak calendar, "Share" (the one-line result on the clipboard) and
/// "Play again".
/// </summary>
public sealed class DailyPuzzleScreen : Behaviour, IKeyHandler
{
    /// <summary>The screen stack it sits on; set by the builder.</summary>
    public UIController screens = null!;
    public LocalizationManager localization = null!;
    public const string ScreenName = "DailyPuzzle";
    /// <summary>The end message shows this long before the result, as the game's does.</summary>
    public const float EndMessageSeconds = 1.5f;

    public DailySession? session;
    public ModelBoardView? board;
    public Text? scoreText, dateText, infoText, messageText;
    public GameObject? resultPanel, calendar;
    public Text[] calendarDays = Array.Empty<Text>();
    public Image[] calendarMarks = Array.Empty<Image>();
    public Text? calendarTitle;
    public Image[] slotRings = Array.Empty<Image>();

    public int selected { get; private set; } = -1;
    public (int row, int column) aim { get; private set; }
    private float _endWait = -1;
    private Vector2 _lastPointer = new(float.NaN);
    /// <summary>The tray slot being dragged, or -1.</summary>
    public int dragging { get; private set; } = -1;
    private bool _dragOverBoard;

    protected override void OnEnable()
    {
        EngineRuntime.Current.AddKeyHandler(this);
        if (session == null) return;
        session.StartOrResume();
        board?.Bind(session.game.board);
        selected = -1;
        _endWait = session.isEnding ? EndMessageSeconds : -1;
        Show();
    }

    protected override void OnDisable()
    {
        EngineRuntime.Current.RemoveKeyHandler(this);
        ReleaseKeys();
        dragging = -1;
        board?.HideHeld(session?.game);
    }

    // ---- pointer ----

    public void OnSlotPressed(int slot)
    {
        if (!Playable() || !UIFeedbackHooks.AcceptPress()) return;
        Select(slot == selected ? -1 : slot);
    }

    /// <summary>A click on the board drops the picked piece with its middle on the clicked cell.</summary>
    public void OnBoardPressed()
    {
        if (selected < 0 || !Playable() || board == null) return;
        if (!board.CellAt(BoardLocal(Input.mousePosition), out var row, out var column)) return;
        AimAt(row, column);
        DropAim();
    }

    // ---- drag ----

    public void OnSlotDragBegin(int slot, PointerEventData e)
    {
        if (!Playable() || session!.game.slots[slot] == null) return;
        AudioHooks.PlayPick();
        Select(slot);
        dragging = slot;
        // The piece itself is in hand; its emptied tray place needs no ring.
        if (slot < slotRings.Length) slotRings[slot].gameObject.SetActive(false);
        DragTo(e);
    }

    public void OnSlotDrag(int slot, PointerEventData e)
    {
        if (slot == dragging && Playable()) DragTo(e);
    }

    /// <summary>Let go over the board: the piece drops where the preview showed it (a refused drop changes nothing); elsewhere it goes back to the tray.</summary>
    public void OnSlotDragEnd(int slot, PointerEventData e)
    {
        if (slot != dragging) return;
        var playable = Playable();
        if (playable) DragTo(e);
        dragging = -1;
        board?.HideHeld(session!.game);
        if (playable && _dragOverBoard) DropAim();
        else AudioHooks.PlayReset();
        Select(-1);
    }

    private void DragTo(PointerEventData e)
    {
        if (board == null) return;
        // Lifted above the finger as the game lifts its pieces (on a mouse, by the desktop's own offset).
        var lift = BlockShape.DragOffsetFor(session!.settings.mode_9X9);
        var local = BoardLocalWorld(e.worldPosition + new Vector2(0, lift));
        _dragOverBoard = board.CellAt(local, out var row, out var column);
        if (_dragOverBoard) AimAt(row, column);
        else board.HidePreview();
        board.ShowHeld(session.game, dragging, local); // after the preview, so it is drawn above it
    }

    private Vector2 BoardLocal(Vector2 screen)
    {
        var canvas = EngineRuntime.Current.mainCanvas;
        if (canvas == null || board == null) return new Vector2(float.NaN);
        return BoardLocalWorld(canvas.ScreenToWorld(screen));
    }

    private Vector2 BoardLocalWorld(Vector2 world)
    {
        if (board == null) return new Vector2(float.NaN);
        var t = board.transform;
        var scale = t.lossyScale;
        return new Vector2((world.X - t.position.X) / scale.X, (world.Y - t.position.Y) / scale.Y);
    }

    protected override void Update()
    {
        if (session == null) return;
        if (_endWait >= 0)
        {
            _endWait -= EngineRuntime.Current.deltaTime;
            if (_endWait < 0) { session.Finish(); Show(); }
            return;
        }
        // The preview follows a mouse over the board.
        var input = EngineRuntime.Current.input;
        if (selected >= 0 && dragging < 0 && input.pointerIsMouse && input.pointerPosition != _lastPointer)
        {
            _lastPointer = input.pointerPosition;
            if (board != null && board.CellAt(BoardLocal(_lastPointer), out var r, out var c)) AimAt(r, c);
        }
    }

    // ---- keys (and the pad, whose buttons arrive as keys) ----

    public void OnKeys(InputState input)
    {
        // Covered by another screen (a popup over it): the keys are that screen's.
        if (!OnTop() || input.textFieldFocused) { ReleaseKeys(); return; }
        // While a game is on, the keys are the puzzle's; at the end, the focus ring walks the buttons as anywhere.
        if (Playable()) input.keyOwner = this;
        else { ReleaseKeys(); return; }
        if (input.GetKeyDown(this, KeyCode.Escape))
        {
            if (selected >= 0) Select(-1);
            else Close();
            return;
        }
        var slot = input.GetKeyDown(this, KeyCode.Alpha1) ? 0 : input.GetKeyDown(this, KeyCode.Alpha2) ? 1 : input.GetKeyDown(this, KeyCode.Alpha3) ? 2 : -1;
        if (slot >= 0) { Select(slot); return; }
        if (selected < 0) return;
        if (input.GetKeyDown(this, KeyCode.Return) || input.GetKeyDown(this, KeyCode.Space)) { DropAim(); return; }
        var dr = (input.GetKeyDown(this, KeyCode.DownArrow) ? 1 : 0) - (input.GetKeyDown(this, KeyCode.UpArrow) ? 1 : 0);
        var dc = (input.GetKeyDown(this, KeyCode.RightArrow) ? 1 : 0) - (input.GetKeyDown(this, KeyCode.LeftArrow) ? 1 : 0);
        if (dr != 0 || dc != 0) AimAt(aim.row + dr, aim.column + dc);
    }

    private void ReleaseKeys()
    {
        var input = EngineRuntime.CurrentOrNull?.input;
        if (input != null && input.keyOwner == this) input.keyOwner = null;
    }

    private bool OnTop() => gameObject.activeInHierarchy && screens.IsLive() && screens.Peek() == ScreenName;

    private bool Playable() => session != null && !session.finished && session.game.session.acceptsBoardInput && _endWait < 0;

    // ---- aiming and dropping ----

    private void Select(int slot)
    {
        if (slot >= 0 && session!.game.slots[slot] == null) return;
        selected = slot;
        for (var i = 0; i < slotRings.Length; i++) slotRings[i].gameObject.SetActive(i == selected);
        if (slot < 0) { board?.HidePreview(); return; }
        var n = session!.game.board.size;
        AimAt(n / 2, n / 2);
    }

    /// <summary>Aims the picked piece's middle at a cell, kept so the whole piece is on the board.</summary>
    private void AimAt(int row, int column)
    {
        var game = session!.game;
        var kind = game.slots[selected];
        if (kind == null) return;
        var (minR, maxR, minC, maxC) = Extent(kind.shape.Offsets(game.Turn(selected)));
        var n = game.board.size;
        var anchorRow = Math.Clamp(row - (minR + maxR) / 2, -minR, n - 1 - maxR);
        var anchorColumn = Math.Clamp(column - (minC + maxC) / 2, -minC, n - 1 - maxC);
        aim = (anchorRow + (minR + maxR) / 2, anchorColumn + (minC + maxC) / 2);
        Span<int> cells = stackalloc int[PieceShape.MaxBlocks];
        var count = 0;
        var fits = true;
        foreach (var (dr, dc) in kind.shape.Offsets(game.Turn(selected)))
        {
            var cell = game.board.Cell(anchorRow + dr, anchorColumn + dc);
            fits &= !game.board.IsFilled(cell);
            cells[count++] = cell;
        }
        board?.ShowPreview(cells[..count], fits);
    }

    private void DropAim()
    {
        var game = session!.game;
        var kind = game.slots[selected];
        if (kind == null) return;
        var (minR, maxR, minC, maxC) = Extent(kind.shape.Offsets(game.Turn(selected)));
        board?.Remember();
        if (!session.Drop(selected, aim.row - (minR + maxR) / 2, aim.column - (minC + maxC) / 2))
        {
            AudioHooks.PlayRefuse();
            return;
        }
        board?.Animate(game.lastDrop);
        Select(-1);
        if (session.isEnding) _endWait = EndMessageSeconds;
        Show();
    }

    private static (int minR, int maxR, int minC, int maxC) Extent(ReadOnlySpan<(int dr, int dc)> offsets) => Desktop.DesktopKeys.Extent(offsets);

    // ---- what is shown ----

    private void Show()
    {
        var s = session!;
        board?.Render(s.game);
        if (scoreText != null) scoreText.text = s.game.score.ToString(CultureInfo.InvariantCulture);
        if (dateText != null) dateText.text = s.day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (infoText != null)
            infoText.text = string.Format(CultureInfo.InvariantCulture, localization.GetTextWithTag("txtDailyBest"), s.best) + "   ·   "
                + string.Format(CultureInfo.InvariantCulture, localization.GetTextWithTag("txtDailyStreak"), s.streak);
        if (messageText != null)
            messageText.text = _endWait >= 0 ? localization.GetTextWithTag(InGameMessage.ReasonTag(GameOverReason.GRID_FILLED)) : "";
        resultPanel?.SetActive(s.finished);
        if (s.finished) ShowCalendar();
    }

    private void ShowCalendar()
    {
        var s = session!;
        var first = new DateTime(s.day.Year, s.day.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        if (calendarTitle != null) calendarTitle.text = first.ToString("yyyy-MM", CultureInfo.InvariantCulture);
        var played = DailyPuzzle.PlayedDays(EngineRuntime.Current.prefs, s.day);
        var lead = ((int)first.DayOfWeek + 6) % 7; // weeks start on Monday
        var days = DateTime.DaysInMonth(s.day.Year, s.day.Month);
        for (var i = 0; i < calendarDays.Length; i++)
        {
            var d = i - lead + 1;
            var inMonth = d >= 1 && d <= days;
            calendarDays[i].text = inMonth ? d.ToString(CultureInfo.InvariantCulture) : "";
            calendarMarks[i].gameObject.SetActive(inMonth && played.Contains(d));
        }
    }

    public void OnShareButtonPressed()
    {
        if (session is not { finished: true } || !UIFeedbackHooks.AcceptPress()) return;
        Application.SetClipboard(session.shareLine);
        Toast.instance?.ShowMessage(localization.GetTextWithTag("txtDailyShared"), 1.5f);
    }

    public void OnPlayAgainPressed()
    {
        if (session is not { finished: true } || !UIFeedbackHooks.AcceptPress()) return;
        session.Restart();
        board?.Bind(session.game.board);
        Select(-1);
        Show();
    }

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        Close();
    }

    public void Close()
    {
        ReleaseKeys();
        UIExtentions.Deactivate(gameObject, screens);
    }
}

/// <summary>A tray place of the daily puzzle: hands its drag to the screen.</summary>
public sealed class DailySlotDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public DailyPuzzleScreen? screen;
    public int slot;

    public void OnBeginDrag(PointerEventData e) => screen?.OnSlotDragBegin(slot, e);
    public void OnDrag(PointerEventData e) => screen?.OnSlotDrag(slot, e);
    public void OnEndDrag(PointerEventData e) => screen?.OnSlotDragEnd(slot, e);
}

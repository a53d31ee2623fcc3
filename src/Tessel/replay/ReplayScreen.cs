/*
 * Plays a recorded game back by stepping a rules model and painting the board from it. Open makes
 * a ReplayPlayer from the record through newGame, which must therefore be set first, then builds
 * the cells and paints them. Update counts _wait down and calls Advance, as OnStepPressed also
 * does. Advance notes the board's old contents, steps the model, lets Animate show the difference
 * and has Show repaint from the model. _wait spaces the moves, while _busyUntil holds the next one
 * back until the clear is over.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel;

/// <summary>
/// A recorded game played back on a board that takes no input. Each move is applied to the rules
/// model first; the view then shows the outcome with the game's own clear (cells spin a quarter
/// turn, shrink and fade, one after another) and the new piece settling in. Play and pause,
/// 1×, 2× and 4×, a step forward, and "Copy" for the one-line record. A record that does not read
/// or that the rules refuse part-way shows what was played up to there and says why.
/// </summary>
public sealed class ReplayScreen : Behaviour
{
    public const string ScreenName = "Replay";
    /// <summary>Seconds per move at 1×: the clear's 0.35 s and a pause to see the board.</summary>
    public const float MoveSeconds = 0.7f;
    public static readonly int[] Speeds = { 1, 2, 4 };
    private static readonly Color BombFace = Color.Hex("#2B2233");

    /// <summary>Makes the started game a record names (mode, seeds), or null with the reason.</summary>
    public Func<GameRecord, (GameModel? game, string error)> newGame = static _ => (null, "no rules");

    public RectTransform? boardArea;
    public RectTransform[] traySlots = Array.Empty<RectTransform>();
    public Text? scoreText, moveText, messageText, speedText;
    public GameObject? playButton, pauseButton, stepButton;

    public ReplayPlayer? player { get; private set; }
    public bool playing { get; private set; }
    public int speed { get; private set; } = 1;

    private Image[] _cells = Array.Empty<Image>();
    private Text[] _bombTexts = Array.Empty<Text>();
    private readonly List<Image> _overlays = new();
    private readonly List<Image>[] _trayBlocks = { new(), new(), new() };
    /// <summary>
    /// Block tag of each cell before the move being applied, with an empty string for an empty
    /// cell; Animate compares it with the board afterwards.
    /// </summary>
    private string[] _before = Array.Empty<string>();
    private float _cellSize;
    private float _wait;
    /// <summary>Game time until the last move's animation is over.</summary>
    private float _busyUntil;

    /// <summary>The view's animation for the last move has finished.</summary>
    public bool settled => EngineRuntime.Current.gameTime >= _busyUntil;

    /// <summary>Loads a record and starts playing it from its first move.</summary>
    public void Open(string recordText)
    {
        player = new ReplayPlayer(recordText, newGame);
        playing = player.game != null && !player.atEnd;
        _wait = MoveSeconds / speed;
        _busyUntil = 0;
        BuildBoard();
        Show();
        if (!gameObject.activeSelf) UIExtentions.Activate(gameObject, true);
    }

    protected override void Update()
    {
        if (!playing || player == null) return;
        _wait -= EngineRuntime.Current.deltaTime;
        // Both must be over. At 1× a clear of 18 cells runs 17 × 0.02 + 0.35 + 0.02 = 0.71 s,
        // longer than the 0.7 s per move, so the next move waits for it; smaller clears end within
        // the pause.
        if (_wait > 0 || !settled) return;
        // Starts a full interval afresh instead of carrying the overrun, so a slow frame does not
        // lead to a burst of moves.
        _wait = MoveSeconds / speed;
        // Advance gives false after the last move as well as for a refused one, so playback stops
        // by itself at either.
        if (!Advance()) playing = false;
        ShowButtons();
    }

    // ---- buttons ----

    public void OnPlayPressed()
    {
        if (player?.game == null || player.atEnd || !UIFeedbackHooks.AcceptPress()) return;
        playing = true;
        // Makes the first move come at the next Update, once any running clear has settled.
        _wait = 0;
        ShowButtons();
    }

    public void OnPausePressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        playing = false;
        ShowButtons();
    }

    /// <summary>One move forward (pausing first), with its animation.</summary>
    public void OnStepPressed()
    {
        if (player == null || !UIFeedbackHooks.AcceptPress()) return;
        playing = false;
        // Ends a running clear at once, so stepping need not wait for settled as Update does.
        FinishAnimations();
        Advance();
        ShowButtons();
    }

    public void OnSpeedPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        NextSpeed();
    }

    /// <summary>Tests turn the speed without waiting on the input gate between presses.</summary>
    internal void OnSpeedPressedForTests() => NextSpeed();

    private void NextSpeed()
    {
        // Wraps round: at 4× the index is 2, and (2 + 1) % 3 = 0 gives 1× again.
        speed = Speeds[(Array.IndexOf(Speeds, speed) + 1) % Speeds.Length];
        // Speeding up shortens the wait in progress: 0.6 s left becomes 0.35 s at 2×. Going from
        // 4× back to 1× keeps the short remainder, and the longer interval starts with the move
        // after.
        _wait = Math.Min(_wait, MoveSeconds / speed);
        ShowButtons();
    }

    public void OnCopyPressed()
    {
        if (player == null || !UIFeedbackHooks.AcceptPress()) return;
        Application.SetClipboard(player.text);
        Toast.instance?.ShowMessage(Text("txtReplayCopied"), 1.5f);
    }

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        Close();
    }

    public void Close()
    {
        playing = false;
        FinishAnimations();
        UIExtentions.Deactivate(gameObject);
    }

    // ---- one move ----

    private bool Advance()
    {
        var p = player;
        if (p?.game == null) return false;
        var board = p.game.board;
        if (_before.Length != board.cellCount) _before = new string[board.cellCount];
        // The tags and nextMove must both be read before Step, which changes this same board and
        // moves the player on.
        for (var i = 0; i < board.cellCount; i++) _before[i] = board.IsFilled(i) ? board.Tag(i) : "";
        var move = p.nextMove;
        var took = p.Step();
        if (took && move is { kind: MoveKind.Drop or MoveKind.Rescue }) Animate(board, move.Value.kind == MoveKind.Drop);
        else FinishAnimations();
        Show();
        return took && !p.atEnd;
    }

    /// <summary>The outcome the model already holds, shown: new cells settle in, emptied cells play the clear one after another.</summary>
    private void Animate(BoardModel board, bool drop)
    {
        FinishAnimations();
        var now = EngineRuntime.Current.gameTime;
        var k = 1f / speed;
        var end = now;
        if (drop)
            foreach (var cell in player!.game!.lastDrop.FilledCells)
            {
                var t = _cells[cell].transform;
                // Set at once so that the tween has something to shrink from; FinishAnimations
                // returns it to 1 if cut short. This settling is not counted in _busyUntil.
                t.localScale = new Vector3(1.25f, 1.25f, 1);
                Tween.Scale(t, 1f, 0.15f * k).SetEase(Ease.OutQuad);
            }
        var n = 0;
        for (var i = 0; i < board.cellCount; i++)
        {
            // Cleared means filled before and empty now. Cells that the piece itself filled and
            // cleared in the same move were empty before, so they get no overlay.
            if (_before[i].Length == 0 || board.IsFilled(i)) continue;
            // Show repaints the cell as empty straight after this, so the old block is played on
            // an overlay above it.
            var overlay = Overlay(n, i, _before[i]);
            var delay = n * 0.02f * k;
            Tween.Scale(overlay.transform, 0f, 0.35f * k).SetDelay(delay);
            Tween.Rotate(overlay.transform, 90f, 0.2f * k).SetDelay(delay);
            Tween.Alpha(overlay, 0.5f, 0.3f * k).SetDelay(delay);
            end = Math.Max(end, now + delay + 0.35f * k);
            n++;
        }
        // With nothing cleared, end is still now, and the view counts as settled 0.02 s later.
        _busyUntil = (float)end + 0.02f;
    }

    /// <summary>
    /// Hands out pooled images, adding to the pool when index passes its end, and undoes what the
    /// last clear changed: alpha, scale and rotation.
    /// </summary>
    private Image Overlay(int index, int cell, string tag)
    {
        while (_overlays.Count <= index)
        {
            var img = UiBuilder.AddImage(UiBuilder.Node("Clear" + _overlays.Count, boardArea!, Vector2.Zero, Vector2.One), null, Color.white);
            _overlays.Add(img);
        }
        var o = _overlays[index];
        // Two kills, because the alpha tween runs on the image and the scale and rotation tweens
        // on its transform.
        Tween.Kill(o);
        Tween.Kill(o.transform);
        o.gameObject.SetActive(true);
        o.transform.SetAsLastSibling();
        o.sprite = ThemeSprites.GetBlockSprite(tag);
        o.color = Color.white;
        o.transform.anchoredPosition = CellCentre(cell);
        o.transform.sizeDelta = new Vector2(_cellSize - 4, _cellSize - 4);
        o.transform.localScale = Vector3.One;
        o.transform.localRotation = 0;
        return o;
    }

    private void FinishAnimations()
    {
        foreach (var o in _overlays)
        {
            Tween.Kill(o);
            Tween.Kill(o.transform);
            o.gameObject.SetActive(false);
        }
        foreach (var c in _cells)
        {
            Tween.Kill(c.transform);
            c.transform.localScale = Vector3.One;
        }
        _busyUntil = 0;
    }

    // ---- the view from the model ----

    private void BuildBoard()
    {
        if (boardArea == null) return;
        foreach (var c in _cells) GameObject.Destroy(c.gameObject);
        foreach (var o in _overlays) GameObject.Destroy(o.gameObject);
        _overlays.Clear();
        var board = player?.game?.board;
        if (board == null) { _cells = Array.Empty<Image>(); _bombTexts = Array.Empty<Text>(); return; }
        // Set before the loop because CellCentre uses it. An area 960 wide with 8 columns gives
        // 120, and images of 116 leave a gap of 4.
        _cellSize = boardArea.sizeDelta.X / board.size;
        _cells = new Image[board.cellCount];
        _bombTexts = new Text[board.cellCount];
        for (var i = 0; i < board.cellCount; i++)
        {
            var go = UiBuilder.Node("Cell" + i, boardArea, CellCentre(i), new Vector2(_cellSize - 4, _cellSize - 4));
            _cells[i] = UiBuilder.AddImage(go, null, Color.white);
            // A bomb: a dark round face with its moves left, as on the game's board.
            var bomb = UiBuilder.AddImage(UiBuilder.Node("Bomb", go.transform, Vector2.Zero, new Vector2(_cellSize * 0.8f, _cellSize * 0.8f)), Widgets.Circle, BombFace);
            _bombTexts[i] = UiBuilder.AddText(UiBuilder.Stretched("Counter", bomb.transform), "", (int)(_cellSize * 0.45f), Color.white);
            _bombTexts[i].bold = true;
            // Hidden until Show finds a bomb here; Show reaches this face as the parent of its
            // counter text.
            bomb.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Cells are numbered row by row from the top left, and positions are measured from the area's
    /// centre with y upwards. With 8 columns of 120, cell 10 is column 2, row 1: x = -480 + 120 ×
    /// 2.5 = -180, y = 480 - 120 × 1.5 = 300. The width serves for both axes, so the area is taken
    /// to be square.
    /// </summary>
    private Vector2 CellCentre(int cell)
    {
        var n = player!.game!.board.size;
        var half = boardArea!.sizeDelta.X / 2;
        return new Vector2(-half + _cellSize * (cell % n + 0.5f), half - _cellSize * (cell / n + 0.5f));
    }

    /// <summary>Board, tray, score, move count and message, all read from the model.</summary>
    private void Show()
    {
        var p = player;
        var game = p?.game;
        if (game != null)
        {
            var board = game.board;
            for (var i = 0; i < _cells.Length; i++)
            {
                _cells[i].sprite = ThemeSprites.GetBlockSprite(board.IsFilled(i) ? board.Tag(i) : board.DefaultTag(i));
                var bomb = board.IsBomb(i);
                var face = _bombTexts[i].transform.parent!.gameObject;
                if (face.activeSelf != bomb) face.SetActive(bomb);
                _bombTexts[i].text = bomb ? board.BombCounter(i).ToString(CultureInfo.InvariantCulture) : "";
            }
            ShowTray(game);
        }
        else foreach (var slot in _trayBlocks) foreach (var b in slot) b.gameObject.SetActive(false);
        if (scoreText != null) scoreText.text = (game?.score ?? 0).ToString(CultureInfo.InvariantCulture);
        if (moveText != null) moveText.text = string.Format(CultureInfo.InvariantCulture, Text("txtReplayMove"), p?.applied ?? 0, p?.total ?? 0);
        if (messageText != null) messageText.text = Message(p);
        ShowButtons();
    }

    /// <summary>
    /// The texts' placeholders follow the argument order: detail then total for an unreadable
    /// record, move number then detail for a refused one. A problem wins over the end-of-replay
    /// text.
    /// </summary>
    private string Message(ReplayPlayer? p)
    {
        if (p == null) return "";
        return p.problem switch
        {
            ReplayProblem.Unreadable => string.Format(CultureInfo.InvariantCulture, Text("txtReplayUnreadable"), p.problemDetail, p.total),
            ReplayProblem.Refused => string.Format(CultureInfo.InvariantCulture, Text("txtReplayRefused"), p.problemMove, p.problemDetail),
            _ => p.atEnd ? Text("txtReplayEnd") : "",
        };
    }

    private void ShowTray(GameModel game)
    {
        var mini = Math.Min(46f, _cellSize * 0.6f);
        for (var s = 0; s < traySlots.Length && s < _trayBlocks.Length; s++)
        {
            var blocks = _trayBlocks[s];
            var kind = s < game.slots.Length ? game.slots[s] : null;
            var offsets = kind == null ? ReadOnlySpan<(int dr, int dc)>.Empty : kind.shape.Offsets(game.Turn(s));
            int minR = 0, maxR = 0, minC = 0, maxC = 0;
            foreach (var (dr, dc) in offsets) { minR = Math.Min(minR, dr); maxR = Math.Max(maxR, dr); minC = Math.Min(minC, dc); maxC = Math.Max(maxC, dc); }
            // Blocks are added up to the largest piece seen in this slot and then reused; the
            // surplus is hidden below.
            while (blocks.Count < offsets.Length)
                blocks.Add(UiBuilder.AddImage(UiBuilder.Node("Block" + blocks.Count, traySlots[s], Vector2.Zero, new Vector2(mini - 3, mini - 3)), null, Color.white));
            for (var b = 0; b < blocks.Count; b++)
            {
                var on = b < offsets.Length;
                blocks[b].gameObject.SetActive(on);
                if (!on) continue;
                var (dr, dc) = offsets[b];
                blocks[b].sprite = ThemeSprites.GetBlockSprite(kind!.spriteTag);
                blocks[b].transform.sizeDelta = new Vector2(mini - 3, mini - 3);
                // Centres the piece on its slot: columns 0 to 2 have their middle at 1, giving x
                // of -mini, 0 and mini. Rows count downwards, hence the minus sign.
                blocks[b].transform.anchoredPosition = new Vector2((dc - (minC + maxC) / 2f) * mini, -(dr - (minR + maxR) / 2f) * mini);
            }
        }
    }

    private void ShowButtons()
    {
        var canPlay = player?.game != null && !player.atEnd;
        playButton?.SetActive(!playing);
        pauseButton?.SetActive(playing);
        if (playButton != null) Widgets.SetAvailable(playButton.GetComponent<Button>()!, canPlay);
        if (stepButton != null) Widgets.SetAvailable(stepButton.GetComponent<Button>()!, canPlay);
        if (speedText != null) speedText.text = speed + "×";
    }

    /// <summary>
    /// Without a localization manager the tag itself is shown; the tags used here hold no
    /// placeholders, so string.Format passes them through unchanged.
    /// </summary>
    private static string Text(string tag) => LocalizationManager.HasInstance ? LocalizationManager.Instance.GetTextWithTag(tag) : tag;
}

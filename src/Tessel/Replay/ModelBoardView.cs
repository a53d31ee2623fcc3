using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Replay;

/// <summary>
/// A board and tray drawn from a <see cref="GameModel"/>: every cell's block or tile, bombs with
/// their counters, the tray's pieces at their angles. It shows an outcome the model already holds
/// with the game's own timings: the new piece settles in and emptied cells play the clear (a
/// quarter turn, shrinking and fading, one after another). The replay view and the daily puzzle use it.
/// </summary>
public sealed class ModelBoardView : Behaviour
{
    private static readonly Color BombFace = Color.Hex("#2B2233");

    public RectTransform[] traySlots = Array.Empty<RectTransform>();

    private BoardModel? _board;
    private Image[] _cells = Array.Empty<Image>();
    private Text[] _bombTexts = Array.Empty<Text>();
    private readonly List<Image> _overlays = new();
    private readonly List<Image> _preview = new();
    private readonly List<Image>[] _trayBlocks = { new(), new(), new() };
    private readonly List<Image> _held = new();
    private RectTransform? _heldRoot;
    private readonly List<int> _previewCells = new();
    private int _liftedSlot = -1;
    private string[] _before = Array.Empty<string>();
    private float _cellSize;
    private double _busyUntil;

    public float cellSize => _cellSize;
    /// <summary>The cells the preview lights now (empty when none), and whether the piece fits there.</summary>
    public IReadOnlyList<int> previewCells => _previewCells;
    public bool previewFits { get; private set; }
    /// <summary>The piece lifted out of the tray under the pointer, or null.</summary>
    public RectTransform? held => _heldRoot != null && _heldRoot.gameObject.activeSelf ? _heldRoot : null;
    /// <summary>The last outcome's animation is over.</summary>
    public bool settled => EngineRuntime.Current.gameTime >= _busyUntil;

    /// <summary>Makes the cells of <paramref name="board"/> (a new board replaces the old cells).</summary>
    public void Bind(BoardModel? board)
    {
        FinishAnimations();
        foreach (var c in _cells) GameObject.Destroy(c.gameObject);
        foreach (var o in _overlays) GameObject.Destroy(o.gameObject);
        foreach (var o in _preview) GameObject.Destroy(o.gameObject);
        _overlays.Clear();
        _preview.Clear();
        _board = board;
        if (board == null) { _cells = Array.Empty<Image>(); _bombTexts = Array.Empty<Text>(); return; }
        _cellSize = transform.sizeDelta.X / board.size;
        _cells = new Image[board.cellCount];
        _bombTexts = new Text[board.cellCount];
        for (var i = 0; i < board.cellCount; i++)
        {
            var go = UiBuilder.Node("Cell" + i, transform, CellCentre(i), new Vector2(_cellSize - 4, _cellSize - 4));
            _cells[i] = UiBuilder.AddImage(go, null, Color.white);
            // A bomb: a dark round face with its moves left, as on the game's board.
            var bomb = UiBuilder.AddImage(UiBuilder.Node("Bomb", go.transform, Vector2.Zero, new Vector2(_cellSize * 0.8f, _cellSize * 0.8f)), Widgets.Circle, BombFace);
            _bombTexts[i] = UiBuilder.AddText(UiBuilder.Stretched("Counter", bomb.transform), "", (int)(_cellSize * 0.45f), Color.white);
            _bombTexts[i].bold = true;
            bomb.gameObject.SetActive(false);
        }
    }

    public Vector2 CellCentre(int cell)
    {
        var n = _board!.size;
        var half = transform.sizeDelta.X / 2;
        return new Vector2(-half + _cellSize * (cell % n + 0.5f), half - _cellSize * (cell / n + 0.5f));
    }

    /// <summary>The (row, column) under a point in the board's own units, or false off the board.</summary>
    public bool CellAt(Vector2 local, out int row, out int column)
    {
        row = column = -1;
        if (_board == null || _cellSize <= 0) return false;
        var half = transform.sizeDelta.X / 2;
        column = (int)MathF.Floor((local.X + half) / _cellSize);
        row = (int)MathF.Floor((half - local.Y) / _cellSize);
        return _board.InBoard(row, column);
    }

    /// <summary>Remembers the board before a move, so the cells the move empties can play their clear.</summary>
    public void Remember()
    {
        var board = _board;
        if (board == null) return;
        if (_before.Length != board.cellCount) _before = new string[board.cellCount];
        for (var i = 0; i < board.cellCount; i++) _before[i] = board.IsFilled(i) ? board.Tag(i) : "";
    }

    /// <summary>Shows the move applied since <see cref="Remember"/>: the dropped cells settle, the emptied ones clear. <paramref name="speed"/> divides every time.</summary>
    public void Animate(DropOutcome? drop, int speed = 1)
    {
        var board = _board;
        if (board == null || _before.Length != board.cellCount) return;
        FinishAnimations();
        var now = EngineRuntime.Current.gameTime;
        var k = 1f / Math.Max(1, speed);
        var end = now;
        if (drop != null)
            foreach (var cell in drop.FilledCells)
            {
                var t = _cells[cell].transform;
                t.localScale = new Vector3(1.25f, 1.25f, 1);
                Tween.Scale(t, 1f, 0.15f * k).SetEase(Ease.OutQuad);
            }
        var n = 0;
        for (var i = 0; i < board.cellCount; i++)
        {
            if (_before[i].Length == 0 || board.IsFilled(i)) continue;
            var overlay = Overlay(n, i, _before[i]);
            var delay = n * 0.02f * k;
            Tween.Scale(overlay.transform, 0f, 0.35f * k).SetDelay(delay);
            Tween.Rotate(overlay.transform, 90f, 0.2f * k).SetDelay(delay);
            Tween.Alpha(overlay, 0.5f, 0.3f * k).SetDelay(delay);
            end = Math.Max(end, now + delay + 0.35f * k);
            n++;
        }
        _busyUntil = end + 0.02f;
    }

    private Image Overlay(int index, int cell, string tag)
    {
        while (_overlays.Count <= index)
            _overlays.Add(UiBuilder.AddImage(UiBuilder.Node("Clear" + _overlays.Count, transform, Vector2.Zero, Vector2.One), null, Color.white));
        var o = _overlays[index];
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

    public void FinishAnimations()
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

    /// <summary>Where a held piece would land: its cells lit, in the accent colour when it fits and dim when it does not.</summary>
    public void ShowPreview(ReadOnlySpan<int> cells, bool fits)
    {
        _previewCells.Clear();
        foreach (var c in cells) _previewCells.Add(c);
        previewFits = fits && cells.Length > 0;
        while (_preview.Count < cells.Length)
            _preview.Add(UiBuilder.AddImage(UiBuilder.Node("Preview" + _preview.Count, transform, Vector2.Zero, Vector2.One), Widgets.Panel, Color.white));
        for (var i = 0; i < _preview.Count; i++)
        {
            var p = _preview[i];
            var on = i < cells.Length;
            p.gameObject.SetActive(on);
            if (!on) continue;
            p.type = ImageType.Sliced;
            p.color = fits ? Palette.Accent.WithAlpha(0.55f) : new Color(1, 1, 1, 0.18f);
            p.transform.SetAsLastSibling();
            p.transform.anchoredPosition = CellCentre(cells[i]);
            p.transform.sizeDelta = new Vector2(_cellSize - 8, _cellSize - 8);
        }
    }

    public void HidePreview() => ShowPreview(ReadOnlySpan<int>.Empty, false);

    /// <summary>
    /// Lifts a tray piece out at the board's cell size with its middle block at <paramref name="local"/>
    /// (board units), so the blocks line up with the cells the preview lights; its tray place empties.
    /// </summary>
    public void ShowHeld(GameModel game, int slot, Vector2 local)
    {
        var kind = game.slots[slot];
        if (kind == null) { HideHeld(game); return; }
        _heldRoot ??= UiBuilder.Node("Held", transform, Vector2.Zero, Vector2.One).transform;
        var root = _heldRoot;
        root.gameObject.SetActive(true);
        root.SetAsLastSibling();
        root.anchoredPosition = local;
        var offsets = kind.shape.Offsets(game.Turn(slot));
        var (minR, maxR, minC, maxC) = Desktop.DesktopKeys.Extent(offsets);
        while (_held.Count < offsets.Length)
            _held.Add(UiBuilder.AddImage(UiBuilder.Node("Block" + _held.Count, root, Vector2.Zero, Vector2.One), null, Color.white));
        for (var b = 0; b < _held.Count; b++)
        {
            var on = b < offsets.Length;
            _held[b].gameObject.SetActive(on);
            if (!on) continue;
            var (dr, dc) = offsets[b];
            _held[b].sprite = ThemeSprites.GetBlockSprite(kind.spriteTag);
            _held[b].color = new Color(1, 1, 1, 0.85f); // the lit cells under it show through
            _held[b].transform.sizeDelta = new Vector2(_cellSize - 4, _cellSize - 4);
            _held[b].transform.anchoredPosition = new Vector2((dc - (minC + maxC) / 2) * _cellSize, -(dr - (minR + maxR) / 2) * _cellSize);
        }
        if (_liftedSlot != slot) { _liftedSlot = slot; RenderTray(game); }
    }

    /// <summary>Puts the held piece back: it disappears over the board and shows in its tray place again.</summary>
    public void HideHeld(GameModel? game)
    {
        _heldRoot?.gameObject.SetActive(false);
        if (_liftedSlot < 0) return;
        _liftedSlot = -1;
        if (game != null && game.board == _board) RenderTray(game);
    }

    /// <summary>Board and tray as the model has them now.</summary>
    public void Render(GameModel? game)
    {
        if (game == null || game.board != _board)
        {
            foreach (var slot in _trayBlocks) foreach (var b in slot) b.gameObject.SetActive(false);
            return;
        }
        var board = game.board;
        for (var i = 0; i < _cells.Length; i++)
        {
            _cells[i].sprite = ThemeSprites.GetBlockSprite(board.IsFilled(i) ? board.Tag(i) : board.DefaultTag(i));
            var bomb = board.IsBomb(i);
            var face = _bombTexts[i].transform.parent!.gameObject;
            if (face.activeSelf != bomb) face.SetActive(bomb);
            _bombTexts[i].text = bomb ? board.BombCounter(i).ToString(CultureInfo.InvariantCulture) : "";
        }
        RenderTray(game);
    }

    private void RenderTray(GameModel game)
    {
        var mini = Math.Min(46f, _cellSize * 0.6f);
        for (var s = 0; s < traySlots.Length && s < _trayBlocks.Length; s++)
        {
            var blocks = _trayBlocks[s];
            var kind = s < game.slots.Length && s != _liftedSlot ? game.slots[s] : null;
            var offsets = kind == null ? ReadOnlySpan<(int dr, int dc)>.Empty : kind.shape.Offsets(game.Turn(s));
            int minR = 0, maxR = 0, minC = 0, maxC = 0;
            foreach (var (dr, dc) in offsets) { minR = Math.Min(minR, dr); maxR = Math.Max(maxR, dr); minC = Math.Min(minC, dc); maxC = Math.Max(maxC, dc); }
            while (blocks.Count < offsets.Length)
                blocks.Add(UiBuilder.AddImage(UiBuilder.Node("Block" + blocks.Count, traySlots[s], Vector2.Zero, Vector2.One), null, Color.white));
            for (var b = 0; b < blocks.Count; b++)
            {
                var on = b < offsets.Length;
                blocks[b].gameObject.SetActive(on);
                if (!on) continue;
                var (dr, dc) = offsets[b];
                blocks[b].sprite = ThemeSprites.GetBlockSprite(kind!.spriteTag);
                blocks[b].transform.sizeDelta = new Vector2(mini - 3, mini - 3);
                blocks[b].transform.anchoredPosition = new Vector2((dc - (minC + maxC) / 2f) * mini, -(dr - (minR + maxR) / 2f) * mini);
            }
        }
    }
}

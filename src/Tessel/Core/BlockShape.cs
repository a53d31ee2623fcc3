using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>A piece: its blocks, its layout, and the player's press, drag and drop of it.</summary>
public sealed class BlockShape : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public ShapeContainer? shapeContainer;
    public int rowSize;
    public int columnSize;
    public List<Block> highlightingBlocks = new();
    public bool shouldDrag;
    public RectTransform thisTransform = null!;
    public string spriteTag = "";
    public bool isAdvanceShape;
    public Sprite? thisBlockSprite;
    public float pointerDownTime;
    public List<RectTransform> activeBlocks = new();
    public float dragOffset = 1.0f;
    public bool isHighlighting;
    public ShapeTemplate? template;
    /// <summary>The game being played, handed over by the tray that makes the piece.</summary>
    public IBoardSession game = null!;
    /// <summary>The board the piece is dropped on, handed over by the tray with the game.</summary>
    public GamePlay gamePlay = null!;

    // The angle a tap's turn is heading for, while it animates.
    private float? _turningTo;
    /// <summary>
    /// The angle the piece rests at (0, 90, 180 or 270): during a tap's turn it is already the angle
    /// the turn ends at, so a save, the fit test and a drop never see an in-between angle.
    /// </summary>
    public float settledRotation => _turningTo ?? Normalized(transform.localRotation);
    /// <summary>A tap's quarter turn is still animating.</summary>
    public bool isTurning => _turningTo != null;

    /// <summary>The nearest quarter turn's angle, in 0..270.</summary>
    internal static float Normalized(float angle) => ((MathF.Round(angle / 90f) * 90f % 360) + 360) % 360;

    private bool _prepared;
    private bool _placing;
    // Second buffers so each preview swaps lists instead of allocating new ones.
    private List<Block> _foundCells = new();
    private List<int> _rows = new(), _columns = new(), _grids = new();

    protected override void Awake()
    {
        thisTransform = transform;
        dragOffset = DragOffsetFor(game.currentModeSettings);
    }

    /// <summary>A finger hides what it holds, so the piece floats above it; a mouse pointer does not.</summary>
    public static float DragOffsetFor(GameModeSettings mode) =>
        EngineRuntime.Current.input.pointerIsMouse ? mode.shapeDragPositionOffsetDesktop : mode.shapeDragPositionOffset;

    protected override void Start() => PrepareBlockShape();

    public void PrepareBlockShape()
    {
        if (_prepared) return;
        _prepared = true;
        var mode = Mode;
        var b = mode.blockSize;
        thisBlockSprite = ThemeSprites.GetBlockSprite(spriteTag);
        var x0 = GetStartPointX(b, columnSize);
        var y0 = GetStartPointY(b, rowSize);
        var pitch = b + mode.blockSpace + 1.0f;
        var z = thisTransform.localRotation;
        for (var r = 0; r < rowSize; r++)
            for (var c = 0; c < columnSize; c++)
            {
                var child = GetBlockInsideGrid(r * columnSize + c);
                child.localPosition = new Vector3(x0 + c * pitch, y0 - r * pitch, 0);
                child.localRotation = 360 - z;
                child.sizeDelta = new Vector2(b, b);
                var img = child.gameObject.GetComponent<Image>();
                if (img != null && thisBlockSprite != null) img.sprite = thisBlockSprite;
            }
        activeBlocks.Clear();
        foreach (var child in thisTransform.Children)
            if (child.gameObject.activeSelf) activeBlocks.Add(child);
    }

    public float GetStartPointX(float blockSize, int rowSize) =>
        -((rowSize * blockSize + Mode.blockSpace * (rowSize - 1)) / 2 - blockSize / 2);

    public float GetStartPointY(float blockSize, int columnSize) =>
        (columnSize * blockSize + Mode.blockSpace * (columnSize - 1)) / 2 - blockSize / 2;

    public RectTransform GetBlockInsideGrid(int index) => thisTransform.GetChild(index);

    public void SetSpriteTag(string tag) => spriteTag = tag;

    public void UpdateUI()
    {
        thisBlockSprite = ThemeSprites.GetBlockSprite(spriteTag);
        foreach (var child in thisTransform.Children)
        {
            var img = child.gameObject.GetComponent<Image>();
            if (img != null) img.sprite = isHighlighting ? gamePlay.blockHighlightSprite : thisBlockSprite;
        }
    }

    private GameModeSettings Mode => game.currentModeSettings;

    private Vector3 HeldPosition(PointerEventData e)
    {
        var w = e.worldPosition;
        return new Vector3(w.X, w.Y + dragOffset, 0);
    }

    // ---- hover ----

    // A resting piece grows a little under the mouse, so it reads as something to pick up.
    private const float HoverGrowth = 1.12f;
    private bool _hoverGrown;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (shouldDrag || _placing || keyHeld || !game.acceptsBoardInput) return;
        _hoverGrown = true;
        Tween.Kill(thisTransform);
        Tween.Scale(thisTransform, Mode.shapeInactiveSize * HoverGrowth, 0.12f).SetEase(Ease.OutQuad);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!_hoverGrown) return;
        _hoverGrown = false;
        if (shouldDrag || _placing || keyHeld) return;
        Tween.Kill(thisTransform);
        Tween.Scale(thisTransform, Mode.shapeInactiveSize, 0.12f).SetEase(Ease.OutQuad);
    }

    // ---- keyboard ----

    /// <summary>Held by the keyboard: lifted over the board and moved cell by cell.</summary>
    public bool keyHeld { get; private set; }

    /// <summary>Whether the board takes a piece now; a piece being placed cannot be lifted again.</summary>
    public bool CanLift => !_placing && !shouldDrag && game.acceptsBoardInput;

    /// <summary>Lifts the piece at full size, as a press does, for moving it by keys.</summary>
    public void LiftForKeys()
    {
        _hoverGrown = false;
        keyHeld = true;
        AudioHooks.PlayPick();
        Tween.Kill(thisTransform);
        thisTransform.localScale = Vector3.One;
    }

    /// <summary>
    /// Puts the anchor block over the centre of <paramref name="cell"/> and shows the preview a drag
    /// shows there.
    /// </summary>
    public void HoldAnchorOver(Block cell)
    {
        var anchor = activeBlocks.Count > 0 ? activeBlocks[0] : null;
        if (anchor == null) return;
        thisTransform.position += cell.transform.position - anchor.position;
        CheckCanPlaceShape();
    }

    /// <summary>Turns a key-held piece a quarter clockwise in place (as a tap turns one in the tray).</summary>
    public void TurnInPlace()
    {
        game.OnPieceTurned(RulesSlot());
        thisTransform.localRotation = Normalized(settledRotation - 90f);
    }

    /// <summary>Drops a key-held piece where it is: the same resolution as a release. False leaves it held.</summary>
    public bool DropFromKeys()
    {
        if (!keyHeld || _placing) return false;
        if (!TryPlacingShape()) { CheckCanPlaceShape(); return false; }
        keyHeld = false;
        return true;
    }

    /// <summary>Sends a key-held piece back to its slot, as a release off the board does.</summary>
    public void ReturnFromKeys()
    {
        if (!keyHeld) return;
        keyHeld = false;
        StopHighlight();
        gamePlay.StopHighlight();
        StopHighlightShape(0.2f);
        AudioHooks.PlayReset();
        ResetShape();
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.pointerCurrentRaycast.gameObject != gameObject || _placing || keyHeld) return;
        // An ending under way (or a game over) closes the board: the piece stays in its slot.
        if (!game.acceptsBoardInput) return;
        if (Mode.allowRotation)
        {
            thisTransform.localScale = Vector3.One;
            pointerDownTime = Time.time;
        }
        else
        {
            AudioHooks.PlayPick();
            Tween.Kill(thisTransform);
            Tween.Scale(thisTransform, 1f, 0.05f);
            Tween.Move(thisTransform, HeldPosition(eventData), 0.05f);
        }
        shouldDrag = true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!shouldDrag) return;
        Tween.Kill(thisTransform);
        thisTransform.localScale = Vector3.One;
        thisTransform.position = HeldPosition(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!shouldDrag) return;
        thisTransform.position = HeldPosition(eventData);
        CheckCanPlaceShape();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_placing || keyHeld) return;
        var overBoard = IsOverBoard();
        shouldDrag = false;
        if (TryPlacingShape()) return;
        if (EngineLog.Allow("allowRotation")) EngineLog.Info("allowRotation:" + (Mode.allowRotation ? "True" : "False"));
        if (overBoard && game.acceptsBoardInput)
        {
            // Let go over the board where it does not fit: refused as a key drop is, and it flies home.
            ResetShape();
            Refusal.Refuse(shapeContainer?.transform);
        }
        else if (Mode.allowRotation && game.acceptsBoardInput) CheckForShapeRotation();
        else
        {
            AudioHooks.PlayReset();
            ResetShape();
        }
    }

    // ---- preview ----

    public Block? GetHittingBlock(RectTransform draggingBlock) => BoardLookup.CellUnder(gamePlay, draggingBlock.position);

    public bool CheckCanPlaceShape()
    {
        var gp = gamePlay;
        var found = _foundCells; found.Clear();
        var rows = _rows; rows.Clear();
        var columns = _columns; columns.Clear();
        var grids = _grids; grids.Clear();
        for (var i = 0; i < activeBlocks.Count; i++)
        {
            var cell = GetHittingBlock(activeBlocks[i]);
            if (cell == null || found.Contains(cell))
            {
                StopHighlight();
                gp.StopHighlight();
                StopHighlightShape(0.2f);
                return false;
            }
            found.Add(cell);
            if (!rows.Contains(cell.RowId) && gp.CanHighlightRow(cell.RowId)) rows.Add(cell.RowId);
            if (!columns.Contains(cell.ColumnId) && gp.CanHighlightColumn(cell.ColumnId)) columns.Add(cell.ColumnId);
            if (!grids.Contains(cell.GridId) && gp.CanHighlightGrid(cell.GridId)) grids.Add(cell.GridId);

            if (found.Count == activeBlocks.Count)
            {
                foreach (var f in found) f.Highlight(gp.shapeHighlightSprite);
                gp.HighlightAllRows(rows);
                gp.HighlightAllColmns(columns);
                gp.HighlightAllGrids(grids);
                StopHighlight(found);
                gp.StopHighlight(rows, columns, grids);
                // Swap buffers: the found cells and lines become the current preview.
                (_foundCells, highlightingBlocks) = (highlightingBlocks, found);
                (_rows, gp.highlightingRows) = (gp.highlightingRows, rows);
                (_columns, gp.highlightingColumns) = (gp.highlightingColumns, columns);
                (_grids, gp.highlightingGrids) = (gp.highlightingGrids, grids);
                HighlightShape();
                return true;
            }
        }
        StopHighlightShape(0.2f);
        return false;
    }

    /// <summary>
    /// Over a spot where it fits: the piece keeps its own colours and size, fully drawn, while the
    /// cells under it show where it lands and the lines it completes glow.
    /// </summary>
    public void HighlightShape()
    {
        SetSeeThrough(false);
        isHighlighting = true;
    }

    public void StopHighlightShape(float time)
    {
        // Over the board where it does not fit, it is drawn see-through so the blocks under it stay readable.
        SetSeeThrough(IsOverBoard());
        isHighlighting = false;
    }

    /// <summary>How much of a piece shows while it hangs over blocks where it cannot land.</summary>
    public const float SeeThroughAlpha = 0.45f;
    public bool isSeeThrough { get; private set; }

    private void SetSeeThrough(bool on)
    {
        if (on == isSeeThrough) return;
        isSeeThrough = on;
        foreach (var block in activeBlocks)
        {
            var img = block.gameObject.GetComponent<Image>();
            if (img != null) img.alpha = on ? SeeThroughAlpha : 1f;
        }
    }

    private bool IsOverBoard()
    {
        if (!(shouldDrag || keyHeld)) return false;
        var gen = gamePlay.boardGenerator;
        var board = gen?.blockRoot ?? gen?.transform;
        if (board == null) return false;
        foreach (var block in activeBlocks)
            if (board.ContainsWorldPoint(new System.Numerics.Vector2(block.position.X, block.position.Y))) return true;
        return false;
    }

    public void StopHighlight()
    {
        foreach (var cell in highlightingBlocks) cell.Reset();
        highlightingBlocks.Clear();
    }

    public void StopHighlight(List<Block> excludingList)
    {
        foreach (var cell in highlightingBlocks)
            if (!excludingList.Contains(cell)) cell.Reset();
        highlightingBlocks.Clear();
    }

    // ---- drop ----

    /// <summary>
    /// The drop: the cell under the anchor block goes to the session's model as a drop move, which
    /// decides everything at once; the piece then snaps and the outcome is played back. The lines
    /// cleared are the model's, whatever the last preview showed.
    /// </summary>
    public bool TryPlacingShape()
    {
        var gp = gamePlay;
        var ui = game;
        var anchor = activeBlocks.Count > 0 && template != null && ui.acceptsBoardInput ? GetHittingBlock(activeBlocks[0]) : null;
        var outcome = anchor != null && BlocksOverTheirCells(ui, anchor) ? ui.ResolveDrop(this, anchor.RowId, anchor.ColumnId) : null;
        if (outcome == null)
        {
            StopHighlight();
            gp.StopHighlight();
            return false;
        }
        var playback = new DropPlayback(gp, outcome, ui.session.generation, ui.lastDropScore);
        AudioHooks.PlayPlace();
        StopHighlightShape(0);
        _placing = true;
        // The slot is free at once: the tray and a save taken now see the piece as placed.
        if (shapeContainer != null && shapeContainer.BlockShape == this) shapeContainer.BlockShape = null;
        var done = false;
        for (var k = 0; k < activeBlocks.Count && k < playback.cells.Length; k++)
        {
            var tw = Tween.Move(activeBlocks[k], playback.cells[k].transform.position, 0f);
            if (k == activeBlocks.Count - 1)
                tw.OnComplete(() =>
                {
                    if (done) return;
                    done = true;
                    CompletePlacement(playback);
                });
        }
        return true;
    }

    /// <summary>
    /// Whether every block is over the very cell the grid rule puts it on, as seen from the anchor:
    /// two blocks over one cell, or a block over a gap or off the board, make the spot invalid. The
    /// offsets are those of the turn the session's model holds, so a piece drawn at another angle
    /// is refused rather than dropped in a shape the player did not see.
    /// </summary>
    private bool BlocksOverTheirCells(IBoardSession ui, Block anchor)
    {
        var offsets = template!.shape.Offsets(ui.TurnsOf(this));
        if (offsets.Length != activeBlocks.Count) return false;
        for (var i = 1; i < offsets.Length; i++)
        {
            var cell = GetHittingBlock(activeBlocks[i]);
            if (cell == null || cell.RowId != anchor.RowId + offsets[i].dr || cell.ColumnId != anchor.ColumnId + offsets[i].dc) return false;
        }
        return true;
    }

    /// <summary>Plays a resolved drop back: the placement event, the blocks, the clears, the score, the sound and the seconds.</summary>
    private void CompletePlacement(DropPlayback drop)
    {
        var gp = gamePlay;
        var ui = game;
        var pieceName = gameObject.name;
        gameObject.SetActive(false);
        GameObject.Destroy(gameObject);
        // A reset since the drop (home, restart) has already swept the board: nothing to show.
        if (drop.generation != ui.session.generation) return;
        ui.OnShapePlaced();
        foreach (var cell in drop.cells)
            if (!cell.isDestroyed) cell.ShowPlacedBlock(thisBlockSprite, spriteTag);
        if (drop.newBomb != null && !drop.newBomb.isDestroyed && drop.newBomb.isBomb) drop.newBomb.ShowBomb(drop.newBomb.GetRemainingCounter());
        if (drop.rows.Count > 0) gp.PlayClearLines(drop.rows, gp.allRows);
        if (drop.columns.Count > 0) gp.PlayClearLines(drop.columns, gp.allColumns);
        if (drop.grids.Count > 0) gp.PlayClearLines(drop.grids, gp.allGrids);
        var n = drop.lines;
        EngineLog.Info("placed " + pieceName + " at row " + drop.anchorRow + ", column " + drop.anchorColumn + "; lines " + n);
        var position = ScorePosition(gp, n, drop.rows, drop.columns, drop.grids);
        ui.OnPlacementScored(drop, position);
        if (n >= 1) AudioHooks.PlayLineBreak(n);
        if (drop.blasted) ui.OnBombsAtZero();
    }

    /// <summary>Where the score for a drop appears: the origin, one line's fifth cell, or sub-grid 4's fifth cell.</summary>
    /// <summary>The middle of the cells a piece filled: where a drop without lines shows its points.</summary>
    public static Vector3 CentreOf(Block[] cells)
    {
        if (cells.Length == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var c in cells) sum += c.transform.position;
        return sum / cells.Length;
    }

    public static Vector3 ScorePosition(GamePlay gp, int n, List<int> rows, List<int> columns, List<int> grids)
    {
        if (n == 0) return Vector3.Zero;
        if (n == 1)
        {
            var line = rows.Count == 1 ? gp.allRows[rows[0]] : columns.Count == 1 ? gp.allColumns[columns[0]] : gp.allGrids[grids[0]];
            return line.Count > 4 ? line[4].transform.position : Vector3.Zero;
        }
        return gp.allGrids.Count >= 5 && gp.allGrids[4].Count > 4 ? gp.allGrids[4][4].transform.position : Vector3.Zero;
    }

    // ---- return and turn ----

    public void CheckForShapeRotation()
    {
        if (Time.time - pointerDownTime < 0.3f) ResetShapeWithAddRotation();
        else ResetShape();
    }

    public void ResetShape()
    {
        SetSeeThrough(false);
        Tween.Kill(thisTransform);
        Tween.MoveLocal(thisTransform, Vector3.Zero, 0.25f);
        Tween.Scale(thisTransform, Mode.shapeInactiveSize, 0.25f);
    }

    /// <summary>The tray slot holding this piece, or -1.</summary>
    public int SlotIndex()
    {
        var tray = gamePlay.blockShapeController;
        return tray == null || shapeContainer == null ? -1 : tray.allShapeContainers.IndexOf(shapeContainer);
    }

    /// <summary>
    /// The slot the rules give this piece, as a record names it. With the tray kept full the rules
    /// close a gap at once, while the pieces slide along on screen 0.1 s later: a piece moved before
    /// then is in the slot it will have, one for each piece in the slots before it.
    /// </summary>
    public int RulesSlot()
    {
        var slot = SlotIndex();
        if (slot < 0 || !Mode.alwaysKeepFilled) return slot;
        var containers = gamePlay.blockShapeController!.allShapeContainers;
        var before = 0;
        for (var i = 0; i < slot; i++) if (containers[i].BlockShape != null) before++;
        return before;
    }

    public void ResetShapeWithAddRotation()
    {
        // The turned piece is the game's now: a quit before the next drop keeps it turned.
        game.OnPieceTurned(RulesSlot());
        var z = thisTransform.localRotation;
        _turningTo = Normalized(settledRotation - 90f);
        InputManager.Instance.DisableTouchForDelay(0.2f);
        Tween.Kill(thisTransform);
        Tween.Rotate(thisTransform, z - 90f, 0.2f).OnComplete(RotaionResetShape);
    }

    public void RotaionResetShape()
    {
        // Keep the angle in 0..360 so saved games and the fit test see the usual four values.
        thisTransform.localRotation = settledRotation;
        _turningTo = null;
        ResetShape();
        gamePlay.blockShapeController?.CheckBlockShapeCanPlaced();
    }

    /// <summary>Quarter turns clockwise that the piece's angle stands for (0..3).</summary>
    public static int ClockwiseTurns(float angle) => PieceShape.TurnsOf(angle);
}

/*
 * Lays out a piece's child blocks and carries it from press to drop on the board. Pointer events
 * lift and move the piece; each drag step runs CheckCanPlaceShape, which previews the covered
 * cells and the lines they would affect. On release TryPlacingShape looks the cells up again and
 * either hands them to CompletePlacement, which fills cells, clears lines and scores, or leaves
 * the piece to turn or go back to its container. The preview state is split between this piece
 * (cells) and GamePlay (rows, columns, grids), and both must change together.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>A piece: its blocks, its layout, and the player's press, drag and drop of it.</summary>
public sealed class BlockShape : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    public ShapeContainer? shapeContainer;
    public int rowSize;
    public int columnSize;
    /// <summary>
    /// Board cells lit by the current preview; they must be reset before they are dropped from this
    /// list.
    /// </summary>
    public List<Block> highlightingBlocks = new();
    /// <summary>
    /// True from an accepted press until release; drag events outside that span are ignored.
    /// </summary>
    public bool shouldDrag;
    public RectTransform thisTransform = null!;
    public string spriteTag = "";
    public bool isAdvanceShape;
    public Sprite? thisBlockSprite;
    public float pointerDownTime;
    /// <summary>
    /// Only the children switched on, so holes in the layout take no part in fitting; its count is
    /// the number of cells a drop needs.
    /// </summary>
    public List<RectTransform> activeBlocks = new();
    public float dragOffset = 1.0f;
    public bool isHighlighting;
    public ShapeTemplate? template;

    private bool _prepared;
    /// <summary>
    /// Set when a drop succeeds and not cleared again, so a placed piece takes no further press or
    /// release.
    /// </summary>
    private bool _placing;
    // Second buffers so each preview swaps lists instead of allocating new ones.
    private List<Block> _foundCells = new();
    private List<int> _rows = new(), _columns = new(), _grids = new();

    protected override void Awake()
    {
        thisTransform = transform;
        dragOffset = GamePlayUI.Instance.currentModeSettings.shapeDragPositionOffset;
    }

    protected override void Start() => PrepareBlockShape();

    public void PrepareBlockShape()
    {
        // Runs once, whether Start or an earlier caller gets here first; a second pass would lay
        // the blocks out again.
        if (_prepared) return;
        _prepared = true;
        var mode = GamePlayUI.Instance.currentModeSettings;
        var b = mode.blockSize;
        thisBlockSprite = ThemeSprites.GetBlockSprite(spriteTag);
        var x0 = GetStartPointX(b, columnSize);
        var y0 = GetStartPointY(b, rowSize);
        var pitch = b + mode.blockSpace + 1.0f;
        var z = thisTransform.localRotation;
        for (var r = 0; r < rowSize; r++)
            for (var c = 0; c < columnSize; c++)
            {
                // Children are stored row by row, holes included: with 3 columns, row 1, column 2
                // is child 5. There must be at least rowSize * columnSize of them.
                var child = GetBlockInsideGrid(r * columnSize + c);
                child.localPosition = new Vector3(x0 + c * pitch, y0 - r * pitch, 0);
                // Cancels the piece's own angle so the block images stay upright on a piece that
                // starts out turned.
                child.localRotation = 360 - z;
                child.sizeDelta = new Vector2(b, b);
                var img = child.gameObject.GetComponent<Image>();
                if (img != null && thisBlockSprite != null) img.sprite = thisBlockSprite;
            }
        activeBlocks.Clear();
        foreach (var child in thisTransform.Children)
            if (child.gameObject.activeSelf) activeBlocks.Add(child);
    }

    /// <summary>
    /// X of the first column, left of the middle. The caller passes the column count as rowSize: 3
    /// blocks of 100 with spacing 4 give -(308 / 2 - 50) = -104.
    /// </summary>
    public float GetStartPointX(float blockSize, int rowSize) =>
        -((rowSize * blockSize + GamePlayUI.Instance.currentModeSettings.blockSpace * (rowSize - 1)) / 2 - blockSize / 2);

    /// <summary>
    /// Y of the top row, positive because rows are laid out downwards: 2 rows of 100 with spacing 4
    /// give 204 / 2 - 50 = 52.
    /// </summary>
    public float GetStartPointY(float blockSize, int columnSize) =>
        (columnSize * blockSize + GamePlayUI.Instance.currentModeSettings.blockSpace * (columnSize - 1)) / 2 - blockSize / 2;

    public RectTransform GetBlockInsideGrid(int index) => thisTransform.GetChild(index);

    public void SetSpriteTag(string tag) => spriteTag = tag;

    public void UpdateUI()
    {
        thisBlockSprite = ThemeSprites.GetBlockSprite(spriteTag);
        foreach (var child in thisTransform.Children)
        {
            var img = child.gameObject.GetComponent<Image>();
            // A sprite refresh in the middle of a preview keeps the highlight look;
            // StopHighlightShape later puts the new thisBlockSprite back.
            if (img != null) img.sprite = isHighlighting ? GamePlay.Instance.blockHighlightSprite : thisBlockSprite;
        }
    }

    private static GameModeSettings Mode => GamePlayUI.Instance.currentModeSettings;

    /// <summary>
    /// Holds the piece dragOffset above the pointer, so the finger does not cover it.
    /// </summary>
    private Vector3 HeldPosition(PointerEventData e)
    {
        var w = e.worldPosition;
        return new Vector3(w.X, w.Y + dragOffset, 0);
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.pointerCurrentRaycast.gameObject != gameObject || _placing) return;
        // Where pieces can turn, a press may be a tap, so the piece only grows and the time is
        // noted; it leaves its place when a drag begins. Otherwise it is lifted at once.
        if (Mode.allowRotation)
        {
            thisTransform.localScale = Vector3.One;
            pointerDownTime = Time.time;
        }
        else
        {
            AudioHooks.PlayPick();
            // Stops a return started by ResetShape, which would pull against the lift.
            Tween.Kill(thisTransform);
            Tween.Scale(thisTransform, 1f, 0.05f);
            Tween.Move(thisTransform, HeldPosition(eventData), 0.05f);
        }
        shouldDrag = true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!shouldDrag) return;
        // Ends the lift tween, which would still be heading for the position of the press.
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
        if (_placing) return;
        shouldDrag = false;
        // Tried even without a drag, from wherever the piece stands; only a failed drop leads to a
        // turn or a return.
        if (TryPlacingShape()) return;
        EngineLog.Info("allowRotation:" + (Mode.allowRotation ? "True" : "False"));
        if (Mode.allowRotation) CheckForShapeRotation();
        else
        {
            AudioHooks.PlayReset();
            ResetShape();
        }
    }

    // ---- preview ----

    public Block? GetHittingBlock(RectTransform draggingBlock) => BoardLookup.CellUnder(draggingBlock.position);

    /// <summary>
    /// Previews a drop at the present position, all or nothing: one block off the cells, or two
    /// over the same cell, removes the whole preview. True means every active block has a cell of
    /// its own.
    /// </summary>
    public bool CheckCanPlaceShape()
    {
        var gp = GamePlay.Instance;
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
                // The new preview is lit first, then only cells it does not share are reset.
                // Moving from cells A, B to B, C resets A alone. This must precede the swap, while
                // highlightingBlocks still holds the old cells.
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
        // Reached only when the piece has no active blocks, since otherwise the loop returns.
        StopHighlightShape(0.2f);
        return false;
    }

    public void HighlightShape()
    {
        // Drag events call this repeatedly; without the check the shrink would restart each time.
        if (isHighlighting) return;
        var sprite = GamePlay.Instance.blockHighlightSprite;
        foreach (var block in activeBlocks)
        {
            Tween.Scale(block, 0.8f, 0.2f);
            var img = block.gameObject.GetComponent<Image>();
            if (img != null) img.sprite = sprite;
        }
        isHighlighting = true;
    }

    public void StopHighlightShape(float time)
    {
        if (!isHighlighting) return;
        foreach (var block in activeBlocks)
        {
            // Stops a shrink still running, so it cannot compete with the growth back to full
            // size.
            Tween.Kill(block);
            Tween.Scale(block, 1f, time);
            var img = block.gameObject.GetComponent<Image>();
            if (img != null) img.sprite = thisBlockSprite;
        }
        isHighlighting = false;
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

    public bool TryPlacingShape()
    {
        var gp = GamePlay.Instance;
        // New lists rather than the preview buffers, because the tween callback below still needs
        // them after this method returns.
        var hittingBlocks = new List<Block>(activeBlocks.Count);
        var completedRows = new List<int>();
        var completedColumns = new List<int>();
        var completedGrids = new List<int>();
        for (var i = 0; i < activeBlocks.Count; i++)
        {
            var cell = GetHittingBlock(activeBlocks[i]);
            if (cell == null || hittingBlocks.Contains(cell))
            {
                StopHighlight();
                gp.StopHighlight();
                return false;
            }
            hittingBlocks.Add(cell);
            // Lines are judged here, before PlaceBlock fills any cell; CompletePlacement receives
            // the finished answer.
            if (!completedRows.Contains(cell.RowId) && gp.IsRowCompleted(cell.RowId)) completedRows.Add(cell.RowId);
            if (!completedColumns.Contains(cell.ColumnId) && gp.IsColumnCompleted(cell.ColumnId)) completedColumns.Add(cell.ColumnId);
            if (!completedGrids.Contains(cell.GridId) && gp.IsGridCompleted(cell.GridId)) completedGrids.Add(cell.GridId);

            if (hittingBlocks.Count == activeBlocks.Count)
            {
                AudioHooks.PlayPlace();
                StopHighlightShape(0);
                _placing = true;
                var done = false;
                for (var k = 0; k < activeBlocks.Count; k++)
                {
                    var tw = Tween.Move(activeBlocks[k], hittingBlocks[k].transform.position, 0f);
                    // Only the last block's tween carries the callback, and done lets it act once,
                    // so a drop cannot be scored twice.
                    if (k == activeBlocks.Count - 1)
                        tw.OnComplete(() =>
                        {
                            if (done) return;
                            done = true;
                            CompletePlacement(hittingBlocks, completedRows, completedColumns, completedGrids);
                        });
                }
                return true;
            }
        }
        return false;
    }

    private void CompletePlacement(List<Block> hittingBlocks, List<int> rows, List<int> columns, List<int> grids)
    {
        var gp = GamePlay.Instance;
        var ui = GamePlayUI.Instance;
        shapeContainer?.Reset();
        ui.OnShapePlaced();
        // All cells are filled before any line is cleared, so the clearing also covers the blocks
        // just dropped.
        foreach (var cell in hittingBlocks) cell.PlaceBlock(thisBlockSprite, spriteTag);
        if (rows.Count > 0) gp.ClearRows(rows);
        if (columns.Count > 0) gp.ClearColumns(columns);
        if (grids.Count > 0) gp.ClearGrids(grids);
        // Rows, columns and grids count alike: one row and one column completed together make 2.
        var n = rows.Count + columns.Count + grids.Count;
        EngineLog.Info("placed " + gameObject.name + " at row " + hittingBlocks[0].RowId + ", column " + hittingBlocks[0].ColumnId + "; lines " + n);
        var position = ScorePosition(gp, n, rows, columns, grids);
        ui.OnPlacementScored(n, activeBlocks.Count, position);
        if (n >= 1) AudioHooks.PlayLineBreak(n);
    }

    /// <summary>Where the score for a drop appears: the origin, one line's fifth cell, or sub-grid 4's fifth cell.</summary>
    public static Vector3 ScorePosition(GamePlay gp, int n, List<int> rows, List<int> columns, List<int> grids)
    {
        if (n == 0) return Vector3.Zero;
        if (n == 1)
        {
            // Relies on n being the sum of the three counts: if neither rows nor columns holds the
            // single line, grids does. Ids serve as list indexes, so rows [3] gives the fifth cell
            // of allRows[3].
            var line = rows.Count == 1 ? gp.allRows[rows[0]] : columns.Count == 1 ? gp.allColumns[columns[0]] : gp.allGrids[grids[0]];
            return line.Count > 4 ? line[4].transform.position : Vector3.Zero;
        }
        return gp.allGrids.Count >= 5 && gp.allGrids[4].Count > 4 ? gp.allGrids[4][4].transform.position : Vector3.Zero;
    }

    // ---- return and turn ----

    public void CheckForShapeRotation()
    {
        // A release after 0.2 s turns the piece, one at 0.3 s or later sends it back. The time is
        // set only in modes that allow rotation.
        if (Time.time - pointerDownTime < 0.3f) ResetShapeWithAddRotation();
        else ResetShape();
    }

    public void ResetShape()
    {
        Tween.Kill(thisTransform);
        // Local zero is the piece's resting place within its parent.
        Tween.MoveLocal(thisTransform, Vector3.Zero, 0.25f);
        Tween.Scale(thisTransform, Mode.shapeInactiveSize, 0.25f);
    }

    public void ResetShapeWithAddRotation()
    {
        var z = thisTransform.localRotation;
        // Lasts as long as the turn, so that a new press does not kill the tween between two
        // quarter angles.
        InputManager.Instance.DisableTouchForDelay(0.2f);
        Tween.Kill(thisTransform);
        Tween.Rotate(thisTransform, z - 90f, 0.2f).OnComplete(RotaionResetShape);
    }

    public void RotaionResetShape()
    {
        // Keep the angle in 0..360 so saved games and the fit test see the usual four values.
        thisTransform.localRotation = ((thisTransform.localRotation % 360) + 360) % 360;
        ResetShape();
        // The turned piece may fit where it did not before, or the reverse, so the fit check runs
        // again.
        GamePlay.Instance.blockShapeController?.CheckBlockShapeCanPlaced();
    }

    /// <summary>Quarter turns clockwise that the piece's angle stands for (0..3).</summary>
    public static int ClockwiseTurns(float angle)
    {
        // Angles grow counterclockwise, hence the minus: 270 gives k = 3, -3 % 4 = -3, plus 4 is 1
        // turn. The added 4 is needed because % keeps the sign.
        var k = (int)MathF.Round(angle / 90f);
        return ((-k % 4) + 4) % 4;
    }
}

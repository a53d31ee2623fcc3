/*
 * Carries a tutorial piece from press to drop. Start lays out its child blocks; a press lifts the
 * piece and sets shouldDrag, without which the drag and release handlers do nothing. Dragging
 * previews the cells beneath, and release either places the piece through GamePlay or sends it
 * back to its slot, turned first if the press was short. Preview and placement share FindCells, so
 * both judge cells by one test. ui must be set before Awake, and the sizes, sprite tag and child
 * blocks before Start.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Tutorial;

/// <summary>
/// A tutorial piece: pressed, dragged and dropped as in the game, but placed at once on release,
/// without scoring; the first drag hides the drag hand.
/// </summary>
public sealed class BlockShape : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The tutorial screen and its board, set by the builder.</summary>
    public GamePlayUI ui = null!;
    public GamePlay gamePlay = null!;
    public InputManager input = null!;
    public int rowSize;
    public int columnSize;
    public List<Block> highlightingBlocks = new();
    public bool shouldDrag;
    public RectTransform thisTransform = null!;
    public string spriteTag = "";
    public Sprite? thisBlockSprite;
    public float pointerDownTime;
    public List<RectTransform> activeBlocks = new();
    public float dragOffset = 1.0f;
    public ShapeTemplate? template;

    /// <summary>The slot this piece sits in; the tutorial's slot holds it in a plain field.</summary>
    internal ShapeContainer? slot;
    /// <summary>
    /// Scratch list shared by preview and placement. A failed FindCells can leave a partial match
    /// here, so read it only after a true result.
    /// </summary>
    private readonly List<Block> _found = new();

    protected override void Awake()
    {
        thisTransform = transform;
        dragOffset = Tessel.Core.BlockShape.DragOffsetFor(ui.currentModeSettings);
    }

    protected override void Start() => PrepareBlockShape();

    /// <summary>
    /// Lays the children out row by row, centred on the piece; there must be at least rowSize *
    /// columnSize of them. With 3 columns and a pitch of 10, x0 is -10 and the columns sit at -10,
    /// 0 and 10.
    /// </summary>
    public void PrepareBlockShape()
    {
        var mode = ui.currentModeSettings;
        var b = mode.blockSize;
        thisBlockSprite = ThemeSprites.GetBlockSprite(spriteTag);
        var pitch = b + mode.blockSpace + 1.0f;
        var x0 = -((columnSize - 1) * pitch) / 2;
        var y0 = (rowSize - 1) * pitch / 2;
        var z = thisTransform.localRotation;
        activeBlocks.Clear();
        for (var r = 0; r < rowSize; r++)
            for (var c = 0; c < columnSize; c++)
            {
                var child = thisTransform.GetChild(r * columnSize + c);
                child.localPosition = new Vector3(x0 + c * pitch, y0 - r * pitch, 0);
                // Cancels the piece's own rotation so the block pictures stay upright: at 90 the
                // child gets 270, together a full turn.
                child.localRotation = 360 - z;
                child.sizeDelta = new Vector2(b, b);
                var img = child.gameObject.GetComponent<Image>();
                if (img != null) img.sprite = thisBlockSprite;
                // Inactive children are holes in the shape. Row order matters, since the first
                // active block supplies the anchor cell in TryPlacingShape.
                if (child.gameObject.activeSelf) activeBlocks.Add(child);
            }
    }

    private Vector3 HeldPosition(PointerEventData e) => new(e.worldPosition.X, e.worldPosition.Y + dragOffset, 0);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.pointerCurrentRaycast.gameObject != gameObject) return;
        pointerDownTime = Time.time;
        AudioHooks.PlayPick();
        // A piece still gliding back to its slot would otherwise be pulled away from the pointer.
        Tween.Kill(thisTransform);
        Tween.Scale(thisTransform, 1f, 0.05f);
        Tween.Move(thisTransform, HeldPosition(eventData), 0.05f);
        shouldDrag = true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!shouldDrag) return;
        var hand = ui.shapeDragHandImage;
        if (hand != null && hand.activeSelf) hand.SetActive(false);
        // Stops a ShowDragTip that is still waiting on its timer from bringing the hand back.
        if (ui.blockShapesController != null) ui.blockShapesController.hasDragged = true;
        // Ends the lift tweens of the press, which would fight the direct positioning; the scale
        // they may not have reached is then set outright.
        Tween.Kill(thisTransform);
        thisTransform.localScale = Vector3.One;
        thisTransform.position = HeldPosition(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!shouldDrag) return;
        thisTransform.position = HeldPosition(eventData);
        Preview();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!shouldDrag) return;
        shouldDrag = false;
        // Must run for a failed drop too, or the preview would stay on the board.
        StopHighlight();
        if (TryPlacingShape())
        {
            AudioHooks.PlayPlace();
            ui.OnShapePlaced();
            // The controller refills only slots whose blockShape is null, so the slot has to let
            // go of the placed piece.
            slot?.Detach(this);
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
            return;
        }
        // Placement was tried first, so a quick drop that fits is never taken for a tap. Released
        // after 0.2 s the piece turns; after 0.4 s it just goes back.
        if (ui.currentModeSettings.allowRotation && Time.time - pointerDownTime < 0.3f) ResetShapeWithAddRotation();
        else
        {
            AudioHooks.PlayReset();
            ResetShape();
        }
    }

    /// <summary>The cells under every block, when each is an open, empty cell of its own; else false.</summary>
    private bool FindCells(List<Block> found)
    {
        found.Clear();
        var gp = gamePlay;
        foreach (var block in activeBlocks)
        {
            // CellUnder gives null for filled and closed cells as well, because their hit areas
            // are disabled.
            var cell = gp.CellUnder(block.position);
            if (cell == null || found.Contains(cell)) return false;
            found.Add(cell);
        }
        return found.Count > 0;
    }

    private void Preview()
    {
        StopHighlight();
        if (!FindCells(_found)) return;
        var sprite = gamePlay.shapeHighlightSprite;
        foreach (var cell in _found) cell.Highlight(sprite);
        // Copies the cells, as the next search clears _found while these are still needed to undo
        // the preview.
        highlightingBlocks.AddRange(_found);
    }

    private void StopHighlight()
    {
        foreach (var cell in highlightingBlocks) cell.StopHighlight();
        highlightingBlocks.Clear();
    }

    /// <summary>Places the piece at once where its blocks are, through the rules; true when it was placed.</summary>
    public bool TryPlacingShape()
    {
        if (template == null || !FindCells(_found)) return false;
        var turn = PieceShape.TurnsOf(thisTransform.localRotation);
        // The result is -1 when the rules refuse the drop, 0 when it is placed without clearing,
        // and otherwise the number of lines cleared.
        var lines = gamePlay.PlaceShape(template.shape, turn, _found[0], spriteTag, thisBlockSprite);
        if (lines < 0) return false;
        if (lines >= 1) AudioHooks.PlayLineBreak(lines);
        return true;
    }

    public void ResetShape()
    {
        Tween.Kill(thisTransform);
        Tween.MoveLocal(thisTransform, Vector3.Zero, 0.25f);
        Tween.Scale(thisTransform, ui.currentModeSettings.shapeInactiveSize, 0.25f);
    }

    public void ResetShapeWithAddRotation()
    {
        var z = thisTransform.localRotation;
        // Touch is held off for as long as the turn lasts: a press would kill the tween and leave
        // the piece between quarter turns.
        input.DisableTouchForDelay(0.2f);
        Tween.Kill(thisTransform);
        // A finished turn only sends the piece back to its slot.
        Tween.Rotate(thisTransform, z - 90f, 0.2f).OnComplete(() =>
        {
            // Brings the angle back into 0 to 360: a turn from 0 ends at -90, which becomes 270.
            thisTransform.localRotation = ((thisTransform.localRotation % 360) + 360) % 360;
            ResetShape();
        });
    }
}

using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Tutorial;

/// <summary>
/// The tutorial's piece supply: the scripted pieces in their order, no shuffling, one more round
/// of them each step; the drag hand shown a second after the first step begins.
/// </summary>
public sealed class BlockShapesController : Behaviour
{
    /// <summary>The tutorial screen and its board, set by the builder.</summary>
    public GamePlayUI ui = null!;
    public GamePlay gamePlay = null!;
    public InputManager input = null!;
    public List<ShapeContainer> allShapeContainers = new();
    /// <summary>The scripted pieces, in dealing order.</summary>
    public List<ShapeTemplate> tutorialBlockShapes_1 = new();
    public BlockShapePlacementChecker? blockShapePlacementChecker;
    public List<ShapeTemplate> blockShapesPool = new();
    public List<ShapeTemplate> upcomingBlockShapes = new();
    public Vector3 shapeInactiveScale = Vector3.One;
    public int totalShapesPlaced;
    public int currentTutorialStep = 1;
    /// <summary>Where the drag hand points in the first step (the gap, in world units).</summary>
    public Func<Vector3>? dragTipTarget;
    /// <summary>Makes a piece from its template; the screen's builder sets it.</summary>
    public Func<ShapeTemplate, RectTransform?, GameObject>? pieceFactory;

    public const float DragTipDelay = 1.0f;
    private int _dealt;
    /// <summary>Set by the first drag of any piece.</summary>
    public bool hasDragged;

    protected override void OnEnable() => ui.OnShapePlacedEvent += OnShapePlaced;
    protected override void OnDisable() => ui.OnShapePlacedEvent -= OnShapePlaced;

    private void OnShapePlaced()
    {
        Invoke(nameof(UpdateShapeContainers), 0.1f, UpdateShapeContainers);
        totalShapesPlaced++;
    }

    public void PrepareShapeContainer(int tutorialStep)
    {
        currentTutorialStep = tutorialStep;
        var s = ui.currentModeSettings.shapeInactiveSize;
        shapeInactiveScale = new Vector3(s, s, 1);
        PrepareShapePool();
        PrepareUpcomingShapes();
        FillAllShapeContainers();
    }

    public void PrepareShapePool()
    {
        if (currentTutorialStep != 1) return;
        blockShapesPool = new List<ShapeTemplate>(tutorialBlockShapes_1);
        Invoke(nameof(ShowDragTip), DragTipDelay, ShowDragTip);
    }

    public void ShowDragTip()
    {
        var hand = ui.shapeDragHandImage;
        // A player who has already picked the piece up needs no tip, and a hand shown then would linger.
        if (hand == null || totalShapesPlaced > 0 || hasDragged) return;
        var drag = hand.GetComponent<DragHand>();
        var slot = allShapeContainers.Count > 0 ? allShapeContainers[0].transform.position : Vector3.Zero;
        if (drag != null) { drag.from = slot; drag.to = dragTipTarget?.Invoke() ?? Vector3.Zero; }
        hand.SetActive(true);
    }

    public void PrepareUpcomingShapes() => upcomingBlockShapes.AddRange(blockShapesPool);

    public BlockShape? GetBlockShape()
    {
        if (upcomingBlockShapes.Count == 0) PrepareUpcomingShapes();
        if (upcomingBlockShapes.Count == 0) return null;
        var template = upcomingBlockShapes[0];
        upcomingBlockShapes.RemoveAt(0);
        var go = (pieceFactory ?? throw new InvalidOperationException("the tutorial tray was built without its piece factory: its builder sets pieceFactory"))(template, null);
        go.name = template.name.Replace("(Clone)", "", StringComparison.Ordinal);
        // The first step shows each piece as scripted; later steps deal it upright.
        if (currentTutorialStep > 1) go.transform.localRotation = 0;
        return go.GetComponent<BlockShape>();
    }

    public void FillAllShapeContainers()
    {
        foreach (var slot in allShapeContainers) FillShapeInContainer(slot);
    }

    public void FillShapeInContainer(ShapeContainer shapeContainer) => PutInSlot(shapeContainer, 2500, 0.5f, 0.3f);

    public void FillLastShapeContainer()
    {
        if (allShapeContainers.Count > 0) PutInSlot(allShapeContainers[^1], 300, 0.3f, 0.1f);
    }

    private void PutInSlot(ShapeContainer slot, float startOffset, float duration, float delay)
    {
        if (slot.blockShape != null) return;
        var piece = GetBlockShape();
        if (piece == null) return;
        piece.transform.SetParent(slot.transform, false);
        slot.Hold(piece);
        piece.transform.localScale = shapeInactiveScale;
        var scale = Math.Max(0.05f, shapeInactiveScale.X);
        piece.transform.sizeDelta = slot.transform.rectSize / scale;
        piece.transform.anchoredPosition = new Vector2(startOffset, 0);
        var number = ++_dealt;
        Tween.AnchoredPosition(piece.transform, Vector2.Zero, duration).SetDelay(delay).SetEase(Ease.OutQuad)
            .OnComplete(() => EngineLog.Info("tutorial piece " + number + " in slot"));
    }

    public void UpdateShapeContainers()
    {
        if (IsAllShapeContainerEmpty()) FillAllShapeContainers();
        else if (ui.currentModeSettings.alwaysKeepFilled) ReorderShapeContainer();
        Invoke(nameof(CheckAllShapesCanbePlaced), 0.5f, CheckAllShapesCanbePlaced);
    }

    /// <summary>Moves the pieces towards the first slots and fills the last one.</summary>
    public void ReorderShapeContainer()
    {
        for (var i = 0; i < allShapeContainers.Count; i++)
        {
            if (allShapeContainers[i].blockShape != null) continue;
            for (var j = i + 1; j < allShapeContainers.Count; j++)
            {
                var piece = allShapeContainers[j].blockShape;
                if (piece == null) continue;
                allShapeContainers[j].Detach(piece);
                piece.transform.SetParent(allShapeContainers[i].transform, true);
                allShapeContainers[i].Hold(piece);
                Tween.AnchoredPosition(piece.transform, Vector2.Zero, 0.3f);
                break;
            }
        }
        FillLastShapeContainer();
    }

    public bool IsAllShapeContainerEmpty()
    {
        foreach (var slot in allShapeContainers) if (slot.blockShape != null) return false;
        return true;
    }

    /// <summary>Dims the pieces that fit nowhere; the tutorial never ends for lack of space.</summary>
    public void CheckAllShapesCanbePlaced()
    {
        foreach (var slot in allShapeContainers)
        {
            var piece = slot.blockShape;
            if (piece == null) continue;
            var fits = blockShapePlacementChecker == null || blockShapePlacementChecker.CanPlace(piece);
            var group = piece.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = fits ? 1f : 0.5f;
        }
    }

    public void CheckBlockShapeCanPlaced() => CheckAllShapesCanbePlaced();

    public List<string> GetCurrentShapesInfo()
    {
        var names = new List<string>(allShapeContainers.Count);
        foreach (var slot in allShapeContainers) names.Add(slot.blockShape?.name ?? "");
        return names;
    }

    public int GetTotalShapesPlaced() => totalShapesPlaced;

    public void ResetGame()
    {
        CancelInvoke();
        ClearAllShapeContainers();
        upcomingBlockShapes.Clear();
        totalShapesPlaced = 0;
        _dealt = 0;
        hasDragged = false;
    }

    public void ClearAllShapeContainers()
    {
        foreach (var slot in allShapeContainers) slot.Reset();
    }
}

/// <summary>One tutorial tray slot.</summary>
public sealed class ShapeContainer : Behaviour
{
    public BlockShape? blockShape;

    public void Hold(BlockShape piece)
    {
        blockShape = piece;
        piece.slot = this;
    }

    public void Detach(BlockShape piece)
    {
        if (blockShape == piece) blockShape = null;
        piece.slot = null;
    }

    public void Reset()
    {
        if (blockShape == null) return;
        blockShape.gameObject.SetActive(false);
        GameObject.Destroy(blockShape.gameObject);
        blockShape = null;
    }
}

/// <summary>Whether a piece fits in an open cell of the step: the rules' fit test over the open, empty cells.</summary>
public sealed class BlockShapePlacementChecker : Behaviour
{
    /// <summary>The tutorial's board, set by the builder.</summary>
    public GamePlay gamePlay = null!;

    public bool CanPlace(BlockShape piece)
    {
        var gp = gamePlay;
        if (piece.template == null || gp.model == null) return true;
        // Closed cells count as taken, so only the step's gap can hold the piece.
        var open = new BoardModel(gp.model.size, gp.model.subGridSize);
        foreach (var row in gp.allRows)
            foreach (var cell in row)
                if (cell.isFilled || !cell.isOpen) open.Fill(cell.RowId * gp.model.size + cell.ColumnId, "");
        var turn = PieceShape.TurnsOf(piece.transform.localRotation);
        return FitTest.FitsAnywhere(open, piece.template.shape, turn);
    }
}

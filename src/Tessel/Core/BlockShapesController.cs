using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>
/// The tray's slots on screen. What they hold is the session's rules model's: it deals the first
/// tray, refills it at the drop and deals the change tool's pieces; the slots only slide towards it
/// (0.1 s after a drop) and dim what does not fit. A game without a model deals from the bag here.
/// </summary>
public sealed class BlockShapesController : Behaviour
{
    /// <summary>The session's rules model, as the builder hands it over; null, or returning null, for a game without one.</summary>
    public Func<GameModel?>? sessionModel;
    /// <summary>The game being played, handed over by the builder; the tray hands it to every piece it makes.</summary>
    public IBoardSession game = null!;
    /// <summary>The board the tray's pieces drop on, handed to each piece it makes.</summary>
    public GamePlay gamePlay = null!;

    public List<ShapeContainer> allShapeContainers = new();
    public List<GameObject> allRotaionGameObject = new();
    public BlockShapePlacementChecker? blockShapePlacementChecker;
    public List<ShapeTemplate> blockShapesPool = new();
    public List<ShapeTemplate> upcomingBlockShapes = new();
    public Vector3 shapeInactiveScale = Vector3.One;
    public bool hasInitialized;

    /// <summary>The bag of a game without a model, over the pool and upcoming lists above.</summary>
    public readonly PieceBag<ShapeTemplate> bag;
    /// <summary>The run's placement count and the bomb cells' random source; the count outlives a game (a game's rules model hands its own over).</summary>
    public BombCadence cadence;

    /// <summary>Pieces placed in this run (a resumed game takes its saved count); it drives the bomb cadence.</summary>
    public int totalShapesPlaced
    {
        get => cadence.placements;
        set => cadence.placements = value;
    }

    public BlockShapesController()
    {
        bag = new PieceBag<ShapeTemplate>(new FreshRandomSource(), new RuntimeRandomSource(), blockShapesPool, upcomingBlockShapes);
        cadence = new BombCadence(new FreshRandomSource());
    }

    /// <summary>Seeded sources for the next games (a recorded game); null goes back to fresh, clock-seeded ones.</summary>
    public void UseRandomSources(IRulesRandom? shuffle, IRulesRandom? angles, IRulesRandom? bombs)
    {
        bag.shuffleRandom = shuffle ?? new FreshRandomSource();
        bag.angleRandom = angles ?? new RuntimeRandomSource();
        cadence.random = bombs ?? new FreshRandomSource();
    }

    protected override void Awake() => blockShapePlacementChecker ??= GetComponent<BlockShapePlacementChecker>();

    private GameModeSettings Mode => game.currentModeSettings;

    public void PrepareShapeContainer() => PrepareShapeContainer(null);

    public void PrepareShapeContainer(ProgressData? progressData)
    {
        var s = Mode.shapeInactiveSize;
        shapeInactiveScale = new Vector3(s, s, s);
        PrepareShapePool();
        if (Model is { } model)
        {
            // The model dealt the first tray, or holds the saved one: the slots show it.
            totalShapesPlaced = model.placements;
            ShowModelTray(model, progressData != null ? RestoredSlide : DealtSlide);
            return;
        }
        PrepareUpcomingShapes();
        if (progressData != null)
        {
            FillAllShapeContainers(progressData.currentShapesInfo ?? Array.Empty<ShapeInfo>());
            totalShapesPlaced = progressData.totalShapesPlaced;
        }
        else FillAllShapeContainers();
    }

    public void PrepareShapePool()
    {
        if (hasInitialized) return;
        var ui = game;
        if (Mode.standardShapeAllowed)
            foreach (var info in ui.GetStandardBlockShapesInfo())
                for (var i = 0; i < info.spawnProbability; i++) blockShapesPool.Add(info.blockShape);
        if (Mode.advancedShapeAllowed)
            foreach (var info in ui.GetAdvancedBlockShapesInfo())
                for (var i = 0; i < info.spawnProbability; i++) blockShapesPool.Add(info.blockShape);
        if (blockShapesPool.Count == 0) EngineLog.Error("the piece pool of " + ui.currentGameMode + " is empty: no template is allowed with a weight above 0");
        hasInitialized = true;
    }

    public void PrepareUpcomingShapes() => bag.Refill();

    private BlockShape MakePiece(ShapeTemplate template, float angle)
    {
        var go = GameObject.Instantiate(p => PieceFactory.Create(template, p, game, gamePlay));
        go.transform.localRotation = angle;
        return go.GetComponent<BlockShape>()!;
    }

    private float RandomAngle() => bag.NextAngle();

    /// <summary>The next piece from the bag, or none when the pool is empty.</summary>
    public BlockShape? GetBlockShape() => bag.TryNext(out var template) ? MakePiece(template, RandomAngle()) : null;

    public BlockShape? GetSingleBlockShape() => blockShapesPool.Count == 0 ? null : MakePiece(blockShapesPool[0], RandomAngle());

    public BlockShape GetBlockShape(BlockShapeInfo info, float rotation) => MakePiece(info.blockShape, rotation);

    private void PutInSlot(ShapeContainer slot, BlockShape piece, float startOffset, float duration, float delay)
    {
        piece.transform.SetParent(slot.blockParent, false);
        slot.BlockShape = piece;
        piece.transform.localScale = shapeInactiveScale;
        // The press area covers the whole slot, whatever the piece's size.
        var scale = Math.Max(0.05f, shapeInactiveScale.X);
        piece.transform.sizeDelta = slot.blockParent.rectSize / scale;
        piece.transform.anchoredPosition = new Vector2(startOffset, 0);
        Tween.AnchoredPosition(piece.transform, Vector2.Zero, duration).SetDelay(delay).SetEase(Ease.OutQuad);
    }

    public void FillShapeInContainer(ShapeContainer shapeContainer, bool isSingle)
    {
        if (shapeContainer.BlockShape != null) return;
        var piece = isSingle ? GetSingleBlockShape() : GetBlockShape();
        if (piece != null) PutInSlot(shapeContainer, piece, 2500, 0.5f, 0.3f);
    }

    /// <summary>
    /// Puts a piece of a template in an empty slot at an angle: into the model's slot first, where
    /// there is a model, and the slot shows it (a saved tray, a test's chosen piece).
    /// </summary>
    public void FillShapeInContainer(ShapeContainer shapeContainer, BlockShapeInfo? info, float rotation)
    {
        if (shapeContainer.BlockShape != null || info == null) return;
        var index = allShapeContainers.IndexOf(shapeContainer);
        if (Model is { } model && (uint)index < (uint)model.slots.Length)
        {
            model.slots[index] = info.blockShape.kind;
            model.angles[index] = (int)BlockShape.Normalized(rotation);
        }
        PutInSlot(shapeContainer, GetBlockShape(info, rotation), RestoredSlide);
    }

    public void FillAllShapeContainers()
    {
        foreach (var slot in allShapeContainers) FillShapeInContainer(slot, false);
    }

    public void FillAllShapeContainers(ShapeInfo[] currentShapesInfo)
    {
        var ui = game;
        for (var i = 0; i < currentShapesInfo.Length && i < allShapeContainers.Count; i++)
        {
            var saved = currentShapesInfo[i];
            if (string.IsNullOrEmpty(saved.shapeName)) continue;
            var list = saved.isAdvanceShape ? ui.GetAdvancedBlockShapesInfo() : ui.GetStandardBlockShapesInfo();
            var info = list.Find(e => e.blockShape.name == saved.shapeName);
            if (info == null) EngineLog.Warning("saved piece '" + saved.shapeName + "' matches no template; its slot stays empty");
            FillShapeInContainer(allShapeContainers[i], info, saved.shapeRotation);
        }
        CheckBlockShapeCanPlaced();
    }

    // The change tool's tray, decided but not on screen yet: the angle of each slot's new piece.
    private float[]? _decidedSingleAngles;

    /// <summary>
    /// Decides the change tool's tray now: every slot gets the pool's first template at its own
    /// random angle. A save taken before the pieces show already holds them.
    /// </summary>
    public void DecideSingleShapes()
    {
        // The model dealt them with the move.
        if (blockShapesPool.Count == 0 || Model != null) { _decidedSingleAngles = null; return; }
        _decidedSingleAngles = new float[allShapeContainers.Count];
        for (var i = 0; i < _decidedSingleAngles.Length; i++) _decidedSingleAngles[i] = RandomAngle();
    }

    /// <summary>Shows the change tool's pieces: the old ones go, the new ones slide in.</summary>
    public void FillAllShapeContainersSingle()
    {
        foreach (var slot in allShapeContainers)
        {
            if (slot.BlockShape == null) continue;
            RemovePiece(slot.BlockShape);
            slot.BlockShape = null;
        }
        if (Model is { } model)
        {
            ShowModelTray(model, DealtSlide);
            return;
        }
        var angles = _decidedSingleAngles;
        _decidedSingleAngles = null;
        if (angles == null)
        {
            foreach (var slot in allShapeContainers) FillShapeInContainer(slot, true);
            return;
        }
        for (var i = 0; i < allShapeContainers.Count && i < angles.Length; i++)
            PutInSlot(allShapeContainers[i], MakePiece(blockShapesPool[0], angles[i]), 2500, 0.5f, 0.3f);
    }

    public void FillLastShapeContainer()
    {
        if (allShapeContainers.Count == 0) return;
        var last = allShapeContainers[^1];
        if (last.BlockShape != null) return;
        var piece = GetBlockShape();
        if (piece != null) PutInSlot(last, piece, 300, 0.3f, 0.1f);
    }

    public void UpdateShapeContainers()
    {
        fillShapeContainers();
        CancelInvoke(nameof(CheckAllShapesCanbePlaced));
        Invoke(nameof(CheckAllShapesCanbePlaced), 0.5f, CheckAllShapesCanbePlaced);
    }

    public void fillShapeContainers()
    {
        if (Model is { } model)
        {
            // Refilled, compacted, the rotate tool's turn ended: all decided with the drop.
            ShowModelTray(model, IsAllShapeContainerEmpty() ? DealtSlide : TopUpSlide);
            rotationObjectShow();
            return;
        }
        if (IsAllShapeContainerEmpty())
        {
            if (!Mode.addBombs) game.AllowRotaionInGame = false;
            FillAllShapeContainers();
        }
        else if (Mode.alwaysKeepFilled) ReorderShapeContainer();
        rotationObjectShow();
    }

    public void ReorderShapeContainer()
    {
        var empty = -1;
        for (var i = 0; i < allShapeContainers.Count; i++)
        {
            var slot = allShapeContainers[i];
            if (slot.BlockShape == null)
            {
                if (empty < 0) empty = i;
                continue;
            }
            if (empty < 0) continue;
            var target = allShapeContainers[empty];
            var piece = slot.BlockShape;
            piece.transform.SetParent(target.blockParent, true);
            target.BlockShape = piece;
            slot.BlockShape = null;
            Tween.AnchoredPosition(piece.transform, new Vector2(0, piece.transform.anchoredPosition.Y), 0.3f).SetDelay(0.1f).SetEase(Ease.OutQuad);
            i = empty; // continue after the slot just filled
            empty = -1;
        }
        FillLastShapeContainer();
    }

    public bool IsAllShapeContainerEmpty()
    {
        foreach (var slot in allShapeContainers) if (slot.BlockShape != null) return false;
        return true;
    }

    public void rotationObjectShow()
    {
        var hideAll = Mode.addBombs || !game.AllowRotaionInGame;
        for (var i = 0; i < allRotaionGameObject.Count; i++)
        {
            var indicator = allRotaionGameObject[i];
            var show = !hideAll && i < allShapeContainers.Count && allShapeContainers[i].BlockShape != null;
            indicator.SetActive(show);
            if (!show) indicator.transform.localRotation = 0;
        }
    }

    public bool CheckBlockShapeCanPlaced()
    {
        var any = false;
        foreach (var slot in allShapeContainers)
        {
            var piece = slot.BlockShape;
            if (piece == null) continue;
            var fits = blockShapePlacementChecker != null && blockShapePlacementChecker.CheckShapeCanbePlaced(piece);
            var group = piece.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = fits ? 1f : 0.5f;
            any |= fits;
        }
        return any;
    }

    public void CheckAllShapesCanbePlaced()
    {
        fillShapeContainers();
        var ui = game;
        // The dimming shows what fits; whether the game ends was decided with the drop.
        // Through the guarded entry, so an ending already under way keeps its reason.
        if (ui.NoFitEnds(CheckBlockShapeCanPlaced())) ui.TryRescueGame(GameOverReason.GRID_FILLED);
    }

    // How a new piece slides into its slot: from how far right, for how long, after what delay.
    private readonly record struct Slide(float offset, float duration, float delay);
    private static readonly Slide DealtSlide = new(2500, 0.5f, 0.3f);
    private static readonly Slide RestoredSlide = new(1500, 0.5f, 0.3f);
    private static readonly Slide TopUpSlide = new(300, 0.3f, 0.1f);

    private GameModel? Model => sessionModel?.Invoke();

    private void PutInSlot(ShapeContainer slot, BlockShape piece, Slide slide) => PutInSlot(slot, piece, slide.offset, slide.duration, slide.delay);

    private static void RemovePiece(BlockShape piece)
    {
        var go = piece.gameObject;
        go.transform.SetParent(null);
        go.SetActive(false);
        GameObject.Destroy(go);
    }

    // The pieces on screen, by slot, while the tray is matched to the model (reused: no allocation per refill).
    private BlockShape?[] _shown = Array.Empty<BlockShape?>();

    /// <summary>
    /// Moves the slots towards the model's tray: a piece still on screen stays, or slides left into
    /// the slot the model moved it to; a piece the model no longer holds goes; a slot the model dealt
    /// into gets its new piece, sliding in as <paramref name="slide"/> says.
    /// </summary>
    private void ShowModelTray(GameModel model, Slide slide)
    {
        var n = allShapeContainers.Count;
        if (_shown.Length != n) _shown = new BlockShape?[n];
        for (var i = 0; i < n; i++)
        {
            _shown[i] = allShapeContainers[i].BlockShape;
            allShapeContainers[i].BlockShape = null;
        }
        var from = 0;
        for (var i = 0; i < n; i++)
        {
            var kind = i < model.slots.Length ? model.slots[i] : null;
            if (kind == null) continue;
            // The model only ever moves a piece towards the first slot, keeping the order.
            var found = -1;
            for (var k = Math.Max(from, i); k < n && found < 0; k++)
                if (_shown[k] is { } candidate && candidate.template?.name == kind.name && candidate.isAdvanceShape == kind.isAdvanced) found = k;
            var slot = allShapeContainers[i];
            if (found < 0)
            {
                var template = TemplateOf(kind);
                if (template != null) PutInSlot(slot, MakePiece(template, model.angles[i]), slide);
                continue;
            }
            var piece = _shown[found]!;
            _shown[found] = null;
            from = found + 1;
            if (found != i) SlideTo(slot, piece);
            else slot.BlockShape = piece;
            if (!piece.isTurning && (int)piece.settledRotation != model.angles[i]) piece.transform.localRotation = model.angles[i];
        }
        for (var k = 0; k < n; k++)
        {
            if (_shown[k] is { } gone) RemovePiece(gone);
            _shown[k] = null;
        }
    }

    // A piece the model moved to another slot slides along to it; one in the player's hand follows it there when let go.
    private static void SlideTo(ShapeContainer target, BlockShape piece)
    {
        piece.transform.SetParent(target.blockParent, true);
        target.BlockShape = piece;
        if (piece.shouldDrag || piece.keyHeld) return;
        Tween.AnchoredPosition(piece.transform, new Vector2(0, piece.transform.anchoredPosition.Y), 0.3f).SetDelay(0.1f).SetEase(Ease.OutQuad);
    }

    // The settings' template of a model's piece kind, from the list it belongs to.
    private ShapeTemplate? TemplateOf(PieceKind kind)
    {
        var settings = game.Settings;
        foreach (var info in kind.isAdvanced ? settings.advancedBlockShapesInfo : settings.standardBlockShapesInfo)
            if (info.blockShape.name == kind.name) return info.blockShape;
        EngineLog.Warning("the tray's piece '" + kind.name + "' matches no template; its slot stays empty");
        return null;
    }

    /// <summary>The tray as a save writes it: each piece's template and the angle it rests at, whatever turn is still animating.</summary>
    public ShapeInfo[] GetCurrentShapesInfo()
    {
        var result = new ShapeInfo[allShapeContainers.Count];
        var decided = _decidedSingleAngles;
        for (var i = 0; i < result.Length; i++)
        {
            var piece = allShapeContainers[i].BlockShape;
            if (decided != null && i < decided.Length)
            {
                var single = blockShapesPool[0];
                result[i] = new ShapeInfo { isAdvanceShape = single.isAdvanceShape, shapeName = single.name, shapeRotation = decided[i] };
                continue;
            }
            result[i] = piece == null
                ? new ShapeInfo { isAdvanceShape = false, shapeName = "", shapeRotation = 0 }
                : new ShapeInfo { isAdvanceShape = piece.isAdvanceShape, shapeName = piece.gameObject.name, shapeRotation = piece.settledRotation };
        }
        return result;
    }

    public int GetTotalShapesPlaced() => totalShapesPlaced;

    public void ResetGame()
    {
        CancelInvoke();
        _decidedSingleAngles = null;
        blockShapesPool.Clear();
        upcomingBlockShapes.Clear();
        foreach (var slot in allShapeContainers) slot.Reset();
        hasInitialized = false;
    }

    /// <summary>
    /// A piece was placed: the tray refills a moment later. The builder subscribes it to the game's
    /// placements; a tray that is not showing ignores them. (The placement count and its bomb were
    /// decided with the drop by the board model.)
    /// </summary>
    public void OnShapePlaced()
    {
        if (isActiveAndEnabled) Invoke(nameof(UpdateShapeContainers), 0.1f, UpdateShapeContainers);
    }
}

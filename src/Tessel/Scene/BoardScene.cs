using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the game screen: board, tray and their wiring, and the cell, bomb and indicator templates.</summary>
public static class BoardScene
{
    public static readonly Vector2 BoardCentre = new(0, 170);
    /// <summary>
    /// A timed game has the timer bar, and its first game the time tips under it, above the board:
    /// the board sits lower (and the timed board's cells are smaller) so the tips leave its top row clear.
    /// </summary>
    public static readonly Vector2 TimedBoardCentre = new(0, 100);
    /// <summary>The tray fills the band between the score bar and the banner strip at the bottom edge.</summary>
    public static readonly Vector2 TrayCentre = new(0, -625);
    public const float SlotSpacing = 340f;
    public static readonly Vector2 SlotSize = new(336, 360);
    /// <summary>Between the board and the tray.</summary>
    public static readonly Vector2 ScoreBarPosition = new(0, -372);

    public static GameObject Build(RectTransform canvasRoot, GameContext context)
    {
        var screen = UiBuilder.Stretched("GamePlay", canvasRoot);
        screen.SetActive(false);
        var t = screen.transform;

        var gamePlayGo = UiBuilder.Node("BoardArea", t, BoardCentre, new Vector2(1000, 1000));
        var timedLayout = screen.AddComponent<TimedBoardLayout>();
        timedLayout.boardArea = gamePlayGo.transform;
        var frame = Widgets.Panel9("BoardFrame", gamePlayGo.transform, Vector2.Zero, new Vector2(960, 960), Palette.Panel);
        var boardGo = UiBuilder.Node("Board", gamePlayGo.transform, Vector2.Zero, new Vector2(900, 900));
        var generator = boardGo.AddComponent<BoardGenerator>();
        generator.blockRoot = boardGo.transform;
        generator.boardBorder = frame.transform;
        generator.blockTemplate = CellTemplate;

        var tray = UiBuilder.Node("ShapeTray", t, TrayCentre, new Vector2(1040, SlotSize.Y));
        var controller = tray.AddComponent<BlockShapesController>();
        var checker = controller.blockShapePlacementChecker = tray.AddComponent<BlockShapePlacementChecker>();
        for (var i = 0; i < 3; i++)
        {
            var slotGo = UiBuilder.Node("ShapeContainer" + i, tray.transform, new Vector2((i - 1) * SlotSpacing, 0), SlotSize);
            var slot = slotGo.AddComponent<ShapeContainer>();
            slot.blockParent = slotGo.transform;
            controller.allShapeContainers.Add(slot);
            var indicator = RotationIndicator(tray.transform, new Vector2((i - 1) * SlotSpacing + 120, 120));
            indicator.SetActive(false);
            controller.allRotaionGameObject.Add(indicator);
        }

        var gamePlay = gamePlayGo.AddComponent<GamePlay>();
        gamePlay.boardGenerator = generator;
        gamePlay.blockShapeController = controller;
        gamePlay.bombTemplate = parent => BombTemplate(parent, context);

        var ui = screen.AddComponent<GamePlayUI>(u => u.context = context);
        timedLayout.game = ui;
        ui.gamePlay = gamePlay;
        gamePlay.game = generator.game = controller.game = ui;
        generator.gamePlay = controller.gamePlay = checker.gamePlay = gamePlay;
        controller.sessionModel = () => ui.liveModel;
        ui.OnShapePlacedEvent += controller.OnShapePlaced;
        var top = TopAnchored("TopBar", t);
        ui.scoreManager = ScoreHud.Build(top, context);
        ui.timeModeProgresssBar = TimeBarScene.Build(top, new Vector2(0, 688), context);
        ui.inGameMessage = GameScreens.MessageBanner(t, context);
        Widgets.RoundButton("PauseButton", top, new Vector2(-420, 860), 112, SettingsIcons.Pause).onClick.AddListener(ui.OnPauseButtonPressed);
        ui.scoreModeProgresssBar = GiftBarScene.Build(t, ScoreBarPosition, context);
        ui.scoreManager.scoreModeProgresssBar = ui.scoreModeProgresssBar.SetAwardScore;
        (ui.rotationShapeBtn, ui.changeShapeBtn) = ToolScene.BuildButtons(t, context.rescueGameGemsAmount, ui.onRotationButtonPressed, ui.onChangeSingleShapeButtonPressed);
        ui.celebration = CelebrationScene.Build(t, BoardCentre, context);
        return screen;
    }

    /// <summary>
    /// A 1920-unit-tall box hanging from the top edge: what is laid out in it for the reference
    /// canvas stays at the top on taller screens instead of drifting towards the middle.
    /// </summary>
    public static RectTransform TopAnchored(string name, RectTransform parent)
    {
        var go = new GameObject(name, parent);
        var r = go.transform;
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(0.5f, 1);
        r.sizeDelta = new Vector2(0, 1920);
        r.anchoredPosition = Vector2.Zero;
        return r;
    }

    /// <summary>One board cell: the tile, a hit area, the overlay for blocks and highlights, and the sparkle.</summary>
    public static GameObject CellTemplate(RectTransform? parent)
    {
        var (go, tile, overlay, sparkle) = CellParts(parent);
        var block = go.AddComponent<Block>();
        block.blockImage = overlay;
        // Over the overlay, under the sparkle and a bomb.
        var glowGo = new GameObject("glowImage", go.transform);
        glowGo.transform.Stretch();
        var glow = glowGo.AddComponent<Image>();
        glow.raycastTarget = false;
        glowGo.SetActive(false);
        sparkle.transform.SetAsLastSibling();
        block.glowImage = glow;
        block.startParticle = sparkle;
        block.backgroundImage = tile;
        return go;
    }

    /// <summary>A cell's objects without its component, for the boards that share the look (the tutorial's too).</summary>
    public static (GameObject cell, Image tile, Image overlay, ParticleBurst sparkle) CellParts(RectTransform? parent)
    {
        var go = new GameObject("block", parent);
        go.SetActive(false);
        var tile = go.AddComponent<Image>();
        tile.raycastTarget = false;
        go.AddComponent<BoxHitArea>();
        var overlayGo = new GameObject("blockImage", go.transform);
        overlayGo.transform.Stretch();
        var overlay = overlayGo.AddComponent<Image>();
        overlay.raycastTarget = false;
        overlayGo.SetActive(false);
        var sparkleGo = new GameObject("startParticle", go.transform);
        sparkleGo.transform.sizeDelta = Vector2.Zero;
        var sparkle = sparkleGo.AddComponent<ParticleBurst>();
        sparkle.sprite = Widgets.Glow;
        sparkle.size = 30; sparkle.speed = 380; sparkle.life = 0.55f;
        return (go, tile, overlay, sparkle);
    }

    public static GameObject BombTemplate(RectTransform? parent, GameContext context)
    {
        var go = new GameObject("Bomb", parent);
        go.SetActive(false);
        go.transform.Stretch();
        // The glow behind the body, lit by the first countdown.
        var ring = UiBuilder.Stretched("Ring", go.transform);
        ring.transform.localScale = new Vector3(1.25f, 1.25f, 1);
        UiBuilder.AddImage(ring, Widgets.Glow, Bomb.UrgentGlow.WithAlpha(0.55f));
        ring.SetActive(false);
        var bodyGo = UiBuilder.Stretched("Body", go.transform);
        var body = UiBuilder.AddImage(bodyGo, Bomb.CalmSprite, Color.white);
        // The number sits on the sphere, drawn centred a little low in the cell to leave the fuse room.
        var counter = UiBuilder.Stretched("Counter", go.transform);
        counter.transform.anchoredPosition = new Vector2(0, -4);
        var label = UiBuilder.AddText(counter, "9", 46, Color.white);
        label.bold = true;
        var bomb = go.AddComponent<Bomb>(b => b.context = context);
        bomb.txtCounter = label;
        bomb.ringParticle = ring;
        bomb.body = body;
        return go;
    }

    private static GameObject RotationIndicator(RectTransform parent, Vector2 position)
    {
        var go = UiBuilder.Node("RotationIndicator", parent, position, new Vector2(64, 64));
        UiBuilder.AddImage(go, Widgets.Circle, Palette.Accent);
        UiBuilder.AddText(UiBuilder.Stretched("Icon", go.transform), "↻", 44, Palette.BackgroundBottom);
        return go;
    }
}

/// <summary>Puts the board where the started mode wants it: lower in a timed game, under the timer and its tips.</summary>
public sealed class TimedBoardLayout : Behaviour
{
    public RectTransform? boardArea;
    /// <summary>The game screen whose mode it follows; set by the builder.</summary>
    public GamePlayUI game = null!;

    protected override void OnEnable() => game.OnGameStartedEvent += OnGameStarted;
    protected override void OnDisable() => game.OnGameStartedEvent -= OnGameStarted;

    private void OnGameStarted(GameMode mode)
    {
        if (boardArea == null || !game.IsLive()) return;
        boardArea.anchoredPosition = game.currentModeSettings.addTimeLimits ? BoardScene.TimedBoardCentre : BoardScene.BoardCentre;
    }
}

/*
 * Builds the tutorial's object tree in code and wires its components to each other. Build runs
 * once per screen: it makes the root inactive, adds the shared ui component, then the board, the
 * tray and the popup, and stores each part on that ui as it appears. The board generator and the
 * tray controller receive CellTemplate and CreatePiece as delegates, so cells and pieces are made
 * when those components ask for them, not during the wiring. The two painted sprites are cached in
 * static fields and shared by later builds.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

// The tutorial has components of its own under the game's names (GamePlayUI, Block, BlockShape); here they win.
using Tessel.Tutorial;

/// <summary>
/// Builds the tutorial screen: its hint text, the 6 × 6 board with the step frame, one tray slot
/// with the scripted pieces, the drag hand and the completion popup.
/// </summary>
public static class TutorialScene
{
    public const string ScreenName = "GamePlayTutorial";
    /// <summary>
    /// These three positions and sizes are taken from BoardScene, so a layout change there moves
    /// the tutorial too.
    /// </summary>
    public static readonly Vector2 BoardCentre = BoardScene.BoardCentre;
    public static readonly Vector2 TrayCentre = BoardScene.TrayCentre;
    public static readonly Vector2 SlotSize = BoardScene.SlotSize;

    /// <summary>The scripted pieces: a 2 × 2 square for the first two steps, a 1 × 3 bar for the third.</summary>
    public static readonly (string name, string[] grid, string tag)[] ScriptedPieces =
    {
        ("Square2", new[] { "##", "##" }, "Block_Orange"),
        ("Square2", new[] { "##", "##" }, "Block_Orange"),
        ("Bar3", new[] { "###" }, "Block_Cyan"),
    };

    private static Sprite? _frame, _hand;

    public static GameObject Build(RectTransform canvasRoot, GameContext context)
    {
        var screen = UiBuilder.Stretched(ScreenName, canvasRoot);
        // Build never activates the screen again, so the caller receives it hidden and has to show
        // it.
        screen.SetActive(false);
        var t = screen.transform;
        var ui = screen.AddComponent<GamePlayUI>(u => u.context = context);

        var top = BoardScene.TopAnchored("TopBar", t);
        Localized.Label("Title", top, new Vector2(0, 860), new Vector2(900, 100), "txtHowToPlay", 64, Palette.TextPrimary).bold = true;
        var hint = Localized.Label("Hint", top, new Vector2(0, 735), new Vector2(960, 140), "txtTutorial1", 50, Palette.TextSecondary);
        // The tutorial sets its hint itself, step by step; the tag only gives it a first text.
        hint.gameObject.GetComponent<LocalizedText>()!.enabled = false;
        ui.txtTutorialText1 = hint;

        var gamePlayGo = UiBuilder.Node("TutorialBoardArea", t, BoardCentre, new Vector2(1000, 1000));
        var frame = Widgets.Panel9("BoardFrame", gamePlayGo.transform, Vector2.Zero, new Vector2(960, 960), Palette.Panel);
        var boardGo = UiBuilder.Node("Board", gamePlayGo.transform, Vector2.Zero, new Vector2(900, 900));
        var generator = boardGo.AddComponent<BoardGenerator>(g => g.ui = ui);
        generator.blockRoot = boardGo.transform;
        generator.boardBorder = frame.transform;
        generator.blockTemplate = CellTemplate;
        // 300 is a third of the board's 900, which is two columns of six, and 950 lets the frame
        // stand out 25 beyond the board at top and bottom.
        var highlight = UiBuilder.Node("BoardHighlight", boardGo.transform, Vector2.Zero, new Vector2(300, 950));
        UiBuilder.AddImage(highlight, Frame, Palette.Accent);
        highlight.SetActive(false);
        generator.boardHighlightImage = highlight.transform;
        var gamePlay = gamePlayGo.AddComponent<GamePlay>(g => g.ui = ui);
        gamePlay.boardGenerator = generator;
        // The generator and the game play component refer to each other, so this half of the link
        // can only be set once both exist.
        generator.gamePlay = gamePlay;
        ui.gamePlay = gamePlay;

        var tray = UiBuilder.Node("TutorialShapeTray", t, TrayCentre, new Vector2(1040, 340));
        var controller = tray.AddComponent<BlockShapesController>(c => (c.ui, c.gamePlay, c.input) = (ui, gamePlay, context.input));
        // The lambda reads the controller's ui, gamePlay and input when a piece is made, so those
        // must be set before the first piece is requested.
        controller.pieceFactory = (template, parent) => CreatePiece(template, parent, controller);
        controller.blockShapePlacementChecker = tray.AddComponent<BlockShapePlacementChecker>(c => c.gamePlay = gamePlay);
        var slot = UiBuilder.Node("ShapeContainer0", tray.transform, Vector2.Zero, SlotSize);
        controller.allShapeContainers.Add(slot.AddComponent<ShapeContainer>());
        foreach (var (name, grid, tag) in ScriptedPieces)
        {
            // A new template is made per entry, so the two equal squares are separate objects, and
            // the list keeps the order of the steps.
            var template = new ShapeTemplate { name = name, grid = grid };
            template.Prepare();
            template.spriteTag = tag;
            controller.tutorialBlockShapes_1.Add(template);
        }
        // The position is read on each call rather than stored, so the tip follows the board if
        // the layout moves it.
        controller.dragTipTarget = () =>
        {
            // The first step's gap: the middle of the board.
            var area = gamePlayGo.transform.position;
            return new Vector3(area.X, area.Y, 0);
        };
        gamePlay.blockShapeController = controller;
        ui.blockShapesController = controller;

        var hand = UiBuilder.Node("DragHand", t, TrayCentre, new Vector2(150, 150));
        UiBuilder.AddImage(hand, Hand, Color.white);
        hand.AddComponent<DragHand>();
        hand.SetActive(false);
        ui.shapeDragHandImage = hand;

        ui.tutorialCompletePopup = CompletePopup(t, ui);
        return screen;
    }

    private static GameObject CompletePopup(RectTransform parent, GamePlayUI ui)
    {
        var (popup, panel) = GameScreens.Popup("TutorialCompletePopup", parent, new Vector2(820, 720));
        Localized.Label("Title", panel, new Vector2(0, 230), new Vector2(740, 110), "txtTutorialDone", 76, Palette.TextPrimary).bold = true;
        Localized.Label("Content", panel, new Vector2(0, 60), new Vector2(720, 170), "txtTutorialDoneContent", 46, Palette.TextSecondary);
        // A desktop player learns where the keys are shown.
        Localized.Label("KeysHint", panel, new Vector2(0, -80), new Vector2(720, 60), "txtTutorialKeys", 38, Palette.TextDim).bestFit = true;
        // The button starts with an empty label because Localize supplies the text by key.
        Widgets.PillButton("ContinueButton", panel, new Vector2(0, -200), new Vector2(560, 150), "", Color.Hex("#3FB8A0"), ui.ContinueGamePlay, 56).Localize("txtContinue");
        return popup;
    }

    /// <summary>One tutorial cell: the tile, a hit area, the block overlay and the sparkle.</summary>
    public static GameObject CellTemplate(RectTransform? parent)
    {
        var (go, tile, overlay, sparkle) = BoardScene.CellParts(parent);
        var block = go.AddComponent<Block>();
        block.blockImage = overlay;
        block.backgroundImage = tile;
        block.startParticle = sparkle;
        return go;
    }

    /// <summary>A piece object from a scripted template: a root that catches the pointer and one image per grid cell.</summary>
    public static GameObject CreatePiece(ShapeTemplate template, RectTransform? parent, BlockShapesController tray) =>
        PieceFactory.Create<BlockShape>(template, parent, shape =>
        {
            // The sizes are copied from the template, so the template must be prepared before it
            // gets here.
            shape.template = template;
            shape.rowSize = template.rowSize;
            shape.columnSize = template.columnSize;
            shape.spriteTag = template.spriteTag;
            (shape.ui, shape.gamePlay, shape.input) = (tray.ui, tray.gamePlay, tray.input);
        });

    /// <summary>
    /// The fill is clear and the outline white, so the image's own colour decides how the frame
    /// looks; the highlight passes the accent colour.
    /// </summary>
    private static Sprite Frame => _frame ??= SpritePainter.RoundedRect("tutorial-frame", 128, 128, 40, Color.clear, sliced: true, outline: Color.white, outlineWidth: 9);

    /// <summary>A pointing hand, white with a dark edge, its fingertip at the top left of the picture.</summary>
    public static Sprite Hand => _hand ??= new Sprite("drag-hand", 128, 128, () =>
    {
        const int s = 128;
        var px = new byte[s * s * 4];
        var edge = Color.Hex("#2A2358");
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // Maps the pixel's centre to a square from -1 to 1 with y pointing up: pixel (0,
                // 0) becomes about (-0.996, 0.996), the top left.
                var p = new Vector2((x + 0.5f) / s * 2 - 1, 1 - (y + 0.5f) / s * 2);
                // The square is 2 units wide over 128 pixels, so one unit is 64 pixels.
                var d = HandDistance(p) * s / 2; // in pixels
                // Smooths the silhouette over one pixel: d = -0.5 gives full cover, 0 gives half
                // and 0.5 gives none.
                var coverage = Math.Clamp(0.5f - d, 0, 1);
                // White up to 6.5 pixels inside the silhouette, fully dark from 5.5 pixels inside
                // outwards, which leaves a dark rim along the edge.
                var c = Color.Lerp(Color.white, edge, Math.Clamp(d + 6.5f, 0, 1));
                SpritePainter.PutPixel(px, (y * s + x) * 4, c.WithAlpha(coverage));
            }
        return px;
    });

    /// <summary>
    /// Signed distance from p to the hand's outline in units of the square: negative inside,
    /// positive outside.
    /// </summary>
    private static float HandDistance(Vector2 p)
    {
        static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
        {
            var ab = b - a;
            // Clamping keeps the nearest point on the segment, which rounds the ends. The two ends
            // must differ, or this divides zero by zero.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t) - r;
        }
        // The palm is a rounded box centred at (0.12, -0.42) with half sizes 0.36 and 0.34 and
        // corner radius 0.14. At its centre q is (-0.22, -0.20), so the result is -0.20 - 0.14 =
        // -0.34, the distance to the nearer edge.
        var q = Vector2.Abs(p - new Vector2(0.12f, -0.42f)) - new Vector2(0.36f, 0.34f) + new Vector2(0.14f);
        var palm = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - 0.14f;
        // The fingers start below the palm's top edge at y = -0.08, so no gap opens between them.
        // This one reaches highest, to 0.72 + 0.13 = 0.85.
        var index = Capsule(p, new Vector2(-0.14f, -0.2f), new Vector2(-0.14f, 0.72f), 0.13f);
        var middle = Capsule(p, new Vector2(0.1f, -0.2f), new Vector2(0.1f, 0.08f), 0.12f);
        var ring = Capsule(p, new Vector2(0.3f, -0.22f), new Vector2(0.3f, 0.02f), 0.11f);
        var little = Capsule(p, new Vector2(0.46f, -0.28f), new Vector2(0.46f, -0.08f), 0.1f);
        var thumb = Capsule(p, new Vector2(-0.2f, -0.55f), new Vector2(-0.52f, -0.18f), 0.12f);
        // The smallest distance joins the shapes into one. Neighbouring fingers overlap by only a
        // few hundredths, so points between them stay near zero and are painted dark, which keeps
        // the fingers apart to the eye.
        return MathF.Min(MathF.Min(MathF.Min(palm, index), MathF.Min(middle, ring)), MathF.Min(little, thumb));
    }
}

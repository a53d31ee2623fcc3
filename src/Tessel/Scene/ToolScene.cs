/*
 * Draws the icons of the rotate and change tools, and builds their two buttons and the dialog that
 * offers a use for gems or a video. The icons are distance functions, negative inside the shape,
 * evaluated at a point p: MathF.Min joins shapes and MathF.Max keeps their overlap. BuildButtons
 * has ToolButton make the common part, then adds the component for each tool. The dialog is a
 * single popup for both tools, so it receives the colour and icon of each.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the tool dialog and the two tool buttons under the tray.</summary>
public static class ToolScene
{
    // Either side of the score bar, between the board and the tray: the banner takes the space under the tray.
    public static readonly Vector2 RotatePosition = new(-415, -378);
    public static readonly Vector2 ChangePosition = new(415, -378);
    /// <summary>
    /// The icon is 56% of this, and the price tag hangs from the lower edge: its centre is at -56 -
    /// 26 = -82, so its top is 6 units below the button. The badge offset in ToolButton is fixed
    /// and does not follow a new size.
    /// </summary>
    public const float ButtonSize = 112;
    /// <summary>
    /// Used for the button and again for the dialog's picture, so a tool keeps its colour in both
    /// places.
    /// </summary>
    public static readonly Color RotateFace = Color.Hex("#4C7DF0");
    public static readonly Color ChangeFace = Color.Hex("#9A5CE6");
    /// <summary>
    /// Filled when an icon is first read, so each is drawn once and the buttons and dialog share
    /// the sprite.
    /// </summary>
    private static Sprite? _rotate, _change;

    /// <summary>A circular arrow turning clockwise.</summary>
    public static Sprite RotateIcon => _rotate ??= HomeArt.Icon("icon-rotate", p =>
    {
        var r = p.Length();
        // The angle in radians, from -π to π, with zero pointing right and positive values in the
        // upper half.
        var a = MathF.Atan2(p.Y, p.X);
        // Negative where r lies between 0.43 and 0.67, which is a band 0.24 wide.
        var ring = MathF.Abs(r - 0.55f) - 0.12f;
        // A gap in the upper right where the arrow head sits.
        var gap = a > 0.15f && a < 1.25f ? 1f : -1f;
        // Cuts the gap out of the ring. At r = 0.55 and a = 0.7 the result is max(-0.12, 0.2) =
        // 0.2, outside; at a = 2 it is max(-0.12, -0.2) = -0.12, inside. The 0.2 must stay above
        // the ring's half width of 0.12, or it would alter the band itself.
        var arc = MathF.Max(ring, gap * 0.2f);
        // Subtracting 0.03 moves the triangle's edge outwards by that much.
        var head = HomeArt.Polygon(new[] { new Vector2(0.28f, 0.78f), new Vector2(0.72f, 0.62f), new Vector2(0.38f, 0.3f) }, p) - 0.03f;
        return MathF.Min(arc, head);
    });

    /// <summary>Two arrows passing each other: the tray's pieces swapped for new ones.</summary>
    public static Sprite ChangeIcon => _change ??= HomeArt.Icon("icon-change", p =>
    {
        var topBar = HomeArt.Box(p - new Vector2(-0.12f, 0.3f), new Vector2(0.46f, 0.09f));
        var topHead = HomeArt.Polygon(new[] { new Vector2(0.3f, 0.6f), new Vector2(0.75f, 0.3f), new Vector2(0.3f, 0f) }, p);
        // The lower arrow is the upper one turned half a circle about the origin, with each
        // coordinate negated: the tip (0.75, 0.3) becomes (-0.75, -0.3). Change both together to
        // keep the icon symmetrical.
        var lowBar = HomeArt.Box(p - new Vector2(0.12f, -0.3f), new Vector2(0.46f, 0.09f));
        var lowHead = HomeArt.Polygon(new[] { new Vector2(-0.3f, 0f), new Vector2(-0.75f, -0.3f), new Vector2(-0.3f, -0.6f) }, p);
        // The 0.02 comes off after the join, so the whole outline grows evenly, not each part
        // separately.
        return MathF.Min(MathF.Min(topBar, topHead), MathF.Min(lowBar, lowHead)) - 0.02f;
    });

    /// <summary>
    /// The price is only displayed; taking payment is left to the callbacks. Returns the two
    /// components so that the caller can update the counts later.
    /// </summary>
    public static (RotationShapeBtnScript rotate, ChangeShapeBtnScript change) BuildButtons(RectTransform screen, int price, Action onRotate, Action onChange)
    {
        var rotate = ToolButton("RotationShapeBtn", screen, RotatePosition, RotateFace, RotateIcon, price, onRotate, out var rotateCount, out var circle);
        var r = rotate.AddComponent<RotationShapeBtnScript>();
        r.remeainTimeTxt = rotateCount;
        r.cirleImg = circle;
        // Lies on the same badge as the count and starts hidden, so only one of the two shows at
        // first.
        var infinite = UiBuilder.Label("InfiniteText", circle.transform, new Vector2(0, 2), new Vector2(50, 48), "∞", 38, Palette.TextPrimary);
        infinite.bold = true;
        infinite.gameObject.SetActive(false);
        r.infinateTimeTxt = infinite;
        // Comes after the label fields are set, so the component has its texts when the count
        // arrives.
        r.setRemainTime(GamePlayUI.TOOL_TIMES);

        var change = ToolButton("ChangeShapeBtn", screen, ChangePosition, ChangeFace, ChangeIcon, price, onChange, out var changeCount, out var changeCircle);
        changeCircle.color = RotationShapeBtnScript.CountColor;
        var c = change.AddComponent<ChangeShapeBtnScript>();
        c.remeainTimeTxt = changeCount;
        c.setRemainTime(GamePlayUI.TOOL_TIMES);
        return (r, c);
    }

    /// <summary>
    /// Returns the object for the caller to add its component to, and passes out the count label
    /// and badge image, which that component needs.
    /// </summary>
    private static GameObject ToolButton(string name, RectTransform parent, Vector2 position, Color face, Sprite icon, int price, Action onClick,
        out Text count, out Image circle)
    {
        var button = Widgets.RoundButton(name, parent, position, ButtonSize, Widgets.Circle, out var faceImage);
        faceImage.color = face;
        button.onClick.AddListener(onClick);
        HomeArt.IconImage("Icon", button.transform, Vector2.Zero, ButtonSize * 0.56f, icon, Palette.TextPrimary);
        // "3 left", not a bare "3": each use is paid for, the price shows under the button.
        var badge = UiBuilder.Node("Badge", button.transform, new Vector2(34, 44), new Vector2(100, 46));
        circle = UiBuilder.AddImage(badge, Widgets.Pill, RotationShapeBtnScript.CountColor);
        count = Localized.FormattedLabel("CountText", badge.transform, new Vector2(0, 1), new Vector2(96, 42), "txtUsesLeft", 26, Palette.BackgroundBottom);
        count.bold = true;
        // The price of one use, under the button: the badge alone read as three free uses.
        var priceTag = UiBuilder.Node("Price", button.transform, new Vector2(0, -ButtonSize / 2 - 26), new Vector2(130, 40));
        var amount = Icons.GemWithAmount(priceTag.transform, new Vector2(-30, 0), 30, 28, out _, "PriceGem", "PriceAmount");
        // Written once, so the tag does not follow a later change of price. The invariant culture
        // keeps the format the same on every device.
        amount.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return button.gameObject;
    }

    /// <summary>The dialog: the tool's picture, title and uses left, pay with gems or a video, or close.</summary>
    public static ToolUseQueryScript BuildDialog(RectTransform canvasRoot, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup(ToolUseQueryScript.ScreenName, canvasRoot, new Vector2(860, 1000));
        var dialog = screen.AddComponent<ToolUseQueryScript>(d => d.context = context);
        // Both looks are handed over because the picture built below starts as the rotate tool and
        // has to be changed for the other.
        dialog.rotateArt = (RotateFace, RotateIcon);
        dialog.changeArt = (ChangeFace, ChangeIcon);
        Widgets.RoundButton("CloseButton", panel, new Vector2(350, 420), 100, SettingsIcons.Close).onClick.AddListener(dialog.OnCloseButtonPressed);
        var title = UiBuilder.Label("Title", panel, new Vector2(0, 380), new Vector2(640, 100), "", 68, Palette.TextPrimary);
        title.bold = true;
        dialog.txtTitle = title;
        var glow = UiBuilder.Node("Glow", panel, new Vector2(0, 210), new Vector2(300, 300));
        UiBuilder.AddImage(glow, Widgets.Glow, Color.Hex("#7FB0FF").WithAlpha(0.45f));
        var art = UiBuilder.Node("ToolArt", panel, new Vector2(0, 210), new Vector2(170, 170));
        UiBuilder.AddImage(art, Widgets.Circle, RotateFace);
        // Relies on the AddImage call just above having put the Image on this node.
        dialog.imgToolArt = art.GetComponent<Image>();
        dialog.imgToolIcon = HomeArt.IconImage("Icon", art.transform, Vector2.Zero, 100, RotateIcon, Palette.TextPrimary);
        var content = UiBuilder.Label("Content", panel, new Vector2(0, 40), new Vector2(740, 140), "", 40, Palette.TextSecondary);
        content.wrap = true;
        dialog.txtContent = content;

        var gems = Widgets.PillButton("UseWithGems", panel, new Vector2(0, -150), new Vector2(620, 160), "", Color.Hex("#3FB8A0"), dialog.OnContinueWithGemsButtonPressed, 54);
        gems.Localize("txtUse");
        // Moves the caption left to make room for the gem and amount at 130. The child is found by
        // name, so renaming "Label" in the pill would make this line throw.
        gems.transform.Find("Label")!.anchoredPosition = new Vector2(-70, 0);
        dialog.txtRescueGemAmount = Icons.GemWithAmount(gems.transform, new Vector2(130, 2), 64, 50, out var priceIcon);
        dialog.gemsIcon = priceIcon.transform;

        var video = Widgets.PillButton("UseWithAds", panel, new Vector2(0, -340), new Vector2(620, 150), "", Color.Hex("#4C7DF0"), dialog.OnContinueWithWatchVideoButtonPressed, 50);
        video.Localize("txtWatchVideo");
        // No reference is kept here; the dialog holds only the button, and the group is reached
        // through it.
        video.gameObject.AddComponent<CanvasGroup>();
        dialog.BtnRescueWithAds = video;
        return dialog;
    }
}

/*
 * Builds a separate canvas with two hidden parts, a full-screen ad card and a banner strip along
 * the bottom, and stores the pieces the view changes later in its fields. Presses on the corner
 * button, the strip and the close button go straight to the network's methods. Wording goes
 * through a delegate that looks tags up in the localization. The view stays disabled until the
 * whole tree is wired, and the caller receives it enabled.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using static Tessel.Platform.HouseAds.HouseAdView;

namespace Tessel.Scene;

/// <summary>Builds the house ad network's full-screen view.</summary>
public static class HouseAdScene
{
    /// <summary>
    /// One white sprite serves all the cells; each image tints it, so a colour change needs no
    /// repainting.
    /// </summary>
    private static Sprite? _cell;
    private static Sprite CellSprite => _cell ??= SpritePainter.RoundedRect("house-ad-cell", 64, 64, 12, Color.white, sliced: true);

    /// <summary>Builds the network's canvas above the game's and returns its view, worded in the run's language; the card and banner start hidden.</summary>
    public static HouseAdView Build(HouseAdNetwork network, LocalizationManager localization)
    {
        var canvas = UiBuilder.CreateCanvas(CanvasName);
        canvas.sortingOrder = SortingOrder;
        canvas.gameObject.AddComponent<CameraScaler>();
        var root = canvas.transform;
        var view = canvas.gameObject.AddComponent<HouseAdView>();
        // Disabled while its fields are still null, so that enabling it at the end finds them set.
        view.enabled = false;
        view.network = network;
        // The tag is looked up at each call, so text requested after a language change comes out
        // in the new language.
        view.text = (tag, value) => LocalizationExtentions.Format(localization.GetTextWithTag(tag), value, "");
        canvas.gameObject.AddComponent<LanguageChanged>().onChanged = view.OnLanguageChanged;

        var card = UiBuilder.Stretched("AdCard", root);
        // The backdrop covers the canvas and catches presses, which keeps them from reaching what
        // lies behind the card.
        UiBuilder.AddImage(card, null, CardColors.Backdrop, raycast: true);
        var body = card.transform;
        view.card = card;
        var stripe = UiBuilder.Stretched("Stripe", body);
        // Raising the lower anchor to the top edge turns the stretched rectangle into a line:
        // width 0 beyond the anchors means full width, and 12 is the height.
        stripe.transform.anchorMin = new Vector2(0, 1);
        stripe.transform.pivot = new Vector2(0.5f, 1);
        stripe.transform.sizeDelta = new Vector2(0, 12);
        view.accentStripe = UiBuilder.AddImage(stripe, null, CardColors.Accent);

        // A strip along the top edge, whatever the window's height.
        var top = new GameObject("Top", body).transform;
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        top.pivot = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(0, 180);
        top.anchoredPosition = Vector2.Zero;
        var badgePanel = Widgets.Panel9("Badge", top, new Vector2(-430, 0), new Vector2(120, 64), Color.Hex("#FFD25C"));
        view.badge = UiBuilder.AddText(UiBuilder.Stretched("Text", badgePanel.transform), "Ad", 36, Color.Hex("#2B2233"));
        view.badge.bold = true;
        Localized.Attach(UiBuilder.Label("Sponsor", top, new Vector2(-250, 0), new Vector2(220, 64), "Tessel", 38, CardColors.Body, TextAnchor.MiddleLeft), "txtGameTitle");
        view.corner = Widgets.PillButton("Corner", top, new Vector2(380, 0), new Vector2(260, 100), "", CardColors.Raised, network.PressCorner, 40);
        // The button starts blank; the view gets its text here so it can change the words without
        // searching for them.
        view.cornerLabel = view.corner.transform.Find("Label")!.GetComponent<Text>()!;

        var art = Widgets.Panel9("Art", body, new Vector2(0, 260), new Vector2(680, 680), CardColors.TileA);
        view.boardRoot = UiBuilder.Node("Board", art.transform, Vector2.Zero, new Vector2(600, 600)).transform;
        // The cells are created once and stacked at the board's centre. They reach the view
        // through its list in creation order, and placing them is left to it.
        for (var i = 0; i < 144; i++)
        {
            var cell = UiBuilder.AddImage(UiBuilder.Node("Cell", view.boardRoot, Vector2.Zero, new Vector2(40, 40)), CellSprite, CardColors.TileB);
            cell.type = ImageType.Sliced;
            view.cells.Add(cell);
        }
        view.title = UiBuilder.Label("Title", body, new Vector2(0, -190), new Vector2(960, 130), "", 80, CardColors.Title);
        view.title.bold = true;
        view.title.bestFit = true;
        view.body = UiBuilder.Label("Body", body, new Vector2(0, -350), new Vector2(900, 180), "", 46, CardColors.Body);
        view.body.wrap = true;
        view.status = UiBuilder.Label("Status", body, new Vector2(0, -580), new Vector2(900, 90), "", 52, CardColors.Accent);
        view.status.bold = true;
        var track = Widgets.Panel9("Progress", body, new Vector2(0, -680), new Vector2(ProgressWidth, 26), CardColors.TileB);
        var fill = UiBuilder.AddImage(UiBuilder.Node("Fill", track.transform, Vector2.Zero, new Vector2(0, 26)), Widgets.Panel, CardColors.Accent);
        fill.type = ImageType.Sliced;
        // Anchored and pivoted at the left middle, the fill grows to the right when its width
        // changes. It starts at 0, and ProgressWidth is the full track.
        fill.transform.anchorMin = fill.transform.anchorMax = new Vector2(0, 0.5f);
        fill.transform.pivot = new Vector2(0, 0.5f);
        view.progressFill = fill.transform;
        card.SetActive(false);

        var strip = new GameObject("AdBanner", root);
        view.bannerStrip = strip;
        var st = strip.transform;
        st.anchorMin = new Vector2(0, 0);
        st.anchorMax = new Vector2(1, 0);
        // The strip is pinned by its lower edge, so its height extends upward. The home screen's
        // version label adds 60 to the same BannerHeight to stay above it.
        st.pivot = new Vector2(0.5f, 0);
        st.sizeDelta = new Vector2(0, BannerHeight);
        st.anchoredPosition = Vector2.Zero;
        // The strip wears the theme (a light strip under a dark theme glares), with a hairline above it.
        UiBuilder.AddImage(strip, null, Palette.PanelDeep, raycast: true);
        var edge = UiBuilder.Stretched("Edge", st);
        edge.transform.anchorMin = new Vector2(0, 1);
        edge.transform.pivot = new Vector2(0.5f, 1);
        edge.transform.sizeDelta = new Vector2(0, 3);
        UiBuilder.AddImage(edge, null, Palette.Panel);
        // A press anywhere on the strip counts as a click on the ad. The close button, created
        // later as a child, has its own handler for dismissing it.
        var tap = strip.AddComponent<Button>();
        tap.onClick.AddListener(network.Click);
        var bannerBadge = Widgets.Panel9("Badge", st, new Vector2(-470, 0), new Vector2(90, 54), Color.Hex("#FFD25C"));
        var bb = UiBuilder.AddText(UiBuilder.Stretched("Text", bannerBadge.transform), "Ad", 30, Color.Hex("#2B2233"));
        bb.bold = true;
        // This badge is translated directly, while the card's badge is handed to the view as a
        // field.
        Localized.Attach(bb, "txtAdBadge");
        view.bannerTitle = UiBuilder.Label("Title", st, new Vector2(-10, 0), new Vector2(760, 110), "", 46, Palette.TextPrimary, TextAnchor.MiddleLeft);
        view.bannerTitle.bestFit = true;
        view.bannerTitle.wrap = false;
        view.bannerClose = Widgets.CloseButton("Close", st, new Vector2(480, 4), network.DismissBanner, 84);
        strip.SetActive(false);

        // Comes last, when the card, the banner and the fields are complete; fields added later
        // must be set before this line.
        view.enabled = true;
        return view;
    }
}

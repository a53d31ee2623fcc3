/*
 * Builds the home screen and the mode popup and binds their buttons to methods of the HomeScreen,
 * OptionPanel and SelectMode components. Each component is added before its buttons, because the
 * handlers are taken from that instance. ModeButtons drives both screens, and the colours,
 * handlers and names are matched to it by index. ModeCard, IconButton and AddShine are the shared
 * pieces; the history's home button also goes through IconButton.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>
/// Builds the home screen ("HomeScreen") and the mode-selection screen ("SelectMode"), both
/// hidden; the screen stack opens them.
/// </summary>
public static class HomeScreenScene
{
    /// <summary>
    /// The order is a contract: entry i goes with ModeColors[i], with handler i on both screens and
    /// with card i on the home screen. Adding or moving a mode means changing those arrays too.
    /// </summary>
    public static readonly (GameMode mode, string label, string hintTag)[] ModeButtons =
    {
        (GameMode.Mode_6X6, "6 × 6", "txtMode6"),
        (GameMode.Mode_8X8, "8 × 8", "txtMode8"),
        (GameMode.Mode_9X9, "9 × 9", "txtMode9"),
        (GameMode.Mode_12X12, "12 × 12", "txtMode12"),
    };

    private static readonly Color[] ModeColors =
    {
        Color.Hex("#4C7DF0"), Color.Hex("#2FAE96"), Color.Hex("#E0664F"), Color.Hex("#9A5CE6"),
    };

    private static readonly Color PlayColor = Color.Hex("#FF8F3A");
    private static readonly Color BadgeText = Color.Hex("#4A2A00");
    private static readonly Color OptionFace = Palette.PanelRaised;

    /// <summary>
    /// Read from the layout on each use, so the card, its texts and its badge follow one size.
    /// </summary>
    private static Vector2 CardSize => HomeLayout.CardSize;

    public sealed class Screens
    {
        public GameObject homeScreen = null!;
        public GameObject selectMode = null!;
    }

    /// <summary>
    /// The initializers run in order, so the home screen joins the canvas before the popup.
    /// </summary>
    public static Screens Build(RectTransform canvasRoot, GameContext context) => new()
    {
        homeScreen = BuildHome(canvasRoot, context),
        selectMode = BuildSelectMode(canvasRoot, context),
    };

    // ---- home ----

    private static GameObject BuildHome(RectTransform canvasRoot, GameContext context)
    {
        var home = UiBuilder.Stretched("HomeScreen", canvasRoot);
        // Hidden while it is put together: its components wake when the stack first shows it.
        home.SetActive(false);
        var t = home.transform;
        home.AddComponent<CanvasGroup>();
        home.AddComponent<FadeInOnEnable>();
        // The context is set in the callback, so it is in place before the option panel, title and
        // play button are built.
        var screen = home.AddComponent<HomeScreen>(h => h.context = context);

        BuildOptionPanel(t, context);
        BuildTitle(t, context);
        Localized.Label("Tagline", t, HomeLayout.Tagline, new Vector2(960, 70), "txtTagline", 46, Palette.TextSecondary);
        BuildPlayButton(t, screen);

        // The order must match ModeButtons: the loop pairs handler i with the label and colour of
        // mode i, so a swap would start a different board from the one the card shows.
        var handlers = new Action[] { screen.On6X6ModeButtonPressed, screen.On8X8ModeButtonPressed, screen.On9X9ModeButtonPressed, screen.On12X12ModeButtonPressed };
        var cards = new GameObject[4];
        for (var i = 0; i < ModeButtons.Length; i++)
        {
            var (mode, label, hintTag) = ModeButtons[i];
            // The last argument staggers the highlights: the four cards start at 0, 0.15, 0.3 and
            // 0.45 seconds, so they do not shine together.
            cards[i] = ModeCard(t, "Btn" + mode, HomeLayout.ModeButton(i), mode, label, hintTag, ModeColors[i], handlers[i], i * 0.15f);
        }
        // These fields carry mode names, but the cards are assigned by position: classic is the 6
        // × 6 card, time the 8 × 8, blast the 9 × 9 and advance the 12 × 12.
        screen.btnClassicMode = cards[0];
        screen.btnTimeMode = cards[1];
        screen.btnBlastMode = cards[2];
        screen.btnAdvanceMode = cards[3];

        var version = UiBuilder.Label("Version", t, Vector2.Zero, new Vector2(900, 60), "", 34, Palette.TextDim);
        // Both anchors sit on the bottom centre, so the label keeps its distance from that edge at
        // any screen height. The position is set after them because it is measured from the
        // anchors.
        version.transform.anchorMin = version.transform.anchorMax = new Vector2(0.5f, 0f);
        // Above the ad banner's strip along the bottom edge.
        version.transform.anchoredPosition = new Vector2(0, Tessel.Platform.HouseAds.HouseAdView.BannerHeight + 60);
        home.AddComponent<VersionLabel>().label = version;
        return home;
    }

    /// <summary>
    /// Pins the panel to the top centre, 125 units down, and fills two rows of icon buttons. The
    /// names "OptionPanel" and "Left" are also looked up when the statistics button is added, so
    /// they must stay in step with that search.
    /// </summary>
    private static void BuildOptionPanel(RectTransform parent, GameContext context)
    {
        var panelGo = UiBuilder.Node("OptionPanel", parent, Vector2.Zero, new Vector2(960, 130));
        panelGo.transform.anchorMin = panelGo.transform.anchorMax = new Vector2(0.5f, 1f);
        panelGo.transform.anchoredPosition = new Vector2(0, -125);
        var panel = panelGo.AddComponent<OptionPanel>(o => o.context = context);

        // The rows are 460 wide and centred at -250 and 250, so they cover -480 to -20 and 20 to
        // 480 and leave a gap of 40 inside the 960 panel. The opposite directions are what tells
        // the two rows apart for IconRow.
        var left = Row("Left", panelGo.transform, -250, 1);
        panel.shopButton = IconButton("BtnShop", left, Icons.GemSprite, Color.white, panel.OnShopButtonPressed, 70);
        panel.themeSettingButton = IconButton("BtnTheme", left, HomeArt.PaletteIcon, Palette.TextPrimary, panel.OnThemeButtonPressed);
        panel.rankButton = IconButton("BtnRank", left, HomeArt.Trophy, Palette.TextPrimary, panel.OnRankButtonPressed);

        var right = Row("Right", panelGo.transform, 250, -1);
        panel.settingsButton = IconButton("BtnSettings", right, HomeArt.Gear, Palette.TextPrimary, panel.OnSettingsButtonPressed);
        panel.languageButton = IconButton("BtnLanguage", right, HomeArt.Globe, Palette.TextPrimary, panel.OnSelectLangaugeButtonPressed);
        panel.rateButton = IconButton("BtnRate", right, HomeArt.Star, Palette.Accent, panel.OnRateButtonPressed);
    }

    /// <summary>
    /// Returns the row's transform for use as the buttons' parent. IconButton creates its node at
    /// zero, so spacing is left to the IconRow.
    /// </summary>
    private static RectTransform Row(string name, RectTransform parent, float x, int direction)
    {
        var row = UiBuilder.Node(name, parent, new Vector2(x, 0), new Vector2(460, 120));
        var layout = row.AddComponent<IconRow>();
        layout.direction = direction;
        return row.transform;
    }

    /// <summary>
    /// Prepares two forms of the title, one of blocks and one of localized text. Both start
    /// inactive and with alpha 0, so neither is seen until it has been activated and its alpha
    /// raised; TitleScript receives both.
    /// </summary>
    private static void BuildTitle(RectTransform parent, GameContext context)
    {
        var holder = UiBuilder.Node("Title", parent, HomeLayout.Title, new Vector2(960, 260));
        var title = holder.AddComponent<TitleScript>(s => s.context = context);

        var image = UiBuilder.Stretched("ImageTitle", holder.transform);
        image.SetActive(false);
        image.AddComponent<CanvasGroup>().alpha = 0;
        var halo = UiBuilder.Node("Halo", image.transform, Vector2.Zero, new Vector2(1100, 420));
        UiBuilder.AddImage(halo, Widgets.Glow, Color.Hex("#7A6CFF").WithAlpha(0.35f));
        var blocks = HomeArt.BlockWord(image.transform, "Tessel", 33, 5);
        image.AddComponent<BlockPop>().blocks = blocks;
        title.imgTitle = image;

        var text = UiBuilder.Stretched("TextTitle", holder.transform);
        text.SetActive(false);
        text.AddComponent<CanvasGroup>().alpha = 0;
        var label = Localized.Label("Text", text.transform, new Vector2(0, 40), new Vector2(960, 190), "txtGameTitle", 150, Palette.TextPrimary);
        label.bold = true;
        string[] tags = { "Block_Red", "Block_Yellow", "Block_Green", "Block_Cyan" };
        for (var i = 0; i < tags.Length; i++)
        {
            // Subtracting 1.5 centres four blocks on the text: x is -69, -23, 23 and 69, and a
            // width of 36 leaves 10 between them.
            var b = UiBuilder.Node("Block", text.transform, new Vector2((i - 1.5f) * 46, -78), new Vector2(36, 36));
            UiBuilder.AddImage(b, ThemeSprites.GetBlockSprite(tags[i]), Color.white);
        }
        title.txtTitle = text;
    }

    private static void BuildPlayButton(RectTransform parent, HomeScreen screen)
    {
        var glow = UiBuilder.Node("PlayGlow", parent, HomeLayout.PlayButton, new Vector2(980, 420));
        UiBuilder.AddImage(glow, Widgets.Glow, PlayColor.WithAlpha(0.4f));
        // The pulse is told the home screen's name and context when it is added. The screen's own
        // context must therefore be set before this method runs.
        glow.AddComponent<GlowPulse>(g => (g.screen, g.context) = (screen.gameObject.name, screen.context));

        var play = Widgets.PillButton("BtnPlay", parent, HomeLayout.PlayButton, HomeLayout.PlaySize, "", PlayColor, screen.OnPlayButtonPressed, 84).Localize("txtPlay");
        var pt = play.transform;
        var label = pt.Find("Label")!;
        // Moves the words to the right to make room for the icon disc centred at -245. The shadow
        // uses the same 45, so both must change together.
        label.anchoredPosition = new Vector2(45, 0);
        // A soft dark copy under the label keeps white text readable on the warm fill.
        var shadow = Localized.Label("LabelShadow", pt, new Vector2(45, -5), Vector2.Zero, "txtPlay", 84, new Color(0.35f, 0.12f, 0f, 0.35f));
        shadow.bold = true;
        // Stretching lays the shadow over the whole button and sets its rectangle anew, which is
        // why the offset is given again afterwards. It then lies 5 units below the label.
        shadow.transform.Stretch();
        shadow.transform.anchoredPosition = new Vector2(45, -5);
        // Later siblings are drawn on top. Taking the label's index puts the shadow just before
        // it, so the white text stays in front.
        shadow.transform.SetSiblingIndex(label.GetSiblingIndex());

        var disc = UiBuilder.Node("PlayIconDisc", pt, new Vector2(-245, 0), new Vector2(124, 124));
        UiBuilder.AddImage(disc, Widgets.Circle, new Color(0.45f, 0.16f, 0f, 0.22f));
        HomeArt.IconImage("PlayIcon", disc.transform, new Vector2(6, 0), 70, HomeArt.Play, Palette.ButtonText);
    }

    /// <summary>
    /// Builds one card: an invisible root that takes presses, a darker copy 10 units lower as its
    /// edge, the coloured face, the texts and the progress badge.
    /// </summary>
    private static GameObject ModeCard(RectTransform parent, string name, Vector2 position, GameMode mode, string label, string hintTag, Color fill, Action onClick, float shineDelay)
    {
        var go = UiBuilder.Node(name, parent, position, CardSize);
        // The clear image gives the press area the full card size, while the button's tint goes to
        // the face.
        UiBuilder.AddImage(go, null, Color.clear, raycast: true);
        var shadow = UiBuilder.Stretched("Shadow", go.transform);
        shadow.transform.anchoredPosition = new Vector2(0, -10);
        UiBuilder.AddImage(shadow, HomeArt.Card, Color.Lerp(fill, Color.black, 0.45f));
        var faceGo = UiBuilder.Stretched("Face", go.transform);
        var face = UiBuilder.AddImage(faceGo, HomeArt.Card, fill);
        // The shine puts a mask on the face that clips its children. The texts and the badge are
        // therefore children of the root, where the badge can stick out past the card.
        AddShine(faceGo, new Vector2(110, CardSize.Y * 1.1f), 0.3f, shineDelay);

        var text = UiBuilder.Label("Label", go.transform, new Vector2(0, 28), new Vector2(CardSize.X - 40, 100), label, 76, Palette.ButtonText);
        text.bold = true;
        Localized.Label("Hint", go.transform, new Vector2(0, -56), new Vector2(CardSize.X - 40, 54), hintTag, 36, Palette.TextPrimary.WithAlpha(0.85f));

        // The badge leans over the card's top-right corner, as a phone game's notification badge does.
        var badgeGo = UiBuilder.Node("Progress", go.transform, new Vector2(CardSize.X * 0.5f - 75, CardSize.Y * 0.5f - 2), new Vector2(176, 66));
        var badge = UiBuilder.AddImage(badgeGo, HomeArt.Badge, Palette.Accent);
        var score = UiBuilder.AddText(badgeGo, "0", 38, BadgeText);
        score.bold = true;
        score.wrap = false;
        // Best fit on a single line shrinks a long number, down to size 22, instead of breaking
        // it.
        score.bestFit = true;
        score.minFontSize = 22;
        AddShine(badgeGo, new Vector2(46, 58), 0.75f, shineDelay);

        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(onClick);
        go.AddComponent<PressScale>();

        var progress = go.AddComponent<BtnProgressScript>();
        progress.gameMode = mode;
        progress.progressTxt = score;
        // Both the badge and the face are listed, so the progress component can reach the two
        // coloured parts of the card.
        progress.listImg.Add(badge);
        progress.listImg.Add(face);
        return go;
    }

    /// <summary>An animator-driven highlight that sweeps across <paramref name="host"/>, clipped to it.</summary>
    private static void AddShine(GameObject host, Vector2 streakSize, float strength, float startDelay)
    {
        // The mask cuts the tilted streak at the host's edges. The host must not hold children
        // that should reach outside it.
        host.AddComponent<RectMask>();
        host.AddComponent<Animator>();
        var streak = UiBuilder.Node("Shine", host.transform, Vector2.Zero, streakSize);
        streak.transform.localRotation = -18;
        var img = UiBuilder.AddImage(streak, Widgets.Glow, Color.white.WithAlpha(strength));
        // Additive blending adds the streak's light to the face, so it brightens the colour
        // beneath instead of covering it with white.
        img.material = new Material { additive = true };
        streak.SetActive(false);
        var sweep = host.AddComponent<ShineSweep>();
        sweep.streak = streak.transform;
        sweep.startDelay = startDelay;
    }

    /// <summary>
    /// Makes a round-trip of the same pattern as the mode cards at 116 units: clear press area,
    /// shadow 7 units lower, tinted face and icon. The caller's parent decides where it finally
    /// stands.
    /// </summary>
    internal static GameObject IconButton(string name, RectTransform parent, Sprite icon, Color iconColor, Action onClick, float iconSize = 64)
    {
        var go = UiBuilder.Node(name, parent, Vector2.Zero, new Vector2(116, 116));
        UiBuilder.AddImage(go, null, Color.clear, raycast: true);
        var shadow = UiBuilder.Stretched("Shadow", go.transform);
        shadow.transform.anchoredPosition = new Vector2(0, -7);
        UiBuilder.AddImage(shadow, Widgets.Pill, Color.Lerp(OptionFace, Color.black, 0.5f)).type = ImageType.Simple;
        var face = UiBuilder.AddImage(UiBuilder.Stretched("Face", go.transform), Widgets.Pill, OptionFace);
        // Simple drawing scales the pill sprite as a whole to the square, without keeping sliced
        // borders.
        face.type = ImageType.Simple;
        HomeArt.IconImage("Icon", go.transform, Vector2.Zero, iconSize, icon, iconColor);
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(onClick);
        go.AddComponent<PressScale>();
        return go;
    }

    // ---- mode selection ----

    private static GameObject BuildSelectMode(RectTransform canvasRoot, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup("SelectMode", canvasRoot, new Vector2(860, 1080));
        var select = screen.AddComponent<SelectMode>(s => s.context = context);
        Localized.Label("Title", panel, new Vector2(0, 425), new Vector2(700, 100), "txtSelectMode", 64, Palette.TextPrimary).bold = true;

        // Handlers and names follow ModeButtons by position, as on the home screen: the classic
        // handler belongs to the 6 × 6 button and the advance handler to the 12 × 12.
        var handlers = new Action[] { select.OnClassicModeButtonPressed, select.OnTimeModeButtonPressed, select.OnBlastModeButtonPressed, select.OnAdvanceModeButtonPressed };
        string[] names = { "BtnClassic", "BtnTime", "BtnBlast", "BtnAdvance" };
        for (var i = 0; i < ModeButtons.Length; i++)
        {
            var (_, label, hintTag) = ModeButtons[i];
            // The centres run 215, 15, -185 and -385; with a height of 165 the buttons are 35
            // apart, and the last ends at -467.5, inside the panel's lower edge of -540.
            var button = Widgets.PillButton(names[i], panel, new Vector2(0, 215 - i * 200), new Vector2(660, 165), label, ModeColors[i], handlers[i], 60);
            // Lifting the label by 20 leaves space for the hint below it. The lookup depends on
            // the pill button naming its text "Label".
            button.transform.Find("Label")!.anchoredPosition = new Vector2(0, 20);
            Localized.Label("Hint", button.transform, new Vector2(0, -42), new Vector2(620, 48), hintTag, 34, Palette.TextPrimary.WithAlpha(0.85f));
        }
        Widgets.CloseButton("BtnClose", panel, new Vector2(360, 470), select.OnCloseButtonPressed);
        return screen;
    }
}

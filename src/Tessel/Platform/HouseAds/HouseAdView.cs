using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Platform.HouseAds;

/// <summary>
/// Draws the house-ad network in the game window, on a canvas above every other: the full-window
/// card of a rewarded video or an interstitial, and the banner along the bottom edge. While a card
/// is up it takes all input (its backdrop catches the pointer and it owns the keys: Escape is its
/// corner button) and game time stands still, as the game's activity is paused behind a phone's
/// full-screen ad. It also ticks the network once a frame.
/// </summary>
public sealed class HouseAdView : Behaviour
{
    public const string CanvasName = "HouseAds";
    public const int SortingOrder = 1000;
    /// <summary>Height of the banner strip in canvas units (a 320×50 banner at the canvas's width).</summary>
    public const float BannerHeight = 150f;

    public HouseAdNetwork network = null!;
    public GameObject card = null!;
    public GameObject bannerStrip = null!;
    public Button corner = null!;
    public Text cornerLabel = null!, title = null!, body = null!, status = null!, bannerTitle = null!, badge = null!;
    public RectTransform progressFill = null!, boardRoot = null!;
    public Button bannerClose = null!;
    private readonly List<Image> _cells = new(144);
    private Image _accentStripe = null!;

    private HouseAdNetwork.FullScreen? _drawn;
    private HouseAdCreative? _drawnBanner;
    private int _shownSecond = -1;
    private bool _shownFinished;
    private float _savedTimeScale = 1f;
    private bool _savedEvents = true;

    private const float ProgressWidth = 800f;

    /// <summary>
    /// The full-window card's own colours. It is a dark card in every theme, so none of these is a
    /// theme colour: a theme that turns its text dark (Daylight) must not reach the card's text.
    /// </summary>
    public static class CardColors
    {
        public static readonly Color Backdrop = Color.Hex("#0E0B22");
        public static readonly Color Raised = Color.Hex("#3A337C");
        public static readonly Color TileA = Color.Hex("#221C50");
        public static readonly Color TileB = Color.Hex("#2B2562");
        public static readonly Color Accent = Color.Hex("#FFB649");
        public static readonly Color Title = Color.white;
        public static readonly Color Body = Color.Hex("#CFCAF2");
    }
    private static Sprite? _cell;
    private static Sprite CellSprite => _cell ??= SpritePainter.RoundedRect("house-ad-cell", 64, 64, 12, Color.white, sliced: true);

    protected override void OnEnable()
    {
        if (network != null) network.FullScreenChanged += OnFullScreenChanged;
        LocalizationManager.OnLanguageChangedEvent += OnLanguageChanged;
    }

    protected override void OnDisable()
    {
        if (network != null) network.FullScreenChanged -= OnFullScreenChanged;
        LocalizationManager.OnLanguageChangedEvent -= OnLanguageChanged;
    }

    /// <summary>What is on screen takes the new language at once, not when the next card loads.</summary>
    private void OnLanguageChanged(LocalizedLanguage _)
    {
        _drawnBanner = null;
        if (_drawn != null)
        {
            DrawCard(_drawn);
            _shownSecond = -1;
        }
        Sync();
    }

    private void OnFullScreenChanged(bool open)
    {
        var rt = EngineRuntime.Current;
        if (open)
        {
            _savedTimeScale = rt.timeScale;
            rt.timeScale = 0f;
            rt.input.keyOwner = this;
            // The game's input gate may have closed for a moment on the press that asked for the ad;
            // its reopening waits on game time, which stands still now, so the card keeps input on.
            _savedEvents = rt.eventSystem.enabled;
            rt.eventSystem.enabled = true;
        }
        else
        {
            rt.timeScale = _savedTimeScale;
            if (rt.input.keyOwner == this) rt.input.keyOwner = null;
            rt.eventSystem.enabled = _savedEvents;
        }
    }

    protected override void Update()
    {
        network.Tick();
        if (network.IsShowingFullScreen && EngineRuntime.Current.input.GetKeyDown(this, KeyCode.Escape)) network.PressCorner();
        Sync();
    }

    private void Sync()
    {
        var s = network.showing;
        if (s != _drawn)
        {
            _drawn = s;
            _shownSecond = -1;
            if (s != null) DrawCard(s);
            card.SetActive(s != null);
        }
        if (s != null)
        {
            var left = network.remaining;
            var second = (int)Math.Ceiling(left);
            if (second != _shownSecond || s.finished != _shownFinished)
            {
                _shownSecond = second;
                _shownFinished = s.finished;
                UpdateCountdown(s, second);
            }
            var total = s.endsAt - s.startedAt;
            var done = total <= 0 ? 1f : (float)Math.Clamp(1 - left / total, 0, 1);
            progressFill.sizeDelta = new Vector2(ProgressWidth * done, progressFill.sizeDelta.Y);
        }
        var b = s == null ? network.banner : null;
        if (b?.creative != _drawnBanner)
        {
            _drawnBanner = b?.creative;
            if (b != null) bannerTitle.text = Text(b.creative.titleTag);
            bannerStrip.SetActive(b != null);
        }
    }

    private static string Text(string tag) => LocalizationManager.Instance.GetTextWithTag(tag);

    private void DrawCard(HouseAdNetwork.FullScreen s)
    {
        title.text = Text(s.creative.titleTag);
        body.text = Text(s.creative.bodyTag);
        badge.text = Text("txtAdBadge");
        _accentStripe.color = s.creative.accent;
        progressFill.GetComponent<Image>()!.color = s.creative.accent;
        LayOutBoard(s.creative);
    }

    private void UpdateCountdown(HouseAdNetwork.FullScreen s, int second)
    {
        var n = second.ToString(CultureInfo.InvariantCulture);
        if (s.kind == AdKind.Rewarded)
        {
            status.text = s.finished ? Text("txtAdRewardEarned") : LocalizationExtentions.Format(Text("txtAdRewardIn"), n, "");
            cornerLabel.text = s.finished ? "✕  " + Text("txtAdClose") : Text("txtAdSkip");
        }
        else
        {
            status.text = "";
            cornerLabel.text = s.finished ? "✕  " + Text("txtAdClose") : LocalizationExtentions.Format(Text("txtAdCloseIn"), n, "");
        }
        corner.interactable = s.kind == AdKind.Rewarded || s.finished;
    }

    /// <summary>A small board in the promoted mode's size, with a few lines about to clear.</summary>
    private void LayOutBoard(HouseAdCreative c)
    {
        const float side = 600f;
        var n = Math.Clamp(c.boardSize, 4, 12);
        var step = side / n;
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            var row = i / 12;
            var col = i % 12;
            var visible = row < n && col < n;
            cell.gameObject.SetActive(visible);
            if (!visible) continue;
            cell.transform.anchoredPosition = new Vector2(-side / 2 + step * (col + 0.5f), side / 2 - step * (row + 0.5f));
            cell.transform.sizeDelta = new Vector2(step - 6, step - 6);
            // A fixed picture: the lower rows nearly full, one gap waiting for a piece.
            var filled = row >= n - 3 ? col != (row * 3 + 1) % n : (row * 7 + col * 5) % 11 == 0;
            cell.color = filled ? Color.Lerp(c.accent, Color.white, ((row + col) % 3) * 0.12f) : CardColors.TileB;
        }
    }

    // ---- building ----

    /// <summary>Builds the network's canvas above the game's and returns its view; the card and banner start hidden.</summary>
    public static HouseAdView Build(HouseAdNetwork network)
    {
        var canvas = UiBuilder.CreateCanvas(CanvasName);
        canvas.sortingOrder = SortingOrder;
        canvas.gameObject.AddComponent<CameraScaler>();
        var root = canvas.transform;
        var view = canvas.gameObject.AddComponent<HouseAdView>();
        view.enabled = false;
        view.network = network;

        var card = UiBuilder.Stretched("AdCard", root);
        UiBuilder.AddImage(card, null, CardColors.Backdrop, raycast: true);
        var body = card.transform;
        view.card = card;
        var stripe = UiBuilder.Stretched("Stripe", body);
        stripe.transform.anchorMin = new Vector2(0, 1);
        stripe.transform.pivot = new Vector2(0.5f, 1);
        stripe.transform.sizeDelta = new Vector2(0, 12);
        view._accentStripe = UiBuilder.AddImage(stripe, null, CardColors.Accent);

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
        view.cornerLabel = view.corner.transform.Find("Label")!.GetComponent<Text>()!;

        var art = Widgets.Panel9("Art", body, new Vector2(0, 260), new Vector2(680, 680), CardColors.TileA);
        view.boardRoot = UiBuilder.Node("Board", art.transform, Vector2.Zero, new Vector2(600, 600)).transform;
        for (var i = 0; i < 144; i++)
        {
            var cell = UiBuilder.AddImage(UiBuilder.Node("Cell", view.boardRoot, Vector2.Zero, new Vector2(40, 40)), CellSprite, CardColors.TileB);
            cell.type = ImageType.Sliced;
            view._cells.Add(cell);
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
        fill.transform.anchorMin = fill.transform.anchorMax = new Vector2(0, 0.5f);
        fill.transform.pivot = new Vector2(0, 0.5f);
        view.progressFill = fill.transform;
        card.SetActive(false);

        var strip = new GameObject("AdBanner", root);
        view.bannerStrip = strip;
        var st = strip.transform;
        st.anchorMin = new Vector2(0, 0);
        st.anchorMax = new Vector2(1, 0);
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
        var tap = strip.AddComponent<Button>();
        tap.onClick.AddListener(network.Click);
        var bannerBadge = Widgets.Panel9("Badge", st, new Vector2(-470, 0), new Vector2(90, 54), Color.Hex("#FFD25C"));
        var bb = UiBuilder.AddText(UiBuilder.Stretched("Text", bannerBadge.transform), "Ad", 30, Color.Hex("#2B2233"));
        bb.bold = true;
        Localized.Attach(bb, "txtAdBadge");
        view.bannerTitle = UiBuilder.Label("Title", st, new Vector2(-10, 0), new Vector2(760, 110), "", 46, Palette.TextPrimary, TextAnchor.MiddleLeft);
        view.bannerTitle.bestFit = true;
        view.bannerTitle.wrap = false;
        view.bannerClose = Widgets.CloseButton("Close", st, new Vector2(480, 4), network.DismissBanner, 84);
        strip.SetActive(false);

        view.enabled = true;
        return view;
    }
}

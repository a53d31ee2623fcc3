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
    public readonly List<Image> cells = new(144);
    public Image accentStripe = null!;

    private HouseAdNetwork.FullScreen? _drawn;
    private HouseAdCreative? _drawnBanner;
    private int _shownSecond = -1;
    private bool _shownFinished;
    private float _savedTimeScale = 1f;
    private bool _savedEvents = true;

    public const float ProgressWidth = 800f;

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

    protected override void OnEnable()
    {
        if (network != null) network.FullScreenChanged += OnFullScreenChanged;
    }

    protected override void OnDisable()
    {
        if (network != null) network.FullScreenChanged -= OnFullScreenChanged;
    }

    /// <summary>What is on screen takes the new language at once, not when the next card loads.</summary>
    public void OnLanguageChanged()
    {
        if (!isActiveAndEnabled) return;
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
        if (network.IsShowingFullScreen)
        {
            var rt = EngineRuntime.Current;
            // A screen opened under the card (the gems a video paid) closes the gate for a time that
            // stands still until the card goes: its button stays live, the gate closes as it goes.
            if (!rt.eventSystem.enabled) (_savedEvents, rt.eventSystem.enabled) = (false, true);
            if (rt.input.GetKeyDown(this, KeyCode.Escape)) network.PressCorner();
        }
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

    /// <summary>
    /// The text of a tag in the player's language, with a value filled in where the text has a place
    /// for one; the builder hands over the game's languages.
    /// </summary>
    public Func<string, string, string> text = static (tag, _) => tag;

    private string Text(string tag, string value = "") => text(tag, value);

    private void DrawCard(HouseAdNetwork.FullScreen s)
    {
        title.text = Text(s.creative.titleTag);
        body.text = Text(s.creative.bodyTag);
        badge.text = Text("txtAdBadge");
        accentStripe.color = s.creative.accent;
        progressFill.GetComponent<Image>()!.color = s.creative.accent;
        LayOutBoard(s.creative);
    }

    private void UpdateCountdown(HouseAdNetwork.FullScreen s, int second)
    {
        var n = second.ToString(CultureInfo.InvariantCulture);
        if (s.kind == AdKind.Rewarded)
        {
            status.text = s.finished ? Text("txtAdRewardEarned") : Text("txtAdRewardIn", n);
            cornerLabel.text = s.finished ? "✕  " + Text("txtAdClose") : Text("txtAdSkip");
        }
        else
        {
            status.text = "";
            cornerLabel.text = s.finished ? "✕  " + Text("txtAdClose") : Text("txtAdCloseIn", n);
        }
        corner.interactable = s.kind == AdKind.Rewarded || s.finished;
    }

    /// <summary>A small board in the promoted mode's size, with a few lines about to clear.</summary>
    private void LayOutBoard(HouseAdCreative c)
    {
        const float side = 600f;
        var n = Math.Clamp(c.boardSize, 4, 12);
        var step = side / n;
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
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
}

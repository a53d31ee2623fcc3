using System.Globalization;
using Tessel.Engine;

namespace Tessel.Platform.HouseAds;

/// <summary>One of our own advertisements: what it promotes, in the language files' tags.</summary>
public sealed record HouseAdCreative(string id, string titleTag, string bodyTag, Color accent, int boardSize);

/// <summary>
/// The desktop stand-in for the ad-mediation SDK. It serves our own house ads, never collects or
/// sends anything, and behaves as a network does: loads take time and may fail, a shown ad covers
/// the window until it is closed, and every step is reported to the unit's listeners on the main
/// thread, during <see cref="Tick"/>. Countdowns and latencies run on <see cref="IAdClock"/>, real
/// time in the window and a manual clock in tests.
/// </summary>
public sealed class HouseAdNetwork
{
    public const string NetworkName = "tessel-house";

    public static readonly HouseAdCreative[] Creatives =
    {
        new("timed8", "txtAdTimedTitle", "txtAdTimedBody", Color.Hex("#F2B544"), 8),
        new("big12", "txtAdBigTitle", "txtAdBigBody", Color.Hex("#4C7DF0"), 12),
        new("themes", "txtAdThemeTitle", "txtAdThemeBody", Color.Hex("#E0664F"), 6),
    };

    public readonly HouseAdConfig config;
    public readonly AdNative adNative;
    private readonly IAdClock _clock;
    private readonly Random _fill;
    private readonly Action<string> _log;
    private int _nextCreative;

    private sealed class PendingLoad
    {
        public AdKind kind;
        public AdSlot slot = null!;
        public object listener = null!;
        public IBannerInteractionListener? interaction;
        public double due;
        public bool succeed;
    }

    private readonly List<PendingLoad> _loads = new();
    private readonly Queue<Action> _deliveries = new();

    /// <summary>The full-screen ad on the window, if any.</summary>
    public sealed class FullScreen
    {
        public AdKind kind;
        public HouseAdCreative creative = null!;
        public double startedAt;
        /// <summary>Rewarded: when the reward is verified. Interstitial: when it may be closed.</summary>
        public double endsAt;
        public bool finished;
        internal IRewardAdInteractionListener? rewarded;
        internal IFullScreenAdInteractionListener? interstitial;
    }

    /// <summary>The banner along the bottom edge, if one is shown.</summary>
    public sealed class Banner
    {
        public HouseAdCreative creative = null!;
        internal IBannerInteractionListener interaction = null!;
    }

    public FullScreen? showing { get; private set; }
    public Banner? banner { get; private set; }
    public bool IsShowingFullScreen => showing != null;
    public bool? consentAllowed { get; private set; }

    /// <summary>Loads asked for, by kind (for diagnostics and tests).</summary>
    public readonly int[] loadsRequested = new int[3];
    /// <summary>Full-screen ads and banners put on screen, by kind.</summary>
    public readonly int[] shown = new int[3];

    /// <summary>Raised when a full-screen ad opens (true) and when it closes (false).</summary>
    public event Action<bool>? FullScreenChanged;

    public HouseAdNetwork(HouseAdConfig config, IAdClock clock, Action<string>? log = null)
    {
        this.config = config;
        _clock = clock;
        _fill = new Random(config.seed);
        _log = log ?? (m => EngineLog.Info(m));
        adNative = new AdNative(this);
    }

    public double now => _clock.seconds;

    /// <summary>Seconds left of the shown ad's countdown (0 when it has ended).</summary>
    public double remaining => showing == null ? 0 : Math.Max(0, showing.endsAt - now);

    internal void SetUserConsent(bool allowed)
    {
        consentAllowed = allowed;
        _log("house ads: consent " + (allowed ? "given" : "refused") + "; only non-personalised house ads are served");
    }

    internal AdShowInfo ShowInfo(AdSlot slot) => new(0, slot.codeId, NetworkName);

    // ---- loading ----

    internal void Load(AdKind kind, AdSlot? slot, object listener)
    {
        loadsRequested[(int)kind]++;
        if (slot == null)
        {
            Deliver(() => LoadError(kind, listener, AdErrorCodes.BadSlot, "no placement id"));
            return;
        }
        switch (config.fail)
        {
            case HouseAdFailure.timeout:
                return; // never answers: the unit's own time-out has to end the wait
            case HouseAdFailure.load:
                Queue(kind, slot, listener, null, succeed: false);
                return;
        }
        Queue(kind, slot, listener, null, succeed: _fill.NextDouble() < config.fill);
    }

    internal void LoadBanner(AdSlot? slot, IBannerAdListener listener, IBannerInteractionListener interaction)
    {
        loadsRequested[(int)AdKind.Banner]++;
        if (slot == null)
        {
            Deliver(() => listener.OnError(AdErrorCodes.BadSlot, "no placement id"));
            return;
        }
        if (config.fail == HouseAdFailure.timeout) return;
        var succeed = config.fail != HouseAdFailure.load && _fill.NextDouble() < config.fill;
        Queue(AdKind.Banner, slot, listener, interaction, succeed);
    }

    private void Queue(AdKind kind, AdSlot slot, object listener, IBannerInteractionListener? interaction, bool succeed) =>
        _loads.Add(new PendingLoad { kind = kind, slot = slot, listener = listener, interaction = interaction, due = now + config.latency, succeed = succeed });

    private static void LoadError(AdKind kind, object listener, int code, string message)
    {
        switch (listener)
        {
            case IRewardVideoAdListener r: r.OnError(code, message); break;
            case IFullScreenVideoAdListener f: f.OnError(code, message); break;
            case IBannerAdListener b: b.OnError(code, message); break;
        }
    }

    private void Deliver(Action callback) => _deliveries.Enqueue(callback);

    /// <summary>Delivers what is due: finished loads, failed shows, ended countdowns. Called once a frame.</summary>
    public void Tick()
    {
        var t = now;
        for (var i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.due > t) continue;
            _loads.RemoveAt(i--);
            Complete(load);
        }
        while (_deliveries.Count > 0)
        {
            var d = _deliveries.Dequeue();
            try { d(); }
            catch (Exception e) { EngineLog.Exception(e, "house ads: a listener failed"); }
        }
        var s = showing;
        if (s != null && !s.finished && t >= s.endsAt)
        {
            s.finished = true;
            if (s.kind == AdKind.Rewarded && s.rewarded != null)
            {
                _log("house ads: video watched to the end; reward verified");
                Guard(s.rewarded.OnVideoComplete);
                var r = s.rewarded;
                Guard(() => r.OnRewardVerify(true, 1, "reward", 0, ""));
            }
        }
    }

    private void Complete(PendingLoad load)
    {
        if (!load.succeed)
        {
            var (code, message) = config.fail == HouseAdFailure.load ? (AdErrorCodes.LoadFailed, "house ad load failed (simulated)") : (AdErrorCodes.NoFill, "no fill");
            Guard(() => LoadError(load.kind, load.listener, code, message));
            return;
        }
        var creative = Creatives[_nextCreative++ % Creatives.Length];
        switch (load.listener)
        {
            case IRewardVideoAdListener r:
                var ad = new RewardVideoAd(this, load.slot, creative);
                // The video is on disk before the load is reported, so a unit may show it at once.
                Guard(r.OnRewardVideoCached);
                Guard(() => r.OnRewardVideoAdLoad(ad));
                break;
            case IFullScreenVideoAdListener f:
                var fs = new FullScreenVideoAd(this, load.slot, creative);
                Guard(() => f.OnFullScreenVideoAdLoad(fs));
                Guard(f.OnFullScreenVideoCached);
                break;
            case IBannerAdListener b:
                Guard(() => b.OnBannerAdLoad(new BannerAd(this, load.slot)));
                if (config.fail == HouseAdFailure.show)
                {
                    Guard(() => load.interaction!.OnRenderFail(AdErrorCodes.ShowFailed, "house banner could not render (simulated)"));
                    break;
                }
                banner = new Banner { creative = creative, interaction = load.interaction! };
                shown[(int)AdKind.Banner]++;
                _log("house ads: banner shown (" + creative.id + ")");
                Guard(load.interaction!.OnAdShow);
                break;
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e, "house ads: a listener failed"); }
    }

    // ---- showing ----

    internal void ShowRewarded(RewardVideoAd ad, IRewardAdInteractionListener listener)
    {
        if (ad.used || showing != null || config.fail == HouseAdFailure.show)
        {
            var why = ad.used ? "this video was already shown" : showing != null ? "another ad is on screen" : "house video could not play (simulated)";
            Deliver(() => listener.OnVideoError(ad.used ? AdErrorCodes.AlreadyShown : AdErrorCodes.ShowFailed, why));
            return;
        }
        ad.used = true;
        Open(new FullScreen { kind = AdKind.Rewarded, creative = ad.creative, rewarded = listener, startedAt = now, endsAt = now + config.video });
        Guard(listener.OnAdShow);
    }

    internal void ShowInterstitial(FullScreenVideoAd ad, IFullScreenAdInteractionListener listener)
    {
        if (ad.used || showing != null || config.fail == HouseAdFailure.show)
        {
            var why = ad.used ? "this interstitial was already shown" : showing != null ? "another ad is on screen" : "house interstitial could not open (simulated)";
            Deliver(() => listener.OnShowFailed(ad.used ? AdErrorCodes.AlreadyShown : AdErrorCodes.ShowFailed, why));
            return;
        }
        ad.used = true;
        Open(new FullScreen { kind = AdKind.Interstitial, creative = ad.creative, interstitial = listener, startedAt = now, endsAt = now + config.interstitial });
        Guard(listener.OnAdShow);
    }

    private void Open(FullScreen s)
    {
        showing = s;
        shown[(int)s.kind]++;
        _log("house ads: " + (s.kind == AdKind.Rewarded ? "rewarded video" : "interstitial") + " shown (" + s.creative.id + ")");
        FullScreenChanged?.Invoke(true);
    }

    /// <summary>
    /// The corner button (or Escape): before the end of a video it skips (no reward); once a video
    /// has ended, or an interstitial's countdown is over, it closes. An interstitial cannot be
    /// closed before its countdown ends.
    /// </summary>
    public void PressCorner()
    {
        var s = showing;
        if (s == null) return;
        if (s.kind == AdKind.Interstitial && !s.finished) return;
        showing = null;
        if (s.kind == AdKind.Rewarded && s.rewarded != null)
        {
            if (!s.finished)
            {
                _log("house ads: video skipped after " + (now - s.startedAt).ToString("0.0", CultureInfo.InvariantCulture) + " s; no reward");
                Guard(s.rewarded.OnSkippedVideo);
            }
            _log("house ads: rewarded video closed");
            Guard(s.rewarded.OnAdClose);
        }
        else if (s.interstitial != null)
        {
            _log("house ads: interstitial closed");
            Guard(s.interstitial.OnAdClose);
        }
        FullScreenChanged?.Invoke(false);
    }

    /// <summary>The banner's small close button.</summary>
    public void DismissBanner()
    {
        var b = banner;
        if (b == null) return;
        banner = null;
        _log("house ads: banner dismissed");
        Guard(b.interaction.OnAdDismissed);
    }

    /// <summary>A tap on the banner or on a card's body: reported, nothing is opened.</summary>
    public void Click()
    {
        if (showing?.rewarded is { } r) Guard(r.OnAdVideoBarClick);
        else if (showing?.interstitial is { } i) Guard(i.OnAdVideoBarClick);
        else if (banner != null) Guard(banner.interaction.OnAdClicked);
    }

    /// <summary>Takes the banner off the screen (the game asked to hide banners).</summary>
    public void HideBanner()
    {
        if (banner == null) return;
        banner = null;
        _log("house ads: banner hidden");
    }
}

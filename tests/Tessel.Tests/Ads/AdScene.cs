/*
 * Runs the game headless with a simulated ad network and gives ad tests one handle for driving and
 * inspecting it. Open fills an Options, then the constructor redirects EngineLog.Info into a list,
 * opens the game with a factory that builds the network, and starts a mode if one was chosen.
 * Tests then step the clock, tap or press keys, and read back counters and log lines. The log sink
 * is process-wide and Dispose puts the previous one back, so nested scenes must be disposed in
 * reverse order.
 */
using Tessel.Ads;
using Tessel.Engine;
using Tessel.Platform;
using Tessel.Tests.Game;

namespace Tessel.Tests.Ads;

/// <summary>
/// The real game headless with the house-ad network linked, its countdowns and latencies on the
/// host's manual clock. It keeps the log lines, so tests can see the toasts and trace lines the
/// player or a support engineer would see.
/// </summary>
public sealed class AdScene : IDisposable
{
    public readonly TestGame game;
    /// <summary>
    /// Set inside the factory passed to TestGame.Open, so it is null until that callback has run.
    /// </summary>
    public HouseAdNetwork network = null!;
    public readonly List<string> log = new();
    private readonly Action<string> _previousInfo;

    public sealed class Options
    {
        /// <summary>
        /// Comma-separated key=value text for HouseAdConfig.Parse, such as "latency=5".
        /// </summary>
        public string sim = "";
        public bool consentAnswered = true;
        public bool adFree;
        public bool offline;
        public GameMode? mode;
        /// <summary>
        /// Runs only when mode is set, just before the mode starts, so the game opens with the
        /// changed values.
        /// </summary>
        public Action<GamePlaySettings>? tweak;
        public Action<AdSettings>? adSettings;
    }

    private AdScene(Options o)
    {
        _previousInfo = EngineLog.Info;
        EngineLog.Info = line => log.Add(line);
        var prefs = new MemoryPreferenceStore();
        if (o.adFree) prefs.SetInt("isUserAdFree", 1);
        game = TestGame.Open(prefs: prefs, consentAnswered: o.consentAnswered, ads: host =>
        {
            if (o.offline) host.appInfo!.internetReachability = NetworkReachability.NotReachable;
            var settings = host.runtime.assets.LoadSettings<AdSettings>(AdSettings.ResourceName)!;
            o.adSettings?.Invoke(settings);
            // The report callback throws, so a mistyped sim entry stops the test instead of
            // leaving a default in force.
            network = new HouseAdNetwork(HouseAdConfig.Parse(o.sim, m => throw new ArgumentException(m)), new WallAdClock(host.clock), line => log.Add(line));
            return network;
        });
        LocalizationManager.Instance.Initialize();
        CurrencyManager.Instance.Initialise();
        if (o.mode is GameMode mode)
        {
            o.tweak?.Invoke(game.ui.Settings);
            StartupScene.StartMode(game.refs, mode);
            // A scene with a mode is already one second old when Open returns; add that second
            // when working out timings.
            game.Step(1.0);
        }
    }

    public static AdScene Open(Action<Options>? configure = null)
    {
        var o = new Options();
        configure?.Invoke(o);
        return new AdScene(o);
    }

    public HeadlessHost host => game.host;
    public AdManager ads => AdManager.Instance;
    public HouseAdView view => game.refs.canvas.gameObject.scene.FindObjectOfType<HouseAdView>()!;
    public AdCSJJHRewardAdScript rewardedUnit => AdCSJJHRewardAdScript.Instance!;
    public AdCSJJHNewInterstitialAdScript interstitialUnit => AdCSJJHNewInterstitialAdScript.Instance!;
    public AdCSJJHBannerAdScript bannerUnit => AdCSJJHBannerAdScript.Instance!;

    public void Step(double seconds) => game.Step(seconds);
    public void Frame() => game.Frame();

    public int Loads(AdKind kind) => network.loadsRequested[(int)kind];
    public int Shown(AdKind kind) => network.shown[(int)kind];

    /// <summary>Toasts since the scene started, by their language key.</summary>
    public List<string> Toasts()
    {
        var list = new List<string>();
        foreach (var line in log)
            if (line.StartsWith("ad toast: ", StringComparison.Ordinal)) list.Add(line["ad toast: ".Length..]);
        return list;
    }

    public int Count(string line) => log.Count(l => l == line);

    /// <summary>Rewarded events the facade raised, with their tags.</summary>
    public List<string> Rewards()
    {
        // The list is live: it starts empty and gains only rewards raised after this call, so call
        // it before the video ends.
        var list = new List<string>();
        AdManager.Instance.OnRewardedAdRewardedEvent += list.Add;
        return list;
    }

    public void PressEscape() => host.PressKey(KeyCode.Escape);
    public void TapCorner() => host.Tap(view.corner.transform);

    public void Dispose()
    {
        // The sink goes back first, so lines written while the game shuts down do not land in log.
        EngineLog.Info = _previousInfo;
        game.Dispose();
    }
}

using Tessel.Engine;

namespace Tessel.UI;

/// <summary>
/// What one run of the game is made of: the runtime's store, clock, random source and assets, the
/// settings records, and the long-lived managers. The start-up builds it once and hands it to every
/// builder, which sets each component's collaborators from it, so the component need not look them up.
/// The managers are filled in as the builder makes them, so one asked for before it was made is
/// still null: a builder fault, found by the first test that builds the scene.
/// </summary>
public sealed class GameContext
{
    public readonly EngineRuntime runtime;

    public GameContext(EngineRuntime runtime) => this.runtime = runtime;

    public IPreferenceStore prefs => runtime.prefs;
    public IWallClock clock => runtime.clock;
    public IRandom random => runtime.random;
    public AssetStore assets => runtime.assets;

    /// <summary>The game's settings record (modes, templates), as loaded; null when it could not be read.</summary>
    public GamePlaySettings? gamePlaySettings => assets.LoadSettings<GamePlaySettings>(GamePlaySettings.ResourceName);
    public AppSettings? appSettings => assets.LoadSettings<AppSettings>(AppSettings.ResourceName);

    public InputManager input = null!;
    public ProfileManager profile = null!;
    public LocalizationManager localization = null!;
    public ThemeManager themes = null!;
    /// <summary>The gems: every credit and debit goes through this one ledger.</summary>
    public GemWallet wallet = null!;
    public CurrencyManager currency = null!;
    public SessionManager sessions = null!;
    public DailyRewardManager dailyRewards = null!;
    public GameProgressTracker progress = null!;
    public AudioController audio = null!;
    public UIFeedback feedback = null!;
    public UIController ui = null!;
    public Ads.AdManager ads = null!;
    /// <summary>The game screen's session and its board, once the game screen is built.</summary>
    public GamePlayUI game = null!;
    public GamePlay board = null!;
}

public static class GameContextExtensions
{
    /// <summary>
    /// False once the component or its object is gone: a screen closing while the scene is taken
    /// down must not reach into managers that went before it.
    /// </summary>
    public static bool IsLive(this Component? component) => component != null && !component.isDestroyed && !component.gameObject.isDestroyed;
}

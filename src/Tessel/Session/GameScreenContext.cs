using Tessel.Engine;

namespace Tessel.Session;

/// <summary>
/// The part of the run's context the game screen's components are handed: the runtime's store,
/// clock, random source and assets, the managers below the screens, the game and its board, and the
/// screen stack and the player's records through the narrow views the game uses. The start-up's
/// <c>GameContext</c> is this with the screens' own managers added, so a builder hands the same one.
/// Like the context, a part is null until the builder has made it: components read it when they act.
/// </summary>
public abstract class GameScreenContext
{
    public readonly EngineRuntime runtime;

    protected GameScreenContext(EngineRuntime runtime) => this.runtime = runtime;

    public IPreferenceStore prefs => runtime.prefs;
    public IWallClock clock => runtime.clock;
    public IRandom random => runtime.random;
    public AssetStore assets => runtime.assets;

    /// <summary>The game's settings record (modes, templates), as loaded; null when it could not be read.</summary>
    public GamePlaySettings? gamePlaySettings => assets.LoadSettings<GamePlaySettings>(GamePlaySettings.ResourceName);

    public InputManager input = null!;
    public LocalizationManager localization = null!;
    /// <summary>The gems: every credit and debit goes through this one ledger.</summary>
    public GemWallet wallet = null!;
    public GameProgressTracker progress = null!;
    public Ads.AdManager ads = null!;
    /// <summary>The game screen's session and its board, once the game screen is built.</summary>
    public GamePlayUI game = null!;
    public GamePlay board = null!;

    /// <summary>The screen stack, as the game's popups open and close through it.</summary>
    public abstract IGameScreens screens { get; }
    /// <summary>The player's best and total scores per mode.</summary>
    public abstract IPlayerScores scores { get; }
    /// <summary>The gem price of a rescue (the tools cost the same), from the app's settings.</summary>
    public abstract int rescueGameGemsAmount { get; }
}

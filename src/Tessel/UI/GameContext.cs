using Tessel.Engine;

namespace Tessel.UI;

/// <summary>
/// What one run of the game is made of: the runtime's store, clock, random source and assets, the
/// settings records, and the long-lived managers. The start-up builds it once and hands it to every
/// builder, which sets each component's collaborators from it, so the component need not look them up.
/// The managers are filled in as the builder makes them, so one asked for before it was made is
/// still null: a builder fault, found by the first test that builds the scene. The game screen's
/// components see it as its <see cref="GameScreenContext"/>: the screen stack and the profile only
/// through the views they use.
/// </summary>
public sealed class GameContext : GameScreenContext
{
    public GameContext(EngineRuntime runtime) : base(runtime) { }

    public AppSettings? appSettings => assets.LoadSettings<AppSettings>(AppSettings.ResourceName);

    public ProfileManager profile = null!;
    public ThemeManager themes = null!;
    public CurrencyManager currency = null!;
    public SessionManager sessions = null!;
    public DailyRewardManager dailyRewards = null!;
    public AudioController audio = null!;
    public UIFeedback feedback = null!;
    public UIController ui = null!;

    public override IGameScreens screens => ui;
    public override IPlayerScores scores => profile;
    public override int rescueGameGemsAmount => profile.GetAppSettings().rescueGameGemsAmount;
}

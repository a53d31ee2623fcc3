using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Home;

/// <summary>
/// The app, headless, on its home screen: the real start-up scene with the home and mode-selection
/// screens, a manual clock and simulated taps. Settings, host flags and the app's language and
/// version can be set before the first frame, as they would be before the app starts.
/// </summary>
public sealed class HomeApp : IDisposable
{
    public readonly HeadlessHost host;
    public readonly StartupScene.Refs refs;
    public int gamesStarted;
    public readonly List<GameMode> modesStarted = new();
    public int presses;

    public sealed class Options
    {
        public IPreferenceStore? prefs;
        public Action<GamePlaySettings>? settings;
        public SystemLanguage language = SystemLanguage.English;
        public string version = "1.0";
        /// <summary>Whether a fresh installation offers its day-1 reward at start.</summary>
        public bool dailyReward;
        /// <summary>Whether the player has been through the tutorial, so a mode button starts its game.</summary>
        public bool tutorialSeen = true;
        /// <summary>What the command line asks to open instead of the home screen (--mode, --open).</summary>
        public string? startMode, openScreen;
        /// <summary>Runs after the scene is built and before its first frame.</summary>
        public Action<HomeApp>? beforeStart;
    }

    private HomeApp(Options o)
    {
        host = new HeadlessHost(7, o.prefs);
        TestPlayer.AnsweredConsent(host.runtime.prefs);
        host.appInfo!.systemLanguage = o.language;
        host.appInfo.version = o.version;
        // Loaded once per run and shared, so a change here is what every screen reads.
        o.settings?.Invoke(GamePlaySettings.Load());
        if (!o.dailyReward) Game.TestGame.WithoutDailyReward(host.runtime);
        if (o.tutorialSeen && !host.runtime.prefs.HasKey("tutorialShown")) host.runtime.prefs.SetInt("tutorialShown", 1);
        refs = GameBootstrap.Build(host.runtime, o.startMode, o.openScreen);
        o.beforeStart?.Invoke(this);
        refs.context.game.OnGameStartedEvent += mode => { gamesStarted++; modesStarted.Add(mode); };
        host.Frame();
        UIFeedbackHooks.Current.OnButtonPress = () => presses++;
    }

    public static HomeApp Open(Options? options = null) => new(options ?? new Options());

    public static HomeApp Open(Action<Options> configure)
    {
        var o = new Options();
        configure(o);
        return new HomeApp(o);
    }

    public UIController ui => refs.ui;
    public GameObject homeScreen => ui.homeScreen!;
    public HomeScreen home => homeScreen.GetComponent<HomeScreen>()!;
    public GameObject selectMode => ui.selectModeScreen!;
    public OptionPanel optionPanel => homeScreen.GetComponentInChildren<OptionPanel>(true)!;
    public TitleScript title => homeScreen.GetComponentInChildren<TitleScript>(true)!;

    public GameObject PlayButton => homeScreen.transform.Find("BtnPlay")!.gameObject;

    public GameObject ModeButton(GameMode mode) => mode switch
    {
        GameMode.Mode_6X6 => home.btnClassicMode!,
        GameMode.Mode_8X8 => home.btnTimeMode!,
        GameMode.Mode_9X9 => home.btnBlastMode!,
        GameMode.Mode_12X12 => home.btnAdvanceMode!,
        _ => throw new ArgumentOutOfRangeException(nameof(mode)),
    };

    public BtnProgressScript Badge(GameMode mode) => ModeButton(mode).GetComponent<BtnProgressScript>()!;

    public void Step(double seconds) => host.Step(seconds);
    public void Frame() => host.Frame();

    public void Tap(GameObject target) => host.Tap(target.transform);

    /// <summary>Taps <paramref name="target"/> and lets the input gate open again.</summary>
    public void TapAndSettle(GameObject target)
    {
        Tap(target);
        Step(0.3);
    }

    // ---- in a game ----

    /// <summary>Puts a 2×2 square in the first tray slot and drops it with its first block on the cell.</summary>
    public void PlaceSquare(int row, int column)
    {
        var tray = refs.context.board.blockShapeController!;
        var slot = tray.allShapeContainers[0];
        slot.Reset();
        var info = refs.context.game.GetStandardBlockShapesInfo().Find(i => i.blockShape.name == "Square2")!;
        info.blockShape.spriteTag = info.blockSpriteTag;
        tray.FillShapeInContainer(slot, info, 0);
        Step(1.0);
        var piece = slot.BlockShape!;
        var press = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        var cell = refs.context.board.allRows[row][column].transform.position;
        var finger = new Vector2(cell.X, cell.Y) - Game.TestGame.AnchorOffset(piece) - new Vector2(0, piece.dragOffset);
        host.PressAt(press);
        Frame();
        for (var i = 1; i <= 6; i++)
        {
            host.MoveTo(Vector2.Lerp(press, finger, i / 6f));
            Frame();
        }
        host.ReleaseAt(finger);
        Frame();
    }

    public void Dispose() => host.Dispose();
}

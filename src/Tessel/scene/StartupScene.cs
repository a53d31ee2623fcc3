/*
 * Builds the object tree the app starts with and wires it together. Build makes the canvas and
 * background, then the managers and sound players, then the screens, which it hands to the
 * UIController, and last the home screen's contents. The Refs it returns are how callers reach the
 * result. A mode button goes through OnModeButton to StartMode, which leaves the loading of the
 * board to the UIController; GameBootstrap calls Build after making its runtime current.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The scene the app opens on: background, title with one button per board, version, and the
/// game screen behind it.
/// </summary>
public static class StartupScene
{
    /// <summary>
    /// Listed from top to bottom as the buttons stand. ButtonColors is read with the same index, so
    /// a mode added here needs a colour there, or Build fails with an index out of range.
    /// </summary>
    public static readonly (GameMode mode, string label, string hintTag)[] ModeButtons =
    {
        (GameMode.Mode_6X6, "6 × 6", "txtMode6"),
        (GameMode.Mode_8X8, "8 × 8", "txtMode8"),
        (GameMode.Mode_9X9, "9 × 9", "txtMode9"),
        (GameMode.Mode_12X12, "12 × 12", "txtMode12"),
    };

    private static readonly Color[] ButtonColors =
    {
        Color.Hex("#4C7DF0"), Color.Hex("#3FB8A0"), Color.Hex("#E0664F"), Color.Hex("#9A5CE6"),
    };

    /// <summary>
    /// The null! fields are filled in by Build before it returns, so code that receives a Refs from
    /// it can use them without checks.
    /// </summary>
    public sealed class Refs
    {
        public Canvas canvas = null!;
        public GameObject titleScreen = null!;
        public GameObject gameScreen = null!;
        public UIController ui = null!;
        public readonly Dictionary<GameMode, Button> modeButtons = new();
    }

    public static Refs Build()
    {
        var refs = new Refs { canvas = UiBuilder.CreateCanvas() };
        var root = refs.canvas.transform;
        refs.canvas.gameObject.AddComponent<CameraScaler>();
        UiBuilder.AddImage(UiBuilder.Stretched("Background", root), SharedSprites.Background, Color.white, raycast: true);

        // The long-lived managers live on one object, as single instances do.
        var controller = new GameObject("Controller");
        controller.AddComponent<InputManager>();
        controller.AddComponent<ProfileManager>();
        controller.AddComponent<LocalizationManager>();
        controller.AddComponent<CurrencyManager>();
        controller.AddComponent<Ads.AdManager>();
        controller.AddComponent<GameProgressTracker>();
        // Each sound player on its own object: the music takes the first channel it finds.
        var audioGo = new GameObject("AudioController");
        // Both sources are added before the AudioController, so they are already there when it is.
        audioGo.AddComponent<AudioSource>();
        audioGo.AddComponent<AudioSource>();
        var audio = audioGo.AddComponent<AudioController>();
        // Assigned rather than added to, so a second Build points this static hook at its own
        // audio controller instead of the earlier one. The clip is looked up at each call.
        ScoreManager.addScoreSoundChord = volume => audio.PlayClipLow(audio.addScoreSoundChord, volume);
        var musicGo = new GameObject("BackgroundMusic");
        musicGo.AddComponent<AudioSource>();
        musicGo.AddComponent<BackgroundMusic>();
        new GameObject("UIFeedback").AddComponent<UIFeedback>();

        var title = UiBuilder.Stretched("HomeScreen", root);
        // Hidden while it is filled; Build does not turn it on, so the home screen appears only
        // once something activates it.
        title.SetActive(false);
        refs.titleScreen = title;
        refs.gameScreen = BoardScene.Build(root);
        var ui = controller.AddComponent<UIController>();
        refs.ui = ui;
        ui.UICanvas = refs.canvas;
        ui.homeScreen = title;
        ui.gameScreen = refs.gameScreen.GetComponent<GamePlayUI>();
        ui.pauseGameScreen = GameScreens.PauseScreen(root);
        ui.rescueGameScreen = RescueGame.Build(root).gameObject;
        ui.gameOverScreen = GameScreens.GameOverScreen(root);
        MessageScreens.Install(root);
        ui.settingScreen = SettingsScreenScene.Build(root);

        var t = title.transform;
        var logo = UiBuilder.Label("Title", t, new Vector2(0, 560), new Vector2(960, 200), "Tessel", 170, Palette.TextPrimary);
        logo.bold = true;
        Localized.Label("Tagline", t, new Vector2(0, 420), new Vector2(960, 80), "txtTagline", 48, Palette.TextSecondary);

        for (var i = 0; i < ModeButtons.Length; i++)
        {
            // Declared inside the loop so that each button's press handler captures its own mode.
            var (mode, label, hintTag) = ModeButtons[i];
            // Gives 170, -40, -250 and -460: a step of 210 with buttons 170 high leaves gaps of
            // 40.
            var y = 170 - i * 210;
            var button = Widgets.PillButton("Mode_" + mode, t, new Vector2(0, y), new Vector2(720, 170), label, ButtonColors[i], () => OnModeButton(refs, mode), 64);
            var sub = Localized.Label("Hint", button.transform, new Vector2(0, -44), new Vector2(700, 50), hintTag, 34, Palette.TextPrimary.WithAlpha(0.8f));
            // Moves the label up to make room for the hint below it. This relies on PillButton
            // naming its text child "Label".
            button.transform.Find("Label")!.anchoredPosition = new Vector2(0, 18);
            sub.transform.SetAsLastSibling();
            refs.modeButtons[mode] = button;
        }

        var version = UiBuilder.Label("Version", t, Vector2.Zero, new Vector2(900, 60), "Version : " + Application.version, 36, Palette.TextDim);
        // Anchored to the middle of the bottom edge, so the offset set next keeps it 90 above that
        // edge at any screen height.
        version.transform.anchorMin = version.transform.anchorMax = new Vector2(0.5f, 0f);
        version.transform.anchoredPosition = new Vector2(0, 90);
        return refs;
    }

    private static void OnModeButton(Refs refs, GameMode mode)
    {
        // A press refused here gives no feedback either. StartMode itself has no such gate, which
        // lets GameBootstrap start a board directly.
        if (!InputManager.Instance.canInput()) return;
        UIFeedbackHooks.ButtonPress();
        StartMode(refs, mode);
    }

    /// <summary>Starts a board from the home screen, as its mode buttons do.</summary>
    public static void StartMode(Refs refs, GameMode mode) => refs.ui.LoadGamePlay(mode);

    /// <summary>Leaves the game for the home screen, keeping the saved game (as home from the pause screen does).</summary>
    public static void ShowTitle(Refs refs) => refs.ui.OpenHomeScreenFromPauseGame();
}

using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The scene the app opens on: background, title with one button per board, version, and the
/// game screen behind it.
/// </summary>
public static class StartupScene
{
    public static readonly (GameMode mode, string label, string hint)[] ModeButtons =
    {
        (GameMode.Mode_6X6, "6 × 6", "Classic"),
        (GameMode.Mode_8X8, "8 × 8", "Against the clock"),
        (GameMode.Mode_9X9, "9 × 9", "Bombs"),
        (GameMode.Mode_12X12, "12 × 12", "Expert pieces"),
    };

    private static readonly Color[] ButtonColors =
    {
        Color.Hex("#4C7DF0"), Color.Hex("#3FB8A0"), Color.Hex("#E0664F"), Color.Hex("#9A5CE6"),
    };

    public sealed class Refs
    {
        public Canvas canvas = null!;
        public GameObject titleScreen = null!;
        public GameObject gameScreen = null!;
        public readonly Dictionary<GameMode, Button> modeButtons = new();
        public Button backButton = null!;
    }

    public static Refs Build()
    {
        var refs = new Refs { canvas = UiBuilder.CreateCanvas() };
        var root = refs.canvas.transform;
        UiBuilder.AddImage(UiBuilder.Stretched("Background", root), SharedSprites.Background, Color.white, raycast: true);
        new GameObject("Controller").AddComponent<InputManager>();

        refs.gameScreen = BoardScene.Build(root);
        refs.backButton = Widgets.PillButton("BackButton", refs.gameScreen.transform, new Vector2(-400, 830), new Vector2(200, 110), "‹", Palette.Panel, () => ShowTitle(refs), 72);

        var title = UiBuilder.Stretched("TitleScreen", root);
        refs.titleScreen = title;
        var t = title.transform;
        var logo = UiBuilder.Label("Title", t, new Vector2(0, 560), new Vector2(960, 200), "Tessel", 170, Palette.TextPrimary);
        logo.bold = true;
        UiBuilder.Label("Tagline", t, new Vector2(0, 420), new Vector2(960, 80), "Fill the lines. Clear the board.", 48, Palette.TextSecondary);

        var settings = GamePlayUI.Instance.gamePlaySettings;
        for (var i = 0; i < ModeButtons.Length; i++)
        {
            var (mode, label, hint) = ModeButtons[i];
            var y = 170 - i * 210;
            var button = Widgets.PillButton("Mode_" + mode, t, new Vector2(0, y), new Vector2(720, 170), label, ButtonColors[i], () => StartMode(refs, mode), 64);
            var sub = UiBuilder.Label("Hint", button.transform, new Vector2(0, -44), new Vector2(700, 50), hint, 34, Palette.TextPrimary.WithAlpha(0.8f));
            button.transform.Find("Label")!.anchoredPosition = new Vector2(0, 18);
            sub.transform.SetAsLastSibling();
            refs.modeButtons[mode] = button;
        }

        var version = UiBuilder.Label("Version", t, Vector2.Zero, new Vector2(900, 60), "Version : " + Application.version, 36, Palette.TextDim);
        version.transform.anchorMin = version.transform.anchorMax = new Vector2(0.5f, 0f);
        version.transform.anchoredPosition = new Vector2(0, 90);
        return refs;
    }

    public static void StartMode(Refs refs, GameMode mode)
    {
        refs.titleScreen.SetActive(false);
        refs.gameScreen.SetActive(true);
        GamePlayUI.Instance.StartGamePlay(mode);
    }

    public static void ShowTitle(Refs refs)
    {
        GamePlayUI.Instance.ResetGame();
        refs.gameScreen.SetActive(false);
        refs.titleScreen.SetActive(true);
    }
}

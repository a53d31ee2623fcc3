using System.Globalization;
using Tessel;

namespace Tessel.App;

/// <summary>Command-line options of the game window.</summary>
public sealed class AppOptions
{
    public string? DataDir;
    public float Scale = 1f;
    /// <summary>The run asked for a size of its own, so the saved window size is not used.</summary>
    public bool ScaleGiven;
    public int? Frames;
    public string? ScreenshotPath;
    public string? Mode;
    public string? OpenScreen;
    public bool Help;
    /// <summary>The host's two compliance flags, which read 0 unless asked for.</summary>
    public bool AntiAddiction, RequireNameCheck;
    public bool Verbose;
    public bool Signals;
    /// <summary>A game record file to play in the replay view at start; "-" reads standard input.</summary>
    public string? Replay;

    public const string Usage =
        "usage: Tessel.App [--data-dir DIR] [--scale S] [--frames N] [--screenshot FILE] [--mode MODE] [--open SCREEN] [--anti-addiction] [--require-name-check] [--verbose] [--signals] [--replay FILE|-] [--help]\n" +
        "       Tessel.App prefs list|get KEY|set KEY VALUE [--type int|float|string] [--force]|delete KEY [--data-dir DIR]\n" +
        "       Tessel.App stats export FILE|-|clear [--data-dir DIR]   the history of finished games as CSV, or emptied\n" +
        "  --data-dir DIR     where the player's data and logs live (default: the system's data folder, e.g.\n                     ~/.local/share/tessel, %APPDATA%\\Tessel, ~/Library/Application Support/Tessel)\n" +
        "  --scale S          window size factor on top of 540x960 (0.25 to 4)\n" +
        "  --frames N         run N frames, then exit 0\n" +
        "  --screenshot FILE  save the last frame as PNG before exiting\n" +
        "  --mode MODE        start a board directly: Mode_6X6, Mode_8X8, Mode_9X9, Mode_12X12\n" +
        "  --open SCREEN      open a screen by name after start (for checking layouts), e.g. PauseGame\n" +
        "  --anti-addiction   run the anti-addiction check at start, as a host that asks for it would\n" +
        "  --require-name-check  require the game's own real-name check at start until it is passed\n" +
        "  --verbose          echo every log line to the console (normally only start-up failures show)\n" +
        "  --replay FILE|-    play a game's one-line record (from a file, or - for standard input) in the replay view\n" +
        "  --signals          log \"ready: ...\" lines when the first frame is drawn and as the input gate opens and closes (for test drivers)\n";

    /// <summary>The boards a game can start on directly (worked out only when asked: reflection on the window thread's way).</summary>
    public static string[] ModeNames => Enum.GetNames<GameMode>().Where(n => n != nameof(GameMode.Tutorial)).ToArray();

    /// <summary>Parses the arguments; a bad one gives an error message instead.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // A following option is not a value: "--mode --frames 5" is a missing mode, not a mode named "--frames".
            string? Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--anti-addiction": o.AntiAddiction = true; break;
                case "--require-name-check": o.RequireNameCheck = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--signals": o.Signals = true; break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--scale":
                    o.ScaleGiven = true;
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.Scale) || !(o.Scale >= 0.25f && o.Scale <= 4f))
                    { error = "--scale needs a number from 0.25 to 4"; return null; }
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                    { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    o.ScreenshotPath = Path.GetFullPath(o.ScreenshotPath);
                    break;
                case "--open":
                    o.OpenScreen = Next();
                    if (string.IsNullOrWhiteSpace(o.OpenScreen)) { error = "--open needs a screen name"; return null; }
                    // A path inside a screen ("Shop/...") is found the same way, from its screen.
                    if (!ScreenNames.Contains(o.OpenScreen.Split('/')[0]))
                    { error = "unknown screen '" + o.OpenScreen + "'; expected one of " + string.Join(", ", ScreenNames); return null; }
                    break;
                case "--replay":
                    o.Replay = Next() ?? (i + 1 < args.Length && args[i + 1] == "-" ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(o.Replay)) { error = "--replay needs a record file, or - for standard input"; return null; }
                    break;
                case "--mode":
                    o.Mode = Next();
                    if (string.IsNullOrWhiteSpace(o.Mode)) { error = "--mode needs a mode name"; return null; }
                    // Names only: a number would parse as any value of the enum, defined or not.
                    var modes = ModeNames;
                    if (!modes.Contains(o.Mode)) { error = "unknown mode '" + o.Mode + "'; expected " + string.Join(", ", modes); return null; }
                    break;
                default:
                    error = "unknown option " + a;
                    return null;
            }
        }
        return o;
    }

    /// <summary>The screens --open can show: the scene's top-level screens by name (a test checks each is in the scene).</summary>
    public static readonly string[] ScreenNames =
    [
        "HomeScreen", "SelectMode", "GamePlay", "PauseGame", "RescueGame", "GameOverScreen", "Shop", "PurchaseSuccessScreen",
        "DailyRewardScreen", "ReviewAppScreen", "ToolUseQuery", "CurrencyBalance", "CommonMessageScreen", "TipView", "Toast",
        "Settings", "SelectTheme", "SelectLangauge", "GamePlayTutorial", "RealNameVerified", "AntiAddictionSdk",
        "ConsentSetting", "AdDemo", "Statistics", "Replay", "DailyPuzzle",
    ];

    /// <summary>The system's data folder for Tessel (%APPDATA%\Tessel, ~/Library/Application Support/Tessel, $XDG_DATA_HOME/tessel).</summary>
    public static string DefaultDataDir() => Tessel.Engine.Platform.UserFolders.DataDir();
}

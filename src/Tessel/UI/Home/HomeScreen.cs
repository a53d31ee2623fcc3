using System.Globalization;
using Tessel.Compliance;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.UI.Home;

/// <summary>
/// The first screen: Play, one button per board, and the start-up work that belongs to the first
/// screen of a run (launch count, advertising-identifier request, anti-addiction hand-over, ads).
/// </summary>
public sealed class HomeScreen : Behaviour
{
    public GameContext context = null!;
    public GameObject? adObject;
    /// <summary>The game's own real-name screen, for the older path and for the anti-addiction SDK.</summary>
    public RealNameVerifiedScript? realNameVerifiedScript;
    /// <summary>The anti-addiction SDK (the desktop stand-in).</summary>
    public AntiAddictionSdk? antiAddictionSdk;
    /// <summary>The game's identifier with the SDK (configuration of the installation).</summary>
    public Func<string?> antiAddictionGameId = AntiAddictionSettings.GameId;
    public GameObject? btnClassicMode, btnTimeMode, btnBlastMode, btnAdvanceMode;
    public string tapSussVerified = "tapSussVerified";
    public string userIdentifier = "";
    public string taptapAntiAddIdentifier = "taptapAntiAddIdentifier";
    /// <summary>Runs the start-up checks once for the whole run, whichever screen comes first.</summary>
    public StartupChecks? startupChecks;
    /// <summary>Called when the anti-addiction flow lets the player play (for good or for this session) or cannot run.</summary>
    public Action? onAntiAddictionSettled;

    public const string GameStartKey = "GameStart";
    public const string AntiAddictionInitFailed = "防沉迷初始化失败：";

    protected override void Awake()
    {
        var settings = GamePlaySettings.Load();
        HideUnless(btnClassicMode, settings.mode_6X6.modeEnabled);
        HideUnless(btnTimeMode, settings.mode_8X8.modeEnabled);
        HideUnless(btnBlastMode, settings.mode_9X9.modeEnabled);
        HideUnless(btnAdvanceMode, settings.mode_12X12.modeEnabled);
        AndroidUtil.HideSplashScreen();
    }

    private static void HideUnless(GameObject? button, bool modeEnabled)
    {
        if (button != null && !modeEnabled) button.SetActive(false);
    }

    // The home screen lives for the whole run, so its first start happens once per launch.
    protected override void Start()
    {
        // A count read below 0 (a damaged entry) starts again from 0 rather than staying negative.
        var launches = Math.Max(0, PlayerPrefs.GetInt(GameStartKey, 0));
        PlayerPrefs.SetInt(GameStartKey, Saturating.Add(launches, 1));
        if (launches == 0) iOSUtil.requestIDFA();
        // No host here asks for the older path on its own: it runs at start, and shows the screen
        // only when the run was started with --require-name-check and the player is not verified.
        if (startupChecks != null) startupChecks.Run();
        else
        {
            startRealNameVerified(null);
            startRealNameVerifiedOld(null);
        }
        AndroidUtil.initADs();
        if (adObject != null) adObject.SetActive(true);
    }

    // ---- buttons ----

    public void OnPlayButtonPressed()
    {
        if (!context.input.canInput(0.25f, true)) return;
        context.input.DisableTouchForDelay(0.25f);
        UIFeedbackHooks.ButtonPress();
        context.ui.LoadGamePlay(GameMode.Mode_6X6);
    }

    public void On6X6ModeButtonPressed() => StartMode(GameMode.Mode_6X6);
    public void On8X8ModeButtonPressed() => StartMode(GameMode.Mode_8X8);
    public void On9X9ModeButtonPressed() => StartMode(GameMode.Mode_9X9);
    public void On12X12ModeButtonPressed() => StartMode(GameMode.Mode_12X12);

    private void StartMode(GameMode gameMode)
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        context.ui.LoadGamePlay(gameMode);
    }

    // ---- anti-addiction hand-over ----

    /// <summary>Runs the anti-addiction SDK flow when the host asks for it and the SDK has not yet let this player in.</summary>
    public void startRealNameVerified(object[]? arg)
    {
        if (AndroidUtil.iSTaptapAntiAddiction == 1 && !PlayerPrefs.HasKey(tapSussVerified))
        {
            antiAddictionPending = true;
            TaptapAntiAddiction();
            return;
        }
        EngineLog.Info("anti-addiction flow not required at start");
    }

    /// <summary>The anti-addiction flow has started and has neither let the player play nor failed to start.</summary>
    public bool antiAddictionPending { get; private set; }

    private void AntiAddictionSettled()
    {
        antiAddictionPending = false;
        onAntiAddictionSettled?.Invoke();
    }

    /// <summary>Settles the player's identifier, then hands the player to the SDK.</summary>
    public void TaptapAntiAddiction()
    {
        if (PlayerPrefs.HasKey(taptapAntiAddIdentifier))
        {
            userIdentifier = PlayerPrefs.GetString(taptapAntiAddIdentifier);
        }
        else
        {
            userIdentifier = AndroidUtil.getAndroidId() + Rng.Range(10000, 10000000).ToString(CultureInfo.InvariantCulture);
            PlayerPrefs.SetString(taptapAntiAddIdentifier, userIdentifier);
            EngineLog.Info("anti-addiction user identifier created");
        }
        if (antiAddictionSdk == null)
        {
            OnAntiAddictionError("no anti-addiction SDK in this build");
            return;
        }
        antiAddictionSdk.init(antiAddictionGameId(), new AntiAddictionConfig { enableTimeLimit = true, enablePaymentLimit = false, showSwitchAccount = false },
            OnAntiAddictionMessage, OnAntiAddictionError);
        if (antiAddictionSdk.initialized) antiAddictionSdk.startup(userIdentifier, false);
    }

    private void OnAntiAddictionMessage(int code, AntiAddictionExtras? extras)
    {
        EngineLog.Info("anti-addiction code " + code.ToString(CultureInfo.InvariantCulture) +
                       (extras != null ? " " + extras.description + " " + extras.title : ""));
        switch (code)
        {
            case AntiAddictionSdk.LOGIN_SUCCESS:
                PlayerPrefs.SetInt(tapSussVerified, 1);
                antiAddictionSdk?.enterGame();
                EngineLog.Info("玩家登录后判断当前玩家可以进行游戏");
                AntiAddictionSettled();
                break;
            case AntiAddictionSdk.MINOR_PLAY_SESSION:
                // Play allowed for this session only; nothing is stored, so the flow runs again next start.
                AntiAddictionSettled();
                break;
            case AntiAddictionSdk.EXITED:
                antiAddictionSdk?.leaveGame();
                Application.Quit();
                break;
        }
    }

    private void OnAntiAddictionError(string error)
    {
        EngineLog.Warning("anti-addiction start failed: " + error);
        Toast.instance?.ShowMessage(AntiAddictionInitFailed + error, 1.5f);
        // The game carries on without the SDK, as it always has when the SDK cannot start.
        AntiAddictionSettled();
    }

    // ---- the older path: the game's own real-name screen ----

    /// <summary>Shows the real-name screen exactly when the host requires the check and the player has not passed it.</summary>
    public void startRealNameVerifiedOld(object[]? arg)
    {
        if (realNameVerifiedScript == null) return;
        var screen = realNameVerifiedScript.gameObject;
        if (checkNeedNameCodeVerified()) UIExtentions.Activate(screen, true, context.ui);
        else if (screen.activeSelf) UIExtentions.Deactivate(screen, context.ui);
    }

    public bool checkNeedNameCodeVerified() =>
        AndroidUtil.isNeedNameCodeVerifed == 1 && realNameVerifiedScript != null && !realNameVerifiedScript.isSussVerifed();
}

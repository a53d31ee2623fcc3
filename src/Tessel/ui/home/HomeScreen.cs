using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The first screen: Play, one button per board, and the start-up work that belongs to the first
/// screen of a run (launch count, advertising-identifier request, anti-addiction hand-over, ads).
/// </summary>
public sealed class HomeScreen : Behaviour
{
    public GameObject? adObject;
    /// <summary>The real-name verification screen; none is built yet, so the older real-name path has nothing to show.</summary>
    public GameObject? realNameVerifiedScript;
    public GameObject? btnClassicMode, btnTimeMode, btnBlastMode, btnAdvanceMode;
    public string tapSussVerified = "tapSussVerified";
    public string userIdentifier = "";
    public string taptapAntiAddIdentifier = "taptapAntiAddIdentifier";

    public const string GameStartKey = "GameStart";
    public const string AntiAddictionInitFailed = "防沉迷初始化失败：";

    protected override void Awake()
    {
        var settings = GamePlayUI.LoadSettings();
        HideUnless(btnClassicMode, settings.mode_6X6.modeEnabled);
        HideUnless(btnTimeMode, settings.mode_8X8.modeEnabled);
        HideUnless(btnBlastMode, settings.mode_9X9.modeEnabled);
        HideUnless(btnAdvanceMode, settings.mode_12X12.modeEnabled);
        DeviceBridge.HideSplashScreen();
    }

    private static void HideUnless(GameObject? button, bool modeEnabled)
    {
        if (button != null && !modeEnabled) button.SetActive(false);
    }

    // The home screen lives for the whole run, so its first start happens once per launch.
    protected override void Start()
    {
        var launches = PlayerPrefs.GetInt(GameStartKey, 0);
        PlayerPrefs.SetInt(GameStartKey, launches + 1);
        if (launches == 0) DeviceBridge.requestIDFA();
        startRealNameVerified(null);
        DeviceBridge.initADs();
        if (adObject != null) adObject.SetActive(true);
    }

    // ---- buttons ----

    public void OnPlayButtonPressed()
    {
        if (!InputManager.Instance.canInput(0.25f, true)) return;
        InputManager.Instance.DisableTouchForDelay(0.25f);
        UIFeedbackHooks.ButtonPress();
        UIController.Instance.LoadGamePlay(GameMode.Mode_6X6);
    }

    public void On6X6ModeButtonPressed() => StartMode(GameMode.Mode_6X6);
    public void On8X8ModeButtonPressed() => StartMode(GameMode.Mode_8X8);
    public void On9X9ModeButtonPressed() => StartMode(GameMode.Mode_9X9);
    public void On12X12ModeButtonPressed() => StartMode(GameMode.Mode_12X12);

    private static void StartMode(GameMode gameMode)
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIController.Instance.LoadGamePlay(gameMode);
    }

    // ---- anti-addiction hand-over ----

    /// <summary>Runs the anti-addiction SDK flow when the host asks for it and the SDK has not yet let this player in.</summary>
    public void startRealNameVerified(object[]? arg)
    {
        if (DeviceBridge.iSTaptapAntiAddiction == 1 && !PlayerPrefs.HasKey(tapSussVerified))
        {
            TaptapAntiAddiction();
            return;
        }
        EngineLog.Info("anti-addiction flow not required at start");
    }

    /// <summary>
    /// Settles the player's identifier, then starts the SDK. No anti-addiction SDK is linked into
    /// this build, so starting it fails the way an SDK start error does: a toast, and the game carries on.
    /// </summary>
    public void TaptapAntiAddiction()
    {
        if (PlayerPrefs.HasKey(taptapAntiAddIdentifier))
        {
            userIdentifier = PlayerPrefs.GetString(taptapAntiAddIdentifier);
        }
        else
        {
            userIdentifier = DeviceBridge.getAndroidId() + Rng.Range(10000, 10000000).ToString(CultureInfo.InvariantCulture);
            PlayerPrefs.SetString(taptapAntiAddIdentifier, userIdentifier);
            EngineLog.Info("anti-addiction user identifier created: " + userIdentifier);
        }
        OnAntiAddictionError("no anti-addiction SDK in this build");
    }

    private static void OnAntiAddictionError(string error)
    {
        EngineLog.Warning("anti-addiction start failed: " + error);
        Toast.instance?.ShowMessage(AntiAddictionInitFailed + error, 1.5f);
    }
}

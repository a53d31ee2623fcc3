/*
 * Keeps the player's on/off switches, the ad-free flag and the per-mode scores in PlayerPrefs, and
 * hands out the app's settings. Initialise runs once, from Start or from the first GetAppSettings
 * call, whichever comes first: it loads the settings, parses the review lists, then reads the
 * stored switches into private fields. Later reads of the switches come from those fields, while
 * scores go straight to PlayerPrefs on each call. Toggles change field and store together and then
 * tell the listeners, which belong to the running game rather than to this object.
 */
using Tessel.Ads;
using Tessel.Engine;

namespace Tessel.UI;

public sealed class DailyRewardSettings
{
    public int[] allDayRewards = Array.Empty<int>();
}

/// <summary>The settings asset "AppSettings": links, review prompt, gem amounts, daily rewards.</summary>
public sealed class AppSettings
{
    public const string ResourceName = "AppSettings";
    /// <summary>
    /// ReviewAppScreen.StoreAddress reads this: 1 picks the Amazon address, 2 the Samsung one, and
    /// any other value the Android store's details page.
    /// </summary>
    public int currentAndroidStore;
    public string privacyPolicyURL = "";
    public bool enableSupportURL = true;
    public string supportURL = "";
    public string appleID = "";
    public bool showReviewPopupOnLaunch = true;
    /// <summary>
    /// A comma-separated list despite the name, turned into numbers by ProfileManager.ParseList; an
    /// empty text leaves the list empty.
    /// </summary>
    public string reviewPopupAppLaunchCount = "";
    public bool showReviewPopupOnGameOver = true;
    public string reviewPopupGameOverCount = "";
    /// <summary>
    /// ReviewAppScreen compares with "less than", and ratings come in half steps: at 4.5 a rating
    /// of 4.5 or 5 goes to the store, while 4 only gets a thank-you.
    /// </summary>
    public float minRatingToNavigateToStore = 4.5f;
    public bool showAppleStoreReviewPopupOniOS = true;
    public bool neverShowReviewPopupIfRated = true;
    public string amazonReviewURL = "";
    public string samsungReviewURL = "";
    /// <summary>The Android store's address; the details page of this app is reached below it.</summary>
    public string androidStoreURL = "https://play.google.com";
    public bool enableVibrations = true;
    public int defaultGemsAmount = 240;
    public int watchVideoRewardAmount = 35;
    public int rescueGameGemsAmount = 35;
    public bool useDailyRewards = true;
    public DailyRewardSettings dailyRewardsSettings = new();
}

/// <summary>The player's switches, ad-free flag and per-mode best and total scores.</summary>
public sealed class ProfileManager : SingletonBehaviour<ProfileManager>, IPlayerScores
{
    /// <summary>The run's context, whose ad manager hides the banner once ads are removed; set by the builder.</summary>
    public GameContext context = null!;
    public AppSettings? appSettings;
    // Held by the running game (EngineRuntime.Own), so two games in one process hear only their own.
    private sealed class Listeners
    {
        public Action<bool>? OnSoundStatusChangedEvent;
        public Action<bool>? OnMusicStatusChangedEvent;
        public Action<bool>? OnVibrationStatusChangedEvent;
        public Action<bool>? OnNotificationStatusChangedEvent;
    }
    private static Listeners listeners => EngineRuntime.Current.Own<Listeners>();
    /// <summary>
    /// The nullable lookup lets code that raises or unsubscribes do nothing when no game is
    /// running, as can happen during teardown.
    /// </summary>
    private static Listeners? listenersIfRunning => EngineRuntime.CurrentOrNull?.Own<Listeners>();
    /// <summary>
    /// Adding needs a running game to hold the handler; removing does not, so a late unsubscribe is
    /// harmless.
    /// </summary>
    public static event Action<bool>? OnSoundStatusChangedEvent { add => listeners.OnSoundStatusChangedEvent += value; remove { if (listenersIfRunning is { } l) l.OnSoundStatusChangedEvent -= value; } }
    public static event Action<bool>? OnMusicStatusChangedEvent { add => listeners.OnMusicStatusChangedEvent += value; remove { if (listenersIfRunning is { } l) l.OnMusicStatusChangedEvent -= value; } }
    public static event Action<bool>? OnVibrationStatusChangedEvent { add => listeners.OnVibrationStatusChangedEvent += value; remove { if (listenersIfRunning is { } l) l.OnVibrationStatusChangedEvent -= value; } }
    public static event Action<bool>? OnNotificationStatusChangedEvent { add => listeners.OnNotificationStatusChangedEvent += value; remove { if (listenersIfRunning is { } l) l.OnNotificationStatusChangedEvent -= value; } }

    /// <summary>
    /// The switches start as on, so a reader that comes before Initialise sees the same state as a
    /// player who has turned nothing off.
    /// </summary>
    private bool isSoundEnabled = true, isMusicEnabled = true, isVibrationEnabled = true, isNotificationEnabled = true, isUserAdFree;
    public List<int> appLaunchReviewSessions = new();
    public List<int> gameOverReviewSessions = new();
    public bool hasInitialised;

    public bool IsSoundEnabled => isSoundEnabled;
    public bool IsMusicEnabled => isMusicEnabled;
    public bool IsVibrationEnabled => isVibrationEnabled;
    public bool IsNotificationEnabled => isNotificationEnabled;
    public bool IsAppAdFree() => isUserAdFree;

    /// <summary>
    /// GetAppSettings may already have initialised this object; the check keeps the switches from
    /// being read, and their events raised, a second time.
    /// </summary>
    protected override void Start() { if (!hasInitialised) Initialise(); }
    protected override void OnEnable() => HapticFeedbackGenerator.InitHapticFeedbackGenerator();
    protected override void OnDisable() => HapticFeedbackGenerator.ReleaseHapticFeedbackGenerator();

    public void Initialise()
    {
        // Settings assigned beforehand are kept as they are, and the review lists are then not
        // parsed from them: whoever assigns the settings also fills the lists.
        if (appSettings == null)
        {
            appSettings = Resources.LoadSettings<AppSettings>(AppSettings.ResourceName);
            if (appSettings == null)
            {
                EngineLog.Error("AppSettings missing; using built-in defaults");
                appSettings = new AppSettings();
            }
            if (appSettings.showReviewPopupOnLaunch && appSettings.reviewPopupAppLaunchCount != "")
                appLaunchReviewSessions = ParseList(appSettings.reviewPopupAppLaunchCount);
            if (appSettings.showReviewPopupOnGameOver && appSettings.reviewPopupGameOverCount != "")
                gameOverReviewSessions = ParseList(appSettings.reviewPopupGameOverCount);
        }
        // Set before the switches are read, because that step raises events: a listener that calls
        // GetAppSettings in response gets the settings instead of starting Initialise again.
        hasInitialised = true;
        initProfileStatus();
    }

    /// <summary>Comma-separated whole numbers; a piece that is not a number is logged and skipped.</summary>
    public static List<int> ParseList(string text)
    {
        // Order and duplicates are kept. For example "2, 5,x" gives 2 and 5 and logs "x"; an empty
        // piece, as in "2,,5", is logged and skipped too.
        var list = new List<int>();
        foreach (var piece in text.Split(','))
        {
            if (int.TryParse(piece.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) list.Add(n);
            else EngineLog.Error("review list '" + text + "' holds '" + piece + "', which is not a whole number");
        }
        return list;
    }

    /// <summary>
    /// Usable before Start has run, since it initialises on demand; the result is not null because
    /// Initialise falls back to built-in defaults.
    /// </summary>
    public AppSettings GetAppSettings()
    {
        if (!hasInitialised) Initialise();
        return appSettings!;
    }

    public void initProfileStatus()
    {
        // The four switches are stored inverted: 0 means on and any other value means off. Toggle
        // writes the same form, so both must change together or saved choices flip.
        isMusicEnabled = PlayerPrefs.GetInt("isMusicEnabled") == 0;
        isVibrationEnabled = PlayerPrefs.GetInt("isVibrationEnabled") == 0;
        isNotificationEnabled = PlayerPrefs.GetInt("isNotificationEnabled") == 0;
        isSoundEnabled = PlayerPrefs.GetInt("isSoundEnabled") == 0;
        // Only switches that are off are announced, so listeners must start out assuming on.
        if (!isSoundEnabled) listenersIfRunning?.OnSoundStatusChangedEvent?.Invoke(false);
        if (!isMusicEnabled) listenersIfRunning?.OnMusicStatusChangedEvent?.Invoke(false);
        if (!isVibrationEnabled) listenersIfRunning?.OnVibrationStatusChangedEvent?.Invoke(false);
        // The settings can hold vibration off for this run; only the field changes, and the
        // player's stored choice is left alone.
        if (!(appSettings?.enableVibrations ?? true)) isVibrationEnabled = false;
        if (!isNotificationEnabled) listenersIfRunning?.OnNotificationStatusChangedEvent?.Invoke(false);
        // Unlike the switches this flag is stored directly, with 1 meaning ad-free.
        isUserAdFree = PlayerPrefs.GetInt("isUserAdFree") == 1;
    }

    /// <summary>
    /// Storing the previous value as 1 or 0 yields the inverted form: switching off a flag that was
    /// on writes 1, which initProfileStatus reads back as off. Field and store are both updated
    /// before the event, so a listener that queries either one sees the new state.
    /// </summary>
    private static bool Toggle(ref bool flag, string key, Action<bool>? raised)
    {
        var previous = flag;
        flag = !flag;
        PlayerPrefs.SetInt(key, previous ? 1 : 0);
        raised?.Invoke(flag);
        return flag;
    }

    public void ToggleSoundStatus() => Toggle(ref isSoundEnabled, "isSoundEnabled", listenersIfRunning?.OnSoundStatusChangedEvent);
    public void ToggleMusicStatus() => Toggle(ref isMusicEnabled, "isMusicEnabled", listenersIfRunning?.OnMusicStatusChangedEvent);
    public void TogglVibrationStatus() => Toggle(ref isVibrationEnabled, "isVibrationEnabled", listenersIfRunning?.OnVibrationStatusChangedEvent);
    public void ToggleNotificationStatus() => Toggle(ref isNotificationEnabled, "isNotificationEnabled", listenersIfRunning?.OnNotificationStatusChangedEvent);

    /// <summary>
    /// Needs the context set beforehand. The purchase is stored and the flag raised before the
    /// banner is hidden, so code run by the hiding already sees the app as ad-free.
    /// </summary>
    public void SetAppAsAdFree()
    {
        PlayerPrefs.SetInt("isUserAdFree", 1);
        isUserAdFree = true;
        context.ads.HideBanner();
    }

    /// <summary>
    /// The mode's text form is part of the key, so renaming a mode would leave its saved scores
    /// unreachable.
    /// </summary>
    public int GetBestScore(GameMode gameMode) => PlayerPrefs.GetInt("bestScore_" + gameMode);
    public int GetTotalScore(GameMode gameMode) => PlayerPrefs.GetInt("totalScore_" + gameMode);
    /// <summary>
    /// Overwrites without comparing; the caller decides whether the score really beats the old one.
    /// </summary>
    public void SetBestScore(int score, GameMode gameMode) => PlayerPrefs.SetInt("bestScore_" + gameMode, score);
    public void SetTotalScore(int score, GameMode gameMode) => PlayerPrefs.SetInt("totalScore_" + gameMode, score);
}

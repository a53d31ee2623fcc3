using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tessel.Compliance;
using Tessel.Engine;

namespace Tessel.Platform;

/// <summary>Switches the game hands the anti-addiction SDK at initialisation.</summary>
public sealed class AntiAddictionConfig
{
    public bool enableTimeLimit = true;
    public bool enablePaymentLimit;
    public bool showSwitchAccount;
}

/// <summary>Optional extras of an SDK message.</summary>
public sealed record AntiAddictionExtras(string title, string description);

/// <summary>
/// The desktop stand-in for the anti-addiction SDK, with its own small dialogs. It identifies the
/// player through the game's real-name screen and then applies its rules:
/// <list type="bullet">
/// <item>18 or older (by calendar birthdays): code 500, play allowed.</item>
/// <item>A minor may play only on Friday, Saturday and Sunday from 20:00 to 21:00 local time.
/// Inside that hour: code 1050 (play for this session; the game does not remember it, so the
/// check runs again next start) and a dialog with the minutes left; at 21:00 a dialog ends the
/// session with code 9002. Outside it: a dialog whose only button leaves, code 9002.</item>
/// <item>A player who declines identification leaves: code 9002.</item>
/// </list>
/// It keeps its own record (the birth date of each identified user identifier) in the preference
/// store under "AntiAddictionSdk_" + identifier. Messages arrive on the main thread.
/// </summary>
public sealed class AntiAddictionSdk : Behaviour
{
    public const int LOGIN_SUCCESS = 500;
    public const int MINOR_PLAY_SESSION = 1050;
    public const int MINOR_OUTSIDE_PLAY_TIME = 1030;
    public const int NEED_IDENTIFICATION = 1000;
    public const int EXITED = 9002;
    public const string RecordPrefix = "AntiAddictionSdk_";
    public const int MinorStartHour = 20, MinorEndHour = 21;

    public Text? titleText, messageText;
    public Button? primaryButton, secondaryButton;
    public Text? primaryLabel, secondaryLabel;
    /// <summary>The game's real-name screen, which the SDK uses to identify the player.</summary>
    public IIdentityScreen? identityScreen;
    /// <summary>The game's gate for button presses (a press too soon after another is dropped); the builder hands it over.</summary>
    public Func<bool> acceptPress = static () => true;
    /// <summary>What may cover the SDK's dialog (the game's toasts); the builder says.</summary>
    public Func<GameObject, bool> mayCover = static _ => false;
    /// <summary>The SDK's clock (local time).</summary>
    public Func<DateTime> clock = static () => WallClock.Now;

    private string? _gameId;
    private AntiAddictionConfig _config = new();
    private Action<int, AntiAddictionExtras?>? _onMessage;
    private Action<string>? _onError;
    private string _user = "";
    private Action? _primary, _secondary;
    private DateTime? _sessionEnds;
    public bool initialized { get; private set; }
    public bool inGame { get; private set; }

    // ---- the four calls the game makes ----

    public void init(string? gameId, AntiAddictionConfig config, Action<int, AntiAddictionExtras?> onMessage, Action<string> onError)
    {
        _onMessage = onMessage;
        _onError = onError;
        _config = config;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            initialized = false;
            onError("no game identifier configured");
            return;
        }
        _gameId = gameId.Trim();
        initialized = true;
        EngineLog.Info("anti-addiction SDK initialised (time limits " + (config.enableTimeLimit ? "on" : "off") + ")");
    }

    public void startup(string userIdentifier, bool useTapLogin)
    {
        if (!initialized || _gameId == null) { _onError?.Invoke("not initialised"); return; }
        if (useTapLogin) { _onError?.Invoke("platform login is not available on this device"); return; }
        if (string.IsNullOrWhiteSpace(userIdentifier)) { _onError?.Invoke("no user identifier"); return; }
        _user = userIdentifier;
        identityScreen?.Watch(OnIdentified, OnMinorIdentified);
        var birth = StoredBirth();
        if (birth != null) { Evaluate(birth.Value); return; }
        Send(NEED_IDENTIFICATION, null);
        ShowDialog(T("txtTitleIdentify"), T("txtIdentify"), T("txtVerifyNow"), OpenIdentityScreen, T("txtQuit"), Leave);
    }

    public void enterGame()
    {
        inGame = true;
        EngineLog.Info("anti-addiction SDK: game entered");
    }

    public void leaveGame()
    {
        inGame = false;
        EngineLog.Info("anti-addiction SDK: game left");
    }

    // ---- identification ----

    private void OpenIdentityScreen()
    {
        HideDialog();
        if (identityScreen == null) { _onError?.Invoke("no identification screen"); return; }
        identityScreen.Open();
    }

    private void OnIdentified(string idNumber) => Identified(idNumber, closeScreen: false);

    // The screen refuses minors and stays open; the SDK takes over from it.
    private void OnMinorIdentified(string idNumber) => Identified(idNumber, closeScreen: true);

    private void Identified(string idNumber, bool closeScreen)
    {
        if (_user.Length == 0 || !TryBirth(idNumber, out var birth)) return;
        PlayerPrefs.SetString(RecordPrefix + _user, birth.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        if (closeScreen) identityScreen?.Close();
        Evaluate(birth);
    }

    private DateTime? StoredBirth()
    {
        var text = PlayerPrefs.GetString(RecordPrefix + _user, "");
        if (text.Length == 0) return null;
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        EngineLog.Warning("anti-addiction SDK: its record is unreadable; identifying again");
        return null;
    }

    private static bool TryBirth(string id, out DateTime birth)
    {
        birth = default;
        var digits = id.Length == 18 ? id.Substring(6, 8) : id.Length == 15 ? "19" + id.Substring(6, 6) : null;
        return digits != null && DateTime.TryParseExact(digits, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birth);
    }

    /// <summary>Age in calendar years (a birthday counts on its day; 29 February on 1 March).</summary>
    public static int AgeOn(DateTime birth, DateTime now)
    {
        var age = now.Year - birth.Year;
        if (now.Month < birth.Month || (now.Month == birth.Month && now.Day < birth.Day)) age--;
        return age;
    }

    /// <summary>The end of the minors' play hour that <paramref name="now"/> falls in, or none.</summary>
    public static DateTime? MinorPlayEnds(DateTime now)
    {
        var day = now.DayOfWeek;
        if (day is not (DayOfWeek.Friday or DayOfWeek.Saturday or DayOfWeek.Sunday)) return null;
        if (now.Hour < MinorStartHour || now.Hour >= MinorEndHour) return null;
        return now.Date.AddHours(MinorEndHour);
    }

    private void Evaluate(DateTime birth)
    {
        var now = clock();
        if (AgeOn(birth, now) >= 18)
        {
            HideDialog();
            Send(LOGIN_SUCCESS, new AntiAddictionExtras(T("txtTitleWelcome"), T("txtAdult")));
            return;
        }
        var ends = _config.enableTimeLimit ? MinorPlayEnds(now) : now.AddDays(1);
        if (ends == null)
        {
            Send(MINOR_OUTSIDE_PLAY_TIME, new AntiAddictionExtras(T("txtTitleRestricted"), T("txtOutside")));
            ShowDialog(T("txtTitleRestricted"), T("txtOutside"), T("txtQuit"), Leave, null, null);
            return;
        }
        _sessionEnds = ends;
        var minutes = (int)Math.Ceiling((ends.Value - now).TotalMinutes);
        var text = string.Format(CultureInfo.InvariantCulture, T("txtMinutesLeft"), minutes);
        Send(MINOR_PLAY_SESSION, new AntiAddictionExtras(T("txtTitleMinor"), text));
        ShowDialog(T("txtTitleMinor"), text, T("txtOk"), HideDialog, null, null);
    }

    protected override void Update()
    {
        if (dialogShown) StayAbove();
        if (_sessionEnds == null || clock() < _sessionEnds.Value) return;
        _sessionEnds = null;
        ShowDialog(T("txtTitleRestricted"), T("txtTimeUp"), T("txtQuit"), Leave, null, null);
    }

    // The SDK's dialog sits over every screen of the game (popups that open later included); only a toast may cover it.
    private void StayAbove()
    {
        var parent = transform.parent;
        if (parent == null) return;
        for (var i = transform.GetSiblingIndex() + 1; i < parent.childCount; i++)
        {
            var above = parent.GetChild(i).gameObject;
            if (!above.activeSelf || mayCover(above)) continue;
            transform.SetAsLastSibling();
            return;
        }
    }

    private void Leave()
    {
        HideDialog();
        Send(EXITED, null);
    }

    private void Send(int code, AntiAddictionExtras? extras) => _onMessage?.Invoke(code, extras);

    // ---- the SDK's dialog ----

    private void ShowDialog(string title, string message, string primary, Action onPrimary, string? secondary, Action? onSecondary)
    {
        if (titleText != null) titleText.text = title;
        if (messageText != null) messageText.text = message;
        if (primaryLabel != null) primaryLabel.text = primary;
        _primary = onPrimary;
        _secondary = onSecondary;
        // A lone button sits lower, in the middle of the space the pair would take.
        if (primaryButton != null) primaryButton.transform.anchoredPosition = new Vector2(0, secondary != null ? -150 : -235);
        if (secondaryButton != null)
        {
            secondaryButton.gameObject.SetActive(secondary != null);
            if (secondaryLabel != null) secondaryLabel.text = secondary ?? "";
        }
        Dialog.SetActive(true);
        // Above the game's screens.
        transform.SetAsLastSibling();
    }

    private void HideDialog() => Dialog.SetActive(false);

    public bool dialogShown => Dialog.activeSelf;
    public string dialogTitle => titleText?.text ?? "";

    private GameObject Dialog => transform.childCount > 0 ? transform.GetChild(0).gameObject : gameObject;

    public void OnPrimaryPressed() { if (acceptPress()) _primary?.Invoke(); }
    public void OnSecondaryPressed() { if (acceptPress()) _secondary?.Invoke(); }

    /// <summary>The SDK's own texts, in the device's language.</summary>
    public static string T(string key)
    {
        var zh = EngineRuntime.CurrentOrNull?.appInfo.systemLanguage is SystemLanguage.ChineseSimplified or SystemLanguage.Chinese;
        return Texts.TryGetValue(key, out var pair) ? (zh ? pair.zh : pair.en) : key;
    }

    public static IEnumerable<string> AllTexts()
    {
        foreach (var (en, zh) in Texts.Values) { yield return en; yield return zh; }
    }

    private static readonly Dictionary<string, (string en, string zh)> Texts = new()
    {
        ["txtTitleIdentify"] = ("Identity check", "实名认证"),
        ["txtIdentify"] = ("By law, every player must register with their real name and identity card before playing.", "根据国家相关规定，所有玩家须使用真实有效的身份信息进行实名认证后方可进入游戏。"),
        ["txtVerifyNow"] = ("Verify now", "去认证"),
        ["txtQuit"] = ("Quit game", "退出游戏"),
        ["txtOk"] = ("OK", "知道了"),
        ["txtTitleWelcome"] = ("Welcome", "认证成功"),
        ["txtAdult"] = ("Adult player: no time limits.", "成年玩家，不受时长限制。"),
        ["txtTitleMinor"] = ("Play time for minors", "未成年人游戏时间"),
        ["txtMinutesLeft"] = ("You may play for {0} more minutes today.", "今日还可游戏 {0} 分钟。"),
        ["txtTitleRestricted"] = ("Play time limit", "游戏时间限制"),
        ["txtOutside"] = ("Players under 18 may play only from 20:00 to 21:00 on Fridays, Saturdays and Sundays.", "未成年人仅可在周五、周六、周日 20:00 至 21:00 进行游戏，当前为不可游戏时段。"),
        ["txtTimeUp"] = ("Today's play time is over. See you next time!", "今日游戏时间已结束，请下次再来。"),
    };

    // ---- building ----
}

using System.Collections;
using System.Globalization;
using Tessel.ConnUtils;
using Tessel.Engine;
using Tessel.Services;

namespace Tessel.Compliance;

/// <summary>
/// The blocking real-name screen: name and identity-card number, checked locally, minors refused,
/// then asked of the verification service; at most 3 failed service checks a calendar day (the
/// day from network time), with a growing lock-out countdown after each. The player leaves it by
/// passing or by quitting.
/// </summary>
public sealed class RealNameVerifiedScript : Behaviour, IIdentityScreen
{
    public const string NameCodeVerifiedTryTimes = "NameCodeVerifiedTryTimes";
    public const int MAX_TRYTIME_A_DAY = 3;

    public const string NeedNetwork = "实名认证需要打开网络";
    public const string ExhaustedHead = "今日 ";
    public const string ExhaustedTail = " 次实名认证次数已使用完，请明日再试";
    public const string BadIdCard = "身份证有误，请输入正确身份证";
    public const string BadName = "姓名有误，请输入正确姓名";
    public const string MinorRefused = "暂时谢绝未成年人进入";
    public const string InProgress = "认证中...,请耐心等待";
    public const string RequestFailed = "认证请求失败，请检查网络后重试或稍后再试";
    public const string NotFound = "无法查询到该姓名与身份证号";
    public const string Mismatch = "姓名与身份证号不匹配";
    public const string LeftHead = "\n（今日剩余";
    public const string LeftTail = "次认证次数）";
    public const string Matched = "实名匹配成功";

    /// <summary>Every text the screen shows of its own, so the window has their glyphs from the start.</summary>
    public static IEnumerable<string> Texts() => new[]
    {
        NeedNetwork, ExhaustedHead + "0123456789" + ExhaustedTail, BadIdCard, BadName, MinorRefused, InProgress,
        RequestFailed, NotFound, Mismatch, LeftHead + LeftTail, Matched, CountDownWidget.SecondsSuffix,
    };

    public InputField? nameInput;
    public InputField? codeInput;
    public Button? confirmBtn;
    public CountDownWidget? countDownWidget;
    public Text? resultTxtTips;
    public Button? exitBtn;
    public int tryTimes;
    public VerifedNameCodeInfo? verifedNameCodeInfo;
    public DateTime dateTimeNow;

    /// <summary>"Now" from a time server (the device clock when it does not answer). Blocking.</summary>
    public Func<DateTime> networkTime = static () => NetTime.GetNetworkTime();
    /// <summary>The verification service. Blocking for up to 30 s.</summary>
    public Func<string, string, NameCodeResult?> verifier = static (card, name) => IDCodeAndNameVerifeidApi.doGet(card, name);
    /// <summary>Where the blocking calls run, so frames keep drawing and the window can close meanwhile.</summary>
    public Action<Action> runOnWorker = static work => Task.Run(work);

    /// <summary>Told of a number refused as a minor's and of a number verified (the anti-addiction stand-in listens).</summary>
    public Action<string>? onMinorRefused, onVerified;

    /// <summary>Shows and hides the screen; the builder hands over the screen stack's, plain showing and hiding without one.</summary>
    public Action<GameObject> show = static go => go.SetActive(true), hide = static go => go.SetActive(false);

    public void Open() => show(gameObject);
    public void Close() => hide(gameObject);
    public void Watch(Action<string> verified, Action<string> minorRefused)
    {
        onVerified += verified;
        onMinorRefused += minorRefused;
    }

    private bool _nowKnown;
    private bool _busy;
    private CanvasGroup? _group;

    /// <summary>True once "now" has been read; until then a confirm would measure age against nothing.</summary>
    public bool nowKnown => _nowKnown;
    /// <summary>True while a blocking call runs on the worker; all input of the screen is refused meanwhile.</summary>
    public bool busy => _busy;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>();
        // Not usable before "now" is known.
        if (confirmBtn != null) confirmBtn.interactable = false;
    }

    protected override void Start()
    {
        if (!Reachable) showResultTips(NeedNetwork, false);
        // Lengths only: what the player typed stays out of the log.
        nameInput?.onEndEdit.AddListener(static v => EngineLog.Info("real-name screen: name field left with " + v.Length.ToString(CultureInfo.InvariantCulture) + " characters"));
        codeInput?.onEndEdit.AddListener(static v => EngineLog.Info("real-name screen: number field left with " + v.Length.ToString(CultureInfo.InvariantCulture) + " characters"));
        confirmBtn?.onClick.AddListener(confirmClick);
        exitBtn?.onClick.AddListener(exitGameClick);
        Invoke(nameof(resetData), 0.5f, () => StartCoroutine(resetData(false)));
    }

    // A blocking screen: popups and buttons that open later (daily reward, gem balance) go under
    // it; only the toast and the anti-addiction SDK's own dialog may sit above.
    protected override void Update()
    {
        var parent = transform.parent;
        if (parent == null) return;
        for (var i = transform.GetSiblingIndex() + 1; i < parent.childCount; i++)
        {
            var above = parent.GetChild(i).gameObject;
            if (!above.activeSelf || above.GetComponent<Toast>() != null || above.GetComponent<Platform.AntiAddictionSdk>() != null) continue;
            transform.SetAsLastSibling();
            return;
        }
    }

    private static bool Reachable => Application.internetReachability != NetworkReachability.NotReachable;

    // ---- the record ----

    /// <summary>True when the stored record says the player passed.</summary>
    public bool isSussVerifed()
    {
        if (!PlayerPrefs.HasKey(NameCodeVerifiedTryTimes)) return false;
        var info = ReadRecord();
        if (info == null) return false;
        verifedNameCodeInfo = info;
        return info.isSussVerifed;
    }

    private static VerifedNameCodeInfo? ReadRecord()
    {
        var json = PlayerPrefs.GetString(NameCodeVerifiedTryTimes, "");
        var info = VerifedNameCodeInfo.Parse(json, out var problem);
        if (problem != null) EngineLog.Warning("real-name record unreadable (" + problem + "); starting a new one");
        return info;
    }

    private void StoreRecord()
    {
        if (verifedNameCodeInfo != null) PlayerPrefs.SetString(NameCodeVerifiedTryTimes, verifedNameCodeInfo.ToJson());
    }

    /// <summary>Reads "now" and the record, and applies the daily limit.</summary>
    public IEnumerator resetData(bool append)
    {
        if (!Reachable)
        {
            showResultTips(NeedNetwork, false);
            append = true;
        }
        if (Reachable)
        {
            var now = DateTime.MinValue;
            yield return OnWorker(() => now = networkTime());
            dateTimeNow = now;
        }
        else dateTimeNow = WallClock.Now;
        var firstRead = !_nowKnown;
        _nowKnown = true;

        verifedNameCodeInfo = ReadRecord() ?? new VerifedNameCodeInfo { timestamp = dateTimeNow.Ticks, trytimes = 0 };
        if (new DateTime(verifedNameCodeInfo.timestamp).Date != dateTimeNow.Date)
        {
            verifedNameCodeInfo.timestamp = dateTimeNow.Ticks;
            verifedNameCodeInfo.trytimes = 0;
        }
        tryTimes = verifedNameCodeInfo.trytimes;
        EngineLog.Info("real-name screen: " + tryTimes.ToString(CultureInfo.InvariantCulture) + " failed checks today");
        if (tryTimes < MAX_TRYTIME_A_DAY)
        {
            if (firstRead && confirmBtn != null) confirmBtn.interactable = true;
            yield break;
        }
        showResultTips(ExhaustedHead + MAX_TRYTIME_A_DAY.ToString(CultureInfo.InvariantCulture) + ExhaustedTail, append);
        if (confirmBtn != null) confirmBtn.interactable = false;
    }

    // ---- buttons ----

    public void confirmClick()
    {
        if (_busy || !_nowKnown) return;
        if (!UIFeedbackHooks.AcceptPress()) return;
        StartCoroutine(Verify());
    }

    public void exitGameClick()
    {
        if (_busy || !UIFeedbackHooks.AcceptPress()) return;
        EngineLog.Info("real-name screen: the player quit");
        Application.Quit();
    }

    private IEnumerator Verify()
    {
        EngineLog.Info("confirmClick");
        if (confirmBtn != null) confirmBtn.interactable = false;
        var code = (codeInput?.text ?? "").Trim();
        if (!IdentityCardValidation.CheckIdCard(code))
        {
            Refuse(BadIdCard);
            yield break;
        }
        var name = (nameInput?.text ?? "").Trim();
        if (!IdentityCardValidation.CheckName(name))
        {
            Refuse(BadName);
            yield break;
        }
        if (GetAgeByIdCard(code) <= 17)
        {
            Refuse(MinorRefused);
            onMinorRefused?.Invoke(code);
            yield break;
        }
        showResultTips(InProgress, false);
        yield return null; // the text is drawn before the call starts

        NameCodeResult? result = null;
        yield return OnWorker(() => result = verifier(code, name));
        if (result == null)
        {
            Refuse(RequestFailed);
            yield break;
        }
        if (result.error_code != 0)
        {
            yield return addTryTimesAndCold(NotFound);
            yield break;
        }
        if (result.result == null || !result.result.isok)
        {
            yield return addTryTimesAndCold(Mismatch);
            yield break;
        }
        Toast.instance?.ShowMessage(Matched, 1.5f);
        verifedNameCodeInfo ??= new VerifedNameCodeInfo { timestamp = dateTimeNow.Ticks };
        verifedNameCodeInfo.isSussVerifed = true;
        StoreRecord();
        EngineLog.Info("real-name verification passed");
        onVerified?.Invoke(code);
        Close();
        yield return null;
    }

    private void Refuse(string tips)
    {
        showResultTips(tips, false);
        if (confirmBtn != null) confirmBtn.interactable = true;
    }

    /// <summary>Counts a failed service check, says how many are left, re-reads the day and locks the button for a while.</summary>
    public IEnumerator addTryTimesAndCold(string tips)
    {
        tryTimes += 1;
        verifedNameCodeInfo ??= new VerifedNameCodeInfo { timestamp = dateTimeNow.Ticks };
        verifedNameCodeInfo.trytimes = tryTimes;
        StoreRecord();
        EngineLog.Info("real-name check failed: " + (tips == NotFound ? "not found" : "mismatch") + ", " + tryTimes.ToString(CultureInfo.InvariantCulture) + " today");
        showResultTips(tips + LeftHead + (MAX_TRYTIME_A_DAY - tryTimes).ToString(CultureInfo.InvariantCulture) + LeftTail, false);
        yield return resetData(true);
        if (tryTimes >= 1 && tryTimes <= MAX_TRYTIME_A_DAY - 1) countDownWidget?.startCountDown(tryTimes);
        // The date changed since the failure: a fresh day's tries, no countdown to wait for.
        else if (tryTimes == 0 && confirmBtn != null) confirmBtn.interactable = true;
    }

    public void showResultTips(string resultTipsStr, bool append)
    {
        if (resultTxtTips == null) return;
        resultTxtTips.text = append ? resultTxtTips.text + "\n" + resultTipsStr : resultTipsStr;
    }

    // ---- age ----

    /// <summary>Whole years of 365 days from the number's birth date to <see cref="dateTimeNow"/>; 0 when it has none.</summary>
    public int GetAgeByIdCard(string idCard)
    {
        if (string.IsNullOrWhiteSpace(idCard)) return 0;
        int year, month, day;
        if (idCard.Length == 18 && Digits(idCard, 6, 8))
        {
            year = Number(idCard, 6, 4); month = Number(idCard, 10, 2); day = Number(idCard, 12, 2);
        }
        else if (idCard.Length == 15 && Digits(idCard, 6, 6))
        {
            // The old form always means a 20th-century birth year.
            year = 1900 + Number(idCard, 6, 2); month = Number(idCard, 8, 2); day = Number(idCard, 10, 2);
        }
        else return 0;
        // A date that does not exist (29 February 1900 from an old number whose check read 2000) is no age.
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return 0;
        var days = (int)Math.Floor((dateTimeNow - new DateTime(year, month, day)).TotalDays);
        return days / 365;
    }

    public bool isAdult(string idCard) => GetAgeByIdCard(idCard) > 17;

    private static bool Digits(string s, int start, int count)
    {
        for (var i = start; i < start + count; i++) if (s[i] is < '0' or > '9') return false;
        return true;
    }

    private static int Number(string s, int start, int count)
    {
        var n = 0;
        for (var i = start; i < start + count; i++) n = n * 10 + (s[i] - '0');
        return n;
    }

    // ---- the worker ----

    /// <summary>Runs <paramref name="work"/> on the worker and waits for it; the screen refuses input meanwhile.</summary>
    private IEnumerator OnWorker(Action work)
    {
        _busy = true;
        if (_group != null) _group.interactable = false;
        nameInput?.Deactivate();
        codeInput?.Deactivate();
        if (exitBtn != null) exitBtn.interactable = false;
        var done = 0;
        Exception? failure = null;
        runOnWorker(() =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
            finally { Volatile.Write(ref done, 1); }
        });
        while (Volatile.Read(ref done) == 0) yield return null;
        if (failure != null) EngineLog.Exception(failure, "real-name screen: background call failed");
        EndWait();
    }

    private void EndWait()
    {
        if (_group != null) _group.interactable = true;
        if (exitBtn != null) exitBtn.interactable = true;
        _busy = false;
    }

    protected override void OnDisable()
    {
        // A routine stops with its screen; nothing may stay marked as waiting.
        EndWait();
    }
}

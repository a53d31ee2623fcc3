using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The countdown of a timed mode and its bar: one tick a second, seconds added by cleared lines.</summary>
public sealed class TimeModeProgresssBar : Behaviour
{
    /// <summary>The run's context, set by the builder: the game whose time this counts.</summary>
    public GameScreenContext context = null!;
    public float maxTimer;
    public float remainingTime;
    public Image? imgTimerBar;
    /// <summary>The whole seconds left, shown beside the bar.</summary>
    public Text? txtRemainingTime;

    private const string TickKey = nameof(StartContinuousTimer);

    /// <summary>From this many seconds left the bar and its number turn to the warning colour.</summary>
    public const float WarningSeconds = 10f;

    /// <summary>The last seconds are running: the bar shows the warning colour.</summary>
    public bool isWarning => maxTimer > 0 && remainingTime <= WarningSeconds;

    protected override void OnEnable()
    {
        context.game.OnGameOverEvent += OnGameOver;
        context.game.OnGamePausedEvent += OnGamePaused;
        if (context.ads.IsLive()) context.ads.OnConsentVerifiedEvent += OnConsentAnswered;
    }

    protected override void OnDisable()
    {
        context.game.OnGameOverEvent -= OnGameOver;
        context.game.OnGamePausedEvent -= OnGamePaused;
        if (context.ads.IsLive()) context.ads.OnConsentVerifiedEvent -= OnConsentAnswered;
        // Delayed calls outlive deactivation; a hidden bar (game screen closed) must not end a game.
        StopTimer();
    }

    private void OnGameOver(GameMode mode) => StopTimer();

    private void OnGamePaused(GameMode mode, bool paused)
    {
        if (paused) PauseTimer();
        else StartTimer();
    }

    public void SetTimer(float seconds)
    {
        maxTimer = context.game.timeModeInitialTimer;
        remainingTime = Math.Clamp(seconds, 0f, Math.Max(0f, maxTimer));
        if (imgTimerBar != null)
        {
            Tween.Kill(imgTimerBar);
            imgTimerBar.fillAmount = GetFillAmount();
        }
        ShowSeconds();
    }

    public void AddTime(float seconds)
    {
        remainingTime = Math.Clamp(remainingTime + seconds, 0f, Math.Max(0f, maxTimer));
        // The bar catches up at the next tick; the number shows the gain at once.
        ShowSeconds();
        ShowBonus(seconds);
    }

    /// <summary>The seconds a clear gave, risen from the clock and faded, so the gain is seen where time is read.</summary>
    public Text? txtBonus;
    public static readonly Vector2 BonusFrom = new(410, 40), BonusTo = new(410, 100);

    private void ShowBonus(float seconds)
    {
        if (txtBonus == null || seconds < 1) return;
        txtBonus.SetFormattedTextWithTag("txtTimeBonus", ((int)seconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var t = txtBonus.transform;
        Tween.Kill(t);
        Tween.Kill(txtBonus);
        t.anchoredPosition = BonusFrom;
        txtBonus.alpha = 1f;
        Tween.AnchoredPosition(t, BonusTo, 0.6f).SetEase(Ease.OutCubic);
        Tween.Alpha(txtBonus, 0f, 0.35f).SetDelay(0.65f);
    }

    public void StartTimer()
    {
        // The consent question covers the board (a first start straight into a timed game): the
        // player cannot play yet, so the clock starts once the question is answered.
        if (!IsInvoking(TickKey) && ConsentQuestionOpen()) { _startWhenAnswered = true; return; }
        RunTimer();
    }

    private void RunTimer()
    {
        if (IsInvoking(TickKey)) return;
        Invoke(TickKey, 1f, RepeatTick);
    }

    public void ResumeTimer() => StartTimer();

    public void PauseTimer() { _startWhenAnswered = false; CancelInvoke(TickKey); }

    public void StopTimer() { _startWhenAnswered = false; CancelInvoke(TickKey); }

    private bool _startWhenAnswered;

    private bool ConsentQuestionOpen() => context.ads.IsLive() && context.ads.consentAsked;

    // Called as the answer is recorded, while the dialog is still closing.
    private void OnConsentAnswered(bool verified, bool allowed)
    {
        if (!_startWhenAnswered) return;
        _startWhenAnswered = false;
        RunTimer();
    }

    public int GetRemainingTimer() => (int)remainingTime;

    public float GetFillAmount() => maxTimer > 0 ? remainingTime / maxTimer : 0f;

    public bool isRunning => IsInvoking(TickKey);

    private void RepeatTick()
    {
        // Scheduled before the tick so that a tick reaching zero can cancel it.
        Invoke(TickKey, 1f, RepeatTick);
        StartContinuousTimer();
    }

    /// <summary>One tick: a second less, the bar follows over that second, and at zero the game ends.</summary>
    public void StartContinuousTimer()
    {
        if (remainingTime > 0) remainingTime = Math.Max(0f, remainingTime - 1f);
        if (imgTimerBar != null)
        {
            Tween.Kill(imgTimerBar);
            Tween.Fill(imgTimerBar, GetFillAmount(), 1f).SetEase(Ease.Linear);
        }
        ShowSeconds();
        if (remainingTime > 0) return;

        StopTimer();
        if (IsEndScreenShowing()) return;
        context.game.TryRescueGame(GameOverReason.TIME_OVER);
    }

    private bool IsEndScreenShowing()
    {
        var ui = context.screens;
        if (!ui.IsLive()) return false;
        return (ui.rescueGameScreen != null && ui.rescueGameScreen.activeInHierarchy)
               || (ui.gameOverScreen != null && ui.gameOverScreen.activeInHierarchy);
    }

    private void ShowSeconds()
    {
        if (txtRemainingTime != null) txtRemainingTime.text = GetRemainingTimer().ToString(CultureInfo.InvariantCulture);
        ShowWarning();
    }

    private bool _warningShown;

    private void ShowWarning()
    {
        var warning = isWarning;
        if (warning == _warningShown && imgTimerBar != null && imgTimerBar.color == (warning ? WarningColor : Palette.Accent)) return;
        _warningShown = warning;
        if (imgTimerBar != null) imgTimerBar.color = warning ? WarningColor : Palette.Accent;
        if (txtRemainingTime != null) txtRemainingTime.color = warning ? WarningText : Palette.TextPrimary;
        if (badge != null) badge.color = warning ? WarningColor : Palette.Panel;
    }

    public static readonly Color WarningColor = Color.Hex("#FF5A4E");
    private static readonly Color WarningText = Color.Hex("#FFFFFF");

    /// <summary>The seconds badge, coloured with the bar.</summary>
    public Image? badge;
}

/// <summary>
/// A horizontal bar drawn as a sliced pill whose width follows its image's fill amount, so both ends
/// stay round however short it gets; never narrower than it is tall, and hidden when empty.
/// </summary>
public sealed class PillFill : Behaviour
{
    public float fullWidth = 100f;
    private Image? _image;
    private float _shown = -1f;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_image == null) return;
        var fill = _image.fillAmount;
        if (fill == _shown) return;
        _shown = fill;
        var r = transform;
        var height = r.sizeDelta.Y;
        var width = height + (fullWidth - height) * fill;
        r.sizeDelta = new Vector2(width, height);
        _image.enabled = fill > 0f;
    }
}

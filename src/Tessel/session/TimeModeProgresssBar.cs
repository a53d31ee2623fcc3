using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>The countdown of a timed mode and its bar: one tick a second, seconds added by cleared lines.</summary>
public sealed class TimeModeProgresssBar : Behaviour
{
    public float maxTimer;
    public float remainingTime;
    public Image? imgTimerBar;
    /// <summary>The whole seconds left, shown beside the bar.</summary>
    public Text? txtRemainingTime;

    private const string TickKey = nameof(StartContinuousTimer);

    protected override void OnEnable()
    {
        GamePlayUI.OnGameOverEvent += OnGameOver;
        GamePlayUI.OnGamePausedEvent += OnGamePaused;
    }

    protected override void OnDisable()
    {
        GamePlayUI.OnGameOverEvent -= OnGameOver;
        GamePlayUI.OnGamePausedEvent -= OnGamePaused;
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
        maxTimer = GamePlayUI.Instance.timeModeInitialTimer;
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
    }

    public void StartTimer()
    {
        if (IsInvoking(TickKey)) return;
        Invoke(TickKey, 1f, RepeatTick);
    }

    public void ResumeTimer() => StartTimer();

    public void PauseTimer() => CancelInvoke(TickKey);

    public void StopTimer() => CancelInvoke(TickKey);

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
        GamePlayUI.Instance.TryRescueGame(GameOverReason.TIME_OVER);
    }

    private static bool IsEndScreenShowing()
    {
        if (!UIController.HasInstance) return false;
        var ui = UIController.Instance;
        return (ui.rescueGameScreen != null && ui.rescueGameScreen.activeInHierarchy)
               || (ui.gameOverScreen != null && ui.gameOverScreen.activeInHierarchy);
    }

    private void ShowSeconds()
    {
        if (txtRemainingTime != null) txtRemainingTime.text = GetRemainingTimer().ToString(CultureInfo.InvariantCulture);
    }

    // ---- visuals ----

    private static Sprite? _track, _fill;
    private static Sprite TrackSprite => _track ??= SpritePainter.RoundedRect("timerTrack", 440, 30, 15, Color.white);
    private static Sprite FillSprite => _fill ??= SpritePainter.RoundedRect("timerFill", 430, 22, 11, Color.white,
        new SpritePainter.Bevel { light = 0.25f, shade = 0.2f, width = 3, gloss = 0.2f });

    public static readonly Vector2 DefaultPosition = new(0, 720);

    /// <summary>The bar under the top bar: a track, the fill that empties, a clock dot and the seconds. Built hidden.</summary>
    public static TimeModeProgresssBar Build(RectTransform parent) => Build(parent, DefaultPosition);

    public static TimeModeProgresssBar Build(RectTransform parent, Vector2 position)
    {
        var go = UiBuilder.Node("TimeModeProgresssBar", parent, position, new Vector2(960, 70));
        go.SetActive(false);
        var t = go.transform;

        var track = UiBuilder.Node("Track", t, new Vector2(-60, 0), new Vector2(820, 54));
        UiBuilder.AddImage(track, TrackSprite, Palette.TileA);
        var fillGo = UiBuilder.Node("Fill", track.transform, Vector2.Zero, new Vector2(800, 38));
        var fill = UiBuilder.AddImage(fillGo, FillSprite, Palette.Accent);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 1f;

        var badge = UiBuilder.Node("Clock", t, new Vector2(410, 0), new Vector2(120, 70));
        UiBuilder.AddImage(badge, Widgets.Pill, Palette.Panel);
        var seconds = UiBuilder.AddText(UiBuilder.Stretched("Seconds", badge.transform), "0", 44, Palette.TextPrimary);
        seconds.bold = true;

        var bar = go.AddComponent<TimeModeProgresssBar>();
        bar.imgTimerBar = fill;
        bar.txtRemainingTime = seconds;
        return bar;
    }
}

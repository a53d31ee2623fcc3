using System.Globalization;
using Tessel.Engine;

namespace Tessel.UI.Home;

/// <summary>
/// The badge on a mode button with the score of that mode's saved unfinished game, and the shine
/// of the button's images, started one after another each time the button shows.
/// </summary>
public sealed class BtnProgressScript : Behaviour
{
    public Text? progressTxt;
    public GameMode gameMode;
    public List<Image> listImg = new();

    /// <summary>Time between the shine starts of two neighbouring images.</summary>
    public const float ShineStagger = 0.5f;

    protected override void Start() => showProgress();

    protected override void OnEnable()
    {
        showProgress();
        goGrayAnimates();
    }

    public void showProgress()
    {
        if (progressTxt == null) return;
        // A record that cannot be read has no score to show.
        var data = HasGameProgress(gameMode) ? GetGameProgress(gameMode) : null;
        if (data == null)
        {
            progressTxt.gameObject.SetActive(false);
            return;
        }
        progressTxt.text = data.score.ToString(CultureInfo.InvariantCulture);
        progressTxt.gameObject.SetActive(true);
    }

    public bool HasGameProgress(GameMode mode) => ProgressStore.Has(mode);

    public ProgressData? GetGameProgress(GameMode mode) => ProgressStore.Read(mode);

    public void goGrayAnimates()
    {
        for (var i = 0; i < listImg.Count; i++)
        {
            var animator = listImg[i]?.GetComponent<Animator>();
            if (animator != null) animator.enabled = false;
            var delay = i * ShineStagger;
            switch (i)
            {
                case 0: Invoke(nameof(goGrayShine0), delay, goGrayShine0, replace: true); break;
                case 1: Invoke(nameof(goGrayShine1), delay, goGrayShine1, replace: true); break;
                case 2: Invoke(nameof(goGrayShine2), delay, goGrayShine2, replace: true); break;
                case 3: Invoke(nameof(goGrayShine3), delay, goGrayShine3, replace: true); break;
            }
        }
    }

    public void goGrayShine0() => EnableAnimator(0);
    public void goGrayShine1() => EnableAnimator(1);
    public void goGrayShine2() => EnableAnimator(2);
    public void goGrayShine3() => EnableAnimator(3);

    private void EnableAnimator(int index)
    {
        if (index >= listImg.Count) return;
        var animator = listImg[index]?.GetComponent<Animator>();
        if (animator != null) animator.enabled = true;
    }
}

/// <summary>
/// Sweeps a soft highlight across an image every few seconds while the image's animator is
/// switched on; switching the animator off stops the sweep and hides the highlight.
/// </summary>
public sealed class ShineSweep : Behaviour
{
    public const string ShineTrigger = "Shine";

    public RectTransform? streak;
    /// <summary>Seconds from one sweep's start to the next.</summary>
    public float period = 3.2f;
    public float sweepDuration = 0.7f;
    /// <summary>Wait from switching on to the first sweep; neighbouring buttons use different waits so their shines ripple.</summary>
    public float startDelay;

    private Animator? _animator;
    private float _untilNext;
    private bool _wasOn;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _animator?.Clip(ShineTrigger, Sweep);
        if (streak != null) streak.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var on = _animator != null && _animator.enabled;
        if (!on)
        {
            if (_wasOn) StopSweep();
            _wasOn = false;
            return;
        }
        // Switched on: sweep after the start delay, then every period.
        if (!_wasOn) _untilNext = startDelay;
        _wasOn = true;
        _untilNext -= Time.deltaTime;
        if (_untilNext > 0) return;
        _untilNext = period;
        _animator!.SetTrigger(ShineTrigger);
    }

    protected override void OnDisable() => StopSweep();

    private void Sweep()
    {
        if (streak == null) return;
        var width = transform.rectSize.X;
        Tween.Kill(streak);
        streak.gameObject.SetActive(true);
        streak.anchoredPosition = new System.Numerics.Vector2(-width * 0.5f - streak.sizeDelta.X, 0);
        var s = streak;
        Tween.AnchoredPosition(streak, new System.Numerics.Vector2(width * 0.5f + streak.sizeDelta.X, 0), sweepDuration)
            .SetEase(Ease.InOutSine)
            .OnComplete(() => s.gameObject.SetActive(false));
    }

    private void StopSweep()
    {
        if (streak == null) return;
        Tween.Kill(streak);
        streak.gameObject.SetActive(false);
    }
}

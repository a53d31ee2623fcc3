using System.Collections;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>
/// The score-achieve bar: it fills in cycles of 15000 points; the first gift box pays 40 gems at
/// 6000 within a cycle, the second 60 at the cycle's end, and then the bar starts again.
/// </summary>
public sealed class ScoreModeProgresssBar : Behaviour
{
    /// <summary>The run's context, set by the builder: the game and the tracker that saves a paid gift.</summary>
    public GameScreenContext context = null!;
    /// <summary>The run's wallet and gem flights, set by the builder.</summary>
    public GemWallet? wallet;
    public GemFlight? gemFlight;
    public RectTransform? firstGiftRect, secondGiftRect;
    public Animator? firstAnimatingAnim, secondAnimatingAnim;
    public GiftBox? fisrtGiftBox, secondGiftBox;
    public const float AWART_SCORE = 6000.0f;
    public const float MAX_SCORE = 15000.0f;
    public const int FirstGiftGems = 40;
    public const int SecondGiftGems = 60;
    public const string EffectTrigger = "Eliminate";
    public float oldScore;
    public Image? imgTimerBar;

    private Action<GameMode>? _onOver;
    private Action<GameMode, bool>? _onPaused;

    protected override void OnEnable()
    {
        context.game.OnGameOverEvent += _onOver ??= OnGameOver;
        context.game.OnGamePausedEvent += _onPaused ??= OnGamePaused;
    }

    protected override void OnDisable()
    {
        context.game.OnGameOverEvent -= _onOver;
        context.game.OnGamePausedEvent -= _onPaused;
    }

    private void OnGameOver(GameMode mode) { }
    private void OnGamePaused(GameMode mode, bool paused) { }

    /// <summary>Where a score falls within its cycle.</summary>
    public static float InCycle(float score) => score - MAX_SCORE * MathF.Floor(score / MAX_SCORE);

    /// <summary>A new or resumed game: the bar shows the score's place without paying anything.</summary>
    public void SetInitScore(float score)
    {
        StopAllCoroutines();
        _lastTotal = Math.Max(0, score);
        var s = InCycle(_lastTotal);
        oldScore = s;
        MoveBar(s);
        if (s < AWART_SCORE)
        {
            fisrtGiftBox?.ResetToClosed();
            secondGiftBox?.ResetToClosed();
        }
        else
        {
            fisrtGiftBox?.ShowOpen();
            secondGiftBox?.ResetToClosed();
        }
    }

    private float _lastTotal;
    private const int MaxOpeningsShown = 6;
    private readonly List<int> _openings = new(4);

    /// <summary>
    /// Every new total: each 6000 within a cycle passed pays the first gift, each cycle's end passed
    /// pays the second. Counting what the step passed (not only where it lands) means a big jump
    /// cannot skip a gift. The gems are added at once and the game is saved with them in the same
    /// commit, so a resumed game cannot pay the same gift again.
    /// </summary>
    public void SetAwardScore(float score)
    {
        // Modes that hide the bar pay no gifts: the player would get gems for nothing they could see.
        if (!isActiveAndEnabled) return;
        var from = _lastTotal;
        var to = Math.Max(0, score);
        _lastTotal = to;
        var s = InCycle(to);
        if (to > from)
        {
            var firsts = Passed(from - AWART_SCORE, to - AWART_SCORE);
            var seconds = Passed(from, to);
            if (firsts + seconds > 0)
            {
                Pay((int)Math.Min(int.MaxValue, firsts * FirstGiftGems + seconds * SecondGiftGems));
                QueueOpenings(from, to);
            }
        }
        oldScore = s;
        MoveBar(s);
    }

    // How many multiples of a cycle lie in (from, to].
    private static long Passed(float from, float to) => (long)MathF.Floor(to / MAX_SCORE) - (long)MathF.Floor(from / MAX_SCORE);

    private void QueueOpenings(float from, float to)
    {
        _openings.Clear();
        // The gifts passed, in the order the score passed them.
        for (var k = (long)MathF.Floor(from / MAX_SCORE); _openings.Count < MaxOpeningsShown; k++)
        {
            var first = k * MAX_SCORE + AWART_SCORE;
            var end = (k + 1) * MAX_SCORE;
            if (first > to) break;
            if (first > from) _openings.Add(0);
            if (end > to) break;
            if (end > from) _openings.Add(1);
        }
        StopAllCoroutines();
        StartCoroutine(PlayOpenings());
    }

    private IEnumerator PlayOpenings()
    {
        for (var i = 0; i < _openings.Count; i++)
        {
            var box = _openings[i] == 0 ? fisrtGiftBox : secondGiftBox;
            if (box != null) yield return PlayOpenGift(box, _openings[i]);
        }
    }

    private void Pay(int gems)
    {
        GemWallet.Required(wallet, nameof(ScoreModeProgresssBar)).Credit(gems, GemReason.ScoreGift);
        if (context.game.IsLive() && context.game.currentModeSettings.saveProgress && context.progress.IsLive())
            context.progress.SaveProgress();
    }

    public IEnumerator PlayOpenGift(GiftBox box, int index)
    {
        box.animator?.SetTrigger(GiftBox.ShakeTrigger);
        yield return new WaitForSeconds(0.5f);
        yield return box.PlayOpening();
        if (index == 1)
        {
            if (secondGiftRect != null) gemFlight?.ToBalance(secondGiftRect.position, 0);
            secondAnimatingAnim?.SetTrigger(EffectTrigger);
            fisrtGiftBox?.ResetToClosed();
            secondGiftBox?.ResetToClosed();
        }
        else
        {
            if (firstGiftRect != null) gemFlight?.ToBalance(firstGiftRect.position, 0);
            firstAnimatingAnim?.SetTrigger(EffectTrigger);
        }
    }

    /// <summary>Points of this cycle against the next gift's ("2,400 / 6,000"), so the bar says how far the gift is.</summary>
    public Text? txtProgress;

    public static string ProgressText(float inCycle)
    {
        var next = inCycle < AWART_SCORE ? AWART_SCORE : MAX_SCORE;
        return ScoreManager.FormatScore((int)inCycle) + " / " + ScoreManager.FormatScore((int)next);
    }

    private void MoveBar(float s)
    {
        if (txtProgress != null) txtProgress.text = ProgressText(s);
        if (imgTimerBar == null) return;
        Tween.Kill(imgTimerBar);
        Tween.Fill(imgTimerBar, s / MAX_SCORE, 1f);
    }
}

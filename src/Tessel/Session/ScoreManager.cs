using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The running score of a game: the points of each placement, the counting label and the mode's best score.</summary>
public sealed class ScoreManager : SingletonBehaviour<ScoreManager>
{
    /// <summary>The run's context, set by the builder: the game it scores and the profile that keeps the best.</summary>
    public GameScreenContext context = null!;
    public Text? txtScore;
    public Text? txtBestScore;
    /// <summary>The score-achieve bar's <c>SetAwardScore</c>; it receives every new total.</summary>
    public Action<float>? scoreModeProgresssBar;
    /// <summary>The session's rules model, handed over by the game at its start: the score is the model's.</summary>
    public Tessel.Rules.GameModel? model;
    private int _score;
    public int Score
    {
        get => model?.score ?? _score;
        set
        {
            if (model != null) model.score = value;
            else _score = value;
        }
    }
    public int blockScore = 20;
    public int singleLineBreakScore = 100;
    public int multiLineScoreMultiplier = 50;
    private readonly WaitForSeconds scoreIterationWait = new(0.02f);
    public ScoreAnimator? scoreAnimator;

    public const float ScoreChordVolume = 0.15f;
    public const int CountSteps = 10;

    protected override void OnEnable() => context.game.OnGameStartedEvent += OnGameStarted;
    protected override void OnDisable() => context.game.OnGameStartedEvent -= OnGameStarted;

    /// <summary>Points of one placement: every line of it earns the base value grown by the multiplier per further line.</summary>
    public static int GetGainedScore(int linesCleared, int clearedBlocks, int blockScore, int singleLineBreakScore, int multiLineScoreMultiplier) =>
        Tessel.Rules.RulesConfig.Gained(linesCleared, clearedBlocks, blockScore, singleLineBreakScore, multiLineScoreMultiplier);

    /// <summary>Digits grouped by thousands in the device's number format, no decimals.</summary>
    public static string FormatScore(int score) => score.ToString("N0", CultureInfo.CurrentCulture);

    public void AddScore(int linesCleared, int clearedBlocks, Vector3 scorePos)
    {
        var last = Score;
        TakeScore(GetGainedScore(linesCleared, clearedBlocks, blockScore, singleLineBreakScore, multiLineScoreMultiplier));
        ShowGain(last, Score, linesCleared, scorePos);
    }

    /// <summary>Counts points the rules gave at once (what a save writes); returns the new total. Nothing on screen moves.</summary>
    public int TakeScore(int gained)
    {
        Score = Saturating.Add(Score, gained);
        return Score;
    }

    /// <summary>Plays a gain already counted: the label counts from <paramref name="last"/> to <paramref name="total"/>, the points pop up.</summary>
    public void ShowGain(int last, int total, int linesCleared, Vector3 scorePos)
    {
        // An inactive host cannot run the routine; the label must still end on the total.
        if (StartCoroutine(ScoreCountRoutine(last, total)) == null) ShowScore(total);
        scoreAnimator?.Animate(total - last, linesCleared, scorePos);
        scoreModeProgresssBar?.Invoke(total);
        if (_bestAtStart > 0 && last <= _bestAtStart && total > _bestAtStart) ShowBestPassed();
    }

    // The best of earlier games, as the label shows it for this whole game.
    private int _bestAtStart;
    public int bestPassedMoments { get; private set; }

    /// <summary>The moment this game goes past the best: the star and the best pulse gold with a chime; the number stays the earlier best's.</summary>
    private void ShowBestPassed()
    {
        bestPassedMoments++;
        AudioHooks.PlayPraise();
        if (txtBestScore == null) return;
        var star = txtBestScore.transform.parent?.Find("BestIcon");
        foreach (var t in new[] { txtBestScore.transform, star })
        {
            if (t == null) continue;
            Tween.Kill(t);
            t.localScale = Vector3.One;
            Tween.Scale(t, 1.45f, 0.18f).SetEase(Ease.OutBack);
            Tween.Scale(t, 1f, 0.3f).SetDelay(0.5f);
        }
        Tween.Kill(txtBestScore);
        var rest = txtBestScore.color;
        txtBestScore.color = Palette.Accent;
        Tween.Colour(txtBestScore, rest, 0.4f).SetDelay(0.8f);
    }

    public int GetScore() => Score;

    public void ResetGame()
    {
        // A count still running would write the old game's total over the "0".
        StopAllCoroutines();
        if (txtScore != null)
        {
            Tween.Kill(txtScore.transform);
            txtScore.transform.localScale = Vector3.One;
            txtScore.text = "0";
        }
        if (txtBestScore != null) txtBestScore.text = "0";
        Score = 0;
    }

    private void OnGameStarted(GameMode gameMode)
    {
        var ui = context.game;
        blockScore = ui.blockScore;
        singleLineBreakScore = ui.singleLineBreakScore;
        multiLineScoreMultiplier = ui.multiLineScoreMultiplier;
        // A resumed game's model starts with its saved score.
        if (ui.progressData != null && model == null) Score += ui.progressData.score;
        ShowScore(Score);
        // Read once: the label keeps the best of earlier games even when this one passes it.
        _bestAtStart = context.scores.GetBestScore(ui.currentGameMode);
        if (txtBestScore != null) txtBestScore.text = FormatScore(_bestAtStart);
    }

    private void ShowScore(int value)
    {
        if (txtScore != null) txtScore.text = FormatScore(value);
    }

    private IEnumerator ScoreCountRoutine(int last, int current)
    {
        var step = (current - last) / CountSteps;
        if (txtScore != null)
        {
            var t = txtScore.transform;
            Tween.Kill(t);
            Tween.Scale(t, 1.2f, 0.2f);
            Tween.Scale(t, 1f, 0.2f).SetDelay(0.2f);
        }
        for (var i = 0; i < CountSteps - 1; i++)
        {
            last += step;
            ShowScore(last);
            AudioHooks.PlayScoreChord(ScoreChordVolume);
            yield return scoreIterationWait;
        }
        ShowScore(current);
    }
}

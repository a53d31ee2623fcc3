using System.Collections;
using System.Globalization;
using Tessel.Ads;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The game-over screen: reason, score, best and total, the gem reward, replay and home.</summary>
public sealed class GameOver : Behaviour
{
    /// <summary>The run's context, set by the builder: the game, the screen stack, the ads and the input it acts on.</summary>
    public GameScreenContext context = null!;
    /// <summary>The run's wallet, set by the builder: the game over's reward is paid into it.</summary>
    public GemWallet? wallet;
    public Text? txtGameOveTitle;
    public Text? txtScore;
    public Text? txtBestScore;
    public Text? txtTotalScore;
    public GameObject? rewardPanel;
    public Text? txtReward;
    public GameObject? gemImage;
    public GameObject? rewardAnimation;
    public GameObject? highScoreParticle;
    public int rewardAmount;
    public int totalLinesCompleted;
    public int gameOverId;


    protected override void OnEnable()
    {
        context.screens.EnableCurrencyBalanceButton();
        StartCoroutine(CheckForReviewAfterReward());
    }

    // The prompt comes once the score and the reward have been seen, over this screen, never over
    // the next game; a player who leaves sooner is simply not asked this time. A new best's
    // celebration is seen whole first: the prompt would cover its ribbon.
    private IEnumerator CheckForReviewAfterReward()
    {
        yield return new WaitForSeconds(ReviewDelay);
        while (EngineRuntime.Current.gameTime < _celebrationEndsAt) yield return null;
        CheckForReview();
    }

    public const float ReviewDelay = 2.5f;
    /// <summary>The new best's ribbon and confetti come this long after the screen opens...</summary>
    public const float NewBestDelay = 1f;
    /// <summary>...and last this long.</summary>
    public const float NewBestCelebrationSeconds = 2.6f;
    private double _celebrationEndsAt;

    public void CheckForReview()
    {
        if (gameOverId > 0) context.screens.CheckForReviewAppPopupOnGameOver(gameOverId);
    }

    // The reward of the game over on show, until it has been paid.
    private int _rewardDue;

    protected override void OnDisable()
    {
        // What the screen shows goes with it; the reward, stored with the game over, is announced now if its moment has not come yet.
        CancelInvoke(nameof(highScoreConfetti));
        if (IsInvoking(nameof(ShowRewardAnimation)))
        {
            CancelInvoke(nameof(ShowRewardAnimation));
            AnnounceReward();
        }
        highScoreParticle?.SetActive(false);
        rewardAnimation?.SetActive(false);
        CancelInvoke(nameof(TryShowingInterstitial));
        if (context.screens.IsLive()) context.screens.DisableCurrencyBalanceButton();
    }

    public void SetGameData(GameOverReason reason, int score, int _totalLinesCompleted, GameMode gameMode)
    {
        // A reward of an earlier game over still to show is announced before this one's is set.
        if (IsInvoking(nameof(ShowRewardAnimation))) { CancelInvoke(nameof(ShowRewardAnimation)); AnnounceReward(); }
        CancelInvoke(nameof(highScoreConfetti));
        if (txtGameOveTitle != null && Enum.IsDefined(reason)) txtGameOveTitle.SetTextWithTag(InGameMessage.ReasonTag(reason));
        totalLinesCompleted = _totalLinesCompleted;
        if (txtScore != null) txtScore.text = score.ToString("N0", CultureInfo.CurrentCulture);

        var profile = context.scores;
        var best = profile.GetBestScore(gameMode);
        if (score > best)
        {
            best = score;
            profile.SetBestScore(score, gameMode);
            Invoke(nameof(highScoreConfetti), NewBestDelay, highScoreConfetti);
            _celebrationEndsAt = EngineRuntime.Current.gameTime + NewBestDelay + NewBestCelebrationSeconds;
        }
        // Totals saturate instead of wrapping to negative after a very long career.
        var total = Saturating.Add(profile.GetTotalScore(gameMode), score);
        profile.SetTotalScore(total, gameMode);

        var blast = gameMode == GameMode.Mode_12X12;
        var board = LeaderboardManager.getInstance();
        board.Authenticate(LeaderboarMode.UPLOAD_SCORE, blast ? LeaderboardType.BLAST_SCORE : LeaderboardType.CLASS_SCORE, score);
        board.Authenticate(LeaderboarMode.UPLOAD_SCORE, blast ? LeaderboardType.BLAST_TOTAL : LeaderboardType.CLASS_TOTAL, total);

        if (txtBestScore != null) txtBestScore.text = best.ToString("N0", CultureInfo.CurrentCulture);
        if (txtTotalScore != null) txtTotalScore.text = total.ToString("N0", CultureInfo.CurrentCulture);
        ProgressGameReward();
        gameOverId = Saturating.Add(Math.Max(0, PlayerPrefs.GetInt("gameOverId")), 1);
        PlayerPrefs.SetInt("gameOverId", gameOverId);
        Invoke(nameof(TryShowingInterstitial), 0.5f, TryShowingInterstitial);
    }

    public void ProgressGameReward()
    {
        _rewardDue = 0;
        var ui = context.game;
        if (!ui.rewardOnGameOver)
        {
            rewardPanel?.SetActive(false);
            return;
        }
        if (rewardPanel != null && !rewardPanel.activeSelf)
        {
            rewardPanel.SetActive(true);
            gemImage?.SetActive(true);
        }
        rewardAmount = ui.giveFixedReward ? ui.fixedRewardAmount : (int)(ui.rewardPerLine * totalLinesCompleted);
        if (txtReward != null) txtReward.text = rewardAmount.ToString(CultureInfo.InvariantCulture);
        if (rewardAmount < 1) return;
        // Stored now, in the commit of the game over itself (record deleted, id, best and totals):
        // the flight a second later, and an ad card that may cover it, only show gems already kept.
        GemWallet.Required(wallet, nameof(GameOver)).Credit(rewardAmount, GemReason.GameOverReward, showNow: false);
        _rewardDue = rewardAmount;
        Invoke(nameof(ShowRewardAnimation), 1f, ShowRewardAnimation);
    }

    public void ShowRewardAnimation()
    {
        if (!AnnounceReward()) return;
        rewardAnimation?.SetActive(true);
    }

    /// <summary>The balance labels count to the game over's gems, once.</summary>
    private bool AnnounceReward()
    {
        if (_rewardDue < 1) return false;
        GemWallet.Required(wallet, nameof(GameOver)).ShowHeld();
        _rewardDue = 0;
        return true;
    }

    public void highScoreConfetti() => highScoreParticle?.SetActive(true);

    public void TryShowingInterstitial()
    {
        if (!isActiveAndEnabled) return;
        var ads = context.ads;
        if (!ads.adSettings.showInterstitialOnGameOver) return;
        ads.IsInterstitialCache();
        if (ads.IsInterstitialAvailable()) ads.ShowInterstitial(null);
    }


    public void OnReplayButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        // Leaving before the offer came: the next game must not start under an interstitial.
        CancelInvoke(nameof(TryShowingInterstitial));
        context.screens.StartCoroutine(RestartGame());
    }

    public void OnHomeButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        CancelInvoke(nameof(TryShowingInterstitial));
        context.screens.OpenHomeScreenFromGameOver();
    }
    public void OnContinueButtonPressed() { if (UIFeedbackHooks.AcceptPress()) context.input.DisableTouchForDelay(1f); }

    public IEnumerator RestartGame()
    {
        var ui = context.game;
        ui.ResetGame();
        yield return new WaitForSeconds(0.1f);
        ui.StartGamePlay(ui.currentGameMode);
        context.screens.Close(gameObject);
    }
}

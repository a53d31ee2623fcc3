using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Daily;

/// <summary>One day tile: its day, its gems, and a check and border once the day is reached.</summary>
public sealed class DailyRewardPanel : Behaviour
{
    public GameContext context = null!;
    /// <summary>The run's wallet and gem flights, set by the builder.</summary>
    public GemWallet? wallet;
    public GemFlight? gemFlight;
    public int rewardAmount;
    public Text? txtDay;
    public Text? txtReward;
    public Image? imgCheckmark;
    public Image? imgCollectedBorder;
    public RectTransform? GemsRewardPlacement;

    public const string CheckmarkColorTag = "DCCheckmark";
    public const string CollectBorderColorTag = "DCCollectBorder";
    public int day { get; private set; }

    public void SetReward(int day, int currentRewardDay, int reward)
    {
        this.day = day;
        rewardAmount = reward;
        CancelInvoke(nameof(AnimateAndProcessRewards));
        txtDay?.SetFormattedTag("txtDay_FR", day);
        if (txtReward != null) txtReward.text = reward.ToString(CultureInfo.InvariantCulture);
        var group = GetComponent<CanvasGroup>();
        var reached = day <= currentRewardDay;
        imgCheckmark?.gameObject.SetActive(reached);
        imgCollectedBorder?.gameObject.SetActive(reached);
        if (reached)
        {
            if (imgCheckmark != null) imgCheckmark.color = ThemeSprites.GetColor(CheckmarkColorTag);
            if (imgCollectedBorder != null) imgCollectedBorder.color = ThemeSprites.GetColor(CollectBorderColorTag);
        }
        if (group != null) group.alpha = day < currentRewardDay ? 0.8f : 1f;
        transform.localScale = Vector3.One;
        // A delayed call, not a routine: the reward is paid even if the screen is closed within the second.
        if (day == currentRewardDay) Invoke(nameof(AnimateAndProcessRewards), 1f, AnimateAndProcessRewards);
    }

    /// <summary>Pays today's reward: gems fly from the tile, the balance grows and the day is recorded in the same call.</summary>
    public void AnimateAndProcessRewards()
    {
        var manager = context.dailyRewards;
        // Only an offer pays; a screen opened again the same day shows the streak without paying twice.
        if (!manager.isDailyRewardAvailable) return;
        if (GemsRewardPlacement != null) gemFlight?.ToBalance(GemsRewardPlacement.position, 0);
        GemWallet.Required(wallet, nameof(DailyRewardPanel)).Credit(rewardAmount, GemReason.DailyReward);
        manager.SaveCollectRewardInfo();
        EngineLog.Info("daily reward collected: day " + manager.currentRewardDay + ", " + rewardAmount + " gems");
        Tween.Kill(transform);
        Tween.Scale(transform, 1.08f, 0.12f).SetEase(Ease.OutQuad).OnComplete(() => Tween.Scale(transform, 1f, 0.18f).SetEase(Ease.OutQuad));
    }
}

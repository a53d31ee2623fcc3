using System.Globalization;
using System.Numerics;
using Tessel.Ads;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>The one rescue offer of a lost game: pay gems or watch a rewarded video, or decline.</summary>
public sealed class RescueGame : Behaviour
{
    /// <summary>The run's context, set by the builder: the game, the screen stack, the ads and the input it acts on.</summary>
    public GameScreenContext context = null!;
    /// <summary>The run's wallet and gem flights, and the shop whose closing it hears, set by the builder.</summary>
    public GemWallet? wallet;
    public GemFlight? gemFlight;
    public IShop? shop;
    private GemWallet Wallet => GemWallet.Required(wallet, nameof(RescueGame));
    public Text? txtTitle;
    /// <summary>The line under the title: what the rescue will do for this reason.</summary>
    public Text? txtContent;
    public RectTransform? gemsIcon;
    public Text? txtRescueGemAmount;
    public Button? BtnRescueWithAds;
    public bool attemptedRescueWithGems;
    public string rescueVideoTag = "RescueGame";
    public bool isRescueDone;

    public const string ScreenName = "RescueGame";

    /// <summary>The gem price of a rescue (the tools cost the same).</summary>
    public int rescueGameGemsAmount => context.rescueGameGemsAmount;

    protected override void Awake()
    {
        if (txtRescueGemAmount != null) txtRescueGemAmount.text = rescueGameGemsAmount.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        context.game.PauseGame();
        context.ads.OnRewardedLoadedEvent += OnRewardedLoaded;
        if (shop != null) shop.OnShopClosedEvent += OnShopClosed;
        context.screens.EnableCurrencyBalanceButton();
        updateRewardButton();
    }

    protected override void OnDisable()
    {
        if (context.ads.IsLive()) context.ads.OnRewardedLoadedEvent -= OnRewardedLoaded;
        if (shop != null) shop.OnShopClosedEvent -= OnShopClosed;
        // A paid rescue is the game's already and shows on the board whether or not its offer is still up.
        CancelInvoke(nameof(ResumeGameWithRescue));
        attemptedRescueWithGems = false;
        if (context.screens.IsLive()) context.screens.DisableCurrencyBalanceButton();
        if (isRescueDone && context.game.IsLive()) context.game.ResumeGame();
        isRescueDone = false;
    }

    public void SetRescueReason(GameOverReason reason)
    {
        if (txtTitle != null) txtTitle.SetTextWithTag(InGameMessage.ReasonTag(reason));
        if (txtContent == null) return;
        var tag = ContentTag(reason);
        // The label follows language changes with the tag of this reason.
        var localized = txtContent.gameObject.GetComponent<LocalizedText>();
        if (localized != null) localized.txtTag = tag;
        txtContent.SetTextWithTag(tag);
    }

    /// <summary>What the rescue does for each reason: more time, the bombs about to go off defused, or room made.</summary>
    public static string ContentTag(GameOverReason reason) => reason switch
    {
        GameOverReason.TIME_OVER => "txtRescueContent_timeover",
        GameOverReason.BOMB_BLAST => "txtRescueContent_bombexplode",
        _ => "txtRescueContent",
    };

    public void updateRewardButton()
    {
        if (BtnRescueWithAds == null) return;
        Widgets.SetAvailable(BtnRescueWithAds, context.ads.IsRewardedAvailable());
    }

    public void OnRewardedLoaded() => updateRewardButton();


    public void OnContinueWithWatchVideoButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        ShowRewardedToRescue();
    }

    public void ShowRewardedToRescue()
    {
        var ads = context.ads;
        if (!ads.IsRewardedAvailable()) return;
        var tag = rescueVideoTag;
        ads.ShowRewarded(tag, result => { if (result == RewardedResult.Rewarded) OnRewardedAdRewarded(tag); });
    }

    public void OnRewardedAdRewarded(string watchVidoTag)
    {
        if (watchVidoTag != rescueVideoTag || !isActiveAndEnabled || !OnOffer()) return;
        isRescueDone = true;
        context.game.OnRescueSuccessful();
        Close();
    }

    public void OnContinueWithGemsButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        if (!OnOffer()) return;
        if (Wallet.TryDebit(rescueGameGemsAmount, GemReason.Rescue)) PaidWithGems();
        else
        {
            attemptedRescueWithGems = true;
            context.screens.Open(context.screens.shopScreen);
        }
    }

    // Back from the shop with more gems than it opened with: the player went there to pay for this rescue.
    private void OnShopClosed(bool gemsGained)
    {
        if (gemsGained && isActiveAndEnabled) ReattemptRescueWithGems();
    }

    /// <summary>A gem payment that failed for lack of gems, tried again when the shop closes with new gems.</summary>
    public void ReattemptRescueWithGems()
    {
        if (attemptedRescueWithGems && OnOffer() && Wallet.TryDebit(rescueGameGemsAmount, GemReason.Rescue)) PaidWithGems();
    }

    // Gems are taken only while the game still offers its rescue.
    private bool OnOffer() => context.game.session.phase == Rules.SessionPhase.RescueOffered;

    private void PaidWithGems()
    {
        attemptedRescueWithGems = false;
        // The rescue is the game's now, saved with the gems that paid for it; what follows only shows it.
        isRescueDone = true;
        context.game.GrantRescue(PaidLandingSeconds);
        if (gemsIcon != null) gemFlight?.FromBalance(gemsIcon.position, 0.1f);
        // Until the rescue has shown, neither a button nor the back key may act on the offer.
        context.input.DisableTouchForDelay(PaidLandingSeconds);
        Invoke(nameof(ResumeGameWithRescue), PaidLandingSeconds, ResumeGameWithRescue, replace: true);
    }

    /// <summary>How long the gems' flight plays before a paid rescue shows on the board.</summary>
    public const float PaidLandingSeconds = 1.5f;

    /// <summary>The paid rescue has shown: the offer closes. Called with no payment made, it grants the rescue at once.</summary>
    public void ResumeGameWithRescue()
    {
        if (!isRescueDone) context.game.OnRescueSuccessful();
        isRescueDone = true;
        context.input.DisableTouchForDelay(1f);
        Close();
    }

    public void OnCloseButtonPressed()
    {
        if (!context.input.canInput(0.25f)) return;
        isRescueDone = false;
        UIFeedbackHooks.ButtonPress();
        context.game.OnRescueCancelled();
        Close();
    }

    private void Close() => context.screens.Close(gameObject);
}

using System.Numerics;
using Tessel.Ads;
using Tessel.Engine;

namespace Tessel.UI.Shop;

/// <summary>
/// The shop: one offer, gems for watching a rewarded video. Nothing is sold for money, so the
/// remove-ads button and the gem packs stay hidden and the panel shrinks to the offer.
/// </summary>
public sealed class ShopScreen : Behaviour, IShop
{
    public GameContext context = null!;
    public RectTransform? mainContentRect;
    public GameObject? btnRemoveAds;
    public GameObject? coin1, coin2, coin3, coin4;
    public CanvasGroup? btnWatchVideo;
    public Text? txtWatchVideoReward;
    public Vector2 currentContentSize;
    /// <summary>Shown under the dimmed video button, so the player knows why it does nothing.</summary>
    public GameObject? noVideoHint;

    public const string ScreenName = "Shop";
    public const string FreeGemsTag = CurrencyManager.FreeGemsTag;

    /// <summary>Raised when the shop closes, with whether the balance grew while it was open.</summary>
    public event Action<bool>? OnShopClosedEvent;

    /// <summary>The run's wallet, set by the builder: the video's gems are paid into it.</summary>
    public GemWallet? wallet;
    /// <summary>Opened over the shop when the video has paid; set by the builder.</summary>
    public GameObject? purchaseSuccessScreen;
    private GemWallet Wallet => GemWallet.Required(wallet, nameof(ShopScreen));

    private Action? _refresh;
    private int _balanceAtOpen;

    protected override void Awake()
    {
        if (mainContentRect != null) currentContentSize = mainContentRect.sizeDelta;
    }

    protected override void OnEnable()
    {
        context.ui.EnableCurrencyBalanceButton();
        _refresh ??= UpdateShopScreen;
        context.ads.OnRewardedLoadedEvent += _refresh;
        context.ads.OnRewardedClosedEvent += _refresh;
        _balanceAtOpen = Wallet.Balance;
        UpdateShopScreen();
    }

    protected override void OnDisable()
    {
        if (_refresh != null && context.ads.IsLive())
        {
            var ads = context.ads;
            ads.OnRewardedLoadedEvent -= _refresh;
            ads.OnRewardedClosedEvent -= _refresh;
        }
        if (!context.ui.IsLive()) return;
        var ui = context.ui;
        ui.Invoke(nameof(UIController.DisableCurrencyBalanceButton), 0.1f, ui.DisableCurrencyBalanceButton);
        var gained = wallet != null && wallet.Balance > _balanceAtOpen;
        OnShopClosedEvent?.Invoke(gained);
    }

    public void UpdateShopScreen()
    {
        var amount = context.profile.GetAppSettings().watchVideoRewardAmount;
        txtWatchVideoReward?.SetFormattedTag("txtGems_FR", amount);
        var ready = context.ads.IsRewardedAvailable();
        if (btnWatchVideo != null)
        {
            var button = btnWatchVideo.GetComponent<Button>();
            if (button != null) Widgets.SetAvailable(button, ready);
            else
            {
                btnWatchVideo.alpha = ready ? 1f : 0.5f;
                btnWatchVideo.interactable = ready;
            }
        }
        noVideoHint?.SetActive(!ready);
        btnRemoveAds?.SetActive(false);
        coin1?.SetActive(false);
        coin2?.SetActive(false);
        coin3?.SetActive(false);
        coin4?.SetActive(false);
        if (mainContentRect != null)
        {
            var removeAdsHeight = btnRemoveAds != null ? btnRemoveAds.transform.sizeDelta.Y : 0f;
            mainContentRect.sizeDelta = new Vector2(currentContentSize.X, currentContentSize.Y - 5 * removeAdsHeight);
        }
    }

    public void OnGetFreeGemsButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        context.ads.ShowRewarded(FreeGemsTag, result =>
        {
            if (result == RewardedResult.Rewarded) CurrencyManager.PayFreeGems(Wallet, context.profile.GetAppSettings().watchVideoRewardAmount, purchaseSuccessScreen, context.ui);
        });
    }

    /// <summary>Nothing is sold: the press only answers.</summary>
    public void OnPurhcaseButtonClicked() => UIFeedbackHooks.ButtonPress();

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIExtentions.Deactivate(gameObject, context.ui);
    }

    public void OnRewardedLoaded() => UpdateShopScreen();
    public void OnRewardedClosed() => UpdateShopScreen();
}

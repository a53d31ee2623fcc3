using System.Globalization;
using Tessel.Ads;
using Tessel.Engine;

namespace Tessel.Session.Tools;

/// <summary>
/// The tool dialog: buys one use of the rotate or change-shape tool with gems (the rescue price) or a
/// rewarded video. Too few gems opens the shop; coming back from it with enough gems completes the purchase.
/// </summary>
public sealed class ToolUseQueryScript : Behaviour
{
    /// <summary>The run's context, set by the builder: the game, the screen stack, the ads and the input it acts on.</summary>
    public GameScreenContext context = null!;
    /// <summary>The run's wallet and gem flights, and the shop whose closing it hears, set by the builder.</summary>
    public GemWallet? wallet;
    public GemFlight? gemFlight;
    public IShop? shop;
    private GemWallet Wallet => GemWallet.Required(wallet, nameof(ToolUseQueryScript));
    public Text? txtTitle;
    public Text? txtContent;
    public RectTransform? gemsIcon;
    public Text? txtRescueGemAmount;
    public Button? BtnRescueWithAds;
    public const string ROTATE_SHAPE = "rotateShape";
    public const string CHANGE_SHAPE = "changeShape";
    public bool attemptedUseToolWithGems;
    public string toolVideoTag = "";
    /// <summary>The picture of the tool on offer.</summary>
    public Image? imgToolArt, imgToolIcon;
    /// <summary>The face colour and icon each tool is shown with, as its button draws them; set by the builder.</summary>
    public (Color face, Sprite? icon) rotateArt, changeArt;

    public const string ScreenName = "ToolUseQuery";
    public const float ApplyDelay = 1.5f;

    private Action? _onLoaded;
    private Action<bool>? _onShopClosed;
    private Action<LocalizedLanguage>? _onLanguage;

    /// <summary>The gem price of one use: the rescue's.</summary>
    public int Price => context.rescueGameGemsAmount;

    protected override void Awake()
    {
        if (txtRescueGemAmount != null) txtRescueGemAmount.text = Price.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        context.game.PauseGame();
        // Opened without a reason (a support check of the layout): it offers the rotate tool.
        if (toolVideoTag.Length == 0) SetToolReason(ToolReason.ROTATE_SHAPE);
        context.ads.OnRewardedLoadedEvent += _onLoaded ??= OnRewardedLoaded;
        if (shop != null) shop.OnShopClosedEvent += _onShopClosed ??= OnShopClosed;
        // The title and the uses left re-text on a language switch.
        LocalizationManager.OnLanguageChangedEvent += _onLanguage ??= _ => SetToolReason(toolVideoTag == CHANGE_SHAPE ? ToolReason.CHANGE_SHAPE : ToolReason.ROTATE_SHAPE);
        context.screens.EnableCurrencyBalanceButton();
        updateRewardButton();
    }

    protected override void OnDisable()
    {
        if (context.ads.IsLive()) context.ads.OnRewardedLoadedEvent -= _onLoaded;
        if (shop != null) shop.OnShopClosedEvent -= _onShopClosed;
        LocalizationManager.OnLanguageChangedEvent -= _onLanguage;
        // Gems already taken have their tool already: it was decided and saved with the payment.
        attemptedUseToolWithGems = false;
        if (context.screens.IsLive()) context.screens.DisableCurrencyBalanceButton();
        if (context.game.IsLive()) context.game.ResumeGame();
    }

    public void SetToolReason(ToolReason reason)
    {
        var ui = context.game;
        switch (reason)
        {
            case ToolReason.ROTATE_SHAPE:
                txtTitle?.SetTextWithTag(ROTATE_SHAPE);
                txtContent?.SetFormattedTextWithTag("rotateShapeContent", ui.rotaionShapeRemainTime);
                toolVideoTag = ROTATE_SHAPE;
                ShowArt(rotateArt);
                break;
            case ToolReason.CHANGE_SHAPE:
                txtTitle?.SetTextWithTag(CHANGE_SHAPE);
                txtContent?.SetFormattedTextWithTag("changeShapeContent", ui.chageShapeRemainTime);
                toolVideoTag = CHANGE_SHAPE;
                ShowArt(changeArt);
                break;
        }
    }

    private void ShowArt((Color face, Sprite? icon) art)
    {
        var (face, icon) = art;
        if (imgToolArt != null) imgToolArt.color = face;
        if (imgToolIcon != null) imgToolIcon.sprite = icon;
    }

    public void updateRewardButton()
    {
        if (BtnRescueWithAds == null) return;
        Widgets.SetAvailable(BtnRescueWithAds, context.ads.IsRewardedAvailable());
    }

    public void OnRewardedLoaded() => updateRewardButton();

    public void OnContinueWithWatchVideoButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        ShowRewardedToUseTool();
    }

    public void ShowRewardedToUseTool()
    {
        var ads = context.ads;
        if (!ads.IsRewardedAvailable()) return;
        var tag = toolVideoTag;
        ads.ShowRewarded(tag, result => { if (result == RewardedResult.Rewarded) OnRewardedAdRewarded(tag); });
    }

    /// <summary>Only the video of this dialog's tool pays; another tag (the rescue's, the other tool's) changes nothing.</summary>
    public void OnRewardedAdRewarded(string watchVidoTag)
    {
        if (watchVidoTag != toolVideoTag || !isActiveAndEnabled) return;
        ApplyTool(0);
        Close();
    }

    public void OnContinueWithGemsButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        // A game that ended while the dialog was open takes no tool, and no gems for one.
        if (!CanApply()) { Close(); return; }
        if (Wallet.TryDebit(Price, PaidFor)) PaidWithGems();
        else
        {
            attemptedUseToolWithGems = true;
            context.screens.Open(context.screens.shopScreen);
        }
    }

    /// <summary>After the shop: a gem payment that failed for lack of gems is tried again.</summary>
    public void ReattemptRescueWithGems()
    {
        if (attemptedUseToolWithGems && CanApply() && Wallet.TryDebit(Price, PaidFor)) PaidWithGems();
    }

    // Run when the shop closes with more gems than it opened with: the player went there to pay.
    private void OnShopClosed(bool gemsGained)
    {
        if (gemsGained && isActiveAndEnabled) ReattemptRescueWithGems();
    }

    private bool CanApply()
    {
        var tool = ToolOnOffer;
        return tool != null && context.game.CanApplyTool(tool.Value);
    }

    private GemReason PaidFor => ToolOnOffer == ToolReason.ROTATE_SHAPE ? GemReason.RotateTool : GemReason.ChangeTool;

    private ToolReason? ToolOnOffer => toolVideoTag switch
    {
        ROTATE_SHAPE => ToolReason.ROTATE_SHAPE,
        CHANGE_SHAPE => ToolReason.CHANGE_SHAPE,
        _ => null,
    };

    private void PaidWithGems()
    {
        attemptedUseToolWithGems = false;
        // The tool is the game's now, saved with the gems; the delay only lets the gems' flight play.
        ApplyTool(ApplyDelay);
        if (gemsIcon != null) gemFlight?.FromBalance(gemsIcon.position, 0.1f);
        // Paid: until the tool has shown no press may act on the dialog.
        context.input.DisableTouchForDelay(ApplyDelay);
        Invoke(nameof(UseToolWithGems), ApplyDelay, UseToolWithGems, replace: true);
    }

    /// <summary>The paid tool has shown: the dialog closes.</summary>
    public void UseToolWithGems()
    {
        context.input.DisableTouchForDelay(1f);
        Close();
    }

    // False when the game refused the tool (it is no longer being played, or no use is left).
    private bool ApplyTool(float showAfter)
    {
        var ui = context.game;
        return ToolOnOffer switch
        {
            ToolReason.ROTATE_SHAPE => ui.GrantRotation(showAfter),
            ToolReason.CHANGE_SHAPE => ui.GrantChangeShapes(showAfter),
            _ => false,
        };
    }

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        Close();
    }

    private void Close() => context.screens.Close(gameObject);
}

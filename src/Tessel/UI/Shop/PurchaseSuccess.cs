/*
 * Shows the reward amount from the app settings each time the popup is enabled, and keeps the
 * balance button on while it is open. It pays nothing itself; both buttons close it the same way.
 */
using Tessel.Engine;

namespace Tessel.UI.Shop;

/// <summary>Says the free gems arrived; the gems fly from its middle to the balance.</summary>
public sealed class PurchaseSuccess : Behaviour
{
    public GameContext context = null!;
    public RectTransform? rewardAnimPosition;
    public Text? txtRewardAmount;

    public const string ScreenName = "PurchaseSuccessScreen";

    protected override void OnEnable()
    {
        context.ui.EnableCurrencyBalanceButton();
        var amount = context.profile.GetAppSettings().watchVideoRewardAmount;
        if (txtRewardAmount != null) txtRewardAmount.text = "+" + amount.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }

    protected override void OnDisable()
    {
        // The UI may already be gone at teardown, leaving nothing to schedule the call on.
        if (!context.ui.IsLive()) return;
        var ui = context.ui;
        ui.Invoke(nameof(UIController.DisableCurrencyBalanceButton), 0.1f, ui.DisableCurrencyBalanceButton);
    }

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIExtentions.Deactivate(gameObject, context.ui);
    }

    public void OnOkButtonPressed() => OnCloseButtonPressed();
}

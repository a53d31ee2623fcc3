using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>Opens the shop screen on the stack.</summary>
public sealed class ShopButton : NavigationButton
{
    protected override GameObject? Target => context.ui.shopScreen;
    protected override void OnClicked() => OnShopButtonClicked();
    public void OnShopButtonClicked() => OpenTarget();
}

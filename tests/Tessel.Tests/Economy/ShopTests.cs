/*
 * Tests the shop as a player meets it: opened from the home screen's option panel, with the
 * free-gems video as its one offer. OpenShop does the opening, and the tests then change the state
 * of the fake ads or the balance and look at the button, the popup on top and the close event. The
 * balance starts at the default 240, and a watched video adds 35.
 */
using Tessel.Engine;

namespace Tessel.Tests.Economy;

public sealed class ShopTests
{
    private static GameObject OpenShop(EconomyApp e)
    {
        e.Step(0.2); // the language loads a tenth of a second after start
        e.app.TapAndSettle(e.app.optionPanel.shopButton!);
        var shop = e.ui.shopScreen!;
        Assert.True(shop.activeSelf);
        return shop;
    }

    [Fact]
    public void Without_a_ready_video_the_free_gems_button_is_dimmed_and_inert_and_nothing_is_for_sale()
    {
        using var e = EconomyApp.Open();
        var shop = OpenShop(e);
        var s = shop.GetComponent<ShopScreen>()!;
        Assert.Equal("Shop", e.ui.Peek());
        Assert.Equal("35 free gems", s.txtWatchVideoReward!.text);
        Assert.Equal(0.5f, s.btnWatchVideo!.alpha);
        Assert.False(s.btnWatchVideo.interactable);
        Assert.True(s.noVideoHint!.activeSelf);
        Assert.False(s.btnRemoveAds!.activeSelf);
        foreach (var coin in new[] { s.coin1, s.coin2, s.coin3, s.coin4 }) Assert.False(coin!.activeSelf);
        // Five rows are hidden, the remove-ads row and four coin packs, and the panel gives up one
        // RemoveAdsSize.Y of height for each; its width stays.
        Assert.Equal(ShopScene.ShopPanelSize.Y - 5 * ShopScene.RemoveAdsSize.Y, s.mainContentRect!.sizeDelta.Y);
        Assert.Equal(ShopScene.ShopPanelSize.X, s.mainContentRect.sizeDelta.X);

        var presses = e.app.presses;
        e.TapAndSettle(shop, "Panel/BtnWatchVideo");
        Assert.Empty(e.ads.shown);
        // The press count shows that the dimmed button did not react at all, beyond merely showing
        // no video.
        Assert.Equal(presses, e.app.presses);
    }

    [Fact]
    public void A_video_that_becomes_ready_lights_the_button_and_watching_it_pays_the_free_gems()
    {
        using var e = EconomyApp.Open();
        var shop = OpenShop(e);
        var s = shop.GetComponent<ShopScreen>()!;
        e.ads.rewardedReady = true;
        // Setting the flag does not reach the open screen; this notification makes it refresh its
        // button without being reopened.
        Tessel.Ads.AdManager.Instance.OnRewardedLoaded();
        Assert.Equal(1f, s.btnWatchVideo!.alpha);
        Assert.True(s.btnWatchVideo.interactable);
        Assert.False(s.noVideoHint!.activeSelf);

        e.TapAndSettle(shop, "Panel/BtnWatchVideo");
        Assert.Equal(new[] { "FreeGems" }, e.ads.shown);
        FakeAds.Reward();
        Assert.Equal(275, e.gems.GetCurrentGemsBalance());
        Assert.Equal("PurchaseSuccessScreen", e.ui.Peek());

        // The back key closes the success screen, then the shop.
        e.Step(1.1);
        // Pressed after the 1.1 s step because the success screen holds input for a second.
        e.host.PressKey(KeyCode.Escape);
        e.Step(0.5);
        Assert.Equal("Shop", e.ui.Peek());
        e.host.PressKey(KeyCode.Escape);
        e.Step(0.5);
        Assert.False(shop.activeSelf);
        Assert.Equal("HomeScreen", e.ui.Peek());
    }

    [Fact]
    public void Closing_the_shop_says_whether_gems_were_gained_while_it_was_open()
    {
        using var e = EconomyApp.Open();
        var closes = new List<bool>();
        // Subscribed before the first opening so that both closes are recorded.
        e.ui.shopScreen!.GetComponent<ShopScreen>()!.OnShopClosedEvent += closes.Add;
        var shop = OpenShop(e);
        e.TapAndSettle(shop, "Panel/CloseButton");
        Assert.False(shop.activeSelf);
        OpenShop(e);
        // The gems are added directly, without a purchase or video: the event reports a higher
        // balance, whatever raised it. The first visit gained nothing and reports false, so the
        // two visits are judged separately.
        e.gems.AddGems(35);
        e.TapAndSettle(shop, "Panel/CloseButton");
        Assert.Equal(new[] { false, true }, closes);
    }
}

/*
 * Builds two popups, the shop with its free-gems offer and the message shown after a purchase.
 * Both methods follow one pattern: create the popup, add its component, then build the controls,
 * whose handlers are that component's methods, and store the parts it needs in its fields. Texts
 * that depend on an amount are left for the components to fill. The product buttons are also built
 * and wired, but start inactive.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the shop and the purchase-success popups.</summary>
public static class ShopScene
{
    /// <summary>The panel before the hidden rows are taken away: five remove-ads heights more than it shows.</summary>
    public static readonly Vector2 ShopPanelSize = new(880, 1560);
    /// <summary>
    /// Also the size of the coin buttons, and tied to the panel height: 1560 less five times 140 is
    /// 860, or 430 either side of the centre. The visible content, from the close button's top at
    /// 400 to the hint's bottom at -408, fits inside that. Change one and the other has to be
    /// worked out again.
    /// </summary>
    public static readonly Vector2 RemoveAdsSize = new(640, 140);
    private static readonly Color VideoColor = Color.Hex("#4C7DF0");
    private static readonly Color OkColor = Color.Hex("#3FB8A0");

    public static GameObject BuildShop(RectTransform canvasRoot, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup(ShopScreen.ScreenName, canvasRoot, ShopPanelSize);
        var shop = screen.AddComponent<ShopScreen>(s => s.context = context);
        shop.mainContentRect = panel;

        Localized.Label("Title", panel, new Vector2(0, 340), new Vector2(640, 100), "txtShop", 72, Palette.TextPrimary).bold = true;
        Widgets.RoundButton("CloseButton", panel, new Vector2(360, 350), 100, SettingsIcons.Close).onClick.AddListener(shop.OnCloseButtonPressed);

        // The children below are placed from the card's centre, not the panel's. The card spans
        // -210 to 210 in its own units, so the hint at -130 still lies inside it.
        var card = Widgets.Panel9("FreeGemsCard", panel, new Vector2(0, 40), new Vector2(760, 420), Palette.TileA).transform;
        var glow = UiBuilder.Node("Glow", card, new Vector2(0, 95), new Vector2(380, 260));
        UiBuilder.AddImage(glow, Widgets.Glow, Color.Hex("#7FE3FF").WithAlpha(0.55f));
        Icons.Gem("GemLeft", card, new Vector2(-95, 80), 110);
        Icons.Gem("GemRight", card, new Vector2(95, 80), 110);
        // Created after the side gems so that it is drawn over them: it spans -80 to 80, while the
        // left gem reaches in to -40 and the right one to 40.
        Icons.Gem("GemMiddle", card, new Vector2(0, 110), 160);
        // Only the text key is given here; the component holds the label so that it can put in the
        // number of gems.
        var reward = Localized.FormattedLabel("TxtWatchVideoReward", card, new Vector2(0, -45), new Vector2(720, 80), "txtGems_FR", 56, Palette.TextPrimary);
        reward.bold = true;
        shop.txtWatchVideoReward = reward;
        Localized.Label("Hint", card, new Vector2(0, -130), new Vector2(720, 60), "txtFreeGemsHint", 36, Palette.TextSecondary);

        var video = Widgets.PillButton("BtnWatchVideo", panel, new Vector2(0, -270), new Vector2(620, 150), "", VideoColor, shop.OnGetFreeGemsButtonPressed, 52);
        video.Localize("txtWatchVideo");
        // The shop holds the CanvasGroup instead of the button, so one object controls the fading
        // and input of the pill and its children.
        shop.btnWatchVideo = video.gameObject.AddComponent<CanvasGroup>();
        // Sits just under the video button, whose bottom edge is at -345 while the hint starts at
        // -352. It is left active here, so showing or hiding it is up to the component.
        var hint = Localized.Label("NoVideoHint", panel, new Vector2(0, -380), new Vector2(760, 56), "txtNoVideo", 32, Palette.TextDim);
        shop.noVideoHint = hint.gameObject;

        // Products of a money shop: kept in the scene, never shown.
        shop.btnRemoveAds = Widgets.PillButton("BtnRemoveAds", panel, new Vector2(0, -520), RemoveAdsSize, "", Palette.Panel, shop.OnPurhcaseButtonClicked, 46).Localize("txtRemoveAds").gameObject;
        shop.coin1 = Coin("Coin1", panel, 0, shop);
        shop.coin2 = Coin("Coin2", panel, 1, shop);
        shop.coin3 = Coin("Coin3", panel, 2, shop);
        shop.coin4 = Coin("Coin4", panel, 3, shop);
        // Only this button is switched off here, because Coin deactivates its own.
        shop.btnRemoveAds.SetActive(false);

        return screen;
    }

    /// <summary>
    /// The index sets nothing but the position, 150 units a row: 0 gives -600 and 2 gives -900.
    /// With a height of 140, that leaves 10 units between rows. All coins share one click handler.
    /// </summary>
    private static GameObject Coin(string name, RectTransform panel, int index, ShopScreen shop)
    {
        var go = Widgets.PillButton(name, panel, new Vector2(0, -600 - index * 150), RemoveAdsSize, "", Palette.Panel, shop.OnPurhcaseButtonClicked, 46).gameObject;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Expects the reward amount to be filled in by the component, since the label is created
    /// empty.
    /// </summary>
    public static GameObject BuildPurchaseSuccess(RectTransform canvasRoot, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup(PurchaseSuccess.ScreenName, canvasRoot, new Vector2(820, 900));
        var success = screen.AddComponent<PurchaseSuccess>(s => s.context = context);
        Localized.Label("Title", panel, new Vector2(0, 330), new Vector2(660, 100), "txtPurchaseSuccess", 68, Palette.TextPrimary).bold = true;
        Widgets.RoundButton("CloseButton", panel, new Vector2(330, 370), 100, SettingsIcons.Close).onClick.AddListener(success.OnCloseButtonPressed);

        // Glow and gem share the centre, so the glow has to be created first to lie behind the
        // gem.
        var glow = UiBuilder.Node("Glow", panel, Vector2.Zero, new Vector2(420, 420));
        UiBuilder.AddImage(glow, Widgets.Glow, Color.Hex("#7FE3FF").WithAlpha(0.6f));
        Icons.Gem("Gem", panel, Vector2.Zero, 190);
        var amount = UiBuilder.Label("TxtRewardAmount", panel, new Vector2(0, -170), new Vector2(600, 110), "", 86, Palette.Accent);
        amount.bold = true;
        success.txtRewardAmount = amount;

        // The gems start from the middle of the screen (the panel sits at the world origin).
        var from = UiBuilder.Node("RewardAnimPosition", panel, Vector2.Zero, new Vector2(10, 10));
        // The node has no image and only marks a point. The placer sits on the same object whose
        // transform the component receives, so both refer to one position.
        from.AddComponent<GemsRewardAnimationPlacer>(g => g.context = context);
        success.rewardAnimPosition = from.transform;

        // Confirming and closing call different handlers, so a change to one does not reach the
        // other.
        Widgets.PillButton("BtnOk", panel, new Vector2(0, -330), new Vector2(500, 140), "", OkColor, success.OnOkButtonPressed, 54).Localize("txtOk");
        return screen;
    }
}

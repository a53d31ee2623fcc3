using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>
/// The run's one wallet and the layer the gems fly on, handed to everything that pays, is paid or
/// shows the balance, so none of them looks the balance up.
/// </summary>
public static class GemsScene
{
    public static GemWallet Wallet(IPreferenceStore prefs, ProfileManager profile, CurrencyManager currency)
    {
        var wallet = new GemWallet(prefs, () => profile.GetAppSettings().defaultGemsAmount);
        currency.wallet = wallet;
        return wallet;
    }

    /// <summary>The flights' layer, over the screens built so far; the screen stack raises it again as each opens.</summary>
    public static GemFlight Flight(RectTransform canvasRoot, UIController ui)
    {
        var layer = UiBuilder.Stretched("RuntimeEffects", canvasRoot);
        var flight = layer.AddComponent<GemFlight>();
        flight.balanceIcon = ui.ShopButtonGemsIcon;
        flight.raiseOverlays = ui.RaiseOverlays;
        ui.RuntimeEffectSpawnParent = layer.transform;
        ui.gemFlight = flight;
        return flight;
    }

    /// <summary>Hands the wallet, the flights and the shop to every component under the canvas that takes them.</summary>
    public static void Hand(RectTransform canvasRoot, GemWallet wallet, GemFlight flight, UIController ui)
    {
        var go = canvasRoot.gameObject;
        ShopScreen? shop = null;
        foreach (var c in go.GetComponentsInChildren<ShopScreen>(true))
        {
            c.wallet = wallet;
            c.purchaseSuccessScreen = ui.purchaseSuccessScreen;
            shop = c;
        }
        foreach (var c in go.GetComponentsInChildren<GameOver>(true)) c.wallet = wallet;
        foreach (var c in go.GetComponentsInChildren<RescueGame>(true)) (c.wallet, c.gemFlight, c.shop) = (wallet, flight, shop);
        foreach (var c in go.GetComponentsInChildren<ToolUseQueryScript>(true)) (c.wallet, c.gemFlight, c.shop) = (wallet, flight, shop);
        foreach (var c in go.GetComponentsInChildren<SelectTheme>(true)) (c.wallet, c.gemFlight) = (wallet, flight);
        foreach (var c in go.GetComponentsInChildren<ScoreModeProgresssBar>(true)) (c.wallet, c.gemFlight) = (wallet, flight);
        foreach (var c in go.GetComponentsInChildren<DailyRewardPanel>(true)) (c.wallet, c.gemFlight) = (wallet, flight);
        foreach (var c in go.GetComponentsInChildren<GemsRewardAnimationPlacer>(true)) c.gemFlight = flight;
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using static Tessel.UI.CurrencyDisplay;

namespace Tessel.Scene;

/// <summary>Builds the gem balance pill.</summary>
public static class CurrencyScene
{
    /// <summary>The balance pill at the top right: gem icon and number, hidden until a screen asks for it.</summary>
    public static (GameObject button, RectTransform gemIcon) Build(RectTransform canvasRoot, GemWallet wallet, GameContext context)
    {
        var holder = BoardScene.TopAnchored("CurrencyBalance", canvasRoot);
        var go = Widgets.Panel9("CurrencyBalanceButton", holder, new Vector2(350, CurrencyDisplay.RowOverScreens), new Vector2(300, 100), Palette.TileA).gameObject;
        go.SetActive(false); // wired before its first enable shows the balance
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var gem = Icons.Gem("GemsIcon", go.transform, new Vector2(-100, 0), 70);
        var text = UiBuilder.Label("TxtGemsBalance", go.transform, new Vector2(35, 0), new Vector2(190, 80), "0", 52, Palette.TextPrimary);
        text.bold = true;
        var display = go.AddComponent<CurrencyDisplay>(d => d.context = context);
        display.txtGemsBalance = text;
        display.wallet = wallet;
        go.SetActive(true);
        return (go, gem.transform);
    }
}

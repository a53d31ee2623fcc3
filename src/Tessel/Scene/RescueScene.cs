/*
 * Lays out the offer to continue a game and connects it to a RescueGame component on the popup's
 * root. That component is added before the buttons because their press handlers are its own
 * methods. The builder then gives it references to the title, content, price text, gem icon and
 * video button, while the price and reason are left for later code to fill in.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Ads;
using Tessel.Engine;
using static Tessel.Session.RescueGame;

namespace Tessel.Scene;

/// <summary>Builds the rescue offer.</summary>
public static class RescueScene
{
    /// <summary>
    /// The offer as a popup named "RescueGame": the reason, a line of text, the gem button with its
    /// price, the video button and "No thanks". Built hidden; the screen stack shows it.
    /// </summary>
    public static RescueGame Build(RectTransform parent, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup(ScreenName, parent, new Vector2(880, 1040));
        var rescue = screen.AddComponent<RescueGame>(r => r.context = context);

        Localized.Label("Heading", panel, new Vector2(0, 410), new Vector2(800, 80), "txtRescueTitle", 52, Palette.TextSecondary);
        // Plain label, not a localized one: it starts empty and its text is set through txtTitle.
        var title = UiBuilder.Label("Reason", panel, new Vector2(0, 300), new Vector2(820, 120), "", 80, Palette.TextPrimary);
        title.bold = true;
        rescue.txtTitle = title;
        var content = Localized.Label("Content", panel, new Vector2(0, 170), new Vector2(760, 120), "txtRescueContent", 42, Palette.TextSecondary);
        content.wrap = true;
        rescue.txtContent = content;

        var gems = Widgets.PillButton("RescueWithGems", panel, new Vector2(0, 10), new Vector2(620, 160), "", Color.Hex("#3FB8A0"), rescue.OnContinueWithGemsButtonPressed, 54);
        gems.Localize("txtContinue");
        // Shifts the caption 70 units left of centre so the gem and its amount, placed around x =
        // 130, fit beside it on the same button.
        gems.transform.Find("Label")!.anchoredPosition = new Vector2(-70, 0);
        rescue.txtRescueGemAmount = Icons.GemWithAmount(gems.transform, new Vector2(130, 2), 64, 50, out var priceIcon);
        rescue.gemsIcon = priceIcon.transform;

        var video = Widgets.PillButton("RescueWithAds", panel, new Vector2(0, -180), new Vector2(620, 150), "", Color.Hex("#4C7DF0"), rescue.OnContinueWithWatchVideoButtonPressed, 50);
        video.Localize("txtWatchVideo");
        // Gives the whole video button one alpha, reachable from the component stored in
        // BtnRescueWithAds.
        video.gameObject.AddComponent<CanvasGroup>();
        rescue.BtnRescueWithAds = video;

        var close = Widgets.PillButton("Close", panel, new Vector2(0, -370), new Vector2(480, 120), "", Color.Hex("#7B6FC9"), rescue.OnCloseButtonPressed, 46);
        close.Localize("txtNoThanks");
        return rescue;
    }
}

/*
 * Builds the consent popup and the ad diagnostic panel, and answers the ads' questions about the
 * game. Both builders take a screen and a panel from GameScreens.Popup, put the component on the
 * screen and lay out labels and buttons on the panel. Button presses go to that component's
 * methods, and both popups close through ui.Close. AdGame works in the other direction: it turns
 * ad queries into calls on the profile and the screen controller.
 */
using System.Numerics;
using Tessel.Ads;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>The ads' screens: the consent popup and the diagnostic panel.</summary>
public static class AdScreens
{
    /// <summary>The popup named "ConsentSetting", hidden, under <paramref name="parent"/>.</summary>
    public static ConsentSetting BuildConsent(RectTransform parent, LinkSettings links, AdManager ads, ProfileManager profile, UIController ui)
    {
        var (screen, panel) = GameScreens.Popup(ConsentSetting.ScreenName, parent, new Vector2(900, 1120));
        var consent = screen.AddComponent<ConsentSetting>();
        consent.ads = ads;
        // The privacy link is worked out at each press, not at build time, so it follows the app
        // settings of that moment.
        consent.openPrivacy = () => consent.StartCoroutine(LinkOpener.Open(links.Privacy(profile.GetAppSettings()), ui));
        consent.hide = ui.Close;
        Localized.Label("Title", panel, new Vector2(0, 440), new Vector2(800, 110), "txtConsentTitle", 68, Palette.TextPrimary).bold = true;
        var body = Localized.Label("Body", panel, new Vector2(0, 220), new Vector2(780, 300), "txtConsentBody", 44, Palette.TextSecondary);
        body.wrap = true;
        // The caption is left empty here because Localize sets it from the text key.
        var privacy = Widgets.PillButton("PrivacyPolicy", panel, new Vector2(0, -100), new Vector2(560, 110), "", Palette.TileB, consent.OnPrivacyPolicyButtonPressed, 42);
        privacy.Localize("txtPrivacy");
        Widgets.PillButton("Continue", panel, new Vector2(0, -270), new Vector2(620, 150), "", Color.Hex("#3FB8A0"), consent.OnContinueButtonPressed, 54).Localize("txtConsentContinue");
        Widgets.PillButton("NotNow", panel, new Vector2(0, -440), new Vector2(480, 120), "", Color.Hex("#7B6FC9"), consent.OnNotNowButtonPressed, 46).Localize("txtConsentNotNow");
        return consent;
    }

    /// <summary>The panel named "AdDemo", hidden, under <paramref name="parent"/>.</summary>
    public static AdDemo BuildDemo(RectTransform parent, AdManager ads, UIController ui)
    {
        var (screen, panel) = GameScreens.Popup(AdDemo.ScreenName, parent, new Vector2(900, 1400));
        var demo = screen.AddComponent<AdDemo>();
        demo.ads = ads;
        demo.hide = ui.Close;
        UiBuilder.Label("Title", panel, new Vector2(0, 610), new Vector2(800, 100), "Ad demo", 64, Palette.TextPrimary).bold = true;
        // The first string names the button's object, the second is its visible caption, shown as
        // written and not looked up as a text key.
        var buttons = new (string name, string label, Action act)[]
        {
            ("ShowBanner", "Show banner", demo.ShowBanner),
            ("HideBanner", "Hide banner", demo.HideBanner),
            ("IsInterstitialAvailable", "Interstitial available?", demo.IsInterstitialAvailable),
            ("ShowInterstitial", "Show interstitial", demo.ShowInterstitial),
            ("IsRewardedAvailable", "Rewarded available?", demo.IsRewardedAvailable),
            ("ShowRewarded", "Show rewarded", demo.ShowRewarded),
        };
        // Rows step down by 150 from 460, so the sixth is centred at -290 and ends at -350, clear
        // of the result label, which starts at -410. A seventh row at -440 would overlap that
        // label.
        for (var i = 0; i < buttons.Length; i++)
            Widgets.PillButton(buttons[i].name, panel, new Vector2(0, 460 - i * 150), new Vector2(700, 120), buttons[i].label, Palette.TileB, buttons[i].act, 44);
        demo.txtResult = UiBuilder.Label("Result", panel, new Vector2(0, -470), new Vector2(840, 120), "", 44, Palette.Accent);
        demo.txtResult.wrap = true;
        Widgets.PillButton("Close", panel, new Vector2(0, -610), new Vector2(420, 110), "Close", Color.Hex("#7B6FC9"), demo.Close, 46);
        return demo;
    }
}

/// <summary>The ads' view of the game: the profile's ad removal, the screen stack's board and consent dialog.</summary>
public sealed class AdGame(UIController screens, ProfileManager profile) : IAdGame
{
    public bool IsAdFree()
    {
        // The ads may ask before anything else has initialised the profile, so it is initialised
        // here on demand, before the ad-free answer is read.
        if (!profile.hasInitialised) profile.Initialise();
        return profile.IsAppAdFree();
    }

    /// <summary>
    /// IsGamePlay is asked only once the controller is known to be live.
    /// </summary>
    public bool IsPlayingBoard() => screens.IsLive() && screens.IsGamePlay();
    public void AskConsent() => screens.ShowConsentDialogue();
}

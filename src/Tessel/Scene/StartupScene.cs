using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>
/// The scene the app opens on: the managers, the home screen, the game screen and every popup,
/// wired as an editor's scene would hold them.
/// </summary>
public static class StartupScene
{
    public sealed class Refs
    {
        public Canvas canvas = null!;
        public GameObject homeScreen = null!;
        public GameObject gameScreen = null!;
        public UIController ui = null!;
        /// <summary>What the run is made of, as the builders handed it to the components.</summary>
        public GameContext context = null!;
    }

    public static Refs Build(GameContext context)
    {
        var refs = new Refs { canvas = UiBuilder.CreateCanvas(), context = context };
        var root = refs.canvas.transform;
        refs.canvas.gameObject.AddComponent<CameraScaler>();
        UiBuilder.AddImage(UiBuilder.Stretched("Background", root), SharedSprites.Background, Color.white, raycast: true);

        // The long-lived managers live on one object, as single instances do.
        var controller = new GameObject("Controller");
        context.input = controller.AddComponent<InputManager>();
        var profile = context.profile = controller.AddComponent<ProfileManager>(p => p.context = context);
        context.localization = controller.AddComponent<LocalizationManager>();
        context.themes = controller.AddComponent<ThemeManager>();
        context.currency = controller.AddComponent<CurrencyManager>(c => c.context = context);
        var wallet = context.wallet = GemsScene.Wallet(context.prefs, profile, context.currency);
        context.sessions = controller.AddComponent<SessionManager>();
        context.dailyRewards = controller.AddComponent<DailyRewardManager>(d => d.context = context);
        var audio = context.audio = AudioObjects.Build(profile, out _, out context.feedback);
        AudioHooks.Current.ScoreChord = volume => audio.PlayClipLow(audio.addScoreSoundChord, volume);

        var home = HomeScreenScene.Build(root, context);
        refs.homeScreen = home.homeScreen;
        refs.gameScreen = BoardScene.Build(root, context);
        context.game = refs.gameScreen.GetComponent<GamePlayUI>()!;
        context.board = refs.gameScreen.GetComponentInChildren<GamePlay>(includeInactive: true)!;
        // After the game screen: the tracker hears that game's events from the start.
        context.progress = controller.AddComponent<GameProgressTracker>(p => p.context = context);
        var ui = context.ui = controller.AddComponent<UIController>(u => u.context = context);
        // After the screen stack, so that the home screen is open before the consent popup queues up.
        var ads = context.ads = controller.AddComponent<Ads.AdManager>(a => a.game = new AdGame(ui, context.profile));
        refs.ui = ui;
        ui.UICanvas = refs.canvas;
        ui.homeScreen = home.homeScreen;
        ui.selectModeScreen = home.selectMode;
        ui.gameScreen = refs.gameScreen.GetComponent<GamePlayUI>();
        ui.pauseGameScreen = GameScreens.PauseScreen(root, context);
        ui.rescueGameScreen = RescueScene.Build(root, context).gameObject;
        ui.gameOverScreen = GameScreens.GameOverScreen(root, context);
        ui.shopScreen = ShopScene.BuildShop(root, context);
        ui.purchaseSuccessScreen = ShopScene.BuildPurchaseSuccess(root, context);
        ui.dailyRewardScreen = DailyRewardScene.Build(root, context);
        ui.reviewScreen = ReviewScene.Build(root, context);
        ui.toolUseQuery = ToolScene.BuildDialog(root, context).gameObject;
        (ui.currencyBalanceButton, ui.ShopButtonGemsIcon) = CurrencyScene.Build(root, wallet, context);
        MessageScreens.Install(root, ui);
        var links = LinkSettings.FromEnvironment();
        ui.settingScreen = SettingsScreenScene.Build(root, links, context);
        ui.selectThemeScreen = SelectThemeScene.Build(root, context);
        ui.lanagueSelectionScreen = LanguageScene.Build(root, context);
        ui.gameScreen_Tutorial = TutorialScene.Build(root, context);
        var homeScreen = home.homeScreen.GetComponent<HomeScreen>()!;
        homeScreen.realNameVerifiedScript = RealNameVerifiedScene.Build(root, ui);
        homeScreen.antiAddictionSdk = AntiAddictionScene.Build(root);
        homeScreen.antiAddictionSdk.identityScreen = homeScreen.realNameVerifiedScript;
        // Gem flights are drawn over every screen; the controller raises this again as each starts.
        var flight = GemsScene.Flight(root, ui);
        ui.consentScreen = AdScreens.BuildConsent(root, links, ads, context.profile, ui).gameObject;
        AdScreens.BuildDemo(root, ads, ui);
        ads.units = AdUnits(ads);
        GemsScene.Hand(root, wallet, flight, ui);

        return refs;
    }

    /// <summary>The ad units and their host, as scene objects, with the placements from the ad settings.</summary>
    private static Ads.AdUnits AdUnits(Ads.AdManager ads)
    {
        var settings = ads.adSettings;
        var units = new GameObject("AdUnits");
        var host = units.AddComponent<Ads.initSetting>(h => h.ads = ads);
        var rewarded = units.AddComponent<Ads.AdCSJJHRewardAdScript>(r => r.ads = ads);
        rewarded.AndroidRewardCodeId = settings.rewardedPlacementId;
        var interstitial = units.AddComponent<Ads.AdCSJJHNewInterstitialAdScript>();
        interstitial.AndroidInterstitalCodeId = settings.interstitialPlacementId;
        var banner = units.AddComponent<Ads.AdCSJJHBannerAdScript>();
        banner.AndroidBannerCodeId = settings.bannerPlacementId;
        units.AddComponent<Ads.AdInitAndCache>(a => a.ads = ads);
        return new Ads.AdUnits(host, rewarded, interstitial, banner);
    }

    /// <summary>Starts a board straight away, past the tutorial and without marking it shown (the developer's start).</summary>
    public static void StartMode(Refs refs, GameMode mode) => refs.ui.OpenGamePlay(mode);

    /// <summary>Leaves the game for the home screen, keeping the saved game (as home from the pause screen does).</summary>
    public static void GoHome(Refs refs) => refs.ui.OpenHomeScreenFromPauseGame();
}

using System.Globalization;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Ads
{
    /// <summary>The network-independent part of a banner unit.</summary>
    public abstract class BaseBannerAdScript : Behaviour
    {
        /// <summary>Load retries so far; with the default of 3 no retry is scheduled.</summary>
        public int tryTimes = 3;

        protected override void Start() => OnStart();
        protected virtual void OnStart() { }
        public abstract void showBanner();
        public abstract void hideBanner();
    }

    /// <summary>The banner unit bound to the ad network; the network draws the banner when it arrives.</summary>
    public sealed class AdCSJJHBannerAdScript : BaseBannerAdScript
    {
        public const float ComeBackAfterDismissSeconds = 60f;
        public string AndroidBannerCodeId = "";
        /// <summary>A banner is loaded and on screen.</summary>
        public bool isLoaded;
        private AdNative? _adManager;

        /// <summary>The unit the scene builder handed to the ad manager.</summary>
        public static AdCSJJHBannerAdScript? Instance => AdUnits.Current?.banner;

        public override void showBanner()
        {
            if (!isLoaded) CreateAndLoadAd(false);
        }

        public void CreateAndLoadAd(bool needErrorTip)
        {
            _adManager ??= AdSdk.GetAdManager();
            var slot = new AdSlot.Builder()
                .SetCodeId(AndroidBannerCodeId)
                .SetExpressViewAcceptedSize(320, 50)
                .SetImageAcceptedSize(320, 50)
                .Build();
            if (_adManager == null || slot == null)
            {
                EngineLog.Info(_adManager == null ? "banner: no ad network is linked" : "banner: no placement id is configured");
                return;
            }
            var callbacks = new BannerAdCallback(this);
            _adManager.LoadExpressBannerAd(slot, callbacks, new BannerAdInteractionCallback(this));
        }

        /// <summary>
        /// Takes the banner away. Only logging it, as a phone build may, would leave a banner on the
        /// screen of a player who has just bought ad removal.
        /// </summary>
        public override void hideBanner()
        {
            EngineLog.Info(GetType().Name + " hideBanner");
            AdSdk.network?.HideBanner();
            isLoaded = false;
        }

        private void OnLoadError(int code, string message)
        {
            EngineLog.Info("banner load error " + code + ": " + message);
            if (tryTimes > 2) return;
            tryTimes++;
            TimerSchedule.Schedule(this, tryTimes * 30f, showBanner);
        }

        public sealed class BannerAdCallback : IBannerAdListener
        {
            private readonly AdCSJJHBannerAdScript _unit;
            public BannerAdCallback(AdCSJJHBannerAdScript unit) { _unit = unit; }
            public void OnError(int code, string message) => _unit.OnLoadError(code, message);
            public void OnBannerAdLoad(BannerAd ad) => _unit.isLoaded = true;
        }

        public sealed class BannerAdInteractionCallback : IBannerInteractionListener
        {
            private readonly AdCSJJHBannerAdScript _unit;
            public BannerAdInteractionCallback(AdCSJJHBannerAdScript unit) { _unit = unit; }

            public void OnAdShow() => EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
                "banner shown: placement {0}, network {1}", _unit.AndroidBannerCodeId, HouseAdNetwork.NetworkName));

            public void OnAdClicked() => EngineLog.Info("banner clicked");

            public void OnAdDismissed()
            {
                _unit.isLoaded = false;
                TimerSchedule.Schedule(_unit, ComeBackAfterDismissSeconds, _unit.showBanner);
            }

            public void OnRenderFail(int code, string message) => EngineLog.Info("banner render failed " + code + ": " + message);
        }
    }

    /// <summary>The always-present host of the ad routines; it runs the ad start-up step.</summary>
    public sealed class initSetting : Behaviour
    {
        public const float AdInitDelaySeconds = 5f;
        /// <summary>The host the scene builder handed to the ad manager.</summary>
        public static initSetting? Instance => AdUnits.Current?.host;
        /// <summary>The ad facade the units report to; set by the builder.</summary>
        public AdManager ads = null!;
        /// <summary>The run's start-up checks; the banner waits until they pass.</summary>
        public Compliance.IStartupGate? startupChecks;

        protected override void Start() => StartCoroutine(adInit());

        private System.Collections.IEnumerator adInit()
        {
            EngineLog.Info("adInit");
            yield return new WaitForSeconds(AdInitDelaySeconds);
            // No interstitial load and no banner before the player has answered the consent dialog,
            // and no banner to press while the start-up checks hold the game.
            if (!ads.consentVerified || startupChecks is { pending: true })
                yield return new WaitUntil(() => ads.consentVerified && startupChecks is not { pending: true });
            ads.IsInterstitialCache();
            ads.ShowBanner();
            yield return null;
        }

        protected override void OnApplicationQuit() => LoggerHelper.DeleteLogs();
    }
}

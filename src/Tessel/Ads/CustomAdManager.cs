using Tessel.Engine;

namespace Tessel.Ads
{
    /// <summary>The game's adapter: forwards the facade's requests to the rewarded, interstitial and banner managers.</summary>
    public sealed class CustomAdManager : Behaviour, AdHelper
    {
        public const float BannerRetrySeconds = 5f;
        public const float AdRetrySeconds = 2f;
        /// <summary>The facade this adapter reports to; set by the facade when it installs it.</summary>
        public AdManager ads = null!;

        /// <summary>Nothing to do: the host starts the network.</summary>
        public void InitializeAdNetwork() { }

        public void ShowBanner()
        {
            EngineLog.Info("showBanner()-3");
            ads.units.Banner.showBanner();
        }

        public void HideBanner() => ads.units.Banner.hideBanner();
        public bool IsInterstitialAvailable() => ads.units.Interstitial.isInterstitialAvailable();
        public void ShowInterstitial(Action<bool>? closeCallBack) => ads.units.Interstitial.UserChoseToWatchAd("ShowInterstitial", OnInterstitialShowEvent, closeCallBack);
        public bool IsRewardedAvailable() => ads.units.Rewarded.isRewardedAvailable();
        public void ShowRewarded() => ads.units.Rewarded.UserChoseToWatchAd("ShowRewarded", OnRewardedAdReceivedRewardEvent, OnRewardedAdGaveUp);

        public void OnInterstitialShowEvent(bool opened) => ads.OnInterstitialShown();

        public void OnRewardedAdReceivedRewardEvent(bool suss, string adtype)
        {
            if (suss) ads.OnRewardedAdRewarded();
            else ads.OnRewardedFailed();
        }

        private void OnRewardedAdGaveUp() => ads.OnRewardedFailed();

        // ---- adapter events the game's own network never raises (part of the adapter contract) ----

        public void OnBannerLoaded()
        {
            if (ads.adSettings.showBannerOnLoad) ShowBanner();
            ads.RaiseBannerLoaded();
        }

        public void OnBannerLoadFailed(string reason)
        {
            Invoke(nameof(ShowBanner), BannerRetrySeconds, ShowBanner, replace: true);
            ads.RaiseBannerLoadFailed(reason);
        }

        public void OnInterstitialLoadFailed(string reason)
        {
            Invoke(nameof(InterialAdManagement.requireAds), AdRetrySeconds, () => ads.units.Interstitial.requireAds(), replace: true);
            ads.RaiseInterstitialLoadFailed(reason);
        }

        public void OnRewardedLoadFailed(string reason)
        {
            Invoke(nameof(AdManagement.requireNextAdCallBack), AdRetrySeconds, () => ads.units.Rewarded.requireNextAdCallBack(true), replace: true);
            ads.RaiseRewardedLoadFailed(reason);
        }
    }
}

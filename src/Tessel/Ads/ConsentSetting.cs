using System.Collections;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Ads
{
    /// <summary>
    /// The consent popup, shown through the start-up popup queue: what the ads do with the player's
    /// data (nothing leaves the device), a privacy-policy link, and Continue or Not now. Either
    /// button records the choice and lets the ads start.
    /// </summary>
    public sealed class ConsentSetting : Behaviour
    {
        public const string ScreenName = "ConsentSetting";
        /// <summary>The ad facade the choice goes to; set by the builder.</summary>
        public AdManager ads = null!;
        /// <summary>Opens the privacy page; set by the builder.</summary>
        public Action openPrivacy = static () => { };
        /// <summary>Closes the popup through the game's screen stack; set by the builder.</summary>
        public Action<GameObject> hide = static go => go.SetActive(false);

        protected override void Awake() => PlayerPrefs.SetInt(AdManager.ConsentRequiredKey, 0);

        public void OnPrivacyPolicyButtonPressed()
        {
            if (!UIFeedbackHooks.AcceptPress()) return;
            openPrivacy();
        }

        public void OnContinueButtonPressed() => Decide(true);
        public void OnNotNowButtonPressed() => Decide(false);

        private void Decide(bool allowed)
        {
            if (!UIFeedbackHooks.AcceptPress()) return;
            ads.SetConsentStatus(allowed);
            hide(gameObject);
        }
    }

    /// <summary>
    /// A diagnostic panel for the ads (open it with --open AdDemo): its buttons call the facade, and
    /// every facade event writes a line for 3 seconds.
    /// </summary>
    public sealed class AdDemo : Behaviour
    {
        public const string ScreenName = "AdDemo";
        public const float LineSeconds = 3f;
        public Text? txtResult;
        /// <summary>The ad facade the buttons call and the lines come from; set by the builder.</summary>
        public AdManager ads = null!;

        protected override void OnEnable()
        {
            ads.OnBannerLoadedEvent += OnBannerLoaded;
            ads.OnBannerLoadFailedEvent += OnBannerLoadFailed;
            ads.OnInterstitialLoadedEvent += OnInterstitialLoaded;
            ads.OnInterstitialLoadFailedEvent += OnInterstitialLoadFailed;
            ads.OnInterstitialShownEvent += OnInterstitialShown;
            ads.OnInterstitialClosedEvent += OnInterstitialClosed;
            ads.OnRewardedLoadedEvent += OnRewardedLoaded;
            ads.OnRewardedLoadFailedEvent += OnRewardedLoadFailed;
            ads.OnRewardedShownEvent += OnRewardedShown;
            ads.OnRewardedClosedEvent += OnRewardedClosed;
            ads.OnRewardedAdRewardedEvent += OnRewardedRewarded;
        }

        protected override void OnDisable()
        {
            ads.OnBannerLoadedEvent -= OnBannerLoaded;
            ads.OnBannerLoadFailedEvent -= OnBannerLoadFailed;
            ads.OnInterstitialLoadedEvent -= OnInterstitialLoaded;
            ads.OnInterstitialLoadFailedEvent -= OnInterstitialLoadFailed;
            ads.OnInterstitialShownEvent -= OnInterstitialShown;
            ads.OnInterstitialClosedEvent -= OnInterstitialClosed;
            ads.OnRewardedLoadedEvent -= OnRewardedLoaded;
            ads.OnRewardedLoadFailedEvent -= OnRewardedLoadFailed;
            ads.OnRewardedShownEvent -= OnRewardedShown;
            ads.OnRewardedClosedEvent -= OnRewardedClosed;
            ads.OnRewardedAdRewardedEvent -= OnRewardedRewarded;
        }

        private void OnBannerLoaded() => Show("Banner Loaded.");
        private void OnBannerLoadFailed(string reason) => Show("Banner Load Failed : " + reason);
        private void OnInterstitialLoaded() => Show("Interstitial Loaded.");
        private void OnInterstitialLoadFailed(string reason) => Show("Interstitial Load Failed : " + reason);
        private void OnInterstitialShown() => Show("Interstitial Shown.");
        private void OnInterstitialClosed() => Show("Interstitial Closed.");
        private void OnRewardedLoaded() => Show("Rewarded Loaded.");
        private void OnRewardedLoadFailed(string reason) => Show("Rewarded Load Failed : " + reason);
        private void OnRewardedShown() => Show("Rewarded Shown.");
        private void OnRewardedClosed() => Show("Rewarded Closed.");
        private void OnRewardedRewarded(string tag) => Show("Rewarded Rewarded : " + tag);

        public void ShowBanner() => ads.ShowBanner();
        public void HideBanner() => ads.HideBanner();
        public void IsInterstitialAvailable() => Show("Interstitial Available : " + (ads.IsInterstitialAvailable() ? "True" : "False"));
        public void ShowInterstitial() => ads.ShowInterstitial(null);
        public void IsRewardedAvailable() => Show("Rewarded Available : " + (ads.IsRewardedAvailable() ? "True" : "False"));
        public void ShowRewarded() => ads.ShowRewardedWithTag("demo");
        /// <summary>Closes the panel through the game's screen stack; set by the builder.</summary>
        public Action<GameObject> hide = static go => go.SetActive(false);

        public void Close() => hide(gameObject);

        public void Show(string line)
        {
            EngineLog.Info("AdDemo: " + line);
            if (txtResult == null) return;
            txtResult.text = line;
            Invoke(nameof(ClearLine), LineSeconds, ClearLine, replace: true);
        }

        private void ClearLine() { if (txtResult != null) txtResult.text = ""; }
    }
}

/*
 * Puts requests for banner, interstitial and rewarded ads behind the settings flags and an
 * installed adapter, so callers need no null check of their own. A request enters AdManager,
 * passes AdsOn and the rules of its ad type, and is forwarded to the AdHelper in adBehaviour.
 * Outcomes travel back through the internal On... methods, which raise static events. The rewarded
 * tag and the time of the last interstitial are the state that links a request to its outcome.
 */
using Tessel.Engine;

namespace Tessel.Ads
{
    public enum ConsentSelection { NotRequired = 0, RequiredAll = 1 }
    public enum AdNetworkSelection { Network0 = 0, Network1 = 1, Network2 = 2, Network3 = 3, Custom = 4 }

    public sealed class AdSettings
    {
        public bool enableConsent;
        public ConsentSelection consentSelection;
        public bool adsEnabled = true;
        public AdNetworkSelection selectedAdNetwork = AdNetworkSelection.Custom;
        public bool bannerAdsEnabled = true;
        public bool showBannerOnLoad;
        public bool interstitialAdsEnabled = true;
        public bool showInterstitialOnGameOver = true;
        public int delayBetweenIngerstitials = 60;
        public bool rewardedAdsEnabled = true;
    }

    /// <summary>What an ad network adapter offers; none is installed until the ad units exist.</summary>
    public interface AdHelper
    {
        void InitializeAdNetwork();
        void ShowBanner();
        void HideBanner();
        bool IsInterstitialAvailable();
        void ShowInterstitial(Action<bool>? closeCallBack);
        bool IsRewardedAvailable();
        void ShowRewarded();
    }

    /// <summary>The single ad entry point. With no adapter installed every question answers false and nothing is shown.</summary>
    public sealed class AdManager : SingletonBehaviour<AdManager>
    {
        public bool hasInitialised;
        public AdHelper? adBehaviour;
        public string rewardedVideoTag = "";
        public AdSettings adSettings = new();
        public float lastInterstitialShownTime;

        public static event Action? OnRewardedLoadedEvent;
        public static event Action? OnRewardedClosedEvent;
        public static event Action<string>? OnRewardedAdRewardedEvent;
        public static event Action? OnInterstitialShownEvent;

        protected override void OnAwake()
        {
            // Without stored settings the class defaults apply; they enable ads, but AdsOn stays
            // false until an adapter is set.
            adSettings = Resources.LoadSettings<AdSettings>("AdSettings") ?? new AdSettings();
            hasInitialised = true;
        }

        /// <summary>
        /// The null test here is what makes the adBehaviour! uses valid, so each condition must ask
        /// this first.
        /// </summary>
        private bool AdsOn => adSettings.adsEnabled && adBehaviour != null;

        public void ShowRewardedWithTag(string _rewardedVideoTag)
        {
            // Kept for OnRewardedAdRewarded, which passes it to subscribers; a later request
            // replaces it, even one that shows nothing.
            rewardedVideoTag = _rewardedVideoTag;
            if (AdsOn && adSettings.rewardedAdsEnabled) adBehaviour!.ShowRewarded();
        }

        public bool IsRewardedAvailable() => AdsOn && adSettings.rewardedAdsEnabled && adBehaviour!.IsRewardedAvailable();

        /// <summary>
        /// HasInstance comes first so the question also works before a profile manager exists; the
        /// player then counts as not ad-free.
        /// </summary>
        private bool InterstitialAllowed =>
            AdsOn && adSettings.interstitialAdsEnabled && !(ProfileManager.HasInstance && ProfileManager.Instance.IsAppAdFree());

        /// <summary>
        /// Zero means no interstitial yet, so the first need not wait. With the default 60, one
        /// shown at 100 s blocks the next until 160 s.
        /// </summary>
        private bool DelayAllows => lastInterstitialShownTime <= 0 || Time.time - lastInterstitialShownTime >= adSettings.delayBetweenIngerstitials;

        public bool IsInterstitialAvailable() => InterstitialAllowed && DelayAllows && adBehaviour!.IsInterstitialAvailable();
        /// <summary>
        /// Ignores the delay, so it can be true while IsInterstitialAvailable is still false.
        /// </summary>
        public bool IsInterstitialCache() => InterstitialAllowed && adBehaviour!.IsInterstitialAvailable();

        public void ShowInterstitial(Action<bool>? closeCallBack)
        {
            // If a condition fails, closeCallBack is not called.
            if (AdsOn && adSettings.interstitialAdsEnabled && DelayAllows) adBehaviour!.ShowInterstitial(closeCallBack);
        }

        public void ShowBanner()
        {
            if (ProfileManager.HasInstance && ProfileManager.Instance.IsAppAdFree()) return;
            if (AdsOn && adSettings.bannerAdsEnabled) adBehaviour!.ShowBanner();
        }

        public void HideBanner()
        {
            // Has no ad-free test, so a banner already up can still be hidden once the player is
            // ad-free.
            if (AdsOn && adSettings.bannerAdsEnabled) adBehaviour!.HideBanner();
        }

        internal void OnRewardedAdRewarded() => OnRewardedAdRewardedEvent?.Invoke(rewardedVideoTag);
        internal void OnRewardedLoaded() => OnRewardedLoadedEvent?.Invoke();
        internal void OnRewardedClosed() => OnRewardedClosedEvent?.Invoke();

        internal void OnInterstitialShown()
        {
            // Set before the event, so a subscriber that asks for availability already sees the
            // delay running.
            lastInterstitialShownTime = Time.time;
            OnInterstitialShownEvent?.Invoke();
        }

        internal static void ClearEventsForTests()
        {
            // Static events outlive the manager, so subscribers would otherwise carry over into
            // the next test.
            OnRewardedLoadedEvent = null; OnRewardedClosedEvent = null; OnRewardedAdRewardedEvent = null; OnInterstitialShownEvent = null;
        }
    }
}

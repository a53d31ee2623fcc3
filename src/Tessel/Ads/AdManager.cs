using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Ads
{
    /// <summary>How a rewarded video ended for the one who asked for it.</summary>
    public enum RewardedResult { Rewarded, Skipped, Failed }

    public enum ConsentSelection { NotRequired = 0, RequiredAll = 1 }
    public enum AdNetworkSelection { Network0 = 0, Network1 = 1, Network2 = 2, Network3 = 3, Custom = 4 }

    /// <summary>The ad settings asset "AdSettings"; read once, never written.</summary>
    public sealed class AdSettings
    {
        public const string ResourceName = "AdSettings";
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
        /// <summary>Placement ids of the three units in the ad network.</summary>
        public string rewardedPlacementId = "";
        public string interstitialPlacementId = "";
        public string bannerPlacementId = "";
    }

    /// <summary>What an ad-network adapter offers the facade.</summary>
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

    /// <summary>
    /// The single ad entry point: reads the ad settings, runs the consent step, installs the adapter
    /// the settings choose and forwards every request to it, applying the ad-free flag and the delay
    /// between interstitials. Until an adapter is installed every question answers false.
    /// </summary>
    public sealed class AdManager : SingletonBehaviour<AdManager>
    {
        public bool hasInitialised;
        public AdNetworkSelection selectedAdNetwork;
        public AdHelper? adBehaviour;
        public Type? adComponentType;
        public string rewardedVideoTag = "";
        public AdSettings adSettings = new();
        /// <summary>The units the scene builder made; none until it hands them over.</summary>
        public AdUnits units = new(null, null, null, null);
        /// <summary>The game around the ads (ad-free, a board being played, the consent dialog); set by the builder.</summary>
        public IAdGame game = null!;
        public float lastInterstitialShownTime;
        public bool consentVerified;
        /// <summary>The consent question is put to the player and waits for the answer (a first start's dialog).</summary>
        public bool consentAsked { get; private set; }
        public bool consentAllowed;

        public const string ConsentVerifiedKey = "consentVerified";
        public const string ConsentAllowedKey = "consentAllowed";
        public const string ConsentRequiredKey = "ConsentRequired";

        public event Action? OnRewardedLoadedEvent;
        public event Action? OnRewardedClosedEvent;
        public event Action<string>? OnRewardedAdRewardedEvent;
        public event Action? OnInterstitialShownEvent;
        public event Action<bool, bool>? OnConsentVerifiedEvent;
        // Raised by adapters that report these; the game's adapter never does.
        public event Action? OnSdkInitialisedEvent;
        public event Action? OnBannerLoadedEvent;
        public event Action<string>? OnBannerLoadFailedEvent;
        public event Action? OnInterstitialLoadedEvent;
        public event Action<string>? OnInterstitialLoadFailedEvent;
        public event Action? OnInterstitialClosedEvent;
        public event Action<string>? OnRewardedLoadFailedEvent;
        public event Action? OnRewardedShownEvent;

        protected override void OnAwake()
        {
            var loaded = Resources.LoadSettings<AdSettings>(AdSettings.ResourceName);
            if (loaded == null) EngineLog.Error("AdSettings missing; using built-in defaults");
            adSettings = loaded ?? new AdSettings();
        }

        protected override void Start()
        {
            if (!isDuplicate) VerifyConsent();
        }

        // ---- consent ----

        public void VerifyConsent()
        {
            if (PlayerPrefs.HasKey(ConsentVerifiedKey))
            {
                consentVerified = true;
                consentAllowed = PlayerPrefs.GetInt(ConsentAllowedKey, 0) != 0;
                OnConsentVerificationCompleted();
            }
            else GetUserConsent();
        }

        public void GetUserConsent()
        {
            if (!adSettings.enableConsent || adSettings.consentSelection == ConsentSelection.NotRequired)
            {
                consentVerified = true;
                PlayerPrefs.SetInt(ConsentVerifiedKey, 1);
                PlayerPrefs.SetInt(ConsentAllowedKey, 0);
                OnConsentVerificationCompleted();
                return;
            }
            EngineLog.Info("consent: asking the player");
            consentAsked = true;
            game.AskConsent();
        }

        /// <summary>The player's choice from the consent dialog: recorded, then ads start.</summary>
        public void SetConsentStatus(bool allowed)
        {
            consentAsked = false;
            PlayerPrefs.SetInt(ConsentVerifiedKey, 1);
            PlayerPrefs.SetInt(ConsentAllowedKey, allowed ? 1 : 0);
            OnConsentVerificationCompleted();
        }

        private void OnConsentVerificationCompleted()
        {
            consentVerified = PlayerPrefs.HasKey(ConsentVerifiedKey);
            consentAllowed = PlayerPrefs.GetInt(ConsentAllowedKey, 0) != 0;
            EngineLog.Info("consent: verified " + consentVerified + ", allowed " + consentAllowed);
            AdSdk.SetUserConsent(consentAllowed);
            OnConsentVerifiedEvent?.Invoke(consentVerified, consentAllowed);
            if (adSettings.adsEnabled) Initialise();
        }

        public void Initialise()
        {
            if (hasInitialised) return;
            selectedAdNetwork = adSettings.selectedAdNetwork;
            AddRequiredComponent();
            Invoke(nameof(InitializeAdNetwork), 0.1f, InitializeAdNetwork);
            hasInitialised = true;
        }

        private void AddRequiredComponent()
        {
            if (!adSettings.adsEnabled) return;
            if (selectedAdNetwork != AdNetworkSelection.Custom)
            {
                EngineLog.Warning("ad network " + selectedAdNetwork + " has no adapter in this game; ads stay off (choose Custom)");
                return;
            }
            // An adapter put in place before the start (a test's or a tool's) stays.
            if (adBehaviour == null) adBehaviour = gameObject.GetComponent<CustomAdManager>() ?? gameObject.AddComponent<CustomAdManager>();
            if (adBehaviour is CustomAdManager custom) custom.ads = this;
            adComponentType = adBehaviour.GetType();
        }

        public void InitializeAdNetwork()
        {
            if (adSettings.adsEnabled) adBehaviour?.InitializeAdNetwork();
        }

        // ---- requests ----

        /// <summary>The player bought ad removal.</summary>
        public bool IsPlayerAdFree()
        {
            return game.IsAdFree();
        }

        private bool AdsOn => adSettings.adsEnabled && adBehaviour != null;

        /// <summary>A video with no requester to pay: only the rewarded event tells of it.</summary>
        public void ShowRewardedWithTag(string _rewardedVideoTag) => ShowRewarded(_rewardedVideoTag, null);

        private Action<RewardedResult>? _rewardedRequester;
        private string _rewardedRequestTag = "";

        /// <summary>
        /// Shows a rewarded video for one requester, who alone hears how it ended: rewarded, skipped
        /// (closed before its reward) or failed (no video could be shown, or another request took its
        /// place). <see cref="OnRewardedAdRewardedEvent"/> still fires with the tag for listeners.
        /// </summary>
        public void ShowRewarded(string tag, Action<RewardedResult>? onResult)
        {
            AnswerRewarded(RewardedResult.Failed);
            rewardedVideoTag = tag;
            if (!AdsOn || !adSettings.rewardedAdsEnabled)
            {
                onResult?.Invoke(RewardedResult.Failed);
                return;
            }
            _rewardedRequester = onResult;
            _rewardedRequestTag = tag;
            adBehaviour!.ShowRewarded();
        }

        /// <summary>Answers the open request once, and forgets it.</summary>
        private void AnswerRewarded(RewardedResult result)
        {
            var requester = _rewardedRequester;
            _rewardedRequester = null;
            requester?.Invoke(result);
        }

        public bool IsRewardedAvailable() => AdsOn && adSettings.rewardedAdsEnabled && adBehaviour!.IsRewardedAvailable();

        private bool DelayAllows =>
            !(lastInterstitialShownTime > 0 && Time.time - lastInterstitialShownTime < adSettings.delayBetweenIngerstitials);

        public bool IsInterstitialAvailable()
        {
            EngineLog.Info("IsInterstitialAvailable-1");
            if (IsPlayerAdFree()) return false;
            EngineLog.Info("IsInterstitialAvailable-2");
            if (!AdsOn || !adSettings.interstitialAdsEnabled) return false;
            EngineLog.Info("IsInterstitialAvailable-3");
            if (!DelayAllows) return false;
            EngineLog.Info("IsInterstitialAvailable-4");
            return adBehaviour!.IsInterstitialAvailable();
        }

        /// <summary>Like <see cref="IsInterstitialAvailable"/> without the delay rule; makes sure one is loading.</summary>
        public bool IsInterstitialCache()
        {
            EngineLog.Info("IsInterstitialCache-1");
            if (IsPlayerAdFree()) return false;
            EngineLog.Info("IsInterstitialCache-2");
            if (!AdsOn || !adSettings.interstitialAdsEnabled) return false;
            EngineLog.Info("IsInterstitialAvailable-3");
            return adBehaviour!.IsInterstitialAvailable();
        }

        public void ShowInterstitial(Action<bool>? closeCallBack)
        {
            EngineLog.Info("ShowInterstitial-1");
            // An ad-free player never sees one, whoever asks.
            if (!AdsOn || !adSettings.interstitialAdsEnabled || IsPlayerAdFree()) return;
            // Never over a game being played, whoever asks.
            if (game.IsPlayingBoard()) return;
            EngineLog.Info("ShowInterstitial-2");
            if (!DelayAllows) return;
            EngineLog.Info("ShowInterstitial-3");
            adBehaviour!.ShowInterstitial(closeCallBack);
        }

        public void ShowBanner()
        {
            if (IsPlayerAdFree()) return;
            if (!AdsOn || !adSettings.bannerAdsEnabled) return;
            EngineLog.Info("showBanner()-2");
            adBehaviour!.ShowBanner();
        }

        public void HideBanner()
        {
            if (AdsOn && adSettings.bannerAdsEnabled) adBehaviour!.HideBanner();
        }

        // ---- from the adapter ----

        /// <summary>The video paid: listeners hear the tag, then the requester of that video is paid.</summary>
        public void OnRewardedAdRewarded()
        {
            var tag = rewardedVideoTag;
            OnRewardedAdRewardedEvent?.Invoke(tag);
            // A reward reported for another video than the one asked for pays nobody.
            if (tag == _rewardedRequestTag) AnswerRewarded(RewardedResult.Rewarded);
        }

        public void OnRewardedLoaded() => OnRewardedLoadedEvent?.Invoke();

        /// <summary>Closed: a requester not paid by now skipped the video.</summary>
        public void OnRewardedClosed()
        {
            AnswerRewarded(RewardedResult.Skipped);
            OnRewardedClosedEvent?.Invoke();
        }

        /// <summary>The units gave up on the player's request.</summary>
        public void OnRewardedFailed() => AnswerRewarded(RewardedResult.Failed);

        public void OnInterstitialShown()
        {
            EngineLog.Info("AdManager-->OnInterstitialShown");
            lastInterstitialShownTime = Time.time;
            OnInterstitialShownEvent?.Invoke();
        }

        internal void RaiseSdkInitialised() => OnSdkInitialisedEvent?.Invoke();
        internal void RaiseBannerLoaded() => OnBannerLoadedEvent?.Invoke();
        internal void RaiseBannerLoadFailed(string reason) => OnBannerLoadFailedEvent?.Invoke(reason);
        internal void RaiseInterstitialLoaded() => OnInterstitialLoadedEvent?.Invoke();
        internal void RaiseInterstitialLoadFailed(string reason) => OnInterstitialLoadFailedEvent?.Invoke(reason);
        internal void RaiseInterstitialClosed() => OnInterstitialClosedEvent?.Invoke();
        internal void RaiseRewardedLoadFailed(string reason) => OnRewardedLoadFailedEvent?.Invoke(reason);
        internal void RaiseRewardedShown() => OnRewardedShownEvent?.Invoke();
    }
}

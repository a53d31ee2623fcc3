/*
 * Loads and shows one full-screen ad at a time, with a base class for state and time-out and a
 * sealed unit that talks to the network through two listener objects. A request shows a ready ad;
 * otherwise it only starts a load, and the ad that arrives waits for a later request. The load
 * listener stores the ad and marks it ready, and the show listener drops it again once shown. An
 * open reaches the request's callback through a flag read in Update, while a close starts the next
 * load and then runs its callback at once.
 */
using System.Collections;
using System.Globalization;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Ads
{
    /// <summary>The network-independent part of an interstitial unit: load state, time-out and the open callback.</summary>
    public abstract class BaseInterstitialAdScript : Behaviour, IAdWorker
    {
        public const float LoadTimeoutSeconds = 30f;

        protected Action<bool, string>? _actionCallBack;
        protected Action<bool>? _closeCallBack;
        protected string _adType = "";
        protected bool _getRewordBool;
        public DateTime loadTime;
        protected LoadState _loadState;
        private Coroutine? _loadingTimeRoutine;

        public LoadState loadState
        {
            get => _loadState;
            set
            {
                _loadState = value;
                if (value != LoadState.LOADING && _loadingTimeRoutine != null)
                {
                    StopCoroutine(_loadingTimeRoutine);
                    _loadingTimeRoutine = null;
                }
            }
        }

        public virtual void UserChoseToWatchAd(string adType, Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack,
            Action<bool>? requireNextAdCallBack, Action<bool>? closeCallBack)
        {
            _closeCallBack = closeCallBack;
            _adType = adType;
            _actionCallBack = actionCallBack;
            if (isAdReady()) showAd();
            else
            {
                CreateAndLoadAd(false);
                EngineLog.Info("InterstitialAd ad is not ready yet");
            }
        }

        /// <summary>The shared part of a load: state LOADING and the time-out.</summary>
        public virtual void CreateAndLoadAd(bool needErrorTip)
        {
            // Setting LOADING leaves an older time-out running, and there is no check here for a
            // load under way; the override covers both beforehand, by returning early and by
            // calling DisposeAds.
            loadState = LoadState.LOADING;
            _loadingTimeRoutine = StartCoroutine(loadingTime());
        }

        public void setCallBack(Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack) { }

        public virtual bool isAdReady() => loadState == LoadState.LOADSUCC && WallClock.UtcNow - loadTime < BaseRewardAdScript.MaxAdAge;

        protected override void Start() => OnStart();
        protected virtual void OnStart() { }

        public virtual void HandleRewardedAdLoaded(string message)
        {
            loadState = LoadState.LOADSUCC;
            loadTime = WallClock.UtcNow;
        }

        public abstract void showAd();

        /// <summary>
        /// Only puts the state back to NONE so that a new load may start; no callback hears of the
        /// time-out. The handle is cleared first, which keeps the setter from stopping the routine
        /// it is called from.
        /// </summary>
        private IEnumerator loadingTime()
        {
            yield return new WaitForSeconds(LoadTimeoutSeconds);
            _loadingTimeRoutine = null;
            loadState = LoadState.NONE;
        }

        public void adSussOpenCallBack()
        {
            EngineLog.Info("HandleInterstitial-->adSussOpenCallBack");
            _getRewordBool = true;
        }

        public void closeCallBack() => _closeCallBack?.Invoke(true);

        protected override void Update()
        {
            if (!_getRewordBool) return;
            _getRewordBool = false;
            // Cleared before the call, so a second shown event reports nothing and a request made
            // inside the callback keeps the callback it stores.
            var opened = _actionCallBack;
            _actionCallBack = null;
            opened?.Invoke(true, _adType);
        }
    }

    /// <summary>The interstitial unit bound to the ad network.</summary>
    public sealed class AdCSJJHNewInterstitialAdScript : BaseInterstitialAdScript
    {
        public string AndroidInterstitalCodeId = "";
        public string iOSInterstitalCodeId = "";
        /// <remarks>Class-wide within one running game; each game in a process has its own.</remarks>
        public static bool interstitialAdLoadSuccess
        {
            get => EngineRuntime.CurrentOrNull?.Own<LoadFlag>().loaded ?? false;
            set => EngineRuntime.Current.Own<LoadFlag>().loaded = value;
        }
        private sealed class LoadFlag { public bool loaded; }
        public FullScreenVideoAd? fullScreenAd;
        private AdNative? _adManager;

        /// <summary>The unit the scene builder handed to the ad manager.</summary>
        public static AdCSJJHNewInterstitialAdScript? Instance => AdUnits.Current?.interstitial;

        /// <summary>
        /// The flag belongs to the running engine and outlives a component, so a new unit clears
        /// what an earlier one may have left.
        /// </summary>
        protected override void Awake() => interstitialAdLoadSuccess = false;

        public override void CreateAndLoadAd(bool needErrorTip)
        {
            if (loadState == LoadState.LOADING)
            {
                // A request while a load is under way is routine (every failed load is retried), not a fault.
                EngineLog.Info("OnExpressInterstitial--LoadState.LOADING");
                return;
            }
            // Must come before the base call: it sets NONE, which afterwards would undo LOADING
            // and stop the new time-out.
            DisposeAds();
            base.CreateAndLoadAd(needErrorTip);
            _adManager ??= AdSdk.GetAdManager();
            var slot = new AdSlot.Builder()
                .SetCodeId(AndroidInterstitalCodeId)
                .SetBidNotify(true)
                .SetImageAcceptedSize(414, 300)
                .Build();
            if (_adManager == null || slot == null)
            {
                EngineLog.Info(_adManager == null ? "interstitial: no ad network is linked" : "interstitial: no placement id is configured");
                // Leaving LOADING also stops the time-out that the base call has just started, and
                // lets the next request try again.
                loadState = LoadState.LOADFAIL;
                return;
            }
            _adManager.LoadFullScreenVideoAd(slot, new InterstitialFullAdCallback(this));
        }

        /// <summary>
        /// Drops the ad, the flag and the state together, so that isAdReady can't answer true for
        /// an ad already used. Setting NONE also stops a running time-out.
        /// </summary>
        public void DisposeAds()
        {
            interstitialAdLoadSuccess = false;
            fullScreenAd = null;
            loadState = LoadState.NONE;
        }

        public override bool isAdReady()
        {
            // Replaces the base rule: loadState and the four-hour age aren't looked at, and the
            // network's own IsReady decides whether a stored ad can still be shown.
            if (interstitialAdLoadSuccess && fullScreenAd != null && fullScreenAd.IsReady()) return true;
            EngineLog.Info("请先加载广告或等待广告加载完成");
            return false;
        }

        public override void showAd()
        {
            if (!isAdReady())
            {
                EngineLog.Info("interstitial: nothing to show");
                return;
            }
            // The open is reported by the network's shown event only: a show that fails must not
            // count as an interstitial seen (it would start the delay before the next one).
            fullScreenAd!.ShowFullScreenVideoAd(new InterstitialFullAdInteractionCallback(this));
        }

        private static string Describe(AdShowInfo info) =>
            string.Format(CultureInfo.InvariantCulture, "price {0}, placement {1}, network {2}", info.price, info.placementId, info.networkName);

        public sealed class InterstitialFullAdCallback : IFullScreenVideoAdListener
        {
            private readonly AdCSJJHNewInterstitialAdScript _unit;
            public InterstitialFullAdCallback(AdCSJJHNewInterstitialAdScript unit) { _unit = unit; }

            public void OnError(int code, string message)
            {
                EngineLog.Info("interstitial load error " + code + ": " + message);
                // DisposeAds ends with NONE, so LOADFAIL is set after it; the other way round the
                // failure would be lost.
                _unit.DisposeAds();
                _unit.loadState = LoadState.LOADFAIL;
            }

            public void OnFullScreenVideoAdLoad(FullScreenVideoAd ad)
            {
                // Ad and flag are set first, so both are in place when HandleRewardedAdLoaded sets
                // LOADSUCC and stops the time-out.
                _unit.fullScreenAd = ad;
                interstitialAdLoadSuccess = true;
                _unit.HandleRewardedAdLoaded("loaded");
            }

            public void OnFullScreenVideoCached() => EngineLog.Info("interstitial cached");
        }

        public sealed class InterstitialFullAdInteractionCallback : IFullScreenAdInteractionListener
        {
            private readonly AdCSJJHNewInterstitialAdScript _unit;
            public InterstitialFullAdInteractionCallback(AdCSJJHNewInterstitialAdScript unit) { _unit = unit; }

            public void OnAdShow()
            {
                EngineLog.Info("interstitial shown");
                // Read before DisposeAds, which sets fullScreenAd to null and would leave nothing
                // to describe.
                var info = _unit.fullScreenAd?.GetShowInfo();
                _unit.DisposeAds();
                if (info != null) EngineLog.Info("interstitial: " + Describe(info.Value));
                _unit.adSussOpenCallBack();
            }

            public void OnAdClose()
            {
                EngineLog.Info("interstitial closed");
                // DisposeAds leaves NONE, without which CreateAndLoadAd could return early on
                // LOADING. The next load is attempted before the close callback, so code run by
                // that callback sees the state it left.
                _unit.DisposeAds();
                _unit.CreateAndLoadAd(false);
                _unit.closeCallBack();
            }

            public void OnAdVideoBarClick() => EngineLog.Info("interstitial clicked");

            public void OnSkippedVideo()
            {
                EngineLog.Info("interstitial skipped");
                _unit.DisposeAds();
            }

            public void OnVideoComplete()
            {
                EngineLog.Info("interstitial video complete");
                _unit.DisposeAds();
            }

            public void OnShowFailed(int code, string message)
            {
                EngineLog.Info("interstitial show failed " + code + ": " + message);
                // Neither the open nor the close callback runs for a failed show, and no new load
                // starts here.
                _unit.DisposeAds();
            }
        }
    }
}

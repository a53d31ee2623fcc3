/*
 * Requests a rewarded video, tracks whether it can be shown and forwards the network's callbacks
 * to the base class. CreateAndLoadAd obtains the manager, builds a slot and starts the load with a
 * RewardVideoAdListener, which stores the ad in rewardAd and separately marks it cached.
 * showRewardAd needs both, then hands the ad a RewardAdInteractionListener whose show, close,
 * reward and error events end up in the inherited Handle methods. An ad serves one showing: the
 * flag is cleared at show time and rewardAd on closing, completion, verification or error, so
 * another load has to come first.
 */
using System.Globalization;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Ads
{
    /// <summary>The rewarded unit bound to the ad network: builds the request, loads and shows the video.</summary>
    public sealed class AdCSJJHRewardAdScript : BaseRewardAdScript
    {
        public AdNative? mAdManager;
        /// <summary>The rewarded placement (configuration, from the ad settings).</summary>
        public string AndroidRewardCodeId = "";
        public RewardVideoAd? rewardAd;
        /// <summary>The network reported the video cached and it has not been shown since.</summary>
        /// <remarks>Class-wide within one running game; each game in a process has its own.</remarks>
        public static bool rewardVideoAdLoadSuccess
        {
            // With no current runtime this reads as false, while the setter goes through Current
            // and needs one.
            get => EngineRuntime.CurrentOrNull?.Own<LoadFlag>().loaded ?? false;
            set => EngineRuntime.Current.Own<LoadFlag>().loaded = value;
        }
        /// <summary>
        /// A holder object, so that the flag can be owned by the runtime; a plain static field
        /// would be shared by all games in the process.
        /// </summary>
        private sealed class LoadFlag { public bool loaded; }

        /// <summary>The unit the scene builder handed to the ad manager.</summary>
        public static AdCSJJHRewardAdScript? Instance => AdUnits.Current?.rewarded;

        protected override void Awake()
        {
            // A new run starts with nothing cached.
            rewardVideoAdLoadSuccess = false;
        }

        public override void CreateAndLoadAd(bool needErrorTip)
        {
            // A call during a running load is dropped, so one unit does not have two requests
            // reporting into the same rewardAd.
            if (loadState == LoadState.LOADING) return;
            base.CreateAndLoadAd(needErrorTip);
            // The previous ad is let go before the new request, so showRewardAd refuses until
            // OnRewardVideoAdLoad delivers another.
            rewardAd = null;
            // Fetched once and kept; after a null result the next call asks again.
            mAdManager ??= AdSdk.GetAdManager();
            if (mAdManager == null)
            {
                HandleRewardedAdFailedToLoad("no ad network is linked");
                return;
            }
            var slot = new AdSlot.Builder()
                .SetCodeId(AndroidRewardCodeId)
                .SetImageAcceptedSize(1080, 1920)
                .SetRewardName("金币")
                .SetRewardAmount(100)
                .SetUserID("user123")
                .SetMediaExtra("media_extra")
                .SetExpressViewAcceptedSize(1920, 1080)
                .SetExpressIfPossible(true)
                .SetBidNotify(true)
                .SetPlaybackOption(mAdManager.GetPlaybackOption(muted: true))
                .Build();
            // The slot can be null, and then no request is sent and no listener is created.
            if (slot != null) mAdManager.LoadRewardVideoAd(slot, new RewardVideoAdListener(this));
            else EngineLog.Error(GetType().Name + ": no rewarded placement id is configured");
        }

        public override bool isAdReady() => rewardVideoAdLoadSuccess;

        public override void showRewardAd()
        {
            EngineLog.Info("展示广告，showRewardAd");
            // Both are tested because they come from different callbacks: the ad object can arrive
            // before its video is cached.
            if (!rewardVideoAdLoadSuccess || rewardAd == null)
            {
                HandleRewardedAdFailedToShow("请先加载广告或等广告加载完成");
                return;
            }
            loadToShow = false;
            rewardAd.ShowRewardVideoAd(new RewardAdInteractionListener(this));
            rewardVideoAdLoadSuccess = false;
        }

        /// <summary>
        /// Invariant culture keeps the decimal point in the logged price the same under any device
        /// locale.
        /// </summary>
        private static string Describe(AdShowInfo info) =>
            string.Format(CultureInfo.InvariantCulture, "price {0}, placement {1}, network {2}", info.price, info.placementId, info.networkName);

        /// <summary>Load events of one request.</summary>
        public sealed class RewardVideoAdListener : IRewardVideoAdListener
        {
            public static bool callbackOnMainThread = true;
            private readonly AdCSJJHRewardAdScript _unit;
            public RewardVideoAdListener(AdCSJJHRewardAdScript unit) { _unit = unit; }

            public void OnError(int code, string message)
            {
                _unit.rewardAd = null;
                EngineLog.Info("rewarded load error " + code + ": " + message);
                _unit.HandleRewardedAdFailedToLoad(message);
            }

            public void OnRewardVideoAdLoad(RewardVideoAd ad)
            {
                _unit.rewardAd = ad;
                _unit.HandleRewardedAdLoaded("loaded");
            }

            /// <summary>
            /// Leaves rewardAd alone, which OnRewardVideoAdLoad fills in; isAdReady turns true from
            /// here.
            /// </summary>
            public void OnRewardVideoCached() => rewardVideoAdLoadSuccess = true;
        }

        /// <summary>Show events of one video.</summary>
        public sealed class RewardAdInteractionListener : IRewardAdInteractionListener
        {
            private readonly AdCSJJHRewardAdScript _unit;
            public RewardAdInteractionListener(AdCSJJHRewardAdScript unit) { _unit = unit; }

            public void OnAdShow()
            {
                rewardVideoAdLoadSuccess = false;
                // rewardAd may already have been cleared by another event, so the log line is
                // conditional while the opening is reported regardless.
                if (_unit.rewardAd != null) EngineLog.Info("rewarded shown: " + Describe(_unit.rewardAd.GetShowInfo()));
                _unit.HandleRewardedAdOpening("shown");
            }

            public void OnAdVideoBarClick() => EngineLog.Info("rewarded: bar clicked");

            public void OnAdClose()
            {
                rewardVideoAdLoadSuccess = false;
                _unit.rewardAd = null;
                _unit.HandleRewardedAdClosed("closed");
            }

            public void OnVideoComplete()
            {
                // Dropped before the base handler runs, so an ad stored by a load started from
                // that handler is not wiped afterwards.
                _unit.rewardAd = null;
                _unit.HandleUserEarnedReward("video complete");
            }

            public void OnVideoError(int code, string message)
            {
                EngineLog.Info("rewarded video error " + code + ": " + message);
                _unit.rewardAd = null;
                _unit.HandleRewardedAdFailedToShow(message);
            }

            public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName, int errorCode, string errorMsg)
            {
                EngineLog.Info("rewarded: reward verify " + rewardVerify + " (" + rewardAmount + " " + rewardName + ", code " + errorCode + " " + errorMsg + ")");
                _unit.rewardAd = null;
                _unit.HandleUserEarnedReward("reward verified");
            }

            public void OnSkippedVideo() => EngineLog.Info("rewarded: video skipped");
        }
    }
}

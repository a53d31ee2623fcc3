/*
 * Carries one rewarded unit from load to payout. A request either shows a ready ad at once or sets
 * loadToShow and loads, so that the ad is shown from HandleRewardedAdLoaded. A finished load is
 * handled inside the network's call, while reward, failure and close events only raise flags that
 * Update works off. Load failure, show failure and time-out all end in failAndRequireAgainDone,
 * which picks the callback to run. State changes must go through the loadState setter, since that
 * is what stops the time-out.
 */
using System.Collections;
using Tessel.Engine;

namespace Tessel.Ads
{
    /// <summary>
    /// The network-independent logic of a rewarded unit: load state with its 30-second time-out, the
    /// player's pending request, and the event flags that network callbacks raise and the next frame
    /// handles, in a fixed order.
    /// </summary>
    public abstract class BaseRewardAdScript : Behaviour, IAdWorker
    {
        public const float LoadTimeoutSeconds = 30f;
        public static readonly TimeSpan MaxAdAge = TimeSpan.FromHours(4);
        /// <summary>The ad facade told of loads and closes; set by the builder.</summary>
        public AdManager ads = null!;

        protected LoadState _loadState;
        /// <summary>
        /// True while a player's request waits for a load; it decides whether a finished load is
        /// shown and which callback a failure reaches.
        /// </summary>
        public bool loadToShow;
        public DateTime loadTime;
        protected string _adType = "";
        protected Action<bool, string>? _sussActionCallBack;
        protected Action<bool>? _failActionCallBack;
        protected Action<bool>? _requireNextAdCallBack;
        private Coroutine? _loadingTimeRoutine;
        protected bool _getRewordBool, _failedToLoadBool, _failedToShowBool, _AdClosedBool, _failAndRequireAgain;

        /// <summary>Any state but LOADING also stops a running load time-out.</summary>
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

        public string adType => _adType;
        protected static bool NetworkUnreachable => Application.internetReachability == NetworkReachability.NotReachable;

        // ---- IAdWorker ----

        public virtual void UserChoseToWatchAd(string adType, Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack,
            Action<bool>? requireNextAdCallBack, Action<bool>? closeCallBack)
        {
            _adType = adType;
            _sussActionCallBack = actionCallBack;
            _failActionCallBack = failActionCallBack;
            _requireNextAdCallBack = requireNextAdCallBack;
            if (isAdReady())
            {
                loadToShow = false;
                showRewardAd();
                return;
            }
            // If a load is already running, setting the flag is enough: its ad is shown on arrival
            // and no second load starts.
            loadToShow = true;
            if (loadState != LoadState.LOADING) CreateAndLoadAd(true);
            AdToasts.Show(Language.isloadingAdvertisement);
            EngineLog.Info(GetType().Name + " Rewarded ad is not ready yet");
        }

        /// <summary>The shared part of a load: state LOADING and the time-out. Subclasses ask the network after it.</summary>
        public virtual void CreateAndLoadAd(bool needErrorTip)
        {
            if (loadState == LoadState.LOADING) return;
            EngineLog.Info(GetType().Name + " CreateAndLoadRewardedAd");
            // Passing through NONE makes the setter stop a time-out still held before its handle
            // is overwritten below; assigning LOADING alone would leave it running.
            loadState = LoadState.NONE;
            loadState = LoadState.LOADING;
            _loadingTimeRoutine = StartCoroutine(loadingTime());
        }

        public void setCallBack(Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack)
        {
            _sussActionCallBack = actionCallBack;
            _failActionCallBack = failActionCallBack;
            _requireNextAdCallBack = requireNextAdCallBack;
        }

        /// <summary>
        /// Both state and age count, and the limit is exclusive: an ad loaded at 10:00 is ready at
        /// 13:59 and no longer at 14:00, though loadState still reads LOADSUCC.
        /// </summary>
        public virtual bool isAdReady() => loadState == LoadState.LOADSUCC && WallClock.UtcNow - loadTime < MaxAdAge;

        // ---- lifecycle ----

        protected override void Start() => OnStart();
        protected virtual void OnStart() { }

        private IEnumerator loadingTime()
        {
            yield return new WaitForSeconds(LoadTimeoutSeconds);
            if (_adType.Length > 0)
            {
                if (NetworkUnreachable)
                {
                    EngineLog.Info("HandleRewardedAdFailedToLoad 明确是网络不可用，不给奖励 ");
                    AdToasts.Show(Language.advertisementLoadFail);
                }
                else if (loadState == LoadState.LOADING) EngineLog.Info(GetType().Name + " HandleRewardedAd loading timeout !!");
            }
            // Forgotten before the state changes, so that the setter finds no handle and doesn't
            // call StopCoroutine on the routine that is running this line.
            _loadingTimeRoutine = null;
            loadState = LoadState.NONE;
            _failAndRequireAgain = true;
        }

        // ---- network events, turned into flags ----

        public abstract void showRewardAd();

        public virtual void HandleRewardedAdLoaded(string message)
        {
            EngineLog.Info(GetType().Name + " HandleRewardedAdLoaded " + message);
            // Stops the time-out through the setter; without this an ad that is ready would be
            // reset to NONE when the 30 seconds are up.
            loadState = LoadState.LOADSUCC;
            loadTime = WallClock.UtcNow;
            // The facade hears of the load only when no player is waiting. The flag is cleared
            // before the show so that the next background load isn't shown unasked.
            if (loadToShow)
            {
                loadToShow = false;
                showRewardAd();
            }
            else ads.OnRewardedLoaded();
        }

        public virtual void HandleRewardedAdFailedToLoad(string message)
        {
            EngineLog.Info(GetType().Name + " HandleRewardedAdFailedToLoad: " + message);
            _failedToLoadBool = true;
        }

        public virtual void HandleRewardedAdOpening(string message) => EngineLog.Info(GetType().Name + " HandleRewardedAdOpening " + message);

        public virtual void HandleRewardedAdFailedToShow(string message)
        {
            EngineLog.Info(GetType().Name + " HandleRewardedAdFailedToShow event received with message: " + message);
            _failedToShowBool = true;
        }

        public void HandleRewardedAdClosed(string message)
        {
            EngineLog.Info(GetType().Name + " HandleRewardedAdClosed " + message);
            _AdClosedBool = true;
        }

        public void HandleUserEarnedReward(string message)
        {
            EngineLog.Info(GetType().Name + " HandleUserEarnedReward " + message);
            _getRewordBool = true;
        }

        // ---- the next frame ----

        /// <summary>The flags in a fixed order; a flag raised by an earlier step is handled by a later one in the same frame.</summary>
        protected override void Update()
        {
            if (_getRewordBool)
            {
                _getRewordBool = false;
                // Copied to locals because both fields are emptied before the call; a request made
                // from inside the callback can then store its own callback and type without losing
                // them afterwards.
                var paid = _sussActionCallBack;
                var type = _adType;
                // Forgotten before the call: a second reward event of the same video pays nothing.
                _sussActionCallBack = null;
                _adType = "";
                paid?.Invoke(true, type);
            }
            if (_failedToLoadBool)
            {
                _failedToLoadBool = false;
                failedtoLoadDone();
            }
            if (_failedToShowBool)
            {
                _failedToShowBool = false;
                faileToShowDone();
            }
            if (_AdClosedBool)
            {
                _AdClosedBool = false;
                AdClosedDone();
            }
            // Stands after the failure steps because they raise this flag; a load error therefore
            // goes from LOADFAIL to its callback within one Update.
            if (_failAndRequireAgain)
            {
                _failAndRequireAgain = false;
                failAndRequireAgainDone();
            }
        }

        public virtual void failedtoLoadDone()
        {
            loadState = LoadState.LOADFAIL;
            if (NetworkUnreachable)
            {
                EngineLog.Info(GetType().Name + " HandleRewardedAdFailedToLoad 明确是网络不可用，不给奖励 ");
                AdToasts.Show(Language.advertisementLoadFail);
            }
            _failAndRequireAgain = true;
        }

        public virtual void faileToShowDone()
        {
            AdToasts.Show(Language.advertisementOpenFail);
            _failAndRequireAgain = true;
        }

        public void AdClosedDone()
        {
            _requireNextAdCallBack?.Invoke(false);
            EngineLog.Info(GetType().Name + " HandleRewardedAdClosed event received");
            ads.OnRewardedClosed();
        }

        /// <summary>
        /// Chooses one callback per failure: offline, the fail callback gets false even for a
        /// background load; online with a request waiting, it gets true; online with none waiting,
        /// the next-ad callback gets true. For example, a time-out at 30 seconds with loadToShow
        /// set and a network present ends in _failActionCallBack(true).
        /// </summary>
        public void failAndRequireAgainDone()
        {
            if (NetworkUnreachable) failActionHandler(false);
            else if (loadToShow)
            {
                loadToShow = false;
                failActionHandler(true);
            }
            else _requireNextAdCallBack?.Invoke(true);
        }

        public void failActionHandler(bool reward)
        {
            // NONE is set before the callback, so a callback that asks for an ad again finds a
            // state other than LOADING and can start a load.
            loadState = LoadState.NONE;
            _failActionCallBack?.Invoke(reward);
        }
    }
}

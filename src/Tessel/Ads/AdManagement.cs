/*
 * Rotates ad units for rewarded videos, interstitials and banners, one manager per kind. AdUnits
 * builds a manager when its property is first read, and AdInitAndCache reads those properties once
 * consentVerified is true. The rewarded manager hands callbacks to its units and steers by the
 * answers: a result ends the request, a failure moves to the next unit or gives up, and
 * requireNext loads in the background. The interstitial manager looks for a unit that is already
 * loaded, while the banner manager runs a timed coroutine on the host. Index fields may run past
 * the list's end and are wrapped by modulo before use, so an empty list must be ruled out first.
 */
using System.Collections;
using Tessel.Engine;

namespace Tessel.Ads
{
    /// <summary>
    /// Serves rewarded videos: the rewarded units in rotation, a retry on the next unit after a failed
    /// player request, and a background reload after a failed load or a closed video.
    /// </summary>
    public sealed class AdManagement
    {
        public readonly List<IAdWorker> _adWorksList = new();
        /// <summary>
        /// Upper limit on attempts for one player request; the number of units limits it too, and
        /// the lower of the two wins.
        /// </summary>
        public int MAX_TRY;
        public int _currentWorkerIndex;
        public string _currentADType = "";
        public Action<bool, string>? _currentSussCallBack;
        private Action? _currentGaveUp;
        /// <summary>
        /// Failed attempts of the current player request. It is reset where a request ends and not
        /// in UserChoseToWatchAd, because retries pass through that method and would otherwise
        /// never reach the limit.
        /// </summary>
        public int _tryTime;
        /// <summary>
        /// The unit serving the current request. Null makes the next request pick from the
        /// rotation; while it is set, another request goes to the same unit and the index stays
        /// put.
        /// </summary>
        public IAdWorker? _CurrentWorker;
        /// <summary>
        /// Consecutive failed loads, counted apart from _tryTime, which belongs to player requests.
        /// </summary>
        public int requireNextFailCount;

        private readonly Action<bool, string> _suss;
        private readonly Action<bool> _fail, _requireNext;

        public static AdManagement getInstance() => AdManager.Instance.units.Rewarded;

        internal AdManagement(AdUnits units)
        {
            _suss = sussToReward;
            _fail = failToLoadCallBack;
            _requireNext = requireNextAdCallBack;
            MAX_TRY = 3;
            var unit = units.rewarded;
            if (unit != null) _adWorksList.Add(unit);
            else EngineLog.Error("no rewarded ad unit in the scene; rewarded videos are off");
            // The callbacks are set before the first load is started, since that load has no
            // player request to bring them along.
            foreach (var worker in _adWorksList) worker.setCallBack(_suss, _fail, _requireNext);
            var host = units.host;
            if (host != null && _adWorksList.Count > 0) host.StartCoroutine(createAndLoadAdFirst());
        }

        /// <summary>
        /// Index 0 is valid here because the constructor starts this routine only when the list has
        /// a unit.
        /// </summary>
        private IEnumerator createAndLoadAdFirst()
        {
            yield return null;
            _adWorksList[0].CreateAndLoadAd(false);
            yield return null;
        }

        /// <summary>Shows a video through the units in turn; <paramref name="gaveUp"/> hears when none could be shown.</summary>
        public void UserChoseToWatchAd(string adType, Action<bool, string>? successActionCallBack, Action? gaveUp = null)
        {
            // The request is stored whole so that failToLoadCallBack can repeat it on another unit
            // with the same arguments.
            _currentADType = adType;
            _currentSussCallBack = successActionCallBack;
            _currentGaveUp = gaveUp;
            if (_adWorksList.Count == 0)
            {
                GiveUp();
                return;
            }
            if (_CurrentWorker == null)
            {
                EngineLog.Info("adtest->_currentWorkerIndex_1:" + _currentWorkerIndex);
                _currentWorkerIndex %= _adWorksList.Count;
                EngineLog.Info("adtest->_currentWorkerIndex_2:" + _currentWorkerIndex);
                _CurrentWorker = _adWorksList[_currentWorkerIndex];
                // Moves on at once, so a retry after a failure gets the following unit. With one
                // unit the index becomes 1 and wraps back to 0.
                _currentWorkerIndex++;
            }
            _CurrentWorker.UserChoseToWatchAd(adType, _suss, _fail, _requireNext, null);
        }

        /// <summary>
        /// Asks only the unit next in turn. A "no" has a side effect: it starts a load on that
        /// unit, clears the current worker and resets the failure count.
        /// </summary>
        public bool isRewardedAvailable()
        {
            if (_adWorksList.Count == 0) return false;
            _currentWorkerIndex %= _adWorksList.Count;
            var ready = _adWorksList[_currentWorkerIndex].isAdReady();
            if (!ready) requireNextAdCallBack(false);
            return ready;
        }

        /// <summary>Background reload after a failed load (true) or a closed video (false), within the failure limit.</summary>
        public void requireNextAdCallBack(bool isFailed)
        {
            _CurrentWorker = null;
            if (isFailed)
            {
                requireNextFailCount++;
                _currentWorkerIndex++;
            }
            else requireNextFailCount = 0;
            // Stops the chain of reloads once failures outnumber the units. With one unit the
            // first failure reloads (1 > 1 is false) and the second stops (2 > 1), leaving the
            // count at 0 for the next chain.
            if (requireNextFailCount > _adWorksList.Count)
            {
                requireNextFailCount = 0;
                return;
            }
            if (_adWorksList.Count == 0) return;
            _currentWorkerIndex %= _adWorksList.Count;
            EngineLog.Info("adtest->requireNextAdCallBack:" + _currentWorkerIndex);
            _adWorksList[_currentWorkerIndex].CreateAndLoadAd(false);
        }

        public void sussToReward(bool getWard, string adType)
        {
            EngineLog.Info("adtest->sussToReward");
            _CurrentWorker = null;
            _tryTime = 0;
            // Dropped before the callback runs, so a finished request can't also be reported as
            // given up, and a new request made inside the callback keeps its own handler.
            _currentGaveUp = null;
            _currentSussCallBack?.Invoke(getWard, adType);
        }

        /// <summary>
        /// Clears the field before invoking, so the handler runs at most once per request and may
        /// itself start a new one.
        /// </summary>
        private void GiveUp()
        {
            var gaveUp = _currentGaveUp;
            _currentGaveUp = null;
            gaveUp?.Invoke();
        }

        /// <summary>A unit gave up on a player request: true when another attempt may be made, false when offline.</summary>
        public void failToLoadCallBack(bool getWard)
        {
            _CurrentWorker = null;
            if (!getWard)
            {
                _tryTime = 0;
                AdToasts.Show(Language.advertisementLoadFail);
                GiveUp();
                return;
            }
            _tryTime++;
            EngineLog.Info("adtest->failToLoadCallBack-_tryTime:" + _tryTime);
            // With five units and MAX_TRY 3, failures 1 and 2 retry and failure 3 gives up, making
            // three attempts. With a single unit the first failure already gives up.
            if (_tryTime < _adWorksList.Count && _tryTime < MAX_TRY)
            {
                UserChoseToWatchAd(_currentADType, _currentSussCallBack, _currentGaveUp);
                return;
            }
            _tryTime = 0;
            AdToasts.Show(Language.advertisementLoadFail);
            GiveUp();
        }
    }

    /// <summary>Serves interstitials: keeps every unit loading and shows the first ready one in turn.</summary>
    public sealed class InterialAdManagement
    {
        public readonly List<IAdWorker> _adWorksList = new();
        public int _currentWorkerIndex;
        public Action<bool>? _currentSussCallBack;
        public IAdWorker? _CurrentWorker;
        public string _currentAdType = "";
        private readonly Action<bool, string> _suss;

        public static InterialAdManagement getInstance() => AdManager.Instance.units.Interstitial;

        internal InterialAdManagement(AdUnits units)
        {
            _suss = sussToReward;
            var unit = units.interstitial;
            if (unit != null) _adWorksList.Add(unit);
            else EngineLog.Error("no interstitial ad unit in the scene; interstitials are off");
            requireAds();
        }

        /// <summary>
        /// Units that are ready are skipped, so repeated calls don't replace an ad that is waiting
        /// to be shown.
        /// </summary>
        public void requireAds()
        {
            foreach (var worker in _adWorksList)
                if (!worker.isAdReady()) worker.CreateAndLoadAd(false);
        }

        /// <summary>
        /// When nothing is ready the answer is false, but loads are started so that a later call
        /// may succeed.
        /// </summary>
        public bool isInterstitialAvailable()
        {
            foreach (var worker in _adWorksList)
                if (worker.isAdReady()) return true;
            requireAds();
            return false;
        }

        public void UserChoseToWatchAd(string adType, Action<bool>? successActionCallBack, Action<bool>? closeCallBack)
        {
            _currentAdType = adType;
            requireAds();
            _currentSussCallBack = successActionCallBack;
            var n = _adWorksList.Count;
            if (n == 0) return;
            _currentWorkerIndex %= n;
            EngineLog.Info("adtest-Interial->_currentWorkerIndex_2:" + _currentWorkerIndex);
            var index = _currentWorkerIndex;
            _CurrentWorker = _adWorksList[index];
            // Walks the ring at most once: with three units and a start at 2 it checks 2, 0, 1 and
            // ends back on 2. Readiness is therefore tested again before showing.
            for (var steps = 0; !_CurrentWorker.isAdReady() && steps < n; steps++)
            {
                index = (index + 1) % n;
                _CurrentWorker = _adWorksList[index];
            }
            // If no unit is ready the request ends silently, and neither callback is called from
            // here.
            if (_CurrentWorker.isAdReady()) _CurrentWorker.UserChoseToWatchAd(adType, _suss, null, null, closeCallBack);
            // Advances by one from the starting position, whichever unit was shown.
            _currentWorkerIndex++;
        }

        public void sussToReward(bool getWard, string adtype)
        {
            EngineLog.Info("adtest->sussToReward");
            _CurrentWorker = null;
            _currentSussCallBack?.Invoke(getWard);
        }
    }

    /// <summary>Serves banners: asks a banner unit to show every 300 seconds and on request.</summary>
    public sealed class BannerAdAdManagement
    {
        public const float RefreshSeconds = 300f;
        public readonly List<BaseBannerAdScript> _baseBannerAdScriptList = new();
        public int _currentWorkerIndex;
        public BaseBannerAdScript? _CurrentWorker;

        public static BannerAdAdManagement getInstance() => AdManager.Instance.units.Banner;

        private readonly initSetting? _host;

        internal BannerAdAdManagement(AdUnits units)
        {
            _host = units.host;
            var unit = units.banner;
            if (unit != null) _baseBannerAdScriptList.Add(unit);
            else EngineLog.Error("no banner ad unit in the scene; banners are off");
            // Without a host there is no timed refresh, and banners appear only on request.
            _host?.StartCoroutine(refreshBanner());
        }

        public IEnumerator refreshBanner()
        {
            var wait = new WaitForSeconds(RefreshSeconds);
            while (true)
            {
                // The wait must stay at the top of the loop: both continue statements return to
                // it, and a skipped round waits the full 300 seconds again.
                yield return wait;
                // Ad removal bought during the run must not bring the banner back.
                if (_host?.ads is { } ads && ads.IsPlayerAdFree()) continue;
                if (_host?.startupChecks is { pending: true }) continue;
                showBanner();
            }
        }

        public void showBanner()
        {
            EngineLog.Info("showBanner()-4");
            if (_baseBannerAdScriptList.Count == 0) return;
            _currentWorkerIndex %= _baseBannerAdScriptList.Count;
            EngineLog.Info("adtest-banner->_currentWorkerIndex_2:" + _currentWorkerIndex);
            _CurrentWorker = _baseBannerAdScriptList[_currentWorkerIndex];
            // The unit starts a load only if it has no banner loaded, so a refresh leaves a banner
            // on screen alone.
            _CurrentWorker.showBanner();
            _currentWorkerIndex++;
        }

        public void hideBanner()
        {
            // Covers the whole list and not just _CurrentWorker, since an earlier turn may have
            // left a banner on another unit.
            foreach (var unit in _baseBannerAdScriptList) unit.hideBanner();
        }
    }

    /// <summary>
    /// Creates the ad managers when the game starts, in their usual order, but only once the
    /// player's consent is decided and passed to the network: a load made before would reach the
    /// network with no consent value. Ad-free players get no interstitials or banners.
    /// </summary>
    public sealed class AdInitAndCache : Behaviour
    {
        /// <summary>The ad facade whose consent it waits for; set by the builder.</summary>
        public AdManager ads = null!;

        protected override void Start() => StartCoroutine(CreateAfterConsent());

        private IEnumerator CreateAfterConsent()
        {
            if (!ads.consentVerified)
            {
                EngineLog.Info("ads: loads wait for the consent decision");
                yield return new WaitUntil(() => ads.consentVerified);
            }
            // Reading the property is what builds the manager and starts its loading; the value
            // itself isn't needed. It comes before the ad-free check, so those players still get
            // rewarded videos.
            _ = ads.units.Rewarded;
            if (ads.IsPlayerAdFree()) yield break;
            _ = ads.units.Interstitial;
            _ = ads.units.Banner;
        }
    }
}

using Tessel.Engine;

namespace Tessel.Ads
{
    /// <summary>Load state of a rewarded or interstitial unit.</summary>
    public enum LoadState { NONE = 0, LOADING = 1, LOADFAIL = 2, LOADSUCC = 3 }

    /// <summary>What the rewarded and interstitial units offer their managers.</summary>
    public interface IAdWorker
    {
        /// <summary>The player asked for an ad now: show it if ready, else load it (a rewarded unit then shows it when loaded).</summary>
        void UserChoseToWatchAd(string adType, Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack,
            Action<bool>? requireNextAdCallBack, Action<bool>? closeCallBack);

        /// <summary>Start loading an ad in the background.</summary>
        void CreateAndLoadAd(bool needErrorTip);

        /// <summary>Register the manager's callbacks once, ahead of any request.</summary>
        void setCallBack(Action<bool, string>? actionCallBack, Action<bool>? failActionCallBack, Action<bool>? requireNextAdCallBack);

        bool isAdReady();
    }

    /// <summary>The ads' toasts: the text from the simple language table, for 1.5 s.</summary>
    public static class AdToasts
    {
        public static void Show(string key)
        {
            var text = Tessel.Presentation.Language.getInstance().GetValue(key);
            EngineLog.Info("ad toast: " + key);
            Tessel.Presentation.Toast.instance?.ShowMessage(text, Tessel.Presentation.Toast.DefaultTime);
        }
    }

    /// <summary>Runs a task once after a delay of game time, on a routine of the host component.</summary>
    public static class TimerSchedule
    {
        public static Coroutine? Schedule(Component host, float delay, Action task) => host.StartCoroutine(Run(delay, task));

        private static System.Collections.IEnumerator Run(float delay, Action task)
        {
            yield return new WaitForSeconds(delay);
            task();
        }
    }
}

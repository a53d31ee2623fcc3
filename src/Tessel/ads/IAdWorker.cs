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

    /// <summary>
    /// The ad managers are single plain objects for the whole run. One run is one engine runtime, so
    /// each runtime gets its own, and a test's fresh runtime starts with fresh managers.
    /// </summary>
    internal static class PerRuntime<T> where T : class
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, T> Instances = new();

        public static T Get(Func<T> create)
        {
            var rt = EngineRuntime.Current;
            if (Instances.TryGetValue(rt, out var existing)) return existing;
            // Stored before anything the constructor starts can ask for the instance again.
            var made = create();
            Instances.AddOrUpdate(rt, made);
            return made;
        }

        public static bool Exists => EngineRuntime.CurrentOrNull is { } rt && Instances.TryGetValue(rt, out _);
    }

    /// <summary>A unit component found in the loaded scene and cached, as the units' Instance accessors do.</summary>
    internal static class SceneLookup
    {
        public static T? Find<T>(ref T? cache) where T : Component
        {
            if (cache != null && !cache.isDestroyed && cache.gameObject.scene == EngineRuntime.CurrentOrNull?.scene) return cache;
            cache = EngineRuntime.CurrentOrNull?.scene.FindObjectOfType<T>(includeInactive: true);
            return cache;
        }
    }

    /// <summary>The ads' toasts: the text from the simple language table, for 1.5 s.</summary>
    public static class AdToasts
    {
        public static void Show(string key)
        {
            var text = Tessel.Language.getInstance().GetValue(key);
            EngineLog.Info("ad toast: " + key);
            Tessel.Toast.instance?.ShowMessage(text, Tessel.Toast.DefaultTime);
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

using System.Numerics;
using Tessel.Ads;
using Tessel.Engine;
using Tessel.Tests.Home;

namespace Tessel.Tests.Economy;

/// <summary>A stand-in ad network: tells whether a video is ready and records what was asked to show.</summary>
public sealed class FakeAds : AdHelper
{
    public bool rewardedReady;
    public readonly List<string> shown = new();
    public void InitializeAdNetwork() { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public bool IsInterstitialAvailable() => false;
    public void ShowInterstitial(Action<bool>? closeCallBack) { }
    public bool IsRewardedAvailable() => rewardedReady;
    /// <summary>
    /// Only notes the tag that AdManager holds at this moment. Nothing is paid until a test calls
    /// Reward, which keeps asking for a video apart from finishing it.
    /// </summary>
    public void ShowRewarded() => shown.Add(AdManager.Instance.rewardedVideoTag);

    /// <summary>The video ended with its reward, as the network reports it.</summary>
    public static void Reward() => AdManager.Instance.OnRewardedAdRewarded();
    /// <summary>
    /// The callback takes no argument, so the tag has to be set on AdManager before it is raised.
    /// </summary>
    public static void Reward(string tag)
    {
        AdManager.Instance.rewardedVideoTag = tag;
        AdManager.Instance.OnRewardedAdRewarded();
    }
}

/// <summary>A store that remembers which keys changed in each non-empty commit.</summary>
public sealed class CommitRecorder : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();
    /// <summary>
    /// Keys touched since the last recorded commit. Being a set, it lists a key once however often
    /// it is written.
    /// </summary>
    private HashSet<string> _pending = new();
    public readonly List<HashSet<string>> commits = new();

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { _inner.SetInt(key, value); _pending.Add(key); }
    public void SetFloat(string key, float value) { _inner.SetFloat(key, value); _pending.Add(key); }
    public void SetString(string key, string value) { _inner.SetString(key, value); _pending.Add(key); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) { _inner.DeleteKey(key); _pending.Add(key); }
    public void DeleteAll() => _inner.DeleteAll();
    public IEnumerable<(string key, PrefType type, string value)> Entries() => _inner.Entries();
    public void Dispose() => _inner.Dispose();

    public void Commit()
    {
        _inner.Commit();
        // A commit with no changed keys still reaches the inner store but is not logged, so the
        // list holds only commits that carried changes.
        if (_pending.Count == 0) return;
        commits.Add(_pending);
        // A new set rather than Clear, because the logged commit keeps a reference to the old one
        // and would be emptied with it.
        _pending = new HashSet<string>();
    }

    /// <summary>
    /// The earliest commit that touched the key, or null if none did.
    /// </summary>
    public HashSet<string>? CommitWith(string key) => commits.Find(c => c.Contains(key));
}

/// <summary>The app headless on its home screen, with the economy's screens, a fake ad network and counters of what the player would notice.</summary>
public sealed class EconomyApp : IDisposable
{
    public readonly HomeApp app;
    public readonly FakeAds ads = new();
    public readonly List<int> balanceEvents = new();
    public int gemSounds;
    public int ticks;

    private EconomyApp(HomeApp.Options o)
    {
        var before = o.beforeStart;
        o.beforeStart = a =>
        {
            AdManager.Instance.adBehaviour = ads;
            CurrencyManager.OnCurrencyUpdated += balanceEvents.Add;
            before?.Invoke(a);
        };
        app = HomeApp.Open(o);
        AudioHooks.Current.AddGems = () => gemSounds++;
        Haptics.Current.OnLight = () => ticks++;
    }

    public static EconomyApp Open(Action<HomeApp.Options>? configure = null)
    {
        // The caller's changes go in before construction, because the constructor wraps the
        // beforeStart it finds here.
        var o = new HomeApp.Options();
        configure?.Invoke(o);
        return new EconomyApp(o);
    }

    public HeadlessHost host => app.host;
    public UIController ui => app.ui;
    public CurrencyManager gems => CurrencyManager.Instance;
    public AppSettings settings => ProfileManager.Instance.GetAppSettings();
    public void Step(double seconds) => app.Step(seconds);
    public void Frame() => app.Frame();

    public void Tap(GameObject screen, string path)
    {
        // A wrong path fails here with the screen and path named, instead of as a null reference
        // further on.
        var target = screen.transform.Find(path) ?? throw new ArgumentException(screen.name + " has no " + path);
        app.Tap(target.gameObject);
    }

    public void TapAndSettle(GameObject screen, string path)
    {
        Tap(screen, path);
        Step(0.4);
    }

    /// <summary>The app goes to the background for <paramref name="away"/> of wall-clock time and comes back.</summary>
    public void Background(TimeSpan away)
    {
        host.runtime.SetPaused(true);
        // The clock moves while the runtime is paused, so the app sees the whole absence at once
        // on resuming, with no frames in between.
        host.clock.Advance(away);
        host.runtime.SetPaused(false);
    }

    public string BalanceText => ui.currencyBalanceButton!.GetComponent<CurrencyDisplay>()!.txtGemsBalance!.text;

    /// <summary>
    /// Flights are children of the effect parent and leave it when they finish, so the child count
    /// is the number still running.
    /// </summary>
    public int FlightsInAir => ui.RuntimeEffectSpawnParent!.childCount;

    public void Dispose() => app.Dispose();
}

/// <summary>Brings a wallet to a balance through its own ledger, as a player's earnings and spending would.</summary>
public static class WalletSetup
{
    public static void BringTo(this GemWallet wallet, int balance)
    {
        var change = (long)balance - wallet.Balance;
        if (change > 0) wallet.Credit((int)change, GemReason.Unspecified);
        else if (change < 0) Assert.True(wallet.TryDebit((int)-change, GemReason.Unspecified));
    }
}

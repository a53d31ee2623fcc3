using Tessel.Engine;

namespace Tessel.UI.Daily;

/// <summary>
/// Decides the day's reward at each session start and on every return to the app: the streak grows
/// by one for each next-day visit, restarts at 1 after a missed day and breaks when the clock was set back.
/// </summary>
public sealed class DailyRewardManager : SingletonBehaviour<DailyRewardManager>
{
    public GameContext context = null!;
    public bool hasInitialised;
    public bool isDailyRewardAvailable;
    public int currentRewardDay = 1;

    public const string LastRewardDayKey = "lastRewardDay";
    public const string LastCollectionKey = "lastRewardCollectionDate";
    private Action<SessionInfo>? _onSession;
    private bool _started;

    protected override void OnEnable()
    {
        if (isDuplicate) return;
        SessionManager.OnSessionUpdatedEvent += _onSession ??= OnSessionUpdated;
    }

    protected override void OnDisable()
    {
        if (_onSession != null) SessionManager.OnSessionUpdatedEvent -= _onSession;
    }

    protected override void Start()
    {
        hasInitialised = true;
        _started = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && _started && !isDuplicate) CheckForDailyReward();
    }

    private bool Enabled
    {
        get
        {
            var profile = context.profile;
            if (!profile.hasInitialised) profile.Initialise();
            return profile.GetAppSettings().useDailyRewards;
        }
    }

    public void OnSessionUpdated(SessionInfo info)
    {
        if (!Enabled) return;
        // The collection stamp decides, not the session count: a counter lost or damaged must not
        // pay today's reward again, and a first session's day 1 left uncollected (the game closed
        // under the consent dialog, say) leaves no stamp, so day 1 stays due in later sessions.
        CheckForDailyReward();
    }

    public void CheckForDailyReward()
    {
        if (!Enabled) return;
        if (!StoredTime.TryGet(LastCollectionKey, out var last))
        {
            // Never collected, or the stamp is unreadable: day 1 is due.
            if (isDailyRewardAvailable) return;
            currentRewardDay = 1;
            Offer();
            return;
        }
        var days = (WallClock.Now.Date - last.Date).Days;
        if (days < 0)
        {
            // A clock set back breaks the streak even while an offer waits to be collected.
            PlayerPrefs.DeleteKey(LastRewardDayKey);
            Withdraw();
            currentRewardDay = 0;
            return;
        }
        // An offer already made and not yet collected (the session and the resume both ask) is made once.
        if (isDailyRewardAvailable) return;
        if (days == 1)
        {
            var previous = PlayerPrefs.GetInt(LastRewardDayKey);
            currentRewardDay = previous < 0 ? 1 : previous == int.MaxValue ? previous : previous + 1;
            Offer();
        }
        else if (days >= 2)
        {
            PlayerPrefs.DeleteKey(LastRewardDayKey);
            currentRewardDay = 1;
            Offer();
        }
    }

    // An offer taken back: a popup still waiting in the queue goes; one already open pays nothing.
    private void Withdraw()
    {
        if (!isDailyRewardAvailable) return;
        isDailyRewardAvailable = false;
        EngineLog.Info("daily reward offer withdrawn: the clock is before the last collection");
        if (context.ui.IsLive() && context.ui.dailyRewardScreen is { activeSelf: false } screen)
            context.ui.orderedPopupStack.Remove(screen.name);
    }

    private void Offer()
    {
        isDailyRewardAvailable = true;
        EngineLog.Info("daily reward offered for day " + currentRewardDay);
        if (context.ui.IsLive()) context.ui.ShowDailyRewardsPopup();
    }

    /// <summary>Records the collected day. The caller adds the gems in the same call, so both land in one commit of the store.</summary>
    public void SaveCollectRewardInfo()
    {
        PlayerPrefs.SetInt(LastRewardDayKey, currentRewardDay);
        StoredTime.SetNow(LastCollectionKey);
        isDailyRewardAvailable = false;
    }
}

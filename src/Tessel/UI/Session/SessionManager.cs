using System.Globalization;
using Tessel.Engine;

namespace Tessel.UI.Session;

/// <summary>
/// Counts sessions: the launch is one, and so is each return from the background after two
/// minutes or more. The desktop's background is the minimised window (the host reports it as the
/// app's pause); losing focus to another window is not a pause, since the game stays in view.
/// </summary>
public sealed class SessionManager : Behaviour
{
    // Held by the running game (EngineRuntime.Own), so two games in one process hear only their own.
    private sealed class Listeners { public Action<SessionInfo>? OnSessionUpdatedEvent; }
    private static Listeners listeners => EngineRuntime.Current.Own<Listeners>();
    private static Listeners? listenersIfRunning => EngineRuntime.CurrentOrNull?.Own<Listeners>();
    public static event Action<SessionInfo>? OnSessionUpdatedEvent { add => listeners.OnSessionUpdatedEvent += value; remove { if (listenersIfRunning is { } l) l.OnSessionUpdatedEvent -= value; } }
    public bool isFreshLauched = true;
    public TimeSpan backgroundThreshHoldTimeSpan = TimeSpan.FromSeconds(120);
    public SessionInfo? currentSessionInfo;

    public const string SessionCountKey = "currentSessionCount";
    public const string SessionOfDayPrefix = "currentSessionOfDay_";
    public const string FirstOpenKey = "firstOpenDate";
    public const string LastAccessedKey = "lastAccessedDate";
    public const string LastPauseKey = "lastPauseTime";

    public SessionInfo? getCurrentSessionInfo() => currentSessionInfo;

    protected override void Start()
    {
        if (!PlayerPrefs.HasKey(FirstOpenKey)) StoredTime.SetNow(FirstOpenKey);
        ScheduleCheck();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isFreshLauched = false;
            StoredTime.SetNow(LastPauseKey);
            StoredTime.SetNow(LastAccessedKey);
            return;
        }
        if (isFreshLauched) return;
        if (!PlayerPrefs.HasKey(LastPauseKey) || WallClock.Now - StoredTime.Get(LastPauseKey) >= backgroundThreshHoldTimeSpan)
            ScheduleCheck();
    }

    protected override void OnApplicationQuit()
    {
        StoredTime.SetNow(LastAccessedKey);
    }

    private void ScheduleCheck() => Invoke(nameof(CheckForSessionStatus), 0.5f, CheckForSessionStatus, replace: true);

    /// <summary>The per-day key: year and day of year in plain decimal, e.g. "currentSessionOfDay_2026_7".</summary>
    public static string DayKey(DateTime local) =>
        SessionOfDayPrefix + local.Year.ToString(CultureInfo.InvariantCulture) + "_" + local.DayOfYear.ToString(CultureInfo.InvariantCulture);

    public void CheckForSessionStatus()
    {
        var count = Increment(SessionCountKey);
        PlayerPrefs.DeleteKey(LastPauseKey);
        var now = WallClock.Now;
        var ofDay = Increment(DayKey(now));
        var sinceLast = NonNegative(now - StoredTime.Get(LastAccessedKey));
        var sinceFirst = PlayerPrefs.HasKey(FirstOpenKey) ? NonNegative(now - StoredTime.Get(FirstOpenKey)) : TimeSpan.Zero;
        currentSessionInfo = new SessionInfo(count, ofDay, sinceLast, sinceFirst);
        EngineLog.Info(currentSessionInfo.ToString());
        listenersIfRunning?.OnSessionUpdatedEvent?.Invoke(currentSessionInfo);
    }

    // Counts saturate rather than wrap into negatives.
    private static int Increment(string key)
    {
        var n = PlayerPrefs.GetInt(key);
        n = n < 0 ? 1 : n == int.MaxValue ? n : n + 1;
        PlayerPrefs.SetInt(key, n);
        return n;
    }

    // A clock set back would give a negative span; the session is then simply "just now".
    private static TimeSpan NonNegative(TimeSpan t) => t < TimeSpan.Zero ? TimeSpan.Zero : t;
}

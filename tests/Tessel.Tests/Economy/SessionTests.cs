/*
 * Checks when the game reports a session and what the report holds, by starting the app, stepping
 * its clock and sending it to the background. Open subscribes a list to the session event, and the
 * tests compare that list with the counters and pause mark kept in PlayerPrefs. A session is
 * reported about half a second after a start or a return, so each test steps past that point
 * before it looks.
 */
using Tessel.Engine;

namespace Tessel.Tests.Economy;

public sealed class SessionTests
{
    /// <summary>
    /// Subscribing in beforeStart makes sure the first session is caught. Passing a preference
    /// store lets a second launch find what the first one saved.
    /// </summary>
    private static EconomyApp Open(List<SessionInfo> sessions, IPreferenceStore? prefs = null) => EconomyApp.Open(o =>
    {
        o.prefs = prefs;
        o.beforeStart = _ => SessionManager.OnSessionUpdatedEvent += sessions.Add;
    });

    [Fact]
    public void The_first_launch_is_session_one_of_the_day_with_both_durations_zero()
    {
        var sessions = new List<SessionInfo>();
        using var e = Open(sessions);
        Assert.True(PlayerPrefs.HasKey(SessionManager.FirstOpenKey));
        e.Step(0.4);
        Assert.Empty(sessions);
        e.Step(0.2);
        var s = Assert.Single(sessions);
        Assert.Equal(1, s.currentSessionCount);
        Assert.Equal(1, s.currentSessionOfDay);
        Assert.Equal(TimeSpan.Zero, s.durationSinceLastAccessed);
        Assert.InRange(s.durationSinceFirstTimeAccessed.TotalSeconds, 0, 1);
        Assert.Equal(1, PlayerPrefs.GetInt("currentSessionCount"));
        // The key holds the year and the day of the year: 1 December 2026 is day 335.
        Assert.Equal(1, PlayerPrefs.GetInt("currentSessionOfDay_2026_335"));
    }

    /// <summary>
    /// The limit itself counts: 119 s away is still the same session, 120 s starts a new one.
    /// </summary>
    [Theory]
    [InlineData(119, 1)]
    [InlineData(120, 2)]
    [InlineData(3600, 2)]
    public void A_return_from_the_background_is_a_new_session_only_after_two_minutes(int seconds, int sessionsAfter)
    {
        var sessions = new List<SessionInfo>();
        using var e = Open(sessions);
        e.Step(1);
        e.Background(TimeSpan.FromSeconds(seconds));
        Assert.True(PlayerPrefs.HasKey(SessionManager.LastPauseKey));
        e.Step(0.6);
        Assert.Equal(sessionsAfter, sessions.Count);
        if (sessionsAfter == 2)
        {
            Assert.Equal(2, sessions[1].currentSessionCount);
            Assert.InRange(sessions[1].durationSinceLastAccessed.TotalSeconds, seconds, seconds + 0.6); // the check runs 0.5 s after the return
            Assert.False(PlayerPrefs.HasKey(SessionManager.LastPauseKey));
        }
    }

    [Fact]
    public void The_first_session_after_midnight_on_new_years_day_counts_on_a_new_day_key()
    {
        var sessions = new List<SessionInfo>();
        using var e = Open(sessions);
        e.Step(1);
        // From 1 December 09:00 to 1 January 00:30.
        e.Background(new DateTime(2027, 1, 1, 0, 30, 0) - new DateTime(2026, 12, 1, 9, 0, 1));
        e.Step(0.6);
        Assert.Equal(2, sessions.Count);
        Assert.Equal(1, sessions[1].currentSessionOfDay);
        Assert.Equal(1, PlayerPrefs.GetInt("currentSessionOfDay_2027_1"));
        // The day number is not padded, so 7 January ends in 7, and a leap year runs up to 366.
        Assert.Equal("currentSessionOfDay_2026_7", SessionManager.DayKey(new DateTime(2026, 1, 7)));
        Assert.Equal("currentSessionOfDay_2024_366", SessionManager.DayKey(new DateTime(2024, 12, 31)));
    }

    [Fact]
    public void A_later_launch_counts_on_and_measures_from_the_last_use()
    {
        var prefs = new MemoryPreferenceStore();
        var sessions = new List<SessionInfo>();
        using (var e = Open(sessions, prefs))
        {
            e.Step(1);
            e.host.runtime.Quit();
        }
        // Dropping the first launch's report leaves only the second launch for Assert.Single.
        sessions.Clear();
        using var again = Open(sessions, prefs);
        again.Step(0.6);
        var s = Assert.Single(sessions);
        Assert.Equal(2, s.currentSessionCount);
        Assert.Equal(2, s.currentSessionOfDay);
    }
}

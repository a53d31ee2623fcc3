/*
 * Checks what the profile loads at start, which events it raises, and how its switches are stored.
 * Start seeds a memory store, subscribes to the static events, and only then adds ProfileManager
 * and runs one frame, so events raised at start-up are caught in the list. The stored switches are
 * inverted: 1 means off, while 0 or no value means on. The caller owns the returned host and
 * disposes it.
 */
using Tessel.Engine;

namespace Tessel.Tests.Meta;

public class ProfileTests
{
    private static (HeadlessHost host, ProfileManager profile, List<string> events) Start(Action<IPreferenceStore>? seed = null, Action<AppSettings>? tweak = null)
    {
        var prefs = new MemoryPreferenceStore();
        seed?.Invoke(prefs);
        var host = new HeadlessHost(prefs: prefs);
        var events = new List<string>();
        // The events are static, so they can be subscribed to before any ProfileManager exists.
        ProfileManager.OnSoundStatusChangedEvent += v => events.Add("sound:" + v);
        ProfileManager.OnMusicStatusChangedEvent += v => events.Add("music:" + v);
        ProfileManager.OnVibrationStatusChangedEvent += v => events.Add("vibration:" + v);
        ProfileManager.OnNotificationStatusChangedEvent += v => events.Add("notification:" + v);
        var profile = new GameObject("Controller").AddComponent<ProfileManager>();
        // The tweak edits the object that LoadSettings hands out, before the first frame. It works
        // only as long as the profile reads that same object.
        if (tweak != null)
        {
            var s = Resources.LoadSettings<AppSettings>("AppSettings")!;
            tweak(s);
        }
        host.Frame();
        return (host, profile, events);
    }

    [Fact]
    public void Fresh_profile_has_everything_on_no_event_and_zero_scores()
    {
        var (host, p, events) = Start();
        using (host)
        {
            Assert.True(p.IsSoundEnabled && p.IsMusicEnabled && p.IsVibrationEnabled && p.IsNotificationEnabled);
            Assert.False(p.IsAppAdFree());
            Assert.Empty(events);
            Assert.Equal((0, 0), (p.GetBestScore(GameMode.Mode_9X9), p.GetTotalScore(GameMode.Mode_9X9)));

            // Switching off stores 1 and reports False; switching on again stores 0 and reports
            // True.
            p.ToggleSoundStatus();
            Assert.Equal(1, PlayerPrefs.GetInt("isSoundEnabled"));
            Assert.Equal(new[] { "sound:False" }, events);
            p.ToggleSoundStatus();
            Assert.Equal(0, PlayerPrefs.GetInt("isSoundEnabled"));
            Assert.Equal("sound:True", events[^1]);
        }
    }

    /// <summary>
    /// The row with 2 guards against a plain "not zero" test of the stored value.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Only_exactly_one_means_ad_free(int stored, bool adFree)
    {
        var (host, p, _) = Start(s => s.SetInt("isUserAdFree", stored));
        using (host) Assert.Equal(adFree, p.IsAppAdFree());
    }

    [Fact]
    public void Stored_off_switches_raise_their_events_at_start_in_order_and_vibration_follows_the_setting()
    {
        // The switches are seeded in the reverse of the expected event order, so the order checked
        // below is the profile's own and not that of the writes.
        var (host, p, events) = Start(s => { s.SetInt("isNotificationEnabled", 1); s.SetInt("isMusicEnabled", 1); s.SetInt("isSoundEnabled", 1); },
                                      s => s.enableVibrations = false);
        using (host)
        {
            // Vibration is off too but raises no event here, because it was turned off by the
            // setting and not by a stored switch.
            Assert.Equal(new[] { "sound:False", "music:False", "notification:False" }, events);
            Assert.False(p.IsVibrationEnabled);
        }
    }

    [Fact]
    public void Review_lists_are_parsed_from_the_settings()
    {
        var (host, p, _) = Start();
        using (host)
        {
            Assert.Equal(new[] { 3, 10, 25 }, p.gameOverReviewSessions);
            Assert.Equal(new[] { 3, 10, 25 }, ProfileManager.ParseList("3,10,25"));
        }
    }
}

/*
 * Checks the sound, music, vibration and notification switches against the profile: the stored
 * value, the raised event, the flag and the sprite must agree after a tap, a launch or a change
 * made elsewhere. Of gathers one switch's button, image, key, flag and event into a Switch record,
 * so the same test body can run for each of them. The stored number is inverted, 1 for off and 0
 * for on, while flags and events carry the plain state. Of needs a built SettingsScene, since it
 * reads the live ProfileManager and the popup's components.
 */
using Tessel.Engine;

namespace Tessel.Tests.Settings;

public class SwitchButtonTests
{
    /// <summary>One switch as the player meets it: its button, the image that shows its look, and where it is kept.</summary>
    private sealed record Switch(Button button, Image image, Sprite on, Sprite off, string key, Func<bool> flag, Action<Action<bool>> listen);

    /// <summary>
    /// The flag is a delegate, so it reads the profile anew on each call, while the button, image
    /// and sprites are fetched once. Part also searches inactive objects, which lets this work for
    /// a hidden switch. Handlers added through listen go on static events, which SettingsScene
    /// clears when it is built and when it is disposed.
    /// </summary>
    private static Switch Of(SettingsScene s, string which)
    {
        var p = ProfileManager.Instance;
        switch (which)
        {
            case "sound":
                var sb = s.Part<SoundButton>();
                return new(sb.btnSound!, sb.btnSoundImage!, sb.soundOnSprite!, sb.soundOffSprite!, Keys["sound"], () => p.IsSoundEnabled, h => ProfileManager.OnSoundStatusChangedEvent += h);
            case "music":
                var mb = s.Part<MusicButton>();
                return new(mb.btnMusic!, mb.btnMusicImage!, mb.musicOnSprite!, mb.musicOffSprite!, Keys["music"], () => p.IsMusicEnabled, h => ProfileManager.OnMusicStatusChangedEvent += h);
            case "vibration":
                var vb = s.Part<VibrationButton>();
                return new(vb.btnVibration!, vb.btnVibrationImage!, vb.VibrationOnSprite!, vb.VibrationOffSprite!, Keys["vibration"], () => p.IsVibrationEnabled, h => ProfileManager.OnVibrationStatusChangedEvent += h);
            case "notification":
                var nb = s.Part<NotificationButton>();
                return new(nb.btnNotification!, nb.btnNotificationImage!, nb.notificationOnSprite!, nb.notificationOffSprite!, Keys["notification"], () => p.IsNotificationEnabled, h => ProfileManager.OnNotificationStatusChangedEvent += h);
            default: throw new ArgumentException(which);
        }
    }

    /// <summary>
    /// Preference keys; despite their names, they hold 1 when the switch is off.
    /// </summary>
    private static readonly Dictionary<string, string> Keys = new()
    {
        ["sound"] = "isSoundEnabled", ["music"] = "isMusicEnabled", ["vibration"] = "isVibrationEnabled", ["notification"] = "isNotificationEnabled",
    };

    public static readonly TheoryData<string> All = new() { "sound", "music", "vibration", "notification" };

    [Fact]
    public void A_fresh_profile_shows_every_switch_on_and_stores_nothing()
    {
        using var s = new SettingsScene();
        s.Open();
        foreach (var which in All)
        {
            var sw = Of(s, which);
            Assert.True(sw.flag(), which);
            Assert.True(sw.button.gameObject.activeInHierarchy, which);
            Assert.Same(sw.on, sw.image.sprite);
            // If both looks shared one sprite, the sprite checks in these tests would prove
            // nothing.
            Assert.NotSame(sw.on, sw.off);
            // With no key present, the on state has to come from the default, and opening the
            // screen must not write it.
            Assert.False(PlayerPrefs.HasKey(sw.key), which);
        }
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Tapping_a_switch_stores_it_inverted_raises_the_new_state_and_swaps_the_look(string which)
    {
        using var s = new SettingsScene();
        s.Open();
        var sw = Of(s, which);
        var raised = new List<bool>();
        sw.listen(raised.Add);

        s.Tap(sw.button);
        // The default of -1 tells a missing key apart from a stored 0.
        Assert.Equal(1, PlayerPrefs.GetInt(sw.key, -1));
        // The event carries the new state, so switching off raises false although 1 is stored.
        Assert.Equal(new[] { false }, raised);
        Assert.False(sw.flag());
        Assert.Same(sw.off, sw.image.sprite);

        s.Tap(sw.button);
        Assert.Equal(0, PlayerPrefs.GetInt(sw.key, -1));
        Assert.Equal(new[] { false, true }, raised);
        Assert.True(sw.flag());
        Assert.Same(sw.on, sw.image.sprite);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void A_switch_stored_off_at_launch_opens_showing_the_off_look(string which)
    {
        var prefs = new MemoryPreferenceStore();
        // Written before the scene is built, so the profile finds it at launch as if left by an
        // earlier run.
        prefs.SetInt(Keys[which], 1); // stored inverted: 1 is off
        using var s = new SettingsScene(prefs: prefs);
        s.Open();
        // Looks at the other switches too, so a stored value that leaked into a neighbour would
        // fail.
        foreach (var other in All)
        {
            var sw = Of(s, other);
            Assert.Same(other == which ? sw.off : sw.on, sw.image.sprite);
        }
    }

    [Fact]
    public void A_switch_changed_while_the_screen_is_closed_shows_its_new_state_when_opened()
    {
        using var s = new SettingsScene();
        s.Open();
        s.Tap(s.ButtonNamed("CloseButton"));
        s.Step(0.3);
        Assert.False(s.screen.activeSelf);

        // Nobody listens on the hidden screen; opening it must read the state afresh.
        ProfileManager.Instance.ToggleMusicStatus();
        s.Open();
        var music = Of(s, "music");
        Assert.Same(music.off, music.image.sprite);
        Assert.Same(Of(s, "sound").on, Of(s, "sound").image.sprite);
    }

    [Fact]
    public void A_second_tap_while_the_input_gate_is_shut_does_nothing()
    {
        using var s = new SettingsScene();
        s.Open();
        var sw = Of(s, "notification");
        // host.Tap is used twice because SettingsScene.Tap would wait 0.3 s and let the gate
        // reopen. Had the second tap counted, the key would be back at 0 with the on look.
        s.host.Tap(sw.button.transform);
        s.host.Tap(sw.button.transform); // one frame later, within the 0.25 s the first tap shut input for
        Assert.Equal(1, PlayerPrefs.GetInt(sw.key));
        Assert.Same(sw.off, sw.image.sprite);

        // Now the gate is shut directly rather than by an earlier tap, and the stored 1 must again
        // stay put.
        InputManager.Instance.DisableTouch();
        s.Tap(sw.button);
        Assert.Equal(1, PlayerPrefs.GetInt(sw.key));
        Assert.False(sw.flag());
    }

    [Fact]
    public void The_click_is_played_before_the_toggle_so_turning_sound_off_clicks_and_turning_it_on_is_silent()
    {
        using var s = new SettingsScene();
        s.Open();
        var sound = Of(s, "sound");
        // Taken after opening, so the gear's own click is not counted. From n, turning sound off
        // gives n + 1, turning it on leaves n + 1, and the music tap gives n + 2.
        var before = s.Clicks;
        s.Tap(sound.button);
        Assert.Equal(before + 1, s.Clicks);
        s.Tap(sound.button);
        Assert.Equal(before + 1, s.Clicks);
        Assert.True(sound.flag());
        // With sound back on, another switch clicks again.
        s.Tap(Of(s, "music").button);
        Assert.Equal(before + 2, s.Clicks);
    }

    [Fact]
    public void Without_vibrations_in_the_build_the_vibration_switch_is_off_and_hidden_even_though_nothing_is_stored()
    {
        using var s = new SettingsScene(a => a.enableVibrations = false);
        s.Open();
        Assert.False(PlayerPrefs.HasKey("isVibrationEnabled"));
        // No key is stored, so the off state comes from the build setting and overrides the usual
        // default of on.
        Assert.False(ProfileManager.Instance.IsVibrationEnabled);
        Assert.False(s.settings.vibrationToggleButton!.activeSelf);
        Assert.False(Of(s, "vibration").button.gameObject.activeInHierarchy);
    }
}

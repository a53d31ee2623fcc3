/*
 * Checks which sounds, music and vibration pulses the audio components give, and when, without a
 * real device. AudioScene builds a headless runtime, and a test then calls a hook or component,
 * steps the game time where a delay matters, and reads two recordings: the plays on the host's
 * audio device and the calls on the vibrator. The audio device belongs to the scene's host, but
 * the vibrator is shared by the process, so disposing a scene also resets it. The last test runs a
 * real game instead of an AudioScene and therefore starts and stops the vibrator itself.
 */
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Audio;

/// <summary>
/// A headless runtime with the profile and the audio objects wired as the game scene wires them.
/// Clips are short silent stand-ins under the sound bank's names, so nothing is synthesised.
/// </summary>
internal sealed class AudioScene : IDisposable
{
    public readonly HeadlessHost host;
    public readonly ProfileManager profile;
    /// <summary>
    /// Null when the scene is built with withController false; the tests that use it build the
    /// scene with a controller.
    /// </summary>
    public readonly AudioController? controller;
    public readonly BackgroundMusic music;
    public readonly UIFeedback feedback;
    /// <summary>
    /// Shared by the process and not owned by the scene, which is why it is reset at both ends of a
    /// scene's life.
    /// </summary>
    public static VibratorHost vibrator => VibratorHost.Current;

    /// <summary>
    /// The order matters: the host comes first because the clips go into its asset store, and the
    /// clips and stored switches are in place before the components that use them are added. The
    /// vibrator is made ready before the first frame runs.
    /// </summary>
    public AudioScene(bool sound = true, bool music = true, bool vibration = true, bool withController = true, bool bankClips = false)
    {
        host = new HeadlessHost();
        // Real bank clips are needed only by a test about synthesis; the others check names and
        // volumes, for which silence is enough.
        if (bankClips) SoundBank.RegisterAll(host.runtime.assets);
        else RegisterStandIns(host.runtime.assets);
        // Switches are stored inverted: 1 means off.
        if (!sound) PlayerPrefs.SetInt("isSoundEnabled", 1);
        if (!music) PlayerPrefs.SetInt("isMusicEnabled", 1);
        if (!vibration) PlayerPrefs.SetInt("isVibrationEnabled", 1);
        var managers = new GameObject("Controller");
        profile = managers.AddComponent<ProfileManager>();
        profile.appSettings = new AppSettings();
        // The bool parameter music hides the field of the same name, hence this.music.
        if (withController) controller = AddAudioObjects(profile, out this.music, out feedback);
        else
        {
            this.music = AddMusic(profile);
            // Its sounds go to the controller a test adds later.
            feedback = new GameObject("UIFeedback").AddComponent<UIFeedback>(f => f.profile = profile);
        }
        // At API level 30 the pulses are recorded as effects with timings and amplitudes, the form
        // AssertLightPulses expects.
        StartVibrator(30);
        // Runs one frame before the test takes over, so the delays in the music tests are counted
        // from the end of it.
        host.Frame();
    }

    public HeadlessAudioDevice audio => host.audio;
    /// <summary>
    /// Builds a new list at each read, so a test sees the plays up to that moment and must read it
    /// again after further steps.
    /// </summary>
    public List<string> Played => audio.played.Select(p => p.clip).ToList();
    /// <summary>
    /// Keeps the music apart from the effects, so one-off sounds do not disturb the counts in the
    /// music tests.
    /// </summary>
    public List<PlayedSound> MusicPlays => audio.played.Where(p => p.clip == SoundBank.BGMusicMain).ToList();

    public static void RegisterStandIns(AssetStore assets)
    {
        foreach (var name in SoundBank.All)
        {
            // The music gets 4.0 × 44100 = 176400 samples and an effect 8820. Four seconds is
            // short enough for a test to step past the end and prove that the track loops.
            var seconds = name == SoundBank.BGMusicMain ? 4.0 : 0.2;
            assets.RegisterClip(name, () => new AudioClip(name, new short[(int)(seconds * 44100)], 44100));
        }
    }

    /// <summary>What the scene needs: a controller with two channels, the music with its channel, the feedback.</summary>
    public static AudioController AddAudioObjects(ProfileManager profile, out BackgroundMusic music, out UIFeedback feedback) => AudioObjects.Build(profile, out music, out feedback);

    /// <summary>
    /// The AudioSource is added before BackgroundMusic so that the channel is already on the object
    /// when the music component arrives.
    /// </summary>
    private static BackgroundMusic AddMusic(ProfileManager profile)
    {
        var musicObject = new GameObject("BackgroundMusic");
        musicObject.AddComponent<AudioSource>();
        return musicObject.AddComponent<BackgroundMusic>(m => m.profile = profile);
    }

    /// <summary>
    /// The generator is initialised last, once the old state is cleared, recording is on and the
    /// API level is reported. Call it again to start from an empty recording at another level.
    /// </summary>
    public static void StartVibrator(int apiLevel)
    {
        vibrator.Reset();
        vibrator.recording = true;
        vibrator.ReportAndroidApiLevel(apiLevel);
        HapticFeedbackGenerator.InitHapticFeedbackGenerator();
    }

    /// <summary>
    /// Initialises the generator once more after the reset, so it does not carry this test's setup
    /// into the next one.
    /// </summary>
    public static void StopVibrator()
    {
        vibrator.recording = false;
        vibrator.Reset();
        HapticFeedbackGenerator.InitHapticFeedbackGenerator();
    }

    public void Dispose()
    {
        host.Dispose();
        StopVibrator();
    }
}

/// <summary>
/// Belongs to the process-wide collection because the vibrator and the haptic generator are static
/// and shared with other tests.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class AudioControllerTests
{
    /// <summary>
    /// Read in pairs with LightAmplitudes: 0 at strength 0, then 20 at strength 40. A change to the
    /// light pulse has to be made in both arrays.
    /// </summary>
    private static readonly long[] LightTimings = { 0, 20 };
    private static readonly int[] LightAmplitudes = { 0, 40 };

    /// <summary>
    /// Checks the number of pulses and that each is the light one. With a count of 0 it only
    /// asserts that there were none, since the loop over an empty list passes.
    /// </summary>
    private static void AssertLightPulses(IEnumerable<VibratorCall> calls, int count)
    {
        var list = calls.ToList();
        Assert.Equal(count, list.Count);
        Assert.All(list, c =>
        {
            Assert.Equal(VibratorCallKind.Effect, c.kind);
            Assert.Equal(LightTimings, c.effect!.timings);
            Assert.Equal(LightAmplitudes, c.effect.amplitudes);
        });
    }

    /// <summary>
    /// One to four lines have a clip each. Any other count falls to the fourth, which covers 5 and
    /// 6 as well as the odd inputs 0 and -2.
    /// </summary>
    [Theory]
    [InlineData(1, SoundBank.LineBreakSound1)]
    [InlineData(2, SoundBank.LineBreakSound2)]
    [InlineData(3, SoundBank.LineBreakSound3)]
    [InlineData(4, SoundBank.LineBreakSound4)]
    [InlineData(5, SoundBank.LineBreakSound4)]
    [InlineData(6, SoundBank.LineBreakSound4)]
    [InlineData(0, SoundBank.LineBreakSound4)]
    [InlineData(-2, SoundBank.LineBreakSound4)]
    public void Line_break_hook_plays_the_clip_for_the_line_count_on_the_main_channel(int lines, string expected)
    {
        using var s = new AudioScene();
        AudioHooks.PlayLineBreak(lines);
        var played = Assert.Single(s.audio.played);
        Assert.Equal(expected, played.clip);
        Assert.Equal(1f, played.volume);
        Assert.False(played.loop);
        // Vibration is on in this scene, so the empty list shows that the line-break hook itself
        // asks for no pulse.
        Assert.Empty(AudioScene.vibrator.calls);
    }

    /// <summary>
    /// The gems row is the counter-example: it sounds but must not pulse.
    /// </summary>
    [Theory]
    [InlineData("pick", SoundBank.BlockPickSound, true)]
    [InlineData("place", SoundBank.BlockPlaceSound, true)]
    [InlineData("reset", SoundBank.BlockResetSound, true)]
    [InlineData("button", SoundBank.BtnPressSound, true)]
    [InlineData("gems", SoundBank.AddGemsSound, false)]
    public void Each_hook_plays_its_clip_and_piece_and_button_hooks_add_a_light_pulse(string hook, string clip, bool pulses)
    {
        using var s = new AudioScene();
        // The default arm serves "gems", so a new row with a name not handled above it would play
        // the gems sound and fail on the clip.
        Action call = hook switch
        {
            "pick" => AudioHooks.PlayPick,
            "place" => AudioHooks.PlayPlace,
            "reset" => AudioHooks.PlayReset,
            "button" => UIFeedbackHooks.ButtonPress,
            _ => AudioHooks.PlayAddGems,
        };
        call();
        Assert.Equal(new[] { clip }, s.Played);
        AssertLightPulses(AudioScene.vibrator.calls, pulses ? 1 : 0);
    }

    /// <summary>
    /// Runs all four combinations, so a component that reads the wrong switch, or lets one switch
    /// silence both, fails in at least one mixed case.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Sound_and_vibration_each_follow_their_own_switch(bool sound, bool vibration)
    {
        using var s = new AudioScene(sound: sound, vibration: vibration);
        var c = s.controller!;
        // These nine only sound, the four effects below both sound and pulse, and the last five
        // only pulse. A new method belongs in the group whose outputs it has, because the expected
        // totals come from the lengths.
        var sounds = new Action[]
        {
            c.PlayButtonClickSound, c.PlayBlockShapePickSound, c.PlayBlockShapePlaceSound, c.PlayBlockShapeResetSound,
            () => c.PlayLineBreakSound(2), () => c.PlayClip(c.addScoreSoundChord), () => c.PlayClipLow(c.addGemsSoundChord),
            () => c.PlayClipLow(c.addGemsSoundChord, 0.15f), AudioHooks.PlayAddGems,
        };
        var effects = new Action[] { s.feedback.PlayButtonPressEffect, s.feedback.PlayBlockShapePickEffect, s.feedback.PlayBlockShapePlaceEffect, s.feedback.PlayBlockShapeResetEffect };
        var pulsesOnly = new Action[] { s.feedback.PlayHapticLight, s.feedback.PlayHapticMedium, s.feedback.PlayHapticHeavy, Haptics.Light, Haptics.Heavy };
        foreach (var a in sounds.Concat(effects).Concat(pulsesOnly)) a();

        // With sound on, 9 + 4 = 13 plays. No time is stepped here, so the delayed music does not
        // enter the count.
        if (sound) Assert.Equal(sounds.Length + effects.Length, s.audio.played.Count);
        else Assert.Empty(s.audio.played);
        // With vibration on, 4 + 5 = 9 pulses, whatever the sound switch says.
        if (vibration) Assert.Equal(effects.Length + pulsesOnly.Length, AudioScene.vibrator.calls.Count);
        else Assert.Empty(AudioScene.vibrator.calls);
    }

    /// <summary>
    /// Three presses with the switches changed between them. Sounds go 1, 1, 2 and pulses 1, 2, 2,
    /// so a switch value cached when the scene was built would give other counts.
    /// </summary>
    [Fact]
    public void The_switches_are_read_when_each_sound_or_pulse_plays()
    {
        using var s = new AudioScene();
        s.feedback.PlayButtonPressEffect();
        s.profile.ToggleSoundStatus();
        s.feedback.PlayButtonPressEffect();
        Assert.Single(s.audio.played);
        Assert.Equal(2, AudioScene.vibrator.calls.Count);

        s.profile.TogglVibrationStatus();
        s.profile.ToggleSoundStatus();
        s.feedback.PlayButtonPressEffect();
        Assert.Equal(2, s.audio.played.Count);
        Assert.Equal(2, AudioScene.vibrator.calls.Count);
    }

    [Fact]
    public void Sound_off_still_lets_the_music_start()
    {
        using var s = new AudioScene(sound: false);
        // Just past the one-second delay after which the music starts.
        s.host.Step(1.1);
        Assert.Single(s.MusicPlays);
        s.controller!.PlayButtonClickSound();
        // The one play is still the music's: the click added nothing.
        Assert.Single(s.audio.played);
    }

    /// <summary>
    /// Four plays in order: a given 0.15, the default 0.1, the main channel at 1, then the default
    /// again after it was raised to 0.3. The last shows that the default is read at each call.
    /// </summary>
    [Fact]
    public void Low_channel_plays_at_its_default_or_the_given_volume_and_the_main_channel_stays_at_full()
    {
        using var s = new AudioScene();
        var c = s.controller!;
        c.PlayClipLow(c.addGemsSoundChord, 0.15f);
        c.PlayClipLow(c.addScoreSoundChord);
        c.PlayClip(c.addGemsSound);
        c.lowAudioDefaultVolume = 0.3f;
        c.PlayClipLow(c.addScoreSoundChord);
        Assert.Equal(
            new[] { (SoundBank.AddGemsSoundChord, 0.15f), (SoundBank.AddScoreSoundChord, 0.1f), (SoundBank.AddGemsSound, 1f), (SoundBank.AddScoreSoundChord, 0.3f) },
            s.audio.played.Select(p => (p.clip, p.volume)));
        // The channels must be separate sources, or a quiet play on the low one could turn down
        // the main one.
        Assert.NotSame(c.audioSource, c.lowSoundSource);
        Assert.Equal(1f, c.audioSource!.volume);
    }

    /// <summary>
    /// Uses a bare host with no profile and steps no frame, so the fields have to be filled by the
    /// time AddComponent returns.
    /// </summary>
    [Fact]
    public void Every_clip_field_is_filled_from_the_sound_bank_under_its_own_name()
    {
        using var host = new HeadlessHost();
        SoundBank.RegisterAll(host.runtime.assets);
        var controller = new GameObject("AudioController").AddComponent<AudioController>();
        var clipFields = typeof(AudioController).GetFields().Where(f => f.FieldType == typeof(AudioClip)).ToList();
        // Ties the controller to the bank: a new effect needs a public AudioClip field, and a new
        // field needs an effect of exactly the same name.
        Assert.Equal(SoundBank.Effects.Count, clipFields.Count);
        foreach (var f in clipFields)
        {
            var clip = (AudioClip?)f.GetValue(controller);
            Assert.True(clip != null, f.Name + " is empty");
            Assert.Equal(f.Name, clip!.name);
            Assert.True(clip.sampleCount > 0, f.Name + " has no length");
            // Taking a clip does not synthesise it: that waits for a sound device to play it.
            Assert.False(clip.isBuilt, f.Name + " was built with the scene");
        }
    }

    /// <summary>
    /// Plays everything the bank holds from real clips and then checks that none was built. A new
    /// sound in the bank must be played here too, or the comparison of names fails.
    /// </summary>
    [Fact]
    public void Without_a_real_sound_device_playing_every_sound_and_the_music_synthesises_nothing()
    {
        using var s = new AudioScene(bankClips: true);
        var c = s.controller!;
        c.PlayButtonClickSound();
        c.PlayBlockShapePickSound();
        c.PlayBlockShapePlaceSound();
        c.PlayBlockShapeResetSound();
        for (var lines = 1; lines <= 4; lines++) c.PlayLineBreakSound(lines);
        c.PlayBombBlastSound();
        c.PlayClip(c.addGemsSound);
        c.PlayClipLow(c.addScoreSoundChord);
        c.PlayClipLow(c.addGemsSoundChord, 0.15f);
        c.PlayClip(c.refuseSound);
        c.PlayClip(c.praiseSound);
        for (var step = 0; step <= 6; step++) c.PlayStreakSound(step); // 0 plays nothing; past the top the top repeats
        // Long enough for the delayed music to start, since its name is in SoundBank.All as well.
        s.host.Step(1.5);
        // Distinct is needed because the top streak clip plays more than once; sorting makes the
        // order of the calls above irrelevant.
        Assert.Equal(SoundBank.All.Order(), s.Played.Distinct().Order());
        // The recording device still knows how long each lasts.
        Assert.True(s.music.CurrentAudioSource!.isPlaying);
        var clips = typeof(AudioController).GetFields().Where(f => f.FieldType == typeof(AudioClip))
            .Select(f => (AudioClip)f.GetValue(c)!).Append(s.music.BGMusicMain!);
        // Checked after the plays, so it shows that playing on the recording device did not
        // trigger synthesis either.
        Assert.All(clips, clip => Assert.False(clip.isBuilt, clip.name + " was synthesised"));
    }

    /// <summary>
    /// Each scene is disposed before the next is built, so the second starts with its own host and
    /// an empty recording.
    /// </summary>
    [Fact]
    public void The_bomb_blast_hook_plays_its_clip_on_the_main_channel_only_with_sound_on()
    {
        using (var s = new AudioScene())
        {
            AudioHooks.PlayBombBlast();
            var played = Assert.Single(s.audio.played);
            Assert.Equal((SoundBank.BombBlastSound, 1f, false), (played.clip, played.volume, played.loop));
        }
        using (var s = new AudioScene(sound: false))
        {
            AudioHooks.PlayBombBlast();
            Assert.Empty(s.audio.played);
        }
    }

    /// <summary>
    /// Two stores stand for two games. Getting the very same object from both proves the clip is
    /// shared, where equal names alone would also pass for copies.
    /// </summary>
    [Fact]
    public void The_shared_bank_builds_each_clip_once_for_every_asset_store()
    {
        var first = new AssetStore(Path.GetTempPath());
        var second = new AssetStore(Path.GetTempPath());
        SharedSoundBank.RegisterAll(first);
        SharedSoundBank.RegisterAll(second);
        foreach (var name in SoundBank.Effects)
        {
            var clip = first.GetClip(name);
            Assert.Equal(name, clip!.name);
            Assert.Same(clip, second.GetClip(name));
        }
    }

    [Fact]
    public void A_controller_added_without_channels_brings_its_own_two()
    {
        using var s = new AudioScene(withController: false);
        // The controller gets its profile but no AudioSource, so both channels have to come from
        // the component itself.
        s.feedback.audio = new GameObject("Controller").AddComponent<AudioController>(c => c.profile = s.profile);
        s.feedback.PlayButtonPressEffect();
        Assert.Equal(new[] { SoundBank.BtnPressSound }, s.Played);
        var c = AudioController.Instance;
        Assert.Equal("Controller", c.name);
        Assert.NotNull(c.audioSource);
        Assert.NotNull(c.lowSoundSource);
        Assert.NotSame(c.audioSource, c.lowSoundSource);
        // The main channel sits on the controller's own object; for the low one the test only asks
        // that it is a different source.
        Assert.Same(c.gameObject, c.audioSource!.gameObject);
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_keeps_answering_the_hooks()
    {
        using var s = new AudioScene();
        var second = new GameObject("AudioController").AddComponent<AudioController>();
        // The duplicate is checked after a frame has run, not straight after it is added.
        s.host.Frame();
        Assert.True(second.gameObject.isDestroyed);
        Assert.Same(s.controller, AudioController.Instance);
        AudioHooks.PlayLineBreak(3);
        // Exactly one clip: had the second controller also answered the hook, the sound would be
        // listed twice.
        Assert.Equal(new[] { SoundBank.LineBreakSound3 }, s.Played);
    }

    /// <summary>
    /// Covers both directions. The exact list at the end also catches a component that subscribes
    /// twice on being enabled again, which would double each sound.
    /// </summary>
    [Fact]
    public void Disabled_components_no_longer_answer_the_hooks_and_answer_again_when_enabled()
    {
        using var s = new AudioScene();
        s.controller!.enabled = false;
        s.feedback.enabled = false;
        AudioHooks.PlayLineBreak(1);
        AudioHooks.PlayPick();
        UIFeedbackHooks.ButtonPress();
        Haptics.Heavy();
        Assert.Empty(s.audio.played);
        Assert.Empty(AudioScene.vibrator.calls);

        s.controller.enabled = true;
        s.feedback.enabled = true;
        AudioHooks.PlayLineBreak(1);
        AudioHooks.PlayPick();
        Assert.Equal(new[] { SoundBank.LineBreakSound1, SoundBank.BlockPickSound }, s.Played);
    }

    // ---- background music ----

    [Fact]
    public void Music_starts_looping_one_second_after_the_music_object_starts()
    {
        using var s = new AudioScene();
        var startedAt = s.host.runtime.gameTime;
        // Stops at 0.95 s with nothing played; the next 0.1 s reaches 1.05 s and crosses the
        // start.
        s.host.Step(0.95);
        Assert.Empty(s.MusicPlays);
        s.host.Step(0.1);
        var play = Assert.Single(s.MusicPlays);
        Assert.True(play.loop);
        // The start can fall up to one frame after the full second, because time moves in frames;
        // the 1e-6 absorbs rounding.
        Assert.InRange(play.gameTime - startedAt, 1.0 - 1e-6, 1.0 + HeadlessHost.FrameTime + 1e-6);
        Assert.True(s.music.CurrentAudioSource!.isPlaying);
        Assert.Same(s.music.gameObject, s.music.CurrentAudioSource.gameObject);
        // Long after the clip's own length it is still going.
        s.host.Step(10);
        Assert.True(s.music.CurrentAudioSource.isPlaying);
        Assert.Single(s.MusicPlays);
    }

    [Fact]
    public void Turning_music_off_stops_it_and_turning_it_on_again_restarts_it_from_the_beginning()
    {
        using var s = new AudioScene();
        s.host.Step(1.5);
        Assert.True(s.music.CurrentAudioSource!.isPlaying);

        s.profile.ToggleMusicStatus();
        Assert.False(s.music.CurrentAudioSource.isPlaying);
        // Two seconds of silence show that being switched off leaves no later start pending.
        s.host.Step(2);
        Assert.Single(s.MusicPlays);

        var switchedOnAt = s.host.runtime.gameTime;
        s.profile.ToggleMusicStatus();
        // A fresh voice starting now: the track plays from its first sample again.
        Assert.Equal(2, s.MusicPlays.Count);
        // The times are equal because no frame runs between the toggle and the play: switching on
        // starts the music within the call, with no second delay.
        Assert.Equal(switchedOnAt, s.MusicPlays[1].gameTime);
        Assert.True(s.MusicPlays[1].loop);
        Assert.True(s.music.CurrentAudioSource.isPlaying);
    }

    [Fact]
    public void Music_off_at_launch_stays_silent_until_switched_on_and_then_plays_at_once()
    {
        using var s = new AudioScene(music: false);
        // Three seconds is well past the delayed start, so the play after the toggle comes from
        // the toggle alone.
        s.host.Step(3);
        Assert.Empty(s.MusicPlays);
        s.profile.ToggleMusicStatus();
        Assert.Single(s.MusicPlays);
        Assert.True(s.music.CurrentAudioSource!.isPlaying);
    }

    /// <summary>
    /// The toggle at 0.3 s starts the music, and the delayed start still falls due at about 1 s.
    /// Stepping to 2.3 s shows that it adds no second play.
    /// </summary>
    [Fact]
    public void Music_switched_on_before_the_delayed_start_is_not_started_twice()
    {
        using var s = new AudioScene(music: false);
        s.host.Step(0.3);
        s.profile.ToggleMusicStatus();
        s.host.Step(2);
        Assert.Single(s.MusicPlays);
    }

    /// <summary>
    /// The reverse case: the switch was on when the delay began, so the state at the end of the
    /// delay has to decide, not the one at its start.
    /// </summary>
    [Fact]
    public void Music_switched_off_before_the_delayed_start_never_plays()
    {
        using var s = new AudioScene();
        s.host.Step(0.3);
        s.profile.ToggleMusicStatus();
        s.host.Step(2);
        Assert.Empty(s.MusicPlays);
    }

    /// <summary>
    /// Tries the three ways in, including a status event that repeats the current value; each must
    /// leave the running voice alone.
    /// </summary>
    [Fact]
    public void Asking_for_music_that_is_already_playing_does_not_restart_it()
    {
        using var s = new AudioScene();
        s.host.Step(1.2);
        s.music.StartBGMusic();
        s.music.ResumeBGMusic();
        s.music.OnMusicStatusChangedEvent(true);
        Assert.Single(s.MusicPlays);
    }

    // ---- button animation ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_plays_the_press_effect_and_fires_Press_only_when_the_button_has_an_animator(bool withAnimator)
    {
        using var s = new AudioScene();
        var go = new GameObject("Button");
        var button = go.AddComponent<Button>();
        var animator = withAnimator ? go.AddComponent<Animator>() : null;
        var animation = go.AddComponent<ButtonAnimation>(a => a.feedback = s.feedback);
        // The click comes after a frame, so the animation component has had its start-up and found
        // its button and animator.
        s.host.Frame();
        Assert.Equal(withAnimator, animation.doAnimate);
        Assert.Same(button, animation.thisButton);

        button.onClick.Invoke();
        Assert.Equal(new[] { SoundBank.BtnPressSound }, s.Played);
        AssertLightPulses(AudioScene.vibrator.calls, 1);
        // Without an animator there is no trigger to check, but the sound and the pulse above are
        // required all the same.
        if (animator != null)
        {
            Assert.Equal("Press", animator.lastTrigger);
            Assert.Equal(1, animator.triggerCount);
        }
    }

    [Fact]
    public void A_button_whose_animation_is_turned_off_still_gives_the_press_effect_but_no_trigger()
    {
        using var s = new AudioScene();
        var go = new GameObject("Button");
        var button = go.AddComponent<Button>();
        var animator = go.AddComponent<Animator>();
        var animation = go.AddComponent<ButtonAnimation>(a => a.feedback = s.feedback);
        // Set before the first frame, so the test also shows that start-up does not turn it back
        // on when an animator is present.
        animation.doAnimate = false;
        s.host.Frame();
        button.onClick.Invoke();
        Assert.Equal(0, animator.triggerCount);
        Assert.Equal(new[] { SoundBank.BtnPressSound }, s.Played);
    }

    // ---- in the real game ----

    [Fact]
    public void A_drop_that_clears_a_row_and_a_column_sounds_pick_place_praise_and_the_two_line_clip_with_light_pulses()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6); // the scene carries its own sound players
        // No AudioScene is used here, so the vibrator is started by hand and stopped in the
        // finally block even when an assertion fails.
        AudioScene.StartVibrator(30);
        try
        {
            // Row 5 lacks only column 5, and the loop fills that column in rows 0 to 4. The single
            // block dropped at (5, 5) therefore completes both lines at once.
            g.FillRowExcept(5, 5);
            for (var r = 0; r < 5; r++) g.Cell(r, 5).PlaceBlock("Block_Red");
            g.PutPiece(0, "Single");
            // Forgets whatever the setup played or pulsed, so the lists below hold only what the
            // drag causes.
            g.host.audio.played.Clear();
            AudioScene.vibrator.calls.Clear();

            g.Drag(0, 5, 5);
            g.Step(0.5);

            // Two lines at once are praised too.
            Assert.Equal(new[] { SoundBank.BlockPickSound, SoundBank.BlockPlaceSound, SoundBank.PraiseSound, SoundBank.LineBreakSound2 },
                g.host.audio.played.Where(p => p.clip != SoundBank.BGMusicMain && p.clip != SoundBank.AddScoreSoundChord).Select(p => p.clip));
            // The score counts up with its quiet chord on the low channel.
            Assert.Contains(g.host.audio.played, p => p.clip == SoundBank.AddScoreSoundChord);
            // Pick and place each pulse once, and so does every cleared cell.
            var calls = AudioScene.vibrator.calls;
            // Two pulses for pick and place, plus one per cleared cell: 6 + 6 cells less the
            // shared corner makes 11, so at least 13. It is a lower bound, and further pulses are
            // allowed.
            Assert.True(calls.Count >= 2 + 11, "only " + calls.Count + " pulses");
            // Passing the list's own count makes this a check of shape alone: every pulse has to
            // be the light one.
            AssertLightPulses(calls, calls.Count);
        }
        finally { AudioScene.StopVibrator(); }
    }
}

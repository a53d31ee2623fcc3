/*
 * Checks which vibrator calls the haptics generator, the feedback component and the board's hooks
 * lead to, by reading the calls that the vibrator host records. xUnit builds a new instance for
 * each case, so the constructor starts the vibrator at API 30 before it and Dispose stops it
 * after. A test of an older level calls AtApi before its first haptic. The host is shared by the
 * whole process, so the class joins the process-wide collection, whose tests do not run in
 * parallel with others. The earlier tests drive the generator directly; the last ones build an
 * AudioScene and go through its component and profile.
 */
namespace Tessel.Tests.Audio;

[Collection(ProcessWideCollection.Name)]
public sealed class HapticsTests : IDisposable
{
    /// <summary>
    /// Looked up on each use rather than kept in a field, so it follows whatever host is current
    /// after AtApi starts the vibrator again.
    /// </summary>
    private static VibratorHost vibrator => VibratorHost.Current;

    public HapticsTests() => AudioScene.StartVibrator(30);

    public void Dispose() => AudioScene.StopVibrator();

    /// <summary>
    /// The same start as the constructor's, at another level, so it has to run before the haptic
    /// whose call is checked.
    /// </summary>
    private static void AtApi(int level) => AudioScene.StartVibrator(level);

    /// <summary>
    /// Timings are milliseconds that alternate silence and pulse, with a first silence of 0 so the
    /// pulse comes at once; amplitudes match them index by index. Warning reads: wait 0, 80 ms at
    /// 255, 20 ms off, 40 ms at 120. Selection has no row because it is a one-shot, not a waveform,
    /// and is tested on its own.
    /// </summary>
    public static TheoryData<FeedbackType, long[], int[]> Waveforms => new()
    {
        { FeedbackType.LightImpact, new long[] { 0, 20 }, new[] { 0, 40 } },
        { FeedbackType.MediumImpact, new long[] { 0, 40 }, new[] { 0, 120 } },
        { FeedbackType.HeavyImpact, new long[] { 0, 80 }, new[] { 0, 255 } },
        { FeedbackType.Success, new long[] { 0, 20, 20, 80 }, new[] { 0, 40, 0, 255 } },
        { FeedbackType.Warning, new long[] { 0, 80, 20, 40 }, new[] { 0, 255, 0, 120 } },
        { FeedbackType.Failure, new long[] { 0, 40, 20, 40, 20, 80, 20, 20 }, new[] { 0, 120, 0, 120, 0, 255, 0, 40 } },
    };

    [Theory]
    [MemberData(nameof(Waveforms))]
    public void From_API_26_each_kind_is_one_waveform_effect_with_its_amplitudes_played_once(FeedbackType kind, long[] timings, int[] amplitudes)
    {
        AtApi(30);
        HapticFeedbackGenerator.Haptic(kind, false);
        // Assert.Single also proves that the kind caused no second call.
        var call = Assert.Single(vibrator.calls);
        Assert.Equal(VibratorCallKind.Effect, call.kind);
        var effect = call.effect!;
        Assert.Equal("createWaveform", effect.factory);
        Assert.Equal(timings, effect.timings);
        Assert.Equal(amplitudes, effect.amplitudes);
        // On Android -1 means play once; an index of 0 or more would loop from that entry.
        Assert.Equal(-1, effect.repeat);
    }

    public static TheoryData<FeedbackType, long[]> WaveformTimings()
    {
        var data = new TheoryData<FeedbackType, long[]>();
        // A row comes back as untyped objects, hence the casts. The amplitudes in row[2] are left
        // out, as a pattern call carries none.
        foreach (var row in Waveforms) data.Add((FeedbackType)row[0], (long[])row[1]);
        return data;
    }

    [Theory]
    [MemberData(nameof(WaveformTimings))]
    public void Below_API_26_each_kind_vibrates_the_same_timings_without_amplitudes(FeedbackType kind, long[] timings)
    {
        AtApi(24);
        HapticFeedbackGenerator.Haptic(kind, false);
        var call = Assert.Single(vibrator.calls);
        Assert.Equal(VibratorCallKind.Pattern, call.kind);
        Assert.Equal(timings, call.pattern);
        Assert.Equal(-1, call.repeat);
        Assert.Null(call.effect);
        // Android has effect objects only from API 26, so below it none may even be created, let
        // alone played.
        Assert.Empty(vibrator.effectsCreated);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(24, false)]
    public void Success_is_a_120_ms_waveform_pulsing_light_then_heavy(int api, bool withAmplitudes)
    {
        AtApi(api);
        HapticFeedbackGenerator.Haptic(FeedbackType.Success, false);
        var call = Assert.Single(vibrator.calls);
        // The timings sit in the effect at API 30 and in the bare pattern at 24; both must add up
        // as 0 + 20 + 20 + 80 = 120.
        var timings = withAmplitudes ? call.effect!.timings : call.pattern!;
        Assert.Equal(120, timings.Sum());
        Assert.Equal(0, timings[0]);
        if (withAmplitudes)
        {
            var amplitudes = call.effect!.amplitudes!;
            // Odd positions are the pulses, even ones the silences between them.
            Assert.Equal(new[] { 40, 255 }, amplitudes.Where((_, i) => i % 2 == 1));
            Assert.All(amplitudes.Where((_, i) => i % 2 == 0), a => Assert.Equal(0, a));
        }
        else
        {
            Assert.Equal(VibratorCallKind.Pattern, call.kind);
            Assert.Empty(vibrator.effectsCreated);
        }
    }

    /// <summary>
    /// Below API 26 this kind takes the plain duration call (Raw), unlike the impacts, which go out
    /// as a Pattern.
    /// </summary>
    [Theory]
    [InlineData(30, VibratorCallKind.Effect)]
    [InlineData(24, VibratorCallKind.Raw)]
    public void Selection_is_a_single_20_ms_pulse_at_amplitude_40_or_a_plain_20_ms_vibration(int api, VibratorCallKind expected)
    {
        AtApi(api);
        HapticFeedbackGenerator.Haptic(FeedbackType.Selection, false);
        var call = Assert.Single(vibrator.calls);
        Assert.Equal(expected, call.kind);
        if (expected == VibratorCallKind.Effect)
        {
            Assert.Equal("createOneShot", call.effect!.factory);
            // A one-shot has no leading silence, so the list is just 20, where the light impact
            // has 0, 20.
            Assert.Equal(new long[] { 20 }, call.effect.timings);
            Assert.Equal(new[] { 40 }, call.effect.amplitudes);
        }
        else Assert.Equal(20, call.milliseconds);
    }

    /// <summary>
    /// The rows expecting -1 cover a text with no hyphen, a hyphen followed by letters, a hyphen
    /// with nothing after it and an empty text. The rows for 25 and 26 sit on either side of the
    /// switch from patterns to effects.
    /// </summary>
    [Theory]
    [InlineData("Android OS 11 / API-30 (RP1A.200720.012/G980FXXU5CTL1)", 30)]
    [InlineData("Android OS 7.0 / API-24 (NRD90M/G930FXXU1DQJ8)", 24)]
    [InlineData("Android OS 8.0.0 / API-26 (R16NW/G950FXXU1CRAP)", 26)]
    [InlineData("Android OS 7.1.2 / API-25 (N2G47H/4018546)", 25)]
    [InlineData("Android OS 14 / API-34", 34)]
    [InlineData("Windows 11  (10.0.22631) 64bit", -1)]
    [InlineData("Linux 6.8 / x86-abc", -1)]
    [InlineData("API-", -1)]
    [InlineData("", -1)]
    public void The_API_level_is_read_after_the_first_hyphen_and_anything_unreadable_counts_as_below_26(string description, int level)
    {
        // The description has to be set before the generator is initialised, since that call turns
        // it into _sdkVersion; the haptic afterwards shows which route the level selects.
        vibrator.operatingSystem = description;
        HapticFeedbackGenerator.InitHapticFeedbackGenerator();
        Assert.Equal(level, HapticFeedbackGenerator._sdkVersion);
        HapticFeedbackGenerator.Haptic(FeedbackType.LightImpact, false);
        Assert.Equal(level > 25 ? VibratorCallKind.Effect : VibratorCallKind.Pattern, Assert.Single(vibrator.calls).kind);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_regular_vibration_fallback_argument_changes_nothing(bool defaultToRegularVibrate)
    {
        // Runs at the constructor's API 30, so both argument values must give the full Warning
        // effect.
        HapticFeedbackGenerator.Haptic(FeedbackType.Warning, defaultToRegularVibrate);
        var call = Assert.Single(vibrator.calls);
        Assert.Equal(VibratorCallKind.Effect, call.kind);
        Assert.Equal(new[] { 0, 255, 0, 120 }, call.effect!.amplitudes);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(100)]
    public void A_value_outside_the_seven_kinds_does_not_vibrate(int value)
    {
        // C# casts an undefined number to an enum without complaint, so the generator itself has
        // to turn it away, before creating an effect.
        HapticFeedbackGenerator.Haptic((FeedbackType)value, false);
        Assert.Empty(vibrator.calls);
        Assert.Empty(vibrator.effectsCreated);
    }

    [Theory]
    [InlineData(30, VibratorCallKind.Effect)]
    [InlineData(24, VibratorCallKind.Pattern)]
    public void A_pattern_without_amplitudes_becomes_an_effect_only_from_API_26(int api, VibratorCallKind expected)
    {
        AtApi(api);
        // The 2 is the index to loop from: after the first pass the pattern goes on from the 10 ms
        // silence and the second 30 ms pulse.
        HapticFeedbackGenerator.AndroidVibrate(new long[] { 0, 30, 10, 30 }, 2);
        var call = Assert.Single(vibrator.calls);
        Assert.Equal(expected, call.kind);
        var timings = call.effect?.timings ?? call.pattern;
        Assert.Equal(new long[] { 0, 30, 10, 30 }, timings);
        Assert.Equal(2, call.effect?.repeat ?? call.repeat);
        // At 24 there is no effect, so this holds by itself; at 30 it shows that the effect was
        // built without amplitudes.
        Assert.Null(call.effect?.amplitudes);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(24)]
    public void A_duration_alone_goes_straight_to_the_raw_vibrate_method(int api)
    {
        AtApi(api);
        // The level makes no difference here: even at 30, where Selection becomes an effect, a
        // bare duration stays a Raw call.
        HapticFeedbackGenerator.AndroidVibrate(55L);
        var call = Assert.Single(vibrator.calls);
        Assert.Equal((VibratorCallKind.Raw, 55L), (call.kind, call.milliseconds));
    }

    [Fact]
    public void Cancelling_reaches_the_vibrator()
    {
        HapticFeedbackGenerator.AndroidCancelVibrations();
        Assert.Equal(VibratorCallKind.Cancel, Assert.Single(vibrator.calls).kind);
    }

    [Fact]
    public void The_iOS_entry_points_do_nothing_and_haptics_are_reported_unsupported()
    {
        HapticFeedbackGenerator.InitHapticFeedback();
        HapticFeedbackGenerator.LightImpactHaptic();
        HapticFeedbackGenerator.MediumImpactHaptic();
        HapticFeedbackGenerator.HeavyImpactHaptic();
        HapticFeedbackGenerator.SelectionHaptic();
        HapticFeedbackGenerator.SuccessHaptic();
        HapticFeedbackGenerator.WarningHaptic();
        HapticFeedbackGenerator.FailureHaptic();
        HapticFeedbackGenerator.GenerateiOSHapticFeedback(FeedbackType.Success);
        HapticFeedbackGenerator.ReleaseHapticFeedback();
        // The recording host is running, so an empty list shows that none of the calls above falls
        // through to the Android vibrator.
        Assert.Empty(vibrator.calls);
        Assert.False(HapticFeedbackGenerator.HapticsSupported());
        Assert.False(HapticFeedbackGenerator.isHapticSupported);
    }

    [Fact]
    public void The_desktop_vibrator_keeps_nothing_unless_asked_to_record()
    {
        // The other tests rely on the start leaving recording on. With it off, neither the calls
        // nor the effects created are kept.
        vibrator.recording = false;
        HapticFeedbackGenerator.Haptic(FeedbackType.Failure, false);
        HapticFeedbackGenerator.AndroidVibrate(20L);
        Assert.Empty(vibrator.calls);
        Assert.Empty(vibrator.effectsCreated);
    }

    [Fact]
    public void A_recorded_pattern_is_a_copy_the_generator_cannot_change_afterwards()
    {
        AtApi(24);
        var pattern = new long[] { 0, 10 };
        HapticFeedbackGenerator.AndroidVibrate(pattern, -1);
        // If the recorded call shared the caller's array, it would now read 0, 999.
        pattern[1] = 999;
        Assert.Equal(new long[] { 0, 10 }, Assert.Single(vibrator.calls).pattern);
    }

    // ---- through the feedback component and the board's hooks ----

    [Theory]
    [InlineData("light", 20, 40)]
    [InlineData("medium", 40, 120)]
    [InlineData("heavy", 80, 255)]
    public void Feedback_pulses_play_their_impact_when_vibration_is_on(string strength, long milliseconds, int amplitude)
    {
        using var s = new AudioScene();
        Action pulse = strength switch
        {
            "light" => s.feedback.PlayHapticLight,
            "medium" => s.feedback.PlayHapticMedium,
            _ => s.feedback.PlayHapticHeavy,
        };
        pulse();
        var effect = Assert.Single(vibrator.calls).effect!;
        // The array is inferred as long[], because the int 0 converts to the type of milliseconds,
        // and so matches the effect's timings.
        Assert.Equal(new[] { 0, milliseconds }, effect.timings);
        Assert.Equal(new[] { 0, amplitude }, effect.amplitudes);
        Assert.Empty(s.audio.played);
    }

    [Theory]
    [InlineData(true, 40)]
    [InlineData(false, 255)]
    public void The_board_hooks_reach_the_light_and_heavy_pulses(bool light, int amplitude)
    {
        using var s = new AudioScene();
        if (light) Haptics.Light();
        else Haptics.Heavy();
        // The amplitude tells which pulse was reached: 40 is the light one, 255 the heavy one.
        Assert.Equal(new[] { 0, amplitude }, Assert.Single(vibrator.calls).effect!.amplitudes);
    }

    [Fact]
    public void Vibration_switched_off_silences_every_pulse_and_switched_on_brings_them_back()
    {
        using var s = new AudioScene();
        // The call flips the switch, so this relies on a new scene having vibration on; the second
        // call below turns it on again.
        s.profile.TogglVibrationStatus();
        Haptics.Light();
        Haptics.Heavy();
        s.feedback.PlayHapticMedium();
        Assert.Empty(vibrator.calls);
        s.profile.TogglVibrationStatus();
        Haptics.Heavy();
        // Exactly one call: the three silenced pulses were dropped, not held back to play once
        // vibration returned.
        Assert.Single(vibrator.calls);
    }

    [Fact]
    public void Vibration_disabled_in_the_app_settings_silences_pulses_even_with_the_switch_stored_on()
    {
        using var s = new AudioScene();
        s.profile.appSettings!.enableVibrations = false;
        // The setting is changed after the scene was built, so the profile status is initialised
        // again before the press.
        s.profile.initProfileStatus();
        s.feedback.PlayButtonPressEffect();
        Assert.Empty(vibrator.calls);
        // The button sound still plays, which shows that the press ran its effect and that only
        // the vibration was held back.
        Assert.Equal(new[] { SoundBank.BtnPressSound }, s.Played);
    }
}

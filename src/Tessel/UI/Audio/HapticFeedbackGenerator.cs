using System.Globalization;
using Tessel.Engine;

namespace Tessel.UI.Audio;

public enum FeedbackType
{
    LightImpact = 0,
    MediumImpact = 1,
    HeavyImpact = 2,
    Selection = 3,
    Success = 4,
    Warning = 5,
    Failure = 6,
}

/// <summary>
/// Turns feedback kinds into Android vibrator calls with fixed durations (ms), amplitudes (1 to 255)
/// and waveforms. Off Android the calls reach <see cref="VibratorHost"/>, which does nothing.
/// Nothing here checks the vibration switch; <see cref="UIFeedback"/> does.
/// </summary>
public static class HapticFeedbackGenerator
{
    public static bool isHapticSupported = false;
    internal static int _sdkVersion = -1;

    public static readonly long Duration_ImpactLight = 20;
    public static readonly int Amplitude_ImpactLight = 40;
    public static readonly long[] Pattern_ImpactLight = { 0, Duration_ImpactLight };
    public static readonly int[] LightImpactPatternAmplitude = { 0, Amplitude_ImpactLight };

    public static readonly long Duration_MediumImpact = 40;
    public static readonly int Amplitude_MediumImpact = 120;
    public static readonly long[] Pattern_ImpactMedium = { 0, Duration_MediumImpact };
    public static readonly int[] MediumImpactPatternAmplitude = { 0, Amplitude_MediumImpact };

    public static readonly long Duration_HeavyImpact = 80;
    public static readonly int Amplitude_HeavyImpact = 255;
    public static readonly long[] Pattern_ImpactHeavy = { 0, Duration_HeavyImpact };
    public static readonly int[] HeavyImpactPatternAmplitude = { 0, Amplitude_HeavyImpact };

    // Off segments between pulses last as long as a light pulse and carry amplitude 0.
    public static readonly long[] Pattern_Success = { 0, Duration_ImpactLight, Duration_ImpactLight, Duration_HeavyImpact };
    public static readonly int[] SuccessPatternAmplitude = { 0, Amplitude_ImpactLight, 0, Amplitude_HeavyImpact };
    public static readonly long[] Pattern_Warning = { 0, Duration_HeavyImpact, Duration_ImpactLight, Duration_MediumImpact };
    public static readonly int[] WarningPatternAmplitude = { 0, Amplitude_HeavyImpact, 0, Amplitude_MediumImpact };
    public static readonly long[] Pattern_Failure =
    {
        0, Duration_MediumImpact, Duration_ImpactLight, Duration_MediumImpact, Duration_ImpactLight,
        Duration_HeavyImpact, Duration_ImpactLight, Duration_ImpactLight,
    };
    public static readonly int[] FailurePatternAmplitude = { 0, Amplitude_MediumImpact, 0, Amplitude_MediumImpact, 0, Amplitude_HeavyImpact, 0, Amplitude_ImpactLight };

    // The Android objects are taken once, when the generator is first touched.
    public static readonly VibratorHost CurrentActivity = VibratorHost.Current;
    public static readonly VibratorHost? AndroidVibrator = CurrentActivity.GetSystemService(VibratorHost.VibratorService);
    public static VibratorHost? VibrationEffectClass;
    public static AndroidVibrationEffect? VibrationEffect;
    public static int DefaultAmplitude;
    public static readonly Action<object?[]>? AndroidVibrateMethodRawClass = AndroidVibrator?.GetMethod("vibrate", "(J)V");
    public static readonly object?[] AndroidVibrateMethodRawClassParameters = new object?[1];

    /// <summary>The API level is the three characters after the first "-" of the device description.</summary>
    public static void InitHapticFeedbackGenerator()
    {
        var description = CurrentActivity.operatingSystem ?? "";
        _sdkVersion = ParseApiLevel(description);
        if (_sdkVersion < 0) EngineLog.Info("no Android API level in '" + description + "'; vibrating without amplitudes");
    }

    /// <summary>−1 when the description has no "-" followed by a number.</summary>
    internal static int ParseApiLevel(string description)
    {
        var dash = description.IndexOf('-');
        if (dash < 0) return -1;
        // Android writes "API-30 (": two digits and a space. A description ending right after the
        // digits offers fewer than three characters; those are read as they are.
        var piece = description.Substring(dash + 1, Math.Min(3, description.Length - dash - 1));
        return int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) && level >= 0 ? level : -1;
    }

    /// <summary>The bridge objects live as long as the process; there is nothing to give back.</summary>
    public static void ReleaseHapticFeedbackGenerator() { }

    public static bool HapticsSupported() => false;

    /// <summary>The second argument is ignored: the Android form never falls back to a regular vibration.</summary>
    public static void Haptic(FeedbackType type, bool defaultToRegularVibrate = false) => GenerateAndroidHapticFeedback(type, false);

    public static void GenerateAndroidHapticFeedback(FeedbackType type, bool defaultToRegularVibrate)
    {
        switch (type)
        {
            case FeedbackType.LightImpact: AndroidVibrate(Pattern_ImpactLight, LightImpactPatternAmplitude, -1); break;
            case FeedbackType.MediumImpact: AndroidVibrate(Pattern_ImpactMedium, MediumImpactPatternAmplitude, -1); break;
            case FeedbackType.HeavyImpact: AndroidVibrate(Pattern_ImpactHeavy, HeavyImpactPatternAmplitude, -1); break;
            case FeedbackType.Selection: AndroidVibrate(Duration_ImpactLight, Amplitude_ImpactLight); break;
            case FeedbackType.Success: AndroidVibrate(Pattern_Success, SuccessPatternAmplitude, -1); break;
            case FeedbackType.Warning: AndroidVibrate(Pattern_Warning, WarningPatternAmplitude, -1); break;
            case FeedbackType.Failure: AndroidVibrate(Pattern_Failure, FailurePatternAmplitude, -1); break;
        }
    }

    /// <summary>Amplitudes and effects exist from API 26 on.</summary>
    private static bool HasEffects => _sdkVersion > 25 && VibrationEffectClassInitialization();

    public static void AndroidVibrate(long milliseconds)
    {
        if (AndroidVibrateMethodRawClass == null) return;
        AndroidVibrateMethodRawClassParameters[0] = milliseconds;
        AndroidVibrateMethodRawClass(AndroidVibrateMethodRawClassParameters);
    }

    public static void AndroidVibrate(long milliseconds, int amplitude)
    {
        if (HasEffects)
        {
            VibrationEffect = VibrationEffectClass!.createOneShot(milliseconds, amplitude);
            AndroidVibrator?.vibrate(VibrationEffect);
        }
        else AndroidVibrate(milliseconds);
    }

    public static void AndroidVibrate(long[] pattern, int repeat)
    {
        if (HasEffects)
        {
            VibrationEffect = VibrationEffectClass!.createWaveform(pattern, repeat);
            AndroidVibrator?.vibrate(VibrationEffect);
        }
        else AndroidVibrator?.vibrate(pattern, repeat);
    }

    public static void AndroidVibrate(long[] pattern, int[] amplitudes, int repeat)
    {
        if (HasEffects)
        {
            VibrationEffect = VibrationEffectClass!.createWaveform(pattern, amplitudes, repeat);
            AndroidVibrator?.vibrate(VibrationEffect);
        }
        else AndroidVibrator?.vibrate(pattern, repeat);
    }

    public static void AndroidCancelVibrations() => AndroidVibrator?.cancel();

    /// <summary>Looks the effect class up once; false (and plain vibration) when it cannot be found.</summary>
    public static bool VibrationEffectClassInitialization()
    {
        if (VibrationEffectClass != null) return true;
        VibrationEffectClass = CurrentActivity.FindClass(VibratorHost.VibrationEffectClassName);
        if (VibrationEffectClass == null)
        {
            EngineLog.Error("class " + VibratorHost.VibrationEffectClassName + " not found");
            return false;
        }
        DefaultAmplitude = VibratorHost.DEFAULT_AMPLITUDE;
        return true;
    }

    // There is no iOS vibration; these are the iOS entry points and do nothing.
    public static void InitHapticFeedback() { }
    public static void ReleaseHapticFeedback() { }
    public static void GenerateiOSHapticFeedback(FeedbackType type) { }
    public static void LightImpactHaptic() { }
    public static void MediumImpactHaptic() { }
    public static void HeavyImpactHaptic() { }
    public static void SelectionHaptic() { }
    public static void SuccessHaptic() { }
    public static void WarningHaptic() { }
    public static void FailureHaptic() { }
}

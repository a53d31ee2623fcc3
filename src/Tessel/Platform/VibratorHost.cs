using System.Globalization;
using System.Runtime.InteropServices;

namespace Tessel.Platform;

/// <summary>What "createOneShot" or "createWaveform" of "android.os.VibrationEffect" was asked to build.</summary>
public sealed class AndroidVibrationEffect
{
    /// <summary>"createOneShot" or "createWaveform".</summary>
    public readonly string factory;
    public readonly long[] timings;
    /// <summary>None for the waveform form without amplitudes.</summary>
    public readonly int[]? amplitudes;
    public readonly int repeat;

    internal AndroidVibrationEffect(string factory, long[] timings, int[]? amplitudes, int repeat)
    {
        this.factory = factory;
        this.timings = timings;
        this.amplitudes = amplitudes;
        this.repeat = repeat;
    }
}

public enum VibratorCallKind
{
    /// <summary>"vibrate" with signature "(J)V", called directly through the raw method.</summary>
    Raw,
    /// <summary>"vibrate"(pattern, repeat): the form before API 26, without amplitudes.</summary>
    Pattern,
    /// <summary>"vibrate"(effect).</summary>
    Effect,
    /// <summary>"cancel".</summary>
    Cancel,
}

/// <summary>One call that reached the vibrator service.</summary>
public sealed record VibratorCall(VibratorCallKind kind, long milliseconds = 0, long[]? pattern = null, int repeat = 0, AndroidVibrationEffect? effect = null);

/// <summary>
/// The desktop stand-in for the Android side of vibration: the device description, the activity's
/// "vibrator" service and the "android.os.VibrationEffect" class. The game vibrates only on Android,
/// so every call here does nothing; when <see cref="recording"/> is on, calls are kept so that tests
/// can see what the generator asked for. Arguments are copied as they arrive, nothing is derived.
/// </summary>
public sealed class VibratorHost
{
    public const string VibratorService = "vibrator";
    public const string VibrationEffectClassName = "android.os.VibrationEffect";
    /// <summary>The value of VibrationEffect.DEFAULT_AMPLITUDE on Android.</summary>
    public const int DEFAULT_AMPLITUDE = -1;

    /// <summary>One per process, like the Android activity.</summary>
    public static VibratorHost Current { get; } = new();

    /// <summary>
    /// The operating-system description the generator reads its API level from. On Android it looks
    /// like "Android OS 11 / API-30 (RP1A.200720.012/G980FXXU5CTL1)"; on the desktop it is the real one.
    /// </summary>
    public string operatingSystem = RuntimeInformation.OSDescription;

    public bool recording;
    public readonly List<VibratorCall> calls = new();
    public readonly List<AndroidVibrationEffect> effectsCreated = new();

    /// <summary>Pretends to be an Android device of the given API level, in the description's Android form.</summary>
    public void ReportAndroidApiLevel(int level) =>
        operatingSystem = "Android OS / API-" + level.ToString(CultureInfo.InvariantCulture) + " (TESSEL.DESKTOP)";

    /// <summary>Back to an empty record with the desktop's own description; recording stays as it is.</summary>
    public void Reset()
    {
        operatingSystem = RuntimeInformation.OSDescription;
        calls.Clear();
        effectsCreated.Clear();
    }

    // ---- the activity ----

    /// <summary>The activity's system service by name; only the vibrator exists here.</summary>
    public VibratorHost? GetSystemService(string name) => name == VibratorService ? this : null;

    /// <summary>An Android class by name; only the vibration-effect class exists here.</summary>
    public VibratorHost? FindClass(string name) => name == VibrationEffectClassName ? this : null;

    // ---- "android.os.VibrationEffect" ----

    public AndroidVibrationEffect createOneShot(long milliseconds, int amplitude) =>
        Created(new AndroidVibrationEffect("createOneShot", new[] { milliseconds }, new[] { amplitude }, -1));

    public AndroidVibrationEffect createWaveform(long[] timings, int repeat) =>
        Created(new AndroidVibrationEffect("createWaveform", (long[])timings.Clone(), null, repeat));

    public AndroidVibrationEffect createWaveform(long[] timings, int[] amplitudes, int repeat) =>
        Created(new AndroidVibrationEffect("createWaveform", (long[])timings.Clone(), (int[])amplitudes.Clone(), repeat));

    // ---- the vibrator service ----

    /// <summary>The vibrator's method by name and signature; only "vibrate" "(J)V" is looked up raw.</summary>
    public Action<object?[]>? GetMethod(string name, string signature) =>
        name == "vibrate" && signature == "(J)V" ? VibrateRaw : null;

    public void vibrate(long[] pattern, int repeat) => Record(new VibratorCall(VibratorCallKind.Pattern, pattern: (long[])pattern.Clone(), repeat: repeat));

    public void vibrate(AndroidVibrationEffect effect) => Record(new VibratorCall(VibratorCallKind.Effect, effect: effect));

    public void cancel() => Record(new VibratorCall(VibratorCallKind.Cancel));

    private void VibrateRaw(object?[] args) =>
        Record(new VibratorCall(VibratorCallKind.Raw, milliseconds: args.Length > 0 && args[0] is long ms ? ms : 0));

    private AndroidVibrationEffect Created(AndroidVibrationEffect effect)
    {
        if (recording) effectsCreated.Add(effect);
        return effect;
    }

    private void Record(VibratorCall call)
    {
        if (recording) calls.Add(call);
    }
}

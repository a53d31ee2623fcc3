using System.Runtime.InteropServices;
using Tessel.Engine;
using Tessel.Engine.RaylibBackend;
using Tessel.Tests.Window;

namespace Tessel.Tests.Audio;

/// <summary>Runs only where the ALSA library is installed: the tests give it a silent output device of its own.</summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        string[] dirs = { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/lib/x86_64-linux-gnu" };
        if (!dirs.Any(d => File.Exists(Path.Combine(d, "libasound.so.2"))))
            Skip = "sound device test skipped: the ALSA library is not installed (apt-get install libasound2)";
    }
}

/// <summary>
/// Each test opens the device in a process of its own (see Isolated).
/// The real sound device, on ALSA's "null" output (it accepts sound and discards it), so the paths
/// that only run with a sound card are exercised here: building a clip on a worker when it is first
/// played, streaming a loop, and fading a stopped loop out before freeing it.
/// </summary>
[Collection(WindowCollection.Name)]
public class RaylibAudioDeviceTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private static RaylibAudioDevice NullDevice()
    {
        var conf = Path.Combine(Path.GetTempPath(), "tessel-alsa-null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // ALSA reads the native environment when the device opens; only its own configuration is
        // replaced, and only for that moment, so nothing else in the run sees it.
        SetEnv("ALSA_CONFIG_PATH", conf, 1);
        RaylibAudioDevice device;
        try { device = new RaylibAudioDevice { maxLateness = 60 }; } // a busy machine may be slow to build a clip
        finally { UnsetEnv("ALSA_CONFIG_PATH"); }
        Assert.True(device.isReady, "no output on ALSA's null device");
        return device;
    }

    private static void UpdateUntil(RaylibAudioDevice device, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting until " + what);
            device.Update();
            Thread.Sleep(2); // pacing of the poll; the deadline above ends the wait
        }
    }

    private static AudioClip Tone(string name, double seconds, Action? onBuild = null) =>
        new(name, (int)(seconds * 44100), 44100, () =>
        {
            onBuild?.Invoke();
            return Enumerable.Range(0, (int)(seconds * 44100)).Select(i => (short)(8000 * Math.Sin(2 * Math.PI * 441 * i / 44100))).ToArray();
        });

    [AlsaFact]
    public void A_clip_is_synthesised_on_a_worker_when_first_played_and_then_sounds() => Isolated.Run(BuildOnWorkerThenSound);

    private static void BuildOnWorkerThenSound()
    {
        using var device = NullDevice();
        var builtOn = -1;
        var mainThread = Environment.CurrentManagedThreadId;
        var clip = Tone("blip", 0.5, () => builtOn = Environment.CurrentManagedThreadId);
        Assert.False(clip.isBuilt);
        var voice = device.Play(clip, 1f, false);
        Assert.NotEqual(0, voice);
        Assert.True(device.IsPlaying(voice), "a voice waiting for its clip counts as playing");
        Assert.Equal(1, device.pendingVoices);
        UpdateUntil(device, () => device.pendingVoices == 0, "the voice leaves the wait");
        Assert.True(clip.isBuilt);
        Assert.NotEqual(mainThread, builtOn);
        // It started rather than being dropped: its samples went to the sound card.
        Assert.Equal(1, device.loadedClips);
        // Played again, it starts at once.
        Assert.NotEqual(0, device.Play(clip, 1f, false));
        Assert.Equal(0, device.pendingVoices);
    }

    [AlsaFact]
    public void A_loop_streams_until_stopped_then_fades_out_before_its_stream_is_freed() => Isolated.Run(StreamThenFade);

    private static void StreamThenFade()
    {
        using var device = NullDevice();
        var clip = Tone("loop", 1.0);
        var voice = device.Play(clip, 0.5f, true);
        Assert.NotEqual(0, voice);
        UpdateUntil(device, () => device.liveStreams == 1, "the loop streams");
        Assert.True(device.IsPlaying(voice));
        device.Stop(voice);
        // The caller sees it stopped at once; the stream plays its fade, then goes.
        Assert.False(device.IsPlaying(voice));
        Assert.Equal(1, device.liveStreams);
        UpdateUntil(device, () => device.liveStreams == 0, "the faded stream is freed");
    }

    [AlsaFact]
    public void A_clip_that_fails_to_build_is_dropped_with_a_warning_and_the_device_carries_on() => Isolated.Run(DropFailedClip);

    private static void DropFailedClip()
    {
        using var device = NullDevice();
        var warnings = new List<string>();
        var before = EngineLog.Warning;
        EngineLog.Warning = m => { lock (warnings) warnings.Add(m); };
        try
        {
            var broken = new AudioClip("broken", 100, 44100, () => throw new InvalidOperationException("no samples today"));
            var voice = device.Play(broken, 1f, false);
            UpdateUntil(device, () => !device.IsPlaying(voice), "the broken voice is dropped");
            Assert.Contains(warnings, w => w.Contains("broken") && w.Contains("no samples today"));
            Assert.Equal(0, device.loadedClips);
            var fine = Tone("fine", 0.3);
            device.Play(fine, 1f, false);
            UpdateUntil(device, () => device.pendingVoices == 0, "the next clip is built");
            Assert.Equal(1, device.loadedClips);
        }
        finally { EngineLog.Warning = before; }
    }

    [Fact]
    public void A_stream_reader_fades_in_goes_round_the_seam_and_fades_out_to_silence()
    {
        var samples = Enumerable.Range(0, 1000).Select(i => (short)(i % 2 == 0 ? 10000 : -10000)).ToArray();
        var reader = new LoopReader(new AudioClip("l", samples, 1000), fadeIn: 0.5);
        var out1 = new short[1500];
        reader.Read(out1);
        Assert.Equal(0, out1[0]);
        Assert.True(Math.Abs(out1[250]) is > 4000 and < 6000, $"half way up the fade: {out1[250]}");
        Assert.Equal(samples[600], out1[600]);
        Assert.Equal(samples[200], out1[1200]); // round the seam
        reader.FadeOut(0.1);
        var out2 = new short[200];
        reader.Read(out2);
        Assert.True(reader.finished);
        Assert.True(Math.Abs(out2[50]) is > 4000 and < 6000, $"half way down: {out2[50]}");
        Assert.True(Math.Abs(out2[99]) < 50, $"last faded sample {out2[99]}");
        Assert.All(out2[100..], v => Assert.Equal(0, v));
    }
}

/*
 * Checks the decision whether to try the sound library at all, using a made-up environment and
 * file system so that the result does not depend on the machine. Each case becomes three lookups
 * passed to SoundPresence.Possible: a variable by name, whether a path exists, and whether a
 * folder has entries.
 */
using Tessel.Engine.RaylibBackend;

namespace Tessel.Tests.Audio;

/// <summary>The sound library is asked only where some sign of sound exists.</summary>
public class SoundPresenceTests
{
    public static TheoryData<string, string[], string[], bool> Cases => new()
    {
        // what, environment (NAME=value), paths that exist, whether the sound library is asked
        { "nothing at all", new string[0], new string[0], false },
        { "a sound card", new string[0], new[] { "/dev/snd/" }, true },
        { "an empty /dev/snd", new string[0], new[] { "/dev/snd" }, false },
        { "OSS", new string[0], new[] { "/dev/dsp" }, true },
        { "ALSA configured by environment", new[] { "ALSA_CONFIG_PATH=/tmp/a.conf" }, new string[0], true },
        { "ALSA configured system-wide", new string[0], new[] { "/etc/asound.conf" }, true },
        { "ALSA configured by the user", new[] { "HOME=/home/p" }, new[] { "/home/p/.asoundrc" }, true },
        { "a PulseAudio server named", new[] { "PULSE_SERVER=tcp:box" }, new string[0], true },
        { "a session's PulseAudio socket", new[] { "XDG_RUNTIME_DIR=/run/user/1000" }, new[] { "/run/user/1000/pulse/native" }, true },
        { "a session's PipeWire socket", new[] { "XDG_RUNTIME_DIR=/run/user/1000" }, new[] { "/run/user/1000/pipewire-0" }, true },
        { "a session folder without sockets", new[] { "XDG_RUNTIME_DIR=/run/user/1000", "HOME=/home/p" }, new[] { "/run/user/1000" }, false },
        { "a system-wide PulseAudio", new string[0], new[] { "/run/pulse/native" }, true },
        { "JACK named", new[] { "JACK_DEFAULT_SERVER=default" }, new string[0], true },
        { "asked to probe anyway", new[] { "TESSEL_AUDIO=probe" }, new string[0], true },
        { "an empty setting", new[] { "ALSA_CONFIG_PATH=", "PULSE_SERVER=" }, new string[0], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sound_library_is_asked_only_with_a_sign_of_sound(string what, string[] environment, string[] paths, bool asked)
    {
        // Splitting into at most two parts keeps any further equals sign in the value.
        // "PULSE_SERVER=" gives an empty string, while a variable not listed gives null, so both
        // kinds of absence are covered.
        var env = environment.Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // A path given with a trailing slash is a folder with something in it.
        bool Exists(string p) => paths.Any(x => x.TrimEnd('/') == p);
        // "/dev/snd/" answers yes to both lookups for "/dev/snd"; without the slash only Exists
        // does.
        bool HasEntries(string p) => paths.Contains(p + "/");
        Assert.True(asked == SoundPresence.Possible(n => env.GetValueOrDefault(n), Exists, HasEntries, linux: true), what);
        // Elsewhere the answer is yes for every case, even with no sign of sound.
        Assert.True(SoundPresence.Possible(n => env.GetValueOrDefault(n), Exists, HasEntries, linux: false), what + ", elsewhere than Linux");
    }

    [Fact]
    public void A_folder_that_cannot_be_read_leaves_the_question_to_the_sound_library()
    {
        // The other two lookups find nothing, which alone would mean no, so the yes can only come
        // from the failed folder listing.
        Assert.True(SoundPresence.Possible(_ => null, _ => false, _ => throw new UnauthorizedAccessException(), linux: true));
    }
}

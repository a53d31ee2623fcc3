using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Whether a sound device could answer at all. Asking the sound library on a machine with neither
/// a sound card nor a sound server loads its sound-server client and its dependencies (about
/// 3 MiB that stay mapped) only to be refused; without any sign of sound the game does not ask.
/// </summary>
internal static class SoundPresence
{
    /// <summary>"probe": ask the sound library whatever this check finds.</summary>
    public const string EnvironmentVariable = "TESSEL_AUDIO";

    public static bool Possible() => Possible(NativeVariable, p => File.Exists(p) || Directory.Exists(p),
        static d => Directory.Exists(d) && Directory.EnumerateFileSystemEntries(d).Any(), OperatingSystem.IsLinux());

    // The process's own environment, as the sound library reads it (it may differ from .NET's copy).
    private static string? NativeVariable(string name) =>
        OperatingSystem.IsLinux() ? Marshal.PtrToStringUTF8(getenv(name)) : Environment.GetEnvironmentVariable(name);

    // The library's run-time name: "libc.so" is a linker script where the C headers are installed, and absent elsewhere.
    [DllImport("libc.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint getenv(string name);

    /// <param name="exists">Whether a file or folder is there.</param>
    /// <param name="hasEntries">Whether a folder is there and holds anything.</param>
    internal static bool Possible(Func<string, string?> env, Func<string, bool> exists, Func<string, bool> hasEntries, bool linux)
    {
        if (!linux) return true; // other systems always have their own sound service to ask
        if (string.Equals(env(EnvironmentVariable), "probe", StringComparison.OrdinalIgnoreCase)) return true;
        try
        {
            // A sound card, or OSS's device.
            if (hasEntries("/dev/snd") || exists("/dev/dsp")) return true;
            // ALSA configured by hand may send sound anywhere (a file, the network, a null device).
            if (!string.IsNullOrEmpty(env("ALSA_CONFIG_PATH")) || exists("/etc/asound.conf")) return true;
            var home = env("HOME");
            if (!string.IsNullOrEmpty(home) && exists(Path.Combine(home, ".asoundrc"))) return true;
            // A PulseAudio or PipeWire server, here or named, and JACK.
            if (!string.IsNullOrEmpty(env("PULSE_SERVER")) || !string.IsNullOrEmpty(env("JACK_DEFAULT_SERVER"))) return true;
            var runtime = env("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0")))) return true;
            if (exists("/run/pulse/native") || exists("/var/run/pulse/native")) return true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: let the sound library find out
        }
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Watches raylib's log while it opens the window. Raylib 5.5 carries on after GLFW fails to
/// make the window or its OpenGL context and then crashes on the missing window, so the only
/// safe moment to stop is the error report itself: the process ends there with one line.
/// Other messages go to the log.
/// </summary>
internal static unsafe class WindowStartGuard
{
    private const int LogWarning = 4;

    /// <summary>Set by the host: writes the one line and ends the process with a non-zero code.</summary>
    public static Action<string>? fail;

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>Opens the window under the guard; the guard is removed again afterwards.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&OnLog);
        try { Raylib.InitWindow(width, height, title); }
        finally { Raylib.SetTraceLogCallback(null); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        if (level < LogWarning) return;
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = VsnPrintf(buffer, size, format, args);
        var text = n <= 0 ? "" : System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
        var fatal = FatalReason(text);
        if (fatal != null && fail != null) { fail(fatal); return; }
        // Into the log, not the console: it stays quiet unless the start fails. The sound device
        // opens beside the window, so its "no playback device" can arrive here too.
        if (level == LogWarning) EngineLog.Warning("raylib: " + text);
        else EngineLog.Error("raylib: " + text);
    }

    /// <summary>Why the window cannot open, when <paramref name="message"/> (one raylib log line) says it cannot; else null.</summary>
    internal static string? FatalReason(string message)
    {
        if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)) return message["GLFW: ".Length..];
        const string prefix = "GLFW: Error: ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = message[prefix.Length..];
        var space = rest.IndexOf(' ');
        if (space <= 0 || !int.TryParse(rest.AsSpan(0, space), out var code)) return null;
        const string descriptionAt = "Description: ";
        var at = rest.IndexOf(descriptionAt, StringComparison.Ordinal);
        var description = at < 0 ? rest : rest[(at + descriptionAt.Length)..];
        return code switch
        {
            // Not initialised, out of memory, API / version / pixel format / context / platform unavailable.
            0x10001 or 0x10005 or 0x10006 or 0x10007 or 0x10009 or 0x1000A or 0x1000E => description,
            // Platform errors are fatal when they are about reaching the display or making the window.
            0x10008 when description.Contains("open display", StringComparison.OrdinalIgnoreCase)
                || description.Contains("create", StringComparison.OrdinalIgnoreCase) => description,
            _ => null,
        };
    }
}

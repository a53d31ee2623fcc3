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

    // C's vsnprintf formats raylib's message from its format and va_list. Each system has it in
    // another library (and Windows' C runtime under another name); found once, before the
    // callback is set, so the callback itself never loads anything.
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> s_format;
    private static bool s_formatLooked;

    /// <summary>The library and export of C's vsnprintf on <paramref name="os"/>.</summary>
    internal static (string library, string export) FormatterFor(HostOs os) => os switch
    {
        HostOs.Windows => ("msvcrt.dll", "_vsnprintf"),
        HostOs.MacOS => ("/usr/lib/libSystem.B.dylib", "vsnprintf"),
        _ => ("libc.so.6", "vsnprintf"),
    };

    private static void FindFormatter()
    {
        if (s_formatLooked) return;
        s_formatLooked = true;
        var (library, export) = FormatterFor(UserFolders.Current);
        if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, export, out var fn))
            s_format = (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn;
    }

    /// <summary>Opens the window under the guard; the guard is removed again afterwards.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        FindFormatter();
        Raylib.SetTraceLogCallback(&OnLog);
        try { Raylib.InitWindow(width, height, title); }
        finally { Raylib.SetTraceLogCallback(null); }
    }

    /// <summary>The callback as raylib calls it (for tests that check nothing escapes it).</summary>
    internal static delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void> Callback
    {
        get { FindFormatter(); return &OnLog; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        // Nothing may leave this frame as an exception: it would unwind into raylib's C code,
        // which the runtime answers by ending the process. A failing log sink costs the line only.
        try
        {
            if (level < LogWarning || format == null) return;
            var text = Format(format, args);
            var fatal = FatalReason(text);
            if (fatal != null && fail != null) { fail(fatal); return; }
            // Into the log, not the console: it stays quiet unless the start fails. The sound device
            // opens beside the window, so its "no playback device" can arrive here too.
            if (level == LogWarning) EngineLog.Warning("raylib: " + text);
            else EngineLog.Error("raylib: " + text);
        }
        catch (Exception)
        {
        }
    }

    // Without a formatter the format itself is logged: the message without its values.
    private static string Format(sbyte* format, sbyte* args)
    {
        if (s_format == null) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        const int size = 1024;
        var buffer = stackalloc byte[size];
        // Windows' _vsnprintf leaves a cut message unterminated and returns -1.
        buffer[size - 1] = 0;
        var n = s_format(buffer, size - 1, format, args);
        if (n < 0 || n >= size - 1) n = new ReadOnlySpan<byte>(buffer, size).IndexOf((byte)0);
        return n <= 0 ? "" : System.Text.Encoding.UTF8.GetString(buffer, n);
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

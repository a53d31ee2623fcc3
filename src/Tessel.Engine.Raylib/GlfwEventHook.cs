using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Sees every mouse button and cursor event as GLFW delivers it, so a press and release that
/// arrive in the same poll (a quick tap) are both reported. Raylib keeps only the button state
/// at each poll, which loses such taps. GLFW is linked inside libraylib.so without exported
/// symbols, so its setters are found in the library's ELF symbol table and checked against the
/// running window before anything is installed; raylib's own callbacks keep being called.
/// </summary>
internal static unsafe class GlfwEventHook
{
    public const int ActionRelease = 0, ActionPress = 1;

    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setButton, _setCursor;
    private static IntPtr _prevButton, _prevCursor, _window;

    /// <summary>Button events (button, action) after raylib has seen them.</summary>
    public static Action<int, int>? onButton;
    /// <summary>Cursor moves (x, y in window pixels) after raylib has seen them.</summary>
    public static Action<double, double>? onCursor;

    public static bool installed { get; private set; }

    /// <summary>Installs the hook on raylib's current window; false with a reason when that is not safely possible.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (installed) return true;
        try { return Install(out reason); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = e.Message;
            return false;
        }
    }

    // Where GLFW's functions are in the loaded library, or why they cannot be found. Reading the
    // library's symbol table takes milliseconds and needs no window, so it can start beforehand.
    private sealed record Lookup(long baseAddr, Dictionary<string, ulong> syms, string reason);

    private static readonly Lazy<Lookup> s_lookup = new(FindSymbols);

    /// <summary>Starts looking for GLFW's functions on a pool thread, so installing later only checks and sets.</summary>
    public static void Prepare() => ThreadPool.UnsafeQueueUserWorkItem(static _ =>
    {
        try { _ = s_lookup.Value; }
        catch (Exception) { /* the install reports it */ }
    }, null);

    private static Lookup FindSymbols()
    {
        Lookup No(string why) => new(0, new Dictionary<string, ulong>(), why);
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return No("only on linux-x64");
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return No("raylib library not found");
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow) || !NativeLibrary.TryGetExport(lib, "PollInputEvents", out var pollEvents))
            return No("raylib exports missing");
        var path = LibraryPath(initWindow);
        if (path == null) return No("raylib library path unknown");

        var names = new[] { "InitWindow", "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback" };
        var syms = ElfSymbols.Find(path, names);
        foreach (var n in names) if (!syms.ContainsKey(n)) return No("symbol " + n + " not in " + path);

        // Two exports must agree on the load base.
        var baseAddr = (long)initWindow - (long)syms["InitWindow"];
        if (baseAddr + (long)syms["PollInputEvents"] != (long)pollEvents) return No("symbol table does not match the loaded library");
        return new Lookup(baseAddr, syms, "");
    }

    private static bool Install(out string reason)
    {
        var (baseAddr, syms, why) = s_lookup.Value;
        if (why.Length > 0) { reason = why; return false; }
        // The GLFW copy found must own raylib's window.
        var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(baseAddr + (long)syms["glfwGetCurrentContext"]);
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero || getContext() != window) { reason = "GLFW window does not match raylib's"; return false; }

        _setButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(baseAddr + (long)syms["glfwSetMouseButtonCallback"]);
        _setCursor = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(baseAddr + (long)syms["glfwSetCursorPosCallback"]);
        _window = window;
        _prevButton = _setButton(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        _prevCursor = _setCursor(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
        installed = true;
        reason = "";
        return true;
    }

    /// <summary>Gives raylib its callbacks back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!installed) return;
        _setButton(_window, _prevButton);
        _setCursor(_window, _prevCursor);
        installed = false;
        _window = IntPtr.Zero;
        onButton = null;
        onCursor = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_prevButton != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_prevButton)(window, button, action, mods);
        // Called from GLFW's C code: nothing may leave as an exception, not even from the log.
        try { onButton?.Invoke(button, action); }
        catch (Exception e) { try { EngineLog.Exception(e, "mouse button event failed"); } catch (Exception) { } }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        if (_prevCursor != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)_prevCursor)(window, x, y);
        try { onCursor?.Invoke(x, y); }
        catch (Exception e) { try { EngineLog.Exception(e, "cursor event failed"); } catch (Exception) { } }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo { public IntPtr fname, fbase, sname, saddr; }

    private static string? LibraryPath(IntPtr address)
    {
        foreach (var libc in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(libc, out var h)) continue;
            if (!NativeLibrary.TryGetExport(h, "dladdr", out var fn)) continue;
            DlInfo info;
            if (((delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)fn)(address, &info) == 0 || info.fname == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(info.fname);
        }
        return null;
    }
}

/// <summary>Reads function addresses (relative to the load base) from an ELF64 file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;

    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return found;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > f.Length) return found;
        var wanted = new HashSet<string>(names);
        for (var i = 0; i < shnum; i++)
        {
            var sh = f.AsSpan((int)(shoff + (long)i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            if (link >= shnum || off < 0 || off + size > f.Length) continue;
            var strSh = f.AsSpan((int)(shoff + (long)link * shentsize), 64);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[24..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[32..]);
            if (strOff < 0 || strOff + strSize > f.Length) continue;
            for (var p = off; p + 24 <= off + size; p += 24)
            {
                var sym = f.AsSpan((int)p, 24);
                var nameOff = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var type = sym[4] & 0xF;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (type != 2 || value == 0 || nameOff >= strSize) continue; // functions only
                var start = (int)(strOff + nameOff);
                var end = Array.IndexOf(f, (byte)0, start, (int)(strSize - nameOff));
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(f, start, end - start);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}

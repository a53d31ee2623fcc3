using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Shows part of the window's back buffer without swapping (GLX_MESA_copy_sub_buffer). The back
/// buffer is never swapped away, so it keeps the last frame whole and serves as the canvas that
/// partial redraws patch; only the changed box travels to the screen. A software renderer pays for
/// every pixel a swap moves, so this is most of what an animating screen costs.
/// </summary>
internal sealed unsafe class GlxSubBuffer
{
    private const string Gl = "libGL.so.1";
    /// <summary>Set to "swap" to always present with buffer swaps (a driver that draws the copies wrongly).</summary>
    public const string EnvironmentVariable = "TESSEL_PRESENT";

    private const int GlxWidth = 0x801D, GlxHeight = 0x801E;
    private const byte XPutImageRequest = 72;

    private readonly nint _display;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    // Xlib's own handler ends the process on any error. A copy that meets a window changing size
    // under it fails with one; that error is noted here and the next frame is drawn whole instead.
    private static delegate* unmanaged<nint, XErrorEvent*, int> _previousHandler;
    private static int _shmRequest = -1;
    private static volatile bool _copyFailed;
    private static int _handlerInstalled;

    private GlxSubBuffer(nint display, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        _display = display;
        _copy = copy;
        if (Interlocked.Exchange(ref _handlerInstalled, 1) == 0)
        {
            if (XQueryExtension(display, "MIT-SHM", out var major, out _, out _) != 0) _shmRequest = major;
            _previousHandler = XSetErrorHandler(&OnXError);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceId;
        public nuint serial;
        public byte errorCode;
        public byte requestCode;
        public byte minorCode;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(nint display, XErrorEvent* e)
    {
        if (e->requestCode == XPutImageRequest || e->requestCode == _shmRequest)
        {
            _copyFailed = true;
            return 0;
        }
        return _previousHandler != null ? _previousHandler(display, e) : 0;
    }

    /// <summary>Whether a copy failed since the last call (the window shows an older frame somewhere).</summary>
    public static bool TakeFailure()
    {
        if (!_copyFailed) return false;
        _copyFailed = false;
        return true;
    }

    /// <summary>The copier for the current GLX context (call on the window's thread), or null when there is none.</summary>
    public static GlxSubBuffer? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.Equals(Environment.GetEnvironmentVariable(EnvironmentVariable), "swap", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null; // not GLX (EGL, Wayland): swaps it is
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, DefaultScreen(display)));
            if (extensions == null || !HasWord(extensions, "GLX_MESA_copy_sub_buffer")) return null;
            var fn = glXGetProcAddress("glXCopySubBufferMESA");
            if (fn == 0) return null;
            return new GlxSubBuffer(display, (delegate* unmanaged<nint, nint, int, int, int, int, void>)fn);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Copies a box of the back buffer to the window; top-left origin, window pixels. The drawing
    /// before it must be flushed into GL (raylib batches).
    /// </summary>
    /// <returns>False when the window's buffer is not the size drawn for (it is being resized): nothing was copied.</returns>
    public bool Copy(int x, int y, int width, int height, int windowWidth, int windowHeight)
    {
        var drawable = glXGetCurrentDrawable();
        if (drawable == 0) return false;
        glXQueryDrawable(_display, drawable, GlxWidth, out var bw);
        glXQueryDrawable(_display, drawable, GlxHeight, out var bh);
        if (bw != windowWidth || bh != windowHeight) return false;
        if (width <= 0 || height <= 0) return true;
        // GLX counts rows from the bottom.
        _copy(_display, drawable, x, windowHeight - (y + height), width, height);
        return true;
    }

    internal static bool HasWord(string list, string word)
    {
        foreach (var part in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == word) return true;
        return false;
    }

    private static int DefaultScreen(nint display)
    {
        try { return XDefaultScreen(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    [DllImport(Gl)] private static extern nint glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nint glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(Gl, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nint glXGetProcAddress(string name);
    [DllImport(Gl)] private static extern void glXQueryDrawable(nint display, nint drawable, int attribute, out uint value);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<nint, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);
}

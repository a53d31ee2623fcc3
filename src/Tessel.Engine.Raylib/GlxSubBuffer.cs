using System.Diagnostics;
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

    private const uint SyncGpuCommandsComplete = 0x9117, TimeoutExpired = 0x911B;

    private readonly nint _display;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;
    private readonly delegate* unmanaged<uint, uint, nint> _fenceSync;
    private readonly delegate* unmanaged<nint, uint, ulong, uint> _clientWaitSync;
    private readonly delegate* unmanaged<nint, void> _deleteSync;
    private nint _fence;
    private (int count, int windowWidth, int windowHeight) _queued;
    private Box[] _queuedBoxes = new Box[DirtyBoxes.MaxBoxes];

    /// <summary>Whether a queued copy waits for its drawing to finish.</summary>
    public bool pending => _fence != 0;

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
        // Sync objects are core OpenGL 3.2; without them every copy is made at once.
        _fenceSync = (delegate* unmanaged<uint, uint, nint>)glXGetProcAddress("glFenceSync");
        _clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)glXGetProcAddress("glClientWaitSync");
        _deleteSync = (delegate* unmanaged<nint, void>)glXGetProcAddress("glDeleteSync");
        if (_fenceSync == null || _clientWaitSync == null || _deleteSync == null) _fenceSync = null;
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
        // Called from Xlib's C code: nothing may leave as an exception.
        try
        {
            if (e->requestCode == XPutImageRequest || e->requestCode == _shmRequest)
            {
                _copyFailed = true;
                return 0;
            }
            return _previousHandler != null ? _previousHandler(display, e) : 0;
        }
        catch (Exception) { return 0; }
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
    /// Copies boxes of the back buffer to the window; top-left origin, window pixels. The drawing
    /// before it must be flushed into GL (raylib batches).
    /// </summary>
    /// <returns>False when the window's buffer is not the size drawn for (it is being resized): nothing was copied.</returns>
    public bool Copy(Box[] boxes, int count, int windowWidth, int windowHeight)
    {
        var drawable = glXGetCurrentDrawable();
        if (drawable == 0) return false;
        glXQueryDrawable(_display, drawable, GlxWidth, out var bw);
        glXQueryDrawable(_display, drawable, GlxHeight, out var bh);
        if (bw != windowWidth || bh != windowHeight) return false;
        // GLX counts rows from the bottom.
        for (var i = 0; i < count; i++)
        {
            var b = boxes[i];
            if (!b.isEmpty) _copy(_display, drawable, b.x0, windowHeight - b.y1, b.width, b.height);
        }
        return true;
    }

    /// <summary>
    /// Sends the drawing on its way and keeps the boxes to copy once it is finished. A software
    /// renderer rasterises on its own threads after a flush; copying at once would wait for them.
    /// </summary>
    /// <returns>False when the copy cannot wait (no sync objects): make it with <see cref="Copy"/> now.</returns>
    public bool Queue(Box[] boxes, int count, int windowWidth, int windowHeight)
    {
        if (_fenceSync == null || _fence != 0) return false;
        _fence = _fenceSync(SyncGpuCommandsComplete, 0);
        if (_fence == 0) return false;
        glFlush();
        if (_queuedBoxes.Length < count) _queuedBoxes = new Box[count];
        Array.Copy(boxes, _queuedBoxes, count);
        _queued = (count, windowWidth, windowHeight);
        return true;
    }

    /// <summary>Makes the queued copy once its drawing is finished, waiting at most <paramref name="timeoutNs"/> for it.</summary>
    /// <returns>Null while the drawing goes on; otherwise what <see cref="Copy"/> returned.</returns>
    public bool? Finish(ulong timeoutNs)
    {
        if (_fence == 0) return true;
        // A failed wait is left to the copy, which finishes the drawing itself.
        if (_clientWaitSync(_fence, 0, timeoutNs) == TimeoutExpired) return null;
        _deleteSync(_fence);
        _fence = 0;
        var q = _queued;
        var start = Stopwatch.GetTimestamp();
        var copied = Copy(_queuedBoxes, q.count, q.windowWidth, q.windowHeight);
        // Sent now: polling for input would send it too, but must stay with the loop that reads what it brings.
        if (copied) XFlush(_display);
        lastCopyTicks = Stopwatch.GetTimestamp() - start;
        return copied;
    }

    /// <summary>How long the last queued copy took once its drawing was finished (Stopwatch ticks).</summary>
    public long lastCopyTicks { get; private set; }

    /// <summary>Forgets a queued copy (the window is closing).</summary>
    public void Drop()
    {
        if (_fence == 0) return;
        _deleteSync(_fence);
        _fence = 0;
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

    [DllImport(Gl)] private static extern void glFlush();
    [DllImport(Gl)] private static extern nint glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nint glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(Gl, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nint glXGetProcAddress(string name);
    [DllImport(Gl)] private static extern void glXQueryDrawable(nint display, nint drawable, int attribute, out uint value);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<nint, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);
}

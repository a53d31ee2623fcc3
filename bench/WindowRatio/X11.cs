using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Just enough of Xlib and XTest to time a key: the key is sent from this process and the window's
/// pixels are read back until they change, so the time runs from the key event to the first
/// changed pixel the display holds.
/// </summary>
sealed unsafe class X11Window : IDisposable
{
    private const string Lib = "libX11.so.6", Tst = "libXtst.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr d, IntPtr w, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(Lib)] private static extern int XFree(IntPtr p);
    [DllImport(Lib)] private static extern int XFlush(IntPtr d);
    [DllImport(Lib)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(Lib)] private static extern nuint XStringToKeysym(string s);
    [DllImport(Lib)] private static extern byte XKeysymToKeycode(IntPtr d, nuint keysym);
    [DllImport(Lib)] private static extern int XSetInputFocus(IntPtr d, IntPtr w, int revert, nuint time);
    [DllImport(Lib)] private static extern int XGetGeometry(IntPtr d, IntPtr w, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Tst)] private static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, nuint delay);

    private readonly IntPtr _d, _w;
    private readonly uint _width, _height;
    private byte[] _last = [];

    public X11Window(long window)
    {
        _d = XOpenDisplay(IntPtr.Zero);
        if (_d == IntPtr.Zero) throw new Exception("no X display");
        _w = (IntPtr)window;
        XGetGeometry(_d, _w, out _, out _, out _, out _width, out _height, out _, out _);
        XSetInputFocus(_d, _w, 2 /* RevertToParent */, 0);
        XSync(_d, 0);
    }

    /// <summary>The window's pixels now (ZPixmap).</summary>
    public byte[] Grab()
    {
        var img = XGetImage(_d, _w, 0, 0, _width, _height, ~(nuint)0, 2);
        if (img == IntPtr.Zero) return _last;
        // XImage: width, height, xoffset, format (ints), then the data pointer; bytes_per_line at 44.
        var data = *(IntPtr*)((byte*)img + 16);
        var stride = *(int*)((byte*)img + 44);
        var bytes = new ReadOnlySpan<byte>((void*)data, stride * (int)_height).ToArray();
        XFree(data);
        XFree(img);
        return _last = bytes;
    }

    /// <summary>Waits until the picture stays the same for <paramref name="quietMs"/> (or the deadline passes).</summary>
    public bool WaitStill(int quietMs, int deadlineMs)
    {
        var start = Stopwatch.GetTimestamp();
        var prev = Grab();
        var since = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < deadlineMs)
        {
            Thread.Sleep(5);
            var now = Grab();
            if (!now.AsSpan().SequenceEqual(prev)) { prev = now; since = Stopwatch.GetTimestamp(); }
            else if (Stopwatch.GetElapsedTime(since).TotalMilliseconds >= quietMs) return true;
        }
        return false;
    }

    /// <summary>Presses and releases <paramref name="key"/> (an X key name); milliseconds from the press to the first changed pixel, NaN if none within a second.</summary>
    public double KeyToPixels(string key)
    {
        var code = XKeysymToKeycode(_d, XStringToKeysym(key));
        var before = Grab();
        XTestFakeKeyEvent(_d, code, 1, 0);
        XFlush(_d);
        var t0 = Stopwatch.GetTimestamp();
        var ms = double.NaN;
        while (Stopwatch.GetElapsedTime(t0).TotalMilliseconds < 1000)
        {
            if (!Grab().AsSpan().SequenceEqual(before)) { ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; break; }
        }
        XTestFakeKeyEvent(_d, code, 0, 0);
        XFlush(_d);
        return ms;
    }

    public void Dispose() => XCloseDisplay(_d);
}

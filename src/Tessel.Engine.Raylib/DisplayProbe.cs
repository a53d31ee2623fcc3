using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Asks the X server (or notes the Wayland socket) whether a window could open at all, and keeps
/// its connection open until the window has its own: an X server started without -noreset resets
/// when its last client leaves, and a window connecting during that reset fails inside the window
/// library in ways that end the process.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);

    private IntPtr _display;

    private DisplayProbe(IntPtr display) { _display = display; }

    /// <summary>
    /// A held connection when a display answers (dispose it once the window is open), else null
    /// with the reason. Off Linux, or with only Wayland, nothing is held but the answer is yes.
    /// </summary>
    public static DisplayProbe? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // A null name makes Xlib read DISPLAY from the native environment, as GLFW will.
            var handle = XOpenDisplay(null);
            if (handle != IntPtr.Zero)
            {
                var probe = new DisplayProbe(handle);
                reason = probe.OpenGlProblem();
                if (reason.Length == 0) return probe;
                probe.Dispose();
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (!string.IsNullOrEmpty(wayland)) return new DisplayProbe(IntPtr.Zero);
            reason = "the X11 client library is missing (" + e.Message + ")";
            return null;
        }
        if (!string.IsNullOrEmpty(wayland)) return new DisplayProbe(IntPtr.Zero);
        reason = string.IsNullOrEmpty(display) ? "no display (DISPLAY is not set)" : "the X display " + display + " does not answer";
        return null;
    }

    /// <summary>
    /// What would make the window library fail on this display, from what the server says without
    /// loading a driver (that would double the driver's start-up): GLX present and new enough.
    /// Failures found only while the window is made are caught by <see cref="WindowStartGuard"/>.
    /// </summary>
    private string OpenGlProblem()
    {
        try
        {
            if (glXQueryExtension(_display, out _, out _) == 0) return "the X display has no GLX (OpenGL) extension";
            if (glXQueryVersion(_display, out var major, out var minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return "the X display's GLX is older than 1.3";
            return "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library is missing (" + e.Message + ")";
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}

using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>Asks the X server (or notes the Wayland socket) whether a window could open at all.</summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool CanOpenDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // A null name makes Xlib read DISPLAY from the native environment, as GLFW will.
            var handle = XOpenDisplay(null);
            if (handle != IntPtr.Zero)
            {
                XCloseDisplay(handle);
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (!string.IsNullOrEmpty(wayland)) return true;
            reason = "the X11 client library is missing (" + e.Message + ")";
            return false;
        }
        if (!string.IsNullOrEmpty(wayland)) return true;
        reason = string.IsNullOrEmpty(display) ? "no display (DISPLAY is not set)" : "the X display " + display + " does not answer";
        return false;
    }
}

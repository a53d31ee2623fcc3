using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) starts a thread per core and wakes every one for each
/// frame it draws. The game's frames are mostly small changed boxes, for which waking them costs
/// more than their drawing: with two threads a returning player's home screen took about a
/// fifth less CPU here, a drag a third less, and start-up the same. The first frame is the one
/// drawn whole, which a third thread draws some 3 ms sooner (of about 20), for the same CPU on
/// the home screen and about 6 % more in a drag. A real GPU driver ignores it.
/// </summary>
public static partial class SoftwareRasterizer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int Threads = 3;

    /// <summary>
    /// Sets the rasteriser's thread count unless the environment already does. Call before the
    /// window opens, best before other threads start: the driver reads the process's own
    /// environment, which .NET's copy does not change.
    /// </summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (getenv(ThreadsVariable) != 0) return;
            setenv(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Generated marshalling: the first thing the game runs needs no marshalling stub compiled for it.
    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

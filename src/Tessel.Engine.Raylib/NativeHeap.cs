using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Gives the C heap's free pages back to the system. glibc keeps what the font rasteriser and
/// the texture pixels freed on the threads that made them, and after start-up's large blocks it
/// no longer trims by itself. Only where glibc's malloc_trim exists; elsewhere it does nothing.
/// </summary>
public static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> s_trim = (delegate* unmanaged<nuint, int>)Find("malloc_trim");
    private const int ArenaMax = -8; // M_ARENA_MAX

    private static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return 0;
        return NativeLibrary.TryGetExport(libc, name, out var fn) ? fn : 0;
    }

    public static void Trim()
    {
        if (s_trim != null) s_trim(0);
    }

    /// <summary>
    /// At most two C heap arenas for the threads made from here on. glibc gives each new thread
    /// its own arena up to eight per core; the start-up workers and the renderer's threads each
    /// kept one, partly used, and the game's native allocations are few and not contended.
    /// </summary>
    public static void FewerArenas()
    {
        var mallopt = (delegate* unmanaged<int, int, int>)Find("mallopt");
        if (mallopt != null) mallopt(ArenaMax, 2);
    }
}

using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Keeps the C heap small. glibc keeps what the font rasteriser and the texture pixels freed on
/// the threads that made them, and after start-up's large blocks it no longer trims by itself.
/// Only where glibc's malloc exists; elsewhere it does nothing.
/// </summary>
public static unsafe class NativeHeap
{
    // glibc's mallopt parameters and the environment variables that set them before start.
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    private const string ArenaVariable = "MALLOC_ARENA_MAX", MmapVariable = "MALLOC_MMAP_THRESHOLD_", TrimVariable = "MALLOC_TRIM_THRESHOLD_";

    /// <summary>Blocks from this size (bytes) are mapped on their own and given back as they are freed.</summary>
    public const int LargeBlock = 128 * 1024;

    private static readonly delegate* unmanaged<nuint, int> s_trim = (delegate* unmanaged<nuint, int>)Find("malloc_trim");
    private static readonly delegate* unmanaged<int, int, int> s_mallopt = (delegate* unmanaged<int, int, int>)Find("mallopt");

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
    /// One heap for every thread, and large blocks always mapped on their own. glibc gives each
    /// thread that allocates its own heap, which keeps its touched pages, and the game's threads
    /// allocate little in C. And glibc raises its mapping threshold to the largest block freed so
    /// far (a font atlas, a texture's pixels), after which such blocks stay in the heap once
    /// freed; with the threshold fixed they go back as they are freed. Together about 1.2 MiB
    /// less at the start's peak. A value the environment sets is kept.
    /// Call first of all, before other threads allocate.
    /// </summary>
    public static void Configure()
    {
        if (s_mallopt == null) return;
        if (Environment.GetEnvironmentVariable(ArenaVariable) == null) s_mallopt(ArenaMax, 1);
        // Setting either threshold turns glibc's sliding of both off; each keeps its default value.
        if (Environment.GetEnvironmentVariable(MmapVariable) == null) s_mallopt(MmapThreshold, LargeBlock);
        if (Environment.GetEnvironmentVariable(TrimVariable) == null) s_mallopt(TrimThreshold, LargeBlock);
    }
}

using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Gives the C heap's free pages back to the system. glibc keeps what the font rasteriser and
/// the texture pixels freed on the threads that made them, and after start-up's large blocks it
/// no longer trims by itself. Only where glibc's malloc_trim exists; elsewhere it does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> s_trim = Find();

    private static delegate* unmanaged<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim) ? (delegate* unmanaged<nuint, int>)trim : null;
    }

    public static void Trim()
    {
        if (s_trim != null) s_trim(0);
    }
}

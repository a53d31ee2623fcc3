using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Gives the C heap's free pages back to the system. glibc keeps what the font rasteriser and
/// the texture pixels freed on the threads that made them, and after start-up's large blocks it
/// no longer trims by itself. Only where glibc's malloc_trim exists; elsewhere it does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> s_trim = (delegate* unmanaged<nuint, int>)Find("malloc_trim");

    private static nint Find(string name)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return 0;
        return NativeLibrary.TryGetExport(libc, name, out var fn) ? fn : 0;
    }

    public static void Trim()
    {
        if (s_trim != null) s_trim(0);
    }
}

using System.Runtime.InteropServices;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Keeps what native libraries print straight to the process's stdout and stderr off the
/// player's console: the sound library lists every ALSA probe it tries on a machine without a
/// sound card. The caller logs the outcome itself.
/// </summary>
internal static class NativeOutput
{
    private const int StdOut = 1, StdErr = 2, WriteOnly = 1;

    [DllImport("libc", EntryPoint = "dup")] private static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] private static extern int Dup2(int fd, int target);
    [DllImport("libc", EntryPoint = "close")] private static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "open")] private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "fflush")] private static extern int Flush(IntPtr stream);

    /// <summary>Runs <paramref name="action"/> with stdout and stderr pointed at /dev/null, then puts them back.</summary>
    public static void Quietly(Action action)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            action();
            return;
        }
        int sink = -1, savedOut = -1, savedErr = -1;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            Flush(IntPtr.Zero);
            sink = Open("/dev/null", WriteOnly);
            savedOut = Dup(StdOut);
            savedErr = Dup(StdErr);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to redirect with: the output stays visible, nothing else changes.
        }
        var redirected = sink >= 0 && savedOut >= 0 && savedErr >= 0 && Dup2(sink, StdOut) >= 0 && Dup2(sink, StdErr) >= 0;
        try
        {
            action();
        }
        finally
        {
            if (redirected)
            {
                // C stdio buffers stdout on a pipe; what it holds must drain into /dev/null, not after.
                Flush(IntPtr.Zero);
                Dup2(savedOut, StdOut);
                Dup2(savedErr, StdErr);
            }
            if (sink >= 0) Close(sink);
            if (savedOut >= 0) Close(savedOut);
            if (savedErr >= 0) Close(savedErr);
        }
    }
}

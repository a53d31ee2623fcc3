using System.Diagnostics;
using System.Globalization;

namespace Tessel.Engine;

/// <summary>
/// When each start-up stage ended and how many methods had been compiled by then, for one line in
/// the quit log. Marks come from several threads; a mark costs a timestamp and a counter read.
/// </summary>
public static class StartupTimeline
{
    private const int Capacity = 24;
    private static readonly string[] s_names = new string[Capacity];
    private static readonly long[] s_ticks = new long[Capacity];
    private static readonly long[] s_jitted = new long[Capacity];
    private static int s_count;

    /// <summary>Records that <paramref name="stage"/> ended now; marks past the first few dozen are dropped.</summary>
    public static void Mark(string stage)
    {
        var i = Interlocked.Increment(ref s_count) - 1;
        if (i >= Capacity) return;
        s_ticks[i] = Stopwatch.GetTimestamp();
        s_jitted[i] = System.Runtime.JitInfo.GetCompiledMethodCount();
        Volatile.Write(ref s_names[i], stage);
    }

    /// <summary>
    /// "stage 70 ms (120 jit), ..." in the order the stages ended, in milliseconds after the process
    /// started; empty when nothing was marked.
    /// </summary>
    public static string Describe()
    {
        var n = Math.Min(Volatile.Read(ref s_count), Capacity);
        var order = Enumerable.Range(0, n).Where(i => Volatile.Read(ref s_names[i]) != null).OrderBy(i => s_ticks[i]);
        return string.Join(", ", order.Select(i => string.Format(CultureInfo.InvariantCulture, "{0} {1:0} ms ({2} jit)",
            s_names[i], SecondsSinceProcessStart(s_ticks[i]) * 1000, s_jitted[i])));
    }

    /// <summary>Seconds from the process's start to the <see cref="Stopwatch"/> timestamp <paramref name="ticks"/> (NaN when the start is unknown).</summary>
    public static double SecondsSinceProcessStart(long ticks)
    {
        double now;
        try { now = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
        return now - (Stopwatch.GetTimestamp() - ticks) / (double)Stopwatch.Frequency;
    }
}

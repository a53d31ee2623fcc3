using System.Diagnostics;
using System.Globalization;

namespace Tessel.Engine.Diagnostics;

/// <summary>
/// When each start-up stage ended and how many methods had been compiled by then, for one line in
/// the quit log. Marks come from several threads; a mark costs a timestamp and a counter read.
/// </summary>
public static class StartupTimeline
{
    private const int Capacity = 32;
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
        var started = ProcessStartTicks();
        // In the order the stages ended; a handful of marks, so a plain insertion sort.
        var order = new int[n];
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            if (Volatile.Read(ref s_names[i]) == null) continue;
            var at = count++;
            while (at > 0 && s_ticks[order[at - 1]] > s_ticks[i]) { order[at] = order[at - 1]; at--; }
            order[at] = i;
        }
        var text = new System.Text.StringBuilder();
        for (var k = 0; k < count; k++)
        {
            var i = order[k];
            if (k > 0) text.Append(", ");
            text.Append(s_names[i]).Append(' ')
                .Append(Math.Round((s_ticks[i] - started) * 1000.0 / Stopwatch.Frequency).ToString(CultureInfo.InvariantCulture))
                .Append(" ms (").Append(s_jitted[i].ToString(CultureInfo.InvariantCulture)).Append(" jit)");
        }
        return text.ToString();
    }

    /// <summary>Seconds from the process's start to the <see cref="Stopwatch"/> timestamp <paramref name="ticks"/> (NaN when the start is unknown).</summary>
    public static double SecondsSinceProcessStart(long ticks) => (ticks - ProcessStartTicks()) / (double)Stopwatch.Frequency;

    // When the process started, on the Stopwatch's clock (asked of the system once).
    private static double s_started = double.MinValue;

    private static double ProcessStartTicks()
    {
        if (s_started != double.MinValue) return s_started;
        try
        {
            using var self = Process.GetCurrentProcess();
            return s_started = Stopwatch.GetTimestamp() - (DateTime.Now - self.StartTime).TotalSeconds * Stopwatch.Frequency;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return s_started = double.NaN; }
    }
}

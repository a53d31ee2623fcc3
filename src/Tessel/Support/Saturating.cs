namespace Tessel.Support;

/// <summary>
/// Sums for counters kept as 32-bit integers in the preference store: at the top they stay at the
/// top instead of wrapping to a large negative number.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

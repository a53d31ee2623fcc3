using System.Globalization;
using Tessel.Engine;

namespace Tessel.UI.Session;

/// <summary>
/// Time stamps in the preference store: the decimal text of a local date-time in .NET's packed
/// 64-bit form (bit 63 set for local kind, the instant as UTC ticks below, 2^62 added when that
/// difference is negative), so stamps written by earlier versions of the app read back unchanged.
/// </summary>
public static class StoredTime
{
    private const long LocalMask = unchecked((long)0x8000000000000000UL);
    private const long TicksCeiling = 0x4000000000000000L;
    private const long TicksMask = 0x3FFFFFFFFFFFFFFFL;

    /// <summary>Packs a local time whose offset from UTC is <paramref name="utcOffset"/>.</summary>
    public static long Pack(DateTime local, TimeSpan utcOffset)
    {
        var ticks = local.Ticks - utcOffset.Ticks;
        if (ticks < 0) ticks += TicksCeiling;
        return ticks | LocalMask;
    }

    /// <summary>The UTC instant of a packed value; a value without the local bit holds its ticks as they stand.</summary>
    public static DateTime UnpackUtc(long packed)
    {
        var ticks = packed & TicksMask;
        // Offsets east of UTC near year 1 wrapped below zero when packed.
        if (ticks > DateTime.MaxValue.Ticks) ticks -= TicksCeiling;
        ticks = Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks);
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>The wall clock's local time now.</summary>
    public static DateTime Now => WallClock.Now;

    /// <summary>The wall clock's offset from UTC at <paramref name="utc"/>: the manual clock's own, else the machine's zone.</summary>
    public static TimeSpan OffsetAt(DateTime utc) =>
        EngineRuntime.Current.clock is ManualClock manual ? manual.UtcOffset : TimeZoneInfo.Local.GetUtcOffset(utc);

    public static string Format(DateTime local) =>
        Pack(local, OffsetAt(WallClock.UtcNow)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores now under <paramref name="key"/>.</summary>
    public static void SetNow(string key) => PlayerPrefs.SetString(key, Format(WallClock.Now));

    /// <summary>
    /// The local time stored under <paramref name="key"/>; absent reads as now. Text that is not a
    /// stamp is logged and also reads as now, so a damaged entry never stops the game.
    /// </summary>
    public static DateTime Get(string key) => TryGet(key, out var local, "reading it as now") ? local : WallClock.Now;

    /// <summary>The local time stored under <paramref name="key"/>; false when there is none or (logged) it is not a stamp.</summary>
    public static bool TryGet(string key, out DateTime local) => TryGet(key, out local, "reading it as none");

    private static bool TryGet(string key, out DateTime local, string fallback)
    {
        local = default;
        if (!PlayerPrefs.HasKey(key)) return false;
        var text = PlayerPrefs.GetString(key);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var packed))
        {
            EngineLog.Error("preference " + key + " holds '" + text + "', which is not a time stamp; " + fallback);
            return false;
        }
        var utc = UnpackUtc(packed);
        local = new DateTime(Math.Clamp(utc.Ticks + OffsetAt(utc).Ticks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Local);
        return true;
    }
}

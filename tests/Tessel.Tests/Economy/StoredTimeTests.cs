/*
 * Checks how StoredTime keeps a moment as text in PlayerPrefs. One test compares its packed number
 * with the one DateTime.ToBinary gives; the others write and read stamps through a headless host
 * whose clock and UTC offset are set by the test. Reading must always yield a usable local time,
 * even from an absent or damaged stamp.
 */
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Tests.Economy;

public sealed class StoredTimeTests
{
    /// <summary>
    /// The dates fall in both winter and summer, so on a machine with daylight saving both offsets
    /// are tried; the first also carries milliseconds.
    /// </summary>
    public static TheoryData<DateTime> Instants => new()
    {
        new DateTime(2026, 12, 23, 14, 5, 9, 123, DateTimeKind.Local),
        new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local),
        new DateTime(2027, 6, 30, 23, 59, 59, DateTimeKind.Local),
    };

    [Theory]
    [MemberData(nameof(Instants))]
    public void The_stamp_is_dotnets_own_packed_local_form_and_reads_back_as_the_same_instant(DateTime local)
    {
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        var packed = StoredTime.Pack(local, offset);
        Assert.Equal(local.ToBinary(), packed);
        Assert.True(packed < 0, "the local bit makes the number negative");
        Assert.Equal(DateTime.FromBinary(packed).ToUniversalTime(), StoredTime.UnpackUtc(packed));
        Assert.Equal(local.ToUniversalTime(), StoredTime.UnpackUtc(packed));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-5)]
    [InlineData(0)]
    public void Under_any_offset_the_stored_text_holds_the_utc_instant_and_reads_back_as_the_local_time(int hours)
    {
        // At 20:30 UTC on 31 December, an offset of +8 gives 04:30 on 1 January, so the local year
        // differs from the stored one.
        using var host = new HeadlessHost(startUtc: new DateTime(2026, 12, 31, 20, 30, 0, DateTimeKind.Utc));
        host.clock.UtcOffset = TimeSpan.FromHours(hours);
        StoredTime.SetNow("t");
        var text = PlayerPrefs.GetString("t");
        var packed = long.Parse(text, CultureInfo.InvariantCulture);
        Assert.Equal(new DateTime(2026, 12, 31, 20, 30, 0, DateTimeKind.Utc), StoredTime.UnpackUtc(packed));
        var back = StoredTime.Get("t");
        Assert.Equal(host.clock.Now, back);
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    [Fact]
    public void An_absent_stamp_reads_as_now_and_a_damaged_one_is_logged_and_reads_as_now()
    {
        using var host = new HeadlessHost();
        Assert.Equal(host.clock.Now, StoredTime.Get("missing"));
        PlayerPrefs.SetString("bad", "yesterday");
        // Collecting starts after the absent stamp was read, so the single error expected below
        // belongs to the damaged one.
        var errors = new List<string>();
        var old = EngineLog.Error;
        EngineLog.Error = errors.Add;
        try { Assert.Equal(host.clock.Now, StoredTime.Get("bad")); }
        finally { EngineLog.Error = old; }
        Assert.Single(errors);
    }
}

/*
 * Checks how NetTime asks an NTP server for the time and when it falls back to the device clock. A
 * small UDP server on the loopback address answers one request from a background task with a
 * chosen timestamp, an altered answer or silence, while the call under test blocks. The device
 * clock is a fixed value, so a fallback can be told from a real answer. Good answers are dated
 * from NetTime.BuildDate, because a time before the build is rejected.
 */
using System.Net;
using System.Net.Sockets;
using Tessel.Engine;
using Tessel.Services;

namespace Tessel.Tests.Services;

public class NetTimeTests
{
    private static readonly DateTime Device = new(2030, 5, 6, 7, 8, 9, DateTimeKind.Local);

    // A time after the build, as a synchronised server would send it: the day after the build, 00:00 UTC.
    private static readonly DateTime Recent = NetTime.BuildDate.AddDays(1);
    /// <summary>
    /// NTP counts seconds from the start of 1900 in 32 unsigned bits, hence the epoch and the cast.
    /// </summary>
    private static readonly uint RecentSeconds = (uint)(Recent - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;

    /// <summary>Answers one request with the given transmit seconds and fraction (or stays silent), and keeps what it got.</summary>
    private sealed class LoopbackNtpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which the port property then reports, so
        /// servers of different tests do not collide.
        /// </summary>
        private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
        public readonly Task<byte[]> request;
        public int port => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;

        /// <summary>A server's answer: version 3, mode 4, stratum 2 unless <paramref name="answer"/> says otherwise.</summary>
        public LoopbackNtpServer(uint seconds, uint fraction, bool silent = false, Func<byte[], byte[]>? answer = null)
        {
            // The socket is already bound by its field initialiser, so a request sent before this
            // task starts to receive waits in the socket and is not lost.
            request = Task.Run(async () =>
            {
                var got = await _udp.ReceiveAsync();
                if (!silent)
                {
                    var bytes = new byte[48];
                    // 0x1C is 00 011 100 in bits: no leap warning, version 3, mode 4 for a server.
                    bytes[0] = 0x1C;
                    bytes[1] = 2;
                    // The transmit timestamp fills the last eight bytes: seconds at 40 to 43, the
                    // fraction at 44 to 47.
                    WriteBigEndian(bytes, 40, seconds);
                    WriteBigEndian(bytes, 44, fraction);
                    if (answer != null) bytes = answer(bytes);
                    await _udp.SendAsync(bytes, got.RemoteEndPoint);
                }
                return got.Buffer;
            });
        }

        private static void WriteBigEndian(byte[] b, int at, uint v)
        {
            // NTP sends the high byte first: 0x80000000 goes out as 80 00 00 00.
            b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
        }

        public void Dispose() => _udp.Dispose();
    }

    [Fact]
    public async Task The_server_s_transmit_time_comes_back_as_local_time_to_the_millisecond()
    {
        // The fraction counts in units of 1/2^32 s, so 0x80000000 is half a second, the 500 ms
        // expected below.
        using var server = new LoopbackNtpServer(RecentSeconds, 0x80000000);
        var t = NetTime.GetNetworkTime("127.0.0.1", server.port, 5000, () => Device);
        Assert.Equal(DateTimeKind.Local, t.Kind);
        // Compared in UTC so that the result does not depend on the time zone of the machine
        // running the test.
        Assert.Equal(Recent.AddMilliseconds(500), t.ToUniversalTime());

        var sent = await server.request;
        Assert.Equal(48, sent.Length);
        // 0x1B is 00 011 011 in bits: version 3, mode 3 for a client. The other 47 bytes of the
        // request are zero.
        Assert.Equal(0x1B, sent[0]);
        Assert.All(sent.Skip(1), b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_transmit_timestamp_is_read_big_endian_from_1900()
    {
        // 3913056000 s after 1900 is 2024-01-01 00:00 UTC; a fraction of 2^31 is half a second.
        var data = new byte[48];
        data[40] = 0xE9; data[41] = 0x3C; data[42] = 0x7F; data[43] = 0x00;
        data[44] = 0x80;
        Assert.Equal(new DateTime(2024, 1, 1, 0, 0, 0, 500, DateTimeKind.Utc), NetTime.FromAnswer(data).ToUniversalTime());
    }

    /// <summary>
    /// Apart from the first row, each case spoils one thing in an otherwise good answer, so the
    /// rejection can be put down to the flaw it names. The row dated before the build uses the 2024
    /// seconds of the test above.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> UnusableAnswers => new()
    {
        { "all zeros", static _ => new byte[48] },
        { "mode 3 (a client's request echoed)", static b => { b[0] = 0x1B; return b; } },
        { "mode 5 (broadcast)", static b => { b[0] = 0x1D; return b; } },
        { "stratum 0 (kiss-of-death)", static b => { b[1] = 0; return b; } },
        { "stratum 16 (not synchronised)", static b => { b[1] = 16; return b; } },
        { "no transmit time", static b => { Array.Clear(b, 40, 8); return b; } },
        { "a date in 1900", static b => { Array.Clear(b, 40, 8); b[43] = 1; return b; } },
        { "a date before the build", static b => { b[40] = 0xE9; b[41] = 0x3C; b[42] = 0x7F; b[43] = 0x00; return b; } },
    };

    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void An_answer_that_is_not_a_synchronised_server_s_gives_the_device_time(string what, Func<byte[], byte[]> answer)
    {
        var lines = new List<string>();
        using var server = new LoopbackNtpServer(RecentSeconds, 0, answer: answer);
        Assert.Equal(Device, NetTime.GetNetworkTime("127.0.0.1", server.port, 5000, () => Device, lines.Add));
        // Exactly one line is logged per failed query, and it must give both the reason and the
        // fallback.
        var line = Assert.Single(lines);
        Assert.Contains("not usable", line);
        Assert.True(line.EndsWith("using the device clock", StringComparison.Ordinal), what + ": " + line);
    }

    [Fact]
    public void A_name_with_IPv6_and_IPv4_addresses_is_asked_over_IPv4()
    {
        // On many machines "localhost" gives ::1 before 127.0.0.1; the IPv4 server must still be reached.
        using var server = new LoopbackNtpServer(RecentSeconds, 0);
        var t = NetTime.GetNetworkTime("localhost", server.port, 5000, () => Device);
        Assert.Equal(Recent, t.ToUniversalTime());
    }

    [Fact]
    public void A_fraction_below_a_millisecond_is_dropped()
    {
        // 2^32 / 1000 is just over 4294967: one step short of a whole millisecond.
        using var server = new LoopbackNtpServer(RecentSeconds, 4294967);
        // 4294967 * 1000 / 2^32 is about 0.9999999 ms. It is cut to 0 and not rounded to 1, so the
        // time equals the whole second.
        var t = NetTime.GetNetworkTime("127.0.0.1", server.port, 5000, () => Device);
        Assert.Equal(Recent, t.ToUniversalTime());
    }

    [Fact]
    public async Task A_silent_server_gives_the_device_time_read_before_asking()
    {
        using var server = new LoopbackNtpServer(0, 0, silent: true);
        var reads = 0;
        // The device clock must be read just once, even though the query runs into its 200 ms
        // timeout.
        Assert.Equal(Device, NetTime.GetNetworkTime("127.0.0.1", server.port, 200, () => { reads++; return Device; }));
        Assert.Equal(1, reads);
        // The server did receive a full request, so the fallback came from the missing answer and
        // not from a failure to send. The 30 s limit keeps a lost request from hanging the test.
        Assert.Equal(48, (await server.request.WaitAsync(TimeSpan.FromSeconds(30))).Length);
    }

    /// <summary>
    /// Three ways of having no IPv4 address: a name under the reserved .invalid domain, an IPv6
    /// literal and an empty host. None of them may throw.
    /// </summary>
    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("::1")]                    // an address, but not IPv4
    [InlineData("")]
    public void A_server_that_cannot_be_reached_over_IPv4_gives_the_device_time(string host)
        => Assert.Equal(Device, NetTime.GetNetworkTime(host, 123, 200, () => Device));

    /// <summary>
    /// 0x12345678 is the bytes 12 34 56 78 and comes back as 78 56 34 12. In the second row the
    /// upper half, AABBCCDD, is dropped before the swap.
    /// </summary>
    [Theory]
    [InlineData(0x12345678UL, 0x78563412U)]
    [InlineData(0xAABBCCDD_11223344UL, 0x44332211U)]   // only the low 32 bits count
    [InlineData(0UL, 0U)]
    public void SwapEndianness_reverses_the_low_four_bytes(ulong x, uint expected)
        => Assert.Equal(expected, NetTime.SwapEndianness(x));

    /// <summary>
    /// A bad port discards the whole setting, not just the port: time.example.org:0 gives the
    /// default host as well as port 123. Without a port the host is kept and 123 is filled in.
    /// </summary>
    [Theory]
    [InlineData(null, "pool.ntp.org", 123)]
    [InlineData("", "pool.ntp.org", 123)]
    [InlineData("time.example.org", "time.example.org", 123)]
    [InlineData("127.0.0.1:40123", "127.0.0.1", 40123)]
    [InlineData("time.example.org:0", "pool.ntp.org", 123)]
    [InlineData("time.example.org:x", "pool.ntp.org", 123)]
    public void The_server_setting_is_a_host_with_an_optional_port(string? value, string host, int port)
        => Assert.Equal((host, port), NetTime.ParseServer(value));
}

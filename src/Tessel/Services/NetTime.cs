using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tessel.Engine;

namespace Tessel.Services;

/// <summary>
/// The current time from a public NTP server by one SNTP exchange, as local time; the device clock
/// whenever that fails or the answer is not a synchronised server's. Blocking (name look-up plus up to the receive time-out): call it off the
/// main thread.
/// </summary>
public static class NetTime
{
    public const string DefaultServer = "pool.ntp.org";
    public const int Port = 123;
    public const int ReceiveTimeoutMs = 1500;

    private static readonly DateTime Epoch1900 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The configured server: TESSEL_NTP_SERVER holds a host name, with ":port" only for tests;
    /// without it the public pool is asked on port 123.
    /// </summary>
    public static (string host, int port) ConfiguredServer() => ParseServer(Environment.GetEnvironmentVariable("TESSEL_NTP_SERVER"));

    public static (string host, int port) ParseServer(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return (DefaultServer, Port);
        var v = value.Trim();
        var colon = v.LastIndexOf(':');
        if (colon > 0 && v.IndexOf(':') == colon)
        {
            if (int.TryParse(v.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
                return (v[..colon], port);
            EngineLog.Warning("TESSEL_NTP_SERVER has a bad port; using " + DefaultServer);
            return (DefaultServer, Port);
        }
        return (v, Port);
    }

    public static DateTime GetNetworkTime()
    {
        var (host, port) = ConfiguredServer();
        return GetNetworkTime(host, port, ReceiveTimeoutMs, static () => DateTime.Now);
    }

    /// <summary>The day this build was made (UTC midnight); a time before it cannot be the present.</summary>
    public static readonly DateTime BuildDate = ReadBuildDate();

    private static DateTime ReadBuildDate()
    {
        foreach (var a in typeof(NetTime).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (a is System.Reflection.AssemblyMetadataAttribute { Key: "BuildDate" } m &&
                DateTime.TryParseExact(m.Value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d))
                return DateTime.SpecifyKind(d, DateTimeKind.Utc);
        return new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>
    /// One exchange with <paramref name="host"/>; <paramref name="deviceNow"/> read first is the answer on any failure.
    /// <paramref name="warn"/>, when given, receives the failure lines instead of the game's log (tests).
    /// </summary>
    public static DateTime GetNetworkTime(string host, int port, int receiveTimeoutMs, Func<DateTime> deviceNow, Action<string>? warn = null)
    {
        warn ??= EngineLog.Warning;
        var fallback = deviceNow();
        var data = new byte[48];
        data[0] = 0x1B; // leap indicator 0, version 3, mode 3 (client)
        try
        {
            // The first IPv4 address: on a dual-stack machine the first answer is often IPv6,
            // which an IPv4 socket cannot reach, and the daily limit would then follow the device clock.
            IPAddress? address = null;
            foreach (var a in Dns.GetHostAddresses(host))
                if (a.AddressFamily == AddressFamily.InterNetwork) { address = a; break; }
            if (address == null)
            {
                warn("network time: " + host + " has no IPv4 address; using the device clock");
                return fallback;
            }
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(new IPEndPoint(address, port));
            socket.ReceiveTimeout = receiveTimeoutMs;
            socket.Send(data);
            var read = socket.Receive(data);
            if (read < 48)
            {
                warn("network time: short answer (" + read + " bytes); using the device clock");
                return fallback;
            }
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            warn("network time from " + host + " failed (" + (e is SocketException s ? s.SocketErrorCode.ToString() : e.Message) + "); using the device clock");
            return fallback;
        }
        // A server that is not synchronised, a kiss-of-death, an echo or a blank buffer must not
        // move the player's day (a zero answer reads as 1900 and resets the daily limit).
        var refusal = Refusal(data, BuildDate);
        if (refusal != null)
        {
            warn("network time from " + host + " not usable (" + refusal + "); using the device clock");
            return fallback;
        }
        return FromAnswer(data);
    }

    /// <summary>
    /// Why an answer cannot be used, or none: only a server's answer (mode 4) from a synchronised
    /// server (stratum 1 to 15) with a transmit time, and that time not before <paramref name="notBeforeUtc"/>.
    /// </summary>
    public static string? Refusal(byte[] data, DateTime notBeforeUtc)
    {
        var mode = data[0] & 0x07;
        if (mode != 4) return "mode " + mode.ToString(CultureInfo.InvariantCulture);
        var stratum = data[1];
        if (stratum is < 1 or > 15) return "stratum " + stratum.ToString(CultureInfo.InvariantCulture);
        if (BitConverter.ToUInt64(data, 40) == 0) return "no transmit time";
        if (FromAnswer(data).ToUniversalTime() < notBeforeUtc) return "a time before this build";
        return null;
    }

    /// <summary>The transmit timestamp of an answer (offsets 40 and 44, big-endian) as local time.</summary>
    public static DateTime FromAnswer(byte[] data)
    {
        ulong intPart = SwapEndianness(BitConverter.ToUInt32(data, 40));
        ulong fractPart = SwapEndianness(BitConverter.ToUInt32(data, 44));
        var milliseconds = intPart * 1000 + ((fractPart * 1000) >> 32);
        return Epoch1900.AddMilliseconds(milliseconds).ToLocalTime();
    }

    /// <summary>The low 32 bits of <paramref name="x"/> with their byte order reversed.</summary>
    public static uint SwapEndianness(ulong x) =>
        (uint)(((x & 0x000000ff) << 24) + ((x & 0x0000ff00) << 8) + ((x & 0x00ff0000) >> 8) + ((x & 0xff000000) >> 24));
}

/*
 * Serves canned answers over real loopback sockets. AcceptLoop gives each client its own Serve
 * task, which reads a head with ReadHead, records it, signals received and then answers. A test
 * sets the answer fields before it sends its request. The tasks share requests and _open, and lock
 * the list itself to add to it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Tests.Compliance;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the verification client's tests: it records each
/// request's line and headers exactly as they arrived and answers with the status and body set,
/// or never answers at all.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Captured(string method, string target, List<KeyValuePair<string, string>> headers)
    {
        /// <summary>
        /// The default pair has a null Value, so a missing header gives null; of repeated headers
        /// the first one counts.
        /// </summary>
        public string? Header(string name) => headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
        public string path => target.Split('?')[0];
        /// <summary>
        /// For "/check?id=5" the path is "/check" and the query "id=5", without the question mark.
        /// </summary>
        public string query => target.Contains('?') ? target[(target.IndexOf('?') + 1)..] : "";
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which baseUrl reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    public readonly List<Captured> requests = new();
    public int status = 200;
    public string body = "{}";
    public bool silent;
    /// <summary>When set, writes the whole answer to a request itself (the connection closes after it).</summary>
    public Func<Captured, NetworkStream, Task>? respond;
    /// <summary>
    /// Released once per request, after it was added, so a test that gets past a wait finds that
    /// request in the list.
    /// </summary>
    public readonly SemaphoreSlim received = new(0);

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string baseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this throw, which is how the
            // loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            // The connection stays open for further requests after a normal answer. A silent
            // server holds it until Dispose, and silent wins over respond.
            while (true)
            {
                var head = await ReadHead(stream);
                if (head == null) return;
                var lines = head.Split("\r\n");
                var first = lines[0].Split(' ');
                var headers = new List<KeyValuePair<string, string>>();
                foreach (var line in lines.Skip(1))
                {
                    if (line.Length == 0) continue;
                    var colon = line.IndexOf(':');
                    headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
                }
                var c = new Captured(first[0], first[1], headers);
                lock (requests) requests.Add(c);
                received.Release();
                if (silent) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                if (respond != null) { await respond(c, stream); client.Close(); return; }
                // Encoded first because Content-Length counts bytes, not characters: "é" counts as
                // 2.
                var payload = Encoding.UTF8.GetBytes(body);
                var reply = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: " + payload.Length + "\r\n\r\n");
                await stream.WriteAsync(reply);
                await stream.WriteAsync(payload);
            }
        }
        catch (Exception) { }
    }

    // Reads up to the blank line; the client sends no body on these requests (Content-Length 0).
    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        // Read one byte at a time so that nothing past the blank line is taken from a following
        // request. Null means the client closed before a head was complete.
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            var n = await stream.ReadAsync(one);
            if (n == 0) return null;
            bytes.Add(one[0]);
            var k = bytes.Count;
            if (k >= 4 && bytes[k - 4] == '\r' && bytes[k - 3] == '\n' && bytes[k - 2] == '\r' && bytes[k - 1] == '\n')
                return Encoding.UTF8.GetString(bytes.ToArray(), 0, k - 4);
        }
    }

    /// <summary>Writes <paramref name="count"/> bytes of "a" (or endlessly) until the client goes away.</summary>
    public static async Task WriteFiller(NetworkStream stream, long count, bool chunked)
    {
        var piece = new byte[64 * 1024];
        Array.Fill(piece, (byte)'a');
        var header = Encoding.ASCII.GetBytes(piece.Length.ToString("x") + "\r\n");
        var crlf = Encoding.ASCII.GetBytes("\r\n");
        // A negative count never ends the loop; the write throws once the client has gone. Only
        // whole 65,536-byte pieces are sent, so a count of 100,000 gives 131,072 bytes.
        for (long sent = 0; count < 0 || sent < count; sent += piece.Length)
        {
            if (chunked) await stream.WriteAsync(header);
            await stream.WriteAsync(piece);
            if (chunked) await stream.WriteAsync(crlf);
        }
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop and the silent waits; disposing the clients then breaks
        // reads still pending in ReadHead.
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
    }
}

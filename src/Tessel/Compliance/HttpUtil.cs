using System.Net.Http.Headers;
using System.Text;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Compliance;

/// <summary>
/// Signed requests to the API gateway over one shared <see cref="HttpClient"/> (standard
/// certificate validation, keep-alive, no expect-continue). Blocking: call it off the main thread.
/// </summary>
public static class HttpUtil
{
    public const string Get = "GET";

    // One client for the process: sockets are pooled, DNS changes are picked up after a while.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    })
    {
        // Each request carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>A signed GET; the response (any status), or none when there was no exchange.</summary>
    public static HttpResponseMessage? HttpGet(string host, string path, string appKey, string appSecret, int timeout,
        Dictionary<string, string> headers, List<KeyValuePair<string, string?>> querys, List<string> signHeaderPrefixList,
        Action<string>? log = null)
        => DoHttp(host, path, Get, appKey, appSecret, timeout, headers, querys, null, signHeaderPrefixList, log);

    public static HttpResponseMessage? DoHttp(string host, string path, string method, string appKey, string appSecret, int timeout,
        Dictionary<string, string> headers, List<KeyValuePair<string, string?>> querys, List<KeyValuePair<string, string?>>? bodys,
        List<string> signHeaderPrefixList, Action<string>? log = null)
    {
        InitialBasicHeader(path, appKey, appSecret, method, headers, querys, bodys, signHeaderPrefixList);
        using var request = InitHttpRequest(host, path, method, headers, querys);
        if (bodys is { Count: > 0 })
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(JoinPairs(bodys)));
            if (headers.TryGetValue("Content-Type", out var type)) content.Headers.TryAddWithoutValidation("Content-Type", type);
            request.Content?.Dispose();
            request.Content = content;
        }
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            // An error status is still a response: the caller sees its code. The body is left in the
            // socket, for the caller to read within its own bound.
            return Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        }
        catch (Exception e)
        {
            // Only the kind of failure: an exception's message can quote the server's raw answer.
            (log ?? EngineLog.Warning)("verification request failed: " + (cts.IsCancellationRequested ? "no answer within " + timeout + " ms" : Kind(e)));
            return null;
        }
    }

    /// <summary>What went wrong, by name only: the exception type and, for HTTP, its error class.</summary>
    public static string Kind(Exception e) =>
        e is HttpRequestException h ? nameof(HttpRequestException) + " (" + h.HttpRequestError + ")" : e.GetType().Name;

    /// <summary>
    /// The body of <paramref name="response"/> as UTF-8, reading at most <paramref name="maxBytes"/>
    /// bytes within <paramref name="timeoutMs"/>; none (and why) when it is longer, slower or broken.
    /// </summary>
    public static string? ReadBody(HttpResponseMessage response, int maxBytes, int timeoutMs, out string? problem)
    {
        problem = null;
        if (response.Content.Headers.ContentLength is > 0 and var declared && declared > maxBytes)
        {
            problem = "longer than " + maxBytes + " bytes (" + declared + " declared)";
            return null;
        }
        using var cts = new CancellationTokenSource(Math.Max(1, timeoutMs));
        try
        {
            using var stream = response.Content.ReadAsStream(cts.Token);
            var buffer = new byte[maxBytes + 1];
            var length = 0;
            while (length < buffer.Length)
            {
                var n = stream.ReadAsync(buffer.AsMemory(length), cts.Token).AsTask().GetAwaiter().GetResult();
                if (n == 0) return Encoding.UTF8.GetString(buffer, 0, length);
                length += n;
            }
            problem = "longer than " + maxBytes + " bytes";
            return null;
        }
        catch (Exception e)
        {
            problem = cts.IsCancellationRequested ? "not complete within " + timeoutMs + " ms" : Kind(e);
            return null;
        }
    }

    /// <summary>Adds the gateway's own headers and the signature, in the gateway's order.</summary>
    public static void InitialBasicHeader(string path, string appKey, string appSecret, string method,
        Dictionary<string, string> headers, List<KeyValuePair<string, string?>>? querys, List<KeyValuePair<string, string?>>? bodys,
        List<string> signHeaderPrefixList)
    {
        headers["X-Ca-Timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        headers["X-Ca-Nonce"] = Guid.NewGuid().ToString("D");
        headers["X-Ca-Key"] = appKey;
        headers[GatewaySignature.SignatureHeader] = GatewaySignature.Sign(appSecret, method, path, headers, querys, bodys, signHeaderPrefixList);
    }

    /// <summary>
    /// The request: the base address, the path and the percent-encoded (UTF-8) query; Accept, Date
    /// and Content-Type as the request's own properties, the rest as they are.
    /// </summary>
    public static HttpRequestMessage InitHttpRequest(string host, string path, string method, Dictionary<string, string> headers,
        List<KeyValuePair<string, string?>>? querys)
    {
        var url = host + path;
        if (querys != null && querys.Count > 0) url += "?" + JoinPairs(querys);
        var request = new HttpRequestMessage(new HttpMethod(method), url)
        {
            Version = System.Net.HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        request.Headers.ExpectContinue = false;
        request.Headers.ConnectionClose = false;
        foreach (var (name, value) in headers)
        {
            switch (name)
            {
                case "Accept": request.Headers.TryAddWithoutValidation("Accept", value); break;
                case "Date": request.Headers.TryAddWithoutValidation("Date", value); break;
                case "Content-Type":
                    // The gateway signs Content-Type, so a bodiless GET still sends it, on empty content.
                    request.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", value);
                    break;
                default: request.Headers.TryAddWithoutValidation(name, value); break;
            }
        }
        return request;
    }

    /// <summary>name=value pairs joined by "&amp;", each value percent-encoded as UTF-8.</summary>
    public static string JoinPairs(List<KeyValuePair<string, string?>> pairs)
    {
        var b = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            if (b.Length > 0) b.Append('&');
            if (string.IsNullOrEmpty(name)) { b.Append(Uri.EscapeDataString(value ?? "")); continue; }
            b.Append(name).Append('=');
            if (value != null) b.Append(Uri.EscapeDataString(value));
        }
        return b.ToString();
    }

    /// <summary>
    /// The header names for the debug log. Never their values: a gateway that refuses a request can
    /// echo what it signed, the player's name and number among it.
    /// </summary>
    public static string Describe(HttpHeaders headers)
    {
        var b = new StringBuilder();
        foreach (var h in headers)
        {
            if (b.Length > 0) b.Append(", ");
            b.Append(h.Key);
        }
        return b.ToString();
    }
}

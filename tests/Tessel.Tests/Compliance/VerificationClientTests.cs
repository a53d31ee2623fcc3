/*
 * Checks how requests to the identity service are signed, sent and read back. The first class
 * feeds fixed headers and parameters to the signing code and compares the exact text and
 * signature. The second sends real HTTP requests to a loopback server and recomputes the signature
 * from what arrived, so an error in the client's signing cannot hide behind itself. Its other
 * tests cover the ways a lookup ends without a record: a bad status or body, silence, an
 * unresolved host and a missing account, which all come back as null.
 */
using System.Security.Cryptography;
using System.Text;
using Tessel.Compliance;
using Tessel.Platform;

namespace Tessel.Tests.Compliance;

public class GatewaySignatureTests
{
    [Fact]
    public void The_published_worked_example_gives_its_string_and_signature()
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Content-Type"] = "application/text; charset=utf-8",
            ["Accept"] = "application/text; charset=utf-8",
            ["Authorization"] = "APPCODE 0123456789abcdef0123456789abcdef",
            ["X-Ca-Timestamp"] = "1700000000000",
            ["X-Ca-Nonce"] = "c9f15cbf-f4ac-4a6c-b54d-f51abf4b5b44",
            ["X-Ca-Key"] = "203000000",
        };
        // Values are given unencoded: the signed text holds the name as it is, and
        // percent-encoding belongs to the URL that is sent.
        var querys = new List<KeyValuePair<string, string?>> { new("cardNo", "11010119000101009X"), new("realName", "张三") };
        // Names just two headers, yet the result also lists X-Ca-Key and X-Ca-Nonce: headers with
        // the X-Ca- prefix are signed without being asked for. Accept and Content-Type are left
        // out of the list because they have lines of their own at the top.
        var signed = new[] { "X-Ca-Timestamp", "Authorization" };

        var text = GatewaySignature.StringToSign("GET", "/idcheck/life", headers, querys, null, signed, out _);
        // The two empty lines are the places of Content-MD5 and Date, which are not set; leaving
        // them out would shift the text and change the signature. The named headers follow in
        // ordinal order, not in the order given.
        Assert.Equal(
            "GET\napplication/text; charset=utf-8\n\napplication/text; charset=utf-8\n\n" +
            "Authorization:APPCODE 0123456789abcdef0123456789abcdef\nX-Ca-Key:203000000\n" +
            "X-Ca-Nonce:c9f15cbf-f4ac-4a6c-b54d-f51abf4b5b44\nX-Ca-Timestamp:1700000000000\n" +
            "/idcheck/life?cardNo=11010119000101009X&realName=张三", text);

        var signature = GatewaySignature.Sign("AbCdEfGhIjKlMnOpQrStUvWxYz012345", "GET", "/idcheck/life", headers, querys, null, signed);
        Assert.Equal("JJH9WAuDkMKdcitY4qaQiB4Y/J3OMtpjFcfhcV59yt4=", signature);
        // Sign itself writes this entry into the dictionary it was given, so it can be checked
        // only after that call.
        Assert.Equal("Authorization,X-Ca-Key,X-Ca-Nonce,X-Ca-Timestamp", headers[GatewaySignature.SignatureHeadersHeader]);
    }

    [Theory]
    [InlineData(new string[0], "/p")]                                  // no parameters: the path alone, no "?"
    [InlineData(new[] { "b=2", "a=1" }, "/p?a=1&b=2")]                 // sorted by name
    [InlineData(new[] { "B=1", "a=2" }, "/p?B=1&a=2")]                 // ordinal: upper case first
    [InlineData(new[] { "e=" }, "/p?e=")]                              // empty value
    public void The_url_part_lists_parameters_sorted_and_unencoded(string[] pairs, string expectedUrl)
    {
        // "e=" splits into "e" and an empty string, so that case has an empty value rather than a
        // null one.
        var q = pairs.Select(p => new KeyValuePair<string, string?>(p.Split('=')[0], p.Split('=')[1])).ToList();
        var text = GatewaySignature.StringToSign("get", "/p", new Dictionary<string, string>(), q, null, null, out var names);
        // One newline follows the method and one each of the four absent header values, which
        // makes five before the URL. The lower-case "get" passed in must come out in upper case.
        Assert.Equal("GET\n\n\n\n\n" + expectedUrl, text);
        Assert.Empty(names);
    }
}

public class VerificationClientTests
{
    private const string Secret = "AbCdEfGhIjKlMnOpQrStUvWxYz012345";
    private const string AppCode = "0123456789abcdef0123456789abcdef";
    private const string AppKey = "203000000";

    /// <summary>
    /// Lines the client logs go into the list, where tests look for failure messages and for values
    /// that must not be there.
    /// </summary>
    private static IDCodeAndNameVerifeidApi Client(LoopbackHttpServer server, List<string> log, int timeoutMs = 10000) =>
        new(new VerificationConfig(new Uri(server.baseUrl), AppKey, Secret, AppCode), timeoutMs, log.Add);

    // Rebuilt from the request as it arrived, independently of the client's signing code.
    private static string ExpectedSignature(LoopbackHttpServer.Captured r)
    {
        var b = new StringBuilder();
        b.Append(r.method).Append('\n');
        // The order is fixed, and an absent header still contributes its empty line.
        foreach (var h in new[] { "Accept", "Content-MD5", "Content-Type", "Date" }) b.Append(r.Header(h) ?? "").Append('\n');
        // Takes the names from the request's own list, so a header that is listed but was not sent
        // as signed makes the comparison fail.
        foreach (var name in r.Header("X-Ca-Signature-Headers")!.Split(',').OrderBy(n => n, StringComparer.Ordinal))
            b.Append(name).Append(':').Append(r.Header(name)).Append('\n');
        // Splits before decoding, so an encoded & or = inside a value cannot be taken for a
        // separator.
        var pairs = r.query.Split('&').Select(p => p.Split('=')).OrderBy(p => p[0], StringComparer.Ordinal)
            .Select(p => p[0] + "=" + Uri.UnescapeDataString(p[1]));
        b.Append(r.path).Append('?').Append(string.Join("&", pairs));
        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(Secret));
        return Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(b.ToString())));
    }

    [Fact]
    public void The_request_is_a_signed_GET_with_the_name_percent_encoded_and_a_fresh_nonce_each_time()
    {
        using var server = new LoopbackHttpServer { body = "{\"error_code\":0,\"result\":{\"isok\":true}}" };
        var log = new List<string>();
        var client = Client(server, log);
        // Read before and after the calls, the two times bracket the timestamp a request may
        // carry.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.NotNull(client.Get("11010119000101009X", "阿依古丽·买买提"));
        Assert.NotNull(client.Get("11010119000101009X", "阿依古丽·买买提"));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.Equal(2, server.requests.Count);
        foreach (var r in server.requests)
        {
            Assert.Equal("GET", r.method);
            Assert.Equal("/idcheck/life", r.path);
            // The name goes out as UTF-8 bytes: three for a Chinese character, as in %E9%98%BF,
            // and two for the middle dot, %C2%B7.
            Assert.Equal("cardNo=11010119000101009X&realName=%E9%98%BF%E4%BE%9D%E5%8F%A4%E4%B8%BD%C2%B7%E4%B9%B0%E4%B9%B0%E6%8F%90", r.query);
            Assert.Equal("application/text; charset=utf-8", r.Header("Accept"));
            Assert.Equal("application/text; charset=utf-8", r.Header("Content-Type"));
            Assert.Equal("APPCODE " + AppCode, r.Header("Authorization"));
            Assert.Equal(AppKey, r.Header("X-Ca-Key"));
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", r.Header("X-Ca-Nonce"));
            var ts = long.Parse(r.Header("X-Ca-Timestamp")!);
            Assert.InRange(ts, before, after);
            Assert.Equal("Authorization,X-Ca-Key,X-Ca-Nonce,X-Ca-Timestamp", r.Header("X-Ca-Signature-Headers"));
            Assert.Equal(ExpectedSignature(r), r.Header("X-Ca-Signature"));
            Assert.Null(r.Header("Expect"));
            Assert.Null(r.Header("Date"));
            Assert.Null(r.Header("Content-MD5"));
        }
        // A repeated nonce would make two identical lookups look like one request replayed.
        Assert.NotEqual(server.requests[0].Header("X-Ca-Nonce"), server.requests[1].Header("X-Ca-Nonce"));
        foreach (var line in log)
        {
            Assert.DoesNotContain(Secret, line);
            Assert.DoesNotContain(AppCode, line);
            Assert.DoesNotContain("11010119000101009X", line);
            // Searches for a fragment of the name, so a line that logs only part of it is caught
            // too.
            Assert.DoesNotContain("买买提", line);
        }
    }

    /// <summary>
    /// Rows marked false ignore the last two values. "{}" still becomes a record with error_code 0,
    /// so that code alone does not mean a match; the 403 row has a perfect body and is refused for
    /// its status.
    /// </summary>
    public static TheoryData<int, string, bool, int, bool?> Answers => new()
    {
        // status, body, record?, error_code, isok (null: no result member)
        { 200, "{\"error_code\":0,\"reason\":\"ok\",\"result\":{\"realname\":\"张三\",\"idcard\":\"x\",\"isok\":true,\"IdCardInfor\":{\"province\":\"北京\"}}}", true, 0, true },
        { 200, "{\"error_code\":0,\"result\":{\"isok\":false}}", true, 0, false },
        { 200, "{\"error_code\":206501,\"reason\":\"not found\"}", true, 206501, null },
        { 200, "{}", true, 0, null },
        { 200, "<html>gateway</html>", false, 0, null },
        { 200, "", false, 0, null },
        { 200, "{\"error_code\":\"zero\"}", false, 0, null },
        { 403, "{\"error_code\":0,\"result\":{\"isok\":true}}", false, 0, null },
        { 500, "{}", false, 0, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_become_a_record_only_for_200_with_a_JSON_body(int status, string body, bool record, int errorCode, bool? isok)
    {
        using var server = new LoopbackHttpServer { status = status, body = body };
        var result = Client(server, new List<string>()).Get("11010119000101009X", "张三");
        if (!record) { Assert.Null(result); return; }
        Assert.NotNull(result);
        Assert.Equal(errorCode, result.error_code);
        // The ?. turns a missing result member into null, which keeps "no verdict" apart from a
        // verdict of false.
        Assert.Equal(isok, result.result?.isok);
    }

    [Fact]
    public void A_server_that_never_answers_gives_no_result_after_the_time_out()
    {
        // The server takes the request and records it but does not reply, so only the client's 300
        // ms limit can end the call. The single recorded request shows that the client does not
        // retry.
        using var server = new LoopbackHttpServer { silent = true };
        var log = new List<string>();
        Assert.Null(Client(server, log, timeoutMs: 300).Get("11010119000101009X", "张三"));
        Assert.Single(server.requests);
        Assert.Contains(log, l => l.Contains("no answer within 300 ms"));
    }

    [Fact]
    public void A_name_that_does_not_resolve_gives_no_result()
    {
        var log = new List<string>();
        // The .invalid domain is reserved and cannot be registered, so the lookup fails without
        // depending on a real host.
        var client = new IDCodeAndNameVerifeidApi(new VerificationConfig(new Uri("https://no-such-host.invalid"), AppKey, Secret, AppCode), 10000, log.Add);
        Assert.Null(client.Get("11010119000101009X", "张三"));
        Assert.Contains(log, l => l.StartsWith("verification request failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_account_nothing_is_sent()
    {
        var log = new List<string>();
        // A null configuration is a valid argument: the lookup logs why and returns null instead
        // of throwing.
        Assert.Null(new IDCodeAndNameVerifeidApi(null, log: log.Add).Get("11010119000101009X", "张三"));
        Assert.Contains(log, l => l.Contains("not configured"));
    }
}

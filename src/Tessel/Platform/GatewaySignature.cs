/*
 * Builds a canonical text from a request and returns its keyed hash as Base64. Sign has
 * StringToSign lay out the text and pick the header names, records those names in the caller's
 * dictionary, then passes the text to Hmac. Headers to be signed must be in the dictionary before
 * Sign runs. The signature is only returned, not stored among the headers.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tessel.Platform;

/// <summary>
/// The API gateway's request signature: HMAC-SHA256, keyed with the app secret, over a canonical
/// text of the method, four content headers, the signed headers and the sorted parameters.
/// </summary>
public static class GatewaySignature
{
    public const string CaPrefix = "X-Ca-";
    public const string SignatureHeader = "X-Ca-Signature";
    public const string SignatureHeadersHeader = "X-Ca-Signature-Headers";

    /// <summary>
    /// Computes the signature, and adds "X-Ca-Signature-Headers" (the signed names) to
    /// <paramref name="headers"/>. <paramref name="extraSigned"/> names further headers to sign
    /// besides the X-Ca- ones.
    /// </summary>
    public static string Sign(string secret, string method, string path, IDictionary<string, string> headers,
        IEnumerable<KeyValuePair<string, string?>>? querys, IEnumerable<KeyValuePair<string, string?>>? bodys,
        IEnumerable<string>? extraSigned)
    {
        var text = StringToSign(method, path, headers, querys, bodys, extraSigned, out var signedNames);
        headers[SignatureHeadersHeader] = string.Join(",", signedNames);
        return Hmac(secret, text);
    }

    public static string Hmac(string secret, string text) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));

    public static string StringToSign(string method, string path, IDictionary<string, string> headers,
        IEnumerable<KeyValuePair<string, string?>>? querys, IEnumerable<KeyValuePair<string, string?>>? bodys,
        IEnumerable<string>? extraSigned, out List<string> signedNames)
    {
        var b = new StringBuilder();
        b.Append(method.ToUpperInvariant()).Append('\n');
        // A missing header still contributes an empty line, so the four values keep fixed
        // positions in the text.
        foreach (var name in new[] { "Accept", "Content-MD5", "Content-Type", "Date" })
            b.Append(headers.TryGetValue(name, out var v) ? v : "").Append('\n');

        // Matching is case-sensitive, and a name listed here but absent from the headers is
        // ignored, because the loop below walks the headers.
        var extra = new HashSet<string>(extraSigned ?? Array.Empty<string>(), StringComparer.Ordinal);
        signedNames = new List<string>();
        foreach (var name in headers.Keys)
        {
            // The four content headers are already in the text, and the two signature headers are
            // outputs; skipping them lets a dictionary that was signed before give the same text
            // again.
            if (name is SignatureHeader or SignatureHeadersHeader or "Accept" or "Content-MD5" or "Content-Type" or "Date") continue;
            if (name.StartsWith(CaPrefix, StringComparison.Ordinal) || extra.Contains(name)) signedNames.Add(name);
        }
        // Ordinal order makes the text independent of the dictionary's enumeration order and of
        // the culture.
        signedNames.Sort(StringComparer.Ordinal);
        foreach (var name in signedNames) b.Append(name).Append(':').Append(headers[name]).Append('\n');

        b.Append(path);
        var parameters = new List<KeyValuePair<string, string?>>();
        if (querys != null) parameters.AddRange(querys);
        if (bodys != null) parameters.AddRange(bodys);
        if (parameters.Count > 0)
        {
            // Query and body parameters are sorted as one list: query b=2 with body a=1 gives
            // "?a=1&b=2". Keys and values go in unescaped, and a null value leaves "a=".
            parameters.Sort(static (x, y) => string.CompareOrdinal(x.Key, y.Key));
            b.Append('?');
            for (var i = 0; i < parameters.Count; i++)
            {
                if (i > 0) b.Append('&');
                b.Append(parameters[i].Key).Append('=').Append(parameters[i].Value ?? "");
            }
        }
        return b.ToString();
    }
}

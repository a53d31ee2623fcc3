using System.Globalization;
using System.Text.Json;

namespace Tessel.Compliance;

/// <summary>
/// The stored real-name record: the day its counter belongs to (local ticks), the failed service
/// checks on that day, and whether the player passed. Written compactly with its three members in
/// this order; read tolerantly.
/// </summary>
public sealed class VerifedNameCodeInfo
{
    public long timestamp;
    public int trytimes;
    public bool isSussVerifed;

    public string ToJson() =>
        "{\"timestamp\":" + timestamp.ToString(CultureInfo.InvariantCulture) +
        ",\"trytimes\":" + trytimes.ToString(CultureInfo.InvariantCulture) +
        ",\"isSussVerifed\":" + (isSussVerifed ? "true" : "false") + "}";

    /// <summary>The record in <paramref name="json"/>; none when it is empty or not a readable record.</summary>
    public static VerifedNameCodeInfo? Parse(string? json, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            var info = new VerifedNameCodeInfo();
            if (root.TryGetProperty("timestamp", out var t)) info.timestamp = t.GetInt64();
            if (root.TryGetProperty("trytimes", out var n)) info.trytimes = n.GetInt32();
            if (root.TryGetProperty("isSussVerifed", out var v)) info.isSussVerifed = v.GetBoolean();
            if (info.timestamp < DateTime.MinValue.Ticks || info.timestamp > DateTime.MaxValue.Ticks) { problem = "timestamp out of range"; return null; }
            return info;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
            return null;
        }
    }
}

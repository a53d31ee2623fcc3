/*
 * Carries the identity check's parsed JSON to the real-name screen, which tests error_code, then
 * result, then isok.
 */
using System.Text.Json.Serialization;

namespace Tessel.Compliance;

/// <summary>The identity-check service's answer; member names are its JSON keys.</summary>
public sealed class NameCodeResult
{
    /// <summary>
    /// An absent key leaves 0, which passes as no error.
    /// </summary>
    [JsonInclude] public int error_code;
    [JsonInclude] public string? reason;
    [JsonInclude] public Result? result;
}

public sealed class Result
{
    [JsonInclude] public string? realname;
    [JsonInclude] public string? idcard;
    [JsonInclude] public bool isok;
    [JsonInclude] public IdCardInfor? IdCardInfor;
}

public sealed class IdCardInfor
{
    /// <summary>
    /// The one attribute applies to all six fields.
    /// </summary>
    [JsonInclude] public string? province, city, district, area, sex, birthday;
}

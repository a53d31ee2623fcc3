/*
 * Compares `IdentityCardValidation` with slower private equivalents that read the same region,
 * weight and check-character tables, so a table change reaches both sides. The ID methods run once
 * per `number`, and the length picks the 18- or 15-character path. The name methods ignore
 * `number`, so their rows repeat for each value, and their ratios are also taken against the plain
 * ID check.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Tessel.ConnUtils;

namespace Tessel.Bench;

/// <summary>
/// The local identity checks per call, against a plain reading of the same rules that parses
/// substrings, splits the weight text and builds the name patterns on each call.
/// </summary>
[MemoryDiagnoser]
public class IdentityBench
{
    /// <summary>
    /// The third number carries the birth date 1900-02-30, so the plain check stops at the date and
    /// never reaches the weighted sum.
    /// </summary>
    [Params("11010119000101009X", "110101900307123", "110101190002300013")]
    public string number = "";

    private const string Name = "阿依古丽·买买提";

    [Benchmark] public bool CheckIdCard() => IdentityCardValidation.CheckIdCard(number);
    [Benchmark(Baseline = true)] public bool CheckIdCardPlain() => PlainCheckIdCard(number);
    [Benchmark] public bool CheckName() => IdentityCardValidation.CheckName(Name);
    [Benchmark] public bool CheckNamePlain() => PlainCheckName(Name);

    private static bool PlainCheckIdCard(string id)
    {
        if (id.Length == 18)
        {
            // Reaching 10^16 takes all 17 characters as digits with a nonzero first, since a sign
            // or space leaves too few; the int.Parse calls in the sum rely on this.
            if (!long.TryParse(id.Remove(17), out var n) || n < Math.Pow(10, 16)) return false;
            // The first 17 are digits by now, so only the last character can be an x.
            if (!long.TryParse(id.Replace('x', '0').Replace('X', '0'), out _)) return false;
            if (IdentityCardValidation.Regions.IndexOf(id.Remove(2), StringComparison.Ordinal) == -1) return false;
            var birth = id.Substring(6, 8).Insert(6, "-").Insert(4, "-");
            if (!DateTime.TryParse(birth, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return false;
            var weights = IdentityCardValidation.WeightsText.Split(',');
            var checks = IdentityCardValidation.CheckCharsText.Split(',');
            var body = id.Remove(17).ToCharArray();
            var sum = 0;
            for (var i = 0; i < 17; i++) sum += int.Parse(weights[i], CultureInfo.InvariantCulture) * int.Parse(body[i].ToString(), CultureInfo.InvariantCulture);
            return checks[sum % 11] == id.Substring(17, 1).ToLowerInvariant();
        }
        if (id.Length == 15)
        {
            if (!long.TryParse(id, out var n) || n < Math.Pow(10, 14)) return false;
            if (IdentityCardValidation.Regions.IndexOf(id.Remove(2), StringComparison.Ordinal) == -1) return false;
            // The later dash goes in first so the earlier index stays valid: 900307 becomes
            // 9003-07, then 90-03-07.
            var birth = id.Substring(6, 6).Insert(4, "-").Insert(2, "-");
            return DateTime.TryParseExact(birth, "yy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        }
        return false;
    }

    private static bool PlainCheckName(string name)
    {
        const string cls = "[⺀-﹏]";
        // One or two separators are accepted, each with text on both sides; the benchmark name has
        // one, so the second pattern is not tried.
        if (name.Contains('·') || name.Contains('•'))
            return Regex.IsMatch(name, "^" + cls + "+[·•]" + cls + "+$") || Regex.IsMatch(name, "^" + cls + "+[·•]" + cls + "+[·•]" + cls + "+$");
        return Regex.IsMatch(name, "^" + cls + "+$");
    }
}

using System.Text.RegularExpressions;

namespace Tessel.ConnUtils;

/// <summary>
/// Local plausibility checks on a resident identity-card number (18 characters, or the older 15
/// digits) and on a registered name, run before anything is sent to the verification service.
/// The checks read the text in place, so a valid number costs no allocation.
/// </summary>
public static partial class IdentityCardValidation
{
    /// <summary>The 35 allowed province prefixes, searched as two-character substrings.</summary>
    public const string Regions = "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";
    /// <summary>Weights of positions 1 to 17 (ISO 7064 MOD 11-2).</summary>
    public const string WeightsText = "7,9,10,5,8,4,2,1,6,3,7,9,10,5,8,4,2";
    /// <summary>Check character for each remainder 0 to 10.</summary>
    public const string CheckCharsText = "1,0,x,9,8,7,6,5,4,3,2";

    private static readonly int[] Weights = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
    private const string CheckChars = "10x98765432";

    public static bool CheckIdCard(string? idNumber) => idNumber?.Length switch
    {
        15 => CheckIdCard15(idNumber),
        18 => CheckIdCard18(idNumber),
        _ => false,
    };

    public static bool CheckIdCard18(string? idNumber)
    {
        if (idNumber == null || idNumber.Length != 18) return false;
        var s = idNumber.AsSpan();
        // 17 digits of at least 10^16: all digits, the first not 0.
        if (!AllDigits(s[..17]) || s[0] == '0') return false;
        var last = s[17];
        if (!IsDigit(last) && last != 'x' && last != 'X') return false;
        if (!IsRegion(s)) return false;
        if (!IsDate(Number(s.Slice(6, 4)), Number(s.Slice(10, 2)), Number(s.Slice(12, 2)))) return false;
        var sum = 0;
        for (var i = 0; i < 17; i++) sum += Weights[i] * (s[i] - '0');
        return CheckChars[sum % 11] == char.ToLowerInvariant(last);
    }

    public static bool CheckIdCard15(string? idNumber)
    {
        if (idNumber == null || idNumber.Length != 15) return false;
        var s = idNumber.AsSpan();
        if (!AllDigits(s) || s[0] == '0') return false;
        if (!IsRegion(s)) return false;
        // A two-digit year is read as the platform's calendar reads one ("yy").
        var year = System.Globalization.CultureInfo.InvariantCulture.Calendar.ToFourDigitYear(Number(s.Slice(6, 2)));
        return IsDate(year, Number(s.Slice(8, 2)), Number(s.Slice(10, 2)));
    }

    /// <summary>One CJK run, or two or three runs joined by a middle dot or a bullet.</summary>
    public static bool CheckName(string? name)
    {
        if (name == null) return false;
        if (name.AsSpan().IndexOfAny('·', '•') >= 0)
            return TwoParts().IsMatch(name) || ThreeParts().IsMatch(name);
        return OnePart().IsMatch(name);
    }

    [GeneratedRegex("^[⺀-﹏]+$")]
    private static partial Regex OnePart();

    [GeneratedRegex("^[⺀-﹏]+[·•][⺀-﹏]+$")]
    private static partial Regex TwoParts();

    [GeneratedRegex("^[⺀-﹏]+[·•][⺀-﹏]+[·•][⺀-﹏]+$")]
    private static partial Regex ThreeParts();

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!IsDigit(c)) return false;
        return true;
    }

    private static int Number(ReadOnlySpan<char> digits)
    {
        var n = 0;
        foreach (var c in digits) n = n * 10 + (c - '0');
        return n;
    }

    private static bool IsRegion(ReadOnlySpan<char> s) => Regions.AsSpan().IndexOf(s[..2], StringComparison.Ordinal) >= 0;

    private static bool IsDate(int year, int month, int day) =>
        year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month);
}

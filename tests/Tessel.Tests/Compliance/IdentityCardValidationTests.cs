using Tessel.ConnUtils;

namespace Tessel.Tests.Compliance;

public class IdentityCardValidationTests
{
    [Theory]
    // 18 characters
    [InlineData("11010119000101009X", true)]   // remainder 2, upper-case check character
    [InlineData("11010119000101009x", true)]   // lower case is accepted too
    [InlineData("110101190001010091", false)]  // wrong check character
    [InlineData("110101190001010014", true)]   // remainder 8
    [InlineData("110101190001010015", false)]
    [InlineData("440304200002291236", true)]   // 29 February of a leap year
    [InlineData("44030419000229123X", false)]  // 1900 was no leap year
    [InlineData("110101190002300013", false)]  // 30 February, check character right
    [InlineData("110101199013011234", false)]  // month 13
    [InlineData("110101199004311235", false)]  // 31 April
    [InlineData("110101000001011236", false)]  // year 0000
    [InlineData("910000202401010016", true)]   // a birth date in the future still passes
    [InlineData("65012319991231876X", true)]   // last region of the list's first row
    [InlineData("82000119991231234X", true)]
    [InlineData("01010119900307123X", false)]  // body starting with 0
    [InlineData("1101011900010100XX", false)]  // x inside the body
    [InlineData("11010119000101009Y", false)]
    [InlineData("11010119000101009 ", false)]
    [InlineData("+1010119000101009X", false)]
    [InlineData("１1010119000101009X", false)] // a full-width digit is not a digit here
    // 15 digits: no check character
    [InlineData("110101000101001", true)]      // born (19)00-01-01
    [InlineData("110101900307123", true)]
    [InlineData("110101901301123", false)]     // month 13
    [InlineData("110101000229123", true)]      // a two-digit 00 reads as 2000, a leap year
    [InlineData("110101010229123", false)]     // 2001 was not
    [InlineData("010101900307123", false)]     // first digit 0
    [InlineData("11010190030712X", false)]     // no check character in the old form
    // other lengths
    [InlineData("", false)]
    [InlineData("1101011900010100", false)]    // 16
    [InlineData("11010119000101009", false)]   // 17
    [InlineData("11010119000101009X1", false)] // 19
    [InlineData(null, false)]
    public void Identity_numbers_are_checked_by_form_region_date_and_check_character(string? number, bool valid)
        => Assert.Equal(valid, IdentityCardValidation.CheckIdCard(number));

    [Theory]
    [InlineData("10"), InlineData("19"), InlineData("20"), InlineData("24"), InlineData("30"),
     InlineData("38"), InlineData("39"), InlineData("40"), InlineData("90"), InlineData("66"), InlineData("92")]
    public void Numbers_outside_the_region_list_fail_in_both_forms(string region)
    {
        Assert.False(IdentityCardValidation.CheckIdCard(WithCheck(region + "010119900307123")));
        Assert.False(IdentityCardValidation.CheckIdCard(region + "0101900307123"));
    }

    [Fact]
    public void Every_listed_region_passes_with_a_correct_check_character()
    {
        string[] regions = { "11", "12", "13", "14", "15", "21", "22", "23", "31", "32", "33", "34", "35", "36", "37", "41", "42", "43", "44", "45", "46", "50", "51", "52", "53", "54", "61", "62", "63", "64", "65", "71", "81", "82", "91" };
        foreach (var r in regions)
        {
            Assert.True(IdentityCardValidation.CheckIdCard(WithCheck(r + "010119900307123")), r);
            Assert.True(IdentityCardValidation.CheckIdCard(r + "0101900307123"), r);
        }
    }

    // Written from the standard's definition, not from the code under test.
    private static string WithCheck(string body17)
    {
        int[] w = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
        var sum = 0;
        for (var i = 0; i < 17; i++) sum += w[i] * (body17[i] - '0');
        return body17 + "10X98765432"[sum % 11];
    }

    [Theory]
    [InlineData("张三", true)]
    [InlineData("王", true)]                       // one character is enough
    [InlineData("王。", true)]                     // CJK punctuation is inside the class
    [InlineData("阿依古丽·买买提", true)]          // middle dot U+00B7
    [InlineData("阿依古丽•买买提", true)]          // bullet U+2022
    [InlineData("张·三·丰", true)]
    [InlineData("张•三·丰", true)]                 // the separators may be mixed
    [InlineData("张·三·丰·四", false)]             // four parts
    [InlineData("·张三", false)]
    [InlineData("张三·", false)]
    [InlineData("张··三", false)]
    [InlineData("Zhang San", false)]
    [InlineData("张 三", false)]
    [InlineData("张三1", false)]
    [InlineData("김철수", true)]                    // Hangul syllables are inside the range
    [InlineData("\u2E80", true)]                   // first character of the range
    [InlineData("\uFE4F", true)]                   // last
    [InlineData("\u2E7F", false)]                  // just below
    [InlineData("\uFE50", false)]                  // just above
    [InlineData("张\u2E7F三", false)]
    [InlineData("张-三", false)]                   // a hyphen is no separator
    [InlineData("张.三", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Names_are_one_to_three_CJK_runs_joined_by_a_dot(string? name, bool valid)
        => Assert.Equal(valid, IdentityCardValidation.CheckName(name));

    [Fact]
    public void A_very_long_name_passes_as_there_is_no_length_limit()
        => Assert.True(IdentityCardValidation.CheckName(new string('李', 500)));
}

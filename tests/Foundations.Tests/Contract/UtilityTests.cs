/*
 * Pins how decimal text becomes an int counted in ten-thousandths, and how StringToFixed turns
 * such text into a Fixed. Cases are grouped by outcome: a value, a FormatException for malformed
 * or null text, or an ArgumentOutOfRangeException for numbers beyond the limits.
 */
using BattleCommon;
using FixedPoint;

namespace Foundations.Tests.Contract;

public class UtilityTests
{
    /// <summary>
    /// Digits after the fourth decimal are cut, not rounded (0.12345 gives 1234), and in 2.5.7 the
    /// part from the second point on is ignored. The sign survives a zero whole part: -0.5 gives
    /// -5000.
    /// </summary>
    [Theory]
    [InlineData("1.5", 15000)]
    [InlineData("3", 30000)]
    [InlineData("0.12345", 1234)]
    [InlineData("2.5.7", 25000)]
    [InlineData("1.", 10000)]
    [InlineData("-1.5", -15000)]
    [InlineData("-0.25", -2500)]
    [InlineData("100000", 1000000000)]
    [InlineData("100000.9999", 1000009999)]
    [InlineData("0.5", 5000)]
    [InlineData("7.123456", 71234)]
    [InlineData("-0.5", -5000)]
    [InlineData("+0.5", 5000)]
    [InlineData("  2 .05", 20500)]
    [InlineData(" -0.0001", -1)]
    [InlineData("0", 0)]
    [InlineData("-214748.3648", int.MinValue)]
    public void Str2IntTenThousand_examples(string text, int expected)
    {
        Assert.Equal(expected, Utility.__Str2IntTenThousand(text));
    }

    [Theory]
    [InlineData(".5")]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1.5x")]
    [InlineData("1.x5")]
    [InlineData("1.5 ")]
    [InlineData("1,5")]
    [InlineData("- 1")]
    public void Str2IntTenThousand_format_errors(string text)
    {
        Assert.Throws<FormatException>(() => Utility.__Str2IntTenThousand(text));
        Assert.Throws<FormatException>(() => Utility.StringToFixed(text));
    }

    /// <summary>
    /// The limits are uneven. Upwards the whole part may not exceed 100000, though 100000.9999
    /// passes; downwards the bound is int.MinValue, so -214748.3648 passes and -214748.3649 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("100001")]
    [InlineData("100001.5")]
    [InlineData("99999999999")]
    [InlineData("-214749")]
    [InlineData("-214748.3649")]
    public void Str2IntTenThousand_out_of_range(string text)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Utility.__Str2IntTenThousand(text));
    }

    [Fact]
    public void Null_text_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => Utility.__Str2IntTenThousand(null!));
    }

    [Fact]
    public void StringToFixed_gives_the_stated_number()
    {
        Assert.True(Utility.StringToFixed("3") == (Fixed)3);
        Assert.True(Utility.StringToFixed("1.5") == (Fixed)3 / (Fixed)2);
        Assert.True(Utility.StringToFixed("-0.25") == (Fixed)(-1) / (Fixed)4);
        Assert.True(Utility.StringToFixed("100000") == (Fixed)100000);
        Assert.True(Utility.StringToFixed("7.123456") == (Fixed)71234 / (Fixed)10000);
        Assert.True(Utility.DIVISOR == (Fixed)10000);
        Assert.Equal(new[] { 10000, 1000, 100, 10, 1 }, Utility.t);
    }
}

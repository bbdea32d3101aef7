/*
 * Pins how NumberFormatter.Format shortens amounts: values below 1000, including all the negative
 * ones tried here, print in full, and larger ones are divided by a thousand, a million or a
 * billion and given K, M or B.
 */
using System.Globalization;

namespace Hexisle.Game.Tests.Presentation;

public sealed class HudNumberFormatterTests
{
    /// <summary>
    /// The suffix is chosen before rounding, so 999,999 becomes 999.999 and then 1000K, not 1M. The
    /// format applies to the quotient, which is why 1000 gives 1K or 1.00K.
    /// </summary>
    [Theory]
    [InlineData(0, "#.##", "0")]
    [InlineData(999, "#.##", "999")]
    [InlineData(-5000, "#.##", "-5000")]
    [InlineData(int.MinValue, "#.##", "-2147483648")]
    [InlineData(1000, "#.##", "1K")]
    [InlineData(1234, "#.##", "1.23K")]
    [InlineData(1235, "#.##", "1.24K")]
    [InlineData(1005, "#.##", "1.01K")]        // exact decimal: a binary quotient would sit just under 1.005
    [InlineData(15500, "#.##", "15.5K")]
    [InlineData(999_999, "#.##", "1000K")]     // rounding never moves to the next suffix
    [InlineData(1_000_000, "#.##", "1M")]
    [InlineData(999_999_999, "#.##", "1000M")]
    [InlineData(1_000_000_000, "#.##", "1B")]
    [InlineData(int.MaxValue, "#.##", "2.15B")]
    [InlineData(2500, "#", "3K")]              // half away from zero, not to even
    [InlineData(1500, "0.0", "1.5K")]
    [InlineData(1000, "0.00", "1.00K")]
    public void Shortens_from_a_thousand_on_with_the_given_format(int number, string format, string expected)
        => Assert.Equal(expected, NumberFormatter.Format(number, format));

    [Fact]
    public void Uses_the_current_culture_decimal_separator()
    {
        var was = CultureInfo.CurrentCulture;
        // The invariant culture is read-only; its clone can be changed without touching shared
        // state.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("1,23K", NumberFormatter.Format(1234, "#.##"));
            Assert.Equal("2,15B", NumberFormatter.Format(int.MaxValue, "#.##"));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }
}

using System.Globalization;

/// <summary>Shortens amounts of a thousand and more with "K", "M" or "B" for the HUD.</summary>
public static class NumberFormatter
{
    public static string Format(int number, string format)
    {
        var culture = CultureInfo.CurrentCulture;
        int divisor;
        string suffix;
        if (number > 999_999_999) { divisor = 1_000_000_000; suffix = "B"; }
        else if (number > 999_999) { divisor = 1_000_000; suffix = "M"; }
        else if (number >= 1000) { divisor = 1000; suffix = "K"; }
        else return number.ToString(culture);

        // Decimal division keeps 1235 / 1000 exactly 1.235, so "#.##" rounds it up to 1.24 as a player expects.
        decimal quotient = (decimal)number / divisor;
        return string.Format(culture, "{0}{1}", quotient.ToString(format, culture), suffix);
    }
}

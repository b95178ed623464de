using System.Globalization;

namespace app;

/// <summary>How numbers are written wherever the app shows or sends one.</summary>
public static class NumberText
{
    /// <summary>A 32-bit value to 7 significant digits in the general format; zero, also negative zero, is "0".</summary>
    public static string Of(float value, CultureInfo culture) => value == 0 ? "0" : value.ToString("G7", culture);

    /// <summary>A 64-bit value to 15 significant digits in the general format; zero, also negative zero, is "0".</summary>
    public static string Of(double value, CultureInfo culture) => value == 0 ? "0" : value.ToString("G15", culture);

    /// <summary>Five decimal places, halves away from zero, in 64-bit arithmetic.</summary>
    public static double RoundBalance(double value)
    {
        var product = value * 100000;
        var whole = Math.Truncate(product);
        var fraction = product - whole;
        if (Math.Abs(fraction) >= 0.5)
            whole += fraction > 0 ? 1 : -1;
        return whole / 100000;
    }
}

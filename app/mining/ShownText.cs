using System.Globalization;

namespace app;

// A label's text is written every frame, but it is made again only when what it shows has changed:
// a frame in which nothing shown changes formats nothing and allocates nothing. Each holder keeps the
// last text with what it was made from; the run's culture is fixed, and is compared all the same.

/// <summary>The text last made from a 32-bit value, made again when the value changes bit for bit (so 0 and -0 differ).</summary>
internal sealed class FloatText
{
    private int bits;
    private CultureInfo? culture;
    private string? text;

    public string Of(float value, CultureInfo culture, Func<float, CultureInfo, string> format)
    {
        var b = BitConverter.SingleToInt32Bits(value);
        if (text == null || b != bits || !ReferenceEquals(culture, this.culture))
        {
            text = format(value, culture);
            bits = b;
            this.culture = culture;
        }
        return text;
    }
}

/// <summary>The text last made from a string, made again when the string changes.</summary>
internal sealed class StringText
{
    private string? from;
    private string? text;

    public string Of(string value, Func<string, string> format)
    {
        if (text == null || !string.Equals(value, from, StringComparison.Ordinal))
        {
            text = format(value);
            from = value;
        }
        return text;
    }
}

/// <summary>The text last made from a time of day to the minute, made again when the minute changes.</summary>
internal sealed class MinuteText
{
    private long minute = -1;
    private CultureInfo? culture;
    private string? text;

    /// <summary><paramref name="format"/> must show nothing finer than minutes.</summary>
    public string Of(DateTime now, CultureInfo culture, Func<DateTime, CultureInfo, string> format)
    {
        var m = now.Ticks / TimeSpan.TicksPerMinute;
        if (text == null || m != minute || !ReferenceEquals(culture, this.culture))
        {
            text = format(now, culture);
            minute = m;
            this.culture = culture;
        }
        return text;
    }
}

using System.Globalization;
using System.Text;

namespace app;

/// <summary>How the app writes the local date and time on the main screen and on its receipts.</summary>
public static class DateStamp
{
    /// <summary>
    /// Writes <paramref name="time"/> by a pattern such as "MMM d, yyyy H:mm" in <paramref name="culture"/>.
    /// Only the letters are fields; every other character (comma, colon, blank) stands for itself, where
    /// .NET would read ':' as the culture's time separator. MMM is the culture's abbreviated month name in
    /// its nominative form: .NET would switch to the genitive form ("de febr.", "helmik.") beside a day.
    /// </summary>
    public static string Of(DateTime time, string pattern, CultureInfo culture)
    {
        var format = culture.DateTimeFormat;
        var custom = new StringBuilder();
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (string.CompareOrdinal(pattern, i, "MMM", 0, 3) == 0 && (i + 3 == pattern.Length || pattern[i + 3] != 'M'))
            {
                AppendLiteral(custom, format.AbbreviatedMonthNames[format.Calendar.GetMonth(time) - 1]);
                i += 2;
            }
            else if (char.IsAsciiLetter(c)) custom.Append(c);
            else AppendLiteral(custom, c.ToString());
        }
        return time.ToString(custom.ToString(), culture);
    }

    // A quoted literal of a custom date pattern; a backslash inside the quotes takes the next character as it is.
    private static void AppendLiteral(StringBuilder custom, string text)
    {
        custom.Append('\'');
        foreach (var c in text)
        {
            if (c is '\'' or '\\') custom.Append('\\');
            custom.Append(c);
        }
        custom.Append('\'');
    }
}

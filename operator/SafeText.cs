using System.Text;

namespace Quillmoor.Operator;

/// <summary>Outside text (form fields, server errors) made fit for one line of a log, table or subject.</summary>
public static class SafeText
{
    /// <summary>Control characters (line breaks included) become blanks; text longer than <paramref name="max"/> is cut with "…".</summary>
    public static string OneLine(string text, int max)
    {
        var builder = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (var c in text)
        {
            if (builder.Length == max)
            {
                builder.Append('…');
                break;
            }

            builder.Append(char.IsControl(c) ? ' ' : c);
        }

        return builder.ToString();
    }
}

using System.Globalization;

namespace Quillmoor.Desktop.Window.Text;

/// <summary>
/// A one-line text too wide for its box shortened in its middle: as much of its start and of its end
/// as fits, whole graphemes only, joined by "…". For texts such as a wallet address, whose both
/// ends are what a reader compares.
/// </summary>
public static class MiddleEllipsis
{
    public const string Mark = "…";

    /// <summary>
    /// The text itself when <paramref name="measure"/> finds it no wider than <paramref name="width"/>;
    /// else the longest start-…-end that fits, the start taking the extra grapheme when the count is odd;
    /// "…" alone when nothing more fits.
    /// </summary>
    public static string Fit(string text, float width, Func<string, float> measure)
    {
        if (text.Length == 0 || measure(text) <= width) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        var best = Mark;
        // The number of graphemes kept: more of them never makes the line narrower.
        int lo = 1, hi = starts.Length - 1;
        while (lo <= hi)
        {
            var kept = (lo + hi) / 2;
            var candidate = Keep(text, starts, kept);
            if (measure(candidate) <= width)
            {
                best = candidate;
                lo = kept + 1;
            }
            else hi = kept - 1;
        }
        return best;
    }

    private static string Keep(string text, int[] starts, int kept)
    {
        var head = (kept + 1) / 2;
        var tail = kept - head;
        var headEnd = starts[head];
        var tailStart = tail == 0 ? text.Length : starts[starts.Length - tail];
        return string.Concat(text.AsSpan(0, headEnd), Mark, text.AsSpan(tailStart));
    }
}

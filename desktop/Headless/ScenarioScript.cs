/*
 * Cuts script text into numbered lines of tokens and reads single words as numbers. Lines drops
 * what holds no command and hands each other line to Tokenize, while the Try methods stand apart
 * and take one word already cut out. Broken quoting throws a ScenarioException with the line
 * number; a word that is no number only gives false. Nothing is kept between calls, and numbers
 * are read in the invariant culture, so the machine's locale cannot change what a script means.
 */
using System.Globalization;
using System.Text;

namespace Quillmoor.Desktop.Headless;

/// <summary>
/// The words of scenario scripts: one command a line, # comments, blanks between words, quoted texts
/// with escapes, and how a word reads as a number. <see cref="ScenarioParser"/> makes commands of them.
/// </summary>
public static class ScenarioScript
{
    /// <summary>The lines that hold a command, split into words; comments and blank lines are left out.</summary>
    public static List<ScenarioLine> Lines(string text)
    {
        var result = new List<ScenarioLine>();
        // Tokenize gets the untrimmed line and takes only space and tab as blanks, so a carriage
        // return left at its end would become part of the last word.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            // Skipped lines still count in i, so the number matches the line in the script.
            result.Add(new ScenarioLine(i + 1, trimmed, Tokenize(line, i + 1)));
        }
        return result;
    }

    /// <summary>
    /// Splits at spaces and tabs: go "a b" 3 gives go, a b (Quoted) and 3. An empty pair of quotes
    /// still gives a token.
    /// </summary>
    public static List<Token> Tokenize(string line, int number)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] is ' ' or '\t') { i++; continue; }
            if (line[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var c = line[i++];
                    if (c == '"') { closed = true; break; }
                    if (c == '\\')
                    {
                        if (i >= line.Length) throw new ScenarioException(number, "a text ends in a lone backslash");
                        // Taking the escaped character here keeps \" from reaching the test for
                        // the closing quote.
                        var e = line[i++];
                        sb.Append(e switch
                        {
                            '"' => '"',
                            '\\' => '\\',
                            'n' => '\n',
                            't' => '\t',
                            _ => throw new ScenarioException(number, $"unknown escape \\{e} in a text"),
                        });
                    }
                    else sb.Append(c);
                }
                if (!closed) throw new ScenarioException(number, "a text has no closing quote");
                // Without this, "a"b would pass as two tokens.
                if (i < line.Length && line[i] is not (' ' or '\t'))
                    throw new ScenarioException(number, "a text must be followed by a blank");
                tokens.Add(new Token(sb.ToString(), true));
                continue;
            }
            var start = i;
            while (i < line.Length && line[i] is not (' ' or '\t'))
            {
                if (line[i] == '"') throw new ScenarioException(number, "a quote inside a word");
                i++;
            }
            tokens.Add(new Token(line[start..i], false));
        }
        return tokens;
    }

    /// <summary>A float value: a decimal read as the nearest 32-bit float, nan, inf, -inf, or bits such as 0x3F8CCCCE.</summary>
    public static bool TryFloat(string text, out float value)
    {
        switch (text)
        {
            case "nan": value = float.NaN; return true;
            case "inf": value = float.PositiveInfinity; return true;
            case "-inf": value = float.NegativeInfinity; return true;
        }
        // Length 10 means 0x and eight digits, all 32 bits: 0x3F800000 gives 1. Shorter forms fall
        // through to the decimal reading, which refuses the x.
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && text.Length == 10
            && uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            value = BitConverter.UInt32BitsToSingle(bits);
            return true;
        }
        // TryParse also accepts words such as Infinity and trailing blanks; the last-character
        // test refuses them, yet lets "5." pass.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
               && !text.Contains(',') && text.Length > 0 && (char.IsDigit(text[^1]) || text[^1] == '.');
    }

    /// <summary>
    /// Blanks, decimal points and numbers outside the int range give false.
    /// </summary>
    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Seconds as a decimal or as a fraction such as 1/60.</summary>
    public static bool TrySeconds(string text, out double value)
    {
        var slash = text.IndexOf('/');
        // A leading slash goes to the plain reading, which refuses it.
        if (slash > 0)
        {
            value = 0;
            if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
                || !double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || b <= 0)
                return false;
            value = a / b;
        }
        else if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        // Checks both forms, so a NaN from either side of a fraction ends here; zero passes.
        return value >= 0 && double.IsFinite(value);
    }
}

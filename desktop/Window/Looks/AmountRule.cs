using System.Buffers;
using System.Globalization;

namespace Quillmoor.Desktop.Window;

/// <summary>What was wrong with a refused amount beyond its being below the minimum.</summary>
public enum AmountProblem { None, Empty, NotWhole, TooLarge }

/// <summary>
/// A line under a message label that says, while the message shows a refusal, what was wrong with
/// the amount in <see cref="Box"/> when the message's button was pressed: an empty box, a text that
/// is not a whole number, a number too large to read. An amount that reads as a number needs no such
/// line: the refusal itself says what is wrong with it.
/// </summary>
public sealed record AmountRule(string Box, string Message, string Label, string Empty, string NotWhole, string TooLarge)
{
    private static readonly SearchValues<char> DecimalDigits = SearchValues.Create("0123456789");
    private const NumberStyles AmountStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>
    /// What is wrong with an amount that the withdrawal reads as a signed 32-bit whole number (blanks
    /// around it and a sign allowed), or as 0 when it cannot.
    /// </summary>
    public static AmountProblem ProblemOf(string amount)
    {
        ArgumentNullException.ThrowIfNull(amount);
        if (amount.Contains('\0')) return AmountProblem.NotWhole;
        if (int.TryParse(amount, AmountStyle, CultureInfo.InvariantCulture, out _)) return AmountProblem.None;
        var digits = amount.AsSpan().Trim(" \t\n\v\f\r");
        if (digits.IsEmpty) return AmountProblem.Empty;
        var negative = digits[0] == '-';
        if (digits[0] is '+' or '-') digits = digits[1..];
        if (digits.IsEmpty || digits.ContainsAnyExcept(DecimalDigits)) return AmountProblem.NotWhole;
        // Beyond the range the other way the number is far below the minimum, as the refusal says.
        return negative ? AmountProblem.None : AmountProblem.TooLarge;
    }

    /// <summary>The line for a problem; null for none.</summary>
    public string? TextOf(AmountProblem problem) => problem switch
    {
        AmountProblem.Empty => Empty,
        AmountProblem.NotWhole => NotWhole,
        AmountProblem.TooLarge => TooLarge,
        _ => null,
    };
}

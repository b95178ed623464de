using System.Text.RegularExpressions;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// A debug log line that the window also shows as a short notice. A rule with an
/// <see cref="Item"/> says what the line is about in plain words ("the rules"); lines of rules with
/// the same <see cref="Text"/> that come while its notice shows join that notice, whose
/// <c>{items}</c> then names them all ("the rules and the terms").
/// </summary>
public sealed record NoticeRule(Regex Log, Tone Tone, string Text, string? Item = null)
{
    public const string ItemsMark = "{items}";

    /// <summary>The notice's text for the things it is about, in the order they came.</summary>
    public string Say(IReadOnlyList<string> items) => Text.Replace(ItemsMark, Join(items), StringComparison.Ordinal);

    /// <summary>"a", "a and b", "a, b and c".</summary>
    public static string Join(IReadOnlyList<string> items) => items.Count switch
    {
        0 => "",
        1 => items[0],
        _ => string.Join(", ", items.Take(items.Count - 1)) + " and " + items[^1],
    };
}

using System.Text.RegularExpressions;

namespace Quillmoor.Operator.Relay;

/// <summary>The five fields of a withdrawal form as the app posts them.</summary>
public sealed partial record WithdrawalForm(string Apps, string Uid, string Coins, string Address, string Miner)
{
    public static readonly string[] FieldNames = ["apps", "uid", "coins", "address", "miner"];

    /// <summary>
    /// The longest value of each field, in UTF-16 code units, in the order of <see cref="FieldNames"/>.
    /// The app sends an e-mail address, its fixed uid, an amount with " QMX", a wallet address and a
    /// miner summary of five short lines; each cap leaves ample room for what a player can type.
    /// </summary>
    public static readonly int[] MaxLengths = [320, 64, 64, 256, 256];

    /// <summary>
    /// The reference number of the miner summary: the text after a leading "SN: " up to the first
    /// "&lt;br&gt;" (or the end). Empty when the summary does not start with "SN: ".
    /// </summary>
    public string Reference
    {
        get
        {
            const string prefix = "SN: ";
            if (!Miner.StartsWith(prefix, StringComparison.Ordinal))
            {
                return "";
            }

            var rest = Miner[prefix.Length..];
            var end = rest.IndexOf("<br>", StringComparison.Ordinal);
            return end < 0 ? rest : rest[..end];
        }
    }

    /// <summary>
    /// The key under which a resent form is recognised, or null when the form carries no
    /// withdrawal reference. Only "RFR" with the eighteen digits of a booked withdrawal counts:
    /// before the first withdrawal of an app run the app sends "RFR00" on every press of its
    /// e-mail button, and those are separate requests that must all reach the operator.
    /// </summary>
    public string? DedupKey => WithdrawalReference().IsMatch(Reference) ? Reference : null;

    /// <summary>Takes the five fields from a parsed body; a reason when one is missing or repeated.</summary>
    public static string? TryCreate(IReadOnlyList<KeyValuePair<string, string>> fields, out WithdrawalForm? form)
    {
        form = null;
        var values = new string?[FieldNames.Length];
        foreach (var (name, value) in fields)
        {
            var index = Array.IndexOf(FieldNames, name);
            if (index < 0)
            {
                // The app sends exactly the five fields; anything else is padding that would be stored for nothing.
                return $"unknown field '{SafeText.OneLine(name, 40)}'";
            }

            if (value.Length > MaxLengths[index])
            {
                return $"field '{name}' is longer than {MaxLengths[index]} characters";
            }

            // PostgreSQL text cannot hold U+0000, and no one types it; every store refuses it alike.
            if (value.Contains('\0'))
            {
                return $"field '{name}' contains a NUL character";
            }

            if (values[index] is not null)
            {
                return $"field '{name}' given more than once";
            }

            values[index] = value;
        }

        var missing = FieldNames.Where((_, i) => values[i] is null).ToList();
        if (missing.Count > 0)
        {
            return "missing field" + (missing.Count > 1 ? "s " : " ") + string.Join(", ", missing.Select(m => $"'{m}'"));
        }

        form = new WithdrawalForm(values[0]!, values[1]!, values[2]!, values[3]!, values[4]!);
        return null;
    }

    [GeneratedRegex(@"\ARFR[0-9]{18}\z", RegexOptions.CultureInvariant)]
    private static partial Regex WithdrawalReference();
}

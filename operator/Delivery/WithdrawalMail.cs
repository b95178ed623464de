using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using MimeKit;
using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Delivery;

/// <summary>Turns a stored request into the e-mail that the operator receives.</summary>
public static partial class WithdrawalMail
{
    public static MimeMessage Compose(StoredRequest request, MailboxAddress from, MailboxAddress to)
    {
        var form = request.Form;
        // Made from no headers: the plain constructor stamps a Date (turned into local time) and a
        // random Message-Id, both replaced below, and those two took a third of the composing.
        var message = new MimeMessage((IEnumerable<Header>)[]);
        // Copies: an address added to a message holds on to that message (through its Changed
        // event), so one shared address would keep every message ever composed alive and make
        // each add slower than the last.
        message.From.Add(new MailboxAddress(from.Name, from.Address));
        message.To.Add(new MailboxAddress(to.Name, to.Address));
        if (MailboxAddress.TryParse(form.Apps, out var user) && user.Address.Contains('@'))
        {
            message.ReplyTo.Add(user);
        }

        message.Subject = SafeText.OneLine($"Withdrawal {Shown(request.Reference)}: {Shown(form.Coins)}", 200);
        message.Date = request.ReceivedAt;
        // The same request always gets the same Message-Id, so a mail client can fold the rare
        // second copy left by a crash between the server's acceptance and the sent mark.
        message.MessageId = string.Create(CultureInfo.InvariantCulture, $"quillmoor-request-{request.Id}.{request.ReceivedAt.ToUnixTimeMilliseconds()}@{Domain(from)}");
        message.Body = new TextPart("plain") { Text = Text(request) };
        return message;
    }

    public static string Text(StoredRequest request)
    {
        var form = request.Form;
        var text = new StringBuilder();
        text.AppendLine("A withdrawal request arrived from the Quillmoor app.");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Amount:     {Visible(form.Coins)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Wallet:     {Visible(form.Address)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"E-mail:     {Visible(form.Apps)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"App (uid):  {Visible(form.Uid)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Reference:  {Visible(request.Reference)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Received:   {request.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        text.AppendLine(CultureInfo.InvariantCulture, $"Request id: {request.Id}");
        text.AppendLine();
        text.AppendLine("Miner summary:");
        text.AppendLine(MinerLines(form.Miner));
        return text.ToString();
    }

    /// <summary>
    /// The miner summary as plain text: each HTML line break becomes a line of its own. Line breaks
    /// and other control characters sent inside the summary are shown escaped, like in every field.
    /// </summary>
    public static string MinerLines(string miner) =>
        LineBreak().Replace(Visible(miner), Environment.NewLine).TrimEnd('\r', '\n');

    /// <summary>
    /// A field value that stays on its line: a line break or any other control character (and the
    /// Unicode line and paragraph separators) is written as an escape such as \r, \n or \u001b, so
    /// a value can never add a line of its own, such as a second "Wallet:", to the e-mail.
    /// </summary>
    public static string Visible(string value)
    {
        if (!value.Any(NeedsEscape))
        {
            return value;
        }

        var text = new StringBuilder(value.Length + 16);
        foreach (var c in value)
        {
            if (!NeedsEscape(c))
            {
                text.Append(c);
                continue;
            }

            text.Append(c switch
            {
                '\r' => "\\r",
                '\n' => "\\n",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }

        return text.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private static string Shown(string value) => value.Length == 0 ? "(empty)" : value;

    private static string Domain(MailboxAddress address)
    {
        var at = address.Address.LastIndexOf('@');
        return at < 0 || at == address.Address.Length - 1 ? "localhost" : address.Address[(at + 1)..];
    }

    [GeneratedRegex(@"<br\s*/?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex LineBreak();
}

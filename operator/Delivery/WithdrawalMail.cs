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
        var message = new MimeMessage();
        message.From.Add(from);
        message.To.Add(to);
        if (MailboxAddress.TryParse(form.Apps, out var user) && user.Address.Contains('@'))
        {
            message.ReplyTo.Add(user);
        }

        message.Subject = SafeText.OneLine($"Withdrawal {Shown(request.Reference)}: {Shown(form.Coins)}", 200);
        message.Date = request.ReceivedAt;
        // The same request always gets the same Message-Id, so a mail client can fold the rare
        // second copy left by a crash between the server's acceptance and the sent mark.
        message.MessageId = $"quillmoor-request-{request.Id}.{request.ReceivedAt.ToUnixTimeMilliseconds()}@{Domain(from)}";
        message.Body = new TextPart("plain") { Text = Text(request) };
        return message;
    }

    public static string Text(StoredRequest request)
    {
        var form = request.Form;
        var text = new StringBuilder();
        text.AppendLine("A withdrawal request arrived from the Quillmoor app.");
        text.AppendLine();
        text.AppendLine($"Amount:     {form.Coins}");
        text.AppendLine($"Wallet:     {form.Address}");
        text.AppendLine($"E-mail:     {form.Apps}");
        text.AppendLine($"App (uid):  {form.Uid}");
        text.AppendLine($"Reference:  {request.Reference}");
        text.AppendLine($"Received:   {request.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        text.AppendLine($"Request id: {request.Id}");
        text.AppendLine();
        text.AppendLine("Miner summary:");
        text.AppendLine(MinerLines(form.Miner));
        return text.ToString();
    }

    /// <summary>The miner summary as plain text: each HTML line break becomes a line of its own.</summary>
    public static string MinerLines(string miner) =>
        LineBreak().Replace(miner, Environment.NewLine).TrimEnd('\r', '\n');

    private static string Shown(string value) => value.Length == 0 ? "(empty)" : value;

    private static string Domain(MailboxAddress address)
    {
        var at = address.Address.LastIndexOf('@');
        return at < 0 || at == address.Address.Length - 1 ? "localhost" : address.Address[(at + 1)..];
    }

    [GeneratedRegex(@"<br\s*/?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex LineBreak();
}

using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Quillmoor.Operator.Delivery;

/// <summary>Sends through the configured SMTP server with MailKit, one connection per message.</summary>
public sealed class SmtpTransport(SmtpOptions options) : IMailTransport
{
    public string Description =>
        $"SMTP {options.Host}:{options.Port} (TLS {(options.UseTls ? "required" : "off")}, " +
        $"{(string.IsNullOrEmpty(options.User) ? "no authentication" : "authenticated as " + options.User)})";

    public async Task SendAsync(MimeMessage message, long requestId, CancellationToken cancel)
    {
        using var client = new SmtpClient { Timeout = (int)options.Timeout.TotalMilliseconds };
        var security = !options.UseTls ? SecureSocketOptions.None
            : options.Port == 465 ? SecureSocketOptions.SslOnConnect
            : SecureSocketOptions.StartTls;
        await client.ConnectAsync(options.Host, options.Port, security, cancel);
        if (!string.IsNullOrEmpty(options.User))
        {
            await client.AuthenticateAsync(options.User, options.Password, cancel);
        }

        // Returns after the server has answered the message data with success.
        await client.SendAsync(message, cancel);
        await client.DisconnectAsync(quit: true, cancel);
    }
}

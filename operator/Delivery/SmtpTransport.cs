using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Quillmoor.Operator.Delivery;

/// <summary>Sends through the configured SMTP server with MailKit. Each session keeps one connection open for several messages.</summary>
public sealed class SmtpTransport(SmtpOptions options) : IMailTransport
{
    public string Description =>
        $"SMTP {options.Host}:{options.Port} (TLS {(options.UseTls ? "required" : "off")}, " +
        $"{(string.IsNullOrEmpty(options.User) ? "no authentication" : "authenticated as " + options.User)})";

    public IMailSession OpenSession() => new Session(options);

    private sealed class Session(SmtpOptions options) : IMailSession
    {
        private SmtpClient? client;

        public async Task SendAsync(MimeMessage message, long requestId, CancellationToken cancel)
        {
            try
            {
                var connected = await ConnectedAsync(cancel);
                // Returns after the server has answered the message data with success.
                await connected.SendAsync(message, cancel);
            }
            catch
            {
                // After any failure the connection's state is unknown: the next message starts afresh.
                await CloseAsync(quit: false);
                throw;
            }
        }

        private async Task<SmtpClient> ConnectedAsync(CancellationToken cancel)
        {
            if (client is { IsConnected: true })
            {
                return client;
            }

            await CloseAsync(quit: false);
            var fresh = new SmtpClient { Timeout = (int)options.Timeout.TotalMilliseconds };
            client = fresh;
            var security = !options.UseTls ? SecureSocketOptions.None
                : options.Port == 465 ? SecureSocketOptions.SslOnConnect
                : SecureSocketOptions.StartTls;
            await fresh.ConnectAsync(options.Host, options.Port, security, cancel);
            if (!string.IsNullOrEmpty(options.User))
            {
                await fresh.AuthenticateAsync(options.User, options.Password, cancel);
            }

            return fresh;
        }

        public Task IdleAsync() => CloseAsync(quit: true);

        private async Task CloseAsync(bool quit)
        {
            if (client is null)
            {
                return;
            }

            var closing = client;
            client = null;
            try
            {
                if (closing.IsConnected)
                {
                    using var timeout = new CancellationTokenSource(options.Timeout);
                    await closing.DisconnectAsync(quit, timeout.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or MailKit.ProtocolException or System.Net.Sockets.SocketException or SmtpCommandException)
            {
                // The connection is being dropped anyway.
            }
            finally
            {
                closing.Dispose();
            }
        }

        public async ValueTask DisposeAsync() => await CloseAsync(quit: true);
    }
}

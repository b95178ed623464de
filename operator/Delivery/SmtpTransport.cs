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
            SmtpClient connected;
            try
            {
                connected = await ConnectedAsync(cancel);
            }
            catch (Exception e) when (!cancel.IsCancellationRequested)
            {
                await CloseAsync(quit: false);
                throw new MailSendException(MailSendFailure.Unreachable, e);
            }

            var progress = new Progress();
            try
            {
                // Returns after the server has answered the message data with success.
                await connected.SendAsync(message, cancel, progress);
            }
            catch (Exception e) when (!cancel.IsCancellationRequested)
            {
                // After any failure the connection's state is unknown: the next message starts afresh.
                await CloseAsync(quit: false);
                throw new MailSendException(
                    e is SmtpCommandException ? MailSendFailure.Refused
                    : progress.AllSent ? MailSendFailure.Unconfirmed
                    : MailSendFailure.Unreachable, e);
            }
            catch
            {
                await CloseAsync(quit: false);
                throw;
            }
        }

        /// <summary>How much of the message data has gone out.</summary>
        private sealed class Progress : MailKit.ITransferProgress
        {
            private long sent;
            private long total = -1;

            /// <summary>The message data went out whole (as far as the client can tell), so the server may have it.</summary>
            public bool AllSent => sent > 0 && (total <= 0 || sent >= total);

            public void Report(long bytesTransferred, long totalSize)
            {
                sent = bytesTransferred;
                total = totalSize;
            }

            public void Report(long bytesTransferred) => sent = bytesTransferred;
        }

        private async Task<SmtpClient> ConnectedAsync(CancellationToken cancel)
        {
            if (client is { IsConnected: true })
            {
                return client;
            }

            await CloseAsync(quit: false);
            var fresh = new ChunkingClient { Timeout = (int)options.Timeout.TotalMilliseconds };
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

    /// <summary>
    /// Sends each message as one BDAT chunk (RFC 3030) where the server offers CHUNKING, as Postfix,
    /// Exim and Exchange do by default, and with DATA elsewhere: the message then goes out with its
    /// command, in one round trip where DATA takes two (the command, then the data), and needs no
    /// dot-stuffing. What the message says is the same either way.
    /// </summary>
    private sealed class ChunkingClient : SmtpClient
    {
        protected override bool PreferSendAsBinaryData => true;
    }
}

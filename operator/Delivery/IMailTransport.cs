using MimeKit;

namespace Quillmoor.Operator.Delivery;

/// <summary>Hands a composed e-mail on. Returns only once the message is accepted; throws otherwise.</summary>
public interface IMailTransport
{
    /// <summary>Where the e-mails go, for the start-up log line. Never contains a secret.</summary>
    string Description { get; }

    Task SendAsync(MimeMessage message, long requestId, CancellationToken cancel);
}

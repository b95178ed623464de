using MimeKit;

namespace Quillmoor.Operator.Delivery;

/// <summary>Where e-mails go. Each delivery lane opens a session of its own and sends several messages through it.</summary>
public interface IMailTransport
{
    /// <summary>Where the e-mails go, for the start-up log line. Never contains a secret.</summary>
    string Description { get; }

    IMailSession OpenSession();
}

/// <summary>One lane's way to the mail server, such as one SMTP connection kept open between messages.</summary>
public interface IMailSession : IAsyncDisposable
{
    /// <summary>Returns only once the message is accepted; throws otherwise.</summary>
    Task SendAsync(MimeMessage message, long requestId, CancellationToken cancel);

    /// <summary>Lets go of what the session holds open while there is nothing to send.</summary>
    Task IdleAsync();
}

namespace Quillmoor.Operator.Delivery;

/// <summary>What a failed send tells about the message and about the way to the mail server.</summary>
public enum MailSendFailure
{
    /// <summary>Nothing reached the server (no connection, a failed login, a connection lost before the message went out); the server is likely unreachable for every message.</summary>
    Unreachable,

    /// <summary>The server answered this message with an error; others may still go through.</summary>
    Refused,

    /// <summary>The whole message went out but no answer came: the server may have taken it or not.</summary>
    Unconfirmed,
}

/// <summary>A send that failed, with what its failure tells (see <see cref="MailSendFailure"/>).</summary>
public sealed class MailSendException : Exception
{
    public MailSendException()
    {
    }

    public MailSendException(string message)
        : base(message)
    {
    }

    public MailSendException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public MailSendException(MailSendFailure failure, Exception innerException)
        : base(innerException.Message, innerException) => Failure = failure;

    public MailSendFailure Failure { get; }

    /// <summary>What an exception of any transport tells; one that does not say is taken as the way to the server failing.</summary>
    public static MailSendFailure Of(Exception e) => e is MailSendException sent ? sent.Failure : MailSendFailure.Unreachable;

    /// <summary>The failure's own exception: what the log and the request's last error name.</summary>
    public static Exception Cause(Exception e) => e is MailSendException { InnerException: { } inner } ? inner : e;
}

namespace Quillmoor.Operator;

/// <summary>The "Operator" section of the settings.</summary>
public sealed class OperatorOptions
{
    public const string SectionName = "Operator";

    /// <summary>Folder holding quillmoor/supply.txt and the other four texts.</summary>
    public string ContentFolder { get; set; } = "content";

    /// <summary>Folder of the request database (operator.db).</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>Folder that receives .eml files when no SMTP host is set; empty means DataFolder/outbox.</summary>
    public string OutboxFolder { get; set; } = "";

    /// <summary>Where withdrawal e-mails go.</summary>
    public string OperatorAddress { get; set; } = "operator@localhost";

    /// <summary>Sender of the withdrawal e-mails.</summary>
    public string FromAddress { get; set; } = "quillmoor-relay@localhost";

    public SmtpOptions Smtp { get; set; } = new();

    public DeliveryOptions Delivery { get; set; } = new();

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "quillmoor-operator");
}

public sealed class SmtpOptions
{
    /// <summary>SMTP server; empty means e-mails are written to the outbox folder instead.</summary>
    public string Host { get; set; } = "";

    public int Port { get; set; } = 587;

    /// <summary>User name for SMTP authentication; empty means no authentication.</summary>
    public string User { get; set; } = "";

    public string Password { get; set; } = "";

    /// <summary>Require TLS: implicit TLS on port 465, STARTTLS on any other port. False sends in plain text.</summary>
    public bool UseTls { get; set; } = true;

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);
}

public sealed class DeliveryOptions
{
    /// <summary>Wait after the first failed attempt; doubles with each further failure.</summary>
    public TimeSpan InitialBackoff { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Longest wait between two attempts for the same request.</summary>
    public TimeSpan MaxBackoff { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Longest the worker sleeps without being woken by a new request.</summary>
    public TimeSpan IdleCheck { get; set; } = TimeSpan.FromMinutes(1);
}

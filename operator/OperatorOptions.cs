namespace Quillmoor.Operator;

/// <summary>The "Operator" section of the settings.</summary>
public sealed class OperatorOptions
{
    public const string SectionName = "Operator";

    /// <summary>Folder holding quillmoor/supply.txt and the other four texts.</summary>
    public string ContentFolder { get; set; } = "content";

    /// <summary>
    /// Absolute folder of the request database (operator.db). Empty means the user's data folder
    /// plus "quillmoor-operator"; when that folder does not exist the service refuses to start.
    /// </summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// A PostgreSQL connection string (Host=...;Database=...;Username=...) for a store that several
    /// instances share; empty means the SQLite database in the data folder.
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>
    /// How long a starting service waits for a PostgreSQL server that cannot be reached yet or is
    /// still starting up, trying again with growing pauses; zero means it does not wait.
    /// </summary>
    public TimeSpan DatabaseStartWait { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Folder that receives .eml files when no SMTP host is set; empty means DataFolder/outbox.</summary>
    public string OutboxFolder { get; set; } = "";

    /// <summary>Where withdrawal e-mails go.</summary>
    public string OperatorAddress { get; set; } = "operator@localhost";

    /// <summary>Sender of the withdrawal e-mails.</summary>
    public string FromAddress { get; set; } = "quillmoor-relay@localhost";

    /// <summary>Longest a request waits for the request store before it is refused with 503.</summary>
    public TimeSpan StoreTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For header names the client. Empty means the
    /// header is ignored and the peer of the TCP connection is the client.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    public SmtpOptions Smtp { get; set; } = new();

    public DeliveryOptions Delivery { get; set; } = new();

    public ConnectionOptions Connections { get; set; } = new();

    public RelayLimitOptions Limits { get; set; } = new();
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

    /// <summary>SMTP connections (or outbox writers) working in parallel; each sends several messages in turn.</summary>
    public int Connections { get; set; } = 8;

    /// <summary>
    /// How long a claimed request is held for the instance that claimed it. A claim of an instance
    /// that died is taken over once it has expired, so it must be longer than a send can take.
    /// </summary>
    public TimeSpan ClaimLease { get; set; } = TimeSpan.FromMinutes(2);
}

/// <summary>Limits of the web server, so that idle or slow clients cannot hold the service.</summary>
public sealed class ConnectionOptions
{
    /// <summary>Open connections at most; past it new connections are closed at once.</summary>
    public long MaxConnections { get; set; } = 1000;

    /// <summary>
    /// Open connections of one client address at most (an IPv6 client counts by its /64); past it
    /// that address's new connections are closed at once, while other addresses still get through.
    /// Trusted proxies are not limited by it.
    /// </summary>
    public long MaxConnectionsPerClient { get; set; } = 100;

    /// <summary>Connections upgraded to another protocol (the service offers none) at most.</summary>
    public long MaxUpgradedConnections { get; set; } = 10;

    /// <summary>How long a connection may sit idle, before its first request or between two.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a client may take to send the request line and headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Slowest body a client may send, in bytes a second, after a grace period.</summary>
    public double MinBodyBytesPerSecond { get; set; } = 240;

    public TimeSpan MinBodyRateGrace { get; set; } = TimeSpan.FromSeconds(5);
}

/// <summary>Fair use of the relay: rate limits per client and in all, and the free disk space it keeps.</summary>
public sealed class RelayLimitOptions
{
    /// <summary>Forms one client address may send at once before it is slowed to its rate.</summary>
    public int PerClientBurst { get; set; } = 20;

    /// <summary>Forms a minute one client address may send once its burst is used up.</summary>
    public int PerClientPerMinute { get; set; } = 30;

    /// <summary>Forms all clients together may send at once.</summary>
    public int GlobalBurst { get; set; } = 100;

    /// <summary>Forms a second all clients together may send once the global burst is used up.</summary>
    public int GlobalPerSecond { get; set; } = 50;

    /// <summary>Below this many free bytes on the data folder's disk new forms are refused with 507.</summary>
    public long MinFreeDiskBytes { get; set; } = 100L * 1024 * 1024;
}

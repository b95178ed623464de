/*
 * Gives the service its log entries as extension methods on ILogger, whose bodies the logging
 * generator writes from the attributes at build time. Template placeholders are filled from
 * parameters by name, ignoring case and not by position, and structured log sinks receive the
 * values under the placeholder names. Renaming a placeholder therefore means renaming its
 * parameter and any log query that uses it. An Exception parameter appears in no template; it
 * travels with the entry as its exception. The class holds no state.
 */
using System.Net;

namespace Quillmoor.Operator;

/// <summary>
/// Every line the service logs, one method each. The logging generator makes them: a line whose
/// level is off costs no formatting and no boxing of its values.
/// </summary>
internal static partial class OperatorLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Texts served from {ContentFolder}; requests stored in {Store}")]
    public static partial void ServiceStarted(this ILogger log, string contentFolder, string store);

    /// <summary>
    /// The mode shown is the one before the change. PrivateFiles.SecureFolder returns it and Octal
    /// gives it this form: a folder at 0750 has the bits 0050 outside 0700, so it is changed and
    /// appears here as 0750.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The folder {Folder} was open to other users (mode {Mode}); it is now the service's user's only (0700)")]
    public static partial void FolderClosed(this ILogger log, string folder, string mode);

    /// <summary>
    /// The formats shorten the seconds: a pause of 0.5 shows as 0.5 and one of 2.0 as 2, while 59.6
    /// s left shows as 60.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The {Store} is not up yet ({Error}); trying again in {Pause:0.#} s, for at most {Left:0} s more (Operator:DatabaseStartWait)")]
    public static partial void StoreNotUpYet(this ILogger log, string store, string error, double pause, double left);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Text {UrlPath} requested but {File} does not exist")]
    public static partial void TextMissing(this ILogger log, string urlPath, string file);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Request from {Remote} refused ({Status}): {Reason}")]
    public static partial void RequestRefused(this ILogger log, string remote, int status, string reason);

    /// <summary>
    /// The address is passed as an object, not as text, so it is turned into a string only when
    /// Debug is on. A null address is written as (null).
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Request from {Remote} refused (429): over the rate limit")]
    public static partial void RequestOverRateLimit(this ILogger log, IPAddress? remote);

    /// <summary>
    /// ClientConnectionLimit.Wrap passes the key it counts by, so the remote here may stand for a
    /// group of IPv6 addresses and not for one peer. The limit is the configured cap, not a fresh
    /// count.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection from {Remote} closed: it holds {Limit} connections already (Operator:Connections:MaxConnectionsPerClient)")]
    public static partial void ConnectionOverClientLimit(this ILogger log, string remote, long limit);

    /// <summary>
    /// The error is plain text, so no stack trace goes with this entry, unlike RequestNotStored,
    /// which takes the exception itself.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "The request store ({Store}) is not answering: {Error}; forms get 503 with Retry-After: {RetryAfter} until one is stored again")]
    public static partial void StoreDown(this ILogger log, string store, string error, int retryAfter);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The request store ({Store}) answers again after {Seconds:0.#} s; forms are taken")]
    public static partial void StoreUp(this ILogger log, string store, double seconds);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Request from {Remote} with reference {Reference} refused (503): the store is not answering: {Reason}")]
    public static partial void RequestRefusedStoreDown(this ILogger log, string remote, string reference, string reason);

    /// <summary>
    /// The exception has no placeholder on purpose of the generator's rule: the first Exception
    /// parameter is attached to the entry, and sinks print its type and stack trace from there.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Request from {Remote} with reference {Reference} could not be stored")]
    public static partial void RequestNotStored(this ILogger log, Exception error, string remote, string reference);

    /// <summary>
    /// The id is that of the request already in the store; the incoming duplicate gets none of its
    /// own.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Request from {Remote} is a duplicate of request {Id} (reference {Reference}); not stored again")]
    public static partial void RequestDuplicate(this ILogger log, string remote, long id, string reference);

    [LoggerMessage(Level = LogLevel.Information, Message = "Request {Id} from {Remote} stored (reference {Reference})")]
    public static partial void RequestStored(this ILogger log, long id, string remote, string reference);

    /// <summary>
    /// Both amounts are plain bytes, without a unit prefix: the default minimum of 100 MiB shows as
    /// 104857600.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Only {Free} bytes free on the disk of {DataFolder}, less than Operator:Limits:MinFreeDiskBytes ({Minimum}); new requests are refused with 507 until there is room")]
    public static partial void DiskLow(this ILogger log, long free, string dataFolder, long minimum);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Free} bytes free on the disk of {DataFolder} again; new requests are taken")]
    public static partial void DiskRoomAgain(this ILogger log, long free, string dataFolder);

    [LoggerMessage(Level = LogLevel.Information, Message = "Withdrawal e-mails go to {To} through {Transport}, {Lanes} at a time")]
    public static partial void DeliveryStarted(this ILogger log, string to, string transport, int lanes);

    /// <summary>
    /// Claims left behind hold their requests back from other instances until the lease ends, two
    /// minutes by default, so a delay after a stop can trace back to this entry.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Claims of this instance could not be released at stop; they run out by themselves: {Error}")]
    public static partial void ClaimsNotReleased(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Error, Message = "Delivery pass failed")]
    public static partial void DeliveryPassFailed(this ILogger log, Exception error);

    /// <summary>
    /// The u format converts the time to UTC first: 14:00 at offset +02:00 is written as 12:00:00Z,
    /// whatever the server's own time zone.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Delivery of request {Id} failed (attempt {Attempt}): {Error}; next attempt at {Next:u}")]
    public static partial void DeliveryFailed(this ILogger log, long id, int attempt, string error, DateTimeOffset next);

    /// <summary>
    /// Takes the ids as one ready-made string, so a single entry can cover several requests. The
    /// mail is already out at this point; only the record of it is missing.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Request(s) {Ids} were delivered but could not be marked sent: {Error}; trying again")]
    public static partial void SentMarkFailed(this ILogger log, string ids, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "Request {Id} delivered (attempt {Attempt})")]
    public static partial void Delivered(this ILogger log, long id, int attempt);

    /// <summary>
    /// Ends the tries for a request, so it carries no next time as DeliveryFailed does.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Request {Id} was mailed {Times} times without the mail server confirming it; it is not sent again: {Error}")]
    public static partial void DeliveryUnconfirmed(this ILogger log, long id, int times, string error);

    /// <summary>
    /// Covers a claim found lost before the message goes out, so this lane leaves the request to
    /// its new holder.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Request {Id} is not sent by this lane: its claim ran out and another lane or instance took it over")]
    public static partial void ClaimLost(this ILogger log, long id);

    /// <summary>
    /// Here the message was already under way and cannot be called back, so the new holder may mail
    /// the same request a second time.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} claimed request(s) were taken over while a message was on its way")]
    public static partial void ClaimLostWhileSending(this ILogger log, int count);

    /// <summary>
    /// A claim that is not renewed can expire during a long send, which is how a request comes to
    /// be taken over as ClaimLostWhileSending reports.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Claims could not be renewed while a message was on its way: {Error}")]
    public static partial void ClaimsNotRenewed(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "A message went through after failures; {Count} request(s) waiting for a retry are due now")]
    public static partial void RetriesWoken(this ILogger log, int count);
}

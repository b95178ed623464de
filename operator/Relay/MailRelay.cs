using System.Buffers;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Storage;


namespace Quillmoor.Operator.Relay;

/// <summary>
/// The relay's form endpoint. A complete form is committed to the store before the reply "0",
/// which the app takes as accepted; every other outcome is an HTTP error with a short reason,
/// so the app never mistakes a refused or lost request for an accepted one.
/// </summary>
public static class MailRelay
{
    public const string Path = "/mailulx/mail.php";
    public const int MaxBodyBytes = 16 * 1024;
    public const string Accepted = "0";

    private static readonly string TooLarge = $"form larger than {MaxBodyBytes} bytes";

    public static void MapMailRelay(this IEndpointRouteBuilder endpoints)
    {
        // Made once: a logger made for each form would build its category's name every time.
        var log = endpoints.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(MailRelay));
        endpoints.MapPost(Path, (HttpContext context, StoreGate store, StoreOutage outage, DiskGuard disk, DeliverySignal signal, TimeProvider time) =>
            HandleAsync(context, store, outage, disk, signal, time, log));
    }

    private static async Task<IResult> HandleAsync(
        HttpContext context, StoreGate store, StoreOutage outage, DiskGuard disk, DeliverySignal signal, TimeProvider time, ILogger log)
    {
        var remote = RelayRateLimits.ClientAddress(context);

        IResult Refuse(int status, string reason)
        {
            log.RequestRefused(remote, status, reason);
            return Results.Text(reason + "\n", "text/plain; charset=utf-8", statusCode: status);
        }

        if (!IsFormContent(context.Request.ContentType))
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "expected application/x-www-form-urlencoded in UTF-8");
        }

        if (!disk.HasRoom())
        {
            // Logged once by the guard, not for each refused request.
            return Results.Text("not enough free disk space to store the request\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status507InsufficientStorage);
        }

        if (context.Request.ContentLength > MaxBodyBytes)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, TooLarge);
        }

        var (fields, status, reason) = await ReadFieldsAsync(context);
        if (fields is null)
        {
            return Refuse(status, reason!);
        }

        var fieldError = WithdrawalForm.TryCreate(fields, out var form);
        if (fieldError is not null)
        {
            return Refuse(StatusCodes.Status400BadRequest, fieldError);
        }

        StoreOutcome outcome;
        var began = outage.Mark();
        try
        {
            var receivedAt = time.GetUtcNow();
            outcome = await store.RunWithoutBlockingAsync((s, abandon) => s.StoreAsync(form!, receivedAt, remote, abandon), context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception e) when (StoreOutage.IsOutage(e))
        {
            // Logged once for the whole outage by the tracker, here only at Debug.
            outage.Down(e, began);
            if (log.IsEnabled(LogLevel.Debug))
            {
                log.RequestRefusedStoreDown(remote, SafeText.OneLine(form!.Reference, 40), SafeText.OneLine(e.Message, 200));
            }

            context.Response.Headers.RetryAfter = ((int)StoreOutage.RetryAfter.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Text("request could not be stored now; try again later\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        catch (Exception e)
        {
            log.RequestNotStored(e, remote, SafeText.OneLine(form!.Reference, 40));
            return Results.Text("request could not be stored\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status500InternalServerError);
        }

        outage.Up(began);
        if (outcome.IsDuplicate)
        {
            log.RequestDuplicate(remote, outcome.Id, form!.Reference);
        }
        else
        {
            if (log.IsEnabled(LogLevel.Information))
            {
                log.RequestStored(outcome.Id, remote, SafeText.OneLine(form!.Reference, 40));
            }

            signal.Notify();
        }

        return Results.Text(Accepted, "text/plain; charset=utf-8");
    }

    private static bool IsFormContent(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media)
            || !media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // RFC 9110 lets a parameter value be a quoted string: charset="utf-8" is charset=utf-8.
        var charset = media.Charset;
        return !charset.HasValue || HeaderUtilities.RemoveQuotes(charset).Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The form's fields, or the status and reason of a body that cannot be taken.</summary>
    private static async Task<(List<KeyValuePair<string, string>>? Fields, int Status, string? Reason)> ReadFieldsAsync(HttpContext context)
    {
        // Read into a buffer of the shared pool, given back once the fields are parsed out of it: a
        // buffer of the full limit made for each form was most of what a form allocated, and so
        // most of the garbage collector's work under a flood.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        var length = -1;
        try
        {
            try
            {
                length = await ReadBoundedAsync(context, buffer.AsMemory(0, MaxBodyBytes + 1), context.RequestAborted);
            }
            catch (BadHttpRequestException e)
            {
                // Kestrel's own limit on a body sent in chunks, or a body cut off or sent too slowly.
                return (null, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge : "unreadable request body");
            }
            catch (IOException) when (!context.RequestAborted.IsCancellationRequested)
            {
                // Kestrel's chunk reader reports a chunk size past 31 bits as a plain IOException.
                return (null, StatusCodes.Status400BadRequest, "malformed chunked request body");
            }

            if (length > MaxBodyBytes)
            {
                return (null, StatusCodes.Status413PayloadTooLarge, TooLarge);
            }

            var encodingError = FormBody.TryParse(buffer.AsSpan(0, length), out var fields);
            return encodingError is null ? (fields, StatusCodes.Status200OK, null) : (null, StatusCodes.Status400BadRequest, encodingError);
        }
        finally
        {
            // The next user of the buffer does not get to see this form (all of it that a read cut short may have filled).
            buffer.AsSpan(0, length >= 0 ? Math.Min(length, MaxBodyBytes + 1) : MaxBodyBytes + 1).Clear();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads the body into <paramref name="buffer"/>; its length, or the buffer's length when the body does not fit.</summary>
    private static async Task<int> ReadBoundedAsync(HttpContext context, Memory<byte> buffer, CancellationToken cancel)
    {
        var limit = buffer.Length - 1;
        // Kestrel also enforces a limit for a chunked body without a length. Its count can run
        // ahead of the bytes handed over, so its limit is set above ours and ours decides.
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = 2L * limit;
        }

        var length = 0;
        while (length < buffer.Length)
        {
            var read = await context.Request.Body.ReadAsync(buffer[length..], cancel);
            if (read == 0)
            {
                return length;
            }

            length += read;
        }

        return length;
    }
}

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

    public static void MapMailRelay(this IEndpointRouteBuilder endpoints) =>
        endpoints.MapPost(Path, HandleAsync);

    private static async Task<IResult> HandleAsync(
        HttpContext context, StoreGate store, StoreOutage outage, DiskGuard disk, DeliverySignal signal, TimeProvider time, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger(typeof(MailRelay));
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
            return Refuse(StatusCodes.Status413PayloadTooLarge, $"form larger than {MaxBodyBytes} bytes");
        }

        byte[]? body;
        try
        {
            body = await ReadBoundedAsync(context, MaxBodyBytes, context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own limit on a body sent in chunks, or a body cut off or sent too slowly.
            return e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? Refuse(e.StatusCode, $"form larger than {MaxBodyBytes} bytes")
                : Refuse(e.StatusCode, "unreadable request body");
        }
        catch (IOException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Kestrel's chunk reader reports a chunk size past 31 bits as a plain IOException.
            return Refuse(StatusCodes.Status400BadRequest, "malformed chunked request body");
        }

        if (body is null)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, $"form larger than {MaxBodyBytes} bytes");
        }

        var encodingError = FormBody.TryParse(body, out var fields);
        if (encodingError is not null)
        {
            return Refuse(StatusCodes.Status400BadRequest, encodingError);
        }

        var fieldError = WithdrawalForm.TryCreate(fields, out var form);
        if (fieldError is not null)
        {
            return Refuse(StatusCodes.Status400BadRequest, fieldError);
        }

        StoreOutcome outcome;
        try
        {
            var receivedAt = time.GetUtcNow();
            outcome = await store.RunAsync((s, abandon) => s.Store(form!, receivedAt, remote, abandon), context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception e) when (StoreOutage.IsOutage(e))
        {
            // Logged once for the whole outage by the tracker, here only at Debug.
            outage.Down(e);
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

        outage.Up();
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

    /// <summary>The whole body, or null when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContext context, int limit, CancellationToken cancel)
    {
        // Kestrel also enforces a limit for a chunked body without a length. Its count can run
        // ahead of the bytes handed over, so its limit is set above ours and ours decides.
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = 2L * limit;
        }

        var buffer = new byte[limit + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), cancel);
            if (read == 0)
            {
                return buffer[..length];
            }

            length += read;
        }

        return null;
    }
}

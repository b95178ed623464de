using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Quillmoor.Platform.Net;

/// <summary>
/// The app's HTTP client: GET, and POST of a URL-encoded form with ordered fields. Every transfer runs
/// off the main thread and is sent once, on a connection of its own; its result is read from the
/// <see cref="WebRequest"/> once a routine has waited for it.
/// </summary>
public sealed class WebClient
{
    /// <summary>How long a request may take from sending to the last byte of the body, unless the client is made with another limit.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    /// <summary>The largest body read by default: a larger one is not read on and counts as a failure.</summary>
    public const long DefaultBodyLimit = 1024 * 1024;

    /// <summary>
    /// Every request has a connection pool of its own that may open one connection, and so goes out
    /// once. The HTTP layer sends a request without a body again by itself when its connection ends
    /// before a byte of the answer (up to three more times, on a pooled or a new connection); here
    /// that second connection is refused, and the request fails as the first attempt did. Redirects
    /// are never followed: a redirected POST arrives elsewhere as a GET without its form, and the "0"
    /// of that page would pass for the relay's. Each request gets its own time limit.
    /// </summary>
    private static SocketsHttpHandler OneConnection()
    {
        var opened = 0;
        return new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            ConnectCallback = async (context, token) =>
            {
                if (Interlocked.Increment(ref opened) > 1) throw new SentOnceException();
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
    }

    /// <summary>Stops the HTTP layer from sending a request a second time, on a connection of its own.</summary>
    private sealed class SentOnceException() : IOException("the request was sent once already");

    static WebClient()
    {
        // Lets a response name single-byte character sets such as windows-1252, besides those built in.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public WebClient(TimeSpan? timeout = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        if (Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "a time limit must be above 0");
    }

    public TimeSpan Timeout { get; }

    /// <summary>Sends a GET request for <paramref name="address"/> with no headers of the app's own.</summary>
    public WebRequest Get(Uri address, long bodyLimit = DefaultBodyLimit) =>
        Send(new HttpRequestMessage(HttpMethod.Get, address), bodyLimit);

    /// <summary>
    /// Posts a form as application/x-www-form-urlencoded: name=value pairs in the given order joined by "&amp;",
    /// names and values percent-encoded from their UTF-8 bytes.
    /// </summary>
    public WebRequest PostForm(Uri address, IEnumerable<KeyValuePair<string, string>> fields, long bodyLimit = DefaultBodyLimit) =>
        Send(new HttpRequestMessage(HttpMethod.Post, address) { Content = new FormUrlEncodedContent(fields.ToList()) }, bodyLimit);

    private WebRequest Send(HttpRequestMessage message, long bodyLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodyLimit);
        var request = new WebRequest(message.Method.Method, message.RequestUri!);
        _ = Task.Run(() => Transfer(message, request, bodyLimit));
        return request;
    }

    private async Task Transfer(HttpRequestMessage message, WebRequest request, long bodyLimit)
    {
        var failed = $"{request.Method} {Shown(request.Address)} failed: ";
        using var limit = new CancellationTokenSource(Timeout);
        var status = 0;
        using var client = new HttpMessageInvoker(OneConnection(), disposeHandler: true);
        try
        {
            using (message)
            using (var response = await client.SendAsync(message, limit.Token))
            {
                status = (int)response.StatusCode;
                var bytes = await ReadLimited(response.Content, bodyLimit, limit.Token);
                if (bytes == null)
                {
                    request.Complete(WebOutcome.DataError, status, "", failed + $"the answer is larger than {bodyLimit} bytes and was not read");
                    return;
                }
                var body = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
                if (response.IsSuccessStatusCode)
                    request.Complete(WebOutcome.Success, status, body, "");
                else
                    request.Complete(WebOutcome.ProtocolError, status, body, failed + $"HTTP {status} {response.ReasonPhrase}".TrimEnd() + RedirectTarget(response));
            }
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            request.Complete(status == 0 ? WebOutcome.ConnectionError : WebOutcome.DataError, status, "",
                failed + string.Create(CultureInfo.InvariantCulture, $"no complete answer within {Timeout.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException e)
        {
            request.Complete(WebOutcome.ConnectionError, status, "", failed + Reason(e));
        }
        catch (IOException e)
        {
            request.Complete(WebOutcome.DataError, status, "", failed + "the answer was broken off: " + e.Message);
        }
        catch (Exception e)
        {
            // Whatever else happens, the waiting routine must be released.
            request.Complete(WebOutcome.ConnectionError, status, "", failed + e.Message);
        }
    }

    /// <summary>The body's bytes, or null as soon as it proves longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadLimited(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(token);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Body bytes as text in the character set the response names; with none, a byte order mark
    /// decides, else UTF-8. An unknown character set falls back to UTF-8 too. A leading byte order
    /// mark of the encoding used is not part of the text.
    /// </summary>
    public static string Decode(byte[] bytes, string? charset)
    {
        Encoding? encoding = null;
        var name = charset?.Trim().Trim('"', '\'');
        if (!string.IsNullOrEmpty(name))
        {
            try { encoding = Encoding.GetEncoding(name); }
            catch (ArgumentException) { }
        }
        encoding ??= FromByteOrderMark(bytes) ?? new UTF8Encoding(false);
        var preamble = encoding.Preamble;
        var skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    private static Encoding? FromByteOrderMark(byte[] b) =>
        b is [0xEF, 0xBB, 0xBF, ..] ? Encoding.UTF8
        : b is [0xFF, 0xFE, ..] ? Encoding.Unicode
        : b is [0xFE, 0xFF, ..] ? Encoding.BigEndianUnicode
        : null;

    /// <summary>Where a redirect points, for the log line of the failure it counts as; empty for any other answer.</summary>
    private static string RedirectTarget(HttpResponseMessage response)
    {
        if ((int)response.StatusCode is < 300 or > 399 || response.Headers.Location is not { } location) return "";
        var target = location.IsAbsoluteUri ? location : new Uri(response.RequestMessage!.RequestUri!, location);
        return ", redirected to " + Shown(target);
    }

    // Only a connection that ended before any answer makes the HTTP layer try to send again, so a
    // request it was kept from sending twice failed as the connection closed.
    private static string Reason(HttpRequestException e) =>
        e.InnerException is AuthenticationException auth ? "the secure connection failed: " + auth.Message
        : e.InnerException is SentOnceException || e.HttpRequestError == HttpRequestError.ResponseEnded ? "the connection was closed before an answer came"
        : e.Message;

    // Scheme, host, port and path: never the user-info part of an address, which may hold a password.
    private static string Shown(Uri address) =>
        address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
}

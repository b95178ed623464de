/*
 * Writes whole HTTP requests as text to the service's port and checks the status, the reply text,
 * the store and the log. Head builds the request line and headers, each test adds a body, and
 * RawHttp sends the result unchanged. xunit makes a new object for every theory row, so each row
 * has its own service, folders and log and can expect an empty store. DisposeAsync stops the
 * service before Dispose removes its folders.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>Requests written byte for byte on a socket: chunk sizes and content types that an HTTP client would never send.</summary>
public sealed class RawRequestTests : IAsyncLifetime, IDisposable
{
    private readonly OperatorFolders folders = new();
    private readonly RecordingLogger logs = new();
    private OperatorInstance service = null!;

    public async Task InitializeAsync() => service = await OperatorInstance.StartAsync(OperatorInstance.Settings(folders), logs);

    public async Task DisposeAsync() => await service.StopAsync();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// The content is held in memory, so Result does not wait on any input or output. The charset
    /// test reads this twice, for the length and for the body, so it must give the same text each
    /// time.
    /// </summary>
    private static string Form => AppForm.Content(AppForm.Fields()).ReadAsStringAsync().Result;

    /// <summary>
    /// The framing argument is the header that tells how the body ends. The closing blank line is
    /// included, so the body follows directly.
    /// </summary>
    private static string Head(string contentType, string framing) =>
        $"POST /mailulx/mail.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {contentType}\r\n{framing}\r\nConnection: close\r\n\r\n";

    /// <summary>
    /// 7FFFFFFF is 2147483647, the largest 31-bit size, and 80000000 is one more. The last row, at
    /// 80 bits, does not fit 64 bits either. The expected text starts with the status code, which
    /// the test cuts off.
    /// </summary>
    public static TheoryData<string, string> ChunkSizes => new()
    {
        // A size that fits 31 bits but is over the form limit: the body's own limit answers.
        { "7FFFFFFF", "413 form larger than 16384 bytes" },
        { "80000000", "400 malformed chunked request body" },
        { "FFFFFFFF", "400 malformed chunked request body" },
        { "100000000", "400 malformed chunked request body" },
        { "FFFFFFFFFFFFFFFFFFFF", "400 malformed chunked request body" },
    };

    [Theory]
    [MemberData(nameof(ChunkSizes))]
    public async Task A_chunk_size_past_31_bits_is_a_bad_request_logged_in_one_line(string size, string expected)
    {
        // 17,000 bytes are more than the 16,384 of the form limit but far less than the chunk
        // announces. The answer has to come without the rest.
        var request = Head("application/x-www-form-urlencoded", "Transfer-Encoding: chunked") + size + "\r\n" + new string('a', 17_000);

        var (status, response) = await RawHttp.SendAsync(service.Port, request);

        Assert.Equal(int.Parse(expected[..3], CultureInfo.InvariantCulture), status);
        Assert.Contains(expected[3..].Trim(), response);
        Assert.Empty(service.Store.All());
        // No error entry with a stack trace, from the relay or from the server.
        Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Error || l.Text.Contains("   at ", StringComparison.Ordinal));
        // The service still takes a good form after the bad one.
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
    }

    /// <summary>
    /// Besides the charset itself, the rows vary letter case and the space after the semicolon, and
    /// include a quote left open and an empty value.
    /// </summary>
    public static TheoryData<string, int> ContentTypes => new()
    {
        { "application/x-www-form-urlencoded", 200 },
        { "application/x-www-form-urlencoded; charset=utf-8", 200 },
        { "application/x-www-form-urlencoded; charset=\"utf-8\"", 200 },
        { "Application/X-WWW-Form-Urlencoded; Charset=\"UTF-8\"", 200 },
        { "application/x-www-form-urlencoded;charset=\"utf-8\"", 200 },
        { "application/x-www-form-urlencoded; charset=\"iso-8859-1\"", 415 },
        { "application/x-www-form-urlencoded; charset=\"utf-8", 415 },
        { "application/x-www-form-urlencoded; charset=\"\"", 415 },
        { "text/plain; charset=\"utf-8\"", 415 },
    };

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public async Task A_charset_may_be_quoted_and_only_utf_8_is_taken(string contentType, int expected)
    {
        var body = Encoding.ASCII.GetBytes(Form);
        var request = Head(contentType, $"Content-Length: {body.Length}") + Form;

        var (status, response) = await RawHttp.SendAsync(service.Port, request);

        Assert.True(expected == status, $"{contentType}: {response}");
        // An accepted form is answered with the body 0 right after the blank line that ends the
        // headers; a refused one must not look like that.
        Assert.Equal(expected == 200, response.EndsWith("\r\n\r\n0", StringComparison.Ordinal));
        Assert.Equal(expected == 200 ? 1 : 0, service.Store.All().Count);
    }
}

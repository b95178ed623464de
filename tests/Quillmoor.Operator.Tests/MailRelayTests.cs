/*
 * Drives a running service over HTTP and checks what it answers, stores and mails. MailRelayTests
 * gives each test its own folders, SMTP server and service, posts forms and then compares the
 * mails received with the rows in the store. BadInputTests starts a service inside each test,
 * sends one faulty or borderline body and checks the status and reply; its refusal tests also
 * check that nothing was stored and that a good form is still taken afterwards. Delivery runs
 * behind the reply, so tests wait for mails and for the Sent state instead of reading them
 * straight after a post.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

public sealed class MailRelayTests : IAsyncLifetime, IDisposable
{
    private readonly OperatorFolders folders = new();
    private TestSmtpServer smtp = null!;
    private OperatorInstance service = null!;

    public async Task InitializeAsync()
    {
        smtp = await TestSmtpServer.StartNewAsync();
        service = await OperatorInstance.StartAsync(folders, smtp);
    }

    public async Task DisposeAsync()
    {
        // The service is stopped while its mail server is still up, so a delivery under way does
        // not lose its connection to the teardown.
        await service.StopAsync();
        await smtp.StopAsync();
    }

    // After DisposeAsync: the folders outlive the service that writes into them.
    public void Dispose() => folders.Dispose();

    [Fact]
    public async Task A_complete_form_is_stored_before_the_reply_0_and_becomes_one_e_mail()
    {
        using var response = await service.Client.PostAsync("/mailulx/mail.php", AppForm.Content(AppForm.Fields()));

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal("0", await response.Content.ReadAsStringAsync());
        // Read through a connection of its own: the row is committed when the reply arrives.
        var stored = Assert.Single(new SqliteRequestStore(folders.Database, mustExist: true).All());
        Assert.Equal("RFR100000000999999998", stored.Reference);
        // The array must list the properties in the order AppForm.Fields yields them, since the
        // two sequences are compared position by position.
        Assert.Equal(AppForm.Fields().Select(f => f.Value), [stored.Form.Apps, stored.Form.Uid, stored.Form.Coins, stored.Form.Address, stored.Form.Miner]);

        var mail = Assert.Single(await smtp.WaitForMessagesAsync(1));
        Assert.Equal(OperatorInstance.OperatorAddress, mail.To.Mailboxes.Single().Address);
        Assert.Equal(OperatorInstance.FromAddress, mail.From.Mailboxes.Single().Address);
        Assert.Equal("miner.fan@gmail.com", mail.ReplyTo.Mailboxes.Single().Address);
        Assert.Contains("RFR100000000999999998", mail.Subject);
        // Labels are padded to 12 characters, so "Amount:" is followed by five spaces and "App
        // (uid):" by two. The checks match whole lines and fail if the padding changes.
        var lines = mail.TextBody!.ReplaceLineEndings("\n").Split('\n');
        Assert.Contains("Amount:     25 QMX", lines);
        Assert.Contains("Wallet:     0x9fE4b2c01aA7d3e5F6b8C9d0E1f2A3b4C5d6E7f8", lines);
        Assert.Contains("E-mail:     miner.fan@gmail.com", lines);
        Assert.Contains("App (uid):  Brindlewick : Quillmoor", lines);
        // Skips to the heading, then past it, leaving the miner text with its <br> marks turned
        // into line breaks. TrimEnd drops the line end that closes the body.
        var summary = string.Join("\n", lines.SkipWhile(l => l != "Miner summary:").Skip(1)).TrimEnd();
        Assert.Equal("SN: RFR100000000999999998\nN1: 2\nN2: 0\nN5: 1\nN9: 0", summary);
        // The mail can be seen at the server before the service has recorded the outcome, so the
        // state is polled and not asserted at once.
        await Eventually.WaitUntilAsync(() => service.Store.All().Single().State == DeliveryState.Sent, "the request marked sent");
    }

    [Fact]
    public async Task Text_outside_ascii_reaches_the_e_mail_unchanged()
    {
        var fields = AppForm.Fields(reference: AppForm.Reference(7), apps: "jürgen.müller@gmail.com", address: "кошелёк-12 ウォレット");

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, fields));

        var body = Assert.Single(await smtp.WaitForMessagesAsync(1)).TextBody!;
        Assert.Contains("Wallet:     кошелёк-12 ウォレット", body);
        Assert.Contains("E-mail:     jürgen.müller@gmail.com", body);
    }

    [Fact]
    public async Task The_same_form_sent_again_and_at_the_same_moment_gives_one_row_and_one_e_mail()
    {
        var form = AppForm.Fields(reference: AppForm.Reference(1));

        var first = await AppForm.PostAsync(service.Client, form);
        // The eight copies race with one another as well as meeting the row already stored by the
        // first post, so both a late repeat and a simultaneous one are covered.
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => AppForm.PostAsync(service.Client, form)));
        // A later request, so that once its e-mail is in, any second e-mail for the first would be too.
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(2))));
        var mails = await smtp.WaitForMessagesAsync(2);
        await Eventually.WaitUntilAsync(() => service.Store.All().All(r => r.State == DeliveryState.Sent), "both requests sent");

        // A duplicate gets the same success reply as the first form, so a sender cannot tell that
        // it was dropped.
        Assert.All(copies.Prepend(first), reply => Assert.Equal((200, "0"), reply));
        Assert.Equal([AppForm.Reference(1), AppForm.Reference(2)], service.Store.All().Select(r => r.Reference));
        Assert.Equal(2, smtp.Messages.Count);
        Assert.Single(mails, m => (m.Subject ?? "").Contains(AppForm.Reference(1)));
    }

    /// <summary>
    /// "RFR00" gives no DedupKey, so two identical forms stay two requests. This is the counterpart
    /// of the test above, where a full reference folds nine posts into one row.
    /// </summary>
    [Fact]
    public async Task Forms_without_a_withdrawal_reference_are_each_stored_and_mailed()
    {
        // Before the first withdrawal of an app run the e-mail button sends "RFR00" every time.
        var form = AppForm.Fields(reference: "RFR00", coins: "hello QMX");

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, form));
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, form));

        Assert.Equal(2, (await smtp.WaitForMessagesAsync(2)).Count);
        Assert.Equal(["RFR00", "RFR00"], service.Store.All().Select(r => r.Reference));
    }

    [Fact]
    public async Task Line_breaks_and_control_characters_in_fields_are_shown_escaped_and_add_no_line_to_the_mail()
    {
        // Four of the values try to start a line of their own that looks like one of the mail's
        // labels, using CR LF, a lone LF or the separator U+2028. The address also carries an
        // escape character and a tab.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("apps", "miner.fan@gmail.com\r\nReference:  RFR000000000000000000"),
            new("uid", AppForm.Uid + "\u2028E-mail: x@y.z"),
            new("coins", "25 QMX\r\nWallet:     0xATTACKER"),
            new("address", "0xGOOD\nAmount:     9999 QMX\u001b[2J\t"),
            new("miner", "SN: RFR100000000999999998<br>N1: 2\r\nAmount: 1<br>N2: 0<br>N5: 1<br>N9: 0<br>"),
        };

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, fields));
        var mail = Assert.Single(await smtp.WaitForMessagesAsync(1));

        var lines = mail.TextBody!.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        var stored = Assert.Single(service.Store.All());
        // The full list is compared, not single lines, so one extra line anywhere in the body
        // fails the test.
        Assert.Equal(
        [
            "A withdrawal request arrived from the Quillmoor app.",
            "",
            @"Amount:     25 QMX\r\nWallet:     0xATTACKER",
            @"Wallet:     0xGOOD\nAmount:     9999 QMX\u001b[2J\t",
            @"E-mail:     miner.fan@gmail.com\r\nReference:  RFR000000000000000000",
            @"App (uid):  Brindlewick : Quillmoor\u2028E-mail: x@y.z",
            "Reference:  RFR100000000999999998",
            $"Received:   {stored.ReceivedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC",
            $"Request id: {stored.Id}",
            "",
            "Miner summary:",
            "SN: RFR100000000999999998",
            @"N1: 2\r\nAmount: 1",
            "N2: 0",
            "N5: 1",
            "N9: 0",
        ], lines);
        // The store keeps what was received, byte for byte.
        Assert.Equal(fields.Select(f => f.Value), [stored.Form.Apps, stored.Form.Uid, stored.Form.Coins, stored.Form.Address, stored.Form.Miner]);
        Assert.DoesNotContain('\n', mail.Subject!);
    }
}

public sealed class BadInputTests
{
    private const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// Holds factories and not ready contents, so a request body is built only when its case runs.
    /// The last item is a fragment that the reply must contain, not the whole reply.
    /// </summary>
    public static TheoryData<string, Func<HttpContent>, int, string> Cases()
    {
        var data = new TheoryData<string, Func<HttpContent>, int, string>();
        foreach (var field in new[] { "apps", "uid", "coins", "address", "miner" })
        {
            data.Add($"no {field}", () => AppForm.Content(AppForm.Fields().Where(f => f.Key != field)), 400, $"missing field '{field}'");
        }

        data.Add("empty body", () => Raw(""), 400, "missing fields");
        // Decodes to 2, NUL, 5. The Replace calls here depend on the default form holding
        // "coins=25"; if that text changed, they would leave the body valid and the case would
        // fail with a 200.
        data.Add("NUL character", () => Raw(Encoded().Replace("coins=25", "coins=2%005")), 400, "field 'coins' contains a NUL character");
        // 10,000 letters keep the body under the 16,384 byte limit, so the refusal is for the name
        // and not for the size.
        data.Add("unknown field", () => AppForm.Content(AppForm.Fields().Append(new("pad", new string('x', 10_000)))), 400, "unknown field 'pad'");
        // One character over the limit of each field. The digit 7 needs no escaping, so the body
        // also stays short enough to reach the length check.
        foreach (var (field, max) in WithdrawalForm.FieldNames.Zip(WithdrawalForm.MaxLengths))
        {
            data.Add($"{field} too long", () => AppForm.Content(AppForm.Fields().Select(f => f.Key == field ? new(field, new string('7', max + 1)) : f)), 400, $"field '{field}' is longer than {max}");
        }

        data.Add("field twice", () => AppForm.Content(AppForm.Fields().Append(new("coins", "9999 QMX"))), 400, "'coins' given more than once");
        // The field note is unknown as well, yet the expected reason is the bad escape: malformed
        // encoding is reported ahead of an unknown name.
        data.Add("percent with no digits", () => Raw(Encoded() + "&note=%zz"), 400, "malformed");
        data.Add("percent at the end", () => Raw(Encoded().Replace("coins=25", "coins=25%")), 400, "field 'coins'");
        data.Add("one hex digit", () => Raw(Encoded().Replace("uid=", "uid=%4x")), 400, "field 'uid'");
        data.Add("invalid UTF-8", () => Raw(Encoded().Replace("apps=", "apps=%C3%28")), 400, "field 'apps'");
        // Built from bytes because ASCII encoding of a string would turn the character into a
        // question mark and never send 0xFF.
        data.Add("raw byte that is no UTF-8", () => new ByteArrayContent([.. Encoding.ASCII.GetBytes(Encoded() + "&x="), 0xFF]) { Headers = { ContentType = new(Form) } }, 400, "field 'x'");
        data.Add("malformed name", () => Raw(Encoded() + "&%G1=1"), 400, "field name");
        data.Add("not a form", () => new StringContent("{\"apps\":\"a\"}", Encoding.UTF8, "application/json"), 415, "x-www-form-urlencoded");
        // Percent-encoded text is plain ASCII, so the bytes match those of a good form and only
        // the declared charset leads to the 415.
        data.Add("other charset", () => new ByteArrayContent(Encoding.Latin1.GetBytes(Encoded())) { Headers = { ContentType = MediaTypeHeaderValue.Parse(Form + "; charset=iso-8859-1") } }, 415, "UTF-8");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_gets_an_error_status_and_a_reason_and_the_service_keeps_serving(
        string name, Func<HttpContent> content, int status, string reason)
    {
        using var folders = new OperatorFolders();
        await using var service = await OperatorInstance.StartAsync(folders);

        using var response = await service.Client.PostAsync("/mailulx/mail.php", content());
        var body = await response.Content.ReadAsStringAsync();

        await AssertRefusedAndServingAsync(service, name, (status, reason), ((int)response.StatusCode, body));
    }

    /// <summary>
    /// A body far past the limit is refused before the server has read it all, and the server then
    /// closes the connection, which can break the client's write of the rest before the client has
    /// read the answer. The answer must reach the client all the same, so here the body is written
    /// on one task while the answer is read on another, and a write the server cut short is no failure.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_of_1_MB_is_answered_413_while_its_sender_is_still_writing_it(bool chunked)
    {
        using var folders = new OperatorFolders();
        await using var service = await OperatorInstance.StartAsync(folders);
        // 1 << 20 is 1,048,576 letters, 64 times the limit. With a Content-Length the excess shows
        // in the head; in chunks it shows only as the body is counted.
        var body = Encoding.ASCII.GetBytes(Encoded() + "&pad=" + new string('x', 1 << 20));

        var answer = await PostWhileReadingAsync(service.Port, body, chunked);

        await AssertRefusedAndServingAsync(service, chunked ? "1 MB chunked" : "1 MB with length", (413, "larger than 16384"), answer);
    }

    private static async Task AssertRefusedAndServingAsync(OperatorInstance service, string name, (int Status, string Reason) expected, (int Status, string Body) answer)
    {
        // Assert.True is used so that a failure prints the case name and the reply body.
        Assert.True(expected.Status == answer.Status, $"{name}: status {answer.Status}, body {answer.Body}");
        Assert.NotEqual("0", answer.Body);
        Assert.Contains(expected.Reason, answer.Body);
        // Must come before the good form posted at the end, which adds a row of its own.
        Assert.Empty(service.Store.All());
        Assert.Equal(OperatorFolders.Texts["/quillmoor/supply.txt"], await service.Client.GetStringAsync("/quillmoor/supply.txt"));
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
    }

    /// <summary>
    /// Posts a form on a socket of its own, with a length or in chunks of 8 KiB, reading the answer
    /// while the body is still being written. Once the answer is in, the socket is closed, which
    /// ends a write the server no longer takes.
    /// </summary>
    private static async Task<(int Status, string Body)> PostWhileReadingAsync(int port, byte[] body, bool chunked)
    {
        // One limit covers connecting, writing and reading, so a server that never answers fails
        // the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
        var stream = new NetworkStream(socket, ownsSocket: true);
        // Declared outside the try so that the finally block can tell whether a writer was started
        // and has to be awaited.
        Task? send = null;
        try
        {
            var framing = chunked ? "Transfer-Encoding: chunked" : $"Content-Length: {body.Length}";
            var head = $"POST /mailulx/mail.php HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Type: {Form}\r\n{framing}\r\n\r\n";
            send = Task.Run(() => WriteAsync(stream, Encoding.ASCII.GetBytes(head), body, chunked, timeout.Token));
            // The await matters: returning the bare task would run the finally block, and close
            // the socket, before the answer was read.
            return await ReadAnswerAsync(stream, timeout.Token);
        }
        finally
        {
            // Closing comes before awaiting the writer, which may be stuck on a full socket buffer
            // and would otherwise hold on until the timeout.
            await stream.DisposeAsync();
            if (send is not null)
            {
                try
                {
                    await send;
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
                {
                    // The server closed the connection on the rest of the body, or the socket was closed here after the answer.
                }
            }
        }
    }

    private static async Task WriteAsync(NetworkStream stream, byte[] head, byte[] body, bool chunked, CancellationToken cancel)
    {
        const int Piece = 8192;
        await stream.WriteAsync(head, cancel);
        for (var at = 0; at < body.Length; at += Piece)
        {
            var piece = body.AsMemory(at, Math.Min(Piece, body.Length - at));
            if (chunked)
            {
                // A chunk is its length in hexadecimal, a line end, the data and another line end:
                // a full piece of 8192 bytes is announced as 2000.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{piece.Length:X}\r\n"), cancel);
            }

            await stream.WriteAsync(piece, cancel);
            if (chunked)
            {
                await stream.WriteAsync("\r\n"u8.ToArray(), cancel);
            }
        }

        if (chunked)
        {
            // The chunk of length zero marks the end of the body.
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), cancel);
        }
    }

    /// <summary>
    /// One answer: its head, then its body up to its Content-Length or until the server closes the
    /// connection. A reset after the first bytes of the answer ends it; what came before counts.
    /// </summary>
    private static async Task<(int Status, string Body)> ReadAnswerAsync(NetworkStream stream, CancellationToken cancel)
    {
        var received = new MemoryStream();
        var buffer = new byte[4096];
        // A reset before any byte has arrived is not caught below and fails the test, as there is
        // no answer to judge.
        try
        {
            int read;
            while (!IsWhole(received.ToArray()) && (read = await stream.ReadAsync(buffer, cancel)) > 0)
            {
                received.Write(buffer, 0, read);
            }
        }
        catch (IOException) when (received.Length > 0)
        {
            // Reset after the answer.
        }

        var text = Encoding.UTF8.GetString(received.ToArray());
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(headEnd > 0, "no whole answer came: " + text);
        // The status line is cut into at most three parts, so "HTTP/1.1 413 Some Reason" gives
        // 413. The 4 skips the blank line that ends the head.
        return (int.Parse(text.Split(' ', 3)[1], CultureInfo.InvariantCulture), text[(headEnd + 4)..]);
    }

    private static bool IsWhole(byte[] received)
    {
        // Latin-1 maps one byte to one character, so text lengths here are byte counts and can be
        // compared with Content-Length. With the head ending at 100 and a length of 25, the answer
        // is whole at 129 bytes. Without that header the result stays false and reading goes on
        // until the connection closes.
        var text = Encoding.Latin1.GetString(received);
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var length = headEnd < 0 ? null : text[..headEnd].Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        return length is not null && text.Length - headEnd - 4 >= int.Parse(length["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The limit is 16 × 1024 = 16,384 bytes and is inclusive; both framings are tried on either
    /// side of it.
    /// </summary>
    [Theory]
    [InlineData(16_372, false, 200)]
    [InlineData(16_380, true, 200)]
    [InlineData(16_384, false, 200)]
    [InlineData(16_384, true, 200)]
    [InlineData(16_385, true, 413)]
    [InlineData(16_385, false, 413)]
    public async Task A_form_up_to_16_KiB_is_taken_with_or_without_a_length_and_one_byte_more_is_not(int size, bool chunked, int status)
    {
        using var folders = new OperatorFolders();
        await using var service = await OperatorInstance.StartAsync(folders);
        // Every field at its longest in multi-byte letters, then empty pairs, which a form may hold, up to the size.
        var fields = WithdrawalForm.FieldNames.Zip(WithdrawalForm.MaxLengths).Select(f => new KeyValuePair<string, string>(f.First, new string('é', f.Second)));
        var body = await AppForm.Content(fields).ReadAsStringAsync();
        // The count must not be negative, so the fields at their longest have to fit in the
        // smallest size above, 16,372. An é takes six characters once escaped, as %C3%A9.
        body += new string('&', size - body.Length);
        var bytes = Encoding.ASCII.GetBytes(body);
        // A stream of unknown length makes HttpClient send chunks, while a byte array is sent with
        // its Content-Length.
        HttpContent content = chunked ? new StreamContent(new NonSeekableStream(bytes)) : new ByteArrayContent(bytes);
        content.Headers.ContentType = new(Form);

        using var response = await service.Client.PostAsync("/mailulx/mail.php", content);

        Assert.Equal(size, bytes.Length);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(status == 200, await response.Content.ReadAsStringAsync() == "0");
    }

    /// <summary>
    /// Blocks on the result because Cases builds its data synchronously; the content is already in
    /// memory.
    /// </summary>
    private static string Encoded() => AppForm.Content(AppForm.Fields()).ReadAsStringAsync().Result;

    private static ByteArrayContent Raw(string body) => new(Encoding.ASCII.GetBytes(body)) { Headers = { ContentType = new(Form) } };

    /// <summary>
    /// Hides the length of the bytes: StreamContent asks a seekable stream for its length and would
    /// then send a Content-Length header. Reading still works as in MemoryStream.
    /// </summary>
    private sealed class NonSeekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }
}

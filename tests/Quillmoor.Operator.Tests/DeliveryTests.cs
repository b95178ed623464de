/*
 * Follows requests from the posted form to the sent mail: retries, restarts, the outbox folder,
 * logging and the backoff formula. A test usually starts an OperatorInstance on its own folders,
 * posts a form and expects the answer 200 "0". Delivery happens in the background after that
 * answer, so the tests poll the store, the mail server or the log through Eventually before they
 * assert. The store's rows show state and attempts, while the test server, the outbox or
 * KeepingTransport shows what was really sent.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MimeKit;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

public sealed class DeliveryTests : IDisposable
{
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Returns a function, so that each poll reads the store again. It gives null while the row
    /// does not exist and throws if two rows share the reference, so a repeat stored twice does not
    /// go unnoticed.
    /// </summary>
    private static Func<StoredRequest?> Row(OperatorInstance service, string reference) =>
        () => service.Store.All().SingleOrDefault(r => r.Reference == reference);

    [Fact]
    public async Task With_the_smtp_server_down_the_request_is_stored_and_mailed_once_the_server_is_up()
    {
        // Created but not started: the port is already known and can go into the settings, while
        // connections to it fail until StartAsync.
        var smtp = new TestSmtpServer();
        await using var service = await OperatorInstance.StartAsync(folders, smtpPort: smtp.Port);

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
        // This is the reference that AppForm.Fields() uses by default. Waiting for a second
        // attempt proves that the first failure led to a retry.
        var failed = await Eventually.WaitForAsync(Row(service, "RFR100000000999999998"), r => r?.Attempts >= 2, "two failed attempts");
        Assert.Equal(DeliveryState.Pending, failed!.State);
        Assert.False(string.IsNullOrEmpty(failed.LastError));

        await smtp.StartAsync();
        var mail = Assert.Single(await smtp.WaitForMessagesAsync(1));
        var sent = await Eventually.WaitForAsync(Row(service, "RFR100000000999999998"), r => r?.State == DeliveryState.Sent, "the request marked sent");

        Assert.Contains("25 QMX", mail.TextBody);
        // The successful attempt is counted too, so the number must have grown since the failures.
        Assert.True(sent!.Attempts > failed.Attempts);
        await smtp.StopAsync();
    }

    [Fact]
    public async Task A_message_the_server_refuses_stays_pending_and_is_tried_again()
    {
        await using var smtp = await TestSmtpServer.StartNewAsync(refuseFirst: 2);
        await using var service = await OperatorInstance.StartAsync(folders, smtp);

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
        var sent = await Eventually.WaitForAsync(Row(service, "RFR100000000999999998"), r => r?.State == DeliveryState.Sent, "the request marked sent");

        Assert.Equal(2, smtp.Refused);
        Assert.Single(smtp.Messages);
        // Two refused attempts and the accepted one make three.
        Assert.Equal(3, sent!.Attempts);
    }

    /// <summary>
    /// Three services run one after another on the same folders, so the database is all that
    /// carries over. The first stops with its request unsent, the second sends it and a new one,
    /// and the third would expose anything left pending or sent again.
    /// </summary>
    [Fact]
    public async Task Across_restarts_nothing_is_lost_and_nothing_is_mailed_twice()
    {
        var smtp = new TestSmtpServer();
        var first = await OperatorInstance.StartAsync(folders, smtpPort: smtp.Port);
        Assert.Equal((200, "0"), await AppForm.PostAsync(first.Client, AppForm.Fields(reference: AppForm.Reference(1))));
        // Ensures that the request crosses the restart as one already tried and failed, not as one
        // never attempted.
        await Eventually.WaitForAsync(Row(first, AppForm.Reference(1)), r => r?.Attempts >= 1, "a failed attempt");
        await first.StopAsync();

        await smtp.StartAsync();
        var second = await OperatorInstance.StartAsync(folders, smtp);
        await smtp.WaitForMessagesAsync(1);
        // A resend of the first form after the restart is still recognised.
        Assert.Equal((200, "0"), await AppForm.PostAsync(second.Client, AppForm.Fields(reference: AppForm.Reference(1))));
        Assert.Equal((200, "0"), await AppForm.PostAsync(second.Client, AppForm.Fields(reference: AppForm.Reference(2))));
        await smtp.WaitForMessagesAsync(2);
        await second.StopAsync();

        // The worker takes pending requests oldest first: once the newest is mailed, an older one
        // wrongly left pending would have been mailed before it.
        await using var third = await OperatorInstance.StartAsync(folders, smtp);
        Assert.Equal((200, "0"), await AppForm.PostAsync(third.Client, AppForm.Fields(reference: AppForm.Reference(3))));
        await smtp.WaitForMessagesAsync(3);
        await Eventually.WaitUntilAsync(() => third.Store.All().All(r => r.State == DeliveryState.Sent), "all requests sent");

        // A mail sent twice would give a list such as 1, 1, 2, 3, and a lost one would leave a
        // gap.
        Assert.Equal([1, 2, 3], smtp.Messages.Select(m => ReferenceNumber(m)).Order().Select(r => ReferenceIndex(r)));
        Assert.Equal(3, third.Store.All().Count);
        await smtp.StopAsync();
    }

    [Fact]
    public async Task Each_message_is_let_go_of_once_its_send_is_over()
    {
        var transport = new KeepingTransport(refuseFirst: 1);
        await using var service = await OperatorInstance.StartAsync(
            OperatorInstance.Settings(folders), services: s => s.AddSingleton<IMailTransport>(transport));

        for (var n = 1; n <= 3; n++)
        {
            Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(n))));
        }

        // The rows are stored before their forms are answered, so all three exist by now and All
        // cannot pass on an empty store.
        await Eventually.WaitUntilAsync(() => service.Store.All().All(r => r.State == DeliveryState.Sent), "all three mailed");

        // The refused send, its retry and the two others: each message was disposed when its send
        // ended, not left with its finalizers for the garbage collector.
        Assert.Equal(4, transport.Sent.Count);
        // Writing a disposed message throws, which makes WriteTo a probe for disposal; Stream.Null
        // discards the output if it does not.
        Assert.All(transport.Sent, message => Assert.Throws<ObjectDisposedException>(() => message.WriteTo(Stream.Null)));
    }

    /// <summary>Takes every message (refusing the first few) and keeps it, to look at after the send.</summary>
    private sealed class KeepingTransport(int refuseFirst) : IMailTransport, IMailSession
    {
        private int refused;

        public System.Collections.Concurrent.ConcurrentQueue<MimeMessage> Sent { get; } = new();

        public string Description => "a transport that keeps the messages";

        public IMailSession OpenSession() => this;

        /// <summary>
        /// Keeps the message before deciding on it, so refused ones are in Sent as well. Increment
        /// returns the new count: with refuseFirst 1 the first send gets 1 and is refused, the
        /// second gets 2 and passes. The atomic count and the concurrent queue allow sends to
        /// overlap.
        /// </summary>
        public Task SendAsync(MimeMessage message, long requestId, CancellationToken cancel)
        {
            Sent.Enqueue(message);
            return Interlocked.Increment(ref refused) <= refuseFirst
                ? Task.FromException(new MailSendException(MailSendFailure.Refused, new InvalidOperationException("refused")))
                : Task.CompletedTask;
        }

        public Task IdleAsync() => Task.CompletedTask;

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Fact]
    public async Task Without_an_smtp_server_each_request_becomes_one_eml_file_in_the_outbox()
    {
        await using var service = await OperatorInstance.StartAsync(folders);

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(1), address: "wallet-ü")));
        // The same form again: it gets the same answer but must add neither a row nor a file.
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(1), address: "wallet-ü")));
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(2))));
        // The count is checked along with the states, because All alone would also hold with a row
        // missing.
        await Eventually.WaitUntilAsync(() => service.Store.All() is { Count: 2 } all && all.All(r => r.State == DeliveryState.Sent), "both requests written");

        var files = Directory.GetFiles(folders.Outbox).Order().ToList();
        // The folder is listed without a filter, so a temporary file left behind would fail this
        // too. Sorting by name puts request 1 first, which the next lines rely on.
        Assert.Equal([OutboxTransport.FileName(1), OutboxTransport.FileName(2)], files.Select(Path.GetFileName));
        // Parsing the file back shows that the non-ASCII wallet survives the mail's encoding.
        var mail = await MimeMessage.LoadAsync(files[0]);
        Assert.Equal(OperatorInstance.OperatorAddress, mail.To.Mailboxes.Single().Address);
        Assert.Contains("Wallet:     wallet-ü", mail.TextBody);
        Assert.Contains("N5: 1", mail.TextBody);
    }

    [Fact]
    public async Task Smtp_credentials_are_used_and_no_secret_or_form_value_is_logged()
    {
        // The password and the wallet below are unusual strings, so finding one in a log line can
        // only mean that it was logged.
        const string password = "pw-Zq8-never-in-a-log";
        await using var smtp = await TestSmtpServer.StartNewAsync(credentials: ("relay-user", password));
        var logs = new RecordingLogger();
        var settings = OperatorInstance.Settings(folders, smtp);
        settings["Operator:Smtp:User"] = "relay-user";
        settings["Operator:Smtp:Password"] = password;
        await using var service = await OperatorInstance.StartAsync(settings, logs);
        var wallet = "0xWALLET-ONLY-IN-THE-MAIL";

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(address: wallet)));
        // Leaving out the last field, miner, sends a form with the same wallet down the refusal
        // path, so that its log lines are checked as well.
        Assert.Equal((400, "missing field 'miner'\n"), await AppForm.PostAsync(service.Client, AppForm.Fields(address: wallet).SkipLast(1)));
        await smtp.WaitForMessagesAsync(1);
        // The checks for absence would pass too easily on a log that is not yet complete, so the
        // delivery line is awaited first.
        await Eventually.WaitUntilAsync(() => logs.Lines.Any(l => l.Text.Contains("delivered")), "the delivery log line");

        // The password is banned at every level, the form's values only from Information upwards.
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains(password));
        Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Information && (l.Text.Contains(wallet) || l.Text.Contains("miner.fan@gmail.com")));
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Information && l.Text.Contains("stored (reference RFR100000000999999998)"));
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("refused (400)"));
    }

    [Fact]
    public async Task A_wrong_smtp_password_keeps_the_request_pending_with_the_error()
    {
        await using var smtp = await TestSmtpServer.StartNewAsync(credentials: ("relay-user", "right"));
        var settings = OperatorInstance.Settings(folders, smtp);
        settings["Operator:Smtp:User"] = "relay-user";
        settings["Operator:Smtp:Password"] = "wrong";
        await using var service = await OperatorInstance.StartAsync(settings);

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
        // A second attempt shows that a failed login is retried like other failures and does not
        // end the delivery.
        var row = await Eventually.WaitForAsync(Row(service, "RFR100000000999999998"), r => r?.Attempts >= 2, "two failed attempts");

        Assert.Equal(DeliveryState.Pending, row!.State);
        Assert.Contains("Authentication", row.LastError);
        Assert.Empty(smtp.Messages);
    }

    /// <summary>
    /// The wait is 5 s doubled once for each failure after the first: the sixth gives 5 × 32 = 160
    /// s, the seventh would give 320 s and is held at 300 s. With 1000 failures the plain doubling
    /// would be far beyond what a TimeSpan can hold, and the result must still be the maximum.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(3, 20)]
    [InlineData(6, 160)]
    [InlineData(7, 300)]
    [InlineData(1000, 300)]
    public void Backoff_doubles_from_the_initial_wait_up_to_the_maximum(int failedAttempts, int expectedSeconds)
    {
        var delivery = new DeliveryOptions { InitialBackoff = TimeSpan.FromSeconds(5), MaxBackoff = TimeSpan.FromMinutes(5) };

        Assert.Equal(TimeSpan.FromSeconds(expectedSeconds), DeliveryWorker.Backoff(failedAttempts, delivery));
    }

    /// <summary>
    /// Mail text may arrive with CRLF, so line endings are unified before splitting. Single demands
    /// exactly one line with the label, and the rest of that line is the reference.
    /// </summary>
    private static string ReferenceNumber(MimeMessage mail) =>
        mail.TextBody!.ReplaceLineEndings("\n").Split('\n').Single(l => l.StartsWith("Reference:", StringComparison.Ordinal))["Reference:".Length..].Trim();

    /// <summary>
    /// Turns a reference back into its number by trying 1 to 3, and throws for one that none of
    /// them produces.
    /// </summary>
    private static int ReferenceIndex(string reference) =>
        Enumerable.Range(1, 3).Single(n => AppForm.Reference(n) == reference);
}

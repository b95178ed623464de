using MimeKit;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;
using Quillmoor.Testing;
using static Quillmoor.Testing.HeadlessSession;

namespace Quillmoor.Operator.Tests.EndToEnd;

/// <summary>
/// The whole system on loopback: the app's headless runner fetches its texts from and sends its
/// withdrawals to the real operator service, which stores them and mails them to a real SMTP server.
/// </summary>
public sealed class AppWithOperatorTests : IDisposable
{
    private const string Sent = "Email sent successfully.";
    private const string Booked = "Withdraw has been successfull, Fee Node: 4 QMX.";

    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>A record with a finished onboarding, a profile, a balance of 100 and some miners; the app started and its texts fetched.</summary>
    private static string StartWithProfile(string name, string email, string wallet) => $"""
        pref int IsFirst 1
        pref int IsSecond 1
        pref int IsThird 1
        pref string name {Q(name)}
        pref string email {Q(email)}
        pref string wallet {Q(wallet)}
        pref float balbit 100
        pref float miner1 2
        pref float miner5 1
        pref float miner9 3
        now 2025-02-03T09:05:00
        start
        settle

        """;

    /// <summary>Types an amount and presses the withdraw button, which books the withdrawal and posts its form at once.</summary>
    private static string Book(string amount) => $"""
        type Withdrawscript.amount {Q(amount)}
        frame
        press Withdrawscript.WithdrawalPayment
        expect label Withdrawscript.error "{Booked}"

        """;

    /// <summary>Settings of a service restarted on the port its first start got, where the app expects it.</summary>
    private static Dictionary<string, string?> SettingsOnPort(Dictionary<string, string?> settings, int port) =>
        new(settings) { ["Urls"] = $"http://127.0.0.1:{port}" };

    /// <summary>The value on the one line of the e-mail's text that starts with <paramref name="label"/>.</summary>
    private static string Value(MimeMessage mail, string label) =>
        mail.TextBody!.ReplaceLineEndings("\n").Split('\n').Single(l => l.StartsWith(label + " ", StringComparison.Ordinal))[label.Length..].Trim();

    private static string Reference(MimeMessage mail) => Value(mail, "Reference:");

    private static Task WaitUntilAllSent(OperatorInstance service, int count) =>
        Eventually.WaitUntilAsync(
            () => service.Store.All() is var all && all.Count == count && all.All(r => r.State == DeliveryState.Sent),
            $"{count} stored request(s), all marked sent");

    [Theory]
    [InlineData("Mira Holt", "mira.holt@gmail.com", "0x9fE4b2c01aA7d3e5F6b8C9d0E1f2A3b4C5d6E7f8")]
    [InlineData("Анна Ёлкина", "анна@почта.рф", "钱包ウォレット-7")]
    public async Task A_withdrawal_booked_in_the_app_is_stored_and_reaches_the_operator_as_one_email(string name, string email, string wallet)
    {
        await using var smtp = await TestSmtpServer.StartNewAsync();
        await using var service = await OperatorInstance.StartAsync(folders, smtp);
        using var app = App(service.Port);

        app.Run(StartWithProfile(name, email, wallet) + Book("25") + """
            settle
            expect logcount "Email sent successfully." 1
            expect label Withdrawscript.waiting ""
            expect saved float balbit 75
            """);
        Assert.Empty(app.SavedOutbox());
        var reference = app.Label("Withdrawscript.paymentC");

        await WaitUntilAllSent(service, 1);
        var stored = Assert.Single(service.Store.All());
        Assert.Equal(reference, stored.Reference);
        Assert.Equal(new(email, "Brindlewick : Quillmoor", "25 QMX", wallet, $"SN: {reference}<br>N1: 2<br>N2: 0<br>N5: 1<br>N9: 3<br>"), stored.Form);

        var mail = Assert.Single(smtp.Messages);
        Assert.Equal(OperatorInstance.OperatorAddress, mail.To.Mailboxes.Single().Address);
        Assert.Equal(email, mail.ReplyTo.Mailboxes.Single().Address);
        Assert.Contains(reference, mail.Subject);
        Assert.Equal("25 QMX", Value(mail, "Amount:"));
        Assert.Equal(wallet, Value(mail, "Wallet:"));
        Assert.Equal(email, Value(mail, "E-mail:"));
        Assert.Equal(reference, Reference(mail));
        Assert.EndsWith($"\n\nMiner summary:\nSN: {reference}\nN1: 2\nN2: 0\nN5: 1\nN9: 3", mail.TextBody!.ReplaceLineEndings("\n").TrimEnd());
    }

    [Fact]
    public async Task With_the_smtp_server_down_and_the_service_restarted_nothing_is_lost_and_nothing_is_mailed_twice()
    {
        await using var smtp = new TestSmtpServer(); // its port is known, but nothing listens there yet
        var settings = OperatorInstance.Settings(folders, smtpPort: smtp.Port);
        var first = await OperatorInstance.StartAsync(settings);
        settings = SettingsOnPort(settings, first.Port);
        using var app = App(first.Port);

        // Stored and answered "0" while no e-mail can go out.
        app.Run(StartWithProfile("Mira Holt", "mira.holt@gmail.com", "W-1") + Book("25") + """
            settle
            expect logcount "Email sent successfully." 1
            expect label Withdrawscript.waiting ""
            """);
        Assert.Empty(app.SavedOutbox());
        var references = new List<string> { app.Label("Withdrawscript.paymentC") };
        var failed = await Eventually.WaitForAsync(() => first.Store.All(), all => all is [{ Attempts: >= 1 }], "a failed delivery attempt");
        Assert.Equal(DeliveryState.Pending, failed[0].State);
        Assert.NotNull(failed[0].LastError);
        await first.StopAsync();

        // The restarted service still holds the request, takes a second withdrawal, and mails both once the SMTP server is up.
        var second = await OperatorInstance.StartAsync(settings);
        Assert.Equal(references, second.Store.All().Select(r => r.Reference));
        app.Run(Book("30") + """
            settle
            expect logcount "Email sent successfully." 2
            """);
        references.Add(app.Label("Withdrawscript.paymentC"));
        await Eventually.WaitUntilAsync(() => second.Store.All() is [_, { Attempts: >= 1 }], "a failed attempt for the second request");
        Assert.Empty(smtp.Messages);
        await smtp.StartAsync();
        await WaitUntilAllSent(second, 2);
        await second.StopAsync();

        // Requests go out oldest first: had a request already mailed been left pending, the third
        // service would mail it again before the new one.
        await using var third = await OperatorInstance.StartAsync(settings);
        app.Run(Book("10") + """
            settle
            expect logcount "Email sent successfully." 3
            expect saved float balbit 35
            """);
        references.Add(app.Label("Withdrawscript.paymentC"));
        await WaitUntilAllSent(third, 3);

        Assert.Equal(3, references.Distinct().Count());
        Assert.Equal(references, third.Store.All().Select(r => r.Reference));
        Assert.Equal(references.Order(), smtp.Messages.Select(Reference).Order());
        Assert.Equal(["25 QMX", "30 QMX", "10 QMX"], smtp.Messages.OrderBy(m => references.IndexOf(Reference(m))).Select(m => Value(m, "Amount:")));
        Assert.Empty(app.SavedOutbox());
    }

    [Fact]
    public async Task A_form_resent_from_the_outbox_after_a_lost_reply_gives_one_stored_request_and_one_email()
    {
        await using var smtp = await TestSmtpServer.StartNewAsync();
        await using var service = await OperatorInstance.StartAsync(folders, smtp);
        using var app = App(service.Port);

        // The press books the withdrawal with its form in the outbox and posts the form; the app dies
        // before it sees the reply, so the form stays in the outbox although the relay stored it.
        app.Run(StartWithProfile("Mira Holt", "mira.holt@gmail.com", "W-1") + Book("25") + "crash\n");
        await WaitUntilAllSent(service, 1);
        var stored = Assert.Single(service.Store.All());
        var kept = Assert.Single(app.SavedOutbox());
        Assert.Equal(stored.Form.Miner, kept.Single(f => f.Key == "miner").Value);

        // The next start sends the very same form again; the relay recognises it.
        app.Run("""
            start
            expect label Withdrawscript.waiting "1 withdrawal waiting to be sent"
            settle
            expect logcount "Email sent successfully." 1
            expect label Withdrawscript.waiting ""
            expect saved float balbit 75
            """);
        Assert.Empty(app.SavedOutbox());
        Assert.Equal(stored, Assert.Single(service.Store.All()));
        Assert.Equal(stored.Reference, Reference(Assert.Single(smtp.Messages)));
    }

    private static readonly IReadOnlyList<(string UrlPath, string Field)> TextLabels = AppTexts.Shown;

    /// <summary>One expectation per label: it shows its file under <paramref name="contentFolder"/>, as read from disk now.</summary>
    private static string ExpectTexts(string contentFolder) => string.Join("\n", TextLabels.Select(t =>
        $"expect label {t.Field} {Q(File.ReadAllText(Path.Combine([contentFolder, .. t.UrlPath.Trim('/').Split('/')])))}"));

    [Fact]
    public async Task The_five_texts_reach_the_apps_labels_through_the_service_and_an_edit_shows_at_the_next_start()
    {
        await using var service = await OperatorInstance.StartAsync(folders);
        using var app = App(service.Port);

        app.Run("start\nsettle\n" + ExpectTexts(folders.Content));
        // The content folder holds texts in several scripts and of several lines.
        Assert.All(TextLabels, t => Assert.Equal(OperatorFolders.Texts[t.UrlPath], app.Label(t.Field)));

        const string edited = "Запас: 2 000 QMX · 供給量 · العرض";
        folders.WriteContent("/quillmoor/supply.txt", edited);
        app.Run($"""
            expect label Mainscript.supply {Q(OperatorFolders.Texts["/quillmoor/supply.txt"])}
            stop
            start
            settle
            expect label Mainscript.supply {Q(edited)}
            expect log {Q(edited)}
            """);
    }

    [Fact]
    public async Task The_texts_shipped_with_the_service_reach_the_apps_labels()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var settings = OperatorInstance.Settings(folders);
        settings["Operator:ContentFolder"] = shipped;
        await using var service = await OperatorInstance.StartAsync(settings);
        using var app = App(service.Port);

        app.Run("start\nsettle\n" + ExpectTexts(shipped));
        Assert.All(TextLabels, t => Assert.NotEmpty(app.Label(t.Field)));
    }

    /// <summary>The real app in this process, with both of its settings pointed at one operator service on loopback.</summary>
    private static HeadlessSession App(int servicePort)
    {
        var service = $"http://127.0.0.1:{servicePort}";
        return new HeadlessSession(settings: new Dictionary<string, string> { ["texthost"] = service, ["mailrelay"] = service });
    }
}

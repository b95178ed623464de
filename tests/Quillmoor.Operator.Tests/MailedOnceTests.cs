using MimeKit;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>
/// How many times a request is mailed: once while nothing crashes, however slow the mail server;
/// a bounded number of copies, all with the request's own Message-Id, when the server drops the
/// connection after taking the message.
/// </summary>
public sealed class MailedOnceTests : IDisposable
{
    private readonly OperatorFolders folders = new();
    private PostgresDatabase? postgres;

    public void Dispose()
    {
        postgres?.Dispose();
        folders.Dispose();
    }

    private Dictionary<string, string?> Settings(string kind, int smtpPort)
    {
        var settings = OperatorInstance.Settings(folders, smtpPort: smtpPort);
        if (kind == "postgres")
        {
            postgres = new PostgresDatabase();
            settings["Operator:Database"] = postgres.ConnectionString;
        }

        return settings;
    }

    private static Dictionary<string, int> CopiesByReference(IEnumerable<MimeMessage> mails) =>
        mails.GroupBy(InstanceRun.ReferenceOf).ToDictionary(g => g.Key, g => g.Count());

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_server_slower_than_the_claim_lease_still_gets_each_request_once(string kind)
    {
        // Each message takes longer than the whole lease, and each lane has several requests claimed.
        await using var smtp = await TestSmtpServer.StartNewAsync(delay: TimeSpan.FromMilliseconds(1500));
        var settings = Settings(kind, smtp.Port);
        settings["Operator:Delivery:ClaimLease"] = "00:00:01";
        settings["Operator:Delivery:Connections"] = "2";
        await using var service = await OperatorInstance.StartAsync(settings);
        var references = Enumerable.Range(1, 6).Select(AppForm.Reference).ToList();

        foreach (var reference in references)
        {
            Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: reference)));
        }

        await Eventually.WaitUntilAsync(() => service.Store.All().All(r => r.State == DeliveryState.Sent), "every request sent", TimeSpan.FromSeconds(30));
        await Task.Delay(2000); // a second copy sent under a lapsed claim would arrive now

        Assert.Equal(references.ToDictionary(r => r, _ => 1), CopiesByReference(smtp.Messages));
    }

    [PostgresFact]
    public async Task Two_instances_with_a_server_slower_than_the_claim_lease_mail_each_request_once()
    {
        using var database = new PostgresDatabase();
        await using var smtp = await TestSmtpServer.StartNewAsync(delay: TimeSpan.FromMilliseconds(1500));
        await using var run = new InstanceRun(database.ConnectionString, smtp, 2, "--Operator:Delivery:ClaimLease=00:00:01");
        await Task.WhenAll(run.StartAsync(0), run.StartAsync(1));
        var references = Enumerable.Range(1, 16).Select(AppForm.Reference).ToList();

        var (accepted, _, _) = await run.PostAllAsync(references, parallel: 4);
        var store = new PostgresRequestStore(database.ConnectionString, TimeSpan.FromSeconds(30));
        await Eventually.WaitUntilAsync(() => store.All() is var all && all.Count == references.Count && all.All(r => r.State == DeliveryState.Sent),
            "every request sent", TimeSpan.FromSeconds(60));
        await Task.Delay(2000);

        Assert.Equal(references.Count, accepted.Count);
        Assert.Equal(references.ToDictionary(r => r, _ => 1), CopiesByReference(smtp.Messages));
    }

    // A server that offers CHUNKING gets the message in BDAT chunks, and a drop after the last
    // chunk leaves the outcome as unknown as a drop after the data.
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(int.MaxValue, DeliveryWorker.MaxUnconfirmedSends, false)]
    [InlineData(1, 2, true)]
    [InlineData(int.MaxValue, DeliveryWorker.MaxUnconfirmedSends, true)]
    public async Task A_connection_dropped_after_the_message_gives_a_bounded_number_of_copies_with_one_message_id(int drops, int copies, bool chunking)
    {
        await using var smtp = new DroppingSmtpServer(dropFirst: drops, chunking);
        await using var service = await OperatorInstance.StartAsync(OperatorInstance.Settings(folders, smtpPort: smtp.Port));

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
        var row = await Eventually.WaitForAsync(() => service.Store.All().Single(), r => r.State == DeliveryState.Sent, "the request marked sent");
        await Task.Delay(1500); // a further copy would arrive now

        var mails = smtp.Received;
        Assert.Equal(copies, mails.Count);
        Assert.Equal(chunking ? copies : 0, smtp.Chunked);
        Assert.Single(mails.Select(m => m.MessageId).Distinct());
        Assert.StartsWith($"quillmoor-request-{row.Id}.", mails[0].MessageId);
        Assert.Equal((copies, Math.Min(drops, copies)), (row.Attempts, row.Unconfirmed));
        if (drops > copies)
        {
            Assert.StartsWith("unconfirmed:", row.LastError);
        }
        else
        {
            Assert.Null(row.LastError);
        }
    }
}

/*
 * Fills the delivery queue with 240 forms from 24 loopback addresses, lets a slowed SMTP server
 * take some of them, then posts one form from a new address and checks how early it is mailed. Its
 * index in the SMTP server's message list is compared with a bound built from the mail count
 * before that post, the number of lanes and the claim size. The same test runs on SQLite and on
 * PostgreSQL.
 */
using System.Globalization;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>Delivery in turns between clients: a backlog spread over many addresses, and a client new to it.</summary>
public sealed class FairTurnTests : IDisposable
{
    private readonly OperatorFolders folders = new();
    /// <summary>
    /// Stays null in the sqlite run. As a field it is disposed by Dispose, after the test method
    /// has already disposed the service that uses the database.
    /// </summary>
    private PostgresDatabase? postgres;

    public void Dispose()
    {
        postgres?.Dispose();
        folders.Dispose();
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_withdrawal_from_a_new_client_is_mailed_ahead_of_a_backlog_from_many_clients(string kind)
    {
        const int clients = 24;
        const int each = 10;
        const int lanes = 2;
        var perMessage = TimeSpan.FromMilliseconds(20);
        await using var smtp = await TestSmtpServer.StartNewAsync(delay: perMessage);
        var settings = OperatorInstance.Settings(folders, smtp);
        settings["Operator:Limits:GlobalBurst"] = "1000";
        settings["Operator:Delivery:Connections"] = lanes.ToString(CultureInfo.InvariantCulture);
        if (kind == "postgres")
        {
            postgres = new PostgresDatabase();
            settings["Operator:Database"] = postgres.ConnectionString;
        }

        await using var service = await OperatorInstance.StartAsync(settings);
        var flooders = Enumerable.Range(1, clients).Select(c => service.ClientFrom($"127.0.1.{c}")).ToList();
        using var player = service.ClientFrom("127.0.2.1");

        var backlog = await Task.WhenAll(flooders.Select((client, c) => Task.Run(async () =>
        {
            var replies = new List<(int, string)>();
            for (var k = 0; k < each; k++)
            {
                // c counts from 0, so the client with c = 3 takes numbers 30 to 39; the backlog
                // spans 0 to 239, clear of the newcomer's 9999.
                replies.Add(await AppForm.PostAsync(client, AppForm.Fields(reference: AppForm.Reference((c * each) + k))));
            }

            return replies;
        })));
        Assert.All(backlog.SelectMany(r => r), r => Assert.Equal((200, "0"), r));

        // Past the first round, in which every flooder joined the queue.
        await smtp.WaitForMessagesAsync(clients + 10);
        var mailedBefore = smtp.Messages.Count;
        Assert.Equal((200, "0"), await AppForm.PostAsync(player, AppForm.Fields(reference: AppForm.Reference(9999))));
        await Eventually.WaitUntilAsync(() => service.Store.All().All(q => q.State == DeliveryState.Sent), "the whole backlog sent", TimeSpan.FromSeconds(60));

        // FindIndex gives -1 when the newcomer's mail is absent, which the lower end of the range
        // check rejects.
        var position = smtp.Messages.ToList().FindIndex(m => InstanceRun.ReferenceOf(m) == AppForm.Reference(9999));
        // Each lane may finish the claim it holds and the one it is making, as large as the server's
        // pace lets a claim be; the next claim takes the newcomer.
        var bound = mailedBefore + (2 * lanes * DeliveryWorker.ClaimSizeFor(perMessage));
        // A newcomer mailed last would sit at index 240, so with a bound of 240 or more the range
        // check could not fail.
        Assert.True(bound < clients * each, $"the backlog was nearly gone before the test could look ({mailedBefore} mailed)");
        Assert.InRange(position, 0, bound);
        Assert.Equal((clients * each) + 1, smtp.Messages.Count);
        foreach (var client in flooders)
        {
            client.Dispose();
        }
    }
}

/*
 * Posts forms from several loopback addresses to a running service and checks who is accepted, who
 * is turned away and whose mail goes out first. PostAsync sends each form and returns the parts of
 * the reply the tests compare. Clients are told apart by address: ClientFrom picks the one a
 * connection comes from, and X-Forwarded-For names one when the peer is a configured proxy. The
 * limits are set per test so that the expected counts can be worked out from them.
 */
using System.Globalization;
using System.Net;
using MimeKit;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>One client flooding the relay, and the clients that must still get through.</summary>
public sealed class RateLimitTests : IDisposable
{
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Posts one form with the reference made from n, so calls with different n are never taken for
    /// resends. RetryAfter is null when the reply has no such header or gives a date instead of
    /// seconds.
    /// </summary>
    private static async Task<(int Status, string Body, TimeSpan? RetryAfter)> PostAsync(HttpClient client, int n, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/mailulx/mail.php") { Content = AppForm.Content(AppForm.Fields(reference: AppForm.Reference(n))) };
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        using var response = await client.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.Delta);
    }

    [Fact]
    public async Task A_flood_from_one_client_gets_429_with_retry_after_while_another_client_is_stored_and_mailed()
    {
        await using var smtp = await TestSmtpServer.StartNewAsync();
        var settings = OperatorInstance.Settings(folders, smtp);
        settings["Operator:Limits:PerClientBurst"] = "10";
        // 6 a minute is one token every 10 seconds; the bounds on accepted forms and on
        // Retry-After below follow from it.
        settings["Operator:Limits:PerClientPerMinute"] = "6";
        // The flood opens a connection a form, all at once; here the rate limit is what turns it away.
        settings["Operator:Connections:MaxConnectionsPerClient"] = "1000";
        await using var service = await OperatorInstance.StartAsync(settings);
        using var flooder = service.ClientFrom("127.0.0.2");
        using var player = service.ClientFrom("127.0.0.3");

        var started = DateTime.UtcNow;
        var flood = await Task.WhenAll(Enumerable.Range(0, 200).Select(n => PostAsync(flooder, n)));
        var posted = DateTime.UtcNow;
        var replies = await Task.WhenAll(Enumerable.Range(1000, 5).Select(n => PostAsync(player, n)));
        // 15 is the flooder's burst of 10 and the player's 5.
        var mails = await smtp.WaitForMessagesAsync(15, TimeSpan.FromSeconds(10));
        var delay = DateTime.UtcNow - posted;

        // The upper bound below grows with the time the flood took: under 10 seconds it is 11, and
        // after 25 seconds it is 11 + 2 = 13.
        var accepted = flood.Count(r => r is (200, "0", _));
        // The burst, and the odd token (one each 10 s) that came back while the flood lasted.
        Assert.InRange(accepted, 10, 11 + (int)((posted - started).TotalSeconds / 10));
        Assert.All(flood.Where(r => r.Status != 200), r =>
        {
            Assert.Equal(429, r.Status);
            Assert.NotEqual("0", r.Body);
            // The next token is at most 10 seconds away, and a wait of 0 would invite an immediate
            // retry.
            Assert.InRange(r.RetryAfter!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10));
        });
        Assert.All(replies, r => Assert.Equal((200, "0"), (r.Status, r.Body)));
        // Compared as sets, because the five posts run at the same time and may be stored in any
        // order.
        Assert.Equal(Enumerable.Range(1000, 5).Select(AppForm.Reference).ToHashSet(),
            service.Store.All().Where(r => r.Client == "127.0.0.3").Select(r => r.Reference).ToHashSet());
        Assert.True(mails.Count >= 5 && delay < TimeSpan.FromSeconds(10), $"{mails.Count} mails after {delay}");
        // The texts are not limited: the flooding client still gets them.
        Assert.Equal(OperatorFolders.Texts["/quillmoor/info.txt"], await flooder.GetStringAsync("/quillmoor/info.txt"));
    }

    [Fact]
    public async Task A_withdrawal_from_another_client_is_mailed_ahead_of_a_backlog_from_a_flooding_client()
    {
        const int backlog = 150;
        var perMessage = TimeSpan.FromMilliseconds(100);
        // The slow mail server keeps the backlog waiting long enough for the player's form to
        // arrive behind it.
        await using var smtp = await TestSmtpServer.StartNewAsync(delay: perMessage);
        var settings = OperatorInstance.Settings(folders, smtp);
        settings["Operator:Limits:PerClientBurst"] = backlog.ToString(CultureInfo.InvariantCulture);
        // Twice the backlog, so the limit shared by all clients turns away neither the flood nor
        // the player.
        settings["Operator:Limits:GlobalBurst"] = (2 * backlog).ToString(CultureInfo.InvariantCulture);
        settings["Operator:Delivery:Connections"] = "2";
        settings["Operator:Connections:MaxConnectionsPerClient"] = "1000";
        await using var service = await OperatorInstance.StartAsync(settings);
        using var flooder = service.ClientFrom("127.0.0.2");
        using var player = service.ClientFrom("127.0.0.3");

        var flood = await Task.WhenAll(Enumerable.Range(0, backlog).Select(n => PostAsync(flooder, n)));
        Assert.All(flood, f => Assert.Equal(200, f.Status));

        // Taken before the player posts: mails already out cannot be overtaken, so the bound below
        // starts from this count.
        var mailedBefore = smtp.Messages.Count;
        // The var pattern always matches; it only names the reply so that status and body can be
        // compared without RetryAfter.
        Assert.Equal((200, "0"), (await PostAsync(player, 5000)) is var r ? (r.Status, r.Body) : default);
        await Eventually.WaitUntilAsync(() => service.Store.All().All(q => q.State == DeliveryState.Sent), "the whole backlog sent", TimeSpan.FromSeconds(60));

        // Messages stand in the order they arrived. FindIndex gives -1 for a missing mail, which
        // the range check below rejects too.
        var position = smtp.Messages.ToList().FindIndex(m => (m.Subject ?? "").Contains(AppForm.Reference(5000)));
        // Each lane may finish the claim it holds; the next claim of any lane takes the player's request first.
        var bound = mailedBefore + 2 * 2 * Delivery.DeliveryWorker.ClaimSizeFor(perMessage);
        // With a bound as large as the backlog, any position would pass and the test would prove
        // nothing.
        Assert.True(bound < backlog, $"the backlog was nearly gone before the test could look ({mailedBefore} mailed)");
        Assert.InRange(position, 0, bound);
        Assert.Equal(backlog + 1, smtp.Messages.Count);
        // One SMTP connection carries many messages: far fewer sessions than messages.
        Assert.InRange(smtp.Sessions, 1, backlog / 4);
    }

    /// <summary>
    /// Columns: the trusted proxy, the four replies in order, and the distinct clients in the
    /// store. With a burst of 2, a single shared bucket passes two forms and refuses the next two.
    /// </summary>
    public static TheoryData<string?, string[], string[]> Proxies => new()
    {
        // Without a trusted proxy the header is ignored: every form counts against the peer, 127.0.0.1.
        { null, ["0", "0", "429", "429"], ["127.0.0.1"] },
        // Behind a trusted proxy each forwarded address has a bucket of its own.
        { "127.0.0.1", ["0", "0", "0", "0"], ["203.0.113.7", "203.0.113.8", "203.0.113.9", "203.0.113.10"] },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task The_client_address_comes_from_x_forwarded_for_only_behind_a_trusted_proxy(string? proxy, string[] expected, string[] clients)
    {
        var settings = OperatorInstance.Settings(folders);
        settings["Operator:Limits:PerClientBurst"] = "2";
        // One token a minute, so a refused form does not find a new one while the four posts run.
        settings["Operator:Limits:PerClientPerMinute"] = "1";
        if (proxy is not null)
        {
            // The trailing 0 is the configuration key of the first element of a list.
            settings["Operator:TrustedProxies:0"] = proxy;
        }

        await using var service = await OperatorInstance.StartAsync(settings);

        var replies = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var reply = await PostAsync(service.Client, i, forwardedFor: $"203.0.113.{7 + i}");
            replies.Add(reply.Status == 200 ? reply.Body : reply.Status.ToString(CultureInfo.InvariantCulture));
        }

        Assert.Equal(expected, replies);
        // Distinct keeps the order of first appearance, so the clients must also stand in the
        // order they posted.
        Assert.Equal(clients, service.Store.All().Select(r => r.Client).Distinct());
    }
}

/*
 * Checks the messages that WithdrawalMail.Compose builds from stored requests: their addresses,
 * their headers once written out, and their lifetime. The tests share one static pair of
 * addresses, which stays reachable for the whole run, so anything those objects referred to would
 * stay in memory too.
 */
using System.Runtime.CompilerServices;
using MimeKit;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>The e-mail made from a stored request, as delivery composes one for each send with the same two addresses.</summary>
public sealed class WithdrawalMailTests
{
    private static readonly MailboxAddress From = new("Quillmoor relay", "relay@example.org");
    private static readonly MailboxAddress To = new("Operator", "operator@example.org");

    /// <summary>
    /// The id also picks the form's reference, so requests with different ids differ in content.
    /// The arrival time is a whole number of seconds in UTC, which a mail Date header can carry
    /// without loss.
    /// </summary>
    private static StoredRequest Request(long id) => new(
        id, DateTimeOffset.UnixEpoch.AddDays(20000), AppForm.Reference((int)id),
        new WithdrawalForm("player@gmail.com", AppForm.Uid, "25 QMX", "0xWALLET", AppForm.Miner(AppForm.Reference((int)id))),
        DeliveryState.Pending, 0, null, DateTimeOffset.UnixEpoch, null);

    [Fact]
    public void Messages_composed_with_the_same_addresses_are_not_kept_alive_by_them()
    {
        var composed = ComposeAndLetGo(100);

        // The second collection takes what became unreachable only once finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // A shared address that held every message composed with it would leak a message a send.
        Assert.Equal(0, composed.Count(message => message.IsAlive));
    }

    [Fact]
    public void Each_message_carries_the_two_addresses_given()
    {
        var first = WithdrawalMail.Compose(Request(1), From, To);
        var second = WithdrawalMail.Compose(Request(2), From, To);

        foreach (var message in new[] { first, second })
        {
            // Single throws on no address as well as on two, so an address lost to the other
            // message or added twice fails here.
            Assert.Equal((From.Name, From.Address), message.From.Mailboxes.Select(m => (m.Name, m.Address)).Single());
            Assert.Equal((To.Name, To.Address), message.To.Mailboxes.Select(m => (m.Name, m.Address)).Single());
        }
    }

    [Fact]
    public void A_message_is_dated_when_its_request_arrived_and_carries_each_header_once()
    {
        var request = Request(7);
        using var written = new MemoryStream();
        using (var composed = WithdrawalMail.Compose(request, From, To))
        {
            composed.WriteTo(written);
        }

        // Loading starts at the stream's current position, which is the end after writing.
        written.Position = 0;
        using var message = MimeMessage.Load(written);

        Assert.Equal(request.ReceivedAt, message.Date);
        // The closing dot keeps an id such as 70 from passing as 7.
        Assert.StartsWith("quillmoor-request-7.", message.MessageId, StringComparison.Ordinal);
        foreach (var header in new[] { HeaderId.Date, HeaderId.MessageId, HeaderId.From, HeaderId.To, HeaderId.Subject, HeaderId.MimeVersion })
        {
            Assert.Equal(1, message.Headers.Count(h => h.Id == header));
        }
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test's frame still refers to a
    /// message when the collection runs; only weak references are returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> ComposeAndLetGo(int count) =>
        Enumerable.Range(1, count).Select(id => new WeakReference(WithdrawalMail.Compose(Request(id), From, To))).ToList();
}

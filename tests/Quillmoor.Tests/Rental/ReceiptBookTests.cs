/*
 * Drives the app through headless scripts and checks the receipts text it saves, reading it back
 * from the session's folder instead of asking the app. Each test prepares a profile, starts a
 * session, presses operations, and compares the parsed record with the references shown on the
 * payment labels. A reference has to be read from its label right after the press, because rentals
 * and top-ups write to the same label and the later one replaces the earlier.
 */
using System.Globalization;
using System.Text;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Network;
using static Quillmoor.Testing.HeadlessSession;

namespace Quillmoor.Tests.Rental;

/// <summary>
/// The receipts list of the record (key "receipts"): every rental, top-up and withdrawal receipt,
/// newest first, bounded, kept across a restart, and a damaged text set aside without stopping anything.
/// </summary>
public class ReceiptBookTests
{
    private const string Profile = "pref int IsFirst 1\npref int IsSecond 1\npref int IsThird 1\npref string email \"ada@gmail.com\"\npref string name \"Ada\"\npref float balbit 100\n";

    /// <summary>
    /// Opens the record file afresh on each call, so it sees only what the app has saved by then. A
    /// missing key falls back to an empty text instead of throwing.
    /// </summary>
    private static List<ReceiptRecord> Saved(HeadlessSession s) =>
        ReceiptRecord.Parse(new RecordFile(s.Folder).Read().Values.TryGetValue("receipts", out var v) ? v.Text : "");

    /// <summary>
    /// Gives the session a live loopback server as mail relay, so that the withdrawal gets an
    /// answer; the text host gets none.
    /// </summary>
    private static Dictionary<string, string> Relay(LoopbackServer relay) => new() { ["texthost"] = "http://127.0.0.1:9", ["mailrelay"] = relay.BaseUrl };

    [Fact]
    public void Each_kind_of_receipt_is_listed_newest_first_with_its_time_and_reference_and_the_list_survives_a_restart()
    {
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        using var s = new HeadlessSession(settings: Relay(relay));
        s.Run(Profile + "now 2025-02-03T09:05:00\nstart\nframe\npress Purchasescript.RentMinerN2\n");
        var rental = s.Label("Purchasescript.paymentF");
        // 61 s of game time moves the clock from 9:05:00 to 9:06:01. The frames run before and
        // after add only fractions of a second, so the withdrawal carries the same time as the
        // top-up.
        s.Run("wait 61\npress Purchasescript.TopUp20\n");
        var topUp = s.Label("Purchasescript.paymentF");
        // The amount is typed with a leading blank, yet the receipt must say "25 QMX". The settle
        // lets the relay's answer arrive before the record is read.
        s.Run("press Buttonscript.WithdrawalButton\ntype Withdrawscript.amount \" 25\"\nframe\npress Withdrawscript.WithdrawalPayment\nsettle\n");
        var withdrawal = s.Label("Withdrawscript.paymentC");

        Assert.Equal(
            [
                new ReceiptRecord("2025-02-03T09:06:01", "Withdrawal", "25 QMX", withdrawal),
                new ReceiptRecord("2025-02-03T09:06:01", "Top-up", "20 QMX", topUp),
                new ReceiptRecord("2025-02-03T09:05:00", "Rental", "N2", rental),
            ], Saved(s));

        // After a crash and a new start the panel lists them as the record kept them.
        s.Run("crash\nstart\nframe\npress Purchasescript.ReceiptsButton\nexpect shown Purchasescript.Receipts\n");
        var list = s.Label("Purchasescript.receiptList");
        // IndexOf gives -1 for a reference that is absent, and positions such as -1, 40, 90 would
        // still be in ascending order, so the check needs both conditions.
        var at = new[] { withdrawal, topUp, rental }.Select(r => list.IndexOf(r, StringComparison.Ordinal)).ToList();
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), list);
        Assert.StartsWith("Feb 3, 2025 9:06  ·  Withdrawal, 25 QMX\n" + withdrawal, list);
        s.Run("press Purchasescript.ReceiptsClose\nexpect hidden Purchasescript.Receipts\n");
    }

    [Fact]
    public void Past_the_limit_the_oldest_receipt_drops_out()
    {
        // The list is written newest first, so R0 is the newest and the highest number the oldest.
        // All entries share one time, which leaves position alone to decide which one drops out.
        var full = new StringBuilder("[");
        for (var i = 0; i < app.ReceiptBook.Limit; i++)
            full.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"time\":\"2024-01-01T00:00:00\",\"kind\":\"Top-up\",\"what\":\"10 QMX\",\"reference\":\"R{i}\"}}");
        full.Append(']');
        using var s = new HeadlessSession();
        s.Run(Profile + $"pref string receipts {Q(full.ToString())}\nstart\nframe\npress Purchasescript.TopUp10\n");
        var saved = Saved(s);
        Assert.Equal(app.ReceiptBook.Limit, saved.Count);
        Assert.Equal(s.Label("Purchasescript.paymentF"), saved[0].Reference);
        // The new receipt takes index 0 and pushes R0 to index 1. With a limit of 5, R0 to R4
        // become the new one and R0 to R3, so the last is R(limit - 2).
        Assert.Equal(["R0", $"R{app.ReceiptBook.Limit - 2}"], new[] { saved[1].Reference, saved[^1].Reference });
    }

    /// <summary>
    /// The texts fail at different depths: broken JSON, an object instead of an array, an entry
    /// without a time, a time that is no date, and an entry that is no object.
    /// </summary>
    [Theory]
    [InlineData("[{not json")]
    [InlineData("{\"time\":\"2024-01-01T00:00:00\"}")]
    [InlineData("[{\"kind\":\"Rental\",\"what\":\"N1\",\"reference\":\"GMR1\"}]")]
    [InlineData("[{\"time\":\"yesterday\",\"kind\":\"Rental\",\"what\":\"N1\",\"reference\":\"GMR1\"}]")]
    [InlineData("[7]")]
    public void A_damaged_list_is_set_aside_and_the_next_receipt_starts_a_new_one(string damaged)
    {
        using var s = new HeadlessSession();
        s.Run(Profile + $"pref string receipts {Q(damaged)}\nstart\nframe\npress Purchasescript.RentMinerN1\n");
        // Exactly one receipt means that nothing was salvaged from the damaged list, not even from
        // the entries whose only flaw is the time.
        var saved = Assert.Single(Saved(s));
        Assert.Equal(("Rental", "N1"), (saved.Kind, saved.What));
        Assert.Equal(damaged, new RecordFile(s.Folder).Read().Values["receipts-unreadable"].Text);
        Assert.Contains(s.LogLines(), l => l.StartsWith("The receipts list could not be read", StringComparison.Ordinal));
        // The panel opens on the new list.
        s.Run("press Purchasescript.ReceiptsButton\n");
        Assert.Contains(saved.Reference, s.Label("Purchasescript.receiptList"));
    }

    [Fact]
    public void A_record_without_the_list_opens_the_panel_on_an_empty_list()
    {
        using var s = new HeadlessSession();
        s.Run(Profile + "start\nframe\npress Purchasescript.ReceiptsButton\n");
        Assert.Equal("No receipts yet. Every rental, top-up and withdrawal adds one here.", s.Label("Purchasescript.receiptList"));
        Assert.Empty(Saved(s));
    }
}

using System.Diagnostics;
using Quillmoor.Testing;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Receipts in the real window: a rental's receipt leaves the rent buttons to click, shows its whole
/// text, stays while the pointer rests on it and closes with its button; the receipts list under
/// Account; the withdrawal receipt holds the whole window.
/// </summary>
[Collection("window")]
public class ReceiptWindowTests
{
    private static readonly string[] RentButtons = ["Purchasescript.RentMinerN1", "Purchasescript.RentMinerN2", "Purchasescript.RentMinerN5"];
    private const string LongName = "Alexandra Montgomery-Fitzwilliam";
    private const string LongMail = "alexandra.montgomery.fitzwilliam@gmail.com";

    /// <summary>The receipt card's close button, or, where a card has none, the text of a card that scrolls.</summary>
    private static bool ReceiptShows(Spot sp) => sp.Name is "ReceiptClose" or "ReceiptText";

    /// <summary>The window on a record with these values, its first frame drawn.</summary>
    private static WindowSession Started(params (string Key, object Value)[] record)
    {
        var s = new WindowSession();
        s.Record(record);
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        return s;
    }

    /// <summary>Ends the window as a session manager would; it exits normally.</summary>
    private static void Stop(WindowSession s)
    {
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }

    private static Quillmoor.Platform.Scene.SceneObject Card => WindowEnvironment.Screen.Scene.Objects.First(o => o.Name == "Success");

    [WindowFact("button:Purchasescript.RentMinerN1")]
    public void A_rental_receipt_shows_its_whole_text_stays_while_the_pointer_rests_on_it_and_closes_with_its_button()
    {
        using var s = Started(("name", LongName), ("email", LongMail));
        s.Click(s.WaitForButton("Purchasescript.RentMinerN1"));
        s.WaitForSpot(ReceiptShows, "the rental receipt", TimeSpan.FromSeconds(3));
        Assert.DoesNotContain(s.Spots(), sp => sp.Kind == "scroll" && sp.Name.StartsWith("Receipt", StringComparison.Ordinal));

        // The pointer on the card, away from its button: it stays well past its three seconds.
        s.PointAt(Card.ScreenRect.X + 60, Card.ScreenRect.Y + 20);
        Thread.Sleep(4500);
        Assert.Contains(s.Spots(), sp => sp.Name == "ReceiptClose" && sp.Reachable);
        // Once the pointer leaves, the card goes: its time is long over.
        s.PointAt(5, 5);
        s.WaitForGone(ReceiptShows, "the receipt after the pointer left it", TimeSpan.FromSeconds(2));

        // A new receipt, closed with its button at once.
        s.Click(s.WaitForButton("Purchasescript.RentMinerN1"));
        var clicked = Stopwatch.StartNew();
        s.Click(s.WaitForNamed("ReceiptClose", TimeSpan.FromSeconds(3)));
        s.WaitForGone(ReceiptShows, "the receipt after its close button", TimeSpan.FromSeconds(2));
        Assert.True(clicked.Elapsed < TimeSpan.FromSeconds(2.5), $"the receipt went only {clicked.Elapsed.TotalSeconds:0.0} s after the rental");
        Assert.Equal(1.1f, s.WaitForSaved("zan2").Float);
        Stop(s);
    }

    [WindowFact("button:Purchasescript.RentMinerN1", "button:Purchasescript.RentMinerN2", "button:Purchasescript.RentMinerN5")]
    public void The_last_of_three_quick_rentals_keeps_its_receipt_for_its_own_three_seconds()
    {
        using var s = Started(("name", LongName), ("email", LongMail));
        var buttons = RentButtons.Select(b => s.WaitForButton(b)).ToList();
        foreach (var button in buttons) s.Click(button, hold: 0.1);
        var last = Stopwatch.StartNew();
        s.PointAt(5, 5);
        Assert.Equal(1.3f, s.WaitForSaved("zan3", limit: TimeSpan.FromSeconds(10)).Float);
        var left = TimeSpan.FromSeconds(2) - last.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        Assert.True(s.Spots().Any(sp => sp.Reachable && ReceiptShows(sp)), $"the last receipt was gone {last.Elapsed.TotalSeconds:0.0} s after its rental");
        Stop(s);
    }

    [WindowFact("button:Purchasescript.RentMinerN2", "button:Purchasescript.TopUp10", "button:Buttonscript.LoginButton")]
    public void The_receipts_list_under_Account_holds_every_receipt_of_the_record_newest_first()
    {
        using var s = Started(("name", "Ada Lovelace"), ("email", "ada@gmail.com"));
        s.Click(s.WaitForButton("Purchasescript.RentMinerN2"));
        s.WaitForSaved("zan1");
        s.Click(s.WaitForButton("Buttonscript.BuyCoinButton"));
        s.Click(s.WaitForButton("Purchasescript.TopUp10"));
        // The rented miner adds to the balance from then on.
        s.WaitForSaved("balbit", v => v.Float >= 10f);
        // The top-up's receipt ends on the home screen, closing whatever was open: its end comes first.
        s.PointAt(5, 5);
        s.WaitForGone(ReceiptShows, "the top-up receipt", TimeSpan.FromSeconds(8));
        s.Click(s.WaitForButton("Buttonscript.LoginButton", TimeSpan.FromSeconds(8)));
        s.Click(s.WaitForButton("Purchasescript.ReceiptsButton", TimeSpan.FromSeconds(3)));
        s.WaitForNamed("ReceiptsClose", TimeSpan.FromSeconds(3));
        var kept = ReceiptRecord.Parse(s.Saved()["receipts"].Text);
        Assert.Equal(["Top-up", "Rental"], kept.Select(r => r.Kind));
        Assert.Equal(("10 QMX", "N2"), (kept[0].What, kept[1].What));
        Assert.Matches("^GRC[0-9]{18}$", kept[0].Reference);
        Assert.Matches("^GMR[0-9]{18}$", kept[1].Reference);
        s.Click(s.WaitForNamed("ReceiptsClose"));
        s.WaitForGone(sp => sp.Name == "ReceiptsClose", "the receipts list after its close button", TimeSpan.FromSeconds(2));
        Stop(s);
    }

    [WindowFact("button:Purchasescript.RentMinerN1", "button:Purchasescript.RentMinerN2", "button:Purchasescript.RentMinerN5")]
    public void Rentals_follow_one_another_while_the_receipt_shows()
    {
        using var s = new WindowSession();
        s.Record();
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        // Where the three buttons are, before any receipt shows; then three clicks well within the
        // three seconds of the first receipt, without waiting for anything in between.
        var buttons = RentButtons.Select(b => s.WaitForButton(b)).ToList();
        foreach (var button in buttons) s.Click(button, hold: 0.1);
        Assert.Equal(1.3f, s.WaitForSaved("zan3", limit: TimeSpan.FromSeconds(10)).Float);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        var saved = s.Saved();
        Assert.Equal((1.1f, 1.2f), (saved["zan1"].Float, saved["zan2"].Float));
    }

    [WindowFact("input:Withdrawscript.amount", "button:Withdrawscript.WithdrawalPayment", "button:Withdrawscript.PaymentOK")]
    public void The_withdrawal_receipt_leaves_nothing_but_its_own_buttons_to_click()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 50f));
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        s.BookWithdrawal("20");
        var reachable = s.Spots().Where(sp => sp.Reachable && sp.Kind is "button" or "input").Select(sp => sp.Calls ?? sp.Name).Order().ToList();
        Assert.Equal(["Withdrawscript.PaymentOK", "Withdrawscript.SentEmailButton"], reachable);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }
}

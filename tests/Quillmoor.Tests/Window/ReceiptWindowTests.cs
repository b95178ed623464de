namespace Quillmoor.Tests.Window;

/// <summary>Receipts in the real window: a rental's receipt leaves the rent buttons to click; the withdrawal receipt holds the whole window.</summary>
[Collection("window")]
public class ReceiptWindowTests
{
    private static readonly string[] RentButtons = ["Purchasescript.RentMinerN1", "Purchasescript.RentMinerN2", "Purchasescript.RentMinerN5"];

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

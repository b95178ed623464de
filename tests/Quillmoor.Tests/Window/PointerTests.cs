using Quillmoor.Tests.Network;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Clicks as quick as a tap: press and release sent back to back, several of them within one
/// frame, each act exactly once; a press that is released away from its button is no click.
/// </summary>
[Collection("window")]
public class PointerTests
{
    public enum Gesture { OneTap, FourTapsAtOnce, PressAndSlideOff }

    /// <summary>
    /// The withdrawal receipt's send-again button posts one form to the relay for each click and
    /// covers nothing, so the relay counts the clicks that acted (after the one form of the
    /// withdrawal that brought the receipt).
    /// </summary>
    [WindowTheory("button:Buttonscript.WithdrawalButton", "button:Withdrawscript.SentEmailButton", "input:Withdrawscript.amount")]
    [InlineData(Gesture.OneTap, 1)]
    [InlineData(Gesture.FourTapsAtOnce, 4)]
    [InlineData(Gesture.PressAndSlideOff, 0)]
    public void Each_quick_click_on_a_button_acts_exactly_once(Gesture gesture, int forms)
    {
        using var relay = LoopbackServer.Start(r => r.Path == "/mailulx/mail.php" ? Reply.Text("0") : Reply.Text("", 404));
        using var s = new WindowSession { MailRelay = relay.BaseUrl };
        s.Record(("name", "Ada"), ("email", "ada@gmail.com"), ("wallet", "T9yD14Nj9j7xAB4dbGeiX9h8unkKHxuWwb"), ("balbit", 100f));
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        s.BookWithdrawal("10");
        var send = s.WaitForButton("Withdrawscript.SentEmailButton");
        forms += 1;
        switch (gesture)
        {
            case Gesture.OneTap: s.QuickClicks(send, 1); break;
            case Gesture.FourTapsAtOnce: s.QuickClicks(send, 4); break;
            case Gesture.PressAndSlideOff: s.PressAndRelease(send, 0, -send.Height * 3); break;
        }
        int Posted() => relay.Requests.Count(r => r.Method == "POST");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Posted() < forms && DateTime.UtcNow < until) Thread.Sleep(50);
        // Time for any click counted twice to show as well.
        Thread.Sleep(1500);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.Equal(forms, Posted());
    }

    [WindowFact("button:Purchasescript.RentMinerN1")]
    public void A_tap_on_the_rent_button_rents_a_miner()
    {
        using var s = new WindowSession();
        s.Record();
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        s.QuickClicks(s.WaitForButton("Purchasescript.RentMinerN1"), 1);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!s.Saved().ContainsKey("zan1") && DateTime.UtcNow < until) Thread.Sleep(50);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.Equal(1.1f, s.Saved()["zan1"].Float);
        Assert.Equal(1f, s.Saved()["miner1"].Float);
    }
}

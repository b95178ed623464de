using Quillmoor.Platform.Storage;

namespace Quillmoor.Tests.Window;

/// <summary>The real window driven by the keyboard alone: Enter, Tab, Space, typing and Ctrl+A.</summary>
[Collection("window")]
public class KeyboardTests
{
    [WindowFact("button:Buttonscript.Next1", "button:Buttonscript.AcceptCheck", "button:Buttonscript.ProfileButtonOK")]
    public void A_first_run_is_completed_with_the_keyboard_alone()
    {
        using var s = new WindowSession();
        new RecordFile(s.Prefs).Write(new Dictionary<string, PrefValue>());
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();

        // The four welcome pages: Enter presses each page's main button.
        foreach (var next in new[] { "Buttonscript.Next1", "Buttonscript.Next2", "Buttonscript.Next3", "Buttonscript.Next4" })
        {
            s.WaitForButton(next);
            s.Keys("Return");
        }
        Assert.Equal(1, s.WaitForSaved("IsFirst").Int);

        // The rules: Tab to the consent, Space ticks it, Tab to the button it brings, Enter accepts.
        s.WaitForButton("Buttonscript.AcceptCheck");
        s.TabTo(sp => sp.Calls == "Buttonscript.AcceptCheck", "the consent");
        s.Keys("space");
        s.WaitForButton("Buttonscript.AcceptCheckOK");
        s.TabTo(sp => sp.Calls == "Buttonscript.AcceptCheckOK", "the accept button");
        s.Keys("Return");
        Assert.Equal(1, s.WaitForSaved("IsSecond").Int);

        // The profile: Tab from box to box, typing into each, and Enter saves.
        s.WaitForButton("Buttonscript.ProfileButtonOK");
        var profile = new (string Box, string Text)[] { ("FullNameBox", "Ada Lovelace"), ("GoogleMailBox", "ada@gmail.com"), ("WalletBox", "0xA11CE") };
        foreach (var (box, text) in profile)
        {
            s.TabTo(sp => sp.Name == box, box);
            s.Type(text);
        }
        s.Keys("Return");
        Assert.Equal(1, s.WaitForSaved("IsThird").Int);
        var saved = s.Saved();
        Assert.Equal(("Ada Lovelace", "ada@gmail.com", "0xA11CE"), (saved["name"].Text, saved["email"].Text, saved["wallet"].Text));

        // Done: the home screen, whose rent buttons the focus now reaches.
        s.WaitForButton("Purchasescript.RentMinerN1");
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }

    [WindowFact("input:Withdrawscript.amount", "button:Buttonscript.WithdrawalButton", "button:Withdrawscript.WithdrawalPayment", "button:Withdrawscript.PaymentOK")]
    public void A_withdrawal_is_made_with_Tab_typing_and_Enter_and_Ctrl_A_replaces_a_refused_amount()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 50f), ("email", "ada@gmail.com"), ("wallet", "0xA11CE"));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();

        s.TabTo(sp => sp.Calls == "Buttonscript.WithdrawalButton", "the Withdraw tab");
        s.Keys("space");
        s.WaitForButton("Withdrawscript.WithdrawalPayment");
        s.TabTo(sp => sp.Name == "AmountBox", "the amount box");

        // A refused amount first: the balance stays, the refusal is the box's, and Ctrl+A then lets
        // the next amount replace it (were it added to, 520 would be refused as well).
        s.Type("5");
        s.Keys("Return");
        s.Keys("ctrl+a");
        s.Type("20");
        s.Keys("Return");
        s.WaitForButton("Withdrawscript.PaymentOK");
        Assert.Equal(30f, s.WaitForSaved("balbit", v => v.Float != 50f).Float);

        // Enter closes the receipt: its OK is the main button on top.
        s.Keys("Return");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (s.Spots().Any(sp => sp.Calls == "Withdrawscript.PaymentOK") && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.DoesNotContain(s.Spots(), sp => sp.Calls == "Withdrawscript.PaymentOK");
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.Equal(30f, s.Saved()["balbit"].Float);
    }

    [WindowFact("input:Withdrawscript.amount", "button:Withdrawscript.WithdrawalPayment", "button:Withdrawscript.PaymentOK")]
    public void Enter_typed_at_once_after_an_amount_books_that_amount()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 50f));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.Click(s.WaitForButton("Buttonscript.WithdrawalButton"));
        s.Click(s.WaitForNamed("AmountBox"));
        // The digits and Enter reach the window between two frames.
        s.DifferentKeysAtOnce("2", "0", "Return");
        s.WaitForButton("Withdrawscript.PaymentOK");
        Assert.Equal(30f, s.WaitForSaved("balbit", v => v.Float != 50f).Float);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }
    [WindowTheory("button:Purchasescript.RentMinerN1")]
    [InlineData(3, true)]
    [InlineData(16, false)]
    public void Tab_and_Shift_Tab_pass_over_the_rent_buttons_while_every_slot_is_taken(int cards, bool rentReached)
    {
        using var s = new WindowSession();
        var record = Enumerable.Range(1, cards).Select(k => ($"zan{k}", (object)1.1f)).Append(("miner1", (float)cards)).ToArray();
        s.Record(record);
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.WaitForButton("Purchasescript.RentMinerN1");
        foreach (var back in new[] { false, true })
        {
            var round = FocusRound(s, back);
            Assert.Contains("Buttonscript.WithdrawalButton", round);
            var rent = round.Where(c => c.StartsWith("Purchasescript.RentMiner", StringComparison.Ordinal)).ToList();
            Assert.True(rentReached ? rent.Count == 4 : rent.Count == 0,
                $"with {cards} cards, {(back ? "Shift+Tab" : "Tab")} went through: {string.Join(", ", round)}");
        }
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }

    /// <summary>What Tab (or Shift+Tab) gives the focus to, in order, once round: the buttons' operations, or the names of what calls none.</summary>
    private static List<string> FocusRound(WindowSession s, bool back)
    {
        var seen = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            var before = s.Spots().FirstOrDefault(sp => sp.Focused);
            s.Keys(back ? "shift+Tab" : "Tab");
            var until = DateTime.UtcNow.AddSeconds(10);
            Spot? now;
            while ((now = s.Spots().FirstOrDefault(sp => sp.Focused)) == null || now == before)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("Tab moved no focus");
                Thread.Sleep(30);
            }
            var name = now.Calls ?? now.Name;
            if (seen.Count > 0 && name == seen[0]) return seen;
            seen.Add(name);
        }
        throw new InvalidOperationException("Tab never came round: " + string.Join(", ", seen));
    }
}

using System.Diagnostics;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Network;

namespace Quillmoor.Tests.Window;

/// <summary>
/// The panels that a player opens again and leaves: the profile form shows what the record holds
/// and closes without saving; the rules, once accepted, show as accepted and close; the consent box
/// toggles from the keyboard; Escape closes the topmost thing and is the back key only on the home
/// screen itself; the welcome pages go back a page.
/// </summary>
[Collection("window")]
public class PanelKeysTests
{
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(8);

    /// <summary>The fill of an info notice, which is how the "Press Esc again to quit" hint is drawn.</summary>
    private const uint HintFill = 0x172440;

    [WindowFact("button:Buttonscript.ProfileButton", "button:Buttonscript.ProfileButtonOK")]
    public void The_profile_opened_again_holds_the_record_and_Cancel_or_Escape_leave_it_as_it_was()
    {
        using var s = new WindowSession();
        s.Record(("name", "Ada Lovelace"), ("email", "ada@gmail.com"), ("wallet", "0xA11CE"));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        (string?, string?, string?) profile = ("Ada Lovelace", "ada@gmail.com", "0xA11CE");

        // Saved again as it opened, the profile is what the record held.
        OpenProfile(s);
        LeaveProfile(s, () => s.Click(s.WaitForButton("Buttonscript.ProfileButtonOK")));
        Assert.Equal(profile, Profile(s.Saved()));

        // Typed over, then left with Escape: nothing is stored, and the form closes.
        OpenProfile(s);
        TypeOver(s, "FullNameBox", "Someone Else");
        LeaveProfile(s, () => s.Keys("Escape"));
        Assert.Equal(profile, Profile(s.Saved()));

        // Typed over, then left with Cancel; opened once more and saved, it holds the record again.
        OpenProfile(s);
        TypeOver(s, "WalletBox", "0xBAD");
        LeaveProfile(s, () => s.Click(s.WaitForButton("Buttonscript.ProfileButtonCANCEL", Soon)));
        OpenProfile(s);
        LeaveProfile(s, () => s.Click(s.WaitForButton("Buttonscript.ProfileButtonOK")));
        Assert.Equal(profile, Profile(s.Saved()));

        End(s);
        Assert.Equal(profile, Profile(s.Saved()));
    }

    [WindowFact("button:Buttonscript.ProfileButtonOK", "button:Buttonscript.ProfileButton")]
    public void A_form_that_opens_takes_typing_in_its_first_box()
    {
        using var s = new WindowSession();
        s.Record(("IsSecond", 0), ("IsThird", 0));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();

        // The first-run profile lies under the rules until they are accepted; then it is filled in
        // from the keyboard alone.
        s.Click(s.WaitForButton("Buttonscript.AcceptCheck"));
        s.Click(s.WaitForButton("Buttonscript.AcceptCheckOK", Soon));
        s.WaitForButton("Buttonscript.ProfileButtonOK", Soon);
        s.Type("Ada Lovelace");
        s.Keys("Tab");
        s.Type("ada@gmail.com");
        s.Keys("Tab");
        s.Type("0xA11CE");
        s.Keys("Return");
        WaitUntilGone(s, "Buttonscript.ProfileButtonOK");

        // Opened again, its first box takes what is typed, after the name it holds.
        OpenProfile(s);
        s.Type(" II");
        LeaveProfile(s, () => s.Keys("Return"));

        End(s);
        Assert.Equal(("Ada Lovelace II", "ada@gmail.com", "0xA11CE"), Profile(s.Saved()));
    }

    [WindowFact("button:Buttonscript.RulesButton")]
    public void Rules_reopened_after_consent_show_it_given_and_close_with_Close_Escape_or_Enter()
    {
        using var s = new WindowSession();
        s.Record();
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();

        s.Click(s.WaitForButton("Buttonscript.RulesButton"));
        s.WaitForButton("Buttonscript.RulesButtonCLOSE", Soon);
        // Shown as accepted: no box to tick, no accept button to press again.
        Assert.DoesNotContain(s.Spots(), sp => sp.Reachable && sp.Calls is "Buttonscript.AcceptCheck" or "Buttonscript.AcceptCheckOK");
        s.Keys("Escape");
        WaitUntilGone(s, "Buttonscript.RulesButtonCLOSE");
        s.WaitForButton("Purchasescript.RentMinerN1");

        s.Click(s.WaitForButton("Buttonscript.RulesButton"));
        s.Click(s.WaitForButton("Buttonscript.RulesButtonCLOSE", Soon));
        WaitUntilGone(s, "Buttonscript.RulesButtonCLOSE");

        s.Click(s.WaitForButton("Buttonscript.RulesButton"));
        s.WaitForButton("Buttonscript.RulesButtonCLOSE", Soon);
        s.Keys("Return");
        WaitUntilGone(s, "Buttonscript.RulesButtonCLOSE");

        End(s);
        Assert.Equal(1, s.Saved()["IsSecond"].Int);
    }

    [WindowFact("button:Buttonscript.AcceptCheck", "button:Buttonscript.AcceptCheckOK")]
    public void Before_consent_Space_and_Enter_toggle_the_focused_box_and_Escape_does_not_leave_the_rules()
    {
        using var s = new WindowSession();
        s.Record(("IsSecond", 0));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();

        s.WaitForButton("Buttonscript.AcceptCheck");
        s.TabTo(sp => sp.Calls == "Buttonscript.AcceptCheck", "the consent");
        s.Keys("Return");
        s.WaitForButton("Buttonscript.AcceptCheckOK", Soon);
        s.Keys("space");
        WaitUntilGone(s, "Buttonscript.AcceptCheckOK");
        s.Keys("space");
        s.WaitForButton("Buttonscript.AcceptCheckOK", Soon);
        s.Keys("Return");
        WaitUntilGone(s, "Buttonscript.AcceptCheckOK");

        // Escape twice: the rules must be answered first, so it neither closes them nor asks to quit.
        EscapeTwiceLeavesNothing(s, "Buttonscript.AcceptCheck");
        End(s);
        Assert.False(s.Saved().ContainsKey("IsSecond") && s.Saved()["IsSecond"].Int != 0, "the consent was recorded without Accept");
    }

    /// <summary>
    /// Escape over a panel closes it and says nothing more; the next Escape, on the home screen, is a
    /// first press of the back key: it shows the hint and does not yet ask to quit.
    /// </summary>
    [WindowTheory("button:Buttonscript.QuitButton", "button:Buttonscript.QuitButtonCANCEL", "program:xwd")]
    [InlineData("Buttonscript.QuitButton", "Buttonscript.QuitButtonCANCEL")]
    [InlineData("Buttonscript.BuyCoinButton", "Purchasescript.TopUp10")]
    [InlineData("Buttonscript.WithdrawalButton", "Withdrawscript.WithdrawalPayment")]
    public void Escape_closes_the_open_panel_without_the_quit_hint_and_only_then_is_the_back_key(string opens, string shows)
    {
        // Texts that load, so that no notice of a missing text is drawn where the hint would be.
        using var server = LoopbackServer.Start(_ => Reply.Text("A text for this test."));
        using var s = new WindowSession { TextHost = server.BaseUrl, MailRelay = server.BaseUrl };
        s.Record(("balbit", 50f));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.WaitForButton("Purchasescript.RentMinerN1");
        // The first frames' notices, if any, are gone before the keys.
        Thread.Sleep(500);
        Assert.False(HintWithin(s, TimeSpan.FromMilliseconds(300)), "a notice shows before any key");

        s.Click(s.WaitForButton(opens));
        s.WaitForButton(shows);
        s.Keys("Escape");
        WaitUntilGone(s, shows);
        Assert.False(HintWithin(s, TimeSpan.FromMilliseconds(900)), $"Escape closing the panel that {opens} opens showed the quit hint");

        s.Keys("Escape");
        Assert.True(HintWithin(s, TimeSpan.FromSeconds(2)), "Escape on the home screen did not show the quit hint");
        Assert.DoesNotContain(s.Spots(), sp => sp.Reachable && sp.Calls == "Buttonscript.QuitButtonCANCEL");

        End(s);
    }

    [WindowFact("button:Purchasescript.TopUp10")]
    public void Escape_closes_the_receipt_card_before_its_time_and_leaves_the_top_ups_open()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 5f));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.Click(s.WaitForButton("Buttonscript.BuyCoinButton"));
        s.Click(s.WaitForButton("Purchasescript.TopUp10"));
        s.WaitForButton("Purchasescript.CloseReceipt", Soon);
        var shown = Stopwatch.StartNew();
        s.Keys("Escape");
        WaitUntilGone(s, "Purchasescript.CloseReceipt");
        // The receipt's own end, three seconds after the top-up, would also have closed the top-ups.
        var offered = s.Spots().Where(sp => sp.Reachable).Select(sp => sp.Calls).ToList();
        Assert.True(shown.Elapsed < TimeSpan.FromSeconds(2.5), $"the card went only after {shown.Elapsed}");
        Assert.Contains("Purchasescript.TopUp10", offered);
        Assert.DoesNotContain("Buttonscript.QuitButtonCANCEL", offered);

        End(s);
        Assert.Equal(15f, s.Saved()["balbit"].Float, 0.01f);
    }

    [WindowFact("button:Buttonscript.Next1")]
    public void The_welcome_pages_go_back_with_the_Back_button_the_Left_arrow_and_Escape()
    {
        using var s = new WindowSession();
        new RecordFile(s.Prefs).Write(new Dictionary<string, PrefValue>());
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();

        s.Click(s.WaitForButton("Buttonscript.Next1"));
        s.WaitForButton("Buttonscript.Next2");
        s.Keys("Left");
        s.WaitForButton("Buttonscript.Next1", Soon);
        s.Click(s.WaitForButton("Buttonscript.Next1"));
        s.Click(s.WaitForButton("Buttonscript.Next2"));
        s.WaitForButton("Buttonscript.Next3");
        s.Keys("Escape");
        s.WaitForButton("Buttonscript.Next2", Soon);
        s.Click(s.WaitForButton("Buttonscript.Skip"));
        s.Click(s.WaitForButton("Buttonscript.Back4", Soon));
        s.WaitForButton("Buttonscript.Next3", Soon);
        s.Click(s.WaitForButton("Buttonscript.Back3"));
        s.Click(s.WaitForButton("Buttonscript.Back2", Soon));
        s.WaitForButton("Buttonscript.Next1", Soon);

        // On the first page there is no page before: Escape neither leaves the welcome nor asks to quit.
        EscapeTwiceLeavesNothing(s, "Buttonscript.Next1");
        End(s);
        Assert.False(s.Saved().ContainsKey("IsFirst"), "going back recorded the welcome as done");
    }

    /// <summary>Two presses of Escape over a panel that cannot be left: it still offers <paramref name="stays"/>, and nothing asks to quit.</summary>
    private static void EscapeTwiceLeavesNothing(WindowSession s, string stays)
    {
        s.Keys("Escape", "Escape");
        Thread.Sleep(800);
        var offered = s.Spots().Where(sp => sp.Reachable).Select(sp => sp.Calls).ToList();
        Assert.Contains(stays, offered);
        Assert.DoesNotContain("Buttonscript.QuitButtonCANCEL", offered);
    }

    /// <summary>Ends the program as a session manager would and checks that it made its normal exit.</summary>
    private static void End(WindowSession s)
    {
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }

    private static void OpenProfile(WindowSession s)
    {
        if (!s.Spots().Any(sp => sp.Reachable && sp.Calls == "Buttonscript.ProfileButton"))
            s.Click(s.WaitForButton("Buttonscript.LoginButton"));
        s.Click(s.WaitForButton("Buttonscript.ProfileButton"));
        s.WaitForButton("Buttonscript.ProfileButtonOK");
    }

    private static void TypeOver(WindowSession s, string box, string text)
    {
        s.Click(s.WaitForNamed(box));
        s.Keys("ctrl+a");
        s.Type(text);
    }

    private static void LeaveProfile(WindowSession s, Action leave)
    {
        leave();
        WaitUntilGone(s, "Buttonscript.ProfileButtonOK");
    }

    private static (string?, string?, string?) Profile(IReadOnlyDictionary<string, PrefValue> saved) =>
        (saved["name"].Text, saved["email"].Text, saved["wallet"].Text);

    private static void WaitUntilGone(WindowSession s, string calls)
    {
        var until = DateTime.UtcNow + Soon;
        while (s.Spots().Any(sp => sp.Reachable && sp.Calls == calls))
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"a button calling {calls} still shows; the screen offers "
                    + string.Join(", ", s.Spots().Where(sp => sp.Reachable).Select(sp => sp.Name)));
            Thread.Sleep(40);
        }
    }

    /// <summary>Whether the window shows a notice in the info fill at some moment within <paramref name="within"/>.</summary>
    private static bool HintWithin(WindowSession s, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        do
        {
            var shot = Capture(s.WindowId);
            var count = 0;
            for (var y = 0; y < shot.Height; y += 2)
                for (var x = 0; x < shot.Width; x += 2)
                    if (WindowCapture.Near(shot[x, y], HintFill, 3)) count++;
            if (count > 150) return true;
        }
        while (DateTime.UtcNow < until);
        return false;
    }

    private static WindowCapture Capture(string window)
    {
        var info = new ProcessStartInfo("xwd") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-silent", "-id", window }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(bytes);
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(15)) || !copy.Wait(TimeSpan.FromSeconds(15)))
        {
            p.Kill();
            throw new TimeoutException("xwd did not finish");
        }
        return WindowCapture.FromXwd(bytes.ToArray());
    }
}

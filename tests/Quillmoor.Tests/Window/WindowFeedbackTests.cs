/*
 * Plays scenario scripts on a HeadlessSession of the app and checks what WindowStates and Toasts
 * make of the resulting scene and log. Start sets preferences, starts the app and gives the states
 * their first update; after that a test runs steps on the session and then calls Update, because
 * the states see the scene only when they are updated. Toasts are fed separately, from the app's
 * log and a time the test chooses. The tests of sending put a loopback server in the place of the
 * mail relay, so that its answers decide the outcome.
 */
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Tests.Network;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Window;

/// <summary>
/// What the window adds to the real app's screen, worked out from the real layout and the real
/// controllers on a headless run: tones, out-of-date messages, selection, a full rack, the receipt's
/// time left, and the notices that log lines become.
/// </summary>
public class WindowFeedbackTests
{
    /// <summary>
    /// Both services point at a loopback port where no test server is started, so loading texts and
    /// sending mail fail without leaving the machine. Tests that need an answering relay pass their
    /// own settings instead.
    /// </summary>
    private static readonly Dictionary<string, string> Offline = new() { ["texthost"] = "http://127.0.0.1:9", ["mailrelay"] = "http://127.0.0.1:9" };
    private static readonly WindowLook Look = WindowLook.FromFolder(app.QuillmoorApp.LayoutFolder);
    private static readonly string[] RulesTabs = ["TabRules", "TabPrivacy", "TabTerms"];

    /// <summary>
    /// The preferences have to come before "start" in the script so that the app finds them when it
    /// starts. The extra text must end in a line break, or "start" would run into its last line.
    /// The caller owns the session and disposes it.
    /// </summary>
    private static (WindowStates States, HeadlessSession Session) Start(string prefs = "", Dictionary<string, string>? settings = null)
    {
        var s = new HeadlessSession(settings: settings ?? Offline);
        s.Run("pref int IsFirst 1\npref int IsSecond 1\npref int IsThird 1\n" + prefs + "start\nframe");
        var states = new WindowStates(Look);
        // This first update gives the states a starting picture, so that later ones can notice
        // what has changed since.
        Update(states, s);
        return (states, s);
    }

    private static SceneObject Named(WindowStates states, string name) => states.Find(name) ?? throw new InvalidOperationException($"no {name}");

    /// <summary>
    /// Names in pressed are only reported to the states as this frame's input; the session must
    /// already have run the press if the app is to act on it. The time is set first because the
    /// update works with it.
    /// </summary>
    private static void Update(WindowStates states, HeadlessSession s, params string[] pressed)
    {
        var input = new FrameInput();
        foreach (var p in pressed) input.Presses.Add(s.Screen.Operations[p]);
        states.Now = s.Screen.Time;
        states.Update(s.Screen.Scene, s.App.Log, input);
    }

    /// <summary>
    /// With the same preferences an amount of 5 is refused and 20 goes through, which gives both
    /// tones in one run.
    /// </summary>
    [Fact]
    public void A_refusal_and_a_booking_differ_in_tone_and_a_message_from_before_is_hidden_when_its_panel_opens_again()
    {
        var (states, s) = Start("pref float balbit 50\n");
        using var _ = s;
        var message = Named(states, "WithdrawalMessage");
        var box = Named(states, "AmountBox");
        s.Run("press Buttonscript.WithdrawalButton\ntype Withdrawscript.amount \"5\"\nframe\npress Withdrawscript.WithdrawalPayment\nframe");
        Update(states, s, "Withdrawscript.WithdrawalPayment");
        // The refusal colours the input box as well as the message, and the message is visible.
        Assert.Equal((Tone.Failure, Tone.Failure, false), (states.ToneOf(message), states.ToneOf(box), states.IsHidden(message)));

        // Away and back: the refusal is out of date and not drawn, until the button is pressed again.
        s.Run("press Buttonscript.HomeButton\nframe");
        // This update is needed while the panel is closed: without it the states would see the
        // panel open before and after, and could not tell that it had been left.
        Update(states, s);
        s.Run("press Buttonscript.WithdrawalButton\nframe");
        Update(states, s);
        Assert.True(states.IsHidden(message));
        // A second update with nothing changed shows that the message stays hidden, and not just
        // in the frame in which the panel opens.
        Update(states, s);
        Assert.True(states.IsHidden(message));
        // The press is told to the states but not run in the session, so the label still holds the
        // old refusal: the press alone brings the message back.
        Update(states, s, "Withdrawscript.WithdrawalPayment");
        Assert.False(states.IsHidden(message));

        s.Run("type Withdrawscript.amount \"20\"\nframe\npress Withdrawscript.WithdrawalPayment\nframe");
        Update(states, s, "Withdrawscript.WithdrawalPayment");
        // After a success the box returns to no tone at all; only the message turns to success.
        Assert.Equal((Tone.Success, Tone.None, false), (states.ToneOf(message), states.ToneOf(box), states.IsHidden(message)));
    }

    /// <summary>Everything the states say about every object of the screen.</summary>
    private static List<string> Said(WindowStates states, HeadlessSession s) =>
        s.Screen.Scene.Objects.Where(o => !o.IsTemplate)
            .Select(o => $"{o.Name}: {states.IsSelected(o)} {states.IsDisabled(o)} {states.IsHidden(o)} {states.IsHeld(o)} {states.ToneOf(o)} {(o is Label l ? states.TextOf(l) : null)}")
            .Append($"cards {states.Cards}, full {states.RackFull}").ToList();

    /// <summary>
    /// An update whose inputs are those of the last does nothing and keeps the states it has. Each
    /// journey's steps, with quiet frames after each, are played with states that keep and states
    /// worked out in every frame; they must say the same of every object all the way.
    /// </summary>
    [Theory]
    [InlineData("press Buttonscript.WithdrawalButton|type Withdrawscript.amount \"5\"|press Withdrawscript.WithdrawalPayment|press Buttonscript.HomeButton|press Buttonscript.WithdrawalButton|press Withdrawscript.WithdrawalPayment|type Withdrawscript.amount \"20\"|press Withdrawscript.WithdrawalPayment")]
    [InlineData("press Purchasescript.RentMinerN1|wait 1.01|wait 2.1|press Purchasescript.RentMinerN5")]
    [InlineData("press Buttonscript.RulesButton|press Buttonscript.TabtermsButton|hide Rules|show Rules|press Buttonscript.HomeButton|press Buttonscript.BuyCoinButton")]
    [InlineData("hide Screen|show Screen|show Withdrawal|set WithdrawalMessage Failed: not enough|hide Withdrawal|show Withdrawal|set WithdrawalMessage Sent|set WithdrawalMessage|hide Home|show Quit|hide Quit|show Success|hide Success|wait 3.1|show Home|press Buttonscript.RulesButton|hide Rules|show Rules")]
    public void States_kept_over_quiet_frames_are_those_worked_out_in_every_frame(string journey)
    {
        // Fifteen places are taken, one short of the sixteen that fill the rack, so the journey
        // that rents starts right at the edge of RackFull changing.
        var (states, s) = Start("pref float balbit 50\n" + string.Concat(Enumerable.Range(1, 15).Select(k => $"pref float zan{k} 1.2\n")));
        using var _ = s;
        // The yardstick: with EveryFrame set it works everything out on each update, and it gets
        // the same updates as the states under test, starting with the one Start already gave
        // those.
        var every = new WindowStates(Look) { EveryFrame = true };
        Update(every, s);
        foreach (var step in journey.Split('|'))
        {
            // A step of the scenario language, or a change made to the scene as the app could make it in any frame.
            var words = step.Split(' ', 3);
            // Changes made straight to the scene run no frame of the app first, so both states
            // compare the scene just as the step left it.
            if (words[0] is not ("set" or "show" or "hide")) s.Run(step + "\nframe");
            // The split stops at three parts, so "set WithdrawalMessage Failed: not enough" keeps
            // the blanks in its text, while "set WithdrawalMessage" has only two parts and empties
            // the label.
            if (words[0] == "set") ((Label)Named(states, words[1])).Text = words.Length > 2 ? words[2] : "";
            if (words[0] is "show" or "hide") Named(states, words[1]).Shown = words[0] == "show";
            // The first six characters are "press ". A name that is not among the screen's
            // operations is still run by the session but not reported as a press, since Update
            // looks it up there.
            var pressed = step.StartsWith("press ", StringComparison.Ordinal) && s.Screen.Operations.ContainsKey(step[6..]) ? new[] { step[6..] } : [];
            Update(states, s, pressed);
            Update(every, s, pressed);
            Assert.Equal(Said(every, s), Said(states, s));
            // Frames without a press or a scripted change are where the states may skip their
            // work; a value wrongly kept would show here as a difference from the yardstick.
            for (var i = 0; i < 3; i++)
            {
                s.Run("frame");
                Update(states, s);
                Update(every, s);
                Assert.Equal(Said(every, s), Said(states, s));
            }
        }
        // Had no update been skipped, both states would have done the same work and their
        // agreement would prove nothing.
        Assert.True(states.SkippedUpdates > 0, "no update was skipped");
    }

    /// <summary>
    /// The two cases stand on either side of the limit: 15 places taken leave the rack open, 16
    /// fill it.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void With_every_place_taken_the_rent_buttons_have_nothing_to_do_and_the_note_shows(int occupied, bool full)
    {
        // For 15 this writes zan1 to zan15, one preference a line, and each counts as one card.
        var prefs = string.Concat(Enumerable.Range(1, occupied).Select(k => $"pref float zan{k} 1.2\n"));
        var (states, s) = Start(prefs);
        using var _ = s;
        Update(states, s);
        Assert.Equal(occupied, states.Cards);
        Assert.Equal(full, states.RackFull);
        foreach (var rent in new[] { "RentN1", "RentN2", "RentN5", "RentN9" })
            Assert.Equal(full, states.IsDisabled(Named(states, rent)));
        Assert.Equal(!full, states.IsHidden(Named(states, "RackFullNote")));
        // A full rack must disable the rent buttons without touching the navigation.
        Assert.False(states.IsDisabled(Named(states, "NavHome")));
    }

    [Theory]
    [InlineData("", "NavHome")]
    [InlineData("press Buttonscript.BuyCoinButton", "NavTopUp")]
    [InlineData("press Buttonscript.WithdrawalButton", "NavWithdraw")]
    [InlineData("press Buttonscript.WithdrawalButton\npress Buttonscript.HomeButton", "NavHome")]
    [InlineData("press Buttonscript.QuitButton", "NavQuit")]
    public void The_nav_bar_shows_the_open_panel_as_selected(string presses, string selected)
    {
        var (states, s) = Start();
        using var _ = s;
        s.Run(presses + "\nframe");
        Update(states, s);
        var nav = new[] { "NavHome", "NavTopUp", "NavWithdraw", "NavAccount", "NavRules", "NavQuit" };
        // Comparing the whole filtered list makes the test fail when no button is selected or when
        // a second one stays selected, as NavWithdraw could after going home.
        Assert.Equal([selected], nav.Where(n => states.IsSelected(Named(states, n))));
    }

    [Fact]
    public void The_shown_rules_page_selects_its_tab()
    {
        var (states, s) = Start();
        using var _ = s;
        s.Run("press Buttonscript.RulesButton\npress Buttonscript.TabtermsButton\nframe");
        Update(states, s);
        // Again the whole list is compared, so the tab selected before must have let go.
        Assert.Equal(["TabTerms"], RulesTabs.Where(n => states.IsSelected(Named(states, n))));
    }

    [Fact]
    public void The_receipt_says_how_long_it_stays_and_nothing_once_it_is_gone()
    {
        var (states, s) = Start();
        using var _ = s;
        var countdown = (Label)Named(states, "ReceiptCountdown");
        s.Run("press Purchasescript.RentMinerN1\nframe");
        Update(states, s);
        Assert.Equal("closes in 3 s", states.TextOf(countdown));
        // The waits add up to 3.11 seconds, past the three the receipt announces; the small extras
        // keep the checks off the exact second.
        s.Run("wait 1.01");
        Update(states, s);
        Assert.Equal("closes in 2 s", states.TextOf(countdown));
        // The script itself checks that the receipt is hidden, so the missing text below belongs
        // to a closed panel.
        s.Run("wait 2.1\nexpect hidden Purchasescript.Success");
        Update(states, s);
        // Null, not an empty string, is what the states give for a countdown with nothing to say.
        Assert.Null(states.TextOf(countdown));
    }

    private const string Reached = "The request has reached the operator.";
    /// <summary>
    /// This must match the look's wording exactly, or the check that the notice is absent would
    /// pass for nothing; the test of the later delivery, which expects the same text, guards
    /// against that.
    /// </summary>
    private const string LaterSuccess = "A withdrawal request kept from before has now reached the operator.";

    /// <summary>The notices showing that a failure rule of the look made.</summary>
    private static List<string> Failures(Toasts toasts) =>
        toasts.Texts.Where(t => Look.Notices.Any(n => n.Tone == Tone.Failure && n.Text == t)).ToList();

    [Fact]
    public void A_withdrawal_request_that_reached_the_operator_at_once_is_said_so_on_its_receipt_and_by_no_notice()
    {
        // The relay starts first because its address goes into the session's settings, and being
        // declared first it is disposed last, after the session that uses it. A body of "0" counts
        // as a delivered mail.
        using var relay = LoopbackServer.Start(r => Reply.Text("0"));
        var (_, sent) = Start("pref float balbit 50\n", new() { ["texthost"] = "http://127.0.0.1:9", ["mailrelay"] = relay.BaseUrl });
        using var _ = sent;
        var toasts = new Toasts(Look);
        // The script stops at the press without settling, so the label can be read while the
        // request is still under way.
        sent.Run("settle\npress Buttonscript.WithdrawalButton\ntype Withdrawscript.amount \"20\"\nframe\npress Withdrawscript.WithdrawalPayment");
        Assert.Equal("Sending the request to the operator…", sent.Label("Withdrawscript.sendState"));
        sent.Run("settle\nexpect log \"Email sent successfully.\"");
        toasts.Update(sent.App.Log, 0);
        // Five texts failed to load: one notice naming them, not five; the e-mail's own outcome is on the receipt.
        Assert.Equal(["Could not load the mining pool note, the news ticker, the rules, the privacy policy and the terms from the server; the built-in text is shown."],
            toasts.Texts);
        Assert.Equal(Reached, sent.Label("Withdrawscript.sendState"));
        Assert.Equal("", sent.Label("Withdrawscript.waiting2"));
        Assert.DoesNotContain(LaterSuccess, toasts.Texts);
        Assert.Empty(Failures(toasts));
    }

    [Fact]
    public void A_request_kept_after_a_failed_attempt_is_said_so_once_and_its_later_delivery_comes_as_a_notice()
    {
        // The replies are given in order: the first attempt gets a 503 and the next one is
        // accepted.
        using var relay = LoopbackServer.Replies(Reply.Text("busy", 503), Reply.Text("0"));
        var (_, s) = Start("pref float balbit 50\n", new() { ["texthost"] = "http://127.0.0.1:9", ["mailrelay"] = relay.BaseUrl });
        using var _ = s;
        var toasts = new Toasts(Look);
        s.Run("press Buttonscript.WithdrawalButton\ntype Withdrawscript.amount \"20\"\nframe\npress Withdrawscript.WithdrawalPayment\nsettle");
        toasts.Update(s.App.Log, 0);
        Assert.Equal("The request has not reached the operator yet. It is kept in this game's record and sent again by itself: 1 request waiting.",
            s.Label("Withdrawscript.sendState"));
        Assert.Equal("1 withdrawal waiting to be sent", s.Label("Withdrawscript.waiting2"));
        // A request that is kept for another try is reported on the receipt, not as a failure.
        Assert.Empty(Failures(toasts));

        // The next attempt, five seconds later, gets through.
        s.Run("wait 6\nsettle");
        toasts.Update(s.App.Log, 1);
        Assert.Equal(Reached, s.Label("Withdrawscript.sendState"));
        Assert.Equal("", s.Label("Withdrawscript.waiting2"));
        Assert.Contains(LaterSuccess, toasts.Texts);
        // One failed attempt and one delivery: the request is not sent again once it has got
        // through.
        Assert.Equal(2, relay.Requests.Count);

        // Notices go by themselves.
        toasts.Update(s.App.Log, 10);
        // The time is the test's own, not the session's clock: at 10 the notices from 0 and 1 have
        // run out.
        Assert.Empty(toasts.Texts);
    }

    /// <summary>
    /// The relay cannot be reached here, and no withdrawal is made first: exactly one failure
    /// notice must appear, and the failed mail must not be counted as a waiting withdrawal.
    /// </summary>
    [Fact]
    public void The_send_again_button_says_whether_its_e_mail_went_out()
    {
        var (_, s) = Start("pref float balbit 50\n");
        using var _ = s;
        var toasts = new Toasts(Look);
        s.Run("press Withdrawscript.SentEmailButton\nsettle");
        toasts.Update(s.App.Log, 0);
        Assert.Equal(["The request e-mail could not be sent again."], Failures(toasts));
        Assert.Equal("", s.Label("Withdrawscript.waiting2"));
    }
}

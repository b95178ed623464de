/*
 * Follows a withdrawal from the typed amount to the relay's answer, by feeding script lines to a
 * HeadlessSession and inspecting what a loopback server received. Start sets the addresses, clock,
 * seed and record before the app starts, and Withdraw types an amount and presses the button. A
 * booked form sits in the saved outbox until the relay answers exactly "0", so tests that need the
 * waiting form read it before settle lets the sending finish. The scripts check labels, log and
 * balance, while the C# code compares the requests with the outbox.
 */
using Quillmoor.Tests.Support;
using Quillmoor.Tests.Network;
using static Quillmoor.Testing.HeadlessSession;

namespace Quillmoor.Tests.Withdrawal;

/// <summary>The withdrawal panel through the headless runner, with a real mail relay on loopback.</summary>
public class WithdrawalTests
{
    /// <summary>
    /// These texts are compared with the panel's label as they stand, so a change of wording in the
    /// app must be made here too, to the letter.
    /// </summary>
    private const string Booked = "Withdraw has been successfull, Fee Node: 4 QMX.";
    private const string Minimum = "Failed, Minimum withdrawal is 10 QMX.";
    private const string Insufficient = "Failed, insufficient QMX.";

    /// <summary>Starts the app on a record with <paramref name="prefs"/>, the given mail relay and no text host.</summary>
    private static string Start(string relay, string prefs) => $"""
        setting texthost http://127.0.0.1:{LoopbackServer.NoListener}
        setting mailrelay {relay}
        now 2025-02-03T09:05:00
        seed 11
        {prefs}
        start
        frame

        """;

    /// <summary>
    /// The frame between typing and pressing lets the app run once with the new text. The blank
    /// last line ends the script with a line break, so that more commands can be joined on
    /// directly.
    /// </summary>
    private static string Withdraw(string typed) => $"""
        type Withdrawscript.amount {Q(typed)}
        frame
        press Withdrawscript.WithdrawalPayment

        """;

    /// <summary>
    /// The amount is parsed as a whole number, with spaces around it or a plus sign allowed: " 25 "
    /// takes 100 to 75 and "+15" takes it to 85. The 4 QMX fee in the message isn't taken from the
    /// balance, a balance equal to the amount is enough, and an empty wallet is no obstacle.
    /// </summary>
    [Theory]
    [InlineData("10", "10", "W-1", "0")]
    [InlineData(" 25 ", "100", "W-1", "75")]
    [InlineData("+15", "100", "", "85")]
    public void A_booked_withdrawal_deducts_writes_the_receipt_and_sends_the_text_as_typed(string typed, string balance, string wallet, string after)
    {
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, $"pref float balbit {balance}\npref string wallet {Q(wallet)}"));
        // The clock stands at 09:05, which the receipt shows without leading zeros as 9:5. In the
        // pattern the inner braces are written as a string, since a bare {8} would be read as an
        // interpolation; the result asks for two numbers of nine digits.
        app.Run(Withdraw(typed) + $"""
            expect label Withdrawscript.error "{Booked}"
            expect label Withdrawscript.paymentA "Submitted at Feb 3, 2025 9:5"
            expect label Withdrawscript.paymentB {Q(typed + " QMX will be sent to: " + wallet)}
            expect match Withdrawscript.paymentC "RFR[1-9][0-9]{"{8}"}[1-9][0-9]{"{8}"}"
            expect shown Withdrawscript.paymentD
            expect pref float balbit {after}
            expect saved float balbit {after}
            expect label Withdrawscript.waiting "1 withdrawal waiting to be sent"
            """);
        // The form was booked in the same save as the deduction.
        var booked = Assert.Single(app.SavedOutbox());
        // The outbox had to be read before this point: once the relay's "0" is taken in, the form
        // is removed and the waiting label is emptied.
        app.Run("""
            settle
            expect logcount "Email sent successfully." 1
            expect label Withdrawscript.waiting ""
            """);
        var sent = Assert.Single(relay.Requests);
        // What arrives is the saved form field by field, so nothing is recalculated between
        // booking and sending.
        Assert.Equal(booked, sent.Form());
        Assert.Equal(typed + " QMX", sent.Field("coins"));
        Assert.Equal(wallet, sent.Field("address"));
        // The reference comes from the receipt's label, and the four counts are 0 because this
        // record holds no miners.
        Assert.Equal("SN: " + app.Label("Withdrawscript.paymentC") + "<br>N1: 0<br>N2: 0<br>N5: 0<br>N9: 0<br>", sent.Field("miner"));
        Assert.Empty(app.SavedOutbox());
    }

    /// <summary>
    /// Fractions, exponents, thousands separators and numbers beyond the int range, such as
    /// 2147483648, get the minimum message even when the balance would cover them. The shortage
    /// message comes for a valid amount above the balance, as 10 against 9.5. Comparisons with NaN
    /// are false, and such a balance brings neither a message nor a deduction.
    /// </summary>
    [Theory]
    [InlineData("", "100", Minimum)]
    [InlineData("9", "100", Minimum)]
    [InlineData("-20", "100", Minimum)]
    [InlineData("12.5", "100", Minimum)]
    [InlineData("1e3", "5000", Minimum)]
    [InlineData("1,000", "5000", Minimum)]
    [InlineData("2147483648", "10000000000", Minimum)]
    [InlineData("99999999999999999999", "10000000000", Minimum)]
    [InlineData("10", "9.5", Insufficient)]
    [InlineData("25", "nan", "")]
    public void A_refused_withdrawal_changes_nothing_and_sends_nothing(string typed, string balance, string message)
    {
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, $"pref float balbit {balance}"));
        // Both the value in memory and the saved one are checked, and the outbox key must not
        // exist at all. The settle gives a wrongly started request time to show before the relay's
        // list is examined.
        app.Run(Withdraw(typed) + $"""
            expect label Withdrawscript.error {Q(message)}
            expect pref float balbit {balance}
            expect saved float balbit {balance}
            expect hidden Withdrawscript.paymentD
            expect label Withdrawscript.paymentC ""
            expect missing outbox
            settle
            expect nolog "Email sent successfully."
            """);
        Assert.Empty(relay.Requests);
    }

    [Fact]
    public void The_relay_receives_the_form_byte_for_byte_for_a_profile_in_non_latin_letters()
    {
        // The name in this record doesn't appear in the form: the e-mail goes out as apps and the
        // wallet as address, and the miner counts fill one field.
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, """
            pref float balbit 100
            pref string name "Анна Ёлкина"
            pref string email "анна@почта.рф"
            pref string wallet "钱包ウォレット-7"
            pref float miner1 2
            pref float miner5 1
            pref float miner9 3
            """));
        // The leading space is deliberate: it doesn't hinder the parsing, and it must reach the
        // relay, where it shows as a plus sign in the raw body.
        app.Run(Withdraw(" 30") + "settle\nexpect log \"Email sent successfully.\"");
        var reference = app.Label("Withdrawscript.paymentC");
        Assert.Matches("^RFR[0-9]{18}$", reference);
        var sent = Assert.Single(relay.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/mailulx/mail.php", sent.Path);
        Assert.Equal("application/x-www-form-urlencoded", sent.ContentType);
        // Compared as an ordered list, so the order of the fields matters as well as their values.
        Assert.Equal(
        [
            KeyValuePair.Create("apps", "анна@почта.рф"),
            KeyValuePair.Create("uid", "Brindlewick : Quillmoor"),
            KeyValuePair.Create("coins", " 30 QMX"),
            KeyValuePair.Create("address", "钱包ウォレット-7"),
            KeyValuePair.Create("miner", "SN: " + reference + "<br>N1: 2<br>N2: 0<br>N5: 1<br>N9: 3<br>"),
        ], sent.Form());
        // The body is UTF-8 with percent signs and capital hex digits, spaces become plus signs
        // and the hyphen stays as it is. The Cyrillic letter "а" is thus %D0%B0. The reference is
        // digits after RFR, so it can be inserted without encoding.
        Assert.Equal(
            "apps=%D0%B0%D0%BD%D0%BD%D0%B0%40%D0%BF%D0%BE%D1%87%D1%82%D0%B0.%D1%80%D1%84"
            + "&uid=Brindlewick+%3A+Quillmoor"
            + "&coins=+30+QMX"
            + "&address=%E9%92%B1%E5%8C%85%E3%82%A6%E3%82%A9%E3%83%AC%E3%83%83%E3%83%88-7"
            + "&miner=SN%3A+" + reference + "%3Cbr%3EN1%3A+2%3Cbr%3EN2%3A+0%3Cbr%3EN5%3A+1%3Cbr%3EN9%3A+3%3Cbr%3E",
            sent.Raw);
    }

    [Theory]
    [InlineData("line break", false)]
    [InlineData("line break", true)]
    [InlineData("error status", false)]
    [InlineData("error status", true)]
    [InlineData("no server", false)]
    [InlineData("no server", true)]
    public void A_failed_attempt_keeps_the_withdrawal_in_the_outbox_until_the_relay_answers_0(string failure, bool restart)
    {
        // An answer of "0" followed by a line break counts as a failure, since the text must match
        // exactly. The first two cases answer twice, once badly and once well; the last needs a
        // single answer because its first attempt never reaches the server.
        using var relay = failure switch
        {
            "line break" => LoopbackServer.Replies(Reply.Text("0\n"), Reply.Text("0")),
            "error status" => LoopbackServer.Replies(Reply.Text("relay down", 503), Reply.Text("0")),
            _ => LoopbackServer.Replies(Reply.Text("0")),
        };
        // With no server, connections to the relay's address get no answer until it comes back.
        relay.Down = failure == "no server";
        // The log line is "Error, " followed by the answer's body, so it ends after the comma and
        // space when no answer came.
        var logged = failure switch { "line break" => "Error, 0\n", "error status" => "Error, relay down", _ => "Error, " };
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, "pref float balbit 100\npref string wallet \"W\""));
        app.Run(Withdraw("25") + $"""
            settle
            expect logcount {Q(logged)} 1
            expect nolog "Email sent successfully."
            expect label Withdrawscript.waiting "1 withdrawal waiting to be sent"
            expect saved float balbit 75
            """);
        var kept = Assert.Single(app.SavedOutbox());

        relay.Down = false;
        // After a crash and a new start the saved form goes out without waiting. In the running
        // app the first retry is due after 5 seconds: at 4 nothing has been sent, and at 5.5 it
        // has.
        app.Run(restart
            ? "crash\nstart\nexpect label Withdrawscript.waiting \"1 withdrawal waiting to be sent\"\nsettle"
            : "wait 4\nsettle\nexpect logcount \"Email sent successfully.\" 0\nwait 1.5\nsettle");
        app.Run($"""
            expect logcount "Email sent successfully." 1
            expect logcount {Q(logged)} 1
            expect label Withdrawscript.waiting ""
            expect saved float balbit 75
            """);
        Assert.Empty(app.SavedOutbox());
        var requests = relay.Requests;
        // An attempt that found no server isn't among the relay's requests, so that case shows one
        // request and the others two.
        Assert.Equal(failure == "no server" ? 1 : 2, requests.Count);
        // A retry repeats the first request byte for byte, reference number included, so the relay
        // sees the same withdrawal again and not a new one.
        Assert.All(requests, r => Assert.Equal(requests[0].Raw, r.Raw));
        Assert.Equal(kept, requests[^1].Form());
    }

    [Theory]
    [InlineData(301, "Moved Permanently")]
    [InlineData(302, "Found")]
    [InlineData(303, "See Other")]
    [InlineData(307, "Temporary Redirect")]
    [InlineData(308, "Permanent Redirect")]
    public void A_redirect_from_the_relay_is_not_followed_and_the_withdrawal_stays_in_the_outbox(int status, string reason)
    {
        // Were the redirect followed, the form (or a GET without it) would reach the other path, which says "0".
        // The redirect's own body says "0" too: an answer that is not the relay's own accepts nothing.
        using var relay = LoopbackServer.Start(r => r.Path == "/mailulx/mail.php"
            ? Reply.Text("0", status) with { Headers = [KeyValuePair.Create("Location", "/elsewhere/mail.php")] }
            : Reply.Text("0"));
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, "pref float balbit 100"));
        // The body "0" is logged as an error because the status isn't a success. The 10 QMX stay
        // deducted while the form waits, hence the balance of 90.
        app.Run(Withdraw("10") + $"""
            settle
            expect nolog "Email sent successfully."
            expect logcount "Error, 0" 1
            expect log "POST {relay.BaseUrl}/mailulx/mail.php failed: HTTP {status} {reason}, redirected to {relay.BaseUrl}/elsewhere/mail.php"
            expect label Withdrawscript.waiting "1 withdrawal waiting to be sent"
            expect saved float balbit 90
            """);
        // The server answers and records other paths too, so a single request proves that the
        // Location header led nowhere.
        var sent = Assert.Single(relay.Requests);
        Assert.Equal(("POST", "/mailulx/mail.php"), (sent.Method, sent.Path));
        Assert.Equal(sent.Form(), Assert.Single(app.SavedOutbox()));
    }

    [Fact]
    public void After_each_failure_the_next_attempt_waits_5_s_doubling_up_to_5_minutes()
    {
        // Each pause is twice the one before until the limit: after 160 would come 320, which is
        // cut to 300 and stays there.
        var pauses = new[] { 5, 10, 20, 40, 80, 160, 300, 300 };
        // One failure per pause and then a success, nine answers in all; the first is used up by
        // the attempt made at booking.
        using var relay = LoopbackServer.Replies(Enumerable.Repeat(Reply.Text("busy", 500), pauses.Length).Append(Reply.Text("0")));
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, "pref float balbit 100"));
        // Quarter-second frames keep the waits fine enough to tell one second before the retry
        // from the moment it is due, and 0.25 adds up without rounding error.
        app.Run(Withdraw("10") + "settle\nframetime 0.25");
        for (var i = 0; i < pauses.Length; i++)
        {
            // One second short of the pause nothing new may have been sent. In the first round, 4
            // seconds leave the count at 1 and the fifth brings it to 2.
            app.Run($"wait {pauses[i] - 1}\nsettle\nexpect logcount \"Error, busy\" {i + 1}");
            Assert.Equal(i + 1, relay.Requests.Count);
            app.Run("wait 1\nsettle");
            Assert.Equal(i + 2, relay.Requests.Count);
        }
        app.Run("""
            expect logcount "Error, busy" 8
            expect logcount "Email sent successfully." 1
            expect label Withdrawscript.waiting ""
            """);
    }

    [Fact]
    public void Two_quick_withdrawals_each_send_their_own_request_at_once_with_their_own_reference_numbers()
    {
        // The relay holds every answer until two requests have arrived, which they can only if the
        // second is sent without waiting for the first one's answer.
        using var both = new ManualResetEventSlim();
        // Counted with Interlocked because the relay may run this handler for both requests at the
        // same time.
        var arrived = 0;
        using var relay = LoopbackServer.Start(_ =>
        {
            if (Interlocked.Increment(ref arrived) == 2) both.Set();
            // The limit keeps the test from hanging if the second request is held back; the check
            // on MostInFlight would then fail.
            both.Wait(TimeSpan.FromSeconds(10));
            return Reply.Text("0");
        });
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, "pref float balbit 100"));
        // The second press uses the amount still in the box, so two withdrawals of 10 bring 100
        // down to 80 before any answer has come.
        app.Run(Withdraw("10") + """
            press Withdrawscript.WithdrawalPayment
            expect label Withdrawscript.waiting "2 withdrawals waiting to be sent"
            expect saved float balbit 80
            settle
            expect logcount "Email sent successfully." 2
            expect label Withdrawscript.waiting ""
            """);
        Assert.Equal(2, relay.MostInFlight);
        // The first 25 characters are "SN: ", "RFR" and 18 digits, 4 + 3 + 18, so the miner counts
        // are left out of the comparison.
        var numbers = relay.Requests.Select(r => r.Field("miner")[..25]).ToList();
        Assert.Equal(2, numbers.Count);
        Assert.NotEqual(numbers[0], numbers[1]);
        // The receipt shows one reference, which is looked for in both requests because the order
        // in which they arrive isn't fixed.
        Assert.Contains("SN: " + app.Label("Withdrawscript.paymentC"), numbers);
        Assert.Empty(app.SavedOutbox());
    }

    /// <summary>A relay that refuses the form of 10 QMX for good ("1") and takes every other one.</summary>
    private static Reply RefusesTen(Received r) => Reply.Text(r.Field("coins") == "10 QMX" ? "1" : "0");

    [Fact]
    public void A_withdrawal_booked_while_a_refused_one_waits_is_sent_at_once()
    {
        using var relay = LoopbackServer.Start(RefusesTen);
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, "pref float balbit 100"));
        // The first attempt and one retry are refused; the next retry is 10 s away.
        app.Run(Withdraw("10") + "settle\nwait 5.5\nsettle\nexpect logcount \"Error, 1\" 2");
        // The new form doesn't share the waiting one's pause: it goes out without any wait
        // command. Both amounts are deducted, 100 - 10 - 20 = 70, though one form is still
        // refused.
        app.Run(Withdraw("20") + """
            expect label Withdrawscript.waiting "2 withdrawals waiting to be sent"
            settle
            expect logcount "Email sent successfully." 1
            expect label Withdrawscript.waiting "1 withdrawal waiting to be sent"
            expect saved float balbit 70
            """);
        // Looks at the first three requests, so a further attempt for the refused form wouldn't
        // disturb the check.
        Assert.Equal(["10 QMX", "10 QMX", "20 QMX"], relay.Requests.Take(3).Select(r => r.Field("coins")));
        Assert.Equal("10 QMX", Assert.Single(app.SavedOutbox()).Single(f => f.Key == "coins").Value);
    }

    [Fact]
    public void Retries_go_through_every_waiting_form_so_one_the_relay_keeps_refusing_blocks_no_other()
    {
        // Shared between the test and the relay's handler, which may run on another thread, hence
        // the Volatile reads and writes.
        var down = true;
        using var relay = LoopbackServer.Start(r => Volatile.Read(ref down) ? Reply.Text("busy", 500) : RefusesTen(r));
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, "pref float balbit 100"));
        app.Run(Withdraw("10") + "settle\n" + Withdraw("20") + """
            settle
            expect logcount "Error, busy" 2
            expect label Withdrawscript.waiting "2 withdrawals waiting to be sent"
            """);
        Volatile.Write(ref down, false);
        // Just past the first pause of 5 seconds both forms are tried once more: 10 is refused and
        // stays, and 20 is accepted and leaves the outbox.
        app.Run("""
            wait 5.5
            settle
            expect logcount "Error, 1" 1
            expect logcount "Email sent successfully." 1
            expect label Withdrawscript.waiting "1 withdrawal waiting to be sent"
            expect saved float balbit 70
            """);
        // Both rounds go in the order of booking, so the refused 10 comes before the 20 and still
        // doesn't hold it up.
        Assert.Equal(["10 QMX", "20 QMX", "10 QMX", "20 QMX"], relay.Requests.Select(r => r.Field("coins")));
        Assert.Equal("10 QMX", Assert.Single(app.SavedOutbox()).Single(f => f.Key == "coins").Value);
    }

    [Fact]
    public void The_send_button_posts_once_with_the_values_of_the_moment_and_keeps_nothing()
    {
        using var relay = LoopbackServer.Replies(Reply.Text("nope", 500));
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, "pref float balbit 50\npref string email \"a@b.example\"\npref float miner2 3"));
        // This button skips the checks of a withdrawal: "abc" is sent as it stands, nothing is
        // deducted and nothing goes into the outbox. The 12 seconds are longer than the 5 second
        // pause after which a booked form would be retried, so a second error would show.
        app.Run("""
            type Withdrawscript.amount "abc"
            frame
            press Withdrawscript.SentEmailButton
            settle
            expect log "Error, nope"
            wait 12
            settle
            expect logcount "Error, nope" 1
            expect pref float balbit 50
            expect missing outbox
            expect label Withdrawscript.waiting ""
            expect label Withdrawscript.paymentC ""
            """);
        var sent = Assert.Single(relay.Requests);
        // With no withdrawal booked there is no reference yet, and the field carries RFR00; the
        // two miners' counts come from the record as it is at the press.
        Assert.Equal(
        [
            KeyValuePair.Create("apps", "a@b.example"),
            KeyValuePair.Create("uid", "Brindlewick : Quillmoor"),
            KeyValuePair.Create("coins", "abc QMX"),
            KeyValuePair.Create("address", ""),
            KeyValuePair.Create("miner", "SN: RFR00<br>N1: 0<br>N2: 3<br>N5: 0<br>N9: 0<br>"),
        ], sent.Form());
    }

    [Fact]
    public void The_confirmation_button_hides_the_receipt_and_the_withdrawal_panel()
    {
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        using var app = new HeadlessSession();
        app.Run(Start(relay.BaseUrl, "pref float balbit 100"));
        app.Run(Withdraw("10") + "expect shown Withdrawscript.paymentD\nsettle");
        // Shown by hand, because the test doesn't open the panel through its button; otherwise the
        // check that it is hidden could pass without the press doing anything.
        app.Bound("Withdrawscript.closeWD").Shown = true;
        // The message of the booking stays in its label after the confirmation; the press hides
        // objects and doesn't reset the text.
        app.Run("""
            press Withdrawscript.PaymentOK
            expect hidden Withdrawscript.paymentD
            expect hidden Withdrawscript.closeWD
            expect label Withdrawscript.error "Withdraw has been successfull, Fee Node: 4 QMX."
            """);
    }

    [Fact]
    public void An_unreadable_outbox_is_set_aside_and_a_new_withdrawal_is_still_sent()
    {
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        using var app = new HeadlessSession();
        // The text is put into the record before the start, as if a damaged outbox had been saved
        // by an earlier run.
        app.Run(Start(relay.BaseUrl, "pref float balbit 100\npref string outbox \"[{not json\""));
        // The old text is kept letter for letter under a key of its own, in memory and on disk,
        // which frees the outbox key for the new form.
        app.Run(Withdraw("10") + """
            settle
            expect log "Email sent successfully."
            expect pref string outbox-unreadable "[{not json"
            expect saved string outbox-unreadable "[{not json"
            """);
        // One request means that the new withdrawal went out and nothing was made up from the
        // unreadable text.
        Assert.Single(relay.Requests);
        Assert.Empty(app.SavedOutbox());
    }
}

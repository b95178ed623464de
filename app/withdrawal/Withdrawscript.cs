using System.Globalization;
using Quillmoor.Platform.Net;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Timing;
using Form = System.Collections.Generic.IReadOnlyList<System.Collections.Generic.KeyValuePair<string, string>>;

namespace app;

/// <summary>
/// The withdrawal panel: reads the typed amount every frame, tests it against the minimum and the
/// balance, deducts it, writes the receipt and sends the withdrawal e-mail request to the mail relay.
/// The form of every booked withdrawal waits in the outbox of the record until the relay accepts it;
/// a withdrawal whose booking cannot be saved is undone and said to have failed. The receipt says
/// whether its request has reached the operator or is kept to be sent again, and each booking is
/// added to the receipts list of the record.
/// </summary>
public class Withdrawscript : Controller
{
    private const NumberStyles AmountStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
    private const double FirstPause = 5;
    private const double LongestPause = 300;

    // The fields are bound by name: the layout files (app/layout/*.json) fill them and the scenario
    // scripts read them, so their names and spelling are an interface and stay as they are.
    private int myInt;
    private int lastNumber;
    private int myInt2;
    private int lastNumber2;
    public Label error;
    public Label amount;
    public Label paymentA;
    public Label paymentB;
    public Label paymentC;
    public SceneObject paymentD;
    public SceneObject closeWD;
    private int daskcoin;
    /// <summary>How many booked withdrawals the relay has not accepted yet: on the withdrawal panel, and in the Account strip.</summary>
    public Label waiting;
    public Label waiting2;
    /// <summary>The receipt's line on its request: on its way, reached the operator, or kept to be sent again.</summary>
    public Label sendState;
    /// <summary>The form of the withdrawal whose receipt was written last, and whether its first attempt failed and it still waits.</summary>
    private Form? receiptForm;
    private bool receiptKept;
    /// <summary>True while the retry routine runs: a round of attempts or the pause before the next one.</summary>
    private bool retrying;
    /// <summary>Forms whose request is on its way, so that a retry round does not send one of them a second time.</summary>
    private readonly List<Form> inFlight = new();

    /// <summary>Shows what still waits from earlier runs and sends it again at once.</summary>
    protected override void Begin()
    {
        var left = Outbox.Read(Prefs, Log).Count;
        ShowWaiting(left);
        if (left > 0) StartRoutine(RetryOutbox(pauseFirst: false));
    }

    protected override void EachFrame()
    {
        // The parser also takes trailing NUL characters, which are neither white space nor digits.
        var text = amount.Text;
        daskcoin = !text.Contains('\0') && int.TryParse(text, AmountStyle, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public void WithdrawalPayment()
    {
        if (daskcoin <= 9)
        {
            error.Text = "Failed, Minimum withdrawal is 10 QMX.";
            return;
        }
        var balance = Prefs.GetFloat("balbit");
        if (balance < (float)daskcoin)
        {
            error.Text = "Failed, insufficient QMX.";
            return;
        }
        // Not the same test as the one above: a NaN balance is neither less than the amount nor at least
        // it, so a withdrawal from a broken balance stops here, without a message and without a deduction.
        if (!(balance >= (float)daskcoin)) return;
        var numbers = (myInt, lastNumber, myInt2, lastNumber2);
        NewRandomNumberA();
        NewRandomNumberB();
        Prefs.SetFloat("balbit", Prefs.GetFloat("balbit") - (float)daskcoin);
        // The deduction and its form are booked together by one save, before the form goes out: the
        // relay must never get a withdrawal that the record has not booked.
        var form = MailForm();
        var waitingNow = Outbox.Append(Prefs, form, Log);
        var reference = "RFR" + Plain(myInt) + Plain(myInt2);
        var receiptsBefore = Prefs.GetString(RecordKeys.Receipts);
        ReceiptBook.Add(Prefs, new Receipt(LocalNow, "Withdrawal", Plain(daskcoin) + " QMX", reference), Log);
        if (!Prefs.Save())
        {
            // A booking that is not durable is undone at once rather than left in memory: a crash
            // would lose it while the screen said it was made, and the player could not tell whether
            // to try again. Undone, the withdrawal has not happened, the screen says so, and the
            // player may try again once the disk can be written.
            Prefs.SetFloat("balbit", balance);
            Prefs.SetString(RecordKeys.Receipts, receiptsBefore);
            ShowWaiting(Outbox.Remove(Prefs, form, Log));
            (myInt, lastNumber, myInt2, lastNumber2) = numbers;
            error.Text = "Failed, not saved: nothing was deducted or sent.";
            return;
        }
        receiptForm = form;
        receiptKept = false;
        sendState.Text = "Sending the request to the operator…";
        ShowWaiting(waitingNow);
        StartRoutine(EmailEnumerator(form, booked: true));
        error.Text = "Withdraw has been successfull, Fee Node: 4 QMX.";
        paymentA.Text = "Submitted at " + DateStamp.Of(LocalNow, "MMM d, yyyy H:m", Culture);
        paymentB.Text = amount.Text + " QMX will be sent to: " + Prefs.GetString("wallet");
        paymentC.Text = reference;
        paymentD.Shown = true;
    }

    public void PaymentOK()
    {
        paymentD.Shown = false;
        closeWD.Shown = false;
    }

    /// <summary>Sends the e-mail request once with the values of this moment; nothing is tested, booked or kept.</summary>
    public void SentEmailButton() => StartRoutine(EmailEnumerator(MailForm(), booked: false));

    private void NewRandomNumberA() => myInt = ReferenceNumber.Draw(RandomRange, ref lastNumber);

    private void NewRandomNumberB() => myInt2 = ReferenceNumber.Draw(RandomRange, ref lastNumber2);

    /// <summary>
    /// The e-mail routine for a form built from the values of the moment it starts. A booked
    /// withdrawal's form, already in the outbox of the saved record, is posted at once, whatever
    /// else waits there; if the attempt fails, the retry routine takes it up. The send button's form
    /// is posted once, not kept.
    /// </summary>
    private IEnumerator<object?> EmailEnumerator(Form form, bool booked)
    {
        if (!booked)
        {
            var once = PostToRelay(form);
            yield return once;
            Log(LogReply(once) ? "Request e-mail sent again: accepted." : "Request e-mail sent again: not accepted.");
            yield break;
        }
        var request = Send(form);
        yield return request;
        if (Accepted(form, request, kept: false)) yield break;
        if (IsReceiptOf(form)) receiptKept = true;
        var left = Outbox.Read(Prefs, Log).Count;
        ShowWaiting(left);
        Log($"Withdrawal {ReferenceOf(form)} kept: {Plain(left)} waiting to be sent again.");
        RetryLater();
    }

    private void RetryLater()
    {
        if (!retrying) StartRoutine(RetryOutbox(pauseFirst: true));
    }

    /// <summary>
    /// Sends the outbox again in rounds until it is empty: each round goes through every form not
    /// already on its way, oldest first, one request at a time, each after a save that makes it
    /// durable, so that a form the relay keeps refusing holds back no other. After a round with a
    /// failure (of a request or of a save) the next one waits 5 s, doubling up to 5 minutes.
    /// </summary>
    private IEnumerator<object?> RetryOutbox(bool pauseFirst)
    {
        retrying = true;
        try
        {
            var pause = FirstPause;
            for (var wait = pauseFirst; ; wait = true)
            {
                if (wait) yield return Wait.Seconds(pause);
                var round = Outbox.Read(Prefs, Log).Where(f => !inFlight.Any(f.SequenceEqual)).ToList();
                if (round.Count == 0) yield break;
                var failed = false;
                foreach (var form in round)
                {
                    if (!Prefs.Save())
                    {
                        failed = true;
                        break;
                    }
                    var request = Send(form);
                    yield return request;
                    failed |= !Accepted(form, request, kept: true);
                }
                pause = failed ? Math.Min(pause * 2, LongestPause) : FirstPause;
            }
        }
        finally
        {
            retrying = false;
        }
    }

    private WebRequest Send(Form form)
    {
        inFlight.Add(form);
        return PostToRelay(form);
    }

    /// <summary>
    /// Handles the relay's answer to a form of the outbox: an accepted form leaves it, the log says
    /// so (of a form <paramref name="kept"/> from an earlier attempt, in a line of its own that the
    /// window shows), and the record is saved.
    /// </summary>
    private bool Accepted(Form form, WebRequest request, bool kept)
    {
        inFlight.Remove(form);
        if (!LogReply(request)) return false;
        var left = Outbox.Remove(Prefs, form, Log);
        if (IsReceiptOf(form))
        {
            receiptKept = false;
            sendState.Text = "The request has reached the operator.";
        }
        ShowWaiting(left);
        Log(kept ? $"Kept withdrawal {ReferenceOf(form)} reached the operator; {Plain(left)} still waiting." : $"Withdrawal {ReferenceOf(form)} reached the operator.");
        Prefs.Save();
        return true;
    }

    private bool IsReceiptOf(Form form) => receiptForm != null && form.SequenceEqual(receiptForm);

    /// <summary>The withdrawal reference number a form carries, from its miner summary ("SN: RFR…&lt;br&gt;…").</summary>
    private static string ReferenceOf(Form form)
    {
        var miner = form.FirstOrDefault(f => f.Key == "miner").Value ?? "";
        var start = miner.StartsWith("SN: ", StringComparison.Ordinal) ? 4 : 0;
        var end = miner.IndexOf("<br>", start, StringComparison.Ordinal);
        return miner[start..(end < 0 ? miner.Length : end)];
    }

    private List<KeyValuePair<string, string>> MailForm()
    {
        var miner = "SN: RFR" + Plain(myInt) + Plain(myInt2)
            + "<br>N1: " + NumberText.Of(Prefs.GetFloat("miner1"), Culture)
            + "<br>N2: " + NumberText.Of(Prefs.GetFloat("miner2"), Culture)
            + "<br>N5: " + NumberText.Of(Prefs.GetFloat("miner5"), Culture)
            + "<br>N9: " + NumberText.Of(Prefs.GetFloat("miner9"), Culture)
            + "<br>";
        return new List<KeyValuePair<string, string>>
        {
            new("apps", Prefs.GetString("email")),
            new("uid", "Brindlewick : Quillmoor"),
            new("coins", amount.Text + " QMX"),
            new("address", Prefs.GetString("wallet")),
            new("miner", miner),
        };
    }

    private WebRequest PostToRelay(Form form) =>
        Web.PostForm(MailRelay.With("/mailulx/mail.php"), form);

    /// <summary>
    /// Logs the relay's reply; true when it is exactly "0", the relay's word for accepted. A redirect is
    /// no reply of the relay's, whatever its body says. A failed transfer adds a line that says what went
    /// wrong (no answer in time, a broken-off or oversized answer, a redirect and where it points).
    /// </summary>
    private bool LogReply(WebRequest request)
    {
        var reply = request.Body;
        var accepted = reply == "0" && request.Status is not (>= 300 and < 400);
        Log(accepted ? "Email sent successfully." : "Error, " + reply);
        if (!accepted && request.Error.Length > 0) Log(request.Error);
        return accepted;
    }

    private void ShowWaiting(int count)
    {
        waiting.Text = count switch
        {
            0 => "",
            1 => "1 withdrawal waiting to be sent",
            _ => Plain(count) + " withdrawals waiting to be sent",
        };
        waiting2.Text = waiting.Text;
        if (receiptKept)
            sendState.Text = "The request has not reached the operator yet. It is kept in this game's record and sent again by itself: "
                + (count == 1 ? "1 request waiting." : Plain(count) + " requests waiting.");
    }

    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);
}

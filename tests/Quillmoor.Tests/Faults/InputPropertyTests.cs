using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using CsCheck;
using Quillmoor.Tests.Network;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Faults;

/// <summary>Any text typed into the amount box or the profile boxes: no crash, and only the outcomes the rules allow.</summary>
public partial class InputPropertyTests
{
    private const string Minimum = "Failed, Minimum withdrawal is 10 QMX.";
    private const string Insufficient = "Failed, insufficient QMX.";
    private const string Booked = "Withdraw has been successfull, Fee Node: 4 QMX.";

    /// <summary>Every UTF-16 code unit, lone surrogates and control characters included.</summary>
    private static readonly Gen<char> AnyUnit = Gen.Char['\0', '\uffff'];
    private static readonly Gen<char> Control = Gen.Char['\0', '\u001f'];
    /// <summary>The white space the rules allow around a number, and blanks they do not (no-break and em spaces, NEL, NUL).</summary>
    private static readonly Gen<string> Blanks = Gen.Char[" \t\n\v\f\r"].Array[0, 3].Select(a => new string(a));
    private static readonly Gen<string> OtherBlanks = Gen.Char[" \t\u00a0\u2003\u0085\0"].Array[1, 3].Select(a => new string(a));
    private static readonly Gen<string> Digits = Gen.Char['0', '9'].Array[1, 12].Select(a => new string(a));

    private static Gen<string> Text(Gen<char> units, int min, int max) => units.Array[min, max].Select(a => new string(a));

    /// <summary>Numbers with blanks and signs around them, edge values, any text, control characters and very long text.</summary>
    private static readonly Gen<string> Amounts = Gen.Frequency<string>(
        (5, Gen.Select(Blanks, Gen.OneOf("", "", "+", "-"), Digits, Blanks, (a, s, d, b) => a + s + d + b)),
        (2, Gen.Select(Gen.OneOf(Blanks, OtherBlanks), Gen.OneOf("", "--", "+-", "-+"), Digits, OtherBlanks, (a, s, d, b) => a + s + d + b)),
        (1, Gen.OneOf("9", "10", "2147483647", "-2147483648", "2147483648", "+0010", "1e3", "1,000", "12.5", "١٢", "１２", "12\0", "\u00a012")),
        (2, Text(AnyUnit, 0, 24)),
        (1, Gen.Select(Digits, Text(Control, 1, 4), (d, c) => d + c)),
        (1, Text(Gen.OneOf<char>(AnyUnit, Gen.Char['0', '9']), 1000, 100_000)));

    /// <summary>A balance the per-frame rounding leaves as it is: nothing, the edges of the tests, large and not a number.</summary>
    private static readonly Gen<float> Balances = Gen.OneOf(0f, 9.5f, 10f, 25f, 100f, 1e6f, 3e9f, float.NaN);

    [GeneratedRegex(@"\A[\t\n\v\f\r ]*([+-]?[0-9]+)[\t\n\v\f\r ]*\z")]
    private static partial Regex WholeNumber();

    /// <summary>The amount the withdrawal rules read from a text: a signed 32-bit whole number with blanks around it, else 0.</summary>
    private static int AmountOf(string text)
    {
        var m = WholeNumber().Match(text);
        if (!m.Success) return 0;
        var n = BigInteger.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return n >= int.MinValue && n <= int.MaxValue ? (int)n : 0;
    }

    [Fact]
    public void Any_text_in_the_amount_box_gives_one_of_the_outcomes_of_the_withdrawal_rules()
    {
        using var dir = new TempFolder();
        var closed = $"http://127.0.0.1:{LoopbackServer.NoListener}";
        using var app = new LiveApp(dir.Path, closed, closed);
        app.Run.Prefs.SetString("wallet", "W-1");
        app.Start();
        var outcomes = new Dictionary<string, int>();
        Gen.Select(Amounts, Balances).Sample((text, balance) =>
        {
            app.Run.Prefs.SetFloat("balbit", balance);
            app.Label("Withdrawscript.error").Text = "";
            app.Bound("Withdrawscript.paymentD").Shown = false;
            var waiting = Outbox(app).Count;
            app.Frame(("Withdrawscript.amount", text));
            app.Press("Withdrawscript.WithdrawalPayment");

            var amount = AmountOf(text);
            var after = app.Run.Prefs.GetFloat("balbit");
            var message = app.Label("Withdrawscript.error").Text;
            var booked = amount > 9 && balance >= amount;
            var expected = amount <= 9 ? Minimum : balance < amount ? Insufficient : booked ? Booked : "";
            Assert.Equal(expected, message);
            outcomes[message] = outcomes.GetValueOrDefault(message) + 1;
            if (booked)
            {
                Assert.Equal(balance - (float)amount, after);
                Assert.True(app.Bound("Withdrawscript.paymentD").Shown);
                Assert.Equal(text + " QMX will be sent to: W-1", app.Label("Withdrawscript.paymentB").Text);
                var forms = Outbox(app);
                Assert.Equal(waiting + 1, forms.Count);
                Assert.Equal(text + " QMX", forms[^1].Single(f => f.Key == "coins").Value);
            }
            else
            {
                Assert.Equal(BitConverter.SingleToInt32Bits(balance), BitConverter.SingleToInt32Bits(after));
                Assert.False(app.Bound("Withdrawscript.paymentD").Shown);
                Assert.Equal(waiting, Outbox(app).Count);
            }
            Assert.Empty(app.Failures());
        }, iter: 500, threads: 1);
        // The generators reach every outcome, the silent one of a balance that is not a number included.
        Assert.True(outcomes.Count == 4, string.Join(", ", outcomes.Select(o => $"{o.Key}: {o.Value}")));
    }

    private static List<List<KeyValuePair<string, string>>> Outbox(LiveApp app)
    {
        return OutboxForms.Parse(app.Run.Prefs.GetString("outbox"));
    }

    /// <summary>Profile texts: every code unit, very long, and texts that are not valid UTF-16.</summary>
    private static readonly Gen<string> ProfileTexts = Gen.Frequency<string>(
        (4, Text(AnyUnit, 0, 40)),
        (1, Text(Gen.Char['\ud800', '\udfff'], 1, 6)),
        (1, Text(Control, 1, 10)),
        (1, Text(AnyUnit, 5_000, 50_000)));

    [Fact]
    public void Any_text_in_the_profile_boxes_is_stored_exactly_and_survives_stop_and_start()
    {
        var closed = $"http://127.0.0.1:{LoopbackServer.NoListener}";
        Gen.Select(ProfileTexts, ProfileTexts, ProfileTexts).Sample((name, email, wallet) =>
        {
            using var dir = new TempFolder();
            using (var app = new LiveApp(dir.Path, closed, closed))
            {
                app.Start();
                app.Frame(("Buttonscript.fullnameid", name), ("Buttonscript.googleid", email), ("Buttonscript.walletid", wallet));
                app.Press("Buttonscript.ProfileButtonOK");
                app.Frame();
                Assert.Equal(name, app.Label("Mainscript.fullname1").Text);
                Assert.Empty(app.Failures());
                app.Run.Exit();
            }
            using var again = new LiveApp(dir.Path, closed, closed);
            Assert.False(again.Run.RecordWasBad);
            again.Start();
            again.Frame();
            // Compared code unit for code unit: string equality is ordinal.
            Assert.Equal(name, again.Run.Prefs.GetString("name"));
            Assert.Equal(email, again.Run.Prefs.GetString("email"));
            Assert.Equal(wallet, again.Run.Prefs.GetString("wallet"));
            Assert.Equal(1, again.Run.Prefs.GetInt("IsThird"));
            Assert.False(again.Bound("Buttonscript.Profile").Shown);
            Assert.Empty(again.Failures());
        }, iter: 40, threads: 1);
    }
}

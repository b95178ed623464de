namespace Quillmoor.Tests.Window;

/// <summary>
/// The withdrawal amount box of the real window: it takes digits only, and a refusal of the
/// minimum that is not about a number below 10 says under it, in the info colour, what was wrong.
/// </summary>
[Collection("window")]
public class AmountBoxTests
{
    private const uint FailureInk = 0xF26D6D;
    private const uint InfoInk = 0x7CB3FF;

    [WindowTheory("input:Withdrawscript.amount", "button:Withdrawscript.WithdrawalPayment", "program:xwd")]
    [InlineData("12abc", 38f, false)]
    [InlineData("", 50f, true)]
    [InlineData("123456789012", 50f, true)]
    [InlineData("5", 50f, false)]
    public void The_amount_box_takes_digits_only_and_a_refusal_says_what_was_wrong(string typed, float balance, bool explained)
    {
        using var s = new WindowSession();
        s.Record(("balbit", 50f));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.Click(s.WaitForButton("Buttonscript.WithdrawalButton"));
        s.Click(s.WaitForNamed("AmountBox"));
        if (typed.Length > 0) s.Type(typed);
        s.Click(s.WaitForButton("Withdrawscript.WithdrawalPayment"));
        if (balance != 50f)
        {
            // Only the digits went in: the amount they make is booked.
            Assert.Equal(balance, s.WaitForSaved("balbit", v => v.Float != 50f, TimeSpan.FromSeconds(10)).Float);
        }
        else
        {
            var message = WindowEnvironment.Bound("Withdrawscript.error")!.ScreenRect;
            var (mx, my) = s.At(message.X, message.Y);
            var (mr, mb) = s.At(message.X + message.Width, message.Y + message.Height);
            var until = DateTime.UtcNow.AddSeconds(10);
            WindowCapture shot;
            while (Count(shot = s.Capture(), FailureInk, mx, my, mr, mb) < 20)
            {
                Assert.True(DateTime.UtcNow < until, "no refusal shown");
                Thread.Sleep(50);
            }
            // The line under the refusal, as tall as two lines of small text.
            var (_, lineBottom) = s.At(0, message.Y + message.Height + 34);
            Thread.Sleep(300);
            shot = s.Capture();
            var info = Count(shot, InfoInk, mx, mb + 1, mr, lineBottom);
            Assert.True(explained ? info > 20 : info < 5, $"{info} pixels of the info colour under the refusal of \"{typed}\"");
            Assert.Equal(50f, s.Saved()["balbit"].Float);
        }
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }

    private static int Count(WindowCapture shot, uint colour, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (shot.Inside(x, y) && WindowCapture.Near(shot[x, y], colour, 24)) n++;
        return n;
    }
}

using Quillmoor.Tests.Network;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Window;

/// <summary>
/// A withdrawal whose request does not reach the operator at once, in the real window: its receipt
/// says that the request is kept and will be sent again, with how many wait, no notice says
/// otherwise, the Account strip shows the waiting request until it is gone, and the later success
/// comes as a notice that says so.
/// </summary>
[Collection("window")]
public class KeptWithdrawalWindowTests
{
    private const uint FailureInk = 0xF26D6DFF;
    private const uint SuccessInk = 0x5AD08AFF;

    /// <summary>Pixels of a colour where notices show: the top of the logical screen, its full width.</summary>
    private static int NoticePixels(Screenshot shot, uint colour)
    {
        var screen = WindowEnvironment.Screen.Scene;
        var scale = Math.Min(shot.Width / screen.Width, shot.Height / screen.Height);
        var (ox, oy) = ((shot.Width - screen.Width * scale) / 2, (shot.Height - screen.Height * scale) / 2);
        return shot.Region((int)(ox + 16 * scale), (int)(oy + 4 * scale), (int)(418 * scale), (int)(100 * scale)).Count(c => Screenshot.Near(c, colour, 12));
    }

    [WindowFact("input:Withdrawscript.amount", "button:Withdrawscript.WithdrawalPayment", "button:Withdrawscript.PaymentOK")]
    public void A_request_the_relay_refused_is_said_to_be_kept_until_a_later_attempt_delivers_it()
    {
        // The relay refuses the first attempt and takes every later one.
        using var relay = LoopbackServer.Replies(Reply.Text("busy", 503), Reply.Text("0"));
        using var folder = new TempFolder();
        var script = folder.File("kept.scn");
        File.WriteAllText(script, """
            pref int IsFirst 1
            pref int IsSecond 1
            pref int IsThird 1
            pref float balbit 50
            pref string wallet "W-1"
            start
            frame 3
            press Buttonscript.WithdrawalButton
            type Withdrawscript.amount "20"
            frame
            press Withdrawscript.WithdrawalPayment
            settle
            frame 3
            shot shots/kept.png
            expect label Withdrawscript.sendState "The request has not reached the operator yet. It is kept in this game's record and sent again by itself: 1 request waiting."
            expect label Withdrawscript.waiting2 "1 withdrawal waiting to be sent"
            press Withdrawscript.PaymentOK
            frame
            press Buttonscript.HomeButton
            frame 3
            shot shots/home-kept.png
            wait 6
            settle
            frame 3
            shot shots/sent.png
            expect label Withdrawscript.waiting2 ""
            expect saved float balbit 30
            """);
        using var p = AppProcess.Start("--script", script, "--prefs", folder.File("record"), "--text-host", "http://127.0.0.1:9", "--mail-relay", relay.BaseUrl);
        var (code, output) = AppProcess.Finish(p, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, output);
        Assert.Equal(2, relay.Requests.Count);

        var kept = Screenshot.Load(folder.File(Path.Combine("shots", "kept.png")));
        Assert.True(NoticePixels(kept, FailureInk) == 0, "a failure notice shows beside the receipt that says the request is kept");
        var sent = Screenshot.Load(folder.File(Path.Combine("shots", "sent.png")));
        Assert.True(NoticePixels(sent, SuccessInk) > 40, "no success notice when the kept request reached the operator");
    }
}

namespace Quillmoor.Tests.Window;

/// <summary>
/// The Windows build's window, run under Wine on the test display: clicks with no pause between
/// press and release each act exactly once, as on Linux. The program to start is a command that runs
/// the Windows build under Wine with the arguments it is given, named by QUILLMOOR_WINE_PROGRAM
/// (.ci/run writes one and runs these tests in its Windows step); without it they are skipped.
/// </summary>
[Collection("window")]
public class WineWindowTests
{
    private static readonly string? Program = Environment.GetEnvironmentVariable("QUILLMOOR_WINE_PROGRAM");

    [WineWindowFact]
    public void Under_Wine_each_zero_hold_click_acts_exactly_once()
    {
        using var s = new WindowSession();
        s.Record();
        s.Start(frames: 10_000_000, program: Program);
        s.WaitForFirstFrame();
        // Three taps on the rent button, each waited for: three miners, never more.
        for (var rented = 1; rented <= 3; rented++)
        {
            s.QuickClicks(s.WaitForButton("Purchasescript.RentMinerN1"), 1);
            var count = rented;
            s.WaitForSaved("miner1", v => v.Float >= count, TimeSpan.FromSeconds(10));
        }
        // Time for a click counted twice to show as well.
        Thread.Sleep(1500);
        Assert.Equal(3f, s.Saved()["miner1"].Float);
        Assert.Equal(1.1f, s.Saved()["zan3"].Float);
        Assert.False(s.Saved().ContainsKey("zan4") && s.Saved()["zan4"].Float != 0, "a fourth miner was rented");
        // The quit panel, opened and confirmed with taps, ends the program normally.
        s.QuickClicks(s.WaitForButton("Buttonscript.QuitButton"), 1);
        s.QuickClicks(s.WaitForButton("Buttonscript.QuitButtonOK"), 1);
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }
}

/// <summary>Skips, saying why, without the Wine command or without a display.</summary>
public sealed class WineWindowFactAttribute : FactAttribute
{
    public WineWindowFactAttribute()
    {
        var program = Environment.GetEnvironmentVariable("QUILLMOOR_WINE_PROGRAM");
        if (string.IsNullOrEmpty(program) || !File.Exists(program))
            Skip = "the Windows build under Wine: set QUILLMOOR_WINE_PROGRAM to a command that runs it (.ci/run does, in its Windows step)";
        else
            Skip = WindowEnvironment.SkipReason(["button:Purchasescript.RentMinerN1", "button:Buttonscript.QuitButtonOK"]);
    }
}

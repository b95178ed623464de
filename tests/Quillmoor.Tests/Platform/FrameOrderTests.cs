/*
 * Drives single frames of the real app to show that presses in the frame input are handled before
 * the per-frame steps. One test sees a press reflected in a label within the same frame, and the
 * other sees a quit press keep the steps from running.
 */
using System.Globalization;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Services;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Platform;

/// <summary>One frame of the real app: input first, then the per-frame steps, then due work.</summary>
public class FrameOrderTests
{
    private static AppRun Open(TempFolder dir) =>
        AppRun.Open(Desktop.AppSetup.Options(dir.Path, CultureInfo.GetCultureInfo("en-US"), new SystemRandom(3),
            _ => new SystemWallClock(), null, new Dictionary<string, string>()));

    [Fact]
    public void A_press_in_the_frame_input_is_seen_by_the_same_frames_refresh()
    {
        using var dir = new TempFolder();
        using var run = Open(dir);
        var screen = run.Start();
        var input = new FrameInput();
        input.Presses.Add(screen.Operations["Purchasescript.RentMinerN2"]);
        // Only one frame runs, so the label can show the rented miner only if the press came
        // before the refresh.
        run.Frame(1.0 / 60, input);
        Assert.Equal("N2 : 1x", ((Label)screen.Bound["Mainscript.daskm2pcs"]).Text);
    }

    [Fact]
    public void A_quit_press_ends_the_frame_before_any_per_frame_step()
    {
        using var dir = new TempFolder();
        using var run = Open(dir);
        var screen = run.Start();
        // Has more decimals than the main screen's rounding keeps, so a per-frame step that ran
        // would change the stored value and be noticed.
        run.Prefs.SetFloat("balbit", 12.345678f);
        var input = new FrameInput();
        input.Presses.Add(screen.Operations["Buttonscript.QuitButtonOK"]);
        run.Frame(1.0 / 60, input);
        Assert.True(run.QuitRequested);
        // The main screen's rounding write-back did not run.
        Assert.Equal(12.345678f, run.Prefs.GetFloat("balbit"));
    }
}

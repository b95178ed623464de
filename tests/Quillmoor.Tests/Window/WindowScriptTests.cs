/*
 * Runs scenario scripts through the real program and judges them by exit status, printed output,
 * saved shots and the log. Play writes the script into a temporary folder, starts the program on
 * it and waits for its end; the tests that use it put SetUp before their own lines. The key test
 * and the gallery test start no process: they call the key router and the script readers directly.
 */
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Window;

/// <summary>A scenario played in the real window: presses, typing and keys go through the window, shots are saved, checks counted.</summary>
[Collection("window")]
public class WindowScriptTests
{
    private static (int Code, string Output) Play(string script, TempFolder folder)
    {
        // Script and record share the caller's temporary folder, which must outlive the call
        // because the tests read shots and the log from it afterwards.
        var file = folder.File("play.scn");
        File.WriteAllText(file, script);
        using var p = AppProcess.Start("--script", file, "--prefs", folder.File("record"), "--text-host", "http://127.0.0.1:9", "--mail-relay", "http://127.0.0.1:9");
        return AppProcess.Finish(p, TimeSpan.FromSeconds(90));
    }

    [Fact]
    public void Every_key_a_script_may_name_goes_down_as_a_key_of_the_window()
    {
        foreach (var name in Quillmoor.Desktop.Headless.KeyCommand.Names)
            Assert.True(Quillmoor.Desktop.Window.InputRouter.ScriptKey(name).Down, name);
        // A modifier prefix must end up in the modifiers, with Home itself as the key.
        Assert.Equal(new Quillmoor.Desktop.Window.KeyPressed(Quillmoor.Desktop.Window.Key.Home, true, false, Quillmoor.Desktop.Window.KeyMods.Shift),
            Quillmoor.Desktop.Window.InputRouter.ScriptKey("shift+home"));
    }

    private const string SetUp = "pref int IsFirst 1\npref int IsSecond 1\npref int IsThird 1\npref float balbit 50\nstart\nframe 3\n";

    [WindowFact("button:Purchasescript.RentMinerN1", "button:Withdrawscript.WithdrawalPayment")]
    public void A_script_plays_in_the_window_saves_its_shots_and_counts_its_checks()
    {
        using var folder = new TempFolder();
        var (code, output) = Play(SetUp + """
            press Purchasescript.RentMinerN1
            frame
            shot shots/receipt.png
            expect shown Purchasescript.Success
            wait 3.5
            expect hidden Purchasescript.Success
            expect cards 1
            press Buttonscript.WithdrawalButton
            frame
            key tab
            frame
            shot shots/focus.png
            key enter
            frame 2
            expect label Withdrawscript.error "Failed, Minimum withdrawal is 10 QMX."
            """, folder);
        Assert.True(code == 0, output);
        // Four expectations: shown, hidden, cards and label. The last line starting with
        // "scenario:" is taken, so other output may surround it.
        Assert.EndsWith("scenario: 4 expectations, 0 failed", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.StartsWith("scenario:", StringComparison.Ordinal)));
        foreach (var shot in new[] { "receipt.png", "focus.png" })
        {
            // A blank or nearly flat picture fails the colour count, even though the file exists.
            var s = Screenshot.Load(folder.File(Path.Combine("shots", shot)));
            Assert.True(s.DistinctColours > 24, $"{shot} has {s.DistinctColours} colours");
        }
        // The game clock ran the receipt's countdown: three lines, a second apart, in three and a half seconds.
        Assert.Equal(3, File.ReadAllLines(folder.File(Path.Combine("record", "quillmoor.log"))).Count(l => l.Contains(" Countdown: ")));
    }

    /// <summary>
    /// Status 1 means a check failed, 2 that a line could not be played. The hex figures are the
    /// bits of the single-precision value: 51 is 1.59375 × 32, giving 0x424C0000.
    /// </summary>
    [WindowTheory]
    [InlineData("expect cards 2", 1, "scenario: 1 expectations, 1 failed")]
    [InlineData("start", 2, "scenario: line 7: start must come before start")]
    [InlineData("expect saved float balbit 51", 1, "line 7: expect saved float balbit 51: expected float 51 (0x424C0000), found float 50 (0x42480000)")]
    [InlineData("press Nobody.Nothing", 2, "scenario: line 7: no button of the layout calls Nobody.Nothing")]
    public void A_failed_check_or_a_line_the_window_cannot_play_gives_its_exit_status(string line, int status, string said)
    {
        using var folder = new TempFolder();
        var (code, output) = Play(SetUp + line + "\n", folder);
        Assert.True(code == status, output);
        Assert.Contains(said, output);
    }
}

/// <summary>The gallery's script is one that a window can play, without a display to check it on.</summary>
public class GalleryScriptTests
{
    [Fact]
    public void The_gallery_script_is_read_for_a_window_and_names_each_shot_once()
    {
        // Five steps up lead from the build output folder (configuration and framework under bin)
        // through the project and tests folders to the root that holds docs.
        var script = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "screens", "gallery.scn");
        using var folder = new TempFolder();
        // The result is dropped: a script that cannot be loaded for a window fails the test by
        // throwing.
        Quillmoor.Desktop.Window.WindowScript.Load(script, folder.Path, folder.Path, TextWriter.Null);
        var shots = Quillmoor.Desktop.Headless.ScenarioParser.ParseForWindow(File.ReadAllText(script))
            .OfType<Quillmoor.Desktop.Headless.ShotCommand>().Select(c => c.File).ToList();
        // Without a minimum, a script with no shots would pass the uniqueness check below as 0
        // equals 0.
        Assert.True(shots.Count >= 20, $"only {shots.Count} shots");
        Assert.Equal(shots.Count, shots.Distinct().Count());
    }
}

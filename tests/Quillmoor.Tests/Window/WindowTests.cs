/*
 * Runs the built program in its own window and judges it from outside, by its exit code, log,
 * saved record and last screenshot. A test records starting values, starts a WindowSession with a
 * frame count, waits for the first frame before sending input, and calls Finish before it reads
 * the screenshot. WindowEnvironment supplies the laid-out scene, from which the tests take the
 * places to click and the regions to examine. Runs meant to end by a signal get a frame count too
 * high to be reached. AppCopy builds a separate program folder with a changed layout and hands its
 * executable to the session.
 */
using System.Text;
using System.Text.Json;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Window;

/// <summary>The real window: it starts and draws, a click rents, Escape twice asks to quit, typing reaches the controller, long texts stay in their boxes.</summary>
[Collection("window")]
public class WindowTests
{
    [WindowFact]
    public void The_window_starts_and_draws_the_home_screen()
    {
        // Thirty frames are enough here because no input is sent; the run ends by itself and
        // leaves the screenshot that the checks below read.
        using var s = new WindowSession();
        s.Record(("balbit", 12.5f), ("name", "Ада Лавлейс"));
        s.Start(frames: 30);
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        var shot = Screenshot.Load(s.ScreenshotPath);
        Assert.True(shot.DistinctColours >= 24, $"the screenshot has only {shot.DistinctColours} colours");
        // The balance is drawn where its label lies: text makes the region many-coloured.
        var balance = WindowEnvironment.Bound("Mainscript.balance1")!.ScreenRect;
        // The label's rectangle is used as pixel coordinates without s.At or s.Scale, so the check
        // relies on a window that draws one pixel per layout unit from the top left corner.
        var region = shot.Region((int)balance.X, (int)balance.Y, (int)balance.Width, (int)balance.Height).Distinct().Count();
        // A bare fill would give one colour; the smoothed edges of glyphs give many shades, and
        // eight is the least taken as proof of text.
        Assert.True(region >= 8, $"the balance label's region has {region} colours");
        var log = s.Log();
        Assert.Contains("Window: first frame drawn", log);
        Assert.Contains("Quillmoor stopped.", log);
    }

    [WindowFact("button:Purchasescript.RentMinerN1")]
    public void A_click_on_the_rent_button_rents_a_miner_and_its_card_shows()
    {
        using var s = new WindowSession();
        s.Record();
        s.Start(frames: 600);
        s.WaitForFirstFrame();
        // The button's place comes from the scene's layout, so moving the button in the layout
        // moves the click with it.
        s.Click(WindowEnvironment.Button("Purchasescript.RentMinerN1")!);
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.Equal(1.1f, s.Saved()["zan1"].Float);

        var template = WindowEnvironment.Screen.Scene.Objects.First(o => o.IsTemplate && o.Name == "daskm1miner");
        // A rack with an empty template list counts as taking any card; otherwise it must name
        // this template. The first match in scene order is used, and First throws if there is
        // none.
        var rack = WindowEnvironment.Screen.Scene.Objects.OfType<CardRack>().First(r => r.Templates.Count == 0 || r.Templates.Contains(template.Name));
        var shot = Screenshot.Load(s.ScreenshotPath);
        var (x, y) = s.At(rack.ScreenRect.X, rack.ScreenRect.Y);
        var cardPixels = shot.Region(x, y, (int)(rack.Size.X * s.Scale), (int)(rack.Size.Y * s.Scale)).Count(c => Screenshot.Near(c, template.Style.Fill));
        // Four tenths of the card's area at window scale must show the card's fill, which leaves
        // room for text and pictures on it. A card of 100 by 50 units at scale 1 would need more
        // than 2000 such pixels.
        var expected = template.Size.X * template.Size.Y * s.Scale * s.Scale * 0.4f;
        Assert.True(cardPixels > expected, $"{cardPixels} pixels of the N1 card colour in the rack, expected over {expected}");
    }

    [WindowFact("controller:Buttonscript")]
    public void Escape_twice_saves_the_record_and_opens_the_quit_panel()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 3f));
        var record = Path.Combine(s.Prefs, RecordFile.FileName);
        s.Start(frames: 600);
        s.WaitForFirstFrame();
        // Read after the first frame, so that a save during start-up isn't taken for the one the
        // second Escape makes.
        var before = File.GetLastWriteTimeUtc(record);
        s.Keys("Escape", "Escape");
        var until = DateTime.UtcNow.AddSeconds(3);
        while (File.GetLastWriteTimeUtc(record) == before && DateTime.UtcNow < until) Thread.Sleep(50);
        // The loop above also ends when its three seconds run out, so the time stamp is compared
        // again here to tell a save from a timeout.
        Assert.True(File.GetLastWriteTimeUtc(record) != before, "the record was not saved by the second Escape");
        // Must come before Finish, which waits for the program to end and would leave nothing to
        // tell asking from quitting.
        Assert.True(s.Running, "the app ended instead of asking");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);

        // The quit panel lies over the home screen: the balance card no longer shows its own colour.
        var card = WindowEnvironment.Bound("Mainscript.balance1")!.Parent!;
        var shot = Screenshot.Load(s.ScreenshotPath);
        // A point 6 units in from the card's left edge and 4 up from its bottom, converted to
        // window pixels: a corner where the card would show its bare fill if nothing lay over it.
        var (x, y) = s.At(card.ScreenRect.X + 6, card.ScreenRect.Y + card.ScreenRect.Height - 4);
        Assert.False(Screenshot.Near(shot[x, y], card.Style.Fill), "the home screen shows unchanged: no quit panel over it");
    }

    [WindowFact("input:Withdrawscript.amount", "button:Buttonscript.WithdrawalButton", "button:Withdrawscript.WithdrawalPayment")]
    public void Typing_into_the_amount_box_reaches_the_withdrawal()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 50f), ("name", "Ada"), ("email", "ada@gmail.com"), ("wallet", "T9yD14Nj9j7xAB4dbGeiX9h8unkKHxuWwb"));
        // No screenshot is needed: the window runs until the withdrawal is saved, however slow the machine.
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.Click(WindowEnvironment.Button("Buttonscript.WithdrawalButton")!);
        s.Click(WindowEnvironment.Bound("Withdrawscript.amount")!);
        // With both deletions 1234 becomes 12, and 50 - 12 gives the 38 expected at the end. Were
        // one press lost, 123 would exceed the balance, nothing would be deducted and the wait
        // below would time out.
        s.Type("1234");
        // Two presses of one key within a frame are two deletions.
        s.KeysAtOnce("BackSpace", "BackSpace");
        // Gives the window time to take in the keys, so that the button acts on the shortened
        // amount.
        Thread.Sleep(300);
        s.Click(WindowEnvironment.Button("Withdrawscript.WithdrawalPayment")!);
        // Polls the saved record while the window runs; the balance leaving 50 shows that the
        // withdrawal was booked. After 20 seconds the wait gives up and the final comparison
        // reports the failure.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (s.Saved()["balbit"].Float == 50f && DateTime.UtcNow < until) Thread.Sleep(50);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.Equal(38f, s.Saved()["balbit"].Float);
    }

    [WindowFact]
    public void Long_texts_are_clipped_to_their_box_and_scroll_with_the_wheel()
    {
        // A 200 KB text in a box of its own, and a 5,000-character name in the balance card.
        var words = new StringBuilder();
        // Every fortieth entry closes a line: i = 39 writes "Rule 0." and a line break after 39
        // words. The lines are far wider than the box, so wrapping is exercised as well as
        // clipping.
        for (var i = 0; words.Length < 200_000; i++)
            words.Append(i % 40 == 39 ? $"Rule {i / 40}.\n" : $"word{i} ");
        var sheet = new
        {
            objects = new object[]
            {
                new
                {
                    // Child rectangles count from the parent's corner: the text at 20, 10 in a
                    // sheet at 0, 300 covers 20 to 430 across and 310 to 690 down. The pixel
                    // regions below are worked out from these numbers and must change with them.
                    name = "LongSheet", kind = "panel", parent = "Screen", rect = new[] { 0, 300, 450, 420 }, style = new { fill = "#0E1320" },
                    children = new object[]
                    {
                        new { name = "LongText", kind = "label", rect = new[] { 20, 10, 410, 380 }, text = words.ToString(), style = new { size = 15, color = "#E8ECF4", wrap = true, valign = "top" } },
                    },
                },
            },
        };
        using var app = AppCopy.With("99-long-text.json", JsonSerializer.Serialize(sheet));
        // Ten characters, spaces included, repeated 500 times make the 5,000.
        var name = string.Concat(Enumerable.Repeat("Жанна 王小明 ", 500));

        // Starts a new session on the same copy of the program for each call, so the two pictures
        // differ in the wheel turns alone. The session ends before the picture is returned.
        Screenshot Run(int wheelTurns)
        {
            using var s = new WindowSession();
            s.Record(("name", name));
            s.Start(frames: 300, app.Executable);
            s.WaitForFirstFrame();
            // The point 225, 500 lies inside the text's box, so the wheel turns over the long text
            // and not over the screen behind it.
            if (wheelTurns > 0) s.Wheel(225, 500, wheelTurns);
            var (code, output) = s.Finish();
            Assert.True(code == 0, output);
            return Screenshot.Load(s.ScreenshotPath);
        }

        var still = Run(0);
        var scrolled = Run(12);
        foreach (var shot in new[] { still, scrolled })
        {
            // Below the text's box the sheet shows nothing but its fill: the text is clipped.
            var below = shot.Region(20, 300 + 10 + 380 + 2, 410, 420 - 380 - 10 - 4).ToList();
            // The sheet's fill #0E1320 with full opacity as the last byte. The strip runs from 692
            // to 718, two pixels clear of both the text's box and the sheet's lower edge at 720.
            Assert.All(below, c => Assert.True(Screenshot.Near(c, 0x0E1320FF), $"text drawn outside its box: {c}"));
            Assert.True(shot.Region(20, 310, 410, 380).Distinct().Count() > 8, "the long text does not show");
            // The name stays inside its label: the row to the right of it shows the card's fill.
            var owner = WindowEnvironment.Bound("Mainscript.fullname1")!.ScreenRect;
            // Starts two pixels past the label's right edge, so smoothing at the edge itself isn't
            // mistaken for text running out.
            var right = shot.Region((int)(owner.X + owner.Width + 2), (int)owner.Y, 150, (int)owner.Height).ToList();
            var card = WindowEnvironment.Bound("Mainscript.fullname1")!.Parent!.Style.Fill;
            Assert.All(right, c => Assert.True(Screenshot.Near(c, card), $"the name runs out of its label: {c}"));
            Assert.True(shot.Region((int)owner.X, (int)owner.Y, (int)owner.Width, (int)owner.Height).Distinct().Count() > 6, "the name does not show");
        }
        // Compares the two pictures pixel by pixel at the same places; the box holds 410 by 380,
        // or 155,800, pixels, and over 2000 must have changed.
        var changed = still.Region(20, 310, 410, 380).Zip(scrolled.Region(20, 310, 410, 380)).Count(p => !p.First.Equals(p.Second));
        Assert.True(changed > 2000, $"the wheel did not scroll the long text ({changed} pixels changed)");
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_window_with_a_normal_exit_that_saves(string signal)
    {
        using var s = new WindowSession();
        s.Record(("balbit", 7f), ("zan1", 1.3f));
        var record = Path.Combine(s.Prefs, RecordFile.FileName);
        var before = File.GetLastWriteTimeUtc(record);
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.Signal(signal);
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.Contains("Quillmoor stopped.", s.Log());
        Assert.NotEqual(before, File.GetLastWriteTimeUtc(record));
        Assert.Equal(1.3f, s.Saved()["zan1"].Float);
        // The screenshot belongs to a run that reaches its frame count, so its absence shows that
        // the signal ended this one.
        Assert.False(File.Exists(s.ScreenshotPath), "the run was to end by the signal, long before its screenshot");
    }

    /// <summary>
    /// A window test, because without a display the program stops earlier, at the display check,
    /// with a message of its own. Started from a terminal (script(1) gives it one), as without one
    /// the message also comes in a box that waits for the player (DesktopTests).
    /// </summary>
    [WindowFact("program:script")]
    public void A_second_app_on_the_same_record_stops_with_a_message_and_no_window()
    {
        using var dir = new TempFolder();
        // The test process itself holds the lock and so plays the first app. Being declared after
        // the folder, the lock is released before the folder is disposed.
        using var held = RecordLock.TryTake(dir.Path, out var reason) ?? throw new InvalidOperationException(reason);
        // Listed after the lock is taken, so a file the lock itself makes is in both lists and
        // can't upset the comparison at the end.
        var before = Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal).ToList();
        var terminal = new System.Diagnostics.ProcessStartInfo("script")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        // The -e option makes script return the exit code of the command it runs, which the check
        // for 1 depends on; /dev/null takes the transcript. The single quotes keep paths with
        // spaces whole in the shell that -c starts.
        foreach (var a in new[] { "-q", "-e", "-c", $"'{AppProcess.Executable}' --prefs '{dir.Path}'", "/dev/null" }) terminal.ArgumentList.Add(a);
        var p = System.Diagnostics.Process.Start(terminal)!;
        var (code, output) = AppProcess.Finish(p, TimeSpan.FromSeconds(30));
        Assert.Equal(1, code);
        Assert.Contains($"Another Quillmoor is already running on the record in {Path.GetFullPath(dir.Path)}", output, StringComparison.Ordinal);
        Assert.DoesNotContain("first frame", output, StringComparison.Ordinal);
        // The running app's record stays as it was: nothing is written beside the lock.
        Assert.Equal(before, Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal).ToList());
    }
}

/// <summary>A copy of the built program with one more layout file, for tests that need a screen of their own.</summary>
public sealed class AppCopy : IDisposable
{
    private readonly TempFolder folder = new();

    private AppCopy() { }

    public string Executable => Path.Combine(folder.Path, Path.GetFileName(AppProcess.Executable));

    /// <summary>The app with the ticker moving at <paramref name="speed"/> units a second; 0 stands it still.</summary>
    public static AppCopy WithTicker(int speed)
    {
        // Takes the built layout, changes one value and passes the whole text on, so the rest of
        // the ticker stays as built. "Scroll.scrollSpeed" is one property name with a dot in it,
        // not a path.
        var layout = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "layout", "12-ticker.json")))!;
        layout["bind"]!["Scroll.scrollSpeed"] = speed;
        return With("12-ticker.json", layout.ToJsonString());
    }

    /// <summary>
    /// Copies the program without the test assembly's files, then puts the given layout in place.
    /// The caller owns the result and must dispose it after the last run that uses its executable.
    /// </summary>
    public static AppCopy With(string layoutFile, string json)
    {
        var copy = new AppCopy();
        var from = AppContext.BaseDirectory;
        foreach (var f in Directory.GetFiles(from).Where(f => !Path.GetFileName(f).StartsWith("Quillmoor.Tests", StringComparison.Ordinal)))
            File.Copy(f, Path.Combine(copy.folder.Path, Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories).Where(f => f.Contains($"{Path.DirectorySeparatorChar}runtimes{Path.DirectorySeparatorChar}") || f.Contains($"{Path.DirectorySeparatorChar}layout{Path.DirectorySeparatorChar}")))
        {
            // Keeps the path below the output folder, so layout/12-ticker.json lands in the copy's
            // own layout folder, where the write below expects it.
            var target = Path.Combine(copy.folder.Path, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        // Written after the copying, so a name already in use replaces that layout, as WithTicker
        // needs. In the other order File.Copy would throw on the existing file.
        File.WriteAllText(Path.Combine(copy.folder.Path, "layout", layoutFile), json);
        // Unix file modes aren't supported on Windows, where the call would throw; elsewhere the
        // copy must carry the execute permission to be started.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(copy.Executable, File.GetUnixFileMode(AppProcess.Executable));
        return copy;
    }

    public void Dispose() => folder.Dispose();
}

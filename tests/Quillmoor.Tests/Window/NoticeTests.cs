using System.Globalization;
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Network;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Window;

/// <summary>
/// What the notices say and where they go: a text that could not be loaded is named, several
/// together in one notice; a saved game that could not be read is told in plain words with where
/// the old one was kept; and no notice covers the screen's headers or the rules' tabs.
/// </summary>
public class NoticeTests
{
    private static readonly WindowLook Look = WindowLook.FromFolder(app.QuillmoorApp.LayoutFolder);
    private const string Texts = "/quillmoor/supply.txt /quillmoor/info.txt /quillmoor/rules.txt /quillmoor/privacy/privacy.txt /quillmoor/terms/terms.txt";

    public static TheoryData<string, string> Failed => new()
    {
        { "/quillmoor/rules.txt", "Could not load the rules from the server; the built-in text is shown." },
        { "/quillmoor/terms/terms.txt /quillmoor/privacy/privacy.txt", "Could not load the privacy policy and the terms from the server; the built-in text is shown." },
        { Texts, "Could not load the mining pool note, the news ticker, the rules, the privacy policy and the terms from the server; the built-in text is shown." },
    };

    /// <summary>The texts that fail are named in one notice, in the same order whichever answer came first.</summary>
    [Theory]
    [MemberData(nameof(Failed))]
    public void A_text_that_could_not_be_loaded_is_named_and_several_share_one_notice(string failing, string notice)
    {
        var missing = failing.Split(' ');
        using var host = LoopbackServer.Start(r => missing.Contains(r.Path) ? Reply.Text("gone", 404) : Reply.Text("served " + r.Path));
        using var s = new HeadlessSession(settings: new Dictionary<string, string> { ["texthost"] = host.BaseUrl, ["mailrelay"] = "http://127.0.0.1:9" });
        s.Run("pref int IsFirst 1\npref int IsSecond 1\npref int IsThird 1\nstart\nsettle\nframe");
        var toasts = new Toasts(Look);
        toasts.Update(s.App.Log, 0);
        Assert.Equal([notice], toasts.Texts);
    }

    /// <summary>A header that the layout no longer has would leave notices over the one that took its place: every name must stand for an object.</summary>
    [Fact]
    public void Every_header_that_notices_go_below_is_an_object_of_the_layout()
    {
        var scene = Quillmoor.Platform.Layout.LayoutLoader.LoadFolder(app.QuillmoorApp.LayoutFolder).Scene;
        Assert.NotEmpty(Look.NoticesBelow);
        Assert.All(Look.NoticesBelow, name => Assert.True(scene.FindByName(name) != null, $"noticesBelow names {name}, which the layout does not have"));
    }

    public static TheoryData<string> BadRecords => new() { "damaged", "a folder", "not movable" };

    /// <summary>
    /// The notice about a saved game that could not be read says so in plain words, and where the
    /// old one is now; the parser's and the system's words stay in the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_saved_game_that_could_not_be_read_is_told_in_plain_words_with_where_the_old_one_is(string what)
    {
        using var dir = new TempFolder();
        var record = dir.File(RecordFile.FileName);
        if (what == "a folder") Directory.CreateDirectory(record);
        else File.WriteAllText(record, "{\"format\": \"quillmoor-record\", \"keys\": {\"balbit\": ");
        // A folder under the name the record would be moved to keeps it where it is.
        if (what == "not movable") Directory.CreateDirectory(dir.File("record.corrupt-20250203-090500.json"));
        using var run = AppRun.Open(Desktop.AppSetup.Options(dir.Path, CultureInfo.GetCultureInfo("en-US"), new SystemRandom(1),
            t => new SimulatedWallClock(new DateTime(2025, 2, 3, 9, 5, 0), t), null, new Dictionary<string, string>()));
        var notice = Assert.Single(run.Notices);
        var folder = Path.GetFullPath(dir.Path);
        Assert.Equal(what switch
        {
            "damaged" => $"Your saved game is damaged, so a new game has started. The old save was kept aside as record.corrupt-20250203-090500.json in the folder {folder}.",
            "a folder" => $"Your saved game is a folder, not a file, so a new game has started. The old save was kept aside as record.corrupt-20250203-090500.json in the folder {folder}.",
            _ => $"Your saved game is damaged and could not be moved aside, so a new game has started without it. It is left as it was, at {Path.Combine(folder, RecordFile.FileName)}, and is never written over.",
        }, notice);
        // The parser's own words go to the log only.
        if (what != "a folder") Assert.Contains("cannot be parsed: ", File.ReadAllText(dir.File(AppRun.LogFileName)));
        run.Abandon();
    }
}

/// <summary>The notices in the real window, read back from the X server: below the headers and tabs, never over them.</summary>
[Collection("window")]
public class NoticePlaceTests
{
    private static readonly WindowLook Look = WindowLook.FromFolder(app.QuillmoorApp.LayoutFolder);

    /// <summary>
    /// The rules open at start and their text cannot be loaded: while its notice shows, the tab bar
    /// looks as it does once the notice has gone, and the notice is drawn below it.
    /// </summary>
    [WindowFact("program:xwd")]
    public void The_notice_of_a_text_that_failed_leaves_the_rules_tabs_as_they_are()
    {
        using var host = LoopbackServer.Start(r => r.Path == "/quillmoor/rules.txt" ? Reply.Text("gone", 404) : Reply.Text("served " + r.Path));
        using var s = new WindowSession { TextHost = host.BaseUrl };
        s.Record(("IsSecond", 0));
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        s.WaitForNamed("TabTerms");
        WaitFor(() => s.Log().Contains("/quillmoor/rules.txt failed: ", StringComparison.Ordinal), "the rules' request to fail", s);
        Thread.Sleep(400);
        var with = s.Capture();
        // A notice shows for four seconds.
        Thread.Sleep(5500);
        var without = s.Capture();
        NotCovered(s, with, without, ["TabBar"]);
    }

    /// <summary>
    /// A saved game that could not be read, and texts that cannot be loaded: the banner and the
    /// notices under it leave the home screen's title and ticker as they are.
    /// </summary>
    [WindowFact("program:xwd", "controller:Scroll")]
    public void The_banner_and_the_notices_under_it_leave_the_home_screen_s_header_as_it_is()
    {
        using var still = AppCopy.WithTicker(0);
        using var s = new WindowSession();
        File.WriteAllText(Path.Combine(s.Prefs, RecordFile.FileName), "not a saved game");
        s.Start(frames: 10_000_000, still.Executable);
        s.WaitForFirstFrame();
        WaitFor(() => s.Log().Contains("/quillmoor/terms/terms.txt failed: ", StringComparison.Ordinal), "the texts' requests to fail", s);
        Thread.Sleep(400);
        var with = s.Capture();
        // The record is new, so the welcome pages show; the banner is clicked away once the notices have gone.
        Thread.Sleep(5500);
        s.ClickAt(225, 120);
        Thread.Sleep(600);
        var without = s.Capture();
        NotCovered(s, with, without, ["WelcomeBrand"]);
    }

    private static void WaitFor(Func<bool> done, string what, WindowSession s)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"waited in vain for {what}; the log ends:\n{s.Log()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The named objects look the same with the notices and without them, and the notices are drawn somewhere below.</summary>
    private static void NotCovered(WindowSession s, WindowCapture with, WindowCapture without, string[] names)
    {
        var bottom = 0;
        foreach (var name in names)
        {
            var o = WindowEnvironment.Screen.Scene.FindByName(name) ?? throw new InvalidOperationException("no " + name);
            var r = o.ScreenRect;
            var (x0, y0) = s.At(r.X, r.Y);
            var (x1, y1) = s.At(r.X + r.Width, r.Y + r.Height);
            bottom = Math.Max(bottom, y1);
            var differ = with.Differ(without, x0, y0, x1, y1);
            Assert.True(differ == 0, $"{differ} pixels of {name} ({x0},{y0} to {x1},{y1}) differ while notices show: they cover it");
        }
        var below = with.Differ(without, y0: bottom);
        Assert.True(below > 500, $"only {below} pixels below the headers differ: no notice showed");
    }
}

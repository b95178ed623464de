/*
 * Lays out the same home screen twice, once in a running window and once in a headless process fed
 * by a script, then compares the two lists of regions pair by pair. The balance, name and email
 * recorded for the window are repeated as prefs in the script, so a value changed on one side must
 * be changed on the other. The window's regions are read while it is still running, before the
 * signal that ends it.
 */
using System.Globalization;
using System.Text.Json;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Window;

/// <summary>
/// The layout pass run by the headless runner (--headless --layout-report) places every button, box
/// and scrolling text where the real window draws it, scaled from the logical screen into the window.
/// </summary>
[Collection("window")]
public class HeadlessLayoutTests
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    [WindowFact("button:Purchasescript.RentMinerN1")]
    public void The_headless_layout_report_places_each_region_where_the_window_reports_it()
    {
        using var s = new WindowSession();
        s.Record(("balbit", 50f), ("name", "Ada Lovelace"), ("email", "ada@gmail.com"));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.WaitForButton("Purchasescript.RentMinerN1");
        Thread.Sleep(300);
        var window = s.Spots();
        s.Signal("TERM");
        Assert.True(s.Finish().Code == 0);

        using var folder = new TempFolder();
        var script = folder.File("home.scn");
        File.WriteAllText(script, """
            pref int IsFirst 1
            pref int IsSecond 1
            pref int IsThird 1
            pref float balbit 50
            pref string name "Ada Lovelace"
            pref string email "ada@gmail.com"
            start
            frame 3
            """);
        var report = folder.File("layout.json");
        using (var p = AppProcess.Start("--headless", "--script", script, "--prefs", folder.File("record"), "--layout-report", report,
                   "--text-host", "http://127.0.0.1:9", "--mail-relay", "http://127.0.0.1:9"))
        {
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the headless runner did not end");
            Assert.True(p.ExitCode == 0, p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd());
        }
        var headless = JsonSerializer.Deserialize<List<Spot>>(File.ReadAllText(report), Json) ?? [];

        Assert.NotEmpty(headless);
        // Compared as ordered sequences, so a missing, extra or reordered region fails here. The
        // Zip below depends on that: it pairs by position and would drop the tail of a longer list
        // without a word.
        Assert.Equal(window.Select(w => (w.Name, w.Kind, w.Reachable)), headless.Select(h => (h.Name, h.Kind, h.Reachable)));
        foreach (var (w, h) in window.Zip(headless))
        {
            // Positions are scaled and then shifted by the origin, sizes only scaled: with an
            // origin of 10 and a scale of 1.5, an X of 100 lands at 160.
            var (x, y) = (s.Origin.X + h.X * s.Scale, s.Origin.Y + h.Y * s.Scale);
            Assert.True(Math.Abs(w.X - x) <= 1.5 && Math.Abs(w.Y - y) <= 1.5 && Math.Abs(w.Width - h.Width * s.Scale) <= 1.5 && Math.Abs(w.Height - h.Height * s.Scale) <= 1.5,
                string.Create(CultureInfo.InvariantCulture, $"{w.Name}: the window has {w.X},{w.Y} {w.Width}x{w.Height}, the headless pass {x},{y} {h.Width * s.Scale}x{h.Height * s.Scale}"));
        }
    }
}

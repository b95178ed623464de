/*
 * Builds a temporary copy of the app's layout folder in which the first object of three panel
 * files has its shown value forced to the test's choice. It then writes the three flags to a
 * record folder and starts the app on both folders. The panels are read back through the bound
 * names that Start returns, so layout and flags can disagree and the flags must win.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using app;
using Quillmoor.Desktop;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Screens;

/// <summary>
/// The start step sets each onboarding panel from its flag whatever the layout says: the real
/// layout with the three panels turned the other way must give the same result.
/// </summary>
public class OnboardingStartTests
{
    private static readonly string[] PanelFiles = ["50-profile.json", "52-rules.json", "80-welcome.json"];

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 1, 1, true)]
    [InlineData(1, 1, 1, false)]
    [InlineData(7, 0, -3, true)]
    public void Start_sets_each_panel_from_its_flag(int isFirst, int isSecond, int isThird, bool laidOutShown)
    {
        using var layout = new TempFolder();
        using var record = new TempFolder();
        foreach (var file in Directory.GetFiles(QuillmoorApp.LayoutFolder, "*.json"))
        {
            var name = Path.GetFileName(file);
            var text = File.ReadAllText(file);
            if (PanelFiles.Contains(name))
            {
                var doc = JsonNode.Parse(text)!;
                // The panel has to be the first entry of objects in these files. If another object
                // came first, this would change that one and leave the panel as laid out.
                doc["objects"]![0]!["shown"] = laidOutShown;
                text = doc.ToJsonString();
            }
            File.WriteAllText(layout.File(name), text);
        }
        new RecordFile(record.Path).Write(new Dictionary<string, PrefValue>
        {
            ["IsFirst"] = PrefValue.Of(isFirst),
            ["IsSecond"] = PrefValue.Of(isSecond),
            ["IsThird"] = PrefValue.Of(isThird),
        });

        var real = AppSetup.Options(record.Path, CultureInfo.GetCultureInfo("en-US"), new SystemRandom(1),
            _ => new SystemWallClock(), null, new Dictionary<string, string>());
        var options = new AppOptions
        {
            RecordFolder = real.RecordFolder,
            LayoutFolder = layout.Path,
            Controllers = real.Controllers,
            Culture = real.Culture,
            Random = real.Random,
            WallClock = real.WallClock,
            LogEcho = null,
            Web = real.Web,
            Sites = real.Sites,
        };
        // Declared after both folders, so it is disposed before them.
        using var run = AppRun.Open(options);
        var bound = run.Start().Bound;
        // Zero shows the panel and other values hide it, negative ones included: flags 7, 0, -3
        // show just the second panel.
        Assert.Equal(isFirst == 0, bound["Buttonscript.IsFirstWelcome"].Shown);
        Assert.Equal(isSecond == 0, bound["Buttonscript.Rules"].Shown);
        Assert.Equal(isThird == 0, bound["Buttonscript.Profile"].Shown);
    }
}

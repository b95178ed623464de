using System.Globalization;
using Quillmoor.Desktop;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Bench;

/// <summary>The real app on a record with a balance and a profile, onboarding done: all sixteen slots occupied (four of each tier), or none.</summary>
internal static class BenchApp
{
    public static AppRun OpenWithSixteenCards(string folder) => Open(folder, miners: true);

    public static AppRun OpenWithNoMiners(string folder) => Open(folder, miners: false);

    private static AppRun Open(string folder, bool miners)
    {
        var codes = new[] { 1.1f, 1.2f, 1.3f, 1.4f };
        var record = new Dictionary<string, PrefValue>
        {
            ["balbit"] = PrefValue.Of(123.45678f), ["name"] = PrefValue.Of("Ada Lovelace"), ["email"] = PrefValue.Of("ada@example.com"),
            ["wallet"] = PrefValue.Of("0x52908400098527886E0F7030069857D2E4169EE7"),
            ["IsFirst"] = PrefValue.Of(1), ["IsSecond"] = PrefValue.Of(1), ["IsThird"] = PrefValue.Of(1),
        };
        if (miners)
        {
            for (var k = 1; k <= 16; k++) record["zan" + k] = PrefValue.Of(codes[(k - 1) % 4]);
            foreach (var count in new[] { "miner1", "miner2", "miner5", "miner9" }) record[count] = PrefValue.Of(4f);
        }
        new RecordFile(folder).Write(record);
        // Nothing listens on port 9: the five texts fail at once and leave nothing in flight.
        return AppRun.Open(AppSetup.Options(folder, CultureInfo.GetCultureInfo("en-US"), new SystemRandom(1),
            _ => new SystemWallClock(), null, new Dictionary<string, string> { ["texthost"] = "http://127.0.0.1:9", ["mailrelay"] = "http://127.0.0.1:9" }));
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "quillmoor-bench-" + Guid.NewGuid().ToString("N"));
}

/*
 * Builds one long random script of presses, waits and reloads, and keeps its own account of what
 * the record should hold: the tiers rented, the sum of the top-ups and the time that passes. The
 * script then runs in one headless session, and the saved record is compared with that account.
 * Rentals and top-ups are checked exactly or nearly so, while mined coins are only bounded, since
 * they depend on when each miner was rented.
 */
using Quillmoor.Tests.Support;
using System.Globalization;
using System.Text;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Tests.Rental;

/// <summary>A thousand mixed rentals and top-ups, with overlapping receipts and reloads, leave a consistent record.</summary>
public class HammerTests
{
    private static readonly (string Op, float Amount)[] TopUps =
        [("TopUp10", 10), ("TopUp20", 20), ("TopUp30", 30), ("TopUp50", 50), ("TopUp75", 75), ("TopUp100", 100), ("TopUp200", 200)];

    /// <summary>The four tiers as the record stores them: the slot code by its bits, the count key and the tier flag.</summary>
    private static readonly (string Name, uint CodeBits, string CountKey, string FlagKey)[] Tiers =
    [
        ("N1", 0x3F8CCCCD, "miner1", "m1on"),
        ("N2", 0x3F99999A, "miner2", "m2on"),
        ("N5", 0x3FA66666, "miner5", "m5on"),
        ("N9", 0x3FB33333, "miner9", "m9on"),
    ];
    private const int SlotCount = 16;
    /// <summary>The highest rate, of tier N9, in coins per slot and second.</summary>
    private const float N9Rate = 0.00045f;
    private static readonly string[] SlotKeys = Enumerable.Range(1, SlotCount).Select(k => "zan" + k).ToArray();

    [Fact]
    public void A_thousand_mixed_presses_keep_every_count_equal_to_its_slots()
    {
        // The fixed seed yields the same script on each run, so a failure can be repeated.
        var pick = new Random(4242);
        // Three slots start with values that are not tier codes, one of them the float just above
        // 1.1. The final check expects rentals to fill these slots in order, as if they were free.
        var script = new StringBuilder("seed 7\npref float zan2 2\npref float zan5 1.15\npref float zan11 0x3F8CCCCE\nstart\n");
        var rented = new List<(string Name, uint CodeBits, string CountKey, string FlagKey)>();
        var credited = 0.0;
        var seconds = 0.0;
        for (var i = 0; i < 1000; i++)
        {
            if (pick.Next(2) == 0)
            {
                var tier = Tiers[pick.Next(4)];
                script.Append("press Purchasescript.RentMiner").Append(tier.Name).Append('\n');
                // Once all 16 slots are taken, further rent presses are still sent but must change
                // nothing, so the account stops growing.
                if (rented.Count < SlotCount) rented.Add(tier);
            }
            else
            {
                var (op, amount) = TopUps[pick.Next(TopUps.Length)];
                script.Append("press Purchasescript.").Append(op).Append('\n');
                credited += amount;
            }
            switch (pick.Next(10))
            {
                case < 4: break;                        // pressed in the same frame as the last one
                case < 7: script.Append("frame\n"); seconds += 1.0 / 60; break;
                case < 9:
                    // The pick is from 1 to 17, which gives waits of 0.1 to 1.7 seconds. One more
                    // frame is added to the time so that the bound on mining is not too low.
                    var wait = 0.1 * pick.Next(1, 18);
                    script.Append("wait ").Append(wait.ToString("0.0", CultureInfo.InvariantCulture)).Append('\n');
                    seconds += wait + 1.0 / 60;
                    break;
                default:
                    // Only steps divisible by 3 reload; the others wait 3.2 seconds instead. A
                    // reload adds nothing to the counted time.
                    if (i % 3 == 0) script.Append("reload\n");
                    else { script.Append("wait 3.2\n"); seconds += 3.2 + 1.0 / 60; }
                    break;
            }
        }
        script.Append("wait 4\nexpect hidden Purchasescript.Success\nexpect shown Purchasescript.Home\nexpect cards 16\nstop\n");

        using var app = new HeadlessSession();
        app.Run(script.ToString());

        var read = new RecordFile(app.Folder).Read();
        Assert.Null(read.Problem);
        var record = read.Values;
        float Float(string key) => record.TryGetValue(key, out var v) ? v.Float : 0f;
        // Slot codes are compared by their bits, so a neighbouring float cannot pass for a tier.
        uint Bits(string key) => BitConverter.SingleToUInt32Bits(Float(key));

        // The loop below indexes the account by slot, so the script must have rented all 16.
        Assert.Equal(SlotCount, rented.Count);
        Assert.DoesNotContain(record.Keys, k => k.StartsWith("zan", StringComparison.Ordinal) && !SlotKeys.Contains(k));
        for (var k = 1; k <= SlotCount; k++)
            Assert.Equal(rented[k - 1].CodeBits, Bits("zan" + k));
        foreach (var tier in Tiers)
        {
            var slots = SlotKeys.Count(key => Bits(key) == tier.CodeBits);
            Assert.Equal((float)slots, Float(tier.CountKey));
            // A tier without any slot must have no flag at all, not one with another text.
            Assert.Equal(slots > 0 ? "ON" : null, record.TryGetValue(tier.FlagKey, out var flag) ? flag.Text : null);
        }
        // Every top-up was credited once; besides them only the mining tick adds, at most 16 N9 rates a second.
        var mostMined = SlotCount * N9Rate * (seconds + 5);
        // At most 16 x 0.00045 = 0.0072 coins are mined a second, and the extra 5 seconds cover
        // the final wait of 4. The smallest top-up is 10, so with less than 10 mined a lost one
        // leaves the difference below zero and a doubled one lifts it above the bound.
        Assert.True(mostMined < 10, "the script runs too long to tell a lost top-up from the tick");
        Assert.InRange(Float("balbit") - credited, -0.01, mostMined);
    }
}

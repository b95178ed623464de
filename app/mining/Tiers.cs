using Quillmoor.Platform.Storage;

namespace app;

/// <summary>The four tiers, always handled in the order N1, N2, N5, N9.</summary>
public static class Tiers
{
    public static readonly Tier N1 = new("N1", 1.1f, "miner1", "m1on", "daskm1miner", 0.00002f);
    public static readonly Tier N2 = new("N2", 1.2f, "miner2", "m2on", "daskm2miner", 0.00005f);
    public static readonly Tier N5 = new("N5", 1.3f, "miner5", "m5on", "daskm5miner", 0.00025f);
    public static readonly Tier N9 = new("N9", 1.4f, "miner9", "m9on", "daskm9miner", 0.00045f);

    public static readonly Tier[] All = [N1, N2, N5, N9];

    /// <summary>True when the stored slot code is exactly one of the four tier codes.</summary>
    public static bool IsOccupied(float code) => code == 1.1f || code == 1.2f || code == 1.3f || code == 1.4f;

    /// <summary>
    /// Every slot that holds a tier's code, tier by tier in the order N1, N2, N5, N9 and within a tier
    /// from slot 1 to 16, as the tier's index in <see cref="All"/> and the slot number. Each slot is read
    /// from the record when the walk reaches it, so that what a step writes is seen by the steps after it.
    /// </summary>
    public static IEnumerable<(int TierIndex, int Slot)> OccupiedSlots(Preferences prefs)
    {
        for (var t = 0; t < All.Length; t++)
        {
            for (var k = 1; k <= RecordKeys.SlotCount; k++)
            {
                if (prefs.GetFloat(RecordKeys.Slots[k - 1]) == All[t].SlotCode)
                    yield return (t, k);
            }
        }
    }
}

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
    public static OccupiedSlotWalk OccupiedSlots(Preferences prefs) => new(prefs);
}

/// <summary>
/// The walk of <see cref="Tiers.OccupiedSlots"/>, a value rather than an iterator object, so that the
/// once-a-second credit walks the slots without allocating.
/// </summary>
public readonly struct OccupiedSlotWalk(Preferences prefs)
{
    public Enumerator GetEnumerator() => new(prefs);

    public struct Enumerator(Preferences prefs)
    {
        private int tier;
        private int slot;

        public (int TierIndex, int Slot) Current { get; private set; }

        public bool MoveNext()
        {
            for (; tier < Tiers.All.Length; tier++, slot = 0)
            {
                while (slot < RecordKeys.SlotCount)
                {
                    slot++;
                    if (prefs.GetFloat(RecordKeys.Slots[slot - 1]) == Tiers.All[tier].SlotCode)
                    {
                        Current = (tier, slot);
                        return true;
                    }
                }
            }
            return false;
        }
    }
}

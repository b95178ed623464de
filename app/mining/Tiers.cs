namespace app;

/// <summary>One miner tier: its slot code, record keys, rate and count label prefix.</summary>
public sealed record Tier(string Name, float SlotCode, string CountKey, string FlagKey, string TemplateName, float Rate, string CountPrefix)
{
    public string CardName => TemplateName + "(Clone)";
}

/// <summary>The four tiers, always handled in the order N1, N2, N5, N9.</summary>
public static class Tiers
{
    public static readonly Tier N1 = new("N1", 1.1f, "miner1", "m1on", "daskm1miner", 0.00002f, "N1 : ");
    public static readonly Tier N2 = new("N2", 1.2f, "miner2", "m2on", "daskm2miner", 0.00005f, "N2 : ");
    public static readonly Tier N5 = new("N5", 1.3f, "miner5", "m5on", "daskm5miner", 0.00025f, "N5 : ");
    public static readonly Tier N9 = new("N9", 1.4f, "miner9", "m9on", "daskm9miner", 0.00045f, "N9 : ");

    public static readonly Tier[] All = [N1, N2, N5, N9];

    /// <summary>True when the stored slot code is exactly one of the four tier codes.</summary>
    public static bool IsOccupied(float code) => code == 1.1f || code == 1.2f || code == 1.3f || code == 1.4f;
}

/// <summary>Names of the player record's keys that are built from a number.</summary>
public static class RecordKeys
{
    public const int SlotCount = 16;

    /// <summary>"zan1" … "zan16": index k - 1 holds the key of card slot k.</summary>
    public static readonly string[] Slots = Enumerable.Range(1, SlotCount).Select(k => "zan" + k).ToArray();
}

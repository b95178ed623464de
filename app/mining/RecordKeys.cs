namespace app;

/// <summary>Names of the player record's keys that are built from a number.</summary>
public static class RecordKeys
{
    public const int SlotCount = 16;

    /// <summary>"zan1" … "zan16": index k - 1 holds the key of card slot k.</summary>
    public static readonly string[] Slots = Enumerable.Range(1, SlotCount).Select(k => "zan" + k).ToArray();
}

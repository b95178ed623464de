namespace app;

/// <summary>Names of the player record's keys that are built from a number, and of the keys the app adds of its own.</summary>
public static class RecordKeys
{
    public const int SlotCount = 16;

    /// <summary>Every receipt the player was shown (rentals, top-ups, withdrawals), newest first: see <see cref="ReceiptBook"/>.</summary>
    public const string Receipts = "receipts";

    /// <summary>Where a receipts text that could not be read is set aside, so that nothing in it is lost.</summary>
    public const string ReceiptsUnreadable = "receipts-unreadable";

    /// <summary>"zan1" … "zan16": index k - 1 holds the key of card slot k.</summary>
    public static readonly string[] Slots = Enumerable.Range(1, SlotCount).Select(k => "zan" + k).ToArray();
}

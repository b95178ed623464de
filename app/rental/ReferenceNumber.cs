namespace app;

/// <summary>
/// One part of a receipt's reference number: a nine-digit number drawn at random, drawn once more
/// when it repeats the part drawn last. There is no third draw, so a part may still repeat.
/// </summary>
public static class ReferenceNumber
{
    public const int Lowest = 100000000;
    /// <summary>The exclusive end of the draw: 999999998 is the largest part.</summary>
    public const int End = 999999999;

    /// <summary>Draws a part with <paramref name="randomRange"/> and records it in <paramref name="last"/>.</summary>
    public static int Draw(Func<int, int, int> randomRange, ref int last)
    {
        var value = randomRange(Lowest, End);
        if (value == last)
            value = randomRange(Lowest, End);
        last = value;
        return value;
    }
}

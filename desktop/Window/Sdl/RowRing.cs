namespace Quillmoor.Desktop.Window.Sdl;

/// <summary>
/// The rows of a shared-memory image that the X server reads puts from, used as a ring: each put
/// takes the rows after the last one's, and starts again at the top when it reaches the end. Rows
/// may be written again once the server has carried out the put that read them: the caller says
/// how far the server has got (the last request it is known to have processed). Only the first
/// put into each half of the ring asks for a completion event; that event, read while the other
/// half fills, tells that the server is done with every put before it.
/// </summary>
public sealed class RowRing
{
    private readonly Queue<(ulong Request, int Start, int End)> inFlight = new();
    private int next;
    private int eventHalf = -1;

    public RowRing(int rows)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 2);
        Rows = rows;
    }

    public int Rows { get; }

    /// <summary>
    /// Where a put of <paramref name="rows"/> rows may go now, given that the server has carried out
    /// every request up to <paramref name="processed"/>; -1 where those rows are still the server's,
    /// or the put is larger than half the ring.
    /// </summary>
    public int Place(int rows, ulong processed)
    {
        if (rows <= 0 || rows > Rows / 2) return -1;
        while (inFlight.Count > 0 && inFlight.Peek().Request <= processed) inFlight.Dequeue();
        var start = next + rows <= Rows ? next : 0;
        var end = start + rows;
        foreach (var f in inFlight)
            if (f.Start < end && start < f.End) return -1;
        return start;
    }

    /// <summary>Whether the put about to go at <paramref name="start"/> should ask for a completion event.</summary>
    public bool AsksDone(int start) => Half(start) != eventHalf;

    /// <summary>Records a put of <paramref name="rows"/> rows at <paramref name="start"/>, made as request <paramref name="request"/>.</summary>
    public void Placed(int start, int rows, ulong request)
    {
        if (AsksDone(start)) eventHalf = Half(start);
        inFlight.Enqueue((request, start, start + rows));
        next = start + rows;
    }

    private int Half(int start) => start >= Rows / 2 ? 1 : 0;
}

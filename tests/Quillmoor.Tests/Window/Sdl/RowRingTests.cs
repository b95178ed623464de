using Quillmoor.Desktop.Window.Sdl;

namespace Quillmoor.Tests.Window.Sdl;

/// <summary>
/// The rows of the shared image that the X server reads puts from: a put never writes rows that a
/// put the server has not yet carried out still reads, and a completion event is asked for often
/// enough that rows come free.
/// </summary>
public class RowRingTests
{
    [Fact]
    public void Puts_follow_each_other_and_start_again_at_the_top_once_the_server_is_done_with_it()
    {
        var ring = new RowRing(100);
        ulong request = 10;
        var starts = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            // The server carries out each put before the next frame's.
            var start = ring.Place(30, request - 1);
            starts.Add(start);
            ring.Placed(start, 30, request++);
        }
        Assert.Equal([0, 30, 60, 0, 30, 60, 0], starts);
    }

    [Fact]
    public void Rows_that_the_server_may_still_read_are_not_given_again()
    {
        var ring = new RowRing(100);
        ring.Placed(ring.Place(40, 0), 40, 5);   // rows 0..40, request 5
        ring.Placed(ring.Place(40, 0), 40, 6);   // rows 40..80, request 6
        // The next 40 rows would wrap onto rows 0..40, which request 5 reads.
        Assert.Equal(-1, ring.Place(40, 4));
        // Once request 5 is done they are free, while request 6 still holds rows 40..80.
        Assert.Equal(0, ring.Place(40, 5));
        ring.Placed(0, 40, 7);
        Assert.Equal(-1, ring.Place(30, 5));
        Assert.Equal(40, ring.Place(30, 6));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(51)]
    [InlineData(100)]
    public void A_put_of_no_rows_or_of_more_than_half_the_ring_is_refused(int rows) =>
        Assert.Equal(-1, new RowRing(100).Place(rows, 0));

    [Fact]
    public void The_first_put_into_each_half_asks_for_a_completion_event_and_the_others_do_not()
    {
        var ring = new RowRing(100);
        ulong request = 1;
        var asked = new List<bool>();
        for (var i = 0; i < 10; i++)
        {
            var start = ring.Place(20, request - 1);
            asked.Add(ring.AsksDone(start));
            ring.Placed(start, 20, request++);
        }
        // Rows 0, 20, 40 | 60, 80 | 0, 20, 40 | 60, 80: a new half at 0, 60, 0, 60.
        Assert.Equal([true, false, false, true, false, true, false, false, true, false], asked);
    }

    [Fact]
    public void With_events_only_at_each_half_the_ring_keeps_going_when_the_server_is_known_done_only_up_to_the_last_event()
    {
        // The program learns how far the server got only from the completion events it asked for.
        var ring = new RowRing(100);
        ulong request = 1, knownDone = 0, askedAt = 0;
        for (var i = 0; i < 40; i++)
        {
            var start = ring.Place(20, knownDone);
            Assert.True(start >= 0, $"put {i} found no free rows");
            if (ring.AsksDone(start)) askedAt = request;
            ring.Placed(start, 20, request);
            // The event of the put that asked arrives before the next frame.
            knownDone = askedAt;
            request++;
        }
    }
}

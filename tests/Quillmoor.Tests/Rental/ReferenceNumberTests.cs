using Quillmoor.Tests.Support;
namespace Quillmoor.Tests.Rental;

/// <summary>The two reference numbers: when they are drawn, the one retry on a repeat, and which receipt shows which.</summary>
public class ReferenceNumberTests
{
    [Fact]
    public void A_repeated_draw_is_drawn_once_more_and_a_second_repeat_is_accepted()
    {
        var random = new QueuedRandom(
            111111111, 222222222,                       // start
            111111111, 333333333, 222222222, 222222222, // top-up: C repeats and is redrawn; D repeats twice and keeps it
            333333333, 444444444, 999999998,            // rental countdown: C repeats and is redrawn
            100000000, 555555555);                      // second top-up
        using var app = new HeadlessSession(random: random);
        app.Run("start");
        Assert.Equal(2, random.Calls.Count);

        app.Run("press Purchasescript.TopUp10");
        Assert.Equal(6, random.Calls.Count);
        Assert.Equal("GRC333333333222222222", app.Label("Purchasescript.paymentF"));

        // A rental shows the numbers that were current before it: the top-up's, behind GMR.
        app.Run("press Purchasescript.RentMinerN1");
        Assert.Equal("GMR333333333222222222", app.Label("Purchasescript.paymentF"));
        Assert.Equal(9, random.Calls.Count);

        app.Run("press Purchasescript.TopUp20");
        Assert.Equal("GRC100000000555555555", app.Label("Purchasescript.paymentF"));
        Assert.All(random.Calls, c => Assert.Equal((100000000, 999999999), c));
    }

    [Fact]
    public void Every_start_draws_new_numbers_and_the_next_rental_shows_the_latest()
    {
        var random = new QueuedRandom(123456789, 987654321, 200000000, 300000000, 400000000, 500000000);
        using var app = new HeadlessSession(random: random);
        app.Run("start\nreload");
        Assert.Equal(4, random.Calls.Count);
        app.Run("press Purchasescript.RentMinerN5");
        Assert.Equal("GMR200000000300000000", app.Label("Purchasescript.paymentF"));
        Assert.Equal(6, random.Calls.Count);
    }
}

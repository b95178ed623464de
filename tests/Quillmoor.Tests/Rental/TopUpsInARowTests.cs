using System.Globalization;

namespace Quillmoor.Tests.Rental;

/// <summary>
/// The seven top-ups clicked on the top-ups panel by someone, or something, that clicks at a steady
/// pace. Each top-up restarts the shared coin countdown and adds one more receipt routine counting it
/// down, so the panel closes by itself sooner than three seconds after the last click: how many
/// top-ups reach the open panel depends on the pace. The managed-screen window journey clicks every
/// top-up once; it opens the panel afresh for each, which holds at any pace.
/// </summary>
public class TopUpsInARowTests
{
    private static readonly string[] TopUps = ["TopUp10", "TopUp20", "TopUp30", "TopUp50", "TopUp75", "TopUp100", "TopUp200"];

    /// <summary>
    /// At 0.46 s a click (the pace of the journey's clicks on small windows) all seven reach the
    /// panel, with little time to spare; at 0.54 s (its pace on a 2560x1440 screen at double
    /// density, where each picture of the window takes longer) the panel has closed before the
    /// seventh; slower still, before the fifth.
    /// </summary>
    [Theory]
    [InlineData(0.46, 7)]
    [InlineData(0.54, 6)]
    [InlineData(0.7, 5)]
    public void Top_ups_clicked_one_after_another_find_the_panel_closed_before_the_last_when_the_pace_is_slow(double pace, int reached)
    {
        using var app = new HeadlessSession();
        app.Run("start\nframe\npress Buttonscript.BuyCoinButton\nframe");
        var open = 0;
        foreach (var topUp in TopUps)
        {
            if (!app.Bound("Purchasescript.BuyCoin").Shown) break;
            open++;
            app.Run($"press Purchasescript.{topUp}\nwait {pace.ToString(CultureInfo.InvariantCulture)}");
        }
        Assert.Equal(reached, open);
        Assert.True(app.Bound("Purchasescript.Home").Shown);
    }

    [Fact]
    public void After_a_receipt_has_ended_the_top_ups_opened_again_stay_open_until_a_top_up_and_its_receipt_lasts_three_seconds()
    {
        using var app = new HeadlessSession();
        app.Run("start\nframe\npress Buttonscript.BuyCoinButton\nframe\npress Purchasescript.TopUp10\nwait 2.9");
        Assert.True(app.Bound("Purchasescript.BuyCoin").Shown);
        app.Run("wait 0.1");
        Assert.False(app.Bound("Purchasescript.BuyCoin").Shown);
        Assert.True(app.Bound("Purchasescript.Home").Shown);

        app.Run("press Buttonscript.BuyCoinButton\nwait 30");
        Assert.True(app.Bound("Purchasescript.BuyCoin").Shown);
        app.Run("press Purchasescript.TopUp20\nwait 2.9");
        Assert.True(app.Bound("Purchasescript.BuyCoin").Shown);
        app.Run("wait 0.1\nexpect saved float balbit 30");
        Assert.False(app.Bound("Purchasescript.BuyCoin").Shown);
        Assert.True(app.Bound("Purchasescript.Home").Shown);
    }
}

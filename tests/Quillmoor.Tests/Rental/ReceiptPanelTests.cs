/*
 * Checks which panels are visible around the end of the three-second countdown that a rental or
 * top-up starts. Each test sets the panels by hand with Show, presses an operation, and moves game
 * time to 0.1 s before the end and then onto it. The receipt panel is not in Panels; ReceiptShown
 * looks at it separately.
 */
using Quillmoor.Tests.Support;
namespace Quillmoor.Tests.Rental;

/// <summary>What the receipt countdowns do to the panels, set up as the navigation would leave them.</summary>
public class ReceiptPanelTests
{
    private static readonly string[] Panels = ["Login", "Rules", "Home", "BuyCoin", "Withdrawal", "Profile", "Payment", "Quit"];

    /// <summary>
    /// Sets each panel in the table, hiding those not named, so the state left by start does not
    /// matter.
    /// </summary>
    private static void Show(HeadlessSession app, params string[] shown)
    {
        foreach (var p in Panels) app.Bound("Purchasescript." + p).Shown = shown.Contains(p);
    }

    /// <summary>
    /// The result follows the order of Panels, not the order passed to Show, so expected arrays
    /// must be written in that order.
    /// </summary>
    private static string[] Shown(HeadlessSession app) =>
        Panels.Where(p => app.Bound("Purchasescript." + p).Shown).ToArray();

    private static bool ReceiptShown(HeadlessSession app) => app.Bound("Purchasescript.Success").Shown;

    [Fact]
    public void A_rental_receipt_hides_only_itself_after_three_seconds()
    {
        using var app = new HeadlessSession();
        app.Run("start\nframe");
        Show(app, "BuyCoin", "Profile", "Quit");
        app.Run("press Purchasescript.RentMinerN2\nwait 2.9");
        Assert.True(ReceiptShown(app));
        app.Run("wait 0.1");
        Assert.False(ReceiptShown(app));
        Assert.Equal(["BuyCoin", "Profile", "Quit"], Shown(app));
    }

    [Fact]
    public void A_top_up_receipt_ends_on_Home_with_the_other_eight_panels_hidden()
    {
        using var app = new HeadlessSession();
        app.Run("start\nframe");
        Show(app, "Login", "Rules", "BuyCoin", "Withdrawal", "Profile", "Payment", "Quit");
        app.Run("press Purchasescript.TopUp10\nwait 2.9");
        Assert.True(ReceiptShown(app));
        Assert.Equal(7, Shown(app).Length);
        app.Run("wait 0.1");
        Assert.False(ReceiptShown(app));
        Assert.Equal(["Home"], Shown(app));
    }

    [Fact]
    public void Two_top_ups_set_the_panels_once_three_seconds_after_the_first()
    {
        using var app = new HeadlessSession();
        app.Run("start\nframe");
        Show(app, "BuyCoin");
        // This is 2.9 s after the first top-up but only 1.4 s after the second, so the change 0.1
        // s later belongs to the first.
        app.Run("press Purchasescript.TopUp10\nwait 1.5\npress Purchasescript.TopUp20\nwait 1.4");
        Assert.Equal(["BuyCoin"], Shown(app));
        app.Run("wait 0.1");
        Assert.Equal(["Home"], Shown(app));
        // The user goes back to the top-ups; the second countdown ends without touching a panel.
        Show(app, "BuyCoin");
        app.Run("wait 3\nexpect saved float balbit 30");
        Assert.Equal(["BuyCoin"], Shown(app));
        Assert.False(ReceiptShown(app));
    }

    [Fact]
    public void A_coin_countdown_ends_a_later_rental_receipt_early()
    {
        using var app = new HeadlessSession();
        app.Run("start\nframe");
        Show(app, "BuyCoin");
        // Both receipts use the same panel, so at 3 s the coin countdown hides the rental's
        // receipt, which is only 1.5 s old.
        app.Run("press Purchasescript.TopUp10\nwait 1.5\npress Purchasescript.RentMinerN1\nwait 1.5");
        Assert.False(ReceiptShown(app));
        Assert.Equal(["Home"], Shown(app));
        Show(app, "BuyCoin");
        // The rental countdown reaches its own 0 at 4.5 s: it hides the receipt panel and nothing else.
        app.Run("wait 1.4");
        // The panel is already hidden, so it is shown again by hand at 4.4 s to make the hiding at
        // 4.5 s visible.
        app.Bound("Purchasescript.Success").Shown = true;
        app.Run("wait 0.1");
        Assert.False(ReceiptShown(app));
        Assert.Equal(["BuyCoin"], Shown(app));
    }
}

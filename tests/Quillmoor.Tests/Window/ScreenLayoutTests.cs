using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Where the panels of the screen layout lie against each other: the account strip that never closes
/// covers nothing, the rental and top-up receipt leaves every button free, and the withdrawal
/// receipt lies over the nav bar.
/// </summary>
public class ScreenLayoutTests
{
    private static readonly SceneGraph Scene = WindowEnvironment.Screen.Scene;

    private static SceneObject O(string name) => Scene.Objects.First(o => o.Name == name && !o.IsTemplate);

    private static bool Overlap(SceneObject a, SceneObject b)
    {
        var (r, s) = (a.ScreenRect, b.ScreenRect);
        return r.X < s.X + s.Width && s.X < r.X + r.Width && r.Y < s.Y + s.Height && s.Y < r.Y + r.Height;
    }

    private static bool Inside(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Everything that the home panel shows, each object once, except what lies in <paramref name="besides"/>.</summary>
    private static IEnumerable<SceneObject> OnHome(params string[] besides) =>
        Scene.Objects.Where(o => !o.IsTemplate && o.Source == null && o.Kind is SceneObjectKind.Label or SceneObjectKind.Button or SceneObjectKind.Input or SceneObjectKind.Rack
            && (Inside(o, O("Home")) || Inside(o, O("TickerStrip")))
            && !besides.Any(b => Inside(o, O(b))));

    [Fact]
    public void The_account_strip_covers_nothing_of_the_home_screen_but_its_own_place()
    {
        var login = O("Login");
        Assert.Empty(OnHome("Login", "AccountSlot").Where(o => Overlap(o, login)).Select(o => o.Name));
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("BuyCoin")]
    public void The_receipt_card_leaves_every_button_of_the_panels_it_shows_over_free(string panel)
    {
        var receipt = O("Success");
        var buttons = Scene.Objects.Where(o => o is Button or InputBox && Inside(o, O(panel)));
        Assert.Empty(buttons.Where(b => Overlap(b, receipt)).Select(b => b.Name));
        Assert.True(receipt.ScreenRect.Height < Scene.Height / 4, "the receipt is a card, not a sheet");
    }

    [Fact]
    public void The_withdrawal_receipt_lies_over_the_nav_bar()
    {
        var receipt = O("WithdrawalReceipt");
        var nav = O("NavBar");
        Assert.True(Overlap(receipt, nav) && receipt.ScreenRect.Y <= nav.ScreenRect.Y
            && receipt.ScreenRect.Y + receipt.ScreenRect.Height >= nav.ScreenRect.Y + nav.ScreenRect.Height, "the receipt does not cover the nav bar");
        // Later siblings are drawn over earlier ones.
        var order = O("Screen").Children.ToList();
        Assert.True(order.IndexOf(receipt) > order.IndexOf(nav), "the nav bar is drawn over the receipt");
        Assert.True(order.IndexOf(receipt) > order.IndexOf(O("Success")), "the rental receipt is drawn over the withdrawal receipt");
    }

    [Fact]
    public void The_top_up_panel_leaves_the_balance_in_sight()
    {
        Assert.False(Overlap(O("BuyCoin"), WindowEnvironment.Bound("Mainscript.balance1")!));
    }
}

using Quillmoor.Tests.Support;
using System.Numerics;

namespace Quillmoor.Tests.Rental;

/// <summary>The rental controller's card table: cards made by rentals, and the binding to restored cards once per run.</summary>
public class RentalCardTests
{
    [Fact]
    public void A_rental_on_an_empty_record_makes_one_N1_card_at_minus999_minus999_plus999_in_entry_0()
    {
        using var app = new HeadlessSession();
        app.Run("start\nframe\npress Purchasescript.RentMinerN1");
        var card = Assert.Single(app.Cards);
        Assert.Equal("daskm1miner(Clone)", card.Name);
        Assert.Same(app.Bound("Purchasescript.daskm1miner"), card.Source);
        Assert.Equal(new Vector3(-999, -999, 999), card.Position);
        Assert.Equal(Quaternion.Identity, card.Rotation);
        Assert.Same(card, app.Posit()[0]);
        Assert.All(app.Posit().Skip(1), Assert.Null);
        // The main screen's per-frame clearing leaves the card alone once the slot holds its code.
        app.Run("wait 1\nexpect cards daskm1miner 1");
    }

    [Fact]
    public void With_slots_1_to_15_occupied_the_rental_records_its_card_in_entry_15()
    {
        using var app = new HeadlessSession();
        var prefs = string.Concat(Enumerable.Range(1, 15).Select(k => $"pref float zan{k} 1.{1 + k % 4}\n"));
        app.Run(prefs + "start\npress Purchasescript.RentMinerN9\nexpect saved float zan16 1.4");
        var card = app.Posit()[15]!;
        Assert.Equal("daskm9miner(Clone)", card.Name);
        Assert.Equal(999, card.Position.Z);
        // Entries 0 to 14 were bound at start to the first restored card of each tier.
        for (var k = 1; k <= 15; k++)
        {
            var bound = app.Posit()[k - 1]!;
            Assert.Equal(-999, bound.Position.Z);
            Assert.Same(app.Screen.Scene.FindByName(bound.Name), bound);
        }
    }

    [Fact]
    public void LoadCards_binds_every_slot_of_a_tier_to_the_first_card_of_that_name_once_per_run()
    {
        using var app = new HeadlessSession();
        app.Run("""
            pref float zan3 1.2
            pref float zan7 1.2
            pref float zan5 1.1
            pref float zan9 0x3F8CCCCE
            start
            expect cards daskm2miner 2
            """);
        var posit = app.Posit();
        var n2 = app.Cards.Where(c => c.Name == "daskm2miner(Clone)").ToList();
        Assert.Same(n2[0], posit[2]);
        Assert.Same(n2[0], posit[6]);
        Assert.Equal("daskm1miner(Clone)", posit[4]!.Name);
        Assert.Equal(3, posit.Count(p => p != null));

        // A second start within the run draws numbers but does not bind the table again.
        app.Run("reload\nexpect cards 3");
        Assert.All(app.Posit(), Assert.Null);

        // A new run starts the counter from 0 again.
        app.Run("stop\nstart");
        Assert.Equal("daskm2miner(Clone)", app.Posit()[2]!.Name);
        Assert.Same(app.Posit()[2], app.Posit()[6]);
    }
}

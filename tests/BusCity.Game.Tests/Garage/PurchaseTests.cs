/*
 * Buys upgrades and buses in the garage and checks saved values, coins and repainted cards.
 * "BusProperties_n" counts buses from 1 and holds four pairs of current value and maximum, for
 * engine, brakes, body and seats; "PurchasedBuses" has one digit per bus, and "SelectedBus" counts
 * from 0. Opening the garage draws random offers for the owned buses, so a test that depends on
 * them sets Rng.Source before OpenGarage. A script with nothing remaining shows that exactly the
 * expected offers were drawn.
 */
using BusCity.Runtime;

namespace BusCity.Game.Tests.Garage;

public class PurchaseTests
{
    // Every offer refresh of an owned bus draws once per figure, engine first; a real v picks
    // min + floor(v × count) of the range, so 0 is its low end and 0.999 its high end.
    private static ScriptedRandom Draws(params double[] v) => new(v);

    private static Label Text(SceneObject card, string child) => card.FindChild(child)!.GetComponent<Label>()!;

    // Bus 0 with one figure short of its maximum and the other three full.
    [Theory]
    [InlineData(0, 95, 95, 0.0, 0)]      // at the maximum: no card
    [InlineData(1, 48, 50, 0.0, 2)]      // capped at what is left
    [InlineData(2, 20, 50, 0.0, 1)]      // 20 and below: 1 to 4 points
    [InlineData(2, 20, 50, 0.999, 4)]
    [InlineData(2, 21, 50, 0.0, 4)]      // above 20: 4 to 11 points
    [InlineData(2, 21, 50, 0.999, 11)]
    [InlineData(3, 5, 11, 0.999, 4)]
    public void An_offer_is_a_random_number_of_points_capped_by_the_maximum(int figure, int current, int max, double draw, int offer)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        // All four pairs start full, and the case under test replaces one: figure 2 uses indexes 4
        // and 5.
        int[] f = { 95, 95, 50, 50, 50, 50, 11, 11 };
        f[2 * figure] = current;
        f[2 * figure + 1] = max;
        Prefs.SetString("BusProperties_1", string.Join("_", f));
        Prefs.SetInt("Coins", 5000);
        // The draw under test goes to its own figure's place in the script, and the rest get 0.
        var script = Draws(figure == 0 ? draw : 0, figure == 1 ? draw : 0, figure == 2 ? draw : 0, figure == 3 ? draw : 0);
        Rng.Source = script;
        w.OpenGarage();
        // Full figures use up a draw as well, so all four numbers are gone even though at most one
        // card appears.
        Assert.Equal(0, script.Remaining);

        var card = w.Pump(0, figure);
        Assert.Equal(offer > 0, GarageFixture.Shown(card));
        for (int k = 0; k < 4; k++) if (k != figure) Assert.False(GarageFixture.Shown(w.Pump(0, k)));
        // The other three figures are full, so the hint depends on the tested one: it shows when
        // that has nothing to offer either.
        Assert.Equal(offer == 0, GarageFixture.Shown(w.BusCard(0).FindChild("Upgrades/Maxed Hint")));
        if (offer == 0) return;
        // The price grows with the points offered: four seats at 100 coins a point cost 400.
        int price = offer * PumpManager.PricePerPoint[figure];
        Assert.Equal("+" + offer, Text(card, "Value").text);
        Assert.Equal(HUDController.Number(price), Text(card, "Price").text);
        var button = card.GetComponent<PumpButton>()!;
        // The button stores the bus number counted from 1, matching the number in the save key, so
        // bus 0 appears as 1.
        Assert.Equal((offer, price, 1), (button.value, button.price, button.busNumber));
    }

    [Fact]
    public void Buying_an_upgrade_raises_the_figure_takes_the_coins_and_draws_new_offers_for_that_bus_only()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedBuses", "100001000");
        Prefs.SetInt("SelectedBus", 5);
        Prefs.SetInt("Coins", 1000);
        // Activation: bus 0's four offers, then bus 5's (seats 10 of 16: four points); after the purchase bus 5's again.
        var script = Draws(0, 0, 0, 0, 0, 0, 0, 0.999, 0, 0, 0, 0.999);
        // Twelve draws are eight for opening with two owned buses and four for the refresh after
        // the purchase. Redrawing bus 0 as well would need sixteen.
        Rng.Source = script;
        w.OpenGarage();
        var seats = w.Pump(5, 3);
        Assert.Equal("400", Text(seats, "Price").text);

        GarageFixture.Click(seats);
        // Only the current seats change, from 10 to 14; the maximum of 16 and the other three
        // pairs stay.
        Assert.Equal("100_150_45_75_15_40_14_16", Prefs.GetString("BusProperties_6"));
        Assert.Equal(600, Prefs.GetInt("Coins"));
        Assert.Equal("600", w.Coins.labels[0].text);
        // Labels and sliders have the seats in row 4, whereas the upgrade cards count them as
        // figure 3.
        Assert.Equal("14/16", w.ValueLabel(5, 4));
        Assert.Equal(14f, w.Slider(5, 4).value);                 // at once, no growing
        Assert.Equal(0, script.Remaining);
        // The last draw, 0.999, would give 1 + floor(0.999 × 4) = 4 points, but 16 - 14 caps the
        // offer at 2.
        Assert.Equal("+2", Text(seats, "Value").text);            // two seats are left to buy
        Assert.Equal("50_95_20_50_25_50_5_11", Prefs.GetString("BusProperties_1"));
    }

    [Fact]
    public void Upgrades_on_two_buses_in_one_visit_both_cost_and_the_other_bus_is_repainted()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedBuses", "110000000");
        Prefs.SetInt("Coins", 600);
        // Sixteen draws: eight on opening, then four after each of the two purchases that succeed.
        Rng.Source = Draws(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        w.OpenGarage();
        // Engine offers: bus 0 4 points (360), bus 1 4 points (360); bus 1's body is 21: 4 points (120).
        GarageFixture.Click(w.Pump(0, 0));
        Assert.Equal(240, Prefs.GetInt("Coins"));
        var engine1 = w.Pump(1, 0);
        // Bus 1's engine costs 360 and was within reach of the first 600 coins. The purchase on
        // bus 0 left 240, so this card must be repainted although its own figures did not change.
        Assert.Equal(PumpManager.UnaffordableColor, engine1.GetComponent<Image>()!.color);
        Assert.False(engine1.GetComponent<PumpButton>()!.active);
        GarageFixture.Click(engine1);                                  // out of reach now: nothing
        Assert.Equal(240, Prefs.GetInt("Coins"));
        GarageFixture.Click(w.Pump(1, 2));
        Assert.Equal(120, Prefs.GetInt("Coins"));
        Assert.Equal("75_150_30_60_25_80_8_15", Prefs.GetString("BusProperties_2"));
        // Bus 0 keeps its four engine points, so the later purchase on bus 1 did not overwrite the
        // earlier one.
        Assert.Equal("54_95_20_50_25_50_5_11", Prefs.GetString("BusProperties_1"));
    }

    [Fact]
    public void Offers_out_of_reach_are_painted_orange_with_a_red_price_and_do_not_give_way()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetInt("Coins", 100);
        Rng.Source = Draws(0, 0, 0, 0);                            // engine 360, brakes 50, body 120, seats 100
        w.OpenGarage();
        var engine = w.Pump(0, 0);
        Assert.Equal(PumpManager.UnaffordableColor, engine.GetComponent<Image>()!.color);
        Assert.Equal(PumpManager.UnaffordablePrice, Text(engine, "Price").color);
        Assert.False(engine.GetComponent<ButtonClickSimple>()!.enabled);
        // Brakes at 50 and seats at exactly 100 are both affordable with 100 coins: a price equal
        // to the balance counts as within reach.
        foreach (int k in new[] { 1, 3 })
        {
            var card = w.Pump(0, k);
            Assert.Equal(PumpManager.AffordableColor, card.GetComponent<Image>()!.color);
            Assert.Equal(Color.White, Text(card, "Price").color);
            Assert.True(card.GetComponent<ButtonClickSimple>()!.enabled);
        }
        GarageFixture.Click(engine);
        Assert.Equal(100, Prefs.GetInt("Coins"));
        Assert.Equal("50_95_20_50_25_50_5_11", Prefs.GetString("BusProperties_1"));

        // Painted affordable, but the coins went elsewhere since: the press checks again.
        Prefs.SetInt("Coins", 40);
        // The brakes cost 50 and the card still looks affordable, since changing the saved coins
        // repaints nothing. The purchase has to read the balance at the press.
        GarageFixture.Click(w.Pump(0, 1));
        Assert.Equal(40, Prefs.GetInt("Coins"));
        Assert.Equal("50_95_20_50_25_50_5_11", Prefs.GetString("BusProperties_1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buying_a_bus_owns_and_selects_it_and_its_upgrades_appear(bool mapChosen)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedBuses", "110000000");
        var buy = w.BuyBus(4).GetComponent<BuyBusButton>()!;
        Prefs.SetInt("Coins", buy.price);                         // exactly the price
        CommonVariables.startEnabled = mapChosen;
        // Eight draws serve the two buses owned on opening, and four the bus bought below.
        var script = Draws(new double[12]);
        Rng.Source = script;
        w.OpenGarage();
        Assert.Equal(HUDController.Number(buy.price), Text(buy.Owner, "Price").text);
        // A bus that is not owned shows no upgrade offers.
        Assert.False(GarageFixture.Shown(w.Pump(4, 0)));

        GarageFixture.Click(buy.Owner);
        Assert.Equal("110010000", Prefs.GetString("PurchasedBuses"));
        Assert.Equal(4, Prefs.GetInt("SelectedBus"));
        Assert.Equal(0, Prefs.GetInt("Coins"));
        Assert.Equal("0", w.Coins.labels[0].text);
        Assert.Equal(0, script.Remaining);
        var card = w.BusCard(4);
        Assert.False(GarageFixture.Shown(card.FindChild("Preview/Lock")));
        Assert.True(GarageFixture.Shown(card.FindChild("Preview/Selected Sign")));
        Assert.Equal(Color.White, card.FindChild("Preview")!.GetComponent<Image>()!.color);
        // Bus 0 was selected until now, so it gets its select button back when the new bus takes
        // over.
        Assert.True(GarageFixture.Shown(w.BusCard(0).FindChild("Preview/Select Button")));
        // The balance is 0 by now, so offers appear whether or not they can be paid for.
        for (int k = 0; k < 4; k++) Assert.True(GarageFixture.Shown(w.Pump(4, k)));
        // Buying a bus does not by itself allow a start: the button shows only if a map had been
        // chosen before.
        Assert.Equal(mapChosen, GarageFixture.Shown(w.StartButton));
    }

    [Fact]
    public void A_bus_out_of_reach_stays_locked()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        var buy = w.BuyBus(1).GetComponent<BuyBusButton>()!;
        Prefs.SetInt("Coins", buy.price - 1);
        w.OpenGarage();
        GarageFixture.Click(buy.Owner);
        // No ownership was saved, so this is the fresh store: the first bus and nothing else.
        Assert.Equal("100000000", Prefs.GetString("PurchasedBuses"));
        Assert.Equal(0, Prefs.GetInt("SelectedBus"));
        Assert.Equal(buy.price - 1, Prefs.GetInt("Coins"));
        Assert.True(GarageFixture.Shown(w.BusCard(1).FindChild("Preview/Lock")));
    }

    [Fact]
    public void Bus_prices_climb_along_the_garage_row()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        int last = 0;
        for (int position = 1; position < 9; position++)
        {
            // Prices rise in the order of the cards, so the position is translated to a bus index
            // before its button is looked up.
            int price = w.BuyBus(UnlockBuses.CardToBus(position)).GetComponent<BuyBusButton>()!.price;
            Assert.True(price > last, $"card {position} costs {price}, not more than the card before");
            last = price;
        }
        last = 0;
        // Map 0 is left out because a fresh store already owns it.
        for (int map = 1; map < 7; map++)
        {
            int price = w.BuyMap(map).GetComponent<BuyMapButton>()!.price;
            Assert.True(price > last);
            last = price;
        }
    }
}

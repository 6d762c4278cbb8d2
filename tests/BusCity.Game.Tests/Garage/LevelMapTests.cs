using BusCity.Runtime;

namespace BusCity.Game.Tests.Garage;

[Collection("Game")]
public class LevelMapTests
{
    // Per map: S start button, B buy button, L lock only (locked, not for sale).
    [Theory]
    [InlineData(null, "2100000", "SBLLLLL", 0)]        // a fresh store
    [InlineData("2210000", "2210000", "SSBLLLL", 1)]
    [InlineData("2222222", "2222222", "SSSSSSS", 6)]
    [InlineData("222100", "2221001", "SSSBLLB", 5)]    // six-map store: the seventh goes on sale, the highest sale decides
    [InlineData("2222100", "2222100", "SSSSBLL", 3)]
    public void Map_cards_show_what_the_ownership_string_allows_and_the_map_opens_on_the_last_one_bought(
        string? stored, string after, string cards, int opensOn)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        if (stored != null) Prefs.SetString("PurchasedMaps", stored);
        w.OpenLevelMap();
        Assert.Equal(after, Prefs.GetString("PurchasedMaps"));
        for (int map = 0; map < 7; map++)
        {
            var card = w.MapCard(map);
            bool start = cards[map] == 'S', buy = cards[map] == 'B';
            Assert.Equal(start, GarageFixture.Shown(card.FindChild("Start Button")));
            Assert.Equal(!start, GarageFixture.Shown(card.FindChild("Lock Background")));
            Assert.Equal(buy, GarageFixture.Shown(w.BuyMap(map)));
            Assert.False(GarageFixture.Shown(card.FindChild("Not Built")));
        }
        Assert.Equal(opensOn, w.Levels.indexOfLast);
        Assert.Equal(-550f * opensOn, w.MapScroller.X);
        Assert.Equal(opensOn > 0, w.MapScroller.leftArrow!.GetComponent<Image>()!.enabled);
        Assert.Equal(opensOn < 6, w.MapScroller.rightArrow!.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void A_map_whose_level_is_not_built_says_so_and_can_be_neither_started_nor_bought()
    {
        using var w = TestWorld.Create().GarageScreens(scene => scene is "Level_0" or "Level_1").Build();
        Prefs.SetString("PurchasedMaps", "2221000");
        w.OpenLevelMap();
        Assert.True(GarageFixture.Shown(w.MapCard(1).FindChild("Start Button")));
        Assert.False(GarageFixture.Shown(w.MapCard(1).FindChild("Not Built")));
        // Map 2 is owned but still to come; map 3 is for sale but still to come.
        Assert.False(GarageFixture.Shown(w.MapCard(2).FindChild("Start Button")));
        Assert.True(GarageFixture.Shown(w.MapCard(2).FindChild("Not Built")));
        Assert.False(GarageFixture.Shown(w.BuyMap(3)));
        Assert.True(GarageFixture.Shown(w.MapCard(3).FindChild("Not Built")));
    }

    [Fact]
    public void Starting_a_map_hands_its_scene_and_fare_to_the_garage_and_opens_it_with_the_start_button()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedMaps", "2210000");
        w.OpenLevelMap();
        var start = w.MapCard(1).FindChild("Start Button")!;
        var send = start.GetComponent<SendDataToGarage>()!;
        Assert.Equal("Level_1", send.sceneName);
        Assert.Equal(Scenes.LevelScenes.FareOf("Level_1"), send.price);

        CommonVariables.startEnabled = false;
        GarageFixture.Click(start);
        w.Frames(1);
        Assert.False(w.LevelMap.ActiveSelf);
        Assert.True(w.GarageScreenObject.ActiveSelf);
        Assert.Equal("Level_1", CommonVariables.sceneName);
        Assert.True(CommonVariables.startEnabled);
        Assert.True(GarageFixture.Shown(w.StartButton));
        Assert.Equal(send.price, w.StartButton.GetComponent<ButtonLoader>()!.price);
        // The garage's back button now leads back to the level map.
        Assert.Same(w.LevelMap, w.Area(w.GarageScreenObject).FindChild("Back")!.GetComponent<ButtonSwitcherSimple>()!.entering);
    }

    [Theory]
    [InlineData("2210000", 2, "2221000")]
    [InlineData("2222221", 6, "2222222")]   // the last map has no successor
    [InlineData("2100000", 1, "2210000")]
    public void Buying_a_map_unlocks_it_puts_the_next_on_sale_and_repaints_the_cards(string stored, int map, string after)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedMaps", stored);
        Prefs.SetInt("Coins", 20000);
        w.OpenLevelMap();
        var buy = w.BuyMap(map).GetComponent<BuyMapButton>()!;
        GarageFixture.Click(buy.Owner);
        Assert.Equal(after, Prefs.GetString("PurchasedMaps"));
        Assert.Equal(20000 - buy.price, Prefs.GetInt("Coins"));
        Assert.Equal(HUDController.Number(20000 - buy.price), w.Coins.labels[0].text);
        Assert.True(GarageFixture.Shown(w.MapCard(map).FindChild("Start Button")));
        Assert.False(GarageFixture.Shown(w.MapCard(map).FindChild("Lock Background")));
        if (map < 6) Assert.True(GarageFixture.Shown(w.BuyMap(map + 1)));
    }

    [Theory]
    [InlineData(1499, 0.5f)]
    [InlineData(1500, 1f)]
    public void A_map_button_is_half_transparent_while_the_balance_falls_short(int coins, float alpha)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedMaps", "2210000");
        Prefs.SetInt("Coins", coins);
        var buy = w.BuyMap(2).GetComponent<BuyMapButton>()!;
        buy.price = 1500;
        w.OpenLevelMap();
        Assert.Equal("1500", buy.Owner.FindChild("Price")!.GetComponent<Label>()!.text);
        Assert.Equal(alpha, buy.Owner.FindChild("Coin")!.GetComponent<Image>()!.color.A);
        Assert.Equal(alpha, buy.Owner.FindChild("Price")!.GetComponent<Label>()!.color.A);

        GarageFixture.Click(buy.Owner);
        Assert.Equal(coins < 1500 ? "2210000" : "2221000", Prefs.GetString("PurchasedMaps"));
        Assert.Equal(coins < 1500 ? coins : 0, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void After_a_map_purchase_every_buy_button_is_painted_for_the_new_balance()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedMaps", "2210000");
        Prefs.SetInt("Coins", 1000);
        w.BuyMap(2).GetComponent<BuyMapButton>()!.price = 600;
        w.BuyMap(3).GetComponent<BuyMapButton>()!.price = 500;
        w.OpenLevelMap();
        GarageFixture.Click(w.BuyMap(2));
        // 400 left: the next map's 500 is out of reach.
        Assert.Equal(400, Prefs.GetInt("Coins"));
        Assert.Equal(0.5f, w.BuyMap(3).FindChild("Coin")!.GetComponent<Image>()!.color.A);
    }
}

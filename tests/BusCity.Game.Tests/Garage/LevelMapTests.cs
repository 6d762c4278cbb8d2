/*
 * Opens the level map in a test world and checks what its cards, scroller and saved store show
 * afterwards. The "PurchasedMaps" string holds one digit per map: 2 means owned, 1 for sale and 0
 * locked. Tests build the world first, then write the saved values they need, then call
 * OpenLevelMap, because opening brings the string to the right length and paints the cards from
 * it. Clicks on the buy and start buttons are then judged by the store, the coins and the state
 * handed to the garage.
 */
using BusCity.Runtime;

namespace BusCity.Game.Tests.Garage;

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
        // A null case leaves the key unset, so opening the map has to create the string itself.
        if (stored != null) Prefs.SetString("PurchasedMaps", stored);
        w.OpenLevelMap();
        // Opening writes the store back: the six digits of "222100" gain a seventh and become
        // "2221001".
        Assert.Equal(after, Prefs.GetString("PurchasedMaps"));
        for (int map = 0; map < 7; map++)
        {
            var card = w.MapCard(map);
            // An 'L' makes both flags false, so a locked card must show neither button.
            bool start = cards[map] == 'S', buy = cards[map] == 'B';
            Assert.Equal(start, GarageFixture.Shown(card.FindChild("Start Button")));
            // The lock background covers cards for sale as well as locked ones, so it is the exact
            // opposite of the start button.
            Assert.Equal(!start, GarageFixture.Shown(card.FindChild("Lock Background")));
            Assert.Equal(buy, GarageFixture.Shown(w.BuyMap(map)));
            Assert.False(GarageFixture.Shown(card.FindChild("Not Built")));
        }
        // The index is one below the highest 1 in the store, or the last card when nothing is for
        // sale. "2221001" has its highest 1 at index 6 and opens on 5, although that card is
        // itself locked.
        Assert.Equal(opensOn, w.Levels.indexOfLast);
        // Cards lie 550 units apart and the scroller moves left to reach them: opening on card 3
        // puts it at -1650.
        Assert.Equal(-550f * opensOn, w.MapScroller.X);
        // An arrow is enabled just where a card lies on that side: the left one goes off at card
        // 0, the right one at card 6.
        Assert.Equal(opensOn > 0, w.MapScroller.leftArrow!.GetComponent<Image>()!.enabled);
        Assert.Equal(opensOn < 6, w.MapScroller.rightArrow!.GetComponent<Image>()!.enabled);
    }

    [Theory]
    [InlineData(3, null, "210", "SBL", 0)]
    [InlineData(3, "2222221", "2222221", "SSS", 2)]   // written when there were seven maps: read with three, nothing lost
    [InlineData(5, "2221000", "2221000", "SSSBL", 2)]
    [InlineData(5, "22222", "22222", "SSSSS", 4)]
    [InlineData(9, "2222222", "222222210", "SSSSSSSBL", 6)] // every map bought, then two more files: the first is for sale
    public void The_level_map_has_a_card_per_level_file_and_the_store_follows_their_number(
        int maps, string? stored, string after, string cards, int opensOn)
    {
        using var w = TestWorld.Create().GarageScreens(maps).Build();
        if (stored != null) Prefs.SetString("PurchasedMaps", stored);
        w.OpenLevelMap();
        // A store longer than the map list is kept whole, and a shorter one is extended. Seven 2s
        // read with nine maps gain "10", since the map before the first new one is owned.
        Assert.Equal(after, Prefs.GetString("PurchasedMaps"));
        Assert.Equal(maps, w.Levels.levelCards.Count);
        Assert.Equal(maps, w.MapScroller.countOfMaps);
        for (int map = 0; map < maps; map++)
        {
            Assert.Equal(cards[map] == 'S', GarageFixture.Shown(w.MapCard(map).FindChild("Start Button")));
            Assert.Equal(cards[map] == 'B', GarageFixture.Shown(w.BuyMap(map)));
        }
        // Digits beyond the last card do not move the opening position: "2222221" read with three
        // maps opens on card 2.
        Assert.Equal(opensOn, w.Levels.indexOfLast);
        Assert.Equal(opensOn < maps - 1, w.MapScroller.rightArrow!.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void Each_card_shows_its_files_name_in_the_players_language_its_fare_and_its_price()
    {
        // Map 1 names itself only in Russian, map 2 only in English, map 3 not at all.
        var headers = new[]
        {
            MapsFixture.Header(0),
            "title_ru Гавань\nfare 7\nprice 250\n",
            "title Harbour\nfare 9\nprice 1200\n",
            "fare 11\nprice 2000\n",
        };
        // The number in a title is the map index plus one. A missing title falls back to the other
        // language, and with neither present the number stands alone, without the dot.
        foreach (var (language, titles) in new[]
        {
            ("English", new[] { "Map 1 · Town 0", "Map 2 · Гавань", "Map 3 · Harbour", "Map 4" }),
            ("Russian", new[] { "Карта 1 · Город 0", "Карта 2 · Гавань", "Карта 3 · Harbour", "Карта 4" }),
        })
        {
            // With null, the screens take their number of cards from the level files, here the
            // four headers.
            using var w = TestWorld.Create().Maps(headers).GarageScreens(null).Build();
            Prefs.SetString("Language", language);
            Prefs.SetString("PurchasedMaps", "2222");
            w.OpenLevelMap();
            for (int map = 0; map < 4; map++)
                Assert.Equal(titles[map], w.MapCard(map).FindChild("Title")!.GetComponent<Label>()!.text);
            // On the start button, price holds the fare per passenger, not the cost of the map;
            // that sits on the buy button checked next.
            Assert.Equal(new[] { 2, 7, 9, 11 }, Enumerable.Range(0, 4).Select(m => w.MapCard(m).FindChild("Start Button")!.GetComponent<SendDataToGarage>()!.price));
            Assert.Equal(new[] { 0, 250, 1200, 2000 }, w.Levels.buyButtons.Select(b => b!.price));
            Assert.EndsWith(language == "English" ? "9 per passenger" : "9 за пассажира", w.MapCard(2).FindChild("Fare/Text")!.GetComponent<Label>()!.text);
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void A_fresh_save_shows_every_shipped_map_with_its_files_name_and_price_and_only_the_first_two_open(string language)
    {
        // No ownership is saved here, so the cards show a fresh store: 2, then 1, then zeros.
        using var w = TestWorld.Create().GarageScreens(null).Build();
        Prefs.SetString("Language", language);
        w.OpenLevelMap();
        // Counting stops at the first missing number, the same rule by which the map list ends.
        int files = 0;
        while (File.Exists(Path.Combine(Levels.Shipped, $"Level_{files}.txt"))) files++;
        Assert.True(files >= 3, $"only {files} level files ship");
        Assert.Equal(files, w.Levels.levelCards.Count);
        for (int map = 0; map < files; map++)
        {
            // Anything after a '#' is dropped before the keyword lookup, so a remark at the end of
            // a line does not become part of a value.
            var lines = File.ReadAllLines(Path.Combine(Levels.Shipped, $"Level_{map}.txt")).Select(l => l.Split('#')[0].Trim()).ToArray();
            // The space after the keyword is part of the match: without it "title" would also find
            // a "title_ru" line. The slice then skips keyword and space, so "fare 7" gives "7".
            string? Line(string keyword) => lines.FirstOrDefault(l => l.StartsWith(keyword + " ", StringComparison.Ordinal))?[(keyword.Length + 1)..].Trim();
            // Each language tries its own title first and then the other one, as the cards do.
            string? name = language == "Russian" ? Line("title_ru") ?? Line("title") : Line("title") ?? Line("title_ru");
            Assert.NotNull(name);
            var card = w.MapCard(map);
            Assert.EndsWith(" · " + name, card.FindChild("Title")!.GetComponent<Label>()!.text);
            Assert.Equal(int.Parse(Line("price")!), w.Levels.buyButtons[map]!.price);
            Assert.Equal(int.Parse(Line("fare")!), card.FindChild("Start Button")!.GetComponent<SendDataToGarage>()!.price);
            Assert.False(GarageFixture.Shown(card.FindChild("Not Built")), $"map {map} is refused");
            Assert.Equal(map == 0, GarageFixture.Shown(card.FindChild("Start Button")));
            Assert.Equal(map == 1, GarageFixture.Shown(w.BuyMap(map)));
            // The hint belongs to maps that are neither owned nor for sale. Map 1 has the lock
            // background too, but shows its buy button instead.
            Assert.Equal(map > 1, GarageFixture.Shown(card.FindChild("Lock Background/Hint")));
        }
    }

    [Fact]
    public void A_gap_in_the_numbers_ends_the_map_list_and_says_so_in_the_log()
    {
        using var w = TestWorld.Create().CaptureLog()
            .Maps(MapsFixture.Header(0), MapsFixture.Header(1), null, MapsFixture.Header(3)).GarageScreens(null).Build();
        w.OpenLevelMap();
        // Level_3 has a file, yet it gets no card, because the list ends at the missing Level_2.
        // The fresh store is sized to the two maps that remain.
        Assert.Equal(2, w.Levels.levelCards.Count);
        Assert.Equal("21", Prefs.GetString("PurchasedMaps"));
        Assert.Null(Scenes.LevelScenes.Find("Level_3"));
        Assert.Contains(w.LogLines, l => l.Contains("Level_2.txt is missing") && l.Contains("Level_3"));
    }

    [Fact]
    public void A_map_whose_file_is_refused_says_why_and_can_be_neither_started_nor_bought()
    {
        // Map 1 lacks its price: the validator refuses it.
        using var w = TestWorld.Create().Maps(MapsFixture.Header(0), "title Broken\nfare 5\n", MapsFixture.Header(2)).GarageScreens(null).Build();
        // The store offers map 1 for sale and owns map 2, so a missing buy button on map 1 can
        // come from the refused file alone.
        Prefs.SetString("PurchasedMaps", "212");
        w.OpenLevelMap();
        var card = w.MapCard(1);
        Assert.True(GarageFixture.Shown(card.FindChild("Not Built")));
        Assert.False(GarageFixture.Shown(w.BuyMap(1)));
        Assert.Contains("no price", card.FindChild("Not Built/Why")!.GetComponent<Label>()!.text);
        // One refused file does not end the list the way a gap does: the map after it can still be
        // started.
        Assert.True(GarageFixture.Shown(w.MapCard(2).FindChild("Start Button")));
        Assert.False(GarageFixture.Shown(w.MapCard(2).FindChild("Not Built")));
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

        // The flag is cleared first, so finding it true after the click proves that the click set
        // it.
        CommonVariables.startEnabled = false;
        GarageFixture.Click(start);
        w.Frames(1);
        Assert.False(w.LevelMap.ActiveSelf);
        Assert.True(w.GarageScreenObject.ActiveSelf);
        Assert.Equal("Level_1", CommonVariables.sceneName);
        Assert.True(CommonVariables.startEnabled);
        Assert.True(GarageFixture.Shown(w.StartButton));
        // The fare travels from the map card to the garage's own start button, which has to hold
        // the same number.
        Assert.Equal(send.price, w.StartButton.GetComponent<ButtonLoader>()!.price);
        // The garage's back button now leads back to the level map.
        Assert.Same(w.LevelMap, w.Area(w.GarageScreenObject).FindChild("Back")!.GetComponent<ButtonSwitcherSimple>()!.entering);
    }

    [Theory]
    [InlineData(7, "2210000", 2, "2221000")]
    [InlineData(7, "2222221", 6, "2222222")]   // the last map has no successor
    [InlineData(7, "2100000", 1, "2210000")]
    [InlineData(5, "22221", 4, "22222")]
    [InlineData(5, "2222100", 4, "2222210")]   // the store knows a further map: it goes on sale for when its file comes
    [InlineData(5, "2222120", 4, "2222220")]   // ... but one bought before stays bought
    public void Buying_a_map_unlocks_it_puts_the_next_on_sale_and_repaints_the_cards(int maps, string stored, int map, string after)
    {
        using var w = TestWorld.Create().GarageScreens(maps).Build();
        Prefs.SetString("PurchasedMaps", stored);
        // The balance is large enough for the map in each case, so no purchase is refused for lack
        // of coins.
        Prefs.SetInt("Coins", 20000);
        w.OpenLevelMap();
        var buy = w.BuyMap(map).GetComponent<BuyMapButton>()!;
        GarageFixture.Click(buy.Owner);
        // The bought digit becomes 2, and the next one becomes 1 if it was 0. Buying map 4 turns
        // "2222100" into "2222210", while "2222120" keeps its later 2.
        Assert.Equal(after, Prefs.GetString("PurchasedMaps"));
        Assert.Equal(20000 - buy.price, Prefs.GetInt("Coins"));
        Assert.Equal(HUDController.Number(20000 - buy.price), w.Coins.labels[0].text);
        Assert.True(GarageFixture.Shown(w.MapCard(map).FindChild("Start Button")));
        Assert.False(GarageFixture.Shown(w.MapCard(map).FindChild("Lock Background")));
        // The guard uses the number of cards, not the length of the store: with five maps, the
        // digit at index 5 changes but has no card to look at.
        if (map < maps - 1) Assert.True(GarageFixture.Shown(w.BuyMap(map + 1)));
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
        // The price is set before the map opens, because opening paints the label and the
        // transparency from it.
        buy.price = 1500;
        w.OpenLevelMap();
        Assert.Equal("1500", buy.Owner.FindChild("Price")!.GetComponent<Label>()!.text);
        Assert.Equal(alpha, buy.Owner.FindChild("Coin")!.GetComponent<Image>()!.color.A);
        Assert.Equal(alpha, buy.Owner.FindChild("Price")!.GetComponent<Label>()!.color.A);

        GarageFixture.Click(buy.Owner);
        // The price itself is enough: 1500 coins buy the map and leave 0, while 1499 change
        // neither store nor balance.
        Assert.Equal(coins < 1500 ? "2210000" : "2221000", Prefs.GetString("PurchasedMaps"));
        Assert.Equal(coins < 1500 ? coins : 0, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void After_a_map_purchase_every_buy_button_is_painted_for_the_new_balance()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedMaps", "2210000");
        Prefs.SetInt("Coins", 1000);
        // Both prices fit the starting 1000 coins, so a half-transparent map 3 after the click can
        // come only from the new balance.
        w.BuyMap(2).GetComponent<BuyMapButton>()!.price = 600;
        w.BuyMap(3).GetComponent<BuyMapButton>()!.price = 500;
        w.OpenLevelMap();
        GarageFixture.Click(w.BuyMap(2));
        // 400 left: the next map's 500 is out of reach.
        Assert.Equal(400, Prefs.GetInt("Coins"));
        Assert.Equal(0.5f, w.BuyMap(3).FindChild("Coin")!.GetComponent<Image>()!.color.A);
    }
}

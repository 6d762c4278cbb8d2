/*
 * Checks how the stored progress is created, migrated, reset and shown. PurchasedBuses holds one
 * character per bus, 1 for owned; PurchasedMaps holds one per map, 2 for bought, 1 for on sale and
 * 0 for locked. UnlockBuses.EnsureSaveData and UnlockLevels.EnsureSaveData fill in or extend these
 * strings and are meant to be called repeatedly without harm to sound values. The remaining tests
 * cover the reset button, the coin labels, the debug unlocker and the lookups between garage
 * cards, bus indexes and figures.
 */
using BusCity.Game.Tests.Driving;
using BusCity.Runtime;

namespace BusCity.Game.Tests.SaveData;

public class SaveDataTests
{
    // Every figures key and the catalogue default it starts with (the list is in garage card order).
    public static TheoryData<string, string> Defaults => new()
    {
        { "BusProperties_1", "50_95_20_50_25_50_5_11" },
        { "BusProperties_2", "75_150_30_60_21_80_8_15" },
        { "BusProperties_3", "95_140_40_80_15_80_12_18" },
        { "BusProperties_4", "120_180_40_75_75_120_20_32" },
        { "BusProperties_5", "240_360_70_115_10_60_42_65" },
        { "BusProperties_6", "100_150_45_75_15_40_10_16" },
        { "BusProperties_7", "135_200_50_90_25_50_40_64" },
        { "BusProperties_8", "130_250_50_85_65_130_62_87" },
        { "BusProperties_9", "280_400_80_130_60_100_38_50" },
    };

    /// <summary>
    /// The numbers start at 1, so FiguresKeys[i] belongs to the bus with index i.
    /// </summary>
    private static readonly string[] FiguresKeys = Enumerable.Range(1, 9).Select(n => "BusProperties_" + n).ToArray();

    /// <summary>
    /// The two calls are checked separately because each writes only its own keys. With seven maps
    /// the second gives 2100000: the first map bought, the next on sale, the rest locked.
    /// </summary>
    [Fact]
    public void A_fresh_store_gets_the_garage_and_map_keys_on_first_use()
    {
        using var w = TestWorld.Create().Maps(7).Build();
        UnlockBuses.EnsureSaveData();
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("SelectedBus", -1));
        Assert.True(Prefs.HasKey("SelectedBus"));
        Assert.Equal("100000000", Prefs.GetString("PurchasedBuses"));
        foreach (var row in Defaults) Assert.Equal((string)row[1], Prefs.GetString((string)row[0]));
        Assert.False(Prefs.HasKey("PurchasedMaps"));

        UnlockLevels.EnsureSaveData();
        Assert.Equal("2100000", Prefs.GetString("PurchasedMaps"));
        // Neither call creates the balance or the language. Coins appears when a CoinsCounter
        // starts, as a later test shows.
        Assert.False(Prefs.HasKey("Coins"));
        Assert.False(Prefs.HasKey("Language"));
    }

    /// <summary>
    /// Every stored value differs from its default, so an overwrite would show. Bus 4 is owned in
    /// 110010000, which makes the selection valid and leaves nothing to correct.
    /// </summary>
    [Fact]
    public void First_use_keeps_what_is_already_stored()
    {
        using var w = TestWorld.Create().Maps(7).Build();
        Prefs.SetInt("SelectedBus", 4);
        Prefs.SetString("BusProperties_1", "95_95_50_50_50_50_11_11");
        Prefs.SetString("PurchasedBuses", "110010000");
        Prefs.SetString("PurchasedMaps", "2221000");
        UnlockBuses.EnsureSaveData();
        UnlockLevels.EnsureSaveData();
        Assert.Equal(4, Prefs.GetInt("SelectedBus"));
        Assert.Equal("95_95_50_50_50_50_11_11", Prefs.GetString("BusProperties_1"));
        Assert.False(Prefs.HasKey("BusProperties_2"));   // the set is written only when the first key is missing
        Assert.Equal("110010000", Prefs.GetString("PurchasedBuses"));
        Assert.Equal("2221000", Prefs.GetString("PurchasedMaps"));
    }

    [Fact]
    public void A_five_bus_store_gains_the_four_newer_buses_and_keeps_its_upgrades()
    {
        using var w = TestWorld.Create().Build();
        // Engine figures from 90 to 98 mark each bus, so a kept string can be told from a
        // rewritten default.
        for (int i = 0; i < 9; i++) Prefs.SetString(FiguresKeys[i], $"{90 + i}_95_20_50_25_50_5_11");
        // Five characters are what identifies an old store.
        Prefs.SetString("PurchasedBuses", "11010");
        UnlockBuses.EnsureSaveData();
        Assert.Equal("110100000", Prefs.GetString("PurchasedBuses"));
        for (int i = 0; i < 5; i++) Assert.Equal($"{90 + i}_95_20_50_25_50_5_11", Prefs.GetString(FiguresKeys[i]));
        // Skips the five old buses. The other four already held strings, and the migration
        // replaces those with the catalogue defaults.
        foreach (var row in Defaults.Skip(5)) Assert.Equal((string)row[1], Prefs.GetString((string)row[0]));

        // Migrated once: the next visit finds nine characters and leaves everything alone.
        Prefs.SetString("BusProperties_6", "150_150_75_75_40_40_16_16");
        // BusProperties_6 is among the keys the migration rewrites, so a second migration would
        // throw this upgrade away and put 100_150_45_75_15_40_10_16 back.
        UnlockBuses.EnsureSaveData();
        Assert.Equal("110100000", Prefs.GetString("PurchasedBuses"));
        Assert.Equal("150_150_75_75_40_40_16_16", Prefs.GetString("BusProperties_6"));
    }

    /// <summary>
    /// Strings of other lengths are repaired character by character. In 0x1 the first becomes 1 for
    /// the starter bus, x counts as not owned, the third is kept, and zeros pad the result to
    /// 101000000.
    /// </summary>
    [Theory]
    [InlineData("11010", "110100000")]
    [InlineData("10000", "100000000")]
    [InlineData("110100000", "110100000")]
    [InlineData("111111111", "111111111")]
    [InlineData("1101", "110100000")]     // only exactly five characters are an old store; others are
    [InlineData("110100", "110100000")]   // put right, the starter bus owned
    [InlineData("", "100000000")]
    [InlineData("0x1", "101000000")]
    public void Only_a_five_character_ownership_string_is_migrated(string stored, string after)
    {
        using var w = TestWorld.Create().Build();
        // All nine keys must exist first. If BusProperties_1 were missing, the check would write
        // the whole set of defaults and wipe the marker set on the next line.
        UnlockBuses.WriteAllDefaultFigures();
        // Bus 7 is one of the four newer buses, so its upgraded figures reveal whether the
        // migration ran: they return to the default only for a five-character string.
        Prefs.SetString("BusProperties_7", "200_200_90_90_50_50_64_64");
        Prefs.SetString("PurchasedBuses", stored);
        UnlockBuses.EnsureSaveData();
        Assert.Equal(after, Prefs.GetString("PurchasedBuses"));
        Assert.Equal(stored.Length == 5 ? "135_200_50_90_25_50_40_64" : "200_200_90_90_50_50_64_64", Prefs.GetString("BusProperties_7"));
    }

    /// <summary>
    /// Characters already stored stay as they are, and only the end grows to the number of maps.
    /// Cutting 2222221 down to five maps would lose purchases that count again once the other maps
    /// are back.
    /// </summary>
    [Theory]
    [InlineData(7, "222100", "2221001")]
    [InlineData(7, "210000", "2100001")]    // one map short: the new map goes on sale whatever the others are
    [InlineData(7, "2221000", "2221000")]
    [InlineData(7, "22210", "2221000")]     // two short, one already for sale: the new ones come locked
    [InlineData(7, "22222", "2222210")]     // two short, every old map bought: the first new one goes on sale
    [InlineData(7, "22210000", "22210000")] // longer than the list: kept, nothing is lost
    [InlineData(5, "2222221", "2222221")]   // a store from a build with more maps, read with fewer files
    [InlineData(5, "2221", "22211")]
    [InlineData(3, "", "210")]              // an emptied value is a fresh start
    public void The_map_string_follows_the_number_of_maps_and_keeps_what_it_holds(int maps, string stored, string after)
    {
        using var w = TestWorld.Create().Maps(maps).Build();
        Prefs.SetString("PurchasedMaps", stored);
        UnlockLevels.EnsureSaveData();
        Assert.Equal(after, Prefs.GetString("PurchasedMaps"));
    }

    [Fact]
    public void Reset_brings_back_a_new_players_progress_and_refreshes_the_coin_labels()
    {
        using var w = TestWorld.Create().Maps(7).Build();
        var cam = w.MainCamera();
        var counter = cam.AddComponent<CoinsCounter>();
        var label = cam.AddComponent<Label>();
        counter.labels.Add(label);
        Prefs.SetInt("Coins", 1234);
        Prefs.SetInt("SelectedBus", 6);
        Prefs.SetString("PurchasedBuses", "110000110");
        for (int i = 0; i < 9; i++) Prefs.SetString(FiguresKeys[i], "1_1_1_1_1_1_1_1");
        Prefs.SetString("PurchasedMaps", "2222221");
        Prefs.SetString("Language", "Russian");
        Prefs.SetInt("WithoutGuide", 3);
        // Lets the counter start and show 1234, so the later 0 must come from the reset.
        w.Frames();
        Assert.Equal("1234", label.text);

        // No frame is run afterwards, so the reset itself has to update both the label and the
        // counter's own balance.
        ResetButton.ResetProgress();

        Assert.Equal(0, Prefs.GetInt("SelectedBus", -1));
        Assert.Equal("100000000", Prefs.GetString("PurchasedBuses"));
        foreach (var row in Defaults) Assert.Equal((string)row[1], Prefs.GetString((string)row[0]));
        Assert.Equal("2100000", Prefs.GetString("PurchasedMaps"));
        // Coins is written as 0, which the -1 default proves, whereas Language is removed so that
        // the choice is open again.
        Assert.Equal(0, Prefs.GetInt("Coins", -1));
        Assert.False(Prefs.HasKey("Language"));
        Assert.Equal(0, Prefs.GetInt("WithoutGuide", -1));
        Assert.Equal("0", label.text);
        Assert.Equal(0, counter.coins);
    }

    [Fact]
    public void Reset_works_without_coin_labels_in_the_scene()
    {
        using var w = TestWorld.Create().Build();
        Prefs.SetInt("Coins", 9);
        // The button belongs to no scene object and there is no counter to refresh, so the reset
        // must manage with the preferences alone.
        new ResetButton().UpAsButton();
        Assert.Equal(0, Prefs.GetInt("Coins", -1));
    }

    /// <summary>
    /// Null stands for a store without the Coins key, which starting the counter creates with 0. A
    /// negative balance is shown with its sign.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData(250, "250")]
    [InlineData(-40, "-40")]
    public void Coin_labels_show_the_stored_balance_and_create_it_on_first_use(int? stored, string text)
    {
        using var w = TestWorld.Create().Build();
        if (stored is { } s) Prefs.SetInt("Coins", s);
        var o = w.Staged("Coins");
        var counter = o.AddComponent<CoinsCounter>();
        var a = o.AddComponent<Label>();
        var b = o.AddComponent<Label>();
        counter.labels.AddRange(new[] { a, b });
        // The labels are in the list before the object is switched on, so the first update reaches
        // both.
        o.SetActive(true);
        w.Frames();
        Assert.True(Prefs.HasKey("Coins"));
        Assert.Equal(stored ?? 0, counter.coins);
        Assert.Equal(text, a.text);
        Assert.Equal(text, b.text);

        // A balance may go below zero: 250 becomes -50, and a fresh store ends at -300.
        counter.AddCoins(-300);
        Assert.Equal((stored ?? 0) - 300, Prefs.GetInt("Coins"));
        // The invariant culture keeps the expected minus sign independent of the machine's
        // regional settings.
        Assert.Equal(((stored ?? 0) - 300).ToString(System.Globalization.CultureInfo.InvariantCulture), a.text);
    }

    /// <summary>
    /// Covers no flag, each flag alone and all three together, so a flag that also wrote another
    /// flag's key would be caught.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void The_debug_unlocker_writes_only_what_its_flags_ask_for(bool money, bool maps, bool buses)
    {
        using var w = TestWorld.Create().Maps(7).Build();
        Prefs.SetString("PurchasedMaps", "2221000");
        var o = w.Staged("Debug");
        var d = o.AddComponent<DebugUnlocker>();
        d.unlockMoney = money;
        d.unlockMaps = maps;
        d.unlockBuses = buses;
        // The flags are set before the object is switched on, because the component acts on them
        // when it starts.
        o.SetActive(true);
        w.Frames();
        Assert.Equal(money, Prefs.HasKey("Coins"));
        if (money) Assert.Equal(100000, Prefs.GetInt("Coins"));
        // The maps flag stores the string of a new game, 2100000, replacing the further progress
        // in 2221000. It does not mark every map as bought.
        Assert.Equal(maps ? "2100000" : "2221000", Prefs.GetString("PurchasedMaps"));
        Assert.Equal(buses, Prefs.HasKey("PurchasedBuses"));
        if (buses) Assert.Equal("111111111", Prefs.GetString("PurchasedBuses"));
    }

    /// <summary>
    /// Cards are shown in another order than the bus indexes: position 2 holds bus 5, and bus 4
    /// comes last at position 8. Positions outside 0 to 8 give bus 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 5)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 6)]
    [InlineData(6, 7)]
    [InlineData(7, 8)]
    [InlineData(8, 4)]
    [InlineData(9, 0)]
    public void Card_positions_and_bus_indexes_map_both_ways(int position, int bus)
    {
        Assert.Equal(bus, UnlockBuses.CardToBus(position));
        // The way back holds only inside the range. Position 9 gives bus 0, and bus 0 leads back
        // to position 0.
        if (position is >= 0 and <= 8) Assert.Equal(position, UnlockBuses.BusToCard(bus));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(9, 0)]
    [InlineData(100, 0)]
    public void Bus_indexes_outside_the_catalogue_give_card_position_0(int bus, int position) =>
        Assert.Equal(position, UnlockBuses.BusToCard(bus));

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Each_bus_has_its_figures_key_and_catalogue_default(string key, string figures)
    {
        // Turns the key number into an index, so BusProperties_1 gives 0.
        int bus = int.Parse(key["BusProperties_".Length..]) - 1;
        Assert.Equal(key, UnlockBuses.FiguresKey(bus));
        Assert.Equal(figures, UnlockBuses.DefaultFigures(bus));
        Assert.True(BusFigures.TryParse(figures, out var f));
        Assert.Equal(figures, f.ToString());
        var fields = figures.Split('_').Select(int.Parse).ToArray();
        // The indexer follows the stored order: current value then maximum, for engine, brakes,
        // body and seats.
        for (int i = 0; i < 8; i++) Assert.Equal(fields[i], f[i]);
        // A default above its own maximum would break the limit that stored figures are held to.
        Assert.True(f.Engine <= f.EngineMax && f.Brakes <= f.BrakesMax && f.Body <= f.BodyMax && f.Seats <= f.SeatsMax);
    }
}

/*
 * Checks what LevelEntry.HandOver copies from the stored preferences into the static
 * CommonVariables when a level is entered: the fare and the current figures of the selected bus.
 * Those statics outlive a single test, so tests that could be fooled by old values call Mark first
 * and read the fields back through LevelState. The stored bus index counts from 0 while the
 * figures keys count from 1, so bus 7 reads BusProperties_8. The last test follows the figures on
 * into the player's bus.
 */
using BusCity.Game.Tests.Driving;
using BusCity.Runtime;

namespace BusCity.Game.Tests.SaveData;

public class LevelEntryTests
{
    /// <summary>
    /// No row expects this number, so a field that still holds it was not written.
    /// </summary>
    private const int Untouched = -77;

    /// <summary>
    /// Without this, a value left in the static fields by an earlier test could pass for one just
    /// handed over.
    /// </summary>
    private static void Mark()
    {
        CommonVariables.price = CommonVariables.engine = CommonVariables.brakes = Untouched;
        CommonVariables.bodyHardness = CommonVariables.bodyHardnessReserve = CommonVariables.numberOfSeats = Untouched;
    }

    /// <summary>
    /// The order matches the expected arrays in the rows: fare, engine, brakes, body, body reserve,
    /// seats.
    /// </summary>
    private static int[] LevelState() => new[]
    {
        CommonVariables.price, CommonVariables.engine, CommonVariables.brakes,
        CommonVariables.bodyHardness, CommonVariables.bodyHardnessReserve, CommonVariables.numberOfSeats,
    };

    /// <summary>
    /// The eight stored figures are pairs of current value and maximum, and only the current ones
    /// are handed over. From 130_250_50_85_65_130_62_87 come 130, 50, 65 and 62; the body figure 65
    /// fills both hardness and reserve.
    /// </summary>
    [Theory]
    [InlineData(7, "BusProperties_8", "130_250_50_85_65_130_62_87", 5, new[] { 5, 130, 50, 65, 65, 62 })]
    [InlineData(0, "BusProperties_1", "95_95_50_50_50_50_11_11", 1, new[] { 1, 95, 50, 50, 50, 11 })]
    [InlineData(4, "BusProperties_5", "240_360_70_115_10_60_42_65", 12, new[] { 12, 240, 70, 10, 10, 42 })]
    public void A_paid_level_entry_hands_the_selected_bus_figures_and_fare_over(int selected, string key, string figures, int price, int[] state)
    {
        using var w = TestWorld.Create().Build();
        Prefs.SetInt("SelectedBus", selected);
        Prefs.SetString(key, figures);
        Mark();
        LevelEntry.HandOver(price);
        Assert.Equal(state, LevelState());
    }

    /// <summary>
    /// A zero or negative fare counts as free. Valid figures are stored, so the price alone
    /// explains why nothing is written.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_free_entry_hands_nothing_over(int price)
    {
        using var w = TestWorld.Create().Build();
        Prefs.SetInt("SelectedBus", 7);
        Prefs.SetString("BusProperties_8", "130_250_50_85_65_130_62_87");
        Mark();
        LevelEntry.HandOver(price);
        Assert.All(LevelState(), v => Assert.Equal(Untouched, v));
    }

    /// <summary>
    /// SelectedBus is left unset. The engine figure 60 differs from the catalogue's 50, so the
    /// result must come from the stored string.
    /// </summary>
    [Fact]
    public void With_no_bus_stored_the_first_bus_is_handed_over()
    {
        using var w = TestWorld.Create().Build();
        Prefs.SetString("BusProperties_1", "60_95_30_50_35_50_7_11");
        LevelEntry.HandOver(3);
        Assert.Equal(new[] { 3, 60, 30, 35, 35, 7 }, LevelState());
    }

    // A figures value not in the format falls back to the catalogue default of that bus, never a crash.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("130_250_50_85_65_130_62")]
    [InlineData("130_250_50_85_65_130_62_87_1")]
    [InlineData("130_250_x_85_65_130_62_87")]
    [InlineData("130_250_-50_85_65_130_62_87")]
    [InlineData(" 130_250_50_85_65_130_62_87")]
    [InlineData("130__50_85_65_130_62_87")]
    [InlineData("99999999999_250_50_85_65_130_62_87")]
    [InlineData("130,250,50,85,65,130,62,87")]
    public void Malformed_stored_figures_give_the_catalogue_default(string? stored)
    {
        using var w = TestWorld.Create().Build();
        Prefs.SetInt("SelectedBus", 8);
        // The null case leaves the key missing altogether.
        if (stored != null) Prefs.SetString("BusProperties_9", stored);
        LevelEntry.HandOver(2);
        // A bad string is rejected as a whole: 130_250_x_... does not keep its readable 130 but
        // gives the default engine of 280.
        Assert.Equal(new[] { 2, 280, 80, 60, 60, 38 }, LevelState());
        Assert.Equal("280_400_80_130_60_100_38_50", BusFigures.ForBus(8).ToString());
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-3)]
    public void A_stored_bus_outside_the_catalogue_hands_over_the_first_bus(int selected)
    {
        using var w = TestWorld.Create().Build();
        // Runs before the bad index is stored, so it cannot correct it; HandOver has to cope with
        // 9 or -3 by itself.
        UnlockBuses.EnsureSaveData();
        Prefs.SetInt("SelectedBus", selected);
        LevelEntry.HandOver(4);
        Assert.Equal(new[] { 4, 50, 20, 25, 25, 5 }, LevelState());
    }

    [Fact]
    public void Handed_over_figures_tune_the_bus_and_fill_its_body_at_level_start()
    {
        using var w = TestWorld.Create().Build();
        Prefs.SetInt("SelectedBus", 0);
        Prefs.SetString("BusProperties_1", "95_95_45_50_40_50_5_11");
        // The hand-over comes before the bus is made and stepped, because the bus takes its tuning
        // from the static fields at level start.
        LevelEntry.HandOver(5);
        var (keys, _) = PlayerBusTests.PlayerBus(w);
        w.Frames();
        Assert.Equal(1.61429f, keys.acc, 4);
        Assert.Equal(1.4f, keys.brakeAcc, 4);
        Assert.Equal(4.22727f, keys.maxSpeed, 4);
        Assert.Equal(40, CommonVariables.bodyHardness);
        // Full hardness is the current body figure of 40, not the stored maximum of 50.
        Assert.Equal(40, keys.fullHardness);
    }
}

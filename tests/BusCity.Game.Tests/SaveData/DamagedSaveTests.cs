/*
 * Feeds damaged save files through the real menu and garage code, then checks the repaired values
 * in memory and again on disk. Each row of Saves is spliced into a JSON file in a temporary
 * folder, the menu scene starts on a store opened from it, and the garage check corrects selection
 * and ownership. Once that world is disposed, a second store reads the same path to show that the
 * corrections were written. Two smaller tests cover coin sums at the limits of int and the wording
 * of the save notice.
 */
using BusCity.Runtime;

namespace BusCity.Game.Tests.SaveData;

/// <summary>A save file with damaged values, opened by the real menu: what survives and what the player sees.</summary>
[Collection("Game")]
public class DamagedSaveTests
{
    // ints and strings sections of the file; then the coins the menu shows, the bus the garage selects,
    // the ownership it shows and the figures a level would hand over for that bus.
    public static TheoryData<string, string, string, int, int, string, string> Saves => new()
    {
        { "coins as text", "\"Coins\":\"1234\",\"SelectedBus\":1", "\"PurchasedBuses\":\"110000000\"", 1234, 1, "110000000", "75_150_30_60_21_80_8_15" },
        { "coins as 1e3", "\"Coins\":1e3,\"SelectedBus\":1", "\"PurchasedBuses\":\"110000000\"", 1000, 1, "110000000", "75_150_30_60_21_80_8_15" },
        { "coins beyond 32 bits", "\"Coins\":3000000000", "\"PurchasedBuses\":\"100000000\"", int.MaxValue, 0, "100000000", "50_95_20_50_25_50_5_11" },
        { "coins a fraction", "\"Coins\":1.5,\"SelectedBus\":1", "\"PurchasedBuses\":\"110000000\"", 0, 1, "110000000", "75_150_30_60_21_80_8_15" },
        { "duplicate and unknown keys", "\"Coins\":50,\"Coins\":70,\"Mystery\":3", "\"PurchasedBuses\":\"100000000\",\"Extra\":\"x\"", 50, 0, "100000000", "50_95_20_50_25_50_5_11" },
        { "selected bus 99", "\"Coins\":5,\"SelectedBus\":99", "\"PurchasedBuses\":\"110000000\"", 5, 0, "110000000", "50_95_20_50_25_50_5_11" },
        { "selected bus -1", "\"Coins\":5,\"SelectedBus\":-1", "\"PurchasedBuses\":\"011000000\"", 5, 0, "111000000", "50_95_20_50_25_50_5_11" },
        { "selected bus not owned", "\"Coins\":5,\"SelectedBus\":4", "\"PurchasedBuses\":\"010000000\"", 5, 0, "110000000", "50_95_20_50_25_50_5_11" },
        { "empty ownership", "\"Coins\":5,\"SelectedBus\":0", "\"PurchasedBuses\":\"\"", 5, 0, "100000000", "50_95_20_50_25_50_5_11" },
        { "engine beyond its maximum", "\"Coins\":5,\"SelectedBus\":0", "\"PurchasedBuses\":\"100000000\",\"BusProperties_1\":\"2000000000_95_20_50_25_50_5_11\"", 5, 0, "100000000", "95_95_20_50_25_50_5_11" },
        { "body and its maximum raised", "\"Coins\":5,\"SelectedBus\":0", "\"PurchasedBuses\":\"100000000\",\"BusProperties_1\":\"50_95_20_50_2000000000_2000000000_5_11\"", 5, 0, "100000000", "50_95_20_50_50_50_5_11" },
        { "figures not numbers", "\"Coins\":5,\"SelectedBus\":0", "\"PurchasedBuses\":\"100000000\",\"BusProperties_1\":\"fast\"", 5, 0, "100000000", "50_95_20_50_25_50_5_11" },
    };

    /// <summary>
    /// Damage stays local to its key: with Coins at 1.5 the balance reads as 0, yet SelectedBus 1
    /// from the same section is still honoured. Ownership is corrected as well, so 011000000
    /// becomes 111000000 because the first bus must be owned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Saves))]
    public void A_damaged_value_falls_back_alone_and_the_player_keeps_the_rest(
        string what, string ints, string strings, int coins, int selected, string owned, string figures)
    {
        // The label only names the case in the test output. The discard counts as a use, because
        // the xUnit analyzer reports theory parameters that are not used.
        _ = what;
        var dir = Directory.CreateTempSubdirectory("buscity-save-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            // The fragments are joined as raw text, so a row can hold what a serializer would not
            // write, such as the same key twice. Language is a sound entry next to the damage and
            // shows that its neighbours survive.
            File.WriteAllText(path, "{\"format\":1,\"ints\":{" + ints + "},\"strings\":{\"Language\":\"English\"," + strings + "}}");
            // The store is swapped in before the menu scene is entered, so the menu's own start-up
            // reads the damaged file. The block has to end before the file is read back below.
            using (var w = TestWorld.Create().BeforeEnter(_ => Prefs.Store = PreferencesStore.OpenExclusive(path)).Menu().Build())
            {
                w.Frames(2);
                var counter = Camera.main!.Owner.GetComponent<CoinsCounter>()!;
                Assert.Equal(coins, counter.coins);
                Assert.All(counter.labels, l => Assert.Equal(HUDController.Number(coins), l.text));
                Assert.Equal("English", Prefs.GetString("Language"));

                // Selection and ownership are checked after this call, which settles them
                // together: indexes 99 and -1 and the unowned bus 4 all end at bus 0.
                UnlockBuses.EnsureSaveData();
                Assert.Equal(selected, Prefs.GetInt("SelectedBus"));
                Assert.Equal(owned, Prefs.GetString("PurchasedBuses"));
                // Limits come from the catalogue, not from the file. An engine of 2000000000 is
                // cut to 95, and raising the body together with its own stored maximum still gives
                // 50_50.
                Assert.Equal(figures, BusFigures.ForBus(selected).ToString());

                // A win on top saturates rather than wrapping to a debt.
                global::BusCity.Game.SaveData.AddCoins(int.MaxValue);
                Assert.Equal(int.MaxValue, Prefs.GetInt("Coins"));
                // Leaves the balance at int.MaxValue - 10, a figure only this last change can
                // produce, so finding it in the file shows that late writes arrive too.
                global::BusCity.Game.SaveData.AddCoins(-10);
            }

            // What the menu put right reached the file; the damaged file is kept beside it.
            var back = new PreferencesStore(path);
            Assert.Equal(int.MaxValue - 10, back.GetInt("Coins"));
            Assert.Equal(owned, back.GetString("PurchasedBuses"));
            Assert.Equal(selected, back.GetInt("SelectedBus"));
            Assert.Equal("English", back.GetString("Language"));
        }
        finally
        {
            // Runs after a failed assertion as well. The delete is recursive because the folder
            // still holds the save files.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// 2147483640 + 29 is 22 above int.MaxValue and would wrap to a negative balance; the mirrored
    /// row would wrap to a positive one. The third row shows that ordinary sums are left alone.
    /// </summary>
    [Theory]
    [InlineData(2147483640, 29, int.MaxValue)]
    [InlineData(-2147483640, -29, int.MinValue)]
    [InlineData(100, -30, 70)]
    public void Coins_saturate_instead_of_wrapping(int stored, int added, int after)
    {
        using var w = TestWorld.Create().Build();
        Prefs.SetInt("Coins", stored);
        var o = w.Staged("Coins");
        var counter = o.AddComponent<CoinsCounter>();
        var label = o.AddComponent<Label>();
        counter.labels.Add(label);
        // Switched on only now, so the counter already has its label in the list when it starts.
        o.SetActive(true);
        w.Frames();
        counter.AddCoins(added);
        Assert.Equal(after, Prefs.GetInt("Coins"));
        Assert.Equal(HUDController.Number(after), label.text);
    }

    /// <summary>
    /// The text depends only on the three arguments, so no world is needed. With no trouble the
    /// result is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData(SaveTrouble.Unwritable, false, "Progress cannot be saved: /data")]
    [InlineData(SaveTrouble.Unwritable, true, "Прогресс не сохраняется: /data")]
    [InlineData(SaveTrouble.None, false, "")]
    public void The_notice_names_the_folder_in_the_players_language(SaveTrouble trouble, bool russian, string text)
    {
        Assert.Equal(text, SaveNotice.Text(trouble, russian, "/data"));
    }
}

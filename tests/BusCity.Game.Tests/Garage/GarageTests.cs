/*
 * Checks what the garage shows and stores: ownership and selection signs, upgrade sliders, the
 * opening card and the Start button. Each test builds its own world, writes Prefs first where it
 * needs a special store, and only then opens the garage, because the screen takes its state from
 * the store on opening. After that it clicks or swipes, waits for the row to settle and, for
 * sliders, runs 40 more frames before reading final values. Buses are addressed by bus number
 * while the row moves by card position, and the two orders differ.
 */
using BusCity.Runtime;

namespace BusCity.Game.Tests.Garage;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because Prefs and
/// CommonVariables are static.
/// </summary>
[Collection("Game")]
public class GarageTests
{
    [Fact]
    public void A_fresh_store_opens_on_the_first_bus_selected_and_every_other_bus_locked()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenGarage();
        // The default of -1 tells a missing key from bus 0, so this proves that opening the garage
        // wrote the selection.
        Assert.Equal(0, Prefs.GetInt("SelectedBus", -1));
        // One character per bus, bus 0 first, with 1 for owned.
        Assert.Equal("100000000", Prefs.GetString("PurchasedBuses"));
        // Four pairs of current and maximum figure. The keys count from 1, so number 5 belongs to
        // bus 4, and its first pair reads 240 of 360.
        Assert.Equal("240_360_70_115_10_60_42_65", Prefs.GetString("BusProperties_5"));
        Assert.Equal(0f, w.GarageScroller.X);
        for (int bus = 0; bus < 9; bus++)
        {
            var card = w.BusCard(bus);
            bool first = bus == 0;
            Assert.Equal(first, GarageFixture.Shown(card.FindChild("Preview/Selected Sign")));
            Assert.False(GarageFixture.Shown(card.FindChild("Preview/Select Button")));
            Assert.Equal(!first, GarageFixture.Shown(card.FindChild("Preview/Lock")));
            Assert.Equal(first ? Color.White : UnlockBuses.LockedTint, card.FindChild("Preview")!.GetComponent<Image>()!.color);
            // Either pump is enough for the first bus; a locked bus must show neither.
            Assert.Equal(first, GarageFixture.Shown(card.FindChild("Upgrades/Pump_0")) || GarageFixture.Shown(card.FindChild("Upgrades/Pump_1")));
            Assert.Equal(!first, GarageFixture.Shown(card.FindChild("Upgrades/Locked Hint")));
        }
        // The articulated bus's rear section greys with it.
        Assert.Equal(UnlockBuses.LockedTint, w.BusCard(7).FindChild("Preview/Rear")!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void The_selected_bus_grows_its_sliders_to_its_figures_and_the_others_stay_empty()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenGarage();
        string[] labels = { "50/95", "20/50", "25/50", "5/11" };
        float[] max = { 95, 50, 50, 11 };
        for (int k = 1; k <= 4; k++)
        {
            Assert.Equal(labels[k - 1], w.ValueLabel(0, k));
            Assert.Equal(max[k - 1], w.Slider(0, k).maxValue);
            // Only one frame has run since opening, so each slider must still be short of its
            // figure: the first one, headed for 50, may be at most 49.99.
            Assert.InRange(w.Slider(0, k).value, 0f, float.Parse(labels[k - 1].Split('/')[0]) - 0.01f);
        }
        w.Frames(40);   // at most two thirds of a second
        float[] now = { 50, 20, 25, 5 };
        for (int k = 1; k <= 4; k++) Assert.Equal(now[k - 1], w.Slider(0, k).value);
        // A locked bus still has its figures in the label; only its slider stays at 0.
        Assert.Equal("75/150", w.ValueLabel(1, 1));
        for (int bus = 1; bus < 9; bus++)
            for (int k = 1; k <= 4; k++) Assert.Equal(0f, w.Slider(bus, k).value);
    }

    [Fact]
    public void A_card_coming_into_view_starts_its_sliders_from_zero()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        // Buses 0 and 1 are owned, so both have sliders that grow. It must be written before the
        // garage opens.
        Prefs.SetString("PurchasedBuses", "110000000");
        w.OpenGarage();
        w.Frames(40);
        w.GarageScroller.Swipe(-1f);             // card 1 holds bus 1
        // Read with no frame in between: the swipe itself empties the arriving card, before the
        // row has moved.
        Assert.Equal(0f, w.Slider(1, 1).value);
        w.Settle(w.GarageScroller);
        w.Frames(40);
        Assert.Equal(75f, w.Slider(1, 1).value);
        Assert.Equal(8f, w.Slider(1, 4).value);
        w.GarageScroller.Swipe(1f);              // back to bus 0: emptied, then grown again
        Assert.Equal(0f, w.Slider(0, 1).value);
        w.Settle(w.GarageScroller);
        w.Frames(40);
        Assert.Equal(50f, w.Slider(0, 1).value);
    }

    /// <summary>
    /// Pairs of bus and card. Bus 4 sits on card 8, the last, so the row opens at -4400 with no
    /// right arrow; bus 0 on card 0 has no left arrow.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 8)]
    [InlineData(5, 2)]
    [InlineData(7, 6)]
    public void The_garage_opens_on_the_selected_buss_card(int selected, int card)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        // With all nine owned, any selected bus in the cases is one the player may have.
        Prefs.SetString("PurchasedBuses", "111111111");
        Prefs.SetInt("SelectedBus", selected);
        w.OpenGarage();
        Assert.Equal(-550f * card, w.GarageScroller.X);
        Assert.Equal(card > 0, w.GarageScroller.leftArrow!.GetComponent<Image>()!.enabled);
        Assert.Equal(card < 8, w.GarageScroller.rightArrow!.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void Selecting_an_owned_bus_moves_the_sign_and_shows_start_when_a_map_is_chosen()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        // The ones stand at positions 0 and 5: buses 0 and 5 are owned.
        Prefs.SetString("PurchasedBuses", "100001000");
        w.OpenGarage();
        // A map was chosen: the Start button is up while the selected bus is in view.
        CommonVariables.startEnabled = true;
        w.StartButton.SetActive(true);

        var row = w.GarageScroller;
        GarageFixture.Click(row.rightArrow!);
        // A step asked for while the row is moving is ignored, so the first move must end before
        // the second click.
        w.Settle(row);
        GarageFixture.Click(row.rightArrow!);        // card 2 holds bus 5
        w.Settle(row);
        // Bus 5 is owned but not yet selected, so Start is hidden although a map is chosen.
        Assert.False(GarageFixture.Shown(w.StartButton));
        var select = w.BusCard(5).FindChild("Preview/Select Button")!;
        Assert.True(GarageFixture.Shown(select));

        GarageFixture.Click(select);
        Assert.Equal(5, Prefs.GetInt("SelectedBus"));
        Assert.False(GarageFixture.Shown(select));
        Assert.True(GarageFixture.Shown(w.BusCard(5).FindChild("Preview/Selected Sign")));
        // The former bus stays owned and gets its Select button back, so exactly one of the two
        // carries the sign.
        Assert.True(GarageFixture.Shown(w.BusCard(0).FindChild("Preview/Select Button")));
        Assert.False(GarageFixture.Shown(w.BusCard(0).FindChild("Preview/Selected Sign")));
        // Start returns on the selection alone, without the row moving.
        Assert.True(GarageFixture.Shown(w.StartButton));

        GarageFixture.Click(row.leftArrow!);         // bus 6 is not the selected one
        w.Settle(row);
        // Card 1 is in view now, and its bus is not the selected one, so Start hides again.
        Assert.False(GarageFixture.Shown(w.StartButton));
    }

    [Fact]
    public void Without_a_chosen_map_the_start_button_never_appears()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        Prefs.SetString("PurchasedBuses", "110000000");
        // Set before opening, so the garage never sees a chosen map.
        CommonVariables.startEnabled = false;
        w.OpenGarage();
        var row = w.GarageScroller;
        GarageFixture.Click(row.rightArrow!);
        w.Settle(row);
        GarageFixture.Click(w.BusCard(1).FindChild("Preview/Select Button")!);
        // The selection is stored all the same; the missing map holds back only the Start button.
        Assert.Equal(1, Prefs.GetInt("SelectedBus"));
        Assert.False(GarageFixture.Shown(w.StartButton));
    }

    /// <summary>
    /// The second case has current equal to maximum, so its sliders must fill completely. The third
    /// must end with the same labels as the first.
    /// </summary>
    [Theory]
    [InlineData("50_95_20_50_25_50_5_11", new[] { "50/95", "20/50", "25/50", "5/11" })]
    [InlineData("95_95_50_50_50_50_11_11", new[] { "95/95", "50/50", "50/50", "11/11" })]
    [InlineData("not figures", new[] { "50/95", "20/50", "25/50", "5/11" })]   // unreadable: the catalogue's figures
    public void Slider_labels_read_current_over_maximum(string stored, string[] labels)
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        // Key 1 holds the figures of bus 0, the bus selected in a fresh store, whose sliders
        // therefore grow.
        Prefs.SetString("BusProperties_1", stored);
        w.OpenGarage();
        w.Frames(40);
        for (int k = 1; k <= 4; k++)
        {
            Assert.Equal(labels[k - 1], w.ValueLabel(0, k));
            // The label doubles as the expected slider state: "20/50" means value 20 and maximum
            // 50.
            var parts = labels[k - 1].Split('/');
            Assert.Equal(float.Parse(parts[0]), w.Slider(0, k).value);
            Assert.Equal(float.Parse(parts[1]), w.Slider(0, k).maxValue);
        }
    }
}

/*
 * Holds the bus records to the rules the rest of the game builds on, then checks that templates,
 * garage, prices and save defaults agree with them. The first two tests look at the records alone,
 * while the other two build a world and compare what it makes. A bus has two numbers, its index in
 * the catalogue and its card's place in the garage row, and the tests go through the conversions
 * between them.
 */
using BusCity.Game.Catalogue;
using BusCity.Game.MenuScreens;
using BusCity.Game.Templates;
using BusCity.Game.Tests.Driving;
using BusCity.Game.Tests.Garage;
using BusCity.Runtime;

namespace BusCity.Game.Tests.SaveData;

public class BusCatalogueTests
{
    /// <summary>
    /// One case for each catalogue index, so a new record is tested without a change here.
    /// </summary>
    public static TheoryData<int> Buses => new(Enumerable.Range(0, BusCatalogue.Count));

    /// <summary>
    /// Art names use '/' and carry no extension, so both are adapted to the file system before
    /// looking under the test's output folder.
    /// </summary>
    private static bool PictureExists(string art) =>
        File.Exists(Path.Combine(AppContext.BaseDirectory, "Content", "Art", art.Replace('/', Path.DirectorySeparatorChar) + ".svg"));

    [Fact]
    public void Every_bus_has_its_picture_a_card_of_its_own_and_starts_within_its_maxima()
    {
        // The cards fill the row without a gap or a double.
        Assert.Equal(Enumerable.Range(0, BusCatalogue.Count), BusCatalogue.All.Select(b => b.Card).Order());
        // A new player drives bus 0: it must be free and lead the row.
        Assert.Equal(0, BusCatalogue.All[0].Price);
        Assert.Equal(0, BusCatalogue.All[0].Card);
        Assert.Equal(BusCatalogue.Count, BusCatalogue.All.Select(b => b.Art).Distinct().Count());
        // The level builds one rear section.
        Assert.Single(BusCatalogue.All, b => b.Articulated);
        foreach (var b in BusCatalogue.All)
        {
            Assert.True(PictureExists(b.Art), b.Art);
            if (b.Articulated) Assert.True(PictureExists(b.RearArt), b.RearArt);
            Assert.False(string.IsNullOrWhiteSpace(b.Name.Ru) || string.IsNullOrWhiteSpace(b.Name.En), b.Art);
            // The figures lie in four pairs, the starting value at the even index and its maximum
            // at the odd one after it: 0 and 1, 2 and 3, up to 6 and 7.
            for (int k = 0; k < 4; k++) Assert.InRange(b.Defaults[2 * k], 0, b.Defaults[2 * k + 1]);
            // Length runs along Y, so every bus must be longer than it is wide.
            Assert.True(b.Mass > 0 && b.Size.X > 0 && b.Size.Y > b.Size.X, b.Name.En);
        }
    }

    [Fact]
    public void Every_bus_drives_and_brakes_from_its_first_figures_to_its_maxima()
    {
        foreach (var b in BusCatalogue.All)
        {
            var f = b.Defaults;
            // Both ends of the upgrade range are tried, since a tuning formula could give no force
            // at a low figure.
            foreach (var (engine, brakes) in new[] { (f.Engine, f.Brakes), (f.EngineMax, f.BrakesMax) })
            {
                Assert.True(b.Tuning.Forward(engine) > 0, $"{b.Name.En}: no forward force at engine {engine}");
                Assert.True(b.Tuning.Brake(brakes) > 0, $"{b.Name.En}: no brake force at brakes {brakes}");
            }
            // Strictly greater, so that a fully upgraded engine pulls harder than the first one.
            Assert.True(b.Tuning.Forward(f.EngineMax) > b.Tuning.Forward(f.Engine), b.Name.En);
            Assert.True(b.Tuning.Steering > 0, b.Name.En);
        }
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_bus_template_is_built_from_its_record(int bus)
    {
        using var w = TestWorld.Create().Build();
        var b = BusCatalogue.All[bus];
        var t = BusTemplates.Create(bus);
        // Names count from 1 and indexes from 0: bus 0 is "Bus_1".
        Assert.Equal("Bus_" + (bus + 1), t.Name);
        Assert.Equal(b.Art, t.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Equal(b.Size, t.GetComponent<BoxCollider>()!.size);
        var rb = t.GetComponent<RigidBody>()!;
        Assert.Equal((b.Mass, b.LinearDrag, b.AngularDrag), (rb.mass, rb.linearDrag, rb.angularDrag));
        // The centre of mass is carried by the Pivot child, in the bus's local coordinates.
        Assert.Equal(b.CentreOfMass, t.FindChild("Pivot")!.Transform.LocalPosition.XY());
        var cc = t.GetComponent<CarController>()!;
        Assert.Equal(b.Electric, cc.ev);
        // The articulated bus's engine sound and brake lights are on its rear section.
        Assert.Equal(b.Articulated, t.GetComponent<AudioSource>() == null);
        Assert.Equal(b.Articulated, cc.stopLights == null);
    }

    [Fact]
    public void The_garage_its_prices_and_the_save_defaults_follow_the_records()
    {
        using var w = TestWorld.Create().GarageScreens().Build();
        w.OpenGarage();
        // One character for each bus in index order, '1' where the price is 0; a free bus followed
        // by two priced ones would give "100".
        Assert.Equal(string.Concat(BusCatalogue.All.Select(b => b.Price == 0 ? '1' : '0')), Prefs.GetString(SaveKeys.PurchasedBuses));
        for (int bus = 0; bus < BusCatalogue.Count; bus++)
        {
            var b = BusCatalogue.All[bus];
            // The two conversions must undo each other, or buying a card would unlock another bus.
            Assert.Equal(bus, UnlockBuses.CardToBus(b.Card));
            Assert.Equal(b.Card, UnlockBuses.BusToCard(bus));
            // This table is indexed by card, while BusPrice below takes the bus index.
            Assert.Equal(b.Price, Economy.BusPriceByCard[b.Card]);
            Assert.Equal(b.Price, Economy.BusPrice(bus));
            Assert.Equal(b.Defaults.ToString(), UnlockBuses.DefaultFigures(bus));
            // The garage's first opening wrote every bus's figures.
            Assert.Equal(b.Defaults.ToString(), Prefs.GetString(SaveKeys.BusProperties(bus)));

            var card = w.BusCard(bus);
            // Cards are placed by their centres, half a step in from the edge: card 0 at 0.5
            // steps, card 2 at 2.5.
            Assert.Equal(GarageScreen.Step * (b.Card + 0.5f), card.GetComponent<RectTransform>()!.anchoredPosition.X);
            Assert.Equal(b.Name.En, card.FindChild("Title")!.GetComponent<Label>()!.text);
            Assert.Equal(b.Art, card.FindChild("Preview")!.GetComponent<Image>()!.sprite!.name);
            Assert.Equal(b.Price, w.BuyBus(bus).GetComponent<BuyBusButton>()!.price);
        }
    }
}

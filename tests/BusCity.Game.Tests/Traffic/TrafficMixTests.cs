/*
 * Follows a trafficmix line from level text to the cars that end up on the road. Most tests pass
 * extra lines to File, which parses them with one fixed loop of streets; they then read the
 * resulting mix or catch the LevelFormatException. The later tests go on from the parsed mix to a
 * single scripted draw, and to a whole world whose spawned cars are sorted back into groups
 * through the catalogue.
 */
using BusCity.Game.Catalogue;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Spawning;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>A level's traffic mix: the line, the groups of the library and the spawners' weighted draw.</summary>
public sealed class TrafficMixTests
{
    // A loop of small streets with room for spawners on its straights.
    private const string Rows = "ssssssss|s......s|s......s|s......s|ssssssss";

    private static LevelFile File(params string[] lines) => RoadFixture.Parse(Rows, lines);

    /// <summary>
    /// A group the line leaves out weighs 0, the same as one given 0 outright, and weights may be
    /// fractions. A 0 is accepted as long as another group stays above it, as with buses 0.5 cars
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("trafficmix lorries 1", 0f, 0f, 1f, 0f)]
    [InlineData("trafficmix cars 4 vans 3 lorries 5 buses 1", 4f, 3f, 5f, 1f)]
    [InlineData("trafficmix buses 0.5 cars 0", 0f, 0f, 0f, 0.5f)]
    public void The_line_sets_the_weights_of_the_groups_it_names(string line, float cars, float vans, float lorries, float buses)
    {
        var mix = File(line).Get<TrafficPlan>().Mix!;
        Assert.Equal(new[] { cars, vans, lorries, buses },
            new[] { mix[TrafficGroup.Cars], mix[TrafficGroup.Vans], mix[TrafficGroup.Lorries], mix[TrafficGroup.Buses] });
    }

    /// <summary>
    /// Each weight in cars 0 vans 0 is legal alone; the line is refused because the weights add up
    /// to nothing to draw from.
    /// </summary>
    [Theory]
    [InlineData("trafficmix trams 1", "unknown traffic group 'trams'")]
    [InlineData("trafficmix lorries -1", "weights are 0 or more")]
    [InlineData("trafficmix cars 0 vans 0", "every weight of the traffic mix is 0")]
    [InlineData("trafficmix cars", "pairs of a group and a weight")]
    [InlineData("trafficmix", "pairs of a group and a weight")]
    [InlineData("trafficmix cars x", "'x' is not a number")]
    [InlineData("trafficmix cars 1 cars 2", "'cars' is given twice")]
    public void A_bad_mix_is_refused_on_its_line(string line, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => File("title Mix", line));
        Assert.Equal(Rows.Split('|').Length + 4, e.Line); // grid, rows, end, the title, then the mix
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void A_second_mix_is_refused()
    {
        // Both lines are valid alone, so only the repetition can cause the refusal.
        var e = Assert.Throws<LevelFormatException>(() => File("trafficmix cars 1", "trafficmix vans 1"));
        Assert.Contains("second traffic mix", e.Reason);
    }

    [Theory]
    [InlineData("Truck_Green", TrafficGroup.Lorries)]
    [InlineData("Truck_Tanker", TrafficGroup.Lorries)]
    [InlineData("Bus_City", TrafficGroup.Buses)]
    [InlineData("Van_White", TrafficGroup.Vans)]
    [InlineData("Van_Delivery_Orange", TrafficGroup.Vans)]
    [InlineData("Pickup_Sand", TrafficGroup.Vans)]
    [InlineData("Car_Taxi", TrafficGroup.Cars)]
    [InlineData("Car_Suv_Olive", TrafficGroup.Cars)]
    public void Each_catalogue_car_falls_in_its_group(string name, TrafficGroup group)
    {
        // An unknown name fails here, before its record is used for the group.
        Assert.True(CarCatalogue.TryFind(name, out var record));
        Assert.Equal(group, TrafficMix.GroupOf(record.Model));
    }

    // The group draw walks the weights in order (cars, vans, lorries, buses); the second draw picks
    // within the group, here its first template.
    [Theory]
    [InlineData(0.2, "Car_Hatch_Red")]        // 0.2 × 8 = 1.6 falls in cars (2)
    [InlineData(0.3, "Van_White")]            // 2.4 falls in vans (2..3)
    [InlineData(0.5, "Truck_Green")]          // 4 falls in lorries (3..8)
    [InlineData(0.99, "Truck_Green")]
    public void A_spawner_draws_the_group_by_its_weight_then_a_template_of_it(double draw, string expected)
    {
        using var w = TestWorld.Create().Scene("mix").Build();
        var mix = File("trafficmix cars 2 vans 1 lorries 5").Get<TrafficPlan>().Mix!;
        var cars = CarTemplates.CreateAll();
        // Set after the templates are created, so that nothing before Pick can use up the two
        // numbers. The top case, 0.99 × 8 = 7.92, still lands inside the last weighted band.
        Rng.Source = new ScriptedRandom(draw, 0.01);
        Assert.Equal(expected, mix.Pick(cars).Name);
    }

    [Theory]
    [InlineData("trafficmix lorries 1", TrafficGroup.Lorries)]
    [InlineData("trafficmix vans 2 buses 0", TrafficGroup.Vans)]
    public void A_level_with_one_weighted_group_spawns_only_that_group(string line, TrafficGroup group)
    {
        var file = File(line, "traffic 3 0 right 1", "traffic 0 2 down 1", "traffic 4 4 left 1", "traffic 7 2 up 1");
        using var w = TestWorld.Create().Seed(7).Scene("mix", live: false).Camera(with: SpawnFixture.WithCars).Road(file).Build();
        w.GoLive();
        var spawned = w.Cars();
        // Two cars for each of the four traffic lines. The count also matters because Assert.All
        // passes on an empty list.
        Assert.Equal(8, spawned.Count);
        Assert.All(spawned, c =>
        {
            // Spawned copies carry a "(Clone)" suffix that the catalogue names lack, so it is
            // stripped before the lookup.
            Assert.True(CarCatalogue.TryFind(c.Name.Replace("(Clone)", "", StringComparison.Ordinal), out var record), c.Name);
            Assert.Equal(group, TrafficMix.GroupOf(record.Model));
        });
    }
}

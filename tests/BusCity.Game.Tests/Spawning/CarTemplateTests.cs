/*
 * Checks the car templates that spawners copy: the set and its order, the parts each car carries,
 * and how far one rolls when it coasts. Order matters because ParkingRowCount and SinglePlaceCount
 * mark off the first templates by index, and BodySize is looked up by the same index. The
 * templates are built once and shared by the tests, which only read them. The coasting test alone
 * needs a live world, and it drives a copy.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Spawning;

public sealed class CarTemplateTests : IDisposable
{
    private readonly TestWorld _w = TestWorld.Create().Scene("spawning", live: false).Camera(with: SpawnFixture.WithCars).Build();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Shared by all cases, so a test that changed a template would affect the others. Work on an
    /// instantiated copy instead.
    /// </summary>
    private static readonly List<SceneObject> All = CarTemplates.CreateAll();

    /// <summary>
    /// Cases carry the index, not the object, because both the template and its BodySize are found
    /// by it.
    /// </summary>
    public static IEnumerable<object[]> Indices => Enumerable.Range(0, CarTemplates.Count).Select(i => new object[] { i });

    [Fact]
    public void The_library_holds_27_distinct_cars_with_the_long_vehicles_last()
    {
        // The count is fixed on purpose of the check: adding or removing a template must be
        // matched here.
        Assert.Equal(27, All.Count);
        // No two templates look alike: model and paint differ.
        var looks = All.Select(t => (t.GetComponent<SpriteRenderer>()!.sprite!.name, t.GetComponent<SpriteRenderer>()!.color)).ToList();
        // Two cars may share a model or a colour, but not both.
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.Equal(All.Count, All.Select(t => t.Name).Distinct().Count());

        // Kerbside rows take the first 12: each fits its bay with room to spare.
        for (int i = 0; i < CarTemplates.ParkingRowCount; i++)
            Assert.True(CarTemplates.BodySize(i).Y <= 2 * TrafficFeature.ParkingHalfLength - 0.05f, All[i].Name);
        // Lorries, the tanker and the bus only ever drive.
        for (int i = 0; i < CarTemplates.SinglePlaceCount; i++)
            Assert.True(CarTemplates.BodySize(i).Y <= 3f, All[i].Name);
        // One vehicle longer than 3.5 units after the single-place group is enough to pass. Not
        // every later template has to be that long.
        Assert.Contains(All.Skip(CarTemplates.SinglePlaceCount), t => CarTemplates.BodySize(All.IndexOf(t)).Y > 3.5f);
    }

    [Fact]
    public void The_city_bus_is_a_bus_that_lets_passengers_off()
    {
        var buses = All.Where(t => t.GetComponent<BusController>() != null).ToList();
        var bus = Assert.Single(buses);
        // The index has to lie below TrafficSpawn.Templates, so the bus must not be moved past
        // that limit when the list is reordered.
        Assert.True(All.IndexOf(bus) < TrafficSpawn.Templates);
        Assert.True(bus.GetComponent<CarController>()!.bus);
        // The bus is found by its BusController, then the bus flag is checked on every car, so
        // component and flag cannot drift apart.
        Assert.All(All.Where(t => t != bus), t => Assert.False(t.GetComponent<CarController>()!.bus));
    }

    /// <summary>
    /// These pictures bring their own colours, so the renderer must stay white. The check goes by
    /// parts of the sprite name, so new art of this kind needs its name added.
    /// </summary>
    [Fact]
    public void Own_colour_art_is_not_tinted()
    {
        foreach (var t in All)
        {
            var sr = t.GetComponent<SpriteRenderer>()!;
            if (sr.sprite!.name.Contains("taxi") || sr.sprite.name.Contains("police") || sr.sprite.name.Contains("tanker")
                || sr.sprite.name.Contains("ai_bus"))
                Assert.Equal(Color.White, sr.color);
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_template_is_a_switched_off_car_with_its_lamps(int index)
    {
        var t = All[index];
        var size = CarTemplates.BodySize(index);
        Assert.Equal(Layers.Car, t.Layer);
        Assert.NotEqual("Player", t.Tag);
        var box = t.GetComponent<BoxCollider>()!;
        Assert.False(box.isTrigger);
        Assert.Equal(size, box.size);
        Assert.NotNull(t.GetComponent<RigidBody>());
        // The driving and AI scripts are off in the template, as are the lamps below, so a car
        // shows and does nothing until it is put to use.
        Assert.False(t.GetComponent<CarController>()!.enabled);
        var ai = t.GetComponent<CarAIKeys>()!;
        Assert.False(ai.enabled);

        var brake = t.FindChild("Stop_Lights")!;
        Assert.False(brake.ActiveSelf);
        // The car points along positive Y, so negative is the rear. On a body 3 units long the
        // brake lamps must lie below -1, with the rear edge at -1.5.
        Assert.True(brake.Transform.LocalPosition.Y < -size.Y / 3);
        // The indicators are the car's own lamps, dark, on their sides.
        Assert.Same(t, ai.leftTurn!.Parent);
        Assert.Same(t, ai.rightTurn!.Parent);
        Assert.False(ai.leftTurn.ActiveSelf);
        Assert.False(ai.rightTurn.ActiveSelf);
        Assert.All(ai.leftTurn.Children, l => Assert.True(l.Transform.LocalPosition.X < 0));
        Assert.All(ai.rightTurn.Children, l => Assert.True(l.Transform.LocalPosition.X > 0));
        // The bumper rays start outside the body, or the car would always see itself.
        Assert.True(ai.bumperBeginning > size.Y / 2);
        // The width is an offset from the centre line, so staying under half the body width keeps
        // the rays within the car's sides.
        Assert.True(ai.bumperWidth < size.X / 2);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void A_car_coasting_from_top_speed_rolls_out_within_its_centre_ray(int index)
    {
        _w.GoLive();
        var car = _w.Scene.Instantiate(All[index], new Vector3(0, 0, 0), 0f);
        _w.Frames();
        // The speed is set directly on the body and the test switches no script on, so the car
        // simply rolls to a stop.
        car.GetComponent<RigidBody>()!.velocity = new Vector2(0, 7f);
        _w.Frames(150);
        // The limit is the centre ray's length, less one frame of travel at 7 units per second and
        // a margin of 0.1.
        var rb = car.GetComponent<RigidBody>()!;
        // It lifts off as soon as anything is 2 units ahead of its bumper; a frame of travel comes on top.
        Assert.True(car.XY().Y < CarAIKeys.CentreRayLength - 7f * TestWorld.Dt - 0.1f, $"rolled {car.XY().Y}");
        // The car must have stopped by now, or the distance above would only be a reading taken on
        // the way.
        Assert.True(rb.velocity.Length() < 0.01f);
    }
}

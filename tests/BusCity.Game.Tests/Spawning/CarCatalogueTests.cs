/*
 * Checks that every car in the catalogue is complete and that spawners choose cars by role, not by
 * their position in the library. The world is built but not yet live, so a test can rearrange the
 * library, place markers and script the random draws before GoLive starts the spawners.
 * ShuffledLibrary sets up the awkward order that the role tests rely on. The expected car is then
 * worked out from the catalogue and compared by name.
 */
using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Game.Templates;
using BusCity.Runtime;
using static BusCity.Game.Tests.Spawning.SpawnFixture;

namespace BusCity.Game.Tests.Spawning;

public sealed class CarCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each has its own world and
    /// library.
    /// </summary>
    private readonly TestWorld _w = TestWorld.Create().Scene("spawning", live: false).Camera(with: SpawnFixture.WithCars).Build();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Art names use forward slashes and carry no extension: a/b is looked up as
    /// Content/Art/a/b.svg in the test's output folder.
    /// </summary>
    private static bool PictureExists(string art) =>
        File.Exists(Path.Combine(AppContext.BaseDirectory, "Content", "Art", art.Replace('/', Path.DirectorySeparatorChar) + ".svg"));

    [Fact]
    public void Every_car_has_its_pictures_a_name_of_its_own_and_fits_where_it_may_park()
    {
        // The spawning tests tell cars apart by name alone, so two equal names would make their
        // results ambiguous.
        Assert.Equal(CarCatalogue.All.Count, CarCatalogue.All.Select(r => r.Name).Distinct().Count());
        foreach (var r in CarCatalogue.All)
        {
            Assert.True(PictureExists(r.Model.Art), r.Model.Art);
            Assert.True(PictureExists(r.Model.Lights), r.Model.Lights);
            Assert.True(r.Has(CarRoles.Traffic) || r.Has(CarRoles.SingleParking) || r.Has(CarRoles.RowParking), r.Name + " turns up nowhere");
            // A bay in a row is twice ParkingHalfLength long, and the car must leave at least 0.05
            // units of it free. A single place takes up to 3 units.
            if (r.Has(CarRoles.RowParking)) Assert.True(r.Model.Size.Y <= 2 * TrafficFeature.ParkingHalfLength - 0.05f, r.Name);
            if (r.Has(CarRoles.SingleParking)) Assert.True(r.Model.Size.Y <= 3f, r.Name);
        }
        // A role without cars would leave its spawner nothing to choose from.
        foreach (var role in new[] { CarRoles.Traffic, CarRoles.RowParking, CarRoles.SingleParking })
            Assert.NotEmpty(CarCatalogue.With(role));
    }

    /// <summary>The library in reverse with a template the catalogue does not know at its head: a spawner
    /// that still picked by position would take the stranger or the wrong car.</summary>
    private void ShuffledLibrary()
    {
        var cars = CarTemplates.CreateAll();
        cars.Reverse();
        // The stranger sits on the car layer too, so the layer alone does not set it apart from a
        // real template.
        cars.Insert(0, new SceneObject("Stranger") { Layer = Layers.Car });
        _w.Library.cars = cars;
    }

    [Theory]
    [InlineData(CarRoles.Traffic)]
    [InlineData(CarRoles.RowParking)]
    [InlineData(CarRoles.SingleParking)]
    public void The_library_offers_the_cars_of_a_role_in_its_own_order(CarRoles role)
    {
        ShuffledLibrary();
        // The library is reversed, so the filtered list must be reversed as well; returning
        // catalogue order would fail.
        var expected = CarCatalogue.With(role).Select(r => r.Name).Reverse();
        Assert.Equal(expected, _w.Library.CarsFor(role).Select(t => t.Name));

        // A list grown after the first look is looked at again.
        var extra = CarTemplates.Create(CarCatalogue.All[0]);
        _w.Library.cars.Add(extra);
        // The added car is expected only when it has the role, so this also checks that a fresh
        // look still filters.
        Assert.Equal(CarCatalogue.All[0].Has(role), _w.Library.CarsFor(role).Contains(extra));
    }

    public static TheoryData<string, CarRoles> Spawners => new()
    {
        { "road", CarRoles.Traffic },
        { "row", CarRoles.RowParking },
        { "single", CarRoles.SingleParking },
    };

    [Theory]
    [MemberData(nameof(Spawners))]
    public void Each_spawner_draws_from_the_cars_of_its_role(string spawner, CarRoles role)
    {
        ShuffledLibrary();
        var pool = CarCatalogue.With(role);
        // If a role holds A, B and C in the catalogue, the reversed library offers C, B, A, and
        // index 0 is C, the last of the pool.
        var first = pool[^1].Name;   // the first of its role in the reversed library
        switch (spawner)
        {
            case "road":
                var o = _w.Marker("Spawner", Vector2.Zero, 0f);
                var s = o.AddComponent<TrafficSpawn>();
                s.chance = 1f;
                s.leftSpawn = _w.Marker("LeftSpawn", new Vector2(0.75f, 0), 0f, o);
                s.rightSpawn = _w.Marker("RightSpawn", new Vector2(-0.75f, 0), 180f, o);
                // The draws are scripted in the order the spawner asks for them. The one that
                // chooses the car is made for the size of the role's pool, not for the whole
                // library with its stranger.
                _w.Draws(0.0, Pick(0, pool.Count), 1.0);
                break;
            case "row":
                var row = _w.Marker("Row", Vector2.Zero, 0f).AddComponent<ParkingSpawn>();
                row.slots.Add(_w.Marker("Slot", Vector2.Zero, 0f, row.Owner));
                _w.Draws(0.9, Pick(0, pool.Count));
                break;
            default:
                _w.Marker("Place", Vector2.Zero, 0f).AddComponent<ParkingSpawnSingle>();
                _w.Draws(0.9, Pick(0, pool.Count));
                break;
        }
        // Goes live only after the markers and draws are in place, since the spawners act when the
        // scene starts.
        _w.GoLive();
        _w.Frames();
        var car = Assert.Single(_w.Cars());
        // Spawned cars are copies, and copying adds (Clone) to the template's name.
        Assert.Equal(first + "(Clone)", car.Name);
    }
}

using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The level's car and pedestrian templates; publishes the player's bus into the level state.</summary>
public sealed class TrafficLibrary : Behaviour
{
    public List<SceneObject> cars = new();
    public List<SceneObject> pedestrians = new();

    // The cars by role, sorted once for the list (and length) they were sorted from.
    private readonly Dictionary<CarRoles, List<SceneObject>> _byRole = new();
    private List<SceneObject>? _sortedFrom;
    private int _sortedCount;

    protected override void Start() => CommonVariables.player = SceneObject.FindWithTag("Player");

    /// <summary>The templates of <see cref="cars"/> whose catalogue record has the role, in library order.
    /// A template the catalogue does not know has no role.</summary>
    public IReadOnlyList<SceneObject> CarsFor(CarRoles role)
    {
        if (!ReferenceEquals(_sortedFrom, cars) || _sortedCount != cars.Count)
        {
            _byRole.Clear();
            _sortedFrom = cars;
            _sortedCount = cars.Count;
        }
        if (_byRole.TryGetValue(role, out var found)) return found;
        var list = new List<SceneObject>();
        foreach (var car in cars)
            if (car != null && CarCatalogue.TryFind(car.Name, out var record) && record.Has(role)) list.Add(car);
        _byRole[role] = list;
        return list;
    }

    /// <summary>The scene's library: the one on the main camera; none in a bare map (a test or a tool).</summary>
    public static TrafficLibrary? OfScene() => Camera.main?.Owner.GetComponent<TrafficLibrary>();
}

using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Stops;

/// <summary>
/// What stop tests put into a <see cref="TestWorld"/> built with <see cref="StopScene"/>: stops from the stop
/// template, a bus whose standing flag the test sets, and the route between them.
/// </summary>
internal static class StopFixture
{
    /// <summary>A scene with a main camera carrying four pedestrian templates, and a bare HUD.</summary>
    public static TestWorldBuilder StopScene(this TestWorldBuilder b) => b.Scene("stops").Camera(-13f, Walkers).Hud(labels: false);

    /// <summary>The traffic library on the camera with four pedestrian templates.</summary>
    public static void Walkers(SceneObject camera)
    {
        var library = camera.AddComponent<TrafficLibrary>();
        for (int i = 1; i <= 4; i++) library.pedestrians.Add(Pedestrian("Walker_" + i));
    }

    extension(TestWorld w)
    {
        public TrafficLibrary Library => w.Camera.GetComponent<TrafficLibrary>()!;
    }

    /// <summary>A pedestrian template: a trigger on the pedestrians' layer with a dormant controller
    /// (it keeps its flags but neither walks nor draws random numbers).</summary>
    public static SceneObject Pedestrian(string name)
    {
        var o = new SceneObject(name) { Layer = Layers.Pedestrians };
        o.AddComponent<RigidBody>().bodyType = BodyType.Kinematic;
        var c = o.AddComponent<CircleCollider>();
        c.radius = 0.2f;
        c.isTrigger = true;
        o.AddComponent<PedestrianController>().enabled = false;
        return o;
    }

    /// <summary>A stop from the template, origin on the kerb, serving traffic along <paramref name="rotation"/>.
    /// Its crowd is emptied unless <paramref name="crowd"/> says how many wait.</summary>
    public static BusStopVariables Stop(this TestWorld w, string name, Vector2 at, float rotation = 0f, bool high = false, int crowd = 0)
    {
        var o = BusStopTemplates.BusStop(high);
        o.Name = name;
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.Transform.LocalRotation = rotation;
        o.SetParent(w.Scene.Find("Stops") ?? w.Scene.CreateObject("Stops"), false);
        var v = o.GetComponent<BusStopVariables>()!;
        v.number = crowd;
        return v;
    }

    /// <summary>The bus, 1.2 × 3.4 like the third bus, standing unless the test says otherwise.</summary>
    public static BusController BusAt(this TestWorld w, Vector2 at, float rotation = 0f, bool player = true)
    {
        var o = w.Scene.CreateObject(player ? "Bus" : "AiBus");
        o.SetActive(false);
        o.Tag = player ? "Player" : SceneObject.Untagged;
        o.Layer = Layers.Car;
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = 1f;
        o.AddComponent<BoxCollider>().size = new Vector2(1.2f, 3.4f);
        o.AddComponent<CarController>().stop = true;
        if (player) o.AddComponent<PlayerKeys>().enabled = false;
        var bc = o.AddComponent<BusController>();
        o.SetActive(true);
        return bc;
    }

    /// <summary>The route scenario on "Scenario", wired to the bus like the spawner does.</summary>
    public static ScenarioReusable Route(this TestWorld w, BusController bc, params BusStopVariables[] stops)
    {
        var o = w.Scene.CreateObject("Scenario");
        o.SetActive(false);
        var route = o.AddComponent<ScenarioReusable>();
        route.stops = stops.Select(s => s.Owner).ToList();
        route.bc = bc;
        bc.scenario = route;
        var arrow = w.Scene.CreateObject("ArrowNavigator");
        route.arrowScript = arrow.AddComponent<ArrowNavigate>();
        o.SetActive(true);
        return route;
    }

    /// <summary>Where a bus stands in the kerb lane beside a stop, <paramref name="along"/> ahead of its centre.</summary>
    public static Vector2 Lane(BusStopVariables stop, float along = 0f)
    {
        var t = stop.transform;
        return t.Position.XY() + t.Right * -1f + t.Up * along;
    }

    public static void Place(BusController bus, Vector2 at, float? rotation = null)
    {
        bus.transform.Position = new Vector3(at, 0f);
        if (rotation is { } r) bus.transform.Rotation = r;
    }

    public static void Board(this TestWorld w, int passengers) => w.Hud.ChangePas(passengers);

    /// <summary>Pedestrians in the scene (templates are outside it).</summary>
    public static List<PedestrianController> Walkers(this TestWorld w)
    {
        var list = new List<PedestrianController>();
        w.Scene.FindComponents(list);
        return list;
    }
}

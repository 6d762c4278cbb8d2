using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

/// <summary>
/// A live scene with a display, waypoint markers placed by the test, pedestrians cloned from the real
/// template and vehicles whose standing flag the test sets. Every frame is one 0.02 s physics step.
/// </summary>
internal sealed class PedWorld : IDisposable
{
    public const float Dt = 0.02f;

    public PedWorld(int seed = 1)
    {
        CommonVariables.ResetForTests();
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { Seed = seed });
        Scene = new Scene("pedestrians");
        SceneManager.SetActive(Scene);
        Hud = Scene.CreateObject("HUD").AddComponent<HUDController>();
        CoinLabel = HudTemplates.CoinLabel();
        CommonVariables.price = 5;
        CommonVariables.numberOfSeats = 10;
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public HUDController Hud { get; }
    public SceneObject CoinLabel { get; }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public SceneObject Marker(Vector2 at)
    {
        var o = Scene.CreateObject("Marker");
        o.SetActive(false);
        o.Layer = Layers.Waypoints;
        o.Transform.Position = new Vector3(at, 0f);
        var c = o.AddComponent<CircleCollider>();
        c.radius = 0.2f;
        c.isTrigger = true;
        o.SetActive(true);
        return o;
    }

    public PedestrianController Pedestrian(Vector2 at, int number = 1) =>
        Behaviour.Clone(PedestrianTemplates.Create(number, CoinLabel), new Vector3(at, 0f), 0f).GetComponent<PedestrianController>()!;

    /// <summary>A vehicle body on the vehicles' layer (or another), standing or not as the test says; the
    /// player's bus also becomes the level's bus.</summary>
    public CarController Vehicle(Vector2 at, float rotation = 0f, bool player = true, bool standing = true, int layer = Layers.Car)
    {
        var o = Scene.CreateObject(player ? "Bus" : "Car");
        o.SetActive(false);
        o.Tag = player ? "Player" : SceneObject.Untagged;
        o.Layer = layer;
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        o.AddComponent<RigidBody>().bodyType = BodyType.Kinematic;
        o.AddComponent<BoxCollider>().size = new Vector2(1.2f, 3.4f);
        var cc = o.AddComponent<CarController>();
        cc.bus = true;
        cc.stop = standing;
        o.AddComponent<BusController>();
        o.SetActive(true);
        if (player) CommonVariables.player = o;
        return cc;
    }

    /// <summary>Brings a vehicle onto a point in one step, the way a drive moves it between two steps.</summary>
    public void Drive(CarController car, Vector2 to)
    {
        car.Owner.Transform.Position = new Vector3(to, 0f);
        Frames();
    }

    public bool Gone(Component c) => c.Owner.IsRemoved;

    public int Count(string namePrefix) => Scene.Roots.Count(o => o.Name.StartsWith(namePrefix, StringComparison.Ordinal) && !o.IsRemoved);

    public void Dispose()
    {
        Engine.Dispose();
        Engine.RethrowExceptions = false;
        Time.timeScale = 1f;
        CommonVariables.ResetForTests();
    }
}

internal static class PedExtensions
{
    public static Vector2 At(this Component c) => c.Owner.Transform.Position.XY();

    /// <summary>The marker a pedestrian heads for, without its random offset.</summary>
    public static Vector2 Target(this PedestrianController p) => (p.waypoint - p.shift).XY();

    public static int State(this PedestrianController p) => p.Owner.GetComponent<Animator>()!.GetInteger("State");
}

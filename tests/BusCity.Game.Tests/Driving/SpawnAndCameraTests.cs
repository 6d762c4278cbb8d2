/*
 * Covers what happens around the bus as a level starts: the spawner clones the selected template
 * and wires it to the scene, the camera follows it, and signal posts fall when hit. Spawner tests
 * store the selection first and then call SpawnBus, which returns with the bus already created.
 * Camera tests use a bare body without drag from CameraBus, so a speed set once lasts for the
 * whole run. CameraProbe records the camera position between start-up and the first per-frame
 * update, which a test could not see from outside.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Driving;

public class SpawnAndCameraTests
{
    [Theory]
    [InlineData(null, "Bus_1(Clone)")]
    [InlineData(0, "Bus_1(Clone)")]
    [InlineData(3, "Bus_4(Clone)")]
    [InlineData(8, "Bus_9(Clone)")]
    [InlineData(12, "Bus_1(Clone)")]   // outside the catalogue: the first bus, and the store says so
    public void The_selected_bus_is_cloned_at_the_spawn_point_and_wired_to_the_level(int? stored, string name)
    {
        using var w = TestWorld.Create().Build();
        if (stored is { } s) Prefs.SetInt("SelectedBus", s);
        var spawner = w.SpawnBus(new Vector2(3, -4), 90f);
        var bus = spawner.spawned!;

        Assert.Equal(name, bus.Name);
        // The fallback of -1 would expose a missing entry, so this also proves that the spawner
        // writes the choice back: nothing stored gives 0, 3 stays 3, and 12 is replaced by 0.
        Assert.Equal(stored is { } v && v < 9 ? v : 0, Prefs.GetInt("SelectedBus", -1));
        Assert.True(Prefs.HasKey("SelectedBus"));
        Assert.Equal(new Vector3(3, -4, 0), bus.Transform.Position);
        Assert.Equal(90f, bus.Transform.Rotation);
        Assert.Same(w.Scene.Find("Controls"), bus.GetComponent<PlayerKeys>()!.control);
        var bc = bus.GetComponent<BusController>()!;
        Assert.Same(w.Scene.Find("Scenario")!.GetComponent<ScenarioReusable>(), bc.scenario);
        Assert.Same(bc, spawner.GetComponent<ScenarioReusable>()!.bc);
        var cc = bus.GetComponent<CarController>()!;
        Assert.Same(bus.GetComponent<AudioSource>(), cc.engineSound);
        Assert.Same(bus.FindChild("Stop_Lights"), cc.stopLights);
        Assert.Null(w.Scene.Find("Bendy2_Bus(Clone)"));

        // The spawner has already returned the bus, but the shared player reference is checked
        // only after a frame has run.
        w.Frames();
        Assert.Same(bus, CommonVariables.player);
    }

    [Fact]
    public void The_level_state_learns_of_no_bus_on_a_level_without_one()
    {
        using var w = TestWorld.Create().Build();
        // A leftover from an earlier level, which must be cleared when no bus is found.
        CommonVariables.player = new SceneObject("old bus");
        var cam = w.MainCamera();
        cam.AddComponent<TrafficLibrary>();
        w.Frames();
        Assert.Null(CommonVariables.player);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void The_articulated_bus_comes_as_two_hinged_bodies(float rotation)
    {
        using var w = TestWorld.Create().Build();
        Prefs.SetInt("SelectedBus", BusTemplates.ArticulatedIndex);
        CommonVariables.engine = 130;
        CommonVariables.brakes = 50;
        var at = new Vector2(10, 5);
        var front = w.SpawnBus(at, rotation).spawned!;
        var rear = w.Scene.Find("Bendy2_Bus(Clone)")!;

        var up = w.Scene.Find("SpawnPoint")!.Transform.Up;
        // The rear section belongs 3.35 behind the front along the spawn heading. At rotation 0
        // that is (10, 1.65); at 90, where up is (-1, 0), it is (13.35, 5).
        var expected = at - up * 3.35f;
        Assert.Equal(expected.X, rear.Transform.Position.X, 4);
        Assert.Equal(expected.Y, rear.Transform.Position.Y, 4);
        Assert.Equal(rotation, rear.Transform.Rotation, 4);
        Assert.Same(front.GetComponent<RigidBody>(), rear.GetComponent<HingeJoint>()!.connectedBody);
        var cc = front.GetComponent<CarController>()!;
        // Lamps and engine sound sit on the rear section, yet the front's CarController drives
        // them, so the spawner has to link them across the two bodies.
        Assert.Same(rear.FindChild("Stop_Lights"), cc.stopLights);
        Assert.Same(rear.GetComponent<AudioSource>(), cc.engineSound);
        Assert.Null(front.FindChild("Stop_Lights"));

        // Driven for a while the rear trails the front at the hinge instead of drifting off.
        Input.SetVirtualKey(Key.Up, true);
        w.Frames(100);
        var frontRb = front.GetComponent<RigidBody>()!;
        Assert.True(Vector2.Dot(frontRb.position - at, up) > 0.5f);
        // The spacing began at 3.35; the margin of 0.15 allows for joint give while still catching
        // a hinge that has come apart.
        Assert.InRange(Vector2.Distance(frontRb.position, rear.GetComponent<RigidBody>()!.position), 3.2f, 3.5f);
        Assert.False(cc.stopLights!.ActiveSelf);
        // Up is released before Down is pressed, so the controller does not see gas and brake
        // together.
        Input.SetVirtualKey(Key.Up, false);
        Input.SetVirtualKey(Key.Down, true);
        w.Frames(2);
        Assert.True(cc.stopLights.ActiveSelf);   // braking lights the rear section's lamps
    }

    [Fact]
    public void The_rear_section_rolls_only_along_its_own_axis()
    {
        using var w = TestWorld.Create().Build();
        var rear = w.Scene.Instantiate(BusTemplates.CreateBendyRear(), new Vector3(0, 0, 0), 30f);
        var rb = rear.GetComponent<RigidBody>()!;
        w.Frames();
        var up = rear.Transform.Up;
        // Mostly a sideways push: 2 across the axis and 0.5 along it, about 2.06 in all. Merely
        // dropping the sideways part would leave 0.5, so the bound of 1.5 below shows that the
        // speed is turned onto the axis instead.
        var knock = new Vector2(up.Y, -up.X) * 2f + up * 0.5f;
        rb.velocity = knock;
        w.Frames();
        var v = rb.velocity;
        // The cross product of heading and velocity is zero when the two are parallel.
        Assert.Equal(0f, up.X * v.Y - up.Y * v.X, 3);
        Assert.True(Vector2.Dot(v, up) > 1.5f);   // the whole speed, less a step of drag, now along the axis
    }

    private static (SceneObject bus, RigidBody rb, Camera cam) CameraBus(TestWorld w, float rotation, Vector2 at)
    {
        var cam = w.MainCamera().GetComponent<Camera>()!;
        var o = w.Staged("Bus", at, rotation);
        var rb = o.AddComponent<RigidBody>();
        rb.linearDrag = 0f;
        rb.angularDrag = 0f;
        o.AddComponent<CameraController>();
        o.SetActive(true);
        return (o, rb, cam);
    }

    /// <summary>
    /// The depth fits -13 - average / 2.3, with the sum divided by 300 even while fewer frames have
    /// passed. After 150 frames at 4.6 the average is 2.3, giving -14; after 600 just the last 300
    /// count, giving -15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 300, -13f)]
    [InlineData(4.6f, 0f, 300, -15f)]
    [InlineData(4.6f, 0f, 150, -14f)]    // half the history at speed: half the backing away
    [InlineData(4.6f, 0f, 600, -15f)]
    [InlineData(2.3f, 90f, 300, -14f)]
    public void The_camera_backs_away_with_the_average_speed_of_the_last_300_frames(float speed, float rotation, int frames, float depth)
    {
        using var w = TestWorld.Create().Build();
        var (bus, rb, cam) = CameraBus(w, rotation, Vector2.Zero);
        rb.velocity = bus.Transform.Up * speed;
        w.Frames(frames);
        Assert.Equal(depth, cam.transform.Position.Z, 3);
    }

    [Fact]
    public void The_camera_starts_close_and_follows_a_slowing_bus_back_down()
    {
        using var w = TestWorld.Create().Build();
        var (bus, rb, cam) = CameraBus(w, 0f, Vector2.Zero);
        w.Frames();
        Assert.Equal(-13f, cam.transform.Position.Z, 4);
        rb.velocity = new Vector2(0, 4.6f);
        w.Frames(300);
        rb.velocity = Vector2.Zero;
        // Another 300 still frames push every moving one out of the average, so the depth returns
        // to its starting value.
        w.Frames(300);
        Assert.Equal(-13f, cam.transform.Position.Z, 4);
    }

    /// <summary>
    /// The camera sits 2.5 units ahead of the bus while its own rotation stays 0, so the view does
    /// not turn with the bus.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2.5f)]
    [InlineData(180f, 0f, -2.5f)]
    [InlineData(90f, -2.5f, 0f)]
    [InlineData(270f, 2.5f, 0f)]
    public void The_camera_looks_ahead_of_the_bus_along_its_heading(float rotation, float dx, float dy)
    {
        using var w = TestWorld.Create().Build();
        var (bus, _, cam) = CameraBus(w, rotation, new Vector2(7, -3));
        w.Frames(2);
        var p = cam.transform.Position;
        Assert.Equal(7f + dx, p.X, 4);
        Assert.Equal(-3f + dy, p.Y, 4);
        Assert.Equal(0f, cam.transform.Rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_tutorial_level_gets_the_tutorial_attached(bool guide)
    {
        using var w = TestWorld.Create().Build();
        var attached = new List<SceneObject>();
        PlayerSpawner.AttachGuide = attached.Add;
        try
        {
            var bus = w.SpawnBus(Vector2.Zero, 0f, guide: guide).spawned!;
            Assert.Equal(guide ? new[] { bus } : Array.Empty<SceneObject>(), attached);
        }
        finally { PlayerSpawner.AttachGuide = null; }
    }

    [Fact]
    public void A_canvas_arriving_in_a_template_renders_with_the_main_camera()
    {
        using var w = TestWorld.Create().Build();
        var cam = w.MainCamera().GetComponent<Camera>()!;
        var o = w.Staged("Window");
        var canvas = o.AddComponent<Canvas>();
        o.AddComponent<CameraFinder>();
        o.SetActive(true);
        w.Frames();
        Assert.Same(cam, canvas.worldCamera);
    }

    [Fact]
    public void Before_its_first_frame_the_camera_hangs_15_below_the_bus_depth_ahead_of_it()
    {
        using var w = TestWorld.Create().Build();
        var cam = w.MainCamera().GetComponent<Camera>()!;
        var o = w.Staged("Bus", new Vector2(4, 1), 90f);
        // A depth of 3 tells the two rules apart. At start-up the camera goes to 3 - 15 = -12, and
        // to x 4 - 2.5 = 1.5 because the bus faces left; the first update then sets -13.
        o.Transform.Position = new Vector3(4, 1, 3);
        o.AddComponent<RigidBody>();
        o.AddComponent<CameraController>();
        // Physics steps run between the start-up and the first per-frame update.
        var probe = o.AddComponent<CameraProbe>();
        probe.cam = cam;
        o.SetActive(true);
        w.Frames();
        var seen = probe.seen!.Value;
        Assert.Equal(1.5f, seen.X, 4);
        Assert.Equal(1f, seen.Y, 4);
        Assert.Equal(-12f, seen.Z, 4);
        Assert.Equal(-13f, cam.transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Running_into_a_signal_post_knocks_it_down(bool rearSection)
    {
        using var w = TestWorld.Create().Build();
        var post = w.Staged("Post", new Vector2(0, 3));
        post.Tag = "Signal";
        post.AddComponent<BoxCollider>().size = new Vector2(0.3f, 0.3f);
        var sign = post.AddComponent<SignBroke>();
        post.SetActive(true);

        RigidBody rb;
        if (rearSection)
        {
            var rear = w.Scene.Instantiate(BusTemplates.CreateBendyRear(), Vector3.Zero, 0f);
            rb = rear.GetComponent<RigidBody>()!;
        }
        else rb = Vehicles.Car(w, bus: false).rb;
        // The post's near edge is at y 2.85 and the car's front at 1.25, so the car has 1.6 units
        // to cover at 6 units per second.
        rb.velocity = new Vector2(0, 6f);
        w.Frames(40);
        Assert.True(sign.broken);
        Assert.False(post.GetComponent<Collider>()!.enabled);
    }
}

internal sealed class CameraProbe : Behaviour
{
    public Camera cam = null!;
    public Vector3? seen;

    /// <summary>
    /// Only the first physics step stores a value; later steps find it set and leave it.
    /// </summary>
    protected internal override void FixedUpdate() => seen ??= cam.transform.Position;
}

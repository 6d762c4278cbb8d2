/*
 * Checks what Scene.Instantiate makes of a template: an object tree built outside any scene, with
 * a behaviour whose fields cover the cases cloning must tell apart. Template builds that tree, and
 * each test clones it into a Live scene and compares clone and template. References inside the
 * tree must move to the clone's parts, outside ones must stay, and arrays and collections must be
 * copied. The lifecycle tests read Trace, where Probe records each moment it receives, to see when
 * a clone wakes and that its template does not.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Core;

/// <summary>A behaviour holding every kind of field cloning has to think about.</summary>
internal sealed class BusBrain : Probe
{
    /// <summary>
    /// The initial values serve as the reference: the sharing test changes them on one clone and
    /// expects them unchanged on the template and the other clone.
    /// </summary>
    public float speed = 3f;
    public SceneObject? door;
    public Transform? wheel;
    public BusBrain? self;
    public Probe? doorProbe;
    public SceneObject? depot;          // outside the template
    public AudioClip? horn;             // a shared asset
    public int[] stops = { 1, 2, 3 };
    public List<string> route = new() { "Market" };
    /// <summary>
    /// Filled by Template with a part of the bus, an outside object and a null, so one array covers
    /// all three cases element by element.
    /// </summary>
    public SceneObject?[] marks = Array.Empty<SceneObject?>();
    public List<Transform> axles = new();
    public Dictionary<string, int> fares = new() { ["adult"] = 2 };
}

public class CloneTests
{
    /// <summary>Bus ─ Door (Probe), Wheel, Spare (inactive, Probe); lives outside any scene.</summary>
    private static (SceneObject bus, BusBrain brain) Template(SceneObject? depot = null, AudioClip? horn = null)
    {
        // Tag, layer, position and rotation are all set explicitly, so the test can see whether
        // each was carried over to the clone.
        var bus = new SceneObject("Bus") { Tag = "Player", Layer = 8 };
        bus.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        bus.Transform.LocalRotation = 90f;
        var door = new SceneObject("Door");
        door.SetParent(bus);
        door.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var doorProbe = door.AddComponent<Probe>();
        var wheel = new SceneObject("Wheel");
        wheel.SetParent(bus);
        var spare = new SceneObject("Spare");
        spare.SetParent(bus);
        spare.AddComponent<Probe>();
        // Spare has its own Probe but is switched off, so tests can check that cloning keeps the
        // inactive state and does not wake what is below it.
        spare.SetActive(false);

        var brain = bus.AddComponent<BusBrain>();
        brain.door = door;
        brain.wheel = wheel.Transform;
        // A reference to itself: the clone's field must lead to the clone's own brain and not back
        // to this one.
        brain.self = brain;
        brain.doorProbe = doorProbe;
        brain.depot = depot;
        brain.horn = horn;
        brain.marks = new[] { door, depot, null };
        // The second entry is the root's own transform, so remapping has to cover the root as well
        // as its children.
        brain.axles = new List<Transform> { wheel.Transform, bus.Transform };
        return (bus, brain);
    }

    [Fact]
    public void Clone_root_is_named_after_the_template_and_keeps_the_rest()
    {
        using var live = new Live();
        var (bus, _) = Template();

        var clone = live.Scene.Instantiate(bus);

        Assert.Equal("Bus(Clone)", clone.Name);
        Assert.Equal("Bus", bus.Name);
        // The children must come in the template's order, as this comparison depends on position.
        Assert.Equal(new[] { "Door", "Wheel", "Spare" }, clone.Children.Select(c => c.Name));
        Assert.Equal(("Player", 8), (clone.Tag, clone.Layer));
        Assert.Equal(new Vector3(1f, 2f, 0f), clone.Transform.LocalPosition);
        Assert.Equal(90f, clone.Transform.LocalRotation);
        Assert.False(clone.FindChild("Spare")!.ActiveSelf);
        Assert.Same(live.Scene, clone.Scene);
        Assert.Same(live.Scene, clone.FindChild("Door")!.Scene);
        Assert.Null(bus.Scene);
        // Both trees have a "Door". The clone's is found because it is in the live scene, while
        // the template belongs to none.
        Assert.Same(clone.FindChild("Door"), SceneObject.Find("Door"));
    }

    [Fact]
    public void Clones_share_no_state_with_the_template_or_each_other()
    {
        using var live = new Live();
        var (bus, brain) = Template();
        var a = live.Scene.Instantiate(bus);
        var b = live.Scene.Instantiate(bus);
        var ab = a.GetComponent<BusBrain>()!;
        var bb = b.GetComponent<BusBrain>()!;

        // Everything from here to the rename touches only the first clone. Array, list and
        // dictionary are changed in place, since a shared collection would show only then;
        // assigning a new one would hide it.
        a.FindChild("Door")!.Transform.LocalPosition = new Vector3(9f, 9f, 0f);
        a.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        ab.speed = 99f;
        ab.stops[0] = 42;
        ab.route.Add("Harbour");
        ab.fares["child"] = 1;
        ab.axles.Clear();
        // The rename comes last because the lines above still look the door up by its old name.
        // The loop below then needs "Door" to be found in the other two trees.
        a.FindChild("Door")!.Name = "Hatch";

        // Template and second clone get the same checks, which covers leaks both back to the
        // source and sideways between clones.
        foreach (var (obj, br) in new[] { (bus, brain), (b, bb) })
        {
            Assert.Equal(new Vector3(0.5f, 0f, 0f), obj.FindChild("Door")!.Transform.LocalPosition);
            Assert.Equal(Vector3.One, obj.Transform.LocalScale);
            Assert.Equal(3f, br.speed);
            Assert.Equal(new[] { 1, 2, 3 }, br.stops);
            Assert.Equal(new[] { "Market" }, br.route);
            Assert.Equal(new[] { "adult" }, br.fares.Keys);
            Assert.Equal(2, br.axles.Count);
        }
    }

    [Fact]
    public void References_into_the_template_point_at_the_clone_and_others_stay()
    {
        using var live = new Live();
        var depot = live.Object("Depot");
        var horn = new AudioClip("horn", new short[100], 1000);
        // The depot lives in the scene and the horn is an asset. Neither belongs to the template's
        // tree, so the clone must hold the very same objects.
        var (bus, brain) = Template(depot, horn);

        var clone = live.Scene.Instantiate(bus);
        var cb = clone.GetComponent<BusBrain>()!;
        var door = clone.FindChild("Door")!;
        var wheel = clone.FindChild("Wheel")!;

        Assert.NotSame(brain, cb);
        Assert.Same(door, cb.door);
        Assert.Same(wheel.Transform, cb.wheel);
        Assert.Same(cb, cb.self);
        Assert.Same(door.GetComponent<Probe>(), cb.doorProbe);
        Assert.Same(depot, cb.depot);
        Assert.Same(horn, cb.horn);
        // Door is swapped for the clone's, the depot stays, and null stays null in its place.
        Assert.Equal(new[] { door, depot, null }, cb.marks);
        Assert.Equal(new[] { wheel.Transform, clone.Transform }, cb.axles);

        // The template still points at its own parts.
        Assert.Same(bus.FindChild("Door"), brain.door);
        // Remapping must write to the clone's fields and collections only, so the template's own
        // references are checked again afterwards.
        Assert.Same(brain, brain.self);
        Assert.Same(bus.FindChild("Door"), brain.marks[0]);
        Assert.Same(bus.Transform, brain.axles[1]);
    }

    [Fact]
    public void Instantiating_in_a_live_scene_wakes_the_clone_at_once_and_never_the_template()
    {
        using var live = new Live();
        var (bus, brain) = Template();
        var templateProbes = new List<Probe>();
        bus.GetComponentsInChildren(templateProbes, includeInactive: true);
        // The three are the brain on the root and the probes on Door and Spare. Without
        // includeInactive Spare's could be left out, and the final check on the template would
        // miss it.
        Assert.Equal(3, templateProbes.Count);

        var clone = live.Scene.Instantiate(bus);
        var cb = clone.GetComponent<BusBrain>()!;
        var door = clone.FindChild("Door")!.GetComponent<Probe>()!;
        var spare = clone.FindChild("Spare")!.GetComponent<Probe>()!;

        // No frame has run yet, so Awake and OnEnable must have come within Instantiate itself.
        // Start follows only once frames run.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(cb));
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(door));
        Assert.Empty(Trace.Of(spare));

        live.Frames(3, 0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, Trace.Of(cb, withUpdates: false));
        // One Update for each of the three frames, so the frame that runs Start counts too.
        Assert.Equal(3, Trace.Count(cb, "Update"));
        Assert.Empty(Trace.Of(spare));

        // Spare received nothing until now, not even Awake. Its first activation brings both
        // moments at once.
        clone.FindChild("Spare")!.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(spare));

        live.Scene.Remove(clone);
        // The counts are read after a frame, so the test does not depend on whether OnDestroy
        // comes at the removal or later in that frame. Removing the root must reach Door's probe
        // too, once each.
        live.Frame();
        Assert.Equal(1, Trace.Count(cb, "OnDestroy"));
        Assert.Equal(1, Trace.Count(door, "OnDestroy"));

        foreach (var t in templateProbes) Assert.Empty(Trace.Of(t));
        Assert.False(brain.isActiveAndEnabled);
        Assert.False(bus.IsRemoved);
    }

    [Fact]
    public void Clone_of_an_inactive_template_sleeps_until_activated()
    {
        using var live = new Live();
        var (bus, _) = Template();
        bus.SetActive(false);

        var clone = live.Scene.Instantiate(bus);
        var cb = clone.GetComponent<BusBrain>()!;
        // Frames pass without waking the clone: it took over the inactive state, and only
        // activating it starts its lifecycle.
        live.Frames(2);
        Assert.False(clone.ActiveSelf);
        Assert.Empty(Trace.Of(cb));

        clone.SetActive(true);
        live.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, Trace.Of(cb, withUpdates: false));
        Assert.False(bus.ActiveSelf);
    }

    [Fact]
    public void Clone_with_a_pose_or_a_parent_lands_where_asked()
    {
        using var live = new Live();
        var (bus, _) = Template();
        var depot = live.Object("Depot");
        depot.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        depot.Transform.LocalRotation = 90f;

        // The given pose replaces the template's own position (1, 2, 0) and rotation of 90.
        var placed = live.Scene.Instantiate(bus, new Vector3(4f, 5f, 0f), 180f);
        Assert.Null(placed.Parent);
        Assert.Equal(new Vector3(4f, 5f, 0f), placed.Transform.Position);
        Assert.Equal(180f, placed.Transform.Rotation);

        // The pose is meant in world space even with a parent. The depot is turned by 90, so a
        // world rotation of 180 leaves 180 - 90 = 90 as the local one.
        var parked = live.Scene.Instantiate(bus, new Vector3(10f, 3f, 0f), 180f, depot.Transform);
        Assert.Same(depot, parked.Parent);
        // The world position goes through the parent's rotation, so a small tolerance allows for
        // float rounding.
        Assert.True(Vector3.Distance(new Vector3(10f, 3f, 0f), parked.Transform.Position) < 1e-4f);
        Assert.Equal(180f, parked.Transform.Rotation);
        Assert.Equal(90f, parked.Transform.LocalRotation);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(parked.GetComponent<BusBrain>()!));

        // With a parent but no pose, the template's (1, 2, 0) is kept as the local position, so
        // the clone moves with the depot.
        var child = live.Scene.Instantiate(bus, depot.Transform);
        Assert.Same(depot, child.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), child.Transform.LocalPosition);
        Assert.Equal("Bus(Clone)", child.Name);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace.Of(child.GetComponent<BusBrain>()!));
        // Clones are appended in the order they were made. The first one, placed without a parent,
        // must not appear here.
        Assert.Equal(new[] { parked, child }, depot.Children);
    }
}

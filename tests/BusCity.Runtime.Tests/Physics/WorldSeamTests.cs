/*
 * Checks behaviour that spans several parts of the physics world: contacts merged per collider
 * pair, the order in which reports reach behaviours and world listeners, exceptions thrown by a
 * listener, and settings kept apart between engines. The contact and report tests drive a body
 * into a wall or through a zone in a PhysicsScene and compare logged text. The settings test uses
 * bare engines on two threads instead. Log.Sink is shared state, so the test that replaces it also
 * puts it back.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Physics;

/// <summary>Where the world's parts meet: the contact queue, the report events and the per-engine settings.</summary>
public class WorldSeamTests
{
    [Fact]
    public void A_collider_touching_with_several_parts_begins_once_per_pair_until_all_parts_let_go()
    {
        using var p = new PhysicsScene();
        var wall = p.StaticBox("Wall", new Vector2(3, 0), new Vector2(1, 10));
        var wallLog = wall.Owner.AddComponent<Recorder>();
        var fork = p.Object("Fork");
        var rb = fork.AddComponent<RigidBody>();
        // Without rotation both prongs stay square to the flat wall and meet it together.
        rb.freezeRotation = true;
        // A U opening towards the wall: split into convex parts, both prongs touch at once.
        fork.AddComponent<PolygonCollider>().points = new[]
        {
            new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, -0.5f), new Vector2(-0.5f, -0.5f),
            new Vector2(-0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 1), new Vector2(-1, 1),
        };
        // With a single convex part the test would prove nothing about merging, so the split is
        // checked first.
        Assert.True(fork.GetComponent<PolygonCollider>()!.Fixtures!.Count > 1);
        var log = fork.AddComponent<Recorder>();

        rb.velocity = new Vector2(5, 0);
        // The prongs end at x = 1 and the wall's face is at 2.5. At 0.1 per step they touch after
        // about 15 steps and press on for the rest, which must not add a second hit.
        p.Step(30);
        Assert.Equal(new[] { "hit:Wall" }, log.Kinds());
        Assert.Equal(new[] { "hit:Fork" }, wallLog.Kinds());

        rb.velocity = new Vector2(-5, 0);
        // Backing off 2 units frees both prongs and so ends the pair. The 30 steps forward then
        // cover that gap again and give exactly one more hit.
        p.Step(20);
        rb.velocity = new Vector2(5, 0);
        p.Step(30);
        Assert.Equal(new[] { "hit:Wall", "hit:Wall" }, log.Kinds());
    }

    [Fact]
    public void Reports_are_raised_after_poses_are_written_back_to_listeners_in_subscription_order()
    {
        using var p = new PhysicsScene();
        var shared = new List<string>();
        p.StaticBox("Zone", new Vector2(1.5f, 0), Vector2.One, trigger: true);
        p.StaticBox("Wall", new Vector2(4, 0), new Vector2(1, 10));
        var bus = p.Body("Bus", Vector2.Zero);
        bus.Owner.AddComponent<Recorder>().Shared = shared;
        // The scene's dispatcher subscribed when the world was made, so behaviours hear first.
        string Synced() => bus.Owner.Transform.Position.X == bus.position.X ? "synced" : "stale";
        // Listener lines end in @ so that the cut at that sign below works for them as well as for
        // the Recorder's entries, which carry a frame number after it.
        p.World.TriggerEntered += (in TriggerPair _) => shared.Add($"listener enter {Synced()}@");
        p.World.TriggerExited += (in TriggerPair _) => shared.Add($"listener exit {Synced()}@");
        p.World.CollisionBegan += (in SolidContact c) => shared.Add($"listener hit {c.A.Owner.Name}-{c.B.Owner.Name} {Synced()}@");

        bus.velocity = new Vector2(10, 0);
        // The zone overlaps while the bus is between x = 0.5 and 2.5, and the wall stops it near x
        // = 3. At 0.2 per step that is about 15 steps, so 40 cover enter, exit and hit.
        p.Step(40);

        Assert.Equal(new[]
        {
            "enter:Zone", "listener enter synced", "exit:Zone", "listener exit synced",
            "hit:Wall", "listener hit Wall-Bus synced",
        }, shared.Where(e => !e.StartsWith("stay:", StringComparison.Ordinal)).Select(e => e[..e.IndexOf('@')]));
    }

    /// <summary>
    /// Throws on enter and on hit but leaves exit alone, so one drive through the zone into the
    /// wall raises two exceptions.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("enter");
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("hit");
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_hear_the_report()
    {
        using var p = new PhysicsScene();
        // Lets exceptions from behaviours end up in the log; rethrown, they would stop the test at
        // the first enter.
        Engine.RethrowExceptions = false;
        var lines = new List<string>();
        var before = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var zone = p.StaticBox("Zone", new Vector2(1.5f, 0), Vector2.One, trigger: true);
            var wall = p.StaticBox("Wall", new Vector2(4, 0), new Vector2(1, 10));
            var bus = p.Body("Bus", Vector2.Zero);
            // Added before the Recorder on the same object, so the Recorder's complete log shows
            // that a throw does not cut off behaviours further along.
            bus.Owner.AddComponent<Thrower>();
            var busLog = bus.Owner.AddComponent<Recorder>();
            var zoneLog = zone.Owner.AddComponent<Recorder>();
            var wallLog = wall.Owner.AddComponent<Recorder>();
            bus.velocity = new Vector2(10, 0);
            p.Step(40);

            Assert.Equal(new[] { "enter:Zone", "exit:Zone", "hit:Wall" }, busLog.Kinds().Where(k => !k.StartsWith("stay:", StringComparison.Ordinal)));
            Assert.Equal(new[] { "enter:Bus", "exit:Bus" }, zoneLog.Kinds().Where(k => !k.StartsWith("stay:", StringComparison.Ordinal)));
            Assert.Equal(new[] { "hit:Bus" }, wallLog.Kinds());
            // One line for the enter and one for the hit, each naming the behaviour type and its
            // object.
            Assert.Equal(2, lines.Count(l => l.Contains("in Thrower on \"Bus\"", StringComparison.Ordinal)));
        }
        finally { Log.Sink = before; }
    }

    [Fact]
    public void Layer_matrix_names_and_continuous_switch_belong_to_one_engine()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        Physics2D.SetLayerCollision(Layers.Car, Layers.Road, false);
        Physics2D.continuousCollision = false;
        Layers.SetName(20, "Trams");

        // An engine on another thread starts from the defaults and changes only its own.
        var seen = new List<string>();
        // The first engine stays alive on this thread meanwhile, so settings leaking in either
        // direction would show.
        var worker = new Thread(() =>
        {
            using var other = new Engine(new EngineOptions { Seed = 2 });
            seen.Add($"{Physics2D.GetLayerCollision(Layers.Car, Layers.Road)} {Physics2D.continuousCollision} {Layers.NameToLayer("Trams")}");
            Physics2D.SetLayerCollision(Layers.Car, Layers.Car, false);
            Layers.SetName(21, "Boats");
        });
        worker.Start();
        // Waiting for the worker makes it safe to read the list without a lock, and its changes
        // are done before the checks below.
        worker.Join();

        // Layers collide by default, continuous collision is on, and -1 is the answer for a name
        // that this engine does not know.
        Assert.Equal(new[] { "True True -1" }, seen);
        Assert.False(Physics2D.GetLayerCollision(Layers.Car, Layers.Road));
        Assert.True(Physics2D.GetLayerCollision(Layers.Car, Layers.Car));
        Assert.False(Physics2D.continuousCollision);
        Assert.Equal(20, Layers.NameToLayer("Trams"));
        Assert.Equal(-1, Layers.NameToLayer("Boats"));
    }
}

/*
 * Shared scaffolding for the physics tests. PhysicsScene starts an engine with an active scene,
 * builds objects and bodies in it, and advances it one fixed step per frame, so a count of steps
 * converts directly into simulated time. Recorder is attached to objects under test and turns
 * physics callbacks into text that can be compared. Wrap PhysicsScene in a using, since Dispose
 * also restores static engine and physics settings that would otherwise reach the next test.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Physics;

/// <summary>A running engine with one active scene, stepped one physics step per frame.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        // Makes exceptions thrown in callbacks reach the test instead of being swallowed by the
        // engine.
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Scene = new Scene("physics");
        SceneManager.SetActive(Scene);
    }

    /// <summary>
    /// Shares its name with its type: Engine.RethrowExceptions is the static member, while
    /// Engine.Frame and Engine.Dispose act on this instance.
    /// </summary>
    public Engine Engine { get; }
    public Scene Scene { get; }
    public PhysicsWorld World => Scene.Physics;

    public SceneObject Object(string name, Vector2 at = default, SceneObject? parent = null, float rotation = 0f)
    {
        var o = Scene.CreateObject(name, parent);
        // Local to the parent when there is one; for a root it is the world position.
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.Transform.LocalRotation = rotation;
        return o;
    }

    public RigidBody Body(string name, Vector2 at, BodyType type = BodyType.Dynamic, Vector2? box = null, bool trigger = false)
    {
        var o = Object(name, at);
        var rb = o.AddComponent<RigidBody>();
        rb.bodyType = type;
        var c = o.AddComponent<BoxCollider>();
        c.size = box ?? Vector2.One;
        c.isTrigger = trigger;
        return rb;
    }

    public BoxCollider StaticBox(string name, Vector2 at, Vector2 size, bool trigger = false, SceneObject? parent = null)
    {
        var o = Object(name, at, parent);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>One frame of one fixed step each.</summary>
    public void Step(int steps = 1)
    {
        // 50 steps make one second at 0.02 each.
        for (int i = 0; i < steps; i++) Engine.Frame(Time.FixedStep);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Engine.RethrowExceptions = false;
        // Layer pairs and continuous collision are static, so they survive the engine and must be
        // reset here.
        Physics2D.ResetLayerCollisions();
        Physics2D.continuousCollision = true;
    }
}

/// <summary>Writes every physics report as "kind:other@frame".</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Events = new();
    public List<Collision> Collisions = new();
    /// <summary>Optional log shared by several recorders, to see the order across objects.</summary>
    public List<string>? Shared;

    protected internal override void OnTriggerEnter(Collider other) => Add($"enter:{other.Owner.Name}");
    protected internal override void OnTriggerStay(Collider other) => Add($"stay:{other.Owner.Name}");
    protected internal override void OnTriggerExit(Collider other) => Add($"exit:{other.Owner.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Add($"hit:{collision.gameObject.Name}");
        // Kept in the same order as the "hit" entries, for checks on normals, points and
        // velocities.
        Collisions.Add(collision);
    }

    private void Add(string what)
    {
        Events.Add($"{what}@{Time.frameCount}");
        Shared?.Add($"{what}@{Time.frameCount}");
    }

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Events with the frame stamps dropped.</summary>
    public string[] Kinds() => Events.Select(e => e[..e.IndexOf('@')]).ToArray();
}

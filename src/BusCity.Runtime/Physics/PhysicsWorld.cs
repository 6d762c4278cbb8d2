using System.Numerics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace BusCity.Runtime;

/// <summary>
/// The physics of one scene over the backend world. Step order: follow transforms moved by game code,
/// simulate, write poses back, find trigger overlaps, then raise trigger enter, stay, exit and
/// collision begins. Exits caused by disabling, removing or deactivating a collider are raised in the
/// next step, for the sides that are still live. The world calls no game code itself: the scene's
/// core listens to the events and hands them to behaviours.
/// </summary>
internal sealed class PhysicsWorld
{
    // The backend's continuous collision switch is one process-wide field read during its step:
    // setting it and stepping happen under this gate, so worlds on other threads keep their own choice.
    private static readonly object BackendGate = new();

    private readonly World _world;
    private readonly ContactQueue _contacts;
    private readonly StepSync _sync;
    private readonly TriggerTracker _triggers;
    private readonly PhysicsQueries _queries;

    public PhysicsWorld(Scene scene)
        : this(scene, PhysicsSettings.Current) { }

    public PhysicsWorld(Scene scene, PhysicsSettings settings)
    {
        Scene = scene;
        _world = new World(new AVec(0f, 0f));
        _contacts = new ContactQueue(_world, settings);
        Registry = new BodyRegistry(this, _world, _contacts);
        _sync = new StepSync(this, _world, Registry, settings);
        _triggers = new TriggerTracker(_world, Registry);
        _queries = new PhysicsQueries(_world);
    }

    public Scene Scene { get; }
    internal World Backend => _world;
    internal BodyRegistry Registry { get; }
    internal int BodyCount => Registry.Bodies.Count;

    /// <summary>Raised after a step, in this order: every enter, every stay, every exit, every collision begin.</summary>
    public event ContactHandler<TriggerPair>? TriggerEntered, TriggerStayed, TriggerExited;
    public event ContactHandler<SolidContact>? CollisionBegan;

    // ---------------------------------------------------------------- registration

    internal void AddRigidBody(RigidBody rb) => Registry.AddRigidBody(rb);
    internal void RemoveRigidBody(RigidBody rb) { if (!Discarded) Registry.RemoveRigidBody(rb); }
    internal void AddCollider(Collider c) => Registry.AddCollider(c);
    internal void RemoveCollider(Collider c) { if (!Discarded) Registry.RemoveCollider(c); }
    internal void AddHinge(HingeJoint h) => Registry.AddHinge(h);
    internal void RemoveHinge(HingeJoint h) { if (!Discarded) Registry.RemoveHinge(h); }

    /// <summary>Set while the scene is torn down: the world goes with it, so its bodies are not taken out
    /// one by one (fixtures of one shared static body made that cost their count squared).</summary>
    internal bool Discarded { get; set; }
    internal void BodyTypeChanged(PhysicsBody pb) => Registry.BodyTypeChanged(pb);
    internal void SimulatedChanged(PhysicsBody pb)
    {
        Registry.Version++;
        pb.Body.Enabled = pb.Rigid!.simulated;
    }
    internal void ApplyMass(PhysicsBody pb) => Registry.ApplyMass(pb);
    internal void RebuildCollider(Collider c) => Registry.RebuildCollider(c);
    internal void RefreshShape(Collider c) => Registry.RefreshShape(c);
    internal void RefreshFilter(Collider c) => _contacts.RefreshFilter(c);

    internal void RefreshFilters()
    {
        foreach (var c in Registry.Colliders) _contacts.RefreshFilter(c);
    }

    // ---------------------------------------------------------------- stepping

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        bool sweep = _sync.BeforeStep(dt);
        lock (BackendGate)
        {
            // The backend's swept pass allocates on every candidate contact, so it only runs in steps
            // where something moves far enough to pass through a thin shape.
            AetherSettings.ContinuousPhysics = sweep;
            _world.Step(dt);
        }
        _sync.AfterStep();
        _triggers.Find();
        RaiseReports();
    }

    private void RaiseReports()
    {
        var begins = _contacts.Take();
        try
        {
            Raise(TriggerEntered, _triggers.Enter);
            Raise(TriggerStayed, _triggers.Stay);
            Raise(TriggerExited, _triggers.Exit);
            var handler = CollisionBegan;
            if (handler != null)
                for (int i = 0; i < begins.Count; i++) handler(begins[i]);
        }
        finally
        {
            _triggers.ClearReports();
            _contacts.Release();
        }
    }

    private static void Raise(ContactHandler<TriggerPair>? handler, List<TriggerPair> pairs)
    {
        if (handler == null) return;
        for (int i = 0; i < pairs.Count; i++) handler(pairs[i]);
    }

    // ---------------------------------------------------------------- queries

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int mask) =>
        _queries.Raycast(origin, direction, distance, mask);

    internal void RaycastAll(Vector2 origin, Vector2 direction, float distance, int mask, List<RaycastHit2D> results) =>
        _queries.RaycastAll(origin, direction, distance, mask, results);

    internal void OverlapCircle(Vector2 centre, float radius, int mask, List<Collider> results) =>
        _queries.OverlapCircle(centre, radius, mask, results);

    internal Collider? OverlapPoint(Vector2 point, int mask) => _queries.OverlapPoint(point, mask);

    /// <summary>The object under a world point (touch picking), triggers and solids alike.</summary>
    internal SceneObject? HitTestWorldPoint(Vector2 world) => OverlapPoint(world, Physics2D.AllLayers)?.Owner;
}

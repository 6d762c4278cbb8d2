/*
 * Prints how many managed bytes one physics step allocates in several set-ups. Run first calls
 * Backend, which builds a bare physics world per case, then Facade, which builds a similar yard
 * from scene objects. Both push the bodies with the same sine and cosine pattern, run the warm-up
 * steps unmeasured, and then take the difference of the thread's allocation counter over the
 * measured steps. The continuous-collision switch is global to the backend, so Run saves it first
 * and restores it before the facade cases.
 */
using System.Numerics;
using BusCity.Runtime;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace BusCity.Bench;

/// <summary>
/// Managed bytes per physics step with 60 moving bodies in a block of static buildings: first on the
/// bare backend with one setting changed at a time, to see where its allocations come from, then
/// through our physics facade. Run with --physics-probe (after the frame benchmark: it leaves its own scene).
/// </summary>
public static class PhysicsAllocProbe
{
    /// <summary>
    /// At 0.02 s a step, the warm-up covers 6 simulated seconds and the measured part 20.
    /// </summary>
    private const int Bodies = 60, Warmup = 300, Measured = 1000;
    private const float Dt = 0.02f;

    public static void Run()
    {
        Console.WriteLine("physics bytes per step (60 moving bodies, 40 static blocks):");
        bool ccd = AetherSettings.ContinuousPhysics;
        try
        {
            Backend("backend defaults", sensors: false, sensorsOutOfSolver: false, ccd: true, ignoreCcdOnStatics: false);
            Backend("backend + sensor fixtures in the solver", sensors: true, sensorsOutOfSolver: false, ccd: true, ignoreCcdOnStatics: false);
            Backend("backend + sensors kept out of the solver", sensors: true, sensorsOutOfSolver: true, ccd: true, ignoreCcdOnStatics: false);
            // This row and the next are each to be read against the third: one turns continuous
            // collision off globally, the other leaves it on and exempts only the static body.
            Backend("backend, continuous collision off", sensors: true, sensorsOutOfSolver: true, ccd: false, ignoreCcdOnStatics: false);
            Backend("backend, statics ignore continuous", sensors: true, sensorsOutOfSolver: true, ccd: true, ignoreCcdOnStatics: true);
        }
        finally { AetherSettings.ContinuousPhysics = ccd; }
        Facade("facade, city speeds", speed: 1f, queries: false, listeners: false);
        Facade("facade, city speeds + queries + trigger listeners", speed: 1f, queries: true, listeners: true);
        Facade("facade, bodies too fast for the thinnest wall", speed: 12f, queries: false, listeners: false);
    }

    /// <summary>
    /// Bytes are the total over all measured steps: 64000 prints as 64.0.
    /// </summary>
    private static void Print(string label, long bytes) =>
        Console.WriteLine($"  {label,-52} {bytes / (double)Measured,9:0.0}");

    private static void Backend(string label, bool sensors, bool sensorsOutOfSolver, bool ccd, bool ignoreCcdOnStatics)
    {
        AetherSettings.ContinuousPhysics = ccd;
        var world = new World(new AVec(0f, 0f));
        var bodies = new List<Body>();
        for (int i = 0; i < Bodies; i++)
        {
            // Ten bodies to a row, using integer division for the row: i = 37 stands at (17.5,
            // 7.5).
            var b = world.CreateBody(new AVec(i % 10 * 2.5f, i / 10 * 2.5f), 0f, BodyType.Dynamic);
            b.CreateRectangle(1.2f, 2.4f, 1f, new AVec(0f, 0f));
            if (sensors && i % 3 == 0)
            {
                // Every third body, 20 in all, gets a sensor. Density 0 keeps it from adding mass,
                // so the body answers forces as it would without one.
                var s = b.CreateCircle(2f, 0f);
                s.IsSensor = true;
                // With no category to collide with, the sensor forms no contacts at all, which
                // takes its whole cost out of the step.
                if (sensorsOutOfSolver) s.CollidesWith = Category.None;
            }
            b.LinearDamping = 0.5f;
            bodies.Add(b);
        }
        var city = world.CreateBody(new AVec(0f, 0f), 0f, BodyType.Static);
        city.IgnoreCCD = ignoreCcdOnStatics;
        // 36 blocks and the four walls below make the 40 static shapes, all on one body. The walls
        // are long enough to cross at the corners and close the yard.
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                city.CreateRectangle(1f, 1f, 1f, new AVec(x * 4.5f + 1.2f, y * 4.5f - 1f));
        city.CreateRectangle(60f, 1f, 1f, new AVec(12f, -4f));
        city.CreateRectangle(60f, 1f, 1f, new AVec(12f, 26f));
        city.CreateRectangle(1f, 60f, 1f, new AVec(-4f, 12f));
        city.CreateRectangle(1f, 60f, 1f, new AVec(28f, 12f));

        void Step(int k)
        {
            // The phase differs per body and moves with k, so the bodies are pushed in different
            // directions. Nothing is random, so each case gets the same forces.
            for (int i = 0; i < bodies.Count; i++)
                bodies[i].ApplyForce(new AVec(MathF.Sin(k * 0.05f + i) * 40f, MathF.Cos(k * 0.037f + i * 1.3f) * 40f));
            world.Step(Dt);
        }

        // Lets lists and pools inside the backend grow and code compile before counting starts.
        // The measured steps continue at Warmup + k, so the forces do not jump.
        for (int k = 0; k < Warmup; k++) Step(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < Measured; k++) Step(Warmup + k);
        // The difference is taken before Print formats its line, so the strings built there are
        // not counted. Only this thread's allocations are seen.
        Print(label, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Same spacing, body sizes and walls as Backend, with speed, queries and listeners as the
    /// varied parts. The Stop trigger zone exists in every case; only its listener is optional.
    /// </summary>
    private static void Facade(string label, float speed, bool queries, bool listeners)
    {
        var scene = new Scene("physics probe");
        scene.GoLive();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < Bodies; i++)
        {
            var o = scene.CreateObject("Car" + i);
            o.Transform.Position = new Vector3(i % 10 * 2.5f, i / 10 * 2.5f, 0f);
            o.Layer = Layers.Car;
            var rb = o.AddComponent<RigidBody>();
            rb.linearDrag = 0.5f;
            o.AddComponent<BoxCollider>().size = new Vector2(1.2f, 2.4f);
            if (i % 3 == 0)
            {
                var sensor = scene.CreateObject("Sensor", o).AddComponent<CircleCollider>();
                sensor.radius = 2f;
                sensor.isTrigger = true;
            }
            if (listeners) o.AddComponent<TriggerCounter>();
            bodies.Add(rb);
        }
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
            {
                var block = scene.CreateObject("Block");
                block.Transform.Position = new Vector3(x * 4.5f + 1.2f, y * 4.5f - 1f, 0f);
                block.AddComponent<BoxCollider>();
            }
        Wall(scene, new Vector2(12f, -4f), new Vector2(60f, 1f));
        Wall(scene, new Vector2(12f, 26f), new Vector2(60f, 1f));
        Wall(scene, new Vector2(-4f, 12f), new Vector2(1f, 60f));
        Wall(scene, new Vector2(28f, 12f), new Vector2(1f, 60f));
        var stop = scene.CreateObject("Stop");
        stop.Transform.Position = new Vector3(12f, 12f, 0f);
        var zone = stop.AddComponent<BoxCollider>();
        zone.size = new Vector2(6f, 6f);
        zone.isTrigger = true;
        if (listeners) stop.AddComponent<TriggerCounter>();

        var world = scene.Physics;
        var found = new List<Collider>();
        // The force grows with the square of speed: 1 gives 40, as in Backend, and 12 gives 5760.
        float force = 40f * speed * speed;
        void Step(int k)
        {
            for (int i = 0; i < bodies.Count; i++)
                bodies[i].AddForce(new Vector2(MathF.Sin(k * 0.05f + i) * force, MathF.Cos(k * 0.037f + i * 1.3f) * force));
            world.Step(Dt);
            if (!queries) return;
            for (int i = 0; i < 10; i++)
            {
                var from = bodies[i].position;
                // Adding UnitY gives a resting body a usable ray direction. The mask -1 has every
                // layer bit set, while the overlap below asks for cars only.
                world.Raycast(from, bodies[i].velocity + Vector2.UnitY, 8f, -1);
                world.OverlapCircle(from, 3f, 1 << Layers.Car, found);
                // Clear keeps the list's capacity, so once grown it can be refilled without
                // allocating.
                found.Clear();
            }
        }

        for (int k = 0; k < Warmup; k++) Step(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < Measured; k++) Step(Warmup + k);
        Print(label, GC.GetAllocatedBytesForCurrentThread() - before);
        scene.TearDown();
    }

    private static void Wall(Scene scene, Vector2 at, Vector2 size)
    {
        var o = scene.CreateObject("Wall");
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// The handlers only add to an int and allocate nothing themselves, so extra bytes in the
    /// listener case come from elsewhere in the step.
    /// </summary>
    private sealed class TriggerCounter : Behaviour
    {
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
        protected internal override void OnTriggerStay(Collider other) => Count++;
        protected internal override void OnTriggerExit(Collider other) => Count++;
    }
}

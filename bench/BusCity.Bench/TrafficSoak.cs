/*
 * Plays one level for a given number of frames with a chosen seed and prints how its traffic
 * fared. Run loads the scene, places the bus according to the set-up, steps the engine frame by
 * frame and ends with a summary line. Along the way TraceNear can print the cars around the bus,
 * and Describe can list standing cars and held junctions. These diagnostics are switched by the
 * verbose flag and by environment variables, and they only read the game's state.
 */
using System.Numerics;
using BusCity.Game;
using BusCity.Runtime;

namespace BusCity.Bench;

/// <summary>
/// One seeded run of a level's traffic, for soak figures over many seeds: the bus stands at its
/// spawn ("spawn"), waits far off the map ("off") or is driven by the autopilot ("autopilot").
/// Prints the run summary (cars, stuck, jams, outcome) prefixed by the set-up and seed.
/// </summary>
public static class TrafficSoak
{
    public static int Run(string scene, string setup, int seed, long frames, bool verbose)
    {
        using var engine = new Engine(new EngineOptions { Seed = seed });
        // The autopilot is requested through its launch switch, so it must be known before the
        // first scene is entered.
        GameContent.Start(setup == "autopilot" ? new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch) : new LaunchOptions());
        GameContent.EnterFirstScene(scene);
        var host = new HeadlessHost(engine);
        if (!host.RunUntil(() => !SceneManager.IsLoading && SceneManager.ActiveOrNull?.Name == scene, 6000))
        {
            Console.Error.WriteLine($"scene \"{scene}\" did not load");
            return 3;
        }
        // Moved only after loading, when the bus exists. Its velocity is cleared too, so that it
        // does not drift on from the new place.
        if (setup == "off" && SceneObject.FindWithTag("Player") is { } bus)
        {
            bus.Transform.Position = new Vector3(-200f, -200f, 0f);
            if (bus.GetComponent<RigidBody>() is { } rb) rb.velocity = Vector2.Zero;
        }
        if (Environment.GetEnvironmentVariable("BUSCITY_SOAK_KEEP_STUCK") == "1")
        {
            // Only spawners present at this moment are changed. Their stuck cars then stay on the
            // road, so a jam can be studied instead of being cleared away.
            var all = new List<TrafficSpawn>();
            SceneManager.Active.FindComponents(all);
            foreach (var s in all) s.replaceStuck = false;
        }
        // Starts from the host's own count, so frames spent on loading use up part of the
        // requested number.
        long ran = host.Frames;
        // Hardness after the previous frame; a lower value after a frame means the bus was hit
        // during it.
        int body = CommonVariables.bodyHardness;
        // BUSCITY_SOAK_FIRST_JAM=S lists the standing cars once, when a car has first stood S seconds.
        float firstJam = float.TryParse(Environment.GetEnvironmentVariable("BUSCITY_SOAK_FIRST_JAM"),
            System.Globalization.CultureInfo.InvariantCulture, out var fj) ? fj : -1f;
        // BUSCITY_SOAK_TRACE_NEAR=R prints, ten times a second, every driving car within R of the bus.
        float traceNear = float.TryParse(Environment.GetEnvironmentVariable("BUSCITY_SOAK_TRACE_NEAR"),
            System.Globalization.CultureInfo.InvariantCulture, out var tn) ? tn : -1f;
        while (ran < frames)
        {
            engine.Frame(host.FrameTime);
            ran++;
            // Looked at every 120 frames, or two seconds at 60 frames a second, so a jam may be
            // reported that much late. Setting firstJam to -1 afterwards makes this happen once.
            if (firstJam > 0f && ran % 120 == 0 && TrafficCensus.Current is { } census && census.LongestStand >= firstJam)
            {
                Console.WriteLine(FormattableString.Invariant($"first jam at t={Time.time:0.0}"));
                Describe();
                firstJam = -1f;
            }
            if (traceNear > 0f && ran % 6 == 0) TraceNear(traceNear);
            // Prints the enabled cars within 5 units of the bus as candidates for the hit; it does
            // not know which one struck.
            if (verbose && CommonVariables.bodyHardness < body && CommonVariables.player is { } p)
            {
                var cars = new List<CarAIKeys>();
                SceneManager.Active.FindComponents(cars);
                foreach (var c in cars)
                {
                    var d = c.transform.Position - p.Transform.Position;
                    if (c.enabled && d.Length() < 5f)
                        Console.WriteLine(FormattableString.Invariant(
                            $"  hit t={Time.time:0.0} body {CommonVariables.bodyHardness}: {c.Owner.Name} d=({d.X:0.0},{d.Y:0.0}) rot {c.transform.Rotation:0} bus rot {p.Transform.Rotation:0} {c.roadType} {c.road?.Name} gas {c.gas} passing {c.passing?.Name} speed {c.rb?.velocity.Length():0.0}"));
                }
            }
            // Updated every frame, also when the value rises, so that a later drop is measured
            // from the newest level.
            body = CommonVariables.bodyHardness;
        }
        var spawners = new List<TrafficSpawn>();
        SceneManager.Active.FindComponents(spawners);
        int replaced = spawners.Sum(s => s.replaced);
        int lost = spawners.Sum(s => s.replacedOffRoad);
        Console.WriteLine($"soak setup={setup} seed={seed} replaced={replaced} offroad_replaced={lost} " + RunSummary.Format(scene, ran));
        if (verbose) Describe();
        // Jams and stuck cars are figures, not failures: only a scene that does not load gives
        // another code.
        return 0;
    }

    /// <summary>
    /// Prints one line per enabled car in range, with offsets taken as car minus bus. The current
    /// point is given relative to the car. The number after # helps tell apart cars of the same
    /// name, though two can share it.
    /// </summary>
    private static void TraceNear(float radius)
    {
        if (CommonVariables.player is not { } p) return;
        var cars = new List<CarAIKeys>();
        SceneManager.Active.FindComponents(cars);
        var bp = p.Transform.Position;
        foreach (var c in cars)
        {
            var d = c.transform.Position - bp;
            if (!c.enabled || d.Length() > radius) continue;
            string Hit(RaycastHit2D h) => h ? h.collider!.Owner.Name : "-";
            Console.WriteLine(FormattableString.Invariant(
                $"  t={Time.time:0.00} body {CommonVariables.bodyHardness} bus ({bp.X:0.00},{bp.Y:0.00}) rot {p.Transform.Rotation:0}: {c.Owner.Name}#{c.Owner.GetHashCode() % 1000} d=({d.X:0.00},{d.Y:0.00}) rot {c.transform.Rotation:0} {c.roadType} {c.road?.Name} gas {c.gas} turn {c.turn} obst {c.obstacles} hits {Hit(c.hit_1)}/{Hit(c.hit_2)}/{Hit(c.hit_3)} passing {c.passing?.Name ?? "-"} cp {(c.currentPoint == null ? "-" : FormattableString.Invariant($"({c.currentPoint.Transform.Position.X - c.transform.Position.X:0.0},{c.currentPoint.Transform.Position.Y - c.transform.Position.Y:0.0})"))} n {c.counter} w {c.PassWidth:0.00} waited {c.WaitedBehind:0.0} rec {c.Recovering} v=({c.rb?.velocity.X:0.0},{c.rb?.velocity.Y:0.0})"));
        }
    }

    // Every driving car that stands: where, on what, what it waits for; then who holds each busy junction.
    private static void Describe()
    {
        var junctions = new List<IntersectionVariables>();
        SceneManager.Active.FindComponents(junctions);
        // The holders are private, so they are read by reflection and the compiler does not guard
        // the name. If the field were renamed, the lookup would give null and every junction would
        // be left out without a message.
        var field = typeof(IntersectionVariables).GetField("_holders", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        foreach (var iv in junctions)
        {
            // Skips a junction that is busy in neither sense, or whose holders cannot be read as a
            // list.
            if (!iv.busy && !iv.busyLeft || field?.GetValue(iv) is not System.Collections.IList holders) continue;
            var names = new List<string>();
            foreach (var h in holders)
            {
                // Who and Left must stay public fields of the holder type: the lookups assume they
                // exist and would throw otherwise.
                var who = h.GetType().GetField("Who")!.GetValue(h) as CarAIKeys;
                var left = (bool)h.GetType().GetField("Left")!.GetValue(h)!;
                // A holder without a car is still listed, at (0,0) and with an empty name.
                var at = who?.transform.Position ?? default;
                names.Add(FormattableString.Invariant($"{who?.Owner.Name}{(who?.Owner.IsRemoved == true ? " REMOVED" : "")}{(left ? " left" : "")} at ({at.X / LevelFile.CellSize:0.00},{at.Y / LevelFile.CellSize:0.00}) {who?.roadType} {who?.road?.Name} v {who?.rb?.velocity.Length():0.0}"));
            }
            Console.WriteLine($"  junction {iv.Owner.Name} held by: {string.Join("; ", names)}");
        }
        var cars = new List<CarAIKeys>();
        SceneManager.Active.FindComponents(cars);
        foreach (var c in cars)
        {
            // The limit is on the squared speed, so a car counts as standing up to 0.1 units per
            // second. Disabled cars and cars without a body are passed over.
            if (!c.enabled || c.rb == null || c.rb.velocity.LengthSquared() > 0.01f) continue;
            var p = c.transform.Position;
            var iv = c.intersectionVariables;
            // SELF marks a ray that met the car's own body, which would otherwise look like a wait
            // for another car.
            string Hit(RaycastHit2D h) => h ? (h.rigidbody?.Owner == c.Owner ? "SELF" : h.collider!.Owner.Name) : "-";
            Console.WriteLine(FormattableString.Invariant(
                $"  {c.Owner.Name} at ({p.X / LevelFile.CellSize:0.00},{p.Y / LevelFile.CellSize:0.00}) rot {c.transform.Rotation:0} {c.roadType} {c.road?.Name} dir {c.randomDirection} pos {c.intersectionPos} gas {c.gas} obst {c.obstacles} hits {Hit(c.hit_1)}/{Hit(c.hit_2)}/{Hit(c.hit_3)} stuck {c.stuck} lock {c.LockedAt?.Owner.Name ?? "-"}{(c.LockedLeft ? " left" : "")} iv {(iv == null ? "-" : $"{iv.Owner.Name} busy {iv.busy}:{iv.intersectionPos} left {iv.busyLeft}:{iv.intersectionLeftPos}")}"));
        }
    }
}

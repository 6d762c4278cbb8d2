using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Puts up to two driving cars on a road while the level is built: one at each spawn point, each
/// with the spawner's chance. On a road with two lanes each way both cars move over to the outer
/// lanes together, half the time. Later it looks after the cars it made: one that has stood still
/// for <see cref="RemoveAfter"/> seconds out of the camera's view is taken off the road, and a fresh
/// car takes its place at the spawn point once that point is clear and out of view too. A car that
/// has been off the asphalt for <see cref="OffRoadRemoveAfter"/> seconds out of view (pushed onto a
/// pavement or a verge and wedged there) goes the same way.
/// </summary>
public sealed class TrafficSpawn : Behaviour
{
    public bool disable;
    public float chance = 0.6f;
    public bool wideRoad;
    /// <summary>The level's traffic mix; without one every template is as likely.</summary>
    public TrafficMix? mix;
    /// <summary>Where the first car stands, facing its way (the inner lane along the spawner's up axis).</summary>
    public SceneObject? leftSpawn;
    /// <summary>Where the second car stands (the inner lane of the other direction).</summary>
    public SceneObject? rightSpawn;

    /// <summary>How far the outer lane of a wide road lies beyond the inner one.</summary>
    public const float WideOffset = 1.5f;
    /// <summary>A car that has not moved for this long (scaled seconds) out of view is taken away: just
    /// after the census has counted its wait as a jam, so the run's figures still show every gridlock.</summary>
    public const float RemoveAfter = TrafficCensus.StuckAfter + 1f;
    /// <summary>A car off the carriageway this long (scaled seconds) out of view is taken away: one
    /// knocked off the road steers back well within it.</summary>
    public const float OffRoadRemoveAfter = 6f;
    /// <summary>Moving less than this is standing still.</summary>
    public const float MoveTolerance = 0.5f;
    /// <summary>How often the spawner looks at its cars.</summary>
    public const float LookEvery = 1f;
    /// <summary>Room a fresh car needs around its spawn point.</summary>
    public const float ClearRadius = 3f;
    /// <summary>What counts as out of view: this far beyond the edge of what the camera shows.</summary>
    public const float ViewMargin = 2f;

    /// <summary>How many library templates road traffic draws from.</summary>
    public static int Templates => CarCatalogue.With(CarRoles.Traffic).Count;

    /// <summary>Whether cars stuck out of view are replaced (a soak run turns it off to see the jams themselves).</summary>
    public bool replaceStuck = true;

    /// <summary>Cars this spawner took away and replaced, since the level started.</summary>
    public int replaced;

    /// <summary>Of those, the cars taken away for being off the road.</summary>
    public int replacedOffRoad;

    private struct Watched
    {
        public SceneObject? Car;
        public CarAIKeys? Ai;
        public SceneObject? Point;
        public Vector3 Shift;
        public Vector2 Anchor;
        public double AnchorTime;
        // Since when the car has been off the asphalt, or NaN while it is on it.
        public double OffSince;
    }

    // One slot per spawn point; a slot whose car was taken away waits for its point to clear.
    private readonly Watched[] _watched = new Watched[2];
    private readonly bool[] _owed = new bool[2];
    private double _nextLook;

    protected override void Awake()
    {
        if (disable) return;
        // A scene without the level's library (a bare map in a test or tool) spawns nothing.
        var cars = TrafficLibrary.OfScene()?.CarsFor(CarRoles.Traffic);
        if (cars == null || cars.Count == 0) return;
        float offset = 0f;
        if (wideRoad && Rng.Value() > 0.5f) offset = WideOffset;
        var right = new Vector3(transform.Right, 0f);
        if (Rng.Value() < chance) Spawn(0, cars, leftSpawn!, right * offset);
        if (Rng.Value() < chance) Spawn(1, cars, rightSpawn!, -right * offset);
    }

    private void Spawn(int slot, IReadOnlyList<SceneObject> cars, SceneObject point, Vector3 shift)
    {
        var template = mix != null ? mix.Pick(cars) : cars[Rng.Range(0, cars.Count - 1)];
        var car = Clone(template, point.Transform.Position + shift, point.Transform.Rotation);
        car.GetComponent<CarController>()!.enabled = true;
        var ai = car.GetComponent<CarAIKeys>()!;
        ai.enabled = true;
        _watched[slot] = new Watched
        {
            Car = car, Ai = ai, Point = point, Shift = shift,
            Anchor = car.Transform.Position.XY(), AnchorTime = Time.time, OffSince = double.NaN,
        };
        _owed[slot] = false;
    }

    protected override void Update()
    {
        double now = Time.time;
        if (now < _nextLook) return;
        _nextLook = now + LookEvery;
        var cam = Camera.main;
        if (cam == null) return;
        var view = cam.VisibleWorldRect();
        for (int slot = 0; slot < _watched.Length; slot++)
        {
            ref var w = ref _watched[slot];
            if (w.Point == null) continue;
            if (_owed[slot])
            {
                var at = w.Point.Transform.Position + w.Shift;
                if (_carMask == 0) _carMask = Layers.Mask("Car");
                if (!InView(view, at.XY()) && Clear(at.XY())
                    && TrafficLibrary.OfScene()?.CarsFor(CarRoles.Traffic) is { Count: > 0 } cars)
                    Spawn(slot, cars, w.Point, w.Shift);
                continue;
            }
            var car = w.Car;
            if (car == null || car.IsRemoved) continue;
            var p = car.Transform.Position.XY();
            bool offRoad = OffRoad(w.Ai, p);
            if (!offRoad) w.OffSince = double.NaN;
            else if (double.IsNaN(w.OffSince)) w.OffSince = now;
            // Far from the bus on the big map a car stands idle on purpose: that is not being stuck.
            if (Vector2.DistanceSquared(p, w.Anchor) > MoveTolerance * MoveTolerance || w.Ai is { IsIdle: true })
            {
                w.Anchor = p;
                w.AnchorTime = now;
            }
            bool stuck = replaceStuck && now - w.AnchorTime >= RemoveAfter;
            bool lost = offRoad && now - w.OffSince >= OffRoadRemoveAfter;
            if (!(stuck || lost) || InView(view, p)) continue;
            Remove(car);
            w.Car = null;
            _owed[slot] = true;
            replaced++;
            if (lost && !stuck) replacedOffRoad++;
        }
    }

    // Room for the zones around a point up front: growing it in a look would allocate mid-drive.
    private readonly List<Collider> _probe = new(16);

    // Off the asphalt, having driven on it: a car not yet on the road network is not lost.
    private bool OffRoad(CarAIKeys? ai, Vector2 p) =>
        ai is { IsIdle: false } && ai.roadType != "" && !Carriageway.Contains(p, _probe);

    private readonly List<Collider> _hits = new();
    private int _carMask;

    // No vehicle body near the point (the zones of road pieces do not count).
    private bool Clear(Vector2 at)
    {
        _hits.Clear();
        Physics2D.OverlapCircle(at, ClearRadius, _hits, _carMask);
        foreach (var h in _hits)
            if (h.attachedRigidbody != null && !h.isTrigger) return false;
        return true;
    }

    private static bool InView(Rect view, Vector2 p) =>
        p.X > view.X - ViewMargin && p.X < view.XMax + ViewMargin && p.Y > view.Y - ViewMargin && p.Y < view.YMax + ViewMargin;
}

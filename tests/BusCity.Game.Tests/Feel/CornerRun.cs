using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Feel;

/// <summary>
/// A bus driven with held keys on the line of a level's lane through its tightest right turn: a small
/// road's corner when the level has one (the kerb is nearest there), else a wide road's. The keys follow
/// the lane the way a careful driver does: a little under full-steering speed, steering towards a point
/// a short way ahead on the line. Clearance: the least distance any corner of the bus's bodies keeps
/// from the edge of the asphalt, negative when one is off it (on the kerb, the pavement or a building).
/// </summary>
internal sealed class CornerRun : IDisposable
{
    private const float RunIn = 6f, LookAhead = 1.5f, Speed = 2.3f, Probe = 0.05f;

    private readonly TestWorld _w;
    private readonly List<Vector2> _path = new();
    private readonly SceneObject _bus;
    private readonly RigidBody _rb;
    private readonly List<(SceneObject Body, Vector2 Size)> _bodies = new();

    /// <param name="kerbLane">Take the wide road's kerb-side lane round the level's first wide turn
    /// instead (a circle of 1.75, tighter than any bus turns: the figure shows how far it swings).</param>
    public CornerRun(string level, int bus, bool kerbLane = false)
    {
        _w = TestWorld.Create().Build();
        UnlockBuses.EnsureSaveData();
        // Every bus owned, so the one asked for is the one that drives.
        Prefs.SetString(SaveKeys.PurchasedBuses, new string('1', Catalogue.BusCatalogue.Count));
        Prefs.SetInt(SaveKeys.SelectedBus, bus);
        LevelEntry.HandOver(5);
        var file = Levels.Load(level);
        LevelBuilder.Build(_w.Scene, file);
        bool Wide(RoadCell r) => r.Arm(MapDirs.All.First(d => r.Arm(d) != RoadWidth.None)) == RoadWidth.Wide;
        var turns = file.Roads.Where(r => r.Shape == RoadShape.Turn);
        var turn = kerbLane ? turns.First(r => MapDirs.All.All(d => r.Arm(d) != RoadWidth.Small) && Wide(r))
            : turns.OrderBy(r => Wide(r) ? 1 : 0).First();
        Cell = turn.Cell;
        BuildPath(file, turn, kerbLane ? RoadPieces.OuterLane : RoadPieces.InnerLane);

        var start = _path[0];
        var dir = Vector2.Normalize(_path[1] - _path[0]);
        float rotation = MathF.Atan2(-dir.X, dir.Y) * 180f / MathF.PI;
        var record = BusCatalogue.Get(bus);
        // The bus's turning point starts on the line.
        LevelUi.Hud(_w.Scene);
        _bus = _w.SpawnBus(start - dir * record.CentreOfMass.Y, rotation).spawned!;
        _rb = _bus.GetComponent<RigidBody>()!;
        _bodies.Add((_bus, record.Size));
        if (record.Articulated)
        {
            var rear = _w.Scene.Roots.First(o => o.Name.StartsWith("Bendy2_Bus", StringComparison.Ordinal) && !o.IsRemoved);
            _bodies.Add((rear, rear.GetComponent<BoxCollider>()!.size));
        }
    }

    public MapCell Cell { get; }

    /// <summary>Where the bus came closest to the edge, against the turn's inside corner (in the
    /// corner's frame: x along the way in, y along the way out).</summary>
    public Vector2 LeastAt { get; private set; }
    private Vector2 _corner, _in, _out;

    /// <summary>Drives the whole line; the least clearance on the way.</summary>
    public float Drive()
    {
        float least = float.MaxValue;
        int at = 0;
        for (int frame = 0; frame < 1500; frame++)
        {
            var p = _rb.worldCenterOfMass;
            while (at + 1 < _path.Count && Vector2.Distance(_path[at + 1], p) <= Vector2.Distance(_path[at], p)) at++;
            if (at >= _path.Count - 2) return least;
            var target = _path[Math.Min(_path.Count - 1, at + (int)(LookAhead / Probe))];
            var up = _bus.Transform.Up;
            var to = target - p;
            float side = MathF.Atan2(up.X * to.Y - up.Y * to.X, Vector2.Dot(up, to)) * 180f / MathF.PI;
            Input.SetVirtualKey(Key.Left, side > 2f);
            Input.SetVirtualKey(Key.Right, side < -2f);
            Input.SetVirtualKey(Key.Up, _rb.velocity.Length() < Speed);
            _w.Frames();
            foreach (var (body, size) in _bodies)
            {
                float c = Clearance(body, size, out var where);
                if (c < least) { least = c; LeastAt = where; }
            }
        }
        Assert.Fail($"the bus never got through the turn at {Cell}");
        return least;
    }

    // Centre line of the lane: in along one arm, a quarter circle round the corner, out along the other.
    private void BuildPath(LevelFile file, RoadCell turn, float lane)
    {
        var arms = MapDirs.All.Where(d => turn.Arm(d) != RoadWidth.None).ToArray();
        var a = arms[0].Vector();
        var b = arms[1].Vector();
        // A right turn: coming in through arm a (moving -a) and out through b, the corner on the right.
        if (-a.X * b.Y + a.Y * b.X > 0) (a, b) = (b, a);
        var centre = file.CellCentre(turn.Cell);
        var corner = centre + (a + b) * RoadPieces.Half;
        (_corner, _in, _out) = (corner, -a, b);
        float r = RoadPieces.Half - lane;
        // The lane meets the cell's edge r from the corner.
        var edgeMiddle = centre + a * RoadPieces.Half;
        var inAt = corner + Vector2.Normalize(edgeMiddle - corner) * r;
        for (float s = RunIn; s > 0f; s -= Probe) _path.Add(inAt + a * s);
        var from = inAt - corner;
        float a0 = MathF.Atan2(from.Y, from.X);
        for (float t = 0f; t < MathF.PI / 2f; t += Probe / r) _path.Add(corner + r * new Vector2(MathF.Cos(a0 - t), MathF.Sin(a0 - t)));
        var outAt = _path[^1];
        for (float s = 0f; s <= RunIn; s += Probe) _path.Add(outAt + b * s);
    }

    private float Clearance(SceneObject body, Vector2 size, out Vector2 where)
    {
        float least = float.MaxValue;
        where = default;
        var t = body.Transform;
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var local = new Vector2(sx * size.X / 2f, sy * size.Y / 2f);
            var corner = t.TransformPoint(new Vector3(local, 0f)).XY();
            var up = t.Up;
            var outward = new Vector2(up.Y, -up.X) * sx;
            float m = Margin(corner, outward);
            if (m < least)
            {
                least = m;
                var rel = corner - _corner;
                where = new Vector2(Vector2.Dot(rel, _in), Vector2.Dot(rel, _out));
            }
        }
        return least;
    }

    // Distance from the point to the asphalt's edge sideways, in probe steps; negative when off it.
    private static float Margin(Vector2 p, Vector2 outward)
    {
        bool on = OnRoad(p);
        for (int i = 1; i <= 20; i++)
        {
            float d = i * Probe;
            if (on && !OnRoad(p + outward * d)) return d - Probe;
            if (!on && OnRoad(p - outward * d)) return -d;
        }
        return on ? 1f : -1f;
    }

    private static bool OnRoad(Vector2 p) => Physics2D.OverlapPoint(p, 1 << Layers.Road) != null;

    public void Dispose()
    {
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right }) Input.SetVirtualKey(k, false);
        _w.Dispose();
    }
}

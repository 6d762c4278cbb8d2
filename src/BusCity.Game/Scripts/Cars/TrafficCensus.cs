using System.Globalization;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Keeps count of the level's driving traffic for run summaries and soak runs: how many AI cars
/// drive, how many have stood still for a minute (a gridlock shows up here), and how often cars
/// have driven into a junction.
/// </summary>
public sealed class TrafficCensus : Behaviour
{
    /// <summary>A car that has not moved for this long (scaled seconds) counts as stuck.</summary>
    public const float StuckAfter = 60f;
    /// <summary>Creeping up in a queue by less than this is not moving.</summary>
    public const float MoveTolerance = 0.5f;
    /// <summary>How often the scene is looked through for cars (they all appear while the level is built).</summary>
    public const float RescanEvery = 5f;

    private sealed class Entry
    {
        public required CarAIKeys Car;
        public Vector2 Anchor;
        public double AnchorTime;
        public int Junction = -1;
        public bool Jammed;
        public bool OffRoad;
    }

    private readonly List<Entry> _cars = new();
    private readonly HashSet<CarAIKeys> _known = new();
    private readonly List<CarAIKeys> _scan = new();
    private readonly List<Vector2> _junctions = new();
    private int _crossings;
    private int _jams;
    private int _offRoad;
    private double _nextScan;
    private readonly List<Collider> _probe = new();

    /// <summary>Every this many frames a car is looked at for being off the asphalt (cars take turns).</summary>
    public const int OffRoadLookEvery = 10;

    /// <summary>Times a car's centre has left the carriageway (onto a pavement, a verge or a building; each time counts once).</summary>
    public int OffRoad => _offRoad;

    /// <summary>Driving cars seen since the level started.</summary>
    public int Spawned => _known.Count;
    /// <summary>Driving cars still in the scene.</summary>
    public int Cars => _cars.Count;
    /// <summary>Times a car has driven into a junction.</summary>
    public int Crossings => _crossings;

    /// <summary>Times a car has waited <see cref="StuckAfter"/> seconds or more without moving (each wait counts once).</summary>
    public int Jams => _jams;

    /// <summary>Cars that have not moved for <see cref="StuckAfter"/> seconds.</summary>
    public int Stuck
    {
        get
        {
            int n = 0;
            foreach (var e in _cars)
                if (Time.time - e.AnchorTime >= StuckAfter) n++;
            return n;
        }
    }

    /// <summary>Seconds the longest-standing car has not moved.</summary>
    public double LongestStand
    {
        get
        {
            double most = 0;
            foreach (var e in _cars) most = Math.Max(most, Time.time - e.AnchorTime);
            return most;
        }
    }

    /// <summary>The census of the loaded level, if it has one.</summary>
    public static TrafficCensus? Current => SceneManager.ActiveOrNull?.FindComponent<TrafficCensus>();

    /// <summary>Figures for the run summary line.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Summary()
    {
        var c = Current;
        yield return new("cars", (c?.Cars ?? 0).ToString(CultureInfo.InvariantCulture));
        yield return new("stuck", (c?.Stuck ?? 0).ToString(CultureInfo.InvariantCulture));
        yield return new("jams", (c?.Jams ?? 0).ToString(CultureInfo.InvariantCulture));
        yield return new("offroad", (c?.OffRoad ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    protected override void Start()
    {
        var found = new List<IntersectionVariables>();
        SceneManager.Active.FindComponents(found);
        foreach (var iv in found) _junctions.Add(iv.transform.Position.XY());
        Scan();
    }

    protected override void Update()
    {
        double now = Time.time;
        if (now >= _nextScan) Scan();
        for (int i = _cars.Count - 1; i >= 0; i--)
        {
            var e = _cars[i];
            if (e.Car.IsRemoved || e.Car.Owner.IsRemoved)
            {
                _cars.RemoveAt(i);
                continue;
            }
            var p = e.Car.transform.Position.XY();
            // An idle car (far from the bus on the big map) stands still on purpose, not in a jam.
            if (Vector2.DistanceSquared(p, e.Anchor) > MoveTolerance * MoveTolerance || e.Car.IsIdle)
            {
                e.Anchor = p;
                e.AnchorTime = now;
                e.Jammed = false;
            }
            else if (!e.Jammed && now - e.AnchorTime >= StuckAfter)
            {
                e.Jammed = true;
                _jams++;
            }
            if ((Time.frameCount + i) % OffRoadLookEvery == 0 && !e.Car.IsIdle)
            {
                bool off = !Carriageway.Contains(p, _probe);
                if (off && !e.OffRoad) _offRoad++;
                e.OffRoad = off;
            }
            int j = JunctionAt(p);
            if (j >= 0 && j != e.Junction) _crossings++;
            e.Junction = j;
        }
    }

    private void Scan()
    {
        _nextScan = Time.time + RescanEvery;
        _scan.Clear();
        SceneManager.Active.FindComponents(_scan);
        foreach (var car in _scan)
        {
            // Parked cars keep their AI switched off; only driving traffic is counted.
            if (!car.enabled || !_known.Add(car)) continue;
            var p = car.transform.Position.XY();
            _cars.Add(new Entry { Car = car, Anchor = p, AnchorTime = Time.time, Junction = JunctionAt(p) });
        }
    }

    private int JunctionAt(Vector2 p)
    {
        const float half = LevelFile.CellSize / 2f;
        for (int i = 0; i < _junctions.Count; i++)
        {
            var d = p - _junctions[i];
            if (MathF.Abs(d.X) < half && MathF.Abs(d.Y) < half) return i;
        }
        return -1;
    }
}

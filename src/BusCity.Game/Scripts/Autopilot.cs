using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A development driver: follows the right-hand lane from stop to stop along the route by holding
/// the same keys a player holds (they press the on-screen pedals through synthetic touches), waits
/// at each stop until boarding is over, at lights that do not let it in and behind vehicles ahead.
/// </summary>
public sealed partial class Autopilot : Behaviour
{
    public const float CruiseSpeed = 4.2f;
    public const float TurnSpeed = 2.8f;
    public const float StopReach = 0.8f;
    public const float KerbClearance = 0f;

    /// <summary>Set by the launch option; a level scene then gets an autopilot.</summary>
    public static bool Requested { get => GameState.Here.autopilotRequested; set => GameState.Here.autopilotRequested = value; }

    private readonly List<Vector2> _path = new();
    private int _pathIndex;
    private SceneObject? _lastServed;
    private float _unservedFor;
    private SceneObject? _target;
    private float _waitedAtStop;
    private bool _atStop;
    private float _replanTimer;
    private SceneObject? _bus;
    private RigidBody? _rb;
    private BusController? _bc;
    private PlayerKeys? _keys;
    private bool _steerLeft, _steerRight;

    /// <summary>What the driver is doing, for diagnostics and tests.</summary>
    public string State { get; private set; } = "starting";

    /// <summary>Logs the driver's state every two seconds (BUSCITY_AUTOPILOT_TRACE=1).</summary>
    public static bool Trace { get => GameState.Here.autopilotTrace; set => GameState.Here.autopilotTrace = value; }
    private float _traceTimer;

    /// <summary>Name of what the driver last waited behind.</summary>
    public string? Blocker { get; private set; }
    private SceneObject? _blockerObject;

    protected override void Start() => FindBus();

    private void FindBus()
    {
        _bus = SceneObject.FindWithTag("Player");
        _rb = _bus?.GetComponent<RigidBody>();
        _bc = _bus?.GetComponent<BusController>();
        _keys = _bus?.GetComponent<PlayerKeys>();
        _lesson = _bus?.GetComponent<GuideScenario>() != null;
    }

    protected override void OnDisable() => Release();

    /// <summary>Lets go of every key the driver may hold.</summary>
    public static void Release()
    {
        Input.SetVirtualKey(Key.Up, false);
        Input.SetVirtualKey(Key.Down, false);
        Input.SetVirtualKey(Key.Left, false);
        Input.SetVirtualKey(Key.Right, false);
    }

    private int _lastBody = int.MinValue;
    private int _lastSignals, _lastPedHits;

    /// <summary>Whether the driver also reads the lesson's windows and presses their buttons (tests press them themselves).</summary>
    public bool pressesWindows = true;
    /// <summary>Seconds a lesson window stays up before the driver presses on (real time: the game is paused).</summary>
    public const float ReadingTime = 1f;
    private float _reading;
    private bool _pressing;
    private bool _lesson;
    private const int WindowFinger = 9;

    protected override void Update()
    {
        // Only the lesson has windows to read: other levels skip the scan of the scene.
        if (pressesWindows && _lesson && PressLessonWindow()) { Release(); return; }
        WatchPhase();
        LearnBraking();
        Drive();
        if (Trace && _bus != null && CommonVariables.bodyHardness < _lastBody)
        {
            var hits = new List<Collider>();
            Physics2D.OverlapCircle(_bus.Transform.Position.XY(), 3f, hits);
            var names = string.Join(",", hits.Where(h => !h.isTrigger && h.Owner != _bus).Select(h => h.Owner.GetComponent<CarAIKeys>() is { } ai
                ? $"{h.Owner.Name}@({h.Owner.Transform.Position.X:0.0},{h.Owner.Transform.Position.Y:0.0}) rot {h.Owner.Transform.Rotation:0} {ai.roadType} {ai.road?.Name} gas {ai.gas} passing {ai.passing?.Name}"
                : h.Owner.Name));
            names += $" bus rot {_bus.Transform.Rotation:0} speed {_rb?.velocity.Length():0.0}";
            Log.Info($"autopilot hit at ({_bus.Transform.Position.X:0.0},{_bus.Transform.Position.Y:0.0}) {State} body {_lastBody}->{CommonVariables.bodyHardness} near {names}");
        }
        _lastBody = CommonVariables.bodyHardness;
        if (Trace && CommonVariables.hud is { } hud && (hud.signals != _lastSignals || hud.pedHits != _lastPedHits))
        {
            var at = _bus?.Transform.Position ?? default;
            Log.Info($"autopilot fined at ({at.X:0.0},{at.Y:0.0}) {State} signals {_lastSignals}->{hud.signals} pedestrians {_lastPedHits}->{hud.pedHits} phase {SignalPhase.phase} speed {_rb?.velocity.Length():0.0} rot {_bus?.Transform.Rotation:0}");
            _peds.Clear();
            SceneManager.ActiveOrNull?.FindComponents(_peds);
            foreach (var ped in _peds)
                if ((ped.transform.Position.XY() - at.XY()).LengthSquared() < 16f)
                    Log.Info($"autopilot   pedestrian {ped.Owner.Name} at ({ped.transform.Position.X:0.00},{ped.transform.Position.Y:0.00}) alive {ped.alive} stop {ped.stop} searching {ped.searching} findBus {ped.findBus} waypoint ({ped.waypoint.X:0.00},{ped.waypoint.Y:0.00})");
        }
        _lastSignals = CommonVariables.hud?.signals ?? 0;
        _lastPedHits = CommonVariables.hud?.pedHits ?? 0;
        // The timer runs with or without the trace, so tracing a run leaves its state (and hash) as it was.
        if ((_traceTimer -= Time.deltaTime) > 0) return;
        _traceTimer = 2f;
        if (!Trace) return;
        var p = _bus?.Transform.Position ?? default;
        if (_blockerObject is { IsRemoved: false } b && b.GetComponent<CarAIKeys>() is { } bai)
        {
            var around = new List<Collider>();
            Physics2D.OverlapCircle(b.Transform.Position.XY(), 5f, around);
            Log.Info("autopilot blocker's neighbours " + string.Join(",", around.Where(h => !h.isTrigger && h.Owner != b).Select(h => $"{h.Owner.Name}@({h.Owner.Transform.Position.X:0.0},{h.Owner.Transform.Position.Y:0.0}) rot {h.Owner.Transform.Rotation:0}")));
            Log.Info($"autopilot blocker {Blocker} at ({b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.0}) rot {b.Transform.Rotation:0} {bai.roadType} {bai.road?.Name} gas {bai.gas} stuck {bai.stuck} obstacles {bai.obstacles} passing {bai.passing?.Name} waited {bai.WaitedBehind:0.0}");
        }
        Log.Info($"autopilot t={Time.time:0.0} {State} at ({p.X:0.0},{p.Y:0.0}) target={_bc?.targetID} point {_pathIndex}/{_path.Count} speed={_rb?.velocity.Length():0.00} waited={_waitedAtStop:0.0} pas={CommonVariables.pasNumber} blocker={Blocker} stage={GuideScenario.stage} phase={SignalPhase.phase} scale={Time.timeScale} failed={_bus?.GetComponent<GuideScenario>()?.FailReason} ctl={SceneObject.Find("Controls")?.GetComponent<Canvas>()?.enabled}");
    }

    // A shown window of the lesson: read it, then press its button like a finger would.
    private bool PressLessonWindow()
    {
        if (_pressing)
        {
            Input.PointerUp(WindowFinger);
            _pressing = false;
            return true;
        }
        var scene = Owner.Scene;
        if (scene == null) return false;
        var button = GuideScenario.ShownWindowButton(scene);
        if (button == null) { _reading = 0f; return false; }
        _reading += Time.unscaledDeltaTime;
        if (_reading < ReadingTime) return true;
        _reading = 0f;
        Input.PointerDown(WindowFinger, button.GetComponent<RectTransform>()!.GetScreenCentre());
        _pressing = true;
        return true;
    }

    private void Drive()
    {
        if (_bus == null || _bus.IsRemoved || _rb == null) { FindBus(); Release(); return; }
        if (_keys != null && (_keys.win || _keys.gameOver)) { State = "done"; Release(); return; }
        var map = LevelMap.Current?.layout;
        if (map == null) { Release(); return; }

        // Drive to the target stop, stand there until boarding is over, then take the next target.
        int targetId = _bc?.targetID ?? 0;
        _replanTimer -= Time.deltaTime;
        if (_target == null)
        {
            var next = StopById(targetId);
            // The route still names the stop we left: it did not count us there (we stood short of
            // it), so go round and serve it again rather than stand with no route.
            if (next != null && next == _lastServed && (_unservedFor += Time.deltaTime) > 3f) _lastServed = null;
            if (next != null && next != _lastServed)
            {
                _unservedFor = 0f;
                _target = next;
                _atStop = false;
                _waitedAtStop = 0;
                Plan(map, next);
                _replanTimer = 2f;
            }
        }
        else if (_path.Count == 0 && _replanTimer <= 0)
        {
            Plan(map, _target);
            _replanTimer = 2f;
        }
        var target = _target;

        var pos = _bus.Transform.Position.XY();
        var heading = _bus.Transform.Up;
        float speed = _rb.velocity.Length();
        float forward = Vector2.Dot(_rb.velocity, heading);

        if (_path.Count == 0) { State = target == null ? "no route" : "no path"; Hold(speed, forward, 0f); return; }

        // Advance along the path past points we have reached or passed.
        while (_pathIndex < _path.Count - 1)
        {
            var a = _path[_pathIndex];
            var toA = a - pos;
            if (toA.LengthSquared() < 1.5f * 1.5f || Vector2.Dot(toA, heading) < 0 && toA.LengthSquared() < 16f) _pathIndex++;
            else break;
        }

        var end = _path[^1];
        float toEnd = RemainingLength(pos);
        if (toEnd < StopReach || _atStop)
        {
            _atStop = true;
            _waitedAtStop += Time.deltaTime;
            State = "at stop";
            StopSteering();
            Hold(speed, forward, 0f);
            bool final = _bc != null && _bc.lastStop;
            if (!final && _waitedAtStop > 2.5f && BoardingOver(pos) || _waitedAtStop > 30f && !final)
            {
                _lastServed = _target;
                _target = null;
                _path.Clear();
            }
            return;
        }

        // Steer at a point ahead on the lane.
        // Aiming far ahead cuts a corner: in a turn the aim comes in, so a left turn does not sweep
        // the bus's tail over the oncoming lane of the road it turns into.
        float look = BendAhead(pos, 8f) > 25f ? 1.8f + speed * 0.35f : 2.5f + speed * 0.5f;
        var aim = PointAhead(pos, look);
        float err = MathUtil.SignedAngle(heading, aim - pos) + CrossTrackCorrection(pos);
        float band = speed < 1f ? 8f : 3f;
        _steerLeft = err > band || (_steerLeft && err > 1.5f);
        _steerRight = err < -band || (_steerRight && err < -1.5f);
        Input.SetVirtualKey(Key.Left, _steerLeft);
        Input.SetVirtualKey(Key.Right, _steerRight);

        // Speed: slow for bends ahead, for the stop, for lights and for vehicles in front.
        float want = CruiseSpeed;
        float bend = BendAhead(pos, 10f);
        if (bend > 25f || InJunction(map.File, pos)) want = TurnSpeed;
        want = MathF.Min(want, MathF.Sqrt(2f * 1.0f * MathF.Max(0f, toEnd - StopReach * 0.5f)) + 0.3f);
        // Look where we are going: in a bend the rays follow the lane, not the bonnet.
        var lookDir = Vector2.Normalize(heading + Vector2.Normalize(aim - pos));
        float blocked = MathF.Min(ObstacleAhead(pos, lookDir, speed), CrossingAhead(pos, heading, speed));
        if (blocked < float.MaxValue) want = MathF.Min(want, MathF.Max(0f, (blocked - 2.5f) * 0.8f));
        State = blocked < float.MaxValue ? "waiting behind" : bend > 25f ? "turning" : "driving";
        Hold(speed, forward, want);
    }

    private void StopSteering()
    {
        _steerLeft = _steerRight = false;
        Input.SetVirtualKey(Key.Left, false);
        Input.SetVirtualKey(Key.Right, false);
    }

    /// <summary>Gas below the wanted speed, brake well above it (never reverse).</summary>
    private void Hold(float speed, float forward, float want)
    {
        bool gas = speed < want - 0.25f;
        bool brake = forward > 0.2f && speed > want + 0.4f;
        Input.SetVirtualKey(Key.Up, gas);
        Input.SetVirtualKey(Key.Down, brake);
        _brakeHeld = brake;
    }

    /// <summary>Nobody is getting off and no pedestrian is still walking to the bus.</summary>
    private bool BoardingOver(Vector2 pos)
    {
        if (_bc != null && _bc.exitingPas > 0) return false;
        var scene = SceneManager.ActiveOrNull;
        if (scene == null) return true;
        _peds.Clear();
        scene.FindComponents(_peds);
        foreach (var p in _peds)
            if (p.alive && !p.searching && (p.transform.Position.XY() - pos).LengthSquared() < 20f * 20f) return false;
        return true;
    }

    private readonly List<PedestrianController> _peds = new();

    private static SceneObject? StopById(int id)
    {
        var scene = SceneManager.ActiveOrNull;
        if (scene == null) return null;
        foreach (var stop in scene.FindAllWithTag("BusStop"))
        {
            var v = stop.GetComponent<BusStopVariables>();
            if (v != null && v.id == id) return stop;
        }
        return null;
    }

    // ---- planning over the road cells ----

    // The lesson's wall, once solid, closes the road cell it stands in.
    private static MapCell? ClosedCell(LevelFile file)
    {
        var wall = SceneObject.Find(GuideFeature.WallName);
        if (wall?.GetComponent<BoxCollider>() is not { enabled: true }) return null;
        return file.TryGetCell(wall.Transform.Position.XY(), out var cell) ? cell : null;
    }

    private void Plan(LevelLayout layout, SceneObject stop)
    {
        _path.Clear();
        _pathIndex = 0;
        var file = layout.File;
        var roadPart = stop.FindChild("BusStopRoadPart") ?? stop;
        var goalPoint = roadPart.Transform.Position.XY();
        var serve = Snap(roadPart.Transform.Up);
        if (!file.TryGetCell(goalPoint, out var goalCell) || !file.Roads.TryGet(goalCell, out _)) return;
        var pos = _bus!.Transform.Position.XY();
        if (!file.TryGetCell(pos, out var startCell) || !file.Roads.TryGet(startCell, out _)) return;
        var startDir = Snap(_bus.Transform.Up);

        // Cheapest route over (cell, travel direction): no U-turns, and left turns (across the
        // oncoming lanes) cost more than a detour of a few cells.
        var prev = new Dictionary<(MapCell, MapDir), (MapCell, MapDir)>();
        var cost = new Dictionary<(MapCell, MapDir), float>();
        var open = new PriorityQueue<(MapCell, MapDir), float>();
        var start = (startCell, startDir);
        prev[start] = start;
        cost[start] = 0f;
        open.Enqueue(start, 0f);
        (MapCell, MapDir)? found = null;
        MapCell? closed = ClosedCell(file);
        while (open.TryDequeue(out var state, out float c))
        {
            var (cell, dir) = state;
            if (c > cost[state]) continue;
            if (cell == goalCell && dir == serve && (state != start || IsAhead(pos, goalPoint, serve))) { found = state; break; }
            var road = file.Roads[cell];
            foreach (var next in MapDirs.All)
            {
                if (next == dir.Opposite() || road.Arm(next) == RoadWidth.None) continue;
                var nc = cell.Step(next);
                if (!file.Roads.TryGet(nc, out var nroad) || nroad.Arm(next.Opposite()) == RoadWidth.None) continue;
                if (nc == closed) continue;
                float step = next == dir ? 1f : next == dir.Clockwise() ? 1.5f : 6f;
                var ns = (nc, next);
                float nc2 = c + step;
                if (cost.TryGetValue(ns, out float old) && old <= nc2) continue;
                cost[ns] = nc2;
                prev[ns] = state;
                open.Enqueue(ns, nc2);
            }
        }
        if (found == null) return;

        var chain = new List<(MapCell cell, MapDir dir)>();
        for (var s = found.Value; ; s = prev[s])
        {
            chain.Add(s);
            if (prev[s] == s) break;
        }
        chain.Reverse();

        // Lane points: the outer lane of each edge crossed, with bends through the lane corner.
        _path.Add(pos);
        for (int i = 1; i < chain.Count; i++)
        {
            var (fromCell, inDir) = chain[i - 1];
            var (cell, dir) = chain[i];
            var edge = EdgePoint(file, fromCell, dir);
            if (i > 1 && inDir != dir)
            {
                var before = EdgePoint(file, chain[i - 2].cell, inDir);
                // The lane's quarter arc from one edge to the next (an ellipse where the widths differ).
                var corner = LineCross(before, inDir.Vector(), edge, dir.Vector());
                var centre = before + edge - corner;
                for (int k = 1; k < 6; k++)
                {
                    float t = k * MathF.PI / 12f;
                    _path.Add(centre + (before - centre) * MathF.Cos(t) + (edge - centre) * MathF.Sin(t));
                }
            }
            _path.Add(edge);
        }
        _path.Add(goalPoint);
    }

    // Crossing a junction slowly leaves time to yield to those who turn across it.
    private static bool InJunction(LevelFile file, Vector2 pos) =>
        file.TryGetCell(pos, out var cell) && file.Roads.TryGet(cell, out var road) && road.Shape == RoadShape.Junction;

    private static bool IsAhead(Vector2 from, Vector2 point, MapDir dir) => Vector2.Dot(point - from, dir.Vector()) > 2f;

    private static Vector2 EdgePoint(LevelFile file, MapCell from, MapDir dir)
    {
        var road = file.Roads[from];
        var d = dir.Vector();
        var right = new Vector2(d.Y, -d.X);
        // On the lane centre (KerbClearance moves the line towards the middle of the road).
        return file.CellCentre(from) + d * (LevelFile.CellSize / 2f) + right * (RoadPieces.OuterOffset(road.Arm(dir)) - KerbClearance);
    }

    private static Vector2 LineCross(Vector2 p, Vector2 u, Vector2 q, Vector2 v)
    {
        float den = u.X * v.Y - u.Y * v.X;
        if (MathF.Abs(den) < 1e-6f) return (p + q) * 0.5f;
        float t = ((q.X - p.X) * v.Y - (q.Y - p.Y) * v.X) / den;
        return p + u * t;
    }

    private static MapDir Snap(Vector2 v) =>
        MathF.Abs(v.X) > MathF.Abs(v.Y) ? (v.X > 0 ? MapDir.Right : MapDir.Left) : (v.Y > 0 ? MapDir.Up : MapDir.Down);

    /// <summary>Degrees of extra steer back towards the lane line when we have drifted off it.</summary>
    private float CrossTrackCorrection(Vector2 pos)
    {
        if (_pathIndex == 0 || _pathIndex >= _path.Count) return 0f;
        var a = _path[_pathIndex - 1];
        var b = _path[_pathIndex];
        var seg = b - a;
        float len = seg.Length();
        if (len < 0.01f) return 0f;
        var u = seg / len;
        // Positive when the lane lies to our left (counter-clockwise).
        float side = u.X * (pos.Y - a.Y) - u.Y * (pos.X - a.X);
        return Math.Clamp(-side * 20f, -25f, 25f);
    }

    private float RemainingLength(Vector2 pos)
    {
        float len = Vector2.Distance(pos, _path[_pathIndex]);
        for (int i = _pathIndex; i < _path.Count - 1; i++) len += Vector2.Distance(_path[i], _path[i + 1]);
        return len;
    }

    private Vector2 PointAhead(Vector2 pos, float distance)
    {
        var p = pos;
        for (int i = _pathIndex; i < _path.Count; i++)
        {
            var q = _path[i];
            float d = Vector2.Distance(p, q);
            if (d >= distance) return p + (q - p) * (distance / d);
            distance -= d;
            p = q;
        }
        return _path[^1];
    }

    private float BendAhead(Vector2 pos, float distance)
    {
        var a = PointAhead(pos, 2f);
        var b = PointAhead(pos, distance * 0.5f);
        var c = PointAhead(pos, distance);
        if ((b - a).LengthSquared() < 0.01f || (c - b).LengthSquared() < 0.01f) return 0f;
        return MathF.Abs(MathUtil.SignedAngle(b - a, c - b));
    }

    /// <summary>Distance to a vehicle or pedestrian right ahead, or a red light we may not enter.</summary>
    private float ObstacleAhead(Vector2 pos, Vector2 heading, float speed)
    {
        float best = float.MaxValue;
        float reach = 5f + speed * 1.2f;
        int mask = (1 << Layers.Car) | (1 << Layers.Pedestrians);
        var side = new Vector2(heading.Y, -heading.X);
        float front = Front;
        for (int k = -1; k <= 1; k++)
        {
            var origin = pos + heading * front + side * (0.45f * k);
            var hit = Physics2D.Raycast(origin, heading, reach, mask);
            if (!hit.hit || hit.collider == null) continue;
            var o = hit.collider.Owner;
            if (o == _bus || o.transform.Parent?.Owner == _bus || o.Name.StartsWith("Bendy2_Bus", StringComparison.Ordinal)) continue;
            if (hit.collider.isTrigger && o.Layer == Layers.Pedestrians && o.Name == "Big_Collider") continue;
            if (hit.distance + front < best) { best = hit.distance + front; Blocker = o.Name; _blockerObject = o; }
        }
        float light = RedLightAhead(pos, heading);
        return MathF.Min(best, light);
    }

    /// <summary>Distance to the stop line of a junction we may not enter yet: its light does not let us in, or a car from another approach is turning left across it.</summary>
    private float RedLightAhead(Vector2 pos, Vector2 heading)
    {
        var map = LevelMap.Current?.layout;
        if (map == null) return float.MaxValue;
        var file = map.File;
        if (!file.TryGetCell(pos, out var cell) || !file.Roads.TryGet(cell, out var road)) return float.MaxValue;
        var dir = Snap(heading);
        // The approach piece we are on, heading into its junction.
        if (!road.IsApproach || road.Approach != dir) return float.MaxValue;
        var junction = road.JunctionRoad!;
        var stopLine = file.CellCentre(cell) + dir.Vector() * (LevelFile.CellSize / 2f - 0.8f);
        float d = Vector2.Dot(stopLine - pos, heading);
        // A car from another approach is turning left across the junction: it does not see our bus
        // as a lock holder on the wider junctions, so let it finish before driving in.
        if (d >= 1.2f && map.Pieces.TryGetValue(junction.Cell, out var piece)
            && piece.GetComponent<IntersectionVariables>() is { busyLeft: true } iv
            && iv.intersectionLeftPos != ApproachName(dir)) return d;
        // A streetcar from another approach has the junction: its long body sweeps across any turn we
        // would make in front of it, and it cannot swerve.
        if (d >= 1.2f && map.Pieces.TryGetValue(junction.Cell, out var railPiece)
            && railPiece.GetComponent<IntersectionVariables>() is { } held && StreetcarHolds(held, ApproachName(dir))) return d;
        if (!junction.WithSignal) return float.MaxValue;
        int permission = dir is MapDir.Up or MapDir.Down ? 4 : 1;
        // The bus's front reaches the junction (where entry is judged) this far on.
        float entry = d + 0.8f - Front;
        if (MayGoOn(permission, entry, _rb!.velocity.Length())) return float.MaxValue;
        return d < 1.2f ? float.MaxValue : d;
    }

    private static bool StreetcarHolds(IntersectionVariables iv, string approach)
    {
        var trams = RailCensus.Here.Kept;
        for (int i = 0; i < trams.Count; i++)
            if (!trams[i].IsRemovedOrIdle && trams[i].LockedAt == iv && trams[i].intersectionPos != approach) return true;
        return false;
    }

    // The lock name AI cars use for an approach: the screen direction of travel into the junction.
    private static string ApproachName(MapDir dir) => dir switch
    {
        MapDir.Up => "Up",
        MapDir.Down => "Down",
        MapDir.Left => "Left",
        _ => "Right",
    };
}

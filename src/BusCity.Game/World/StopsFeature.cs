using System.Numerics;
using System.Runtime.CompilerServices;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The level file's stop and route lines, the build step that puts the stops beside their roads and
/// the validator's route checks. See docs/levels.md.
/// </summary>
public static class StopsFeature
{
    public const string HighWord = "high";
    /// <summary>Room a tree trunk needs from a stop's platform and shelter.</summary>
    public const float TreeClearance = 0.8f;

    private static readonly ConditionalWeakTable<LevelLayout, List<SceneObject>> Routes = new();

#pragma warning disable CA2255 // level features register themselves as the game assembly loads
    [ModuleInitializer]
    internal static void Register()
    {
        LevelExtensions.AddKeyword("stop", new LevelKeyword("stop NAME X Y DIR [high]", ReadStop));
        LevelExtensions.AddKeyword("route", new LevelKeyword("route NAME NAME ...", ReadRoute));
        LevelExtensions.AddBuildStep("stops", 40, BuildStops);
        LevelExtensions.AddCheck(Check);
    }
#pragma warning restore CA2255

    /// <summary>The built level's route: its stop objects in serving order (empty without a route).</summary>
    public static List<SceneObject> RouteOf(LevelLayout layout) =>
        Routes.TryGetValue(layout, out var route) ? new List<SceneObject>(route) : new List<SceneObject>();

    // ---- reading ----

    private static void ReadStop(LevelFile f, LevelArgs a)
    {
        a.Expect(4, 5);
        string name = a.Words[0];
        var cell = a.Cell(1);
        var dir = a.Dir(3);
        bool high = false;
        if (a.Count == 5)
        {
            if (a.Words[4] != HighWord) throw a.Fail($"stop: '{a.Words[4]}' is not '{HighWord}' (the only word allowed after the direction)");
            high = true;
        }
        var plan = f.Get<StopPlan>();
        if (plan.Find(name) is { } same) throw a.Fail($"the stop name '{name}' is already used on line {same.Line}");

        string where = $"stop {name} at {cell}";
        if (!f.Roads.TryGet(cell, out var road)) throw a.Fail($"{where} is off the road: put it beside a straight road cell");
        if (road.Shape != RoadShape.Straight)
            throw a.Fail($"{where} is on a {(road.Shape == RoadShape.Turn ? "turn" : "junction")}: put it beside a straight road cell");
        if (road.Zebra) throw a.Fail($"{where} is on a zebra crossing: put it beside a plain straight");
        if (road.Junction is { } j)
            throw a.Fail($"{where} is on the approach to junction {j}, where buses queue at the stop line: pick a straight further from the junction");
        if (road.Arm(dir) == RoadWidth.None) throw a.Fail($"{where} serves {a.Words[3]}, across the road");
        foreach (var other in plan.Stops)
            if (other.Cell == cell && other.Facing == dir)
                throw a.Fail($"{where} takes the place of stop {other.Name} (line {other.Line}), which serves the same side");

        // Platform and shelter stand on the pavement; beside a wide road they reach into the next cell.
        foreach (var p in FootprintSamples(f, road, dir))
        {
            if (!f.TryGetCell(p, out var c)) throw a.Fail($"{where}: its shelter would stand off the map");
            if (c == cell) continue;
            var g = f.GroundAt(c);
            if (g is not (GroundKind.Grass or GroundKind.Field or GroundKind.Pavement or GroundKind.Plaza))
                throw a.Fail($"{where}: its platform and shelter reach into {c}, which is '{f.CharAt(c)}': beside a wide road the next cell must be grass, field, pavement or plaza");
        }
        plan.Stops.Add(new StopSpec(name, cell, dir, high, a.Line));
    }

    private static void ReadRoute(LevelFile f, LevelArgs a)
    {
        var plan = f.Get<StopPlan>();
        if (plan.Route != null) throw a.Fail($"a second route (the first is on line {plan.RouteLine})");
        if (a.Count < 2) throw a.Fail($"a route of {a.Count} stop{(a.Count == 1 ? "" : "s")}: a route has at least two (route NAME NAME ...)");

        // Stops may be written after the route: look them up among all the file's stop lines.
        var known = f.Statements.Where(s => s.Keyword == "stop" && s.Words.Count > 0).Select(s => s.Words[0]).ToList();
        for (int i = 0; i < a.Count; i++)
        {
            string name = a.Words[i];
            if (!known.Contains(name))
                throw a.Fail($"route: unknown stop '{name}' ({(known.Count == 0 ? "the level has no stop lines" : "stops: " + string.Join(", ", known))})");
            // The stop service counts a stop once per arrival, so the same stop twice in a row could never be served again.
            if (i > 0 && a.Words[i - 1] == name)
                throw a.Fail($"route: stop '{name}' follows itself; put another stop between the two visits");
        }
        plan.Route = a.Words.ToList();
        plan.RouteLine = a.Line;
    }

    // ---- geometry ----

    private static Vector2 RightOf(MapDir d)
    {
        var v = d.Vector();
        return new Vector2(v.Y, -v.X);
    }

    /// <summary>The stop object's place: on the kerb line beside the cell's centre.</summary>
    public static Vector2 Position(LevelFile f, RoadCell road, MapDir dir) =>
        f.CellCentre(road.Cell) + RightOf(dir) * RoadPieces.HalfWidth(road.Width);

    /// <summary>The platform and shelter as a world rectangle (min, max).</summary>
    public static (Vector2 Min, Vector2 Max) Footprint(LevelFile f, RoadCell road, MapDir dir)
    {
        var at = Position(f, road, dir);
        var right = RightOf(dir);
        var along = dir.Vector();
        var a = at + along * (BusStopTemplates.PlatformLength / 2f);
        var b = at - along * (BusStopTemplates.PlatformLength / 2f) + right * BusStopTemplates.Depth;
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // Points just inside the footprint's corners and the middle of its back edge.
    private static IEnumerable<Vector2> FootprintSamples(LevelFile f, RoadCell road, MapDir dir)
    {
        var (min, max) = Footprint(f, road, dir);
        const float inset = 0.01f;
        min += new Vector2(inset);
        max -= new Vector2(inset);
        yield return min;
        yield return max;
        yield return new Vector2(min.X, max.Y);
        yield return new Vector2(max.X, min.Y);
        yield return (min + max) / 2f;
    }

    // ---- building ----

    private static void BuildStops(Scene scene, LevelLayout layout)
    {
        var file = layout.File;
        var plan = file.Get<StopPlan>();
        if (plan.Stops.Count == 0) return;
        var group = new SceneObject("Stops");
        group.SetParent(layout.Root, false);
        var byName = new Dictionary<string, SceneObject>();
        foreach (var s in plan.Stops)
        {
            var road = file.Roads[s.Cell];
            var o = BusStopTemplates.BusStop(s.HighExitChance);
            o.Name = s.Name;
            o.Transform.LocalPosition = new Vector3(Position(file, road, s.Facing), 0f);
            o.Transform.LocalRotation = s.Facing.Rotation();
            o.SetParent(group, false);
            byName[s.Name] = o;
        }
        if (plan.Route != null) Routes.AddOrUpdate(layout, plan.Route.Select(n => byName[n]).ToList());
    }

    // ---- checks ----

    private static IEnumerable<string> Check(LevelFile file, LevelLayout layout)
    {
        var plan = file.Get<StopPlan>();
        if (plan.Route == null)
        {
            yield return "no route: add 'stop NAME X Y DIR' lines and a line 'route NAME NAME ...' with at least two stops";
            yield break;
        }
        foreach (var s in plan.Stops)
        {
            // Every stop gets its number from the route; one left out would answer to the first stop's.
            if (!plan.Route.Contains(s.Name))
                yield return $"line {s.Line}: stop {s.Name} is not on the route (line {plan.RouteLine}): add it or remove it";
            var (min, max) = Footprint(file, file.Roads[s.Cell], s.Facing);
            foreach (var t in file.Trees)
            {
                var p = file.CellPoint(t.Col, t.Row);
                var nearest = Vector2.Clamp(p, min, max);
                if (Vector2.Distance(p, nearest) < TreeClearance)
                    yield return $"line {s.Line}: stop {s.Name} stands on the tree of line {t.Line}";
            }
        }
    }
}

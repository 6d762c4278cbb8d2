/*
 * Walks the built road network breadth first, with cars as states: a point on a piece's edge, a
 * heading and the kind of piece just left. Each step finds the piece ahead, asks Choose for the
 * lanes open to the car, checks their waypoints with OnLaneCurve and the road zones, and queues a
 * car at each lane's exit. Faults go into one list that Choose also writes to, so a single run
 * reports them together. Undriven lanes and the return to the start can be judged only once the
 * queue has run dry.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>
/// Drives every lane of Level_1 the way traffic picks lanes: the piece under the car (found by the
/// physics world), the lane family from the car's heading against the piece's up axis and its side of
/// the road, the approach name and turn at junctions. Each lane must run from where the car is along a
/// line or a quarter curve over the piece's own asphalt and hand the car to the next piece on a lane.
/// </summary>
[Collection("Game")]
public sealed class LaneWalkTests
{
    /// <summary>
    /// At lies on the edge between two pieces and Heading is a whole-number axis vector, which Key
    /// and ToDir rely on. FromKind is the tag of the piece behind; it tells Choose whether a
    /// junction is entered by one lane or two.
    /// </summary>
    private readonly record struct Car(Vector2 At, Vector2 Heading, string FromKind);

    [Fact]
    public void Every_lane_of_level_1_leads_onto_a_lane_of_the_next_piece()
    {
        using var live = TestWorld.Create().Scene("level test").Road(Levels.Load("Level_1")).Build();
        var layout = live.Layout;
        var spawn = layout.Spawn!;
        var h0 = Axis(spawn.Transform.Up);
        // Starts 4 behind the spawn, half a tile, so that the first car also stands on an entry
        // edge and the spawn's own piece gets checked.
        var start = new Car(spawn.XY() - h0 * 4f, h0, "");

        var queue = new Queue<Car>();
        queue.Enqueue(start);
        var seen = new HashSet<(int, int, int, int)>();
        var driven = new HashSet<(SceneObject, string)>();
        var problems = new List<string>();
        bool backAtStart = false;

        while (queue.Count > 0)
        {
            var car = queue.Dequeue();
            // A state is expanded once, which ends the walk on a looped map. The first car enters
            // the set here, so the flag below is set only when a later car arrives in the starting
            // state.
            if (!seen.Add(Key(car)))
            {
                backAtStart |= Key(car) == Key(start);
                continue;
            }
            // At is on the border of two pieces; half a unit ahead the point lies inside the one
            // being entered.
            var piece = live.RoadAt(car.At + car.Heading * 0.5f);
            if (piece == null)
            {
                problems.Add($"a car at {car.At} heading {car.Heading} runs off the road");
                continue;
            }
            string where = $"{piece.Name} entered at {car.At} heading {car.Heading}";
            var centre = piece.XY();
            float offIn = Vector2.Dot(car.At - centre, Right(car.Heading));
            if (!IsLane(offIn))
            {
                problems.Add($"{where}: the car is {offIn} right of the centre line, not on a lane");
                continue;
            }
            var options = Choose(layout, piece, car, offIn, problems, where);
            if (options == null)
            {
                // A zebra crossing piece has no lanes: straight across.
                queue.Enqueue(car with { At = car.At + car.Heading * LevelFile.CellSize, FromKind = piece.Tag });
                continue;
            }
            foreach (var names in options)
            {
                string lane = Base(names[^1]);
                var points = names.Select(piece.FindChild).ToList();
                // A waypoint that the lane table expects but the piece lacks stops this lane here,
                // since the checks below need each position.
                if (points.Any(p => p == null))
                {
                    problems.Add($"{where}: no {string.Join("/", names.Where(n => piece.FindChild(n) == null))}");
                    continue;
                }
                // The table's point count must match the art in both directions: with three names
                // listed, a child ending in _4 means that the walk would stop short of the lane's
                // real end.
                if (names.Count > 1 && piece.FindChild($"{lane}_{names.Count + 1}") != null)
                    problems.Add($"{where}: {lane} has more than {names.Count} points");
                driven.Add((piece, lane));

                var path = points.Select(p => p!.XY()).ToArray();
                var exit = path[^1];
                if (EdgeNormal(exit - centre) is not { } hOut)
                {
                    problems.Add($"{where}: {lane} ends inside the piece at {exit}");
                    continue;
                }
                if (!OnLaneCurve(car.At, car.Heading, path, hOut))
                    problems.Add($"{where}: {lane} does not run along a line or quarter curve from the car");
                var from = car.At;
                foreach (var p in path)
                {
                    // Samples the straight chords between waypoints, not the curve itself. The end
                    // points are left out because the exit sits on the edge shared with the next
                    // piece.
                    foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
                        if (live.RoadAt(Vector2.Lerp(from, p, t)) != piece)
                            problems.Add($"{where}: {lane} leaves the piece's asphalt near {Vector2.Lerp(from, p, t)}");
                    from = p;
                }
                // Right-named lanes leave on the outer lane of a wide arm; all others on the inner lane.
                float offOut = Vector2.Dot(exit - centre, Right(hOut));
                // Probes just inside the exit edge, 3.7 out and 2.8 to the right, where only a
                // wide arm has asphalt. The name alone can't decide: Lane_Right on a small road
                // also ends in "Right" but leaves on the inner lane.
                bool wideExit = live.RoadAt(centre + hOut * 3.7f + Right(hOut) * 2.8f) == piece;
                float expected = lane.EndsWith("Right") && wideExit ? RoadPieces.OuterLane : RoadPieces.InnerLane;
                if (MathF.Abs(offOut - expected) > 1e-3f)
                    problems.Add($"{where}: {lane} leaves {offOut} right of the centre line, expected {expected}");
                queue.Enqueue(new Car(exit, hOut, piece.Tag));
            }
        }

        // Compares the waypoints that exist with the lanes driven, so a lane that no car can reach
        // from the spawn fails the test even if its own geometry is sound.
        var never = layout.Pieces.Values
            .SelectMany(p => p.Children.Where(c => c.Layer == Layers.Waypoints).Select(c => (p, Base(c.Name))))
            .Distinct()
            .Where(l => !driven.Contains(l))
            .Select(l => $"{l.p.Name} {l.Item2}")
            .ToList();
        Assert.Empty(problems);
        Assert.Empty(never);
        Assert.True(backAtStart, "no lane leads back round to where the bus starts");
    }

    // Which named lanes a car takes, by the rules traffic follows; null for lane-less pieces.
    private static List<List<string>>? Choose(LevelLayout layout, SceneObject piece, Car car, float offIn, List<string> problems, string where)
    {
        var up = piece.Transform.Up;
        // Signed angle from the piece's up axis to the heading, counter-clockwise positive: up
        // (0,1) with heading (-1,0) gives 90, with heading (1,0) gives -90.
        float angle = MathF.Atan2(up.X * car.Heading.Y - up.Y * car.Heading.X, Vector2.Dot(up, car.Heading)) * 180f / MathF.PI;
        bool along = Vector2.Dot(up, car.Heading) > 0;
        string side = offIn > 1.5f ? "Right" : "Left";
        string dir = along ? "Lane_Right" : "Lane_Left";
        static List<string> Points(string name, int n) => n == 1 ? new() { name } : Enumerable.Range(1, n).Select(k => $"{name}_{k}").ToList();

        switch (piece.Tag)
        {
            case RoadPieces.StraightSmallPed or RoadPieces.StraightWidePed:
                return null;
            case RoadPieces.StraightSmall:
                return new() { Points(dir, 2) };
            case RoadPieces.PreIntersectionSmall:
                return new() { Points(dir, 1) };
            case RoadPieces.StraightWide or RoadPieces.PreIntersectionWide:
                return new() { Points($"{dir}_{side}", 1) };
            case RoadPieces.TurnSmall:
                // Heading along the up axis gives 0 and takes Lane_Right; heading 90 to the left
                // of it takes Lane_Left. An opposite heading may come out as 180 or -180, and both
                // fall outside the range.
                return angle is >= -135f and <= 45f ? new() { Points("Lane_Right", 2) } : new() { Points("Lane_Left", 3) };
            case RoadPieces.TurnWide:
                if (angle is >= -135f and <= 45f)
                    return new() { side == "Right" ? Points("Lane_Right_Right", 2) : Points("Lane_Right_Left", 3) };
                return new() { Points($"Lane_Left_{side}", 3) };
            case RoadPieces.TurnWideToSmall:
                // From the two-lane side the lanes merge; from the one-lane side the car may take either lane.
                return MathF.Abs(angle) <= 45f
                    ? new() { Points($"Lane_Right_{side}", 2) }
                    : new() { Points("Lane_Left_Right", 3), Points("Lane_Left_Left", 3) };
            // The mirror image of the case above: the two-lane side now uses the Lane_Left family,
            // and a car from the one-lane side branches into both Lane_Right lanes.
            case RoadPieces.TurnWideToSmallReversed:
                return MathF.Abs(angle) <= 45f
                    ? new() { Points($"Lane_Left_{side}", 3) }
                    : new() { Points("Lane_Right_Right", 2), Points("Lane_Right_Left", 2) };
        }

        // Intersections: approach by screen direction, one- or two-lane by the road the car came from.
        var travel = ToDir(car.Heading);
        string a = travel.Name();
        layout.File.TryGetCell(piece.XY(), out var cell);
        bool Exists(MapDir d) => layout.PieceAt(cell.Step(d)) != null;
        // The junction piece doesn't say which of its arms is wide for this car, so the width is
        // taken from the tag of the road behind it.
        bool twoLane = car.FromKind.EndsWith("Wide");
        var choices = new List<(MapDir exit, List<string> names)>();
        if (!twoLane)
        {
            choices.Add((travel.Clockwise(), Points($"{a}_Right", 2)));
            choices.Add((travel, Points($"{a}_Straight", 1)));
            choices.Add((travel.CounterClockwise(), Points($"{a}_Left", 2)));
        }
        else if (side == "Right")
        {
            choices.Add((travel.Clockwise(), Points($"{a}_Right_Right", 2)));
            choices.Add((travel, Points($"{a}_Straight_Right", 1)));
        }
        else
        {
            choices.Add((travel, Points($"{a}_Straight_Left", 1)));
            choices.Add((travel.CounterClockwise(), Points($"{a}_Left_Left", 2)));
        }
        var result = new List<List<string>>();
        // An arm counts as present when a piece stands in the neighbouring cell. Lanes towards an
        // absent arm must not exist; a lane missing towards a present arm is left for the caller
        // to report.
        foreach (var (exit, names) in choices)
        {
            if (Exists(exit)) result.Add(names);
            else if (piece.FindChild(names[0]) != null) problems.Add($"{where}: {names[0]} leads where there is no arm");
        }
        return result;
    }

    // Points from the car's position on one line, or on a quarter ellipse turning from the car's heading to the exit heading.
    private static bool OnLaneCurve(Vector2 start, Vector2 h, Vector2[] path, Vector2 hOut)
    {
        var exit = path[^1];
        float along = Vector2.Dot(h, hOut);
        if (along > 0.5f)
            return path.All(p => MathF.Abs(Vector2.Dot(p - start, Right(h))) < 1e-3f && Vector2.Dot(p - start, h) > 0f);
        if (along < -0.5f) return false;
        // Axis-aligned quarter ellipse centred level with the start across h and level with the exit across hOut.
        var centre = start + hOut * Vector2.Dot(exit - start, hOut);
        float ra = Vector2.Distance(start, centre), rb = Vector2.Distance(exit, centre);
        var u = (start - centre) / ra;
        var v = (exit - centre) / rb;
        return Vector2.Dot(exit - start, h) > 0f && path.All(p =>
        {
            // The sum of squares puts a point on the ellipse; the signs of x and y keep it in the
            // one quarter between start and exit.
            float x = Vector2.Dot(p - centre, u) / ra, y = Vector2.Dot(p - centre, v) / rb;
            return MathF.Abs(x * x + y * y - 1f) < 2e-3f && x > -1e-3f && y > -1e-3f;
        });
    }

    /// <summary>
    /// Direction of the tile edge that an offset from the centre lies on: (1,4) gives (0,1). An
    /// interior point such as (1,2) and a corner such as (4,4) both give null.
    /// </summary>
    private static Vector2? EdgeNormal(Vector2 d)
    {
        bool onX = MathF.Abs(MathF.Abs(d.X) - 4f) < 1e-3f, onY = MathF.Abs(MathF.Abs(d.Y) - 4f) < 1e-3f;
        if (onX == onY) return null;
        return onX ? new Vector2(MathF.Sign(d.X), 0) : new Vector2(0, MathF.Sign(d.Y));
    }

    /// <summary>
    /// Offsets are signed, so a car the same distance to the left of the centre line is on the
    /// wrong side and fails.
    /// </summary>
    private static bool IsLane(float offset) =>
        MathF.Abs(offset - RoadPieces.InnerLane) < 1e-3f || MathF.Abs(offset - RoadPieces.OuterLane) < 1e-3f;

    private static Vector2 Right(Vector2 h) => new(h.Y, -h.X);

    /// <summary>
    /// Snaps to an exact axis vector. Key truncates headings to int, so a component of 0.9999 left
    /// by a rotation would turn into 0.
    /// </summary>
    private static Vector2 Axis(Vector2 v) =>
        MathF.Abs(v.X) > MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y));

    private static MapDir ToDir(Vector2 h) =>
        h.X > 0.5f ? MapDir.Right : h.X < -0.5f ? MapDir.Left : h.Y > 0f ? MapDir.Up : MapDir.Down;

    /// <summary>
    /// Strips only a trailing number: Lane_Left_3 becomes Lane_Left, while Lane_Left_Right stays
    /// whole.
    /// </summary>
    private static string Base(string name) => Regex.Replace(name, "_[0-9]+$", "");

    /// <summary>
    /// Rounds positions to hundredths so that float noise doesn't make two states of one place:
    /// 3.9996 and 4.0004 both become 400.
    /// </summary>
    private static (int, int, int, int) Key(Car c) =>
        ((int)MathF.Round(c.At.X * 100), (int)MathF.Round(c.At.Y * 100), (int)c.Heading.X, (int)c.Heading.Y);
}

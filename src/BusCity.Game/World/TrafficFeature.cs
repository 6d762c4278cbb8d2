/*
 * Turns a level's traffic lines into scene objects by way of one TrafficPlan, which the LevelFile
 * holds and these methods share. Register hands the Read methods to the keyword table; each tests
 * its line and throws at the first mistake, so the plan gets only entries that passed. Check then
 * reports a clash that takes more than one line to see, and BuildTraffic places the plan's entries
 * without testing them again. BuildSignals does not use the plan: it goes by the road cells and
 * the pieces already standing in the layout.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The level file's traffic lines (spawners, parking, clearing zones) and the build steps that put
/// the traffic, the signal clock and the traffic-light heads into a level. See docs/levels.md.
/// </summary>
public static class TrafficFeature
{
    /// <summary>Spacing of kerbside places: the longest car of a row (2.15) and room to pull out.</summary>
    public const float ParkingPitch = 2.8f;
    /// <summary>A parked car's centre from the road's centre line: just off the small road's kerb.</summary>
    public const float ParkingOffset = RoadPieces.SmallHalfWidth + 0.1f + 0.55f;
    /// <summary>Room a parked car needs along the kerb either side of its place.</summary>
    public const float ParkingHalfLength = 1.1f;
    /// <summary>Kerb left clear beside turns and junctions: the signal heads stand there and cars swing
    /// wide out of curves.</summary>
    public const float ClearOfCorners = 3f;
    /// <summary>How far a single place keeps from the asphalt of a straight.</summary>
    public const float SpotClearance = 0.6f;

    /// <summary>A head's post: back from the junction's edge, and out from the kerb by more than half
    /// the upright housing (0.75 across), so neither the housing nor the post's box reaches the kerb
    /// lane. 1.5 back keeps the box clear of the zebra's pavement end on a wide road, whose footway
    /// runs only 0.375 behind the kerb.</summary>
    public const float HeadBack = 1.5f;
    /// <summary>
    /// Half the housing is 0.375, so 0.5 leaves 0.125 between it and the kerb; a value below 0.375
    /// would let it overhang the lane.
    /// </summary>
    public const float HeadSide = 0.5f;

#pragma warning disable CA2255 // level features register themselves as the game assembly loads
    /// <summary>
    /// The runtime calls this itself, so it needs no caller; C# requires such a method to be
    /// static, without parameters or result, and not private.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        LevelExtensions.AddKeyword("traffic", new LevelKeyword("traffic X Y DIR [CHANCE]", ReadTraffic));
        LevelExtensions.AddKeyword("parking", new LevelKeyword("parking X Y DIR N", ReadParking));
        LevelExtensions.AddKeyword("parkspot", new LevelKeyword("parkspot X Y DIR", ReadSpot));
        LevelExtensions.AddKeyword("destroytraffic", new LevelKeyword("destroytraffic X Y", ReadClearing));
        LevelExtensions.AddKeyword("trafficmix", new LevelKeyword("trafficmix GROUP WEIGHT [GROUP WEIGHT ...]", ReadMix));
        LevelExtensions.AddBuildStep("signals", 50, BuildSignals);
        LevelExtensions.AddBuildStep("traffic", 60, BuildTraffic);
        LevelExtensions.AddCheck(Check);
    }
#pragma warning restore CA2255

    // ---- reading ----

    private static void ReadTraffic(LevelFile f, LevelArgs a)
    {
        a.Expect(3, 4);
        var cell = a.Cell(0);
        var dir = a.Dir(2);
        // Without a fourth word the chance is 0.6; only the lower bound is tested here.
        float chance = a.Count > 3 ? a.Number(3) : 0.6f;
        if (chance < 0f) throw a.Fail($"traffic chance {a.Words[3]} is below 0");
        if (!f.Roads.TryGet(cell, out var road)) throw a.Fail($"traffic {cell} is off the road");
        if (road.Shape != RoadShape.Straight)
            throw a.Fail($"traffic {cell} is on a {(road.Shape == RoadShape.Turn ? "turn" : "junction")}: put it on a straight piece");
        if (road.Kind is RoadPieces.StraightSmallPed or RoadPieces.StraightWidePed)
            throw a.Fail($"traffic {cell} is on a zebra crossing, where cars find no lanes: put it on a plain straight");
        // A straight has arms on two opposite sides, so a direction without an arm points at the
        // kerb, as east does on a road running north and south.
        if (road.Arm(dir) == RoadWidth.None) throw a.Fail($"traffic {cell} faces {a.Words[2]}, across the road");
        var plan = f.Get<TrafficPlan>();
        // The facing is left out of the comparison because one spawner already serves both
        // directions of its cell.
        foreach (var other in plan.Spawners)
            if (other.Cell == cell) throw a.Fail($"traffic {cell} already has a spawner (line {other.Line})");
        plan.Spawners.Add(new TrafficSpec(cell, dir, chance, a.Line));
    }

    private static void ReadParking(LevelFile f, LevelArgs a)
    {
        a.Expect(4);
        var start = a.Cell(0);
        var dir = a.Dir(2);
        int n = a.Int(3);
        if (n < 1) throw a.Fail($"parking row of {n} places: a row has at least one");
        if (!f.Roads.TryGet(start, out var first) || first.Shape != RoadShape.Straight)
            throw a.Fail($"parking {start} is not on a straight road");
        if (first.Arm(dir) == RoadWidth.None) throw a.Fail($"parking {start} runs {a.Words[2]}, across the road");

        // Turning the heading a quarter clockwise gives the driver's right: heading (0, 1) gives
        // (1, 0). Swapping the signs would put the row on the other side of the road.
        var d = dir.Vector();
        var right = new Vector2(d.Y, -d.X);
        // Places are measured from the edge where traffic heading this way enters the start cell,
        // not from the cell's centre.
        var entry = f.CellCentre(start) - d * RoadPieces.Half;
        var places = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            // Half a pitch comes first so that each place sits in the middle of its own 2.8: the
            // centres lie at 1.4, 4.2, 7.0 and so on from the entry edge.
            float along = ParkingPitch / 2f + i * ParkingPitch;
            var at = entry + d * along + right * ParkingOffset;
            // Both ends of the car must stand beside a plain straight of a small road, off the zebra and
            // with some kerb left clear before the next turn or junction.
            foreach (float end in new[] { -ParkingHalfLength, ParkingHalfLength })
            {
                // Tested on the centre line, not at the kerb, so that the lookup finds the road
                // cell beside the car. Place 1 is tested at 0.3 and 2.5, place 2 at 3.1 and 5.3.
                var p = entry + d * (along + end);
                if (!f.TryGetCell(p, out var c) || !f.Roads.TryGet(c, out var road) || road.Shape != RoadShape.Straight)
                    throw a.Fail($"parking place {i + 1} of {n} reaches beyond the straight road (at {CellText(f, p)}): shorten the row");
                // A long row can leave its start cell and meet another straight that lies
                // crosswise; the shape test alone would let that through.
                if (road.Arm(dir) == RoadWidth.None)
                    throw a.Fail($"parking place {i + 1} of {n} runs onto a road across the row at {c}");
                if (road.Width == RoadWidth.Wide)
                    throw a.Fail($"parking place {i + 1} of {n} is beside the wide road at {c}: its kerb has no room for cars");
                if (road.Zebra) throw a.Fail($"parking place {i + 1} of {n} blocks the zebra crossing at {c}");
                // The sign makes each end look away from the car. The rear of place 1, at 0.3,
                // looks back to -2.7, behind the entry edge, so a corner before the start cell
                // counts too.
                var beyond = p + d * MathF.Sign(end) * ClearOfCorners;
                // A point off the map or off the road passes, so a row may run up to the end of a
                // road.
                if (f.TryGetCell(beyond, out var bc) && f.Roads.TryGet(bc, out var next) && next.Shape != RoadShape.Straight)
                    throw a.Fail($"parking place {i + 1} of {n} is within {ClearOfCorners} of the {(next.Shape == RoadShape.Turn ? "turn" : "junction")} at {bc}: keep that kerb clear for the lights and for cars swinging out of the curve");
            }
            places.Add(at);
        }
        // Added only once all places have passed, so a failing row leaves nothing in the plan. The
        // places are kept as finished positions and BuildTraffic does not work them out again.
        f.Get<TrafficPlan>().Rows.Add(new ParkingRowSpec(start, dir, places, a.Line));
    }

    private static void ReadSpot(LevelFile f, LevelArgs a)
    {
        a.Expect(3);
        // Read as numbers, not as a cell, so a place can stand at a fraction of a cell, which it
        // needs to keep off the asphalt within a road cell.
        float col = a.Number(0), row = a.Number(1);
        var dir = a.Dir(2);
        var p = f.CellPoint(col, row);
        if (!f.TryGetCell(p, out var cell)) throw a.Fail($"parking spot {a.Words[0]} {a.Words[1]} is off the map");
        string where = $"parking spot {a.Words[0]} {a.Words[1]}";
        // Kinds of ground without a case here are accepted as they are; a new kind that cars must
        // not stand on has to be added to the first case.
        switch (f.GroundAt(cell))
        {
            case GroundKind.BuildingLot or GroundKind.Water or GroundKind.Fountain or GroundKind.Trees:
                throw a.Fail($"{where} stands on '{f.CharAt(cell)}': places go on pavement, plazas, grass, fields or beside a straight road");
            case GroundKind.Road:
                var road = f.Roads[cell];
                if (road.Shape != RoadShape.Straight)
                    throw a.Fail($"{where} is on the {(road.Shape == RoadShape.Turn ? "turn" : "junction")} {cell}");
                // Picks the axis across the road: x at rotation 0 or 180, y otherwise. The dot
                // product then drops the distance along the road, so a point 2 across and 3 along
                // from the centre gives off = 2.
                var across = road.Rotation is 0f or 180f ? new Vector2(1, 0) : new Vector2(0, 1);
                float off = MathF.Abs(Vector2.Dot(p - f.CellCentre(cell), across));
                if (off < RoadPieces.HalfWidth(road.Width) + SpotClearance)
                    throw a.Fail($"{where} is on the asphalt of {cell}: move it {RoadPieces.HalfWidth(road.Width) + SpotClearance} or more off the centre line");
                break;
        }
        // Keeps the column and row as written; BuildTraffic turns them into a position with
        // CellPoint again and also uses them in the object's name.
        f.Get<TrafficPlan>().Spots.Add(new ParkingSpotSpec(col, row, dir, a.Line));
    }

    private static void ReadClearing(LevelFile f, LevelArgs a)
    {
        a.Expect(2);
        // Adds no test of the ground or of earlier clearings; BuildTraffic makes one zone for each
        // entry.
        f.Get<TrafficPlan>().Clearings.Add((a.Cell(0), a.Line));
    }

    private static void ReadMix(LevelFile f, LevelArgs a)
    {
        var plan = f.Get<TrafficPlan>();
        // The other lines add to lists, but a level has a single mix, and a Mix that is not null
        // is the sign that one was read.
        if (plan.Mix != null) throw a.Fail($"a second traffic mix (the first is on line {plan.MixLine})");
        if (a.Count == 0 || a.Count % 2 != 0)
            throw a.Fail($"trafficmix takes pairs of a group and a weight: {a.Count} values");
        var mix = new TrafficMix();
        var seen = new HashSet<TrafficGroup>();
        float total = 0f;
        for (int i = 0; i < a.Count; i += 2)
        {
            // TryParse compares with the lower-case enum names exactly, so 'Cars' is unknown. The
            // list in the message is written by hand and must follow TrafficGroup.
            if (!TrafficMix.TryParse(a.Words[i], out var group))
                throw a.Fail($"unknown traffic group '{a.Words[i]}' (known: cars, vans, lorries, buses)");
            // Without this a repeated group would overwrite its earlier weight while total counted
            // both.
            if (!seen.Add(group)) throw a.Fail($"traffic group '{a.Words[i]}' is given twice");
            float weight = a.Number(i + 1);
            // NaN is not below 0, so it takes the IsFinite test to stop it.
            if (weight < 0f || !float.IsFinite(weight)) throw a.Fail($"traffic group '{a.Words[i]}' has weight {a.Words[i + 1]}: weights are 0 or more");
            // Groups left out keep weight 0 and are not drawn while a weighted group has cars.
            // With 'cars 3 buses 1' and both in the library, Pick scales its draw by 4: 0.5 gives
            // 2, which falls to cars, and 0.9 gives 3.6, which falls to buses.
            mix[group] = weight;
            total += weight;
        }
        // Pick draws evenly when the weights add up to 0, so such a mix would act as if no mix had
        // been given.
        if (total <= 0f) throw a.Fail("every weight of the traffic mix is 0: give at least one group a weight above 0");
        plan.Mix = mix;
        plan.MixLine = a.Line;
    }

    /// <summary>
    /// Also called for points that TryGetCell has just refused, hence the text for the map edge.
    /// </summary>
    private static string CellText(LevelFile f, Vector2 p) =>
        f.TryGetCell(p, out var c) ? c.ToString() : "the map edge";

    // ---- checks ----

    private static IEnumerable<string> Check(LevelFile file, LevelLayout layout)
    {
        var plan = file.Get<TrafficPlan>();
        // Compared here and not in ReadTraffic, so the traffic and spawn lines may come in either
        // order. Facing plays no part, since the spawner's two markers cover both directions.
        if (file.Spawn is { } spawn)
            foreach (var s in plan.Spawners)
                if (s.Cell == spawn.Cell)
                    yield return $"line {s.Line}: traffic {s.Cell} would put a car where the bus starts (line {spawn.Line})";
    }

    // ---- building ----

    /// <summary>The level's signal clock and turn-indicator blink (one each), and four heads at every
    /// signalled junction (three at a T), each on the driver's right just before its stop line.</summary>
    private static void BuildSignals(Scene scene, LevelLayout layout)
    {
        var file = layout.File;
        var cam = scene.FindWithTag("MainCamera");
        // The tutorial starts its own cycle on the camera's clock.
        bool startsItself = !file.Tutorial;
        if (cam != null)
        {
            // A component already on the camera is kept, with its own startInStart, so there is no
            // second clock beside it.
            if (cam.GetComponent<SignalPhase>() == null) cam.AddComponent<SignalPhase>().startInStart = startsItself;
            if (cam.GetComponent<LampFlickering>() == null) cam.AddComponent<LampFlickering>();
        }
        else
        {
            // Without a main camera the clock gets an object of its own under the layout's root.
            var clock = TrafficLightTemplates.SignalClock();
            clock.GetComponent<SignalPhase>()!.startInStart = startsItself;
            clock.AddComponent<LampFlickering>();
            clock.SetParent(layout.Root, false);
        }

        // The group stays at its default place, so HeadPosition's level coordinates can serve as
        // local positions.
        var group = new SceneObject("TrafficLights");
        group.SetParent(layout.Root, false);
        foreach (var road in file.Roads)
        {
            if (road.Shape != RoadShape.Junction) continue;
            var piece = layout.PieceAt(road.Cell);
            // One pattern skips three cases: no piece in the cell, no IntersectionVariables on it,
            // and withSignal false.
            if (piece?.GetComponent<IntersectionVariables>() is not { withSignal: true }) continue;
            foreach (var arm in MapDirs.All)
            {
                if (road.Arm(arm) == RoadWidth.None) continue;
                // The arm is the side cars come from, so they travel the opposite way: through the
                // north arm they head south. Name, rotation and the choice of side view follow the
                // travel, while the position is asked for by arm.
                var travel = arm.Opposite();
                var head = TrafficLightTemplates.TrafficLightHead(side: !travel.IsVertical());
                head.Name = $"TrafficLight {road.Cell} {travel.Name()}";
                head.Transform.LocalPosition = new Vector3(HeadPosition(file, road, arm), 0f);
                head.Transform.LocalRotation = travel.Rotation();
                head.SetParent(group, false);
            }
        }
    }

    /// <summary>Where the head for traffic coming in through <paramref name="arm"/> stands.</summary>
    public static Vector2 HeadPosition(LevelFile file, RoadCell junction, MapDir arm)
    {
        // With travel t = (0, 1), right is (1, 0), and the head stands Half + 1.5 below the centre
        // and the arm's half width + 0.5 to the right. The width is taken from this arm, as a
        // junction's arms can differ.
        var t = arm.Opposite().Vector();
        var right = new Vector2(t.Y, -t.X);
        return file.CellCentre(junction.Cell) - t * (RoadPieces.Half + HeadBack)
            + right * (RoadPieces.HalfWidth(junction.Arm(arm)) + HeadSide);
    }

    private static void BuildTraffic(Scene scene, LevelLayout layout)
    {
        var file = layout.File;
        var plan = file.Get<TrafficPlan>();
        var group = new SceneObject("Traffic");
        group.SetParent(layout.Root, false);
        // Added even when the plan is empty, so each built level has a census.
        group.AddComponent<TrafficCensus>();

        foreach (var c in plan.Clearings)
        {
            var zone = new SceneObject($"DestroyTraffic {c.Cell}") { Tag = "DestroyTraffic" };
            zone.Transform.LocalPosition = new Vector3(file.CellCentre(c.Cell), 0f);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // One cell in size and centred on the cell, so the zone ends at the cell's borders.
            box.size = new Vector2(LevelFile.CellSize, LevelFile.CellSize);
            zone.SetParent(group, false);
        }

        foreach (var s in plan.Spawners)
        {
            var o = new SceneObject($"TrafficSpawn {s.Cell}");
            o.Transform.LocalPosition = new Vector3(file.CellCentre(s.Cell), 0f);
            o.Transform.LocalRotation = s.Facing.Rotation();
            var spawn = o.AddComponent<TrafficSpawn>();
            spawn.chance = s.Chance;
            // All spawners share this one mix object, and it is null when the level has no
            // trafficmix line.
            spawn.mix = plan.Mix;
            spawn.wideRoad = file.Roads[s.Cell].Width == RoadWidth.Wide;
            // The inner lanes; the spawner moves both cars out together on a wide road.
            spawn.leftSpawn = Marker(o, "LeftSpawn", new Vector2(RoadPieces.InnerLane, 0), 0f);
            // Mirrors the left marker in the spawner's own frame and turns it by 180, so this car
            // heads against Facing whichever way the spawner is rotated.
            spawn.rightSpawn = Marker(o, "RightSpawn", new Vector2(-RoadPieces.InnerLane, 0), 180f);
            o.SetParent(group, false);
        }

        foreach (var r in plan.Rows)
        {
            // Unlike a spawner, this object is neither moved nor turned: the slots carry level
            // positions and the row's rotation themselves, and moving it would shift them twice.
            var o = new SceneObject($"Parking {r.Start} {r.Facing.Name()}");
            var row = o.AddComponent<ParkingSpawn>();
            for (int i = 0; i < r.Places.Count; i++)
            {
                var slot = Marker(o, $"Slot_{i + 1}", r.Places[i], r.Facing.Rotation());
                row.slots.Add(slot);
            }
            o.SetParent(group, false);
        }

        foreach (var s in plan.Spots)
        {
            // Col and Row can be fractions; the invariant format keeps 4.5 from becoming 4,5 in
            // the name on some systems.
            var o = new SceneObject(FormattableString.Invariant($"ParkingPlace {s.Col} {s.Row}"));
            o.Transform.LocalPosition = new Vector3(file.CellPoint(s.Col, s.Row), 0f);
            o.Transform.LocalRotation = s.Facing.Rotation();
            o.AddComponent<ParkingSpawnSingle>();
            o.SetParent(group, false);
        }
    }

    private static SceneObject Marker(SceneObject parent, string name, Vector2 at, float rotation)
    {
        // The place and rotation are local to the parent, so a marker follows a spawner's turn,
        // while under an unmoved parking row they equal level coordinates.
        var m = new SceneObject(name);
        m.SetParent(parent, false);
        m.Transform.LocalPosition = new Vector3(at, 0f);
        m.Transform.LocalRotation = rotation;
        return m;
    }
}

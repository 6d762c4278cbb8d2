/*
 * Puts a car on hand-placed road pieces, steps the world a few frames and checks what the car took
 * over from the zone it touched. Fields are often loaded beforehand with values the rule would not
 * produce, so that both a write and a deliberate keep can be seen. Rng.Source is swapped for a
 * scripted source before the frames run, which pins down how many draws a decision uses as well as
 * its result. RotationsFor supplies headings that sit exactly on a window's edge, and OnApproach
 * wires an approach piece to a junction record for the turn decisions.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>What a car learns from the road piece it enters: lane, turn decision, approach and locks.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// The Reversed kind is no road type of its own: it passes true to the same builder, and a car
    /// on either form reports turnWideToSmall.
    /// </summary>
    private static SceneObject Template(string kind) => kind switch
    {
        "RoadStraightSmall" => AiCar.Straight(),
        "RoadTurnSmall" => RoadPieces.Turn(RoadWidth.Small),
        "RoadTurnWide" => RoadPieces.Turn(RoadWidth.Wide),
        "RoadTurnWideToSmall" => RoadPieces.TurnWideToSmallPiece(false),
        "RoadTurnWideToSmallReversed" => RoadPieces.TurnWideToSmallPiece(true),
        _ => throw new ArgumentException(kind),
    };

    // A point on the asphalt of each piece (turns curve round the bottom corner), clear of the first lane points.
    private static Vector2 OnAsphalt(string kind) => kind switch
    {
        "RoadStraightSmall" => new Vector2(0, -3),
        "RoadTurnWideToSmallReversed" => new Vector2(-0.5f, -3.5f),
        _ => new Vector2(0.5f, -3.5f),
    };

    // Piece and car rotations whose heading against each other computes to exactly that angle (the
    // windows are strict, so the edges must be hit exactly; not every angle is reached from every piece).
    private static (float piece, float car) RotationsFor(float pieceRotation, float angle)
    {
        // Multiples of 45, zero included, go on to the search, while 89.9 leaves 44.9 over and
        // returns here. Tests that compare the angle afterwards must therefore allow for rounding
        // on the values that return early.
        if (angle % 45f != 0f) return (pieceRotation, pieceRotation + angle); // away from the edges anything near will do
        var piece = new SceneObject("piece");
        var car = new SceneObject("car");
        // Turning the piece by whole degrees gives the search a fresh set of roundings each time.
        // The piece rotation returned may thus differ from the one asked for, so callers have to
        // place the piece with the returned value and put the car down relative to it.
        for (int p = 0; p < 360; p++)
        {
            piece.Transform.Rotation = pieceRotation + p;
            float start = pieceRotation + p + angle;
            // Walks outwards from the nominal rotation one representable float at a time, up to
            // 199 steps each way. The first pass tries the nominal value itself, as up and down
            // start out equal.
            for (float up = start, down = start, i = 0; i < 200; i++, up = MathF.BitIncrement(up), down = MathF.BitDecrement(down))
                foreach (var r in new[] { up, down })
                {
                    car.Transform.Rotation = r;
                    if (MathUtil.SignedAngle(piece.Transform.Up, car.Transform.Up) == angle) return (pieceRotation + p, r);
                }
        }
        throw new InvalidOperationException($"no rotations give exactly {angle}");
    }

    /// <summary>
    /// On a straight the right-hand lanes need a heading strictly between -90 and 90, so 89.9 gets
    /// Lane_Right_1 and 90 gets Lane_Left_1. On the small and wide turns the window runs from -135
    /// to 45, again without its ends: -134.9 is right, -135 is left. Only the difference counts,
    /// not the world rotation: a piece at 90 with heading -170 still gives the left lanes. On wide
    /// turns the heading picks the side of the road, and rightLane picks the lane within it.
    /// </summary>
    [Theory]
    [InlineData("RoadStraightSmall", 0f, 0f, false, "straight", "Lane_Right_1 Lane_Right_2 -")]
    [InlineData("RoadStraightSmall", 0f, 89.9f, false, "straight", "Lane_Right_1 Lane_Right_2 -")]
    [InlineData("RoadStraightSmall", 0f, 90f, false, "straight", "Lane_Left_1 Lane_Left_2 -")]
    [InlineData("RoadStraightSmall", 0f, -90f, false, "straight", "Lane_Left_1 Lane_Left_2 -")]
    [InlineData("RoadStraightSmall", 0f, -89.9f, false, "straight", "Lane_Right_1 Lane_Right_2 -")]
    [InlineData("RoadStraightSmall", 90f, -170f, false, "straight", "Lane_Left_1 Lane_Left_2 -")]
    [InlineData("RoadStraightSmall", 270f, 10f, false, "straight", "Lane_Right_1 Lane_Right_2 -")]
    [InlineData("RoadTurnSmall", 0f, 44.9f, false, "turnSmall", "Lane_Right_1 Lane_Right_2 -")]
    [InlineData("RoadTurnSmall", 0f, 45f, false, "turnSmall", "Lane_Left_1 Lane_Left_2 Lane_Left_3")]
    [InlineData("RoadTurnSmall", 0f, -134.9f, false, "turnSmall", "Lane_Right_1 Lane_Right_2 -")]
    [InlineData("RoadTurnSmall", 0f, -135f, false, "turnSmall", "Lane_Left_1 Lane_Left_2 Lane_Left_3")]
    [InlineData("RoadTurnWide", 0f, 0f, false, "turnWide", "Lane_Right_Left_1 Lane_Right_Left_2 Lane_Right_Left_3")]
    [InlineData("RoadTurnWide", 0f, 0f, true, "turnWide", "Lane_Right_Right_1 Lane_Right_Right_2 -")]
    [InlineData("RoadTurnWide", 0f, 45f, false, "turnWide", "Lane_Left_Left_1 Lane_Left_Left_2 Lane_Left_Left_3")]
    [InlineData("RoadTurnWide", 0f, -135f, true, "turnWide", "Lane_Left_Right_1 Lane_Left_Right_2 Lane_Left_Right_3")]
    [InlineData("RoadTurnWideToSmall", 0f, 44.9f, true, "turnWideToSmall", "Lane_Right_Right_1 Lane_Right_Right_2 -")]
    [InlineData("RoadTurnWideToSmall", 0f, -44.9f, false, "turnWideToSmall", "Lane_Right_Left_1 Lane_Right_Left_2 -")]
    [InlineData("RoadTurnWideToSmallReversed", 0f, 0f, true, "turnWideToSmall", "Lane_Left_Right_1 Lane_Left_Right_2 Lane_Left_Right_3")]
    [InlineData("RoadTurnWideToSmallReversed", 0f, 0f, false, "turnWideToSmall", "Lane_Left_Left_1 Lane_Left_Left_2 Lane_Left_Left_3")]
    public void The_heading_against_the_piece_picks_the_lane_within_strict_windows(
        string kind, float pieceRotation, float heading, bool rightLane, string roadType, string lane)
    {
        using var w = TestWorld.Create().Build();
        Rng.Source = new ScriptedRandom(); // the heading alone decides: any draw fails
        var (pieceAt, carAt) = RotationsFor(pieceRotation, heading);
        var piece = w.Piece(Template(kind), new Vector2(8, 8), pieceAt);
        var car = w.Car(piece.Local(OnAsphalt(kind)), carAt);
        car.rightLane = rightLane;
        // A counter left over from an earlier piece; it has to fall back to 0, or the car would
        // start part-way along the new lane's points.
        car.counter = 2;

        w.Frames();

        Assert.Equal(roadType, car.roadType);
        Assert.Same(piece, car.road);
        Assert.Equal(Names(lane), car.Slots());
        Assert.Same(car.wayPoint[0], car.currentPoint);
        Assert.Equal(0, car.counter);
        Assert.Equal(rightLane, car.rightLane);
        Assert.True(Vector2.Distance(piece.Transform.Up, car.roadDirection) < 1e-6f);
        // Edge headings were searched for until they came out exact, so they are compared exactly;
        // the others carry rounding from the rotation and are held to three decimals.
        if (heading % 45f == 0f) Assert.Equal(heading, car.angle);
        else Assert.Equal(heading, car.angle, 3);
    }

    /// <summary>
    /// The draw decides here, not rightLane: in the second row rightLane is false, yet 0.9 gives
    /// Lane_Left_Right. A draw of exactly 0.5 still takes the left-hand lane. The reversed piece
    /// swaps the sides, so its lanes from this end are the Lane_Right ones.
    /// </summary>
    [Theory]
    // From the one-lane side (and exactly at ±45°) a draw above 0.5 takes the right-hand lane, rightLane untouched.
    [InlineData(false, 45f, true, 0.51, "Lane_Left_Right_1 Lane_Left_Right_2 Lane_Left_Right_3")]
    [InlineData(false, -45f, false, 0.9, "Lane_Left_Right_1 Lane_Left_Right_2 Lane_Left_Right_3")]
    [InlineData(false, 90f, true, 0.5, "Lane_Left_Left_1 Lane_Left_Left_2 Lane_Left_Left_3")]
    [InlineData(true, -90f, true, 0.5, "Lane_Right_Left_1 Lane_Right_Left_2 -")]
    [InlineData(true, 45f, false, 0.6, "Lane_Right_Right_1 Lane_Right_Right_2 -")]
    [InlineData(true, -45f, true, 0.2, "Lane_Right_Left_1 Lane_Right_Left_2 -")]
    public void From_the_one_lane_side_of_a_wide_to_small_turn_the_lane_is_drawn_and_rightLane_is_kept(
        bool reversed, float heading, bool rightLane, double draw, string lane)
    {
        using var w = TestWorld.Create().Build();
        var script = new ScriptedRandom(draw);
        Rng.Source = script;
        var kind = reversed ? "RoadTurnWideToSmallReversed" : "RoadTurnWideToSmall";
        var (pieceAt, carAt) = RotationsFor(0f, heading);
        var piece = w.Piece(Template(kind), default, pieceAt);
        var car = w.Car(piece.Local(OnAsphalt(kind)), carAt);
        car.rightLane = rightLane;

        w.Frames();

        // The single scripted draw must have been used. Without this check, a lane chosen some
        // other way could match the expected one by luck.
        Assert.Equal(0, script.Remaining);
        Assert.Equal("turnWideToSmall", car.roadType);
        Assert.Equal(Names(lane), car.Slots());
        Assert.Equal(rightLane, car.rightLane);
    }

    /// <summary>
    /// The boundary lies 1.5 from the centre line, on the side the car drives on, which is why the
    /// rows at 180 degrees have a negative x. At 1.49 the inner lane is nearer and at 1.51 the
    /// outer one.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, "Lane_Right_Right", true)]    // equally far from both: the right-hand lane
    [InlineData(0f, 1.49f, "Lane_Right_Left", false)]
    [InlineData(0f, 1.51f, "Lane_Right_Right", true)]
    [InlineData(180f, -1.5f, "Lane_Left_Right", true)]
    [InlineData(180f, -1.4f, "Lane_Left_Left", false)]
    public void On_a_wide_straight_the_nearer_lane_is_taken_and_the_point_steered_at_is_kept(
        float rotation, float x, string lane, bool rightLane)
    {
        using var w = TestWorld.Create().Build();
        w.Piece(AiCar.Straight(wide: true));
        var car = w.Car(new Vector2(x, 0), rotation);
        // Starts as the opposite of the expected value, so the check passes only if entering the
        // piece really wrote it.
        car.rightLane = !rightLane;
        var before = w.Point(new Vector2(50, 50));
        car.currentPoint = before;
        car.counter = 2;
        // Slots 1 and 2 are filled so that their clearing shows. A wide straight has one point per
        // lane: it goes in slot 0 and the other two become null, while currentPoint and counter
        // stay as they were, unlike on the small straights and turns, where both restart.
        car.wayPoint[1] = car.wayPoint[2] = before;

        w.Frames();

        Assert.Equal("straightWide", car.roadType);
        Assert.Equal(new[] { lane, null, null }, car.Slots());
        Assert.Equal(rightLane, car.rightLane);
        Assert.Same(before, car.currentPoint);
        Assert.Equal(2, car.counter);
    }

    [Theory]
    [InlineData("RoadStraightSmallPed")]
    [InlineData("RoadStraightWidePed")]
    [InlineData("Sidewalk")]
    public void Zebra_pieces_and_other_zones_leave_the_lane_as_it_was(string tag)
    {
        using var w = TestWorld.Create().Build();
        if (tag == "Sidewalk") w.Zone("Sidewalk", Vector2.Zero, new Vector2(4, 8), tag: tag);
        else w.Piece(RoadPieces.StraightPed(tag == "RoadStraightWidePed" ? RoadWidth.Wide : RoadWidth.Small));
        var car = w.Car(Vector2.Zero);
        // Gives the car a complete state from an earlier straight. The zone under it must leave
        // these values alone, since replacing them would make the car drop the lane point it is
        // still driving to.
        var last = w.Point(new Vector2(0, 40));
        var prevRoad = w.Point(new Vector2(0, -8));
        car.roadType = "straight";
        car.road = prevRoad;
        car.wayPoint[0] = car.currentPoint = last;
        car.counter = 1;
        car.roadDirection = new Vector2(0, 1);
        car.angle = 3f;

        w.Frames();

        Assert.Equal("straight", car.roadType);
        Assert.Same(prevRoad, car.road);
        Assert.Same(last, car.wayPoint[0]);
        Assert.Same(last, car.currentPoint);
        Assert.Equal(1, car.counter);
        Assert.Equal(3f, car.angle);
    }

    // A pre-intersection piece wired to an intersection record, with a car on one of its approach lanes.
    private static (CarAIKeys car, SceneObject piece, IntersectionVariables iv) OnApproach(TestWorld w, float rotation,
        bool wide, bool outer, bool t = false, int tRot = 0, bool leftOnly = false, float heading = 0f)
    {
        // The junction is a bare object holding only the record, with no road piece of its own.
        // The car can reach that record only through the approach piece, so the returned iv lets a
        // test check that link by identity.
        var junction = w.Scene.CreateObject("Junction");
        var iv = junction.AddComponent<IntersectionVariables>();
        var piece = w.Piece(AiCar.Pre(wide), new Vector2(8, 0), rotation);
        var pre = piece.GetComponent<PreIntersectionVariables>()!;
        // These fields must be filled before the first frame, because the car reads them when it
        // enters the zone.
        pre.intersection = junction;
        pre.tIntersection = t;
        pre.tIntersectionRot = tRot;
        pre.leftOnly = leftOnly;
        float x = outer ? RoadPieces.OuterLane : RoadPieces.InnerLane;
        var car = w.Car(piece.Local(new Vector2(x, 0)), rotation + heading);
        return (car, piece, iv);
    }

    /// <summary>
    /// The result is -1 for left, 0 for straight on and 1 for right; 5 is the preset and means the
    /// decision was left alone. On a one-lane crossroads approach a first draw of 0.5 goes straight
    /// on, while 0.49 calls for a second, where 0.39 is left and 0.4 is right. The two-way choices
    /// change over between 0.34 and 0.35. An empty draws string means that layout and lane settle
    /// the matter without chance: with the right arm missing, the outer lane going Up can only go
    /// straight on.
    /// </summary>
    [Theory]
    // Crossroads: a one-lane approach draws between three; a two-lane one by its lane.
    [InlineData(0f, false, false, false, 0, "0.5", 0)]
    [InlineData(0f, false, false, false, 0, "0.49 0.39", -1)]
    [InlineData(0f, false, false, false, 0, "0.49 0.4", 1)]
    [InlineData(90f, true, true, false, 0, "0.34", 0)]
    [InlineData(90f, true, true, false, 0, "0.35", 1)]
    [InlineData(180f, true, false, false, 0, "0.34", -1)]
    [InlineData(180f, true, false, false, 0, "0.35", 0)]
    // T missing its right arm: Up straight or left, Down straight or right, Left from the missing arm, Right left or right.
    [InlineData(0f, false, false, true, 0, "0.34", -1)]
    [InlineData(0f, false, false, true, 0, "0.35", 0)]
    [InlineData(0f, true, true, true, 0, "", 0)]
    [InlineData(0f, true, false, true, 0, "0.34", -1)]
    [InlineData(180f, false, false, true, 0, "0.34", 1)]
    [InlineData(180f, true, false, true, 0, "", 0)]
    [InlineData(180f, true, true, true, 0, "0.34", 1)]
    [InlineData(90f, false, false, true, 0, "", 5)]
    [InlineData(270f, false, false, true, 0, "0.34", -1)]
    [InlineData(270f, false, false, true, 0, "0.35", 1)]
    [InlineData(270f, true, true, true, 0, "", 1)]
    [InlineData(270f, true, false, true, 0, "", -1)]
    // Missing top: Up left or right, Down kept, Left straight or left, Right straight or right.
    [InlineData(0f, false, false, true, 1, "0.35", 1)]
    [InlineData(180f, false, false, true, 1, "", 5)]
    [InlineData(90f, false, false, true, 1, "0.34", -1)]
    [InlineData(270f, false, false, true, 1, "0.34", 1)]
    // Missing left: Up straight or right, Down straight or left, Left left or right, Right kept.
    [InlineData(0f, false, false, true, 2, "0.34", 1)]
    [InlineData(180f, false, false, true, 2, "0.34", -1)]
    [InlineData(90f, true, true, true, 2, "", 1)]
    [InlineData(270f, false, false, true, 2, "", 5)]
    // Missing bottom: Up kept, Down left or right, Left straight or right, Right straight or left.
    [InlineData(0f, false, false, true, 3, "", 5)]
    [InlineData(180f, false, false, true, 3, "0.34", -1)]
    [InlineData(90f, false, false, true, 3, "0.35", 0)]
    [InlineData(270f, false, false, true, 3, "0.35", 0)]
    // An orientation the table does not know keeps the decision.
    [InlineData(0f, false, false, true, 4, "", 5)]
    public void The_turn_decision_follows_the_junction_layout_and_the_lane(
        float rotation, bool wide, bool outer, bool t, int tRot, string draws, int expected)
    {
        using var w = TestWorld.Create().Build();
        var script = new ScriptedRandom(draws.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(double.Parse).ToArray());
        Rng.Source = script;
        var (car, _, iv) = OnApproach(w, rotation, wide, outer, t, tRot);
        car.randomDirection = 5; // what the last junction left

        w.Frames();

        // Draws left over would mean the decision took a shorter path than the row describes.
        Assert.Equal(0, script.Remaining);
        Assert.Equal(expected, car.randomDirection);
        // An approach is named after the direction the car is heading, not the side it comes from:
        // a piece at 90 degrees points left. The last arm stands for 270, the one other rotation
        // in the rows.
        string approach = rotation switch { 0f => "Up", 90f => "Left", 180f => "Down", _ => "Right" };
        Assert.Equal(approach, car.intersectionPos);
        // The two vertical approaches share one value and the two horizontal ones share the other,
        // so opposite directions get their permission together.
        Assert.Equal(approach is "Up" or "Down" ? 4 : 1, car.phaseWithPermission);
        Assert.Equal(t ? tRot : 0, car.tIntDir);
        Assert.Same(iv, car.intersectionVariables);
        Assert.True(car.toIntersection);
        Assert.True(car.turnSignalOn);
        Assert.Equal("preIntersection", car.roadType);
        Assert.Equal(wide, car.wideIntersection);
        string lane = !wide ? "Lane_Right" : outer ? "Lane_Right_Right" : "Lane_Right_Left";
        Assert.Equal(new[] { lane, null, null }, car.Slots());
        // On a one-lane approach there is no lane to record, so rightLane is checked only on wide
        // ones.
        if (wide) Assert.Equal(outer, car.rightLane);
    }

    /// <summary>
    /// The same T, rotation and outer lane without leftOnly give straight on in the table above, so
    /// -1 here can only come from the flag. It overrides the lane's usual choice but does not move
    /// the car: rightLane stays true.
    /// </summary>
    [Fact]
    public void A_left_only_approach_turns_left_without_a_draw()
    {
        using var w = TestWorld.Create().Build();
        Rng.Source = new ScriptedRandom();
        var (car, _, _) = OnApproach(w, 0f, wide: true, outer: true, t: true, tRot: 0, leftOnly: true);

        w.Frames();

        Assert.Equal(-1, car.randomDirection);
        Assert.True(car.rightLane);
    }

    /// <summary>
    /// At 45 degrees the piece matches none of the four headings, so nothing overwrites the
    /// approach name and the permission. The rest of the approach still happens: the car gets its
    /// junction record, and one draw of 0.5 settles the turn.
    /// </summary>
    [Fact]
    public void A_piece_at_an_odd_rotation_keeps_the_last_approach_name_and_permission()
    {
        using var w = TestWorld.Create().Build();
        Rng.Source = new ScriptedRandom(0.5);
        var (car, _, iv) = OnApproach(w, 45f, wide: false, outer: false);
        car.intersectionPos = "Left";
        car.phaseWithPermission = 1;

        w.Frames();

        Assert.Equal("Left", car.intersectionPos);
        Assert.Equal(1, car.phaseWithPermission);
        Assert.True(car.toIntersection);
        Assert.Same(iv, car.intersectionVariables);
    }

    /// <summary>
    /// A heading of 90 degrees or more against the piece counts as leaving. On a wide road a right
    /// turn ends in the outer lane and a left turn in the inner one, wherever the car is; only
    /// going straight on compares distances, and only then is rightLane rewritten. After a turn it
    /// can disagree with the lane: the third row ends on Lane_Left_Right with rightLane still
    /// false.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 179f, false, false, "Lane_Left", false)]
    [InlineData(false, -1, 90f, false, true, "Lane_Left", true)]      // exactly 90°: leaving, not approaching
    [InlineData(true, 1, 179f, false, false, "Lane_Left_Right", false)] // a right turn lands on the outer lane whatever its side
    [InlineData(true, -1, -90f, true, true, "Lane_Left_Left", true)]
    [InlineData(true, 0, 179f, true, false, "Lane_Left_Right", true)]  // straight on: the nearer lane
    [InlineData(true, 0, 179f, false, true, "Lane_Left_Left", false)]
    public void Leaving_an_intersection_picks_the_leaving_lane_and_puts_the_indicator_out(
        bool wide, int direction, float heading, bool outer, bool rightLaneBefore, string lane, bool rightLaneAfter)
    {
        using var w = TestWorld.Create().Build();
        Rng.Source = new ScriptedRandom();
        var (pieceAt, carAt) = RotationsFor(0f, heading);
        var piece = w.Piece(AiCar.Pre(wide), new Vector2(8, 0), pieceAt);
        float x = outer ? RoadPieces.OuterLane : RoadPieces.InnerLane;
        // The x is negated because a leaving car drives on the other side of the piece's centre
        // line from an approaching one.
        var car = w.Car(piece.Local(new Vector2(-x, 0)), carAt);
        car.randomDirection = direction;
        car.rightLane = rightLaneBefore;
        car.toIntersection = true;
        car.turnSignalOn = true;
        // Both lamps are lit, which no single turn would do, so the checks show that leaving puts
        // out either one whatever the direction was.
        car.leftTurn!.SetActive(true);
        car.rightTurn!.SetActive(true);
        var steered = w.Point(new Vector2(8, -30));
        car.currentPoint = steered;
        car.wayPoint[1] = car.wayPoint[2] = steered;

        w.Frames();

        Assert.Equal("preIntersection", car.roadType);
        Assert.Equal(new[] { lane, null, null }, car.Slots());
        Assert.Equal(rightLaneAfter, car.rightLane);
        Assert.Equal(direction, car.randomDirection);
        Assert.False(car.toIntersection);
        Assert.False(car.turnSignalOn);
        Assert.False(car.leftTurn.ActiveSelf);
        Assert.False(car.rightTurn.ActiveSelf);
        // Only the slots change on leaving. The car goes on steering at the point it already had,
        // so it finishes its path through the crossing before the new lane takes over.
        Assert.Same(steered, car.currentPoint);
    }

    /// <summary>
    /// Point names are built from approach, manoeuvre and, on wide junctions, lane:
    /// Down_Left_Left_1 is a car heading Down, turning left from the left lane. The last column
    /// tells which name in the junction record the car writes: "pos" for straight on and right,
    /// "left" for a left turn, "none" when the direction is not one it knows.
    /// </summary>
    [Theory]
    [InlineData("Up", false, false, 1, "Up_Right_1 Up_Right_2 -", "pos")]
    [InlineData("Left", false, false, 0, "Left_Straight - -", "pos")]
    [InlineData("Down", false, false, -1, "Down_Left_1 Down_Left_2 -", "left")]
    [InlineData("Right", true, true, 1, "Right_Right_Right_1 Right_Right_Right_2 -", "pos")]
    [InlineData("Up", true, true, 0, "Up_Straight_Right - -", "pos")]
    [InlineData("Up", true, false, 0, "Up_Straight_Left - -", "pos")]
    [InlineData("Down", true, false, -1, "Down_Left_Left_1 Down_Left_Left_2 -", "left")]
    [InlineData("Up", false, false, 5, "Kept Kept Kept", "none")]
    public void In_the_intersection_the_car_takes_its_manoeuvre_and_names_its_approach(
        string approach, bool wide, bool rightLane, int direction, string lane, string lockWritten)
    {
        using var w = TestWorld.Create().Build();
        var kind = wide ? RoadWidth.Wide : RoadWidth.Small;
        var piece = w.Piece(RoadPieces.Intersection(kind, kind, kind, kind));
        var iv = piece.GetComponent<IntersectionVariables>()!;
        // A name no approach uses, so a write by the car and a field left alone can be told apart.
        iv.intersectionPos = "X";
        iv.intersectionLeftPos = "X"; // another approach held it: a left-turner takes it anyway
        var car = w.Car(Vector2.Zero);
        car.intersectionPos = approach;
        car.wideIntersection = wide;
        car.rightLane = rightLane;
        car.randomDirection = direction;
        car.intersectionVariables = iv;
        car.oldPosition = new Vector3(5, 5, 5);
        var kept = w.Point(new Vector2(0, 30));
        kept.Name = "Kept";
        car.wayPoint[0] = car.wayPoint[1] = car.wayPoint[2] = kept;
        car.counter = 3;

        w.Frames();

        Assert.Equal("intersection", car.roadType);
        Assert.Same(piece, car.road);
        Assert.Equal(Names(lane), car.Slots());
        // Holds for the unknown direction too: the slots keep their old points, but the car still
        // starts again from the first of them with the counter at 0.
        Assert.Same(car.wayPoint[0], car.currentPoint);
        Assert.Equal(0, car.counter);
        Assert.Equal(lockWritten == "pos" ? approach : "X", iv.intersectionPos);
        Assert.Equal(lockWritten == "left" ? approach : "X", iv.intersectionLeftPos);
        // Only a left turn resets oldPosition to zero; the other manoeuvres leave it as it was.
        Assert.Equal(lockWritten == "left" ? Vector3.Zero : new Vector3(5, 5, 5), car.oldPosition);
    }

    /// <summary>
    /// A left turn holds busyLeft and its own name field, while straight on and right share busy
    /// and intersectionPos. Each row also checks that the other pair stays untouched.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    public void Inside_the_intersection_the_car_holds_its_lock_every_step_and_frees_it_on_leaving(int direction)
    {
        using var w = TestWorld.Create().Build();
        var piece = w.Piece(RoadPieces.Intersection(RoadWidth.Small, RoadWidth.Small, RoadWidth.Small, RoadWidth.Small));
        var iv = piece.GetComponent<IntersectionVariables>()!;
        var car = w.Car(Vector2.Zero);
        car.intersectionPos = "Up";
        car.randomDirection = direction;
        car.intersectionVariables = iv;
        bool left = direction == -1;

        w.Frames(2);
        Assert.Equal(left, iv.busyLeft);
        Assert.Equal(!left, iv.busy);
        // Clears the flags behind the car's back. They must be set again one frame later, which
        // shows that the lock is renewed on every step and not just taken once on entry.
        iv.busy = iv.busyLeft = false;
        w.Frames();
        Assert.Equal(left, iv.busyLeft);
        Assert.Equal(!left, iv.busy);
        Assert.Equal(left ? "" : "Up", iv.intersectionPos);
        Assert.Equal(left ? "Up" : "", iv.intersectionLeftPos);

        // Out onto the next piece.
        w.Piece(AiCar.Straight(), new Vector2(40, 40));
        // Jumping clear of the junction onto another piece triggers the exit, which must clear the
        // names as well as the flags; a name left behind would still show an approach as holding
        // the crossing.
        car.Owner.Transform.Position = new Vector3(40, 40, 0);
        w.Frames(2);
        Assert.False(iv.busy);
        Assert.False(iv.busyLeft);
        Assert.Equal("", iv.intersectionPos);
        Assert.Equal("", iv.intersectionLeftPos);
    }

    [Fact]
    public void Leaving_a_pre_intersection_zone_ends_a_back_out()
    {
        using var w = TestWorld.Create().Build();
        // Entering the approach piece takes one draw for the turn decision, so the script needs
        // exactly this value even though the test is not about turning.
        Rng.Source = new ScriptedRandom(0.5);
        var piece = w.Piece(AiCar.Pre());
        var car = w.Car(Vector2.Zero);
        // The car has to be inside the zone before it is moved away, as otherwise there would be
        // no exit to end the back-out.
        w.Frames();
        car.stuck = true;
        car.Owner.Transform.Position = new Vector3(40, 40, 0);
        w.Frames(2);
        Assert.False(car.stuck);
    }

    [Fact]
    public void A_car_not_yet_let_go_by_its_spawner_ignores_every_zone()
    {
        using var w = TestWorld.Create().Build();
        Rng.Source = new ScriptedRandom(); // no draw either
        var junction = w.Piece(RoadPieces.Intersection(RoadWidth.Small, RoadWidth.Small, RoadWidth.Small, RoadWidth.Small));
        var iv = junction.GetComponent<IntersectionVariables>()!;
        w.Piece(AiCar.Pre(), new Vector2(0, -8));
        // Placed midway between the junction's centre and that of the approach piece, so both
        // kinds of zone are in play, with the component disabled as it is before a spawner lets
        // the car go.
        var car = w.Car(new Vector2(0, -4), enable: false);
        car.intersectionVariables = iv;
        car.intersectionPos = "Up";
        // Leaving an approach piece clears this on an enabled car, so its survival below shows
        // that exits are ignored as well as entries.
        car.stuck = true;

        w.Frames(3);
        Assert.Equal("", car.roadType);
        Assert.Null(car.road);
        Assert.All(car.wayPoint, Assert.Null);
        Assert.False(car.toIntersection);
        Assert.False(iv.busy);
        Assert.Equal("", iv.intersectionPos);

        car.Owner.Transform.Position = new Vector3(40, 40, 0);
        w.Frames(2);
        Assert.True(car.stuck);
        Assert.Equal("", car.roadType);
    }

    /// <summary>
    /// Turns a row's lane text into the form Slots returns: "Lane_Right_1 Lane_Right_2 -" becomes
    /// two names and a null. Each text needs three entries, one for each way point, because the
    /// comparison also covers length and order.
    /// </summary>
    private static string?[] Names(string lane) => lane.Split(' ').Select(n => n == "-" ? null : n).ToArray();
}

/*
 * Builds each road piece directly from its factory, with no map or scene, and checks what it
 * carries. A table gives for each piece a description, the expected tag and the expected waypoint
 * names; Make turns the description into a piece, and one test compares the two. A second test
 * measures where the waypoints of the turns lie. The names matter as much as the places, since
 * lanes are looked up by name.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

public sealed class RoadPieceLaneTests
{
    /// <summary>
    /// None stands for an arm that is not there, which is how a T-junction is asked for.
    /// </summary>
    private const RoadWidth S = RoadWidth.Small, W = RoadWidth.Wide, N = RoadWidth.None;

    /// <summary>
    /// The lanes for traffic travelling in direction a, given five points on a one-lane road: two
    /// for each turn and one straight ahead.
    /// </summary>
    private static string OneLane(string a) => $"{a}_Right_1,{a}_Right_2,{a}_Straight,{a}_Left_1,{a}_Left_2";
    /// <summary>
    /// With two lanes the right turn starts from the right lane, the left turn from the left lane,
    /// and both lanes have a point straight ahead, which makes six.
    /// </summary>
    private static string TwoLane(string a) => $"{a}_Right_Right_1,{a}_Right_Right_2,{a}_Straight_Right,{a}_Straight_Left,{a}_Left_Left_1,{a}_Left_Left_2";

    /// <summary>
    /// An empty list means that the piece has no waypoints. In the T without a top arm, traffic
    /// travelling right cannot turn left and traffic travelling left cannot turn right, since both
    /// would lead up, so each of them keeps three points; with four for "Up" that makes ten.
    /// </summary>
    public static TheoryData<string, string, string> Pieces() => new()
    {
        { "straight small", RoadPieces.StraightSmall, "Lane_Right_1,Lane_Right_2,Lane_Left_1,Lane_Left_2" },
        { "straight wide", RoadPieces.StraightWide, "Lane_Right_Left,Lane_Right_Right,Lane_Left_Left,Lane_Left_Right" },
        { "zebra small", RoadPieces.StraightSmallPed, "" },
        { "zebra wide", RoadPieces.StraightWidePed, "" },
        { "turn small", RoadPieces.TurnSmall, "Lane_Right_1,Lane_Right_2,Lane_Left_1,Lane_Left_2,Lane_Left_3" },
        { "turn wide", RoadPieces.TurnWide,
            "Lane_Right_Right_1,Lane_Right_Right_2,Lane_Right_Left_1,Lane_Right_Left_2,Lane_Right_Left_3," +
            "Lane_Left_Right_1,Lane_Left_Right_2,Lane_Left_Right_3,Lane_Left_Left_1,Lane_Left_Left_2,Lane_Left_Left_3" },
        { "turn wide to small", RoadPieces.TurnWideToSmall,
            "Lane_Right_Right_1,Lane_Right_Right_2,Lane_Right_Left_1,Lane_Right_Left_2," +
            "Lane_Left_Right_1,Lane_Left_Right_2,Lane_Left_Right_3,Lane_Left_Left_1,Lane_Left_Left_2,Lane_Left_Left_3" },
        { "turn wide to small reversed", RoadPieces.TurnWideToSmallReversed,
            "Lane_Right_Right_1,Lane_Right_Right_2,Lane_Right_Left_1,Lane_Right_Left_2," +
            "Lane_Left_Right_1,Lane_Left_Right_2,Lane_Left_Right_3,Lane_Left_Left_1,Lane_Left_Left_2,Lane_Left_Left_3" },
        { "approach small", RoadPieces.PreIntersectionSmall, "Lane_Right,Lane_Left" },
        { "approach wide", RoadPieces.PreIntersectionWide, "Lane_Right_Left,Lane_Right_Right,Lane_Left_Left,Lane_Left_Right" },
        { "crossing small", RoadPieces.IntersectionSmall, string.Join(',', new[] { "Up", "Down", "Left", "Right" }.Select(OneLane)) },
        { "crossing wide", RoadPieces.IntersectionWide, string.Join(',', new[] { "Up", "Down", "Left", "Right" }.Select(TwoLane)) },
        { "crossing wide road up, small across", RoadPieces.IntersectionWideToSmall,
            string.Join(',', TwoLane("Up"), TwoLane("Down"), OneLane("Left"), OneLane("Right")) },
        // No top arm: nothing goes straight up, nothing arrives travelling down.
        { "T small without top", RoadPieces.IntersectionSmall,
            "Up_Right_1,Up_Right_2,Up_Left_1,Up_Left_2,Right_Straight,Right_Right_1,Right_Right_2,Left_Straight,Left_Left_1,Left_Left_2" },
    };

    /// <summary>
    /// Chosen by description and not by tag, because the T-junction shares its tag with the small
    /// crossing. The last case takes any text not listed, so a new row in the table needs a case of
    /// its own or it is tested as a T. The first and third widths are the vertical arms, top first,
    /// and the other two the horizontal ones.
    /// </summary>
    private static SceneObject Make(string description) => description switch
    {
        "straight small" => RoadPieces.Straight(S),
        "straight wide" => RoadPieces.Straight(W),
        "zebra small" => RoadPieces.StraightPed(S),
        "zebra wide" => RoadPieces.StraightPed(W),
        "turn small" => RoadPieces.Turn(S),
        "turn wide" => RoadPieces.Turn(W),
        "turn wide to small" => RoadPieces.TurnWideToSmallPiece(false),
        "turn wide to small reversed" => RoadPieces.TurnWideToSmallPiece(true),
        "approach small" => RoadPieces.PreIntersection(S),
        "approach wide" => RoadPieces.PreIntersection(W),
        "crossing small" => RoadPieces.Intersection(S, S, S, S),
        "crossing wide" => RoadPieces.Intersection(W, W, W, W),
        "crossing wide road up, small across" => RoadPieces.Intersection(W, S, W, S),
        _ => RoadPieces.Intersection(N, S, S, S),
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_kind_carries_exactly_its_lane_waypoints(string description, string kind, string lanes)
    {
        var piece = Make(description);

        Assert.Equal(kind, piece.Tag);
        Assert.Equal(Layers.Road, piece.Layer);
        var zone = piece.GetComponent<Collider>();
        Assert.True(zone is BoxCollider or PolygonCollider);
        // The zone has to be a trigger: it marks the area of the piece and must not stop a bus.
        Assert.True(zone!.isTrigger);
        // A T-junction's art is on its turned child "Tile"; every other piece carries its own.
        var art = (piece.GetComponent<SpriteRenderer>() ?? piece.FindChild("Tile")?.GetComponent<SpriteRenderer>())!;
        Assert.StartsWith("Roads/", art.sprite!.name);
        if (IntersectionKinds.Contains(kind)) Assert.Equal(0f, piece.Transform.LocalRotation);
        Assert.Equal(new Vector2(8f, 8f), art.size);

        // Splitting an empty string would give one empty name instead of none, and the zebras
        // would fail.
        var expected = lanes.Length == 0 ? Array.Empty<string>() : lanes.Split(',');
        var names = piece.Children.Where(c => c.Layer == Layers.Waypoints).Select(c => c.Name).ToArray();
        // No other kind of child is allowed, so a stray object fails here by its name.
        Assert.All(piece.Children, c => Assert.True(c.Layer == Layers.Waypoints || c.Name == "Tile", c.Name));
        // Both sides are sorted, so the order in the table and the order of creation do not
        // matter.
        Assert.Equal(expected.Order(), names.Order());
        // A name given twice in the table as well would pass the comparison above; this catches
        // it.
        Assert.Equal(names.Length, names.Distinct().Count());
        // Each component must be there on its own kinds and absent from the others.
        Assert.Equal(IntersectionKinds.Contains(kind), piece.GetComponent<IntersectionVariables>() != null);
        Assert.Equal(kind.StartsWith("RoadPreIntersection"), piece.GetComponent<PreIntersectionVariables>() != null);
    }

    private static readonly string[] IntersectionKinds =
        { RoadPieces.IntersectionSmall, RoadPieces.IntersectionWide, RoadPieces.IntersectionWideToSmall };

    /// <summary>
    /// The inner edge is the radius of the inner kerb. The innermost lane must keep 0.75 from it:
    /// 3.25 against 2.25 + 0.75 on the small turn, 1.75 against 0.75 + 0.75 on the wide one.
    /// </summary>
    [Theory]
    [InlineData(2.25f, RoadPieces.TurnSmall)]
    [InlineData(0.75f, RoadPieces.TurnWide)]
    public void Turn_lanes_lie_on_quarter_circles_around_the_tile_corner(float innerEdge, string kind)
    {
        // The art's curves are centred on (+4, -4); lanes sit 0.75 and 2.25 either side of the centre line at radius 4.
        var piece = kind == RoadPieces.TurnSmall ? RoadPieces.Turn(S) : RoadPieces.Turn(W);
        var corner = new Vector2(4f, -4f);
        foreach (var wp in piece.Children)
        {
            float r = Vector2.Distance(new Vector2(wp.Transform.LocalPosition.X, wp.Transform.LocalPosition.Y), corner);
            // The order of the tests matters: "Lane_Left_Right" also begins with "Lane_Left" and
            // has to be caught first. Right lanes are nearer the corner, so the radii are 4 -
            // 2.25, 4 - 0.75, 4 + 0.75 and 4 + 2.25; small turns use only the middle two.
            float expected = wp.Name.StartsWith("Lane_Right_Right") ? 1.75f
                : wp.Name.StartsWith("Lane_Left_Right") ? 6.25f
                : wp.Name.StartsWith("Lane_Left") ? 4.75f
                : 3.25f;
            Assert.True(MathF.Abs(r - expected) < 1e-3f, $"{wp.Name} at radius {r}, lane radius {expected}");
            Assert.True(r >= innerEdge + 0.75f - 1e-3f, $"{wp.Name} closer than half a lane to the inner kerb");
        }
    }
}

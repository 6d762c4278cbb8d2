/*
 * Checks that a road cell's piece, tag and rotation follow from its neighbours, first in the
 * parsed file and then in the scene built from it. The maps are drawn as text with row 0 at the
 * top, and a cell is given as column, then row. Most cases compare both stages for one cell; the
 * rest look at how approach pieces are tied to their junction and how section lines change them.
 * Rotations are in degrees and turn anticlockwise from the way the art is drawn.
 */
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>
/// xUnit runs the classes of one collection one after another, never side by side.
/// </summary>
[Collection("Game")]
public sealed class RoadDerivationTests
{
    private const string Ring = "sss|s.s|sss";
    private const string WideRing = "WWW|W.W|WWW";
    private const string ZebraRing = "szs|s.s|sss";
    private const string WideZebraRing = "WZW|W.W|WWW";
    // Four T-junctions around a crossing in the middle.
    private const string Cross = "sssssss|s..s..s|s..s..s|sssssss|s..s..s|s..s..s|sssssss";
    // The same with a wide road running top to bottom through the middle.
    private const string WideCross = "sssssss|s..W..s|s..W..s|sssWsss|s..W..s|s..W..s|sssssss";
    /// <summary>
    /// All arms are wide here, so the junctions have no small side and get the fully wide piece,
    /// the T-junctions on the edge included.
    /// </summary>
    private const string AllWideCross = "WWWWWWW|W..W..W|W..W..W|WWWWWWW|W..W..W|W..W..W|WWWWWWW";
    // Wide along the top, small elsewhere: the top corners narrow.
    private const string NarrowingRing = "WWWW|s..s|s..s|ssss";

    /// <summary>
    /// A junction's kind comes from its arms, not from its own letter: cell 3,0 of WideCross is an
    /// 's', but the wide road below it makes it a wide-to-small piece. The reversed narrowing turn
    /// has its own drawn position: at 0,0 it stands at 90, where a plain turn with the same right
    /// and bottom arms stands at 0.
    /// </summary>
    [Theory]
    [InlineData(Ring, 1, 0, RoadPieces.StraightSmall, 90f)]
    [InlineData(Ring, 0, 1, RoadPieces.StraightSmall, 0f)]
    [InlineData(Ring, 0, 0, RoadPieces.TurnSmall, 0f)]     // bottom and right arms, as drawn
    [InlineData(Ring, 0, 2, RoadPieces.TurnSmall, 90f)]    // right and top
    [InlineData(Ring, 2, 2, RoadPieces.TurnSmall, 180f)]   // top and left
    [InlineData(Ring, 2, 0, RoadPieces.TurnSmall, 270f)]   // left and bottom
    [InlineData(WideRing, 0, 0, RoadPieces.TurnWide, 0f)]
    [InlineData(WideRing, 1, 2, RoadPieces.StraightWide, 90f)]
    [InlineData(ZebraRing, 1, 0, RoadPieces.StraightSmallPed, 90f)]
    [InlineData(WideZebraRing, 1, 0, RoadPieces.StraightWidePed, 90f)]
    [InlineData(Cross, 3, 3, RoadPieces.IntersectionSmall, 0f)]
    [InlineData(Cross, 3, 0, RoadPieces.IntersectionSmall, 0f)]   // T without a top arm, as drawn
    [InlineData(Cross, 0, 3, RoadPieces.IntersectionSmall, 90f)]
    [InlineData(Cross, 3, 6, RoadPieces.IntersectionSmall, 180f)]
    [InlineData(Cross, 6, 3, RoadPieces.IntersectionSmall, 270f)]
    [InlineData(Cross, 3, 4, RoadPieces.PreIntersectionSmall, 0f)]
    [InlineData(Cross, 4, 3, RoadPieces.PreIntersectionSmall, 90f)]
    [InlineData(Cross, 3, 2, RoadPieces.PreIntersectionSmall, 180f)]
    [InlineData(Cross, 2, 3, RoadPieces.PreIntersectionSmall, 270f)]
    [InlineData(Cross, 1, 0, RoadPieces.StraightSmall, 90f)]      // beside a turn, not a junction
    [InlineData(WideCross, 3, 3, RoadPieces.IntersectionWideToSmall, 0f)]
    [InlineData(WideCross, 3, 0, RoadPieces.IntersectionWideToSmall, 0f)]
    [InlineData(WideCross, 3, 4, RoadPieces.PreIntersectionWide, 0f)]
    [InlineData(WideCross, 4, 3, RoadPieces.PreIntersectionSmall, 90f)]
    [InlineData(AllWideCross, 3, 3, RoadPieces.IntersectionWide, 0f)]
    [InlineData(AllWideCross, 0, 3, RoadPieces.IntersectionWide, 90f)]
    [InlineData(NarrowingRing, 0, 0, RoadPieces.TurnWideToSmallReversed, 90f)]
    [InlineData(NarrowingRing, 3, 0, RoadPieces.TurnWideToSmall, 270f)]
    [InlineData(NarrowingRing, 0, 3, RoadPieces.TurnSmall, 90f)]
    public void Neighbours_decide_kind_tag_and_rotation(string map, int col, int row, string kind, float rotation)
    {
        var file = RoadFixture.Parse(map);
        var cell = new MapCell(col, row);
        // The parser has already settled kind and rotation, so a failure here lies in the
        // derivation and one further down in the building.
        Assert.Equal(kind, file.Roads[cell].Kind);
        Assert.Equal(rotation, file.Roads[cell].Rotation);

        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        var piece = live.Layout.Pieces[cell];
        Assert.Equal(kind, piece.Tag);
        Assert.Equal(Layers.Road, piece.Layer);
        // The art turns; intersections themselves stay unturned (their lanes are named by screen direction).
        var art = piece.GetComponent<SpriteRenderer>() != null ? piece : piece.FindChild("Tile")!;
        // The sprite may sit on the piece itself or on its child "Tile", and this angle is the one
        // seen on screen in both cases.
        Assert.Equal(rotation, art.Transform.Rotation);
        Assert.Equal(RoadPieces.IsIntersection(kind) ? 0f : rotation, piece.Transform.Rotation);
        // Halfway to a lane point (off the exact centre, which can sit on a seam between the zone's convex parts).
        var centre = file.CellCentre(cell);
        // Zebra pieces have no waypoints, so the lane can be null and the probe falls back to a
        // small offset from the centre.
        var lane = piece.Children.FirstOrDefault(c => c.Layer == Layers.Waypoints);
        var probe = lane != null ? (centre + lane.XY()) / 2 : centre + new System.Numerics.Vector2(0.1f, 0.13f);
        // Asks the physics world which road zone holds the probe, so a zone that is missing,
        // misplaced or turned wrongly fails even when the tag is right.
        Assert.Same(piece, live.RoadAt(probe));
    }

    [Theory]
    [InlineData(3, 4, 0f, "Up")]
    [InlineData(4, 3, 90f, "Left")]
    [InlineData(3, 2, 180f, "Down")]
    [InlineData(2, 3, 270f, "Right")]
    public void Approach_pieces_point_into_the_crossing_on_their_approach(int col, int row, float rotation, string approach)
    {
        // The four cells around the middle crossing are tried in turn. An approach is named by the
        // direction of travel, not by its side: the piece to the right of the crossing, at 4,3, is
        // "Left".
        var file = RoadFixture.Parse(Cross);
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        var piece = live.Layout.Pieces[new MapCell(col, row)];
        var crossing = live.Layout.Pieces[new MapCell(3, 3)];
        var pre = piece.GetComponent<PreIntersectionVariables>()!;

        Assert.Equal(rotation, piece.Transform.Rotation);
        Assert.Same(crossing, pre.intersection);
        Assert.False(pre.tIntersection);
        Assert.False(pre.leftOnly);
        Assert.Equal(approach, file.Roads[new MapCell(col, row)].Approach.Name());
        // Its up axis leads onto the crossing, where that approach's lanes start.
        var ahead = piece.XY() + piece.Transform.Up * LevelFile.CellSize;
        // One cell along the piece's own up axis must land on the crossing: at 4,3 a rotation of
        // 90 turns up into left, which leads to 3,3.
        Assert.Same(crossing, live.RoadAt(ahead));
        Assert.NotNull(crossing.FindChild(approach + "_Straight"));
    }

    [Theory]
    [InlineData(3, 0, 1)] // top arm missing
    [InlineData(6, 3, 0)] // right
    [InlineData(0, 3, 2)] // left
    [InlineData(3, 6, 3)] // bottom
    public void Approaches_of_a_T_junction_name_its_missing_arm(int col, int row, int tRot)
    {
        var file = RoadFixture.Parse(Cross);
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        var junction = live.Layout.Pieces[new MapCell(col, row)];
        // Searches all pieces for those tied to this junction; pieces without the component give
        // null and drop out. For 3,0 that leaves 2,0, 4,0 and 3,1.
        var approaches = live.Layout.Pieces.Values
            .Select(p => p.GetComponent<PreIntersectionVariables>())
            .Where(v => v?.intersection == junction)
            .ToList();

        Assert.Equal(3, approaches.Count);
        Assert.All(approaches, v =>
        {
            Assert.True(v!.tIntersection);
            // The number names the missing arm on the map, anticlockwise from the right: 0 right,
            // 1 top, 2 left, 3 bottom. It is the same for all three approaches, whichever way they
            // face.
            Assert.Equal(tRot, v.tIntersectionRot);
        });
    }

    [Fact]
    public void Sections_switch_off_signals_and_mark_left_only_approaches()
    {
        // Both lines give the cell of the junction, not of the approach; the direction in the
        // second picks the piece that is marked, here 3,4.
        var file = RoadFixture.Parse(Cross, "nosignal 3 3", "leftonly 3 3 up");
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        var crossing = live.Layout.Pieces[new MapCell(3, 3)];

        Assert.False(crossing.GetComponent<IntersectionVariables>()!.withSignal);
        // A junction that no line mentions keeps its signals.
        Assert.True(live.Layout.Pieces[new MapCell(0, 3)].GetComponent<IntersectionVariables>()!.withSignal);
        // "up" is the approach from below the crossing; the other three stay as they were.
        Assert.True(live.Layout.Pieces[new MapCell(3, 4)].GetComponent<PreIntersectionVariables>()!.leftOnly);
        // The mark must stay on the one approach and not spread around the crossing.
        Assert.False(live.Layout.Pieces[new MapCell(3, 2)].GetComponent<PreIntersectionVariables>()!.leftOnly);
        Assert.False(live.Layout.Pieces[new MapCell(2, 3)].GetComponent<PreIntersectionVariables>()!.leftOnly);
    }
}

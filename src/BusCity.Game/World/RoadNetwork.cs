/*
 * Works out which road piece, rotation and arm widths each road cell of a map needs from the road
 * cells around it. Derive does this in passes that build on one another: collect the cells, read
 * their shapes, check what touches the junctions, set the arm widths, mark the approach pieces and
 * last let AssignKind pick the art. The first rule a map breaks ends the work with an error naming
 * the cell. Later users look cells up by position or walk them in reading order.
 */
using System.Collections;
using BusCity.Game.Templates;

namespace BusCity.Game;

/// <summary>The road cells of a map, keyed by cell.</summary>
public sealed class RoadNetwork : IEnumerable<RoadCell>
{
    /// <summary>
    /// One shared network with no cells, for use where there is no map to derive from.
    /// </summary>
    internal static readonly RoadNetwork Empty = new(new Dictionary<MapCell, RoadCell>());

    private readonly Dictionary<MapCell, RoadCell> _cells;

    /// <summary>
    /// Keeps the dictionary it is given without copying it; Derive still fills in the RoadCell
    /// objects after this call.
    /// </summary>
    private RoadNetwork(Dictionary<MapCell, RoadCell> cells) => _cells = cells;

    public int Count => _cells.Count;
    /// <summary>
    /// Throws for a cell without a road; use TryGet where that can happen.
    /// </summary>
    public RoadCell this[MapCell c] => _cells[c];
    public bool TryGet(MapCell c, out RoadCell road) => _cells.TryGetValue(c, out road!);
    /// <summary>
    /// Sorted by row, then column, anew on each enumeration, as a dictionary promises no order of
    /// its own.
    /// </summary>
    public IEnumerator<RoadCell> GetEnumerator() => _cells.Values.OrderBy(r => r.Cell.Row).ThenBy(r => r.Cell.Col).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Reads each road cell's piece from its neighbours; refuses maps the pieces cannot draw.</summary>
    internal static RoadNetwork Derive(LevelFile f)
    {
        var cells = new Dictionary<MapCell, RoadCell>();
        for (int row = 0; row < f.Rows; row++)
            for (int col = 0; col < f.Columns; col++)
            {
                var c = new MapCell(col, row);
                if (f.GroundAt(c) == GroundKind.Road) cells[c] = new RoadCell(c, f.CharAt(c), f.GridLine(row));
            }
        var net = new RoadNetwork(cells);
        // Sorted once for all the passes, so the error reported is the first in reading order
        // within its pass.
        var ordered = net.ToList();

        // Shapes from the neighbour pattern.
        foreach (var r in ordered)
        {
            // Sides come out in the order Up, Right, Down, Left. Cells beyond the map's edge are
            // not in the dictionary and count as having no road.
            var sides = MapDirs.All.Where(d => cells.ContainsKey(r.Cell.Step(d))).ToList();
            if (sides.Count == 0)
                throw f.CellError(r.Cell, $"road cell {r.Cell} touches no other road: a road runs through at least two sides of a cell");
            if (sides.Count == 1)
                throw f.CellError(r.Cell, $"dead end at {r.Cell}: roads may not end (the map edge is a wall); join it to another road");
            if (sides.Count == 2)
                r.Shape = sides[0] == sides[1].Opposite() ? RoadShape.Straight : RoadShape.Turn;
            else
            {
                r.Shape = RoadShape.Junction;
                // With four sides MissingArm stays null, which is what tells a full crossing from
                // a T.
                if (sides.Count == 3) r.MissingArm = MapDirs.All.First(d => !sides.Contains(d));
            }
            if (r.Zebra && r.Shape != RoadShape.Straight)
                throw f.CellError(r.Cell, $"zebra crossing at {r.Cell} is on a {(r.Shape == RoadShape.Turn ? "turn" : "junction")}: put it on a straight piece");
            // Small only marks the arm as present here: the passes below test arms against None
            // before the real widths are known.
            foreach (var d in sides) r.SetArm(d, RoadWidth.Small); // widths follow below
        }

        // Junctions lead into straight approach pieces.
        foreach (var j in ordered.Where(r => r.Shape == RoadShape.Junction))
            foreach (var d in MapDirs.All)
            {
                if (j.Arm(d) == RoadWidth.None) continue;
                // An arm exists only where the neighbour is a road cell, so this lookup cannot
                // miss.
                var nb = cells[j.Cell.Step(d)];
                if (nb.Shape == RoadShape.Junction)
                    throw f.CellError(j.Cell, $"junctions {j.Cell} and {nb.Cell} touch: leave at least two straight cells between junctions");
                // After this pass every neighbour of a junction is a straight, which the two
                // passes below count on.
                if (nb.Shape == RoadShape.Turn)
                    throw f.CellError(nb.Cell, $"turn {nb.Cell} is right next to junction {j.Cell}: leave a straight cell between them");
            }

        // Arm widths: a straight has its own width; turns take the width of the road they join.
        foreach (var r in ordered)
            foreach (var d in MapDirs.All)
            {
                if (r.Arm(d) == RoadWidth.None) continue;
                var nb = cells[r.Cell.Step(d)];
                RoadWidth w;
                if (r.Shape == RoadShape.Straight)
                {
                    w = r.Width;
                    if (nb.Shape == RoadShape.Straight && nb.Width != r.Width)
                        throw f.CellError(r.Cell, $"the road changes width between {r.Cell} and {nb.Cell} in a straight line: change width at a turn or junction");
                }
                else if (nb.Shape == RoadShape.Straight) w = nb.Width;
                else
                {
                    // Only two turns can meet here, as junctions touch nothing but straights; with
                    // no straight to go by, the drawn widths must agree.
                    if (nb.Width != r.Width)
                        throw f.CellError(r.Cell, $"turns {r.Cell} and {nb.Cell} meet with different widths: draw them with the same road character");
                    w = r.Width;
                }
                r.SetArm(d, w);
            }

        // The straight before each junction arm is its approach piece.
        foreach (var j in ordered.Where(r => r.Shape == RoadShape.Junction))
            foreach (var d in MapDirs.All)
            {
                if (j.Arm(d) == RoadWidth.None) continue;
                var nb = cells[j.Cell.Step(d)];
                // Already claimed means a single straight lies between two junctions. With
                // junctions at (2,0) and (4,0), the first claims (3,0) and the second is refused.
                if (nb.Junction is { } other)
                    throw f.CellError(nb.Cell, $"straight {nb.Cell} between junctions {other} and {j.Cell} is too short to lead into both: leave at least two straight cells between junctions");
                nb.JunctionRoad = j;
                // Travel into the junction runs against the arm: the piece on its right arm is
                // driven leftwards.
                nb.Approach = d.Opposite();
            }

        // Must come last, since the kind depends on the shape, the arm widths and whether the cell
        // is an approach.
        foreach (var r in ordered) AssignKind(r);
        return net;
    }

    private static void AssignKind(RoadCell r)
    {
        switch (r.Shape)
        {
            case RoadShape.Straight:
                bool wide = r.Width == RoadWidth.Wide;
                // An approach has a direction and so takes any of four rotations. It is tested
                // before Zebra, so its kind does not show a zebra crossing.
                if (r.IsApproach)
                {
                    r.Kind = wide ? RoadPieces.PreIntersectionWide : RoadPieces.PreIntersectionSmall;
                    r.Rotation = r.Approach.Rotation();
                }
                else
                {
                    r.Kind = r.Zebra
                        ? wide ? RoadPieces.StraightWidePed : RoadPieces.StraightSmallPed
                        : wide ? RoadPieces.StraightWide : RoadPieces.StraightSmall;
                    // The arms are opposite, so looking at Up alone tells vertical from
                    // horizontal.
                    r.Rotation = r.Arm(MapDir.Up) != RoadWidth.None ? 0f : 90f;
                }
                break;

            case RoadShape.Turn:
                // Exactly two neighbouring sides, so arms[0] and arms[1] exist and one of the four
                // rotations below always fits.
                var arms = MapDirs.All.Where(d => r.Arm(d) != RoadWidth.None).ToArray();
                var wa = r.Arm(arms[0]);
                var wb = r.Arm(arms[1]);
                if (wa == wb)
                {
                    // The art joins its bottom and right edges.
                    int k = Enumerable.Range(0, 4).First(q =>
                        arms.Contains(MapDir.Down.RotatedCcw(q)) && arms.Contains(MapDir.Right.RotatedCcw(q)));
                    // For arms Up and Right, one turn takes Down to Right and Right to Up, so k is
                    // 1 and the rotation 90.
                    r.Kind = wa == RoadWidth.Wide ? RoadPieces.TurnWide : RoadPieces.TurnSmall;
                    r.Rotation = 90f * k;
                }
                else
                {
                    // Wide road at the bottom; the small one leaves right (or left when reversed).
                    var wideArm = wa == RoadWidth.Wide ? arms[0] : arms[1];
                    var smallArm = wa == RoadWidth.Wide ? arms[1] : arms[0];
                    // Only the wide arm sets the rotation; the small arm then chooses between the
                    // art and its mirrored form. With wide Left, k is 3 and the art's right edge
                    // faces Down: a small arm there takes the plain piece, one facing Up the
                    // reversed piece.
                    int k = Enumerable.Range(0, 4).First(q => MapDir.Down.RotatedCcw(q) == wideArm);
                    r.Kind = MapDir.Right.RotatedCcw(k) == smallArm ? RoadPieces.TurnWideToSmall : RoadPieces.TurnWideToSmallReversed;
                    r.Rotation = 90f * k;
                }
                break;

            default:
                // Only arms that exist count, so a T with three small arms is a small
                // intersection. Any mixture of widths takes the wide-to-small piece.
                var widths = MapDirs.All.Select(r.Arm).Where(w => w != RoadWidth.None).ToList();
                r.Kind = widths.All(w => w == RoadWidth.Small) ? RoadPieces.IntersectionSmall
                    : widths.All(w => w == RoadWidth.Wide) ? RoadPieces.IntersectionWide
                    : RoadPieces.IntersectionWideToSmall;
                // The T art lacks its top arm.
                r.Rotation = r.MissingArm is { } m ? RoadPieces.IntersectionRotation(m) : 0f;
                break;
        }
    }
}

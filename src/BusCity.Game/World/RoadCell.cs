using BusCity.Game.Templates;

namespace BusCity.Game;

/// <summary>One road cell of a map with the piece derived for it from its road neighbours.</summary>
public sealed class RoadCell
{
    private readonly RoadWidth[] _arms = new RoadWidth[4];

    internal RoadCell(MapCell cell, char c, int line)
    {
        Cell = cell;
        Char = c;
        Line = line;
        Width = c is 'W' or 'Z' ? RoadWidth.Wide : RoadWidth.Small;
        Zebra = c is 'z' or 'Z';
    }

    public MapCell Cell { get; }
    public char Char { get; }
    /// <summary>The grid line the cell is drawn on.</summary>
    public int Line { get; }
    /// <summary>The width drawn in the map (what straights are; turns and junctions take their arms' widths).</summary>
    public RoadWidth Width { get; }
    public bool Zebra { get; }

    public RoadShape Shape { get; internal set; }
    /// <summary>The piece kind: the tag of the piece object (see <see cref="RoadPieces"/>).</summary>
    public string Kind { get; internal set; } = "";
    /// <summary>Rotation of the tile art in degrees (counter-clockwise): the piece object's rotation, except that
    /// intersections stay unturned and turn only the art of a T (see <see cref="RoadPieces.Intersection"/>).</summary>
    public float Rotation { get; internal set; }

    /// <summary>Width of the road leaving the cell on that side on screen; None where there is none.</summary>
    public RoadWidth Arm(MapDir side) => _arms[(int)side];
    internal void SetArm(MapDir side, RoadWidth w) => _arms[(int)side] = w;
    public int ArmCount => _arms.Count(a => a != RoadWidth.None);

    /// <summary>The side a T-junction lacks, on screen.</summary>
    public MapDir? MissingArm { get; internal set; }
    public bool IsT => Shape == RoadShape.Junction && MissingArm != null;
    /// <summary>0 right arm missing, 1 top, 2 left, 3 bottom (the PreIntersectionVariables code).</summary>
    public int TIntersectionRot => MissingArm switch
    {
        MapDir.Right => 0,
        MapDir.Up => 1,
        MapDir.Left => 2,
        MapDir.Down => 3,
        _ => 0,
    };
    public bool WithSignal { get; internal set; } = true;

    /// <summary>For an approach piece: the junction it leads into.</summary>
    public MapCell? Junction => JunctionRoad?.Cell;
    public RoadCell? JunctionRoad { get; internal set; }
    /// <summary>For an approach piece: the direction of travel into the junction (its lane prefix there).</summary>
    public MapDir Approach { get; internal set; }
    public bool LeftOnly { get; internal set; }
    public bool IsApproach => Junction != null;

    public override string ToString() => $"{Kind} {Cell} rot {Rotation}";
}

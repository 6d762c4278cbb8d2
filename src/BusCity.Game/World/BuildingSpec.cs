namespace BusCity.Game;

/// <summary>A building from the City art. Buildings 4 and 7 cover two cells: side by side when they
/// face up or down, one above the other (the named cell on top) when they face left or right.</summary>
public sealed record BuildingSpec(MapCell Cell, int Number, MapDir Facing, int Line)
{
    public bool IsDouble => Number is 4 or 7;

    public IReadOnlyList<MapCell> Footprint => !IsDouble
        ? new[] { Cell }
        : Facing.IsVertical() ? new[] { Cell, Cell.Step(MapDir.Right) } : new[] { Cell, Cell.Step(MapDir.Down) };
}

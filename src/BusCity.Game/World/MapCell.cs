namespace BusCity.Game;

/// <summary>A cell of a level map: column from the left, row from the TOP of the text.</summary>
public readonly record struct MapCell(int Col, int Row)
{
    public MapCell Step(MapDir d) => d switch
    {
        MapDir.Up => new(Col, Row - 1),
        MapDir.Right => new(Col + 1, Row),
        MapDir.Down => new(Col, Row + 1),
        _ => new(Col - 1, Row),
    };

    public override string ToString() => $"({Col},{Row})";
}

using System.Numerics;

namespace BusCity.Game;

public static class MapDirs
{
    public static readonly MapDir[] All = { MapDir.Up, MapDir.Right, MapDir.Down, MapDir.Left };

    public static Vector2 Vector(this MapDir d) => d switch
    {
        MapDir.Up => new(0, 1),
        MapDir.Right => new(1, 0),
        MapDir.Down => new(0, -1),
        _ => new(-1, 0),
    };

    public static MapDir Opposite(this MapDir d) => (MapDir)(((int)d + 2) & 3);

    /// <summary>A quarter turn clockwise on screen (up → right): where a right turn leads.</summary>
    public static MapDir Clockwise(this MapDir d) => (MapDir)(((int)d + 1) & 3);

    public static MapDir CounterClockwise(this MapDir d) => (MapDir)(((int)d + 3) & 3);

    /// <summary>The rotation (degrees, counter-clockwise) that turns an object's up axis to face this way.</summary>
    public static float Rotation(this MapDir d) => d switch
    {
        MapDir.Up => 0f,
        MapDir.Left => 90f,
        MapDir.Down => 180f,
        _ => 270f,
    };

    /// <summary>The direction a rotation of k quarter turns counter-clockwise makes of this one.</summary>
    public static MapDir RotatedCcw(this MapDir d, int quarterTurns) => (MapDir)(((int)d - quarterTurns) & 3);

    /// <summary>"Up", "Right", "Down", "Left": the approach names of intersection lanes.</summary>
    public static string Name(this MapDir d) => d.ToString();

    public static bool TryParse(string word, out MapDir d)
    {
        switch (word.ToLowerInvariant())
        {
            case "up": d = MapDir.Up; return true;
            case "right": d = MapDir.Right; return true;
            case "down": d = MapDir.Down; return true;
            case "left": d = MapDir.Left; return true;
            default: d = MapDir.Up; return false;
        }
    }

    public static bool IsVertical(this MapDir d) => d is MapDir.Up or MapDir.Down;
}

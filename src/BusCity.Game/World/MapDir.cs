namespace BusCity.Game;

/// <summary>A direction as seen on screen (up = +y in the world, which is towards row 0 of the map).</summary>
public enum MapDir { Up, Right, Down, Left }

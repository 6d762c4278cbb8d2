using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The built map of the loaded level, for code that plans over the road network.</summary>
public sealed class LevelMap : Behaviour
{
    public LevelLayout? layout;

    public static LevelMap? Current => SceneManager.ActiveOrNull?.FindComponent<LevelMap>();
}

/*
 * Accepts a screen and returns at once, adding nothing to it.
 */
using BusCity.Runtime;

namespace BusCity.Game.Content.Menu;

public static class LevelMapScreen
{
    public static void Build(SceneObject screen) { }
}

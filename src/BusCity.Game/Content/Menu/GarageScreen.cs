/*
 * Build here does nothing; MenuScreens.GarageScreen assembles the garage cards.
 */
using BusCity.Runtime;

namespace BusCity.Game.Content.Menu;

public static class GarageScreen
{
    public static void Build(SceneObject screen) { }
}

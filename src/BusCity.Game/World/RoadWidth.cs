/*
 * Gives the width of a road or one arm; None marks a side without road.
 */
namespace BusCity.Game;

public enum RoadWidth { None, Small, Wide }

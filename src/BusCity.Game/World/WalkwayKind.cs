/*
 * Tells marker types apart; Build keeps Crossing markers even where scenery blocks.
 */
namespace BusCity.Game;

public enum WalkwayKind { Pavement, Crossing, Footway }

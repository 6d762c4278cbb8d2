/*
 * Sorts road cells by form; stops and traffic spawners are accepted on Straight alone.
 */
namespace BusCity.Game;

public enum RoadShape { Straight, Turn, Junction }

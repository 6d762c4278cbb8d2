using System.Collections;
using BusCity.Game.Templates;

namespace BusCity.Game;

public enum RoadShape { Straight, Turn, Junction }

using System.Numerics;
using System.Runtime.CompilerServices;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

public enum WalkwayKind { Pavement, Crossing, Footway }

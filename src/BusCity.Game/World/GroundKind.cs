namespace BusCity.Game;

/// <summary>What a map character stands for.</summary>
public enum GroundKind { Grass, Trees, Field, Pavement, Plaza, Fountain, Water, BuildingLot, Road }

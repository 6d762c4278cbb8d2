using System.Numerics;

namespace BusCity.Game.Catalogue;

/// <summary>
/// One player bus: everything the garage, the save data, the level's template and the drive tuning know
/// about it. Its place in <see cref="BusCatalogue.All"/> is its bus index, which the save data uses.
/// </summary>
public sealed record BusRecord
{
    /// <summary>The card's title, Russian and English.</summary>
    public required (string Ru, string En) Name { get; init; }

    /// <summary>Sprite of the top view, in the level and on the garage card; an articulated bus also has
    /// its rear section's picture beside it (<see cref="RearArt"/>).</summary>
    public required string Art { get; init; }

    /// <summary>Body width and length in world units (the collider and the brake lights).</summary>
    public required Vector2 Size { get; init; }

    /// <summary>Body mass and rotational damping. The drive forces differ a lot between buses (a forward
    /// force of 0.33 for the first bus, 4 for the last), so each body is weighted for a lively but
    /// controllable feel at its catalogue figures: about 1.5 units/s² of acceleration and a full-lock
    /// turn rate of about 1.3 rad/s.</summary>
    public required float Mass { get; init; }
    public required float AngularDrag { get; init; }
    public float LinearDrag { get; init; } = 0.35f;

    /// <summary>How far behind the middle the bus turns, as a share of its length: about the rear axle,
    /// so it feels like a bus, not a spinning box.</summary>
    public float RearAxle { get; init; } = 0.22f;

    public required BusTuning Tuning { get; init; }

    /// <summary>The figures a new player's bus has, and their maxima.</summary>
    public required BusFigures Defaults { get; init; }

    /// <summary>Coins in the garage; a bus that costs nothing is owned from the start.</summary>
    public required int Price { get; init; }

    /// <summary>Position of its card in the garage row, 0 at the left.</summary>
    public required int Card { get; init; }

    /// <summary>No gearbox.</summary>
    public bool Electric { get; init; }

    /// <summary>Two bodies hinged together; the engine sound and the brake lights sit on the rear section.</summary>
    public bool Articulated { get; init; }

    /// <summary>Centre of mass and turning point of the body.</summary>
    public Vector2 CentreOfMass => new(0, -Size.Y * RearAxle);

    public string RearArt => Art + "_rear";
}

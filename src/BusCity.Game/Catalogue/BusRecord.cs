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

    /// <summary>Body mass and rotational damping. The damping is high on every bus, so a turn stops within
    /// about 0.2 s of letting go of the key instead of running on into a correction. With the steering
    /// torque and the drive forces fixed per bus, the mass then sets the full-lock rate (every bus turns
    /// inside a small road's tightest lane, the minibus tightest of the single buses) and, against the
    /// drive forces, how soon the bus gets going and stops. Linear drag sets how soon a bus without gas
    /// rolls to a stop; the tall double-decker and the electric bus (which brakes on its motor) have more.
    /// docs/driving.md has the figures.</summary>
    public required float Mass { get; init; }
    public required float AngularDrag { get; init; }
    public float LinearDrag { get; init; } = 0.35f;

    /// <summary>How far behind the middle the bus turns, as a share of its length: about the rear axle,
    /// so it feels like a bus, not a spinning box. The articulated bus's front turns just ahead of the
    /// bellows, so the rear section's pull on the hinge barely swings it.</summary>
    public float RearAxle { get; init; } = 0.15f;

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

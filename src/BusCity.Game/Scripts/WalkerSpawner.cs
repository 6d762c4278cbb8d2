using System.Globalization;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Keeps a level's crowd walking its pavements all over the district, not just round the bus: the
/// walkers start on markers scattered over the map; one knocked down is carried off and sent out again
/// out of the player's sight, and one taken away by other means is replaced there. Walkers only
/// stroll: they pass stops by and do not board, so the fares stay with the stops' own crowds.
/// </summary>
public sealed class WalkerSpawner : Behaviour
{
    public int count;
    public readonly List<PedestrianController> walkers = new();

    /// <summary>A replacement appears at least this far (squared) from the bus: beyond the screen's edge.</summary>
    public const float HiddenDistanceSq = 24f * 24f;
    public const float RefillInterval = 1f;
    private const int Tries = 8;

    private readonly List<Vector3> _spots = new();
    private float _nextRefill;

    protected override void Start()
    {
        // Not the crossings: nobody starts out in the middle of the road.
        foreach (var m in Owner.Children)
            if (!m.Name.StartsWith(nameof(WalkwayKind.Crossing), StringComparison.Ordinal)) _spots.Add(m.Transform.Position);
        if (_spots.Count == 0) return;
        // Spread over the map: each walker on its own marker while there are markers to spare.
        var free = new List<Vector3>(_spots);
        for (int i = 0; i < count; i++)
        {
            if (free.Count == 0) free.AddRange(_spots);
            int k = Rng.Range(0, free.Count - 1);
            Spawn(free[k]);
            free.RemoveAt(k);
        }
        _nextRefill = Time.time + RefillInterval;
    }

    protected override void Update()
    {
        if (_spots.Count == 0 || Time.time < _nextRefill) return;
        _nextRefill = Time.time + RefillInterval;
        walkers.RemoveAll(static p => p.Owner.IsRemoved);
        // The same figures go out again: no new objects while traffic knocks walkers down.
        foreach (var p in walkers)
            if (!p.alive && Time.time - p.knockedAt >= PedestrianController.CarriedOffAfter && HiddenSpot() is { } spot)
                p.Revive(spot);
        // One a second, should anything have taken walkers away.
        if (walkers.Count < count && HiddenSpot() is { } at) Spawn(at);
    }

    private Vector3? HiddenSpot()
    {
        var player = CommonVariables.player;
        for (int t = 0; t < Tries; t++)
        {
            var at = _spots[Rng.Range(0, _spots.Count - 1)];
            if (player != null && !player.IsRemoved && Vector2.DistanceSquared(at.XY(), player.Transform.Position.XY()) < HiddenDistanceSq) continue;
            return at;
        }
        return null;
    }

    private void Spawn(Vector3 at)
    {
        var templates = BusStopVariables.Pedestrians();
        if (templates == null || templates.Count == 0) return;
        var template = templates[Rng.Range(0, Math.Min(4, templates.Count) - 1)];
        var o = Clone(template, at + new Vector3(Rng.Value() - 0.5f, Rng.Value() - 0.5f, 0f) * 0.5f, 0f);
        if (o.GetComponent<PedestrianController>() is not { } ped) return;
        ped.roaming = true;
        ped.findBus = false;
        ped.crowd = this;
        walkers.Add(ped);
    }

    /// <summary>Pedestrians on their feet in the active scene: the walkers and the stops' crowds.</summary>
    public static int About()
    {
        if (SceneManager.ActiveOrNull is not { } scene) return 0;
        var all = new List<PedestrianController>();
        scene.FindComponents(all);
        return all.Count(p => p.alive && !p.Owner.IsRemoved);
    }

    /// <summary>Figures for the run summary line.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Summary()
    {
        yield return new("walkers", About().ToString(CultureInfo.InvariantCulture));
    }
}

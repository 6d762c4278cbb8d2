using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A bus stop and its waiting crowd. The crowd is in the scene only while the player's bus is near;
/// in between, <see cref="number"/> remembers how many wait there.
/// </summary>
public sealed class BusStopVariables : Behaviour
{
    public bool stopEnabled;
    public int id;
    public SceneObject?[] points = new SceneObject?[3];
    public int startRandom = 0;
    public int endRandom = 5;
    public bool highExitChance;
    public int pedestriansLayer;
    public int number;

    /// <summary>The crowd appears inside this squared distance to the bus and goes beyond
    /// <see cref="RemoveDistanceSq"/>: the gap keeps it from flickering at the boundary.</summary>
    public const float CreateDistanceSq = 300f;
    public const float RemoveDistanceSq = 350f;
    /// <summary>How far from the stop a waiting pedestrian can be when the crowd is put away.</summary>
    public const float CrowdRadius = 8f;
    public const float Scatter = 0.4f;
    /// <summary>A pedestrian's second, larger collider: not a pedestrian of its own.</summary>
    public const string BigColliderName = "Big_Collider";

    private readonly List<Collider> _found = new();

    protected override void Awake()
    {
        number = Rng.Range(startRandom, endRandom);
        pedestriansLayer = Layers.Mask("Pedestrians");
    }

    protected override void Update()
    {
        var player = CommonVariables.player;
        if (player == null || player.IsRemoved) return;
        float d2 = Vector2.DistanceSquared(transform.Position.XY(), player.Transform.Position.XY());
        if (stopEnabled && d2 > RemoveDistanceSq) RemoveCrowd();
        else if (!stopEnabled && d2 < CreateDistanceSq) CreateCrowd();
    }

    /// <summary>Counts who still waits here (not passengers who just got off) and takes them away, with
    /// everybody else of the stop nearby; walkers passing by walk on.</summary>
    private void RemoveCrowd()
    {
        Physics2D.OverlapCircle(transform.Position.XY(), CrowdRadius, _found, pedestriansLayer);
        number = 0;
        foreach (var c in _found)
        {
            if (c.Owner.Name == BigColliderName) continue;
            var ped = c.Owner.GetComponentInParent<PedestrianController>();
            if (ped != null && ped.roaming) continue;
            if (ped == null || !ped.skipStop) number++;
            Remove(ped != null ? ped.Owner : c.Owner);
        }
        _found.Clear();
        stopEnabled = false;
    }

    private void CreateCrowd()
    {
        var templates = Pedestrians();
        // Without pedestrian templates the stop keeps its count until it can show them.
        int kinds = templates == null ? 0 : Math.Min(4, templates.Count);
        if (kinds == 0) return;
        for (int i = 0; i < number; i++)
        {
            var template = templates![Rng.Range(0, kinds - 1)];
            var point = points[Rng.Range(0, 2)];
            var at = point != null ? point.Transform.Position : transform.Position;
            float dx = Rng.Value() * 2f * Scatter - Scatter;
            float dy = Rng.Value() * 2f * Scatter - Scatter;
            Clone(template, at + new Vector3(dx, dy, 0f), 0f);
        }
        stopEnabled = true;
    }

    /// <summary>The level's pedestrian templates, from the traffic library on the main camera.</summary>
    internal static List<SceneObject>? Pedestrians() => Camera.main?.Owner.GetComponent<TrafficLibrary>()?.pedestrians;
}

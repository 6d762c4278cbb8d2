using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// The bus stop. Its frame: origin on the kerb line, up axis along the traffic it serves, +x away from
/// the road into the pavement. The platform zone reaches over the kerb lane so a bus standing there is
/// inside it; the road part covers the kerb lane from the kerb to the lane line.
/// </summary>
public static class BusStopTemplates
{
    /// <summary>Platform depth from the kerb (the art's 1.25) plus the shelter behind it (1).</summary>
    public const float PlatformDepth = 1.25f;
    public const float ShelterDepth = 1f;
    public const float Depth = PlatformDepth + ShelterDepth;
    public const float PlatformLength = 5f;

    /// <summary>Where buses stand: the whole kerb lane (1.5 wide on either road) and the platform, shelter included.</summary>
    public static readonly Vector2 ZoneSize = new(1.5f + Depth, 5.5f);
    public static readonly Vector2 ZoneOffset = new((Depth - 1.5f) / 2f, 0f);
    /// <summary>The kerb lane along the stop and a little before it, where buses pull in.</summary>
    public static readonly Vector2 RoadPartSize = new(1.5f, 7f);
    public static readonly Vector2 RoadPartOffset = new(-0.75f, 0f);
    /// <summary>Waiting points on the platform's waiting area, clear of its tactile strip.</summary>
    public static readonly Vector2[] Points = { new(0.85f, -1.6f), new(0.85f, 0f), new(0.85f, 1.6f) };

    public const int PlatformOrder = -85;
    /// <summary>Above the buses (20), below buildings and trees: the roof is seen from above.</summary>
    public const int ShelterOrder = 24;

    // The art's road side is its -y: a quarter turn clockwise points it at the road (-x).
    private const float ArtRotation = 270f;

    public static SceneObject BusStop(bool highExitChance = false)
    {
        var stop = new SceneObject("BusStop") { Tag = BusController.StopTag };
        var zone = stop.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = ZoneSize;
        zone.offset = ZoneOffset;
        var v = stop.AddComponent<BusStopVariables>();
        v.highExitChance = highExitChance;

        var road = Child(stop, "BusStopRoadPart", RoadPartOffset, 0f);
        road.Tag = BusController.RoadPartTag;
        var part = road.AddComponent<BoxCollider>();
        part.isTrigger = true;
        part.size = RoadPartSize;

        for (int i = 0; i < Points.Length; i++) v.points[i] = Child(stop, "Point_" + (i + 1), Points[i], 0f);

        var platform = Child(stop, "Platform", new Vector2(PlatformDepth / 2f, 0f), ArtRotation);
        var ps = platform.AddComponent<SpriteRenderer>();
        ps.sprite = Resources.GetSprite("City/bus_stop_platform");
        ps.size = new Vector2(PlatformLength, PlatformDepth);
        ps.sortingOrder = PlatformOrder;

        // Mirrored so the stop sign stands at the front end, where the bus's door pulls up.
        var shelter = Child(stop, "Shelter", new Vector2(PlatformDepth + ShelterDepth / 2f, 0f), ArtRotation);
        var ss = shelter.AddComponent<SpriteRenderer>();
        ss.sprite = Resources.GetSprite("City/bus_stop");
        ss.size = new Vector2(3f, ShelterDepth);
        ss.flipX = true;
        ss.sortingOrder = ShelterOrder;
        // The roof (mirrored with the art) is solid: a bus that mounts the pavement hits it.
        var roof = shelter.AddComponent<BoxCollider>();
        roof.size = new Vector2(2.4f, 0.75f);
        roof.offset = new Vector2(0.25f, 0.06f);
        return stop;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 at, float rotation)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.Transform.LocalRotation = rotation;
        return o;
    }
}

using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// Traffic-light heads and the level's signal clock.
/// A head stands at a corner of a signalled intersection, turned like the approach it faces
/// (0 "Up", 90 "Left", 180 "Down", 270 "Right"), so its upright housing reads red farthest from the
/// driver. Beside it a second housing is turned a quarter clockwise and faces the crossing traffic
/// that passes the same corner, so four heads give every approach a near and a far signal.
/// </summary>
public static class TrafficLightTemplates
{
    /// <summary>Above cars (about 20) and their lights.</summary>
    public const int HousingOrder = 40;
    public const int LampOrder = HousingOrder + 1;

    /// <summary>Lamp centres on both housings, in world units from the housing centre.</summary>
    public static readonly Vector3 RedOffset = new(0, 0.625f, 0);
    public static readonly Vector3 YellowOffset = Vector3.Zero;
    public static readonly Vector3 GreenOffset = new(0, -0.625f, 0);

    /// <summary>Where the crossing housing sits in the head's frame: beside the upright one, on the
    /// side away from the road, lying across (a 2 × 0.75 footprint) with a small gap.</summary>
    public static readonly Vector3 CrossHousingOffset = new(1.5f, -0.625f, 0);
    public const float CrossHousingRotation = 270f;

    /// <summary>
    /// A head. With <paramref name="side"/> false the upright housing shows the main lamps (for the
    /// "Up" and "Down" approaches, head turned 0 or 180); with it true the upright housing shows the
    /// side lamps (for "Left" and "Right", head turned 90 or 270). Every lamp starts dark.
    /// </summary>
    public static SceneObject TrafficLightHead(bool side = false)
    {
        var head = new SceneObject("TrafficLight");
        var main = Housing(head, "Main", "City/traffic_light_main", "", out var red, out var yellow, out var green);
        var sideHousing = Housing(head, "Side", "City/traffic_light_side", "Side", out var redSide, out var yellowSide, out var greenSide);

        var cross = side ? main : sideHousing;
        cross.Transform.LocalPosition = CrossHousingOffset;
        cross.Transform.LocalRotation = CrossHousingRotation;

        var sc = head.AddComponent<SignalController>();
        sc.red = red;
        sc.yellow = yellow;
        sc.green = green;
        sc.redSide = redSide;
        sc.yellowSide = yellowSide;
        sc.greenSide = greenSide;
        // The post is breakable like a sign's: solid until knocked down, then its housings go dark and
        // it lies as a wreck.
        head.Tag = SignBroke.Tag;
        head.AddComponent<SpriteRenderer>().size = SignTemplates.WreckPicture;
        head.AddComponent<BoxCollider>().size = new Vector2(SignTemplates.PostCollider);
        head.AddComponent<SignBroke>().brokenSprite = Resources.GetSprite("City/sign_fallen");
        return head;
    }

    /// <summary>The level's one phase cycler; it starts the cycle by itself before its first frame.</summary>
    public static SceneObject SignalClock()
    {
        var clock = new SceneObject("SignalClock");
        clock.AddComponent<SignalPhase>();
        return clock;
    }

    private static SceneObject Housing(SceneObject head, string name, string art, string suffix,
        out SceneObject red, out SceneObject yellow, out SceneObject green)
    {
        var housing = new SceneObject(name);
        housing.SetParent(head, false);
        var sr = housing.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite(art);
        sr.sortingOrder = HousingOrder;
        red = Lamp(housing, "Red" + suffix, "City/lamp_red", RedOffset);
        yellow = Lamp(housing, "Yellow" + suffix, "City/lamp_yellow", YellowOffset);
        green = Lamp(housing, "Green" + suffix, "City/lamp_green", GreenOffset);
        return housing;
    }

    private static SceneObject Lamp(SceneObject housing, string name, string art, Vector3 offset)
    {
        var lamp = new SceneObject(name);
        lamp.SetParent(housing, false);
        lamp.Transform.LocalPosition = offset;
        var sr = lamp.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite(art);
        sr.sortingOrder = LampOrder;
        lamp.SetActive(false);
        return lamp;
    }
}

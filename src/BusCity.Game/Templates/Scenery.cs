using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// Ground tiles, buildings, trees and park furniture of the city. Buildings, trees, water, the fountain,
/// benches and bushes are solid (static colliders on the default layer); grass and roads are not.
/// Pavement and plazas carry "Sidewalk" trigger zones, fields "Field" zones.
/// </summary>
public static class Scenery
{
    public const string SidewalkTag = "Sidewalk";
    public const string FieldTag = "Field";

    public const int GroundOrder = -100;
    public const int DecorOrder = -80;
    public const int BuildingOrder = 25;
    public const int TreeOrder = 30;

    /// <summary>Shared materials of the lettered buildings (the shop, building 3, and the shopping centre,
    /// building 5): the scene's texture changer gives them the pictures with signs in the player's language.</summary>
    public const string ShopMaterial = "Building";
    public const string CentreMaterial = "Center";

    /// <summary>The ground tile of a cell that is not road.</summary>
    public static SceneObject Ground(GroundKind kind)
    {
        string art = kind switch
        {
            GroundKind.Field => "field",
            GroundKind.Pavement or GroundKind.BuildingLot => "sidewalk",
            GroundKind.Plaza or GroundKind.Fountain => "plaza",
            GroundKind.Water => "water",
            _ => "grass",
        };
        var o = new SceneObject(kind.ToString());
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/" + art);
        sr.size = new Vector2(LevelFile.CellSize, LevelFile.CellSize);
        sr.sortingOrder = GroundOrder;
        switch (kind)
        {
            case GroundKind.Pavement or GroundKind.Plaza or GroundKind.Fountain:
                o.Tag = SidewalkTag;
                Box(o, new Vector2(LevelFile.CellSize), Vector2.Zero, trigger: true);
                break;
            case GroundKind.Field:
                o.Tag = FieldTag;
                Box(o, new Vector2(LevelFile.CellSize), Vector2.Zero, trigger: true);
                break;
            case GroundKind.Water:
                Box(o, new Vector2(LevelFile.CellSize), Vector2.Zero, trigger: false);
                break;
        }
        return o;
    }

    /// <summary>Building 1 to 8 from the City art, its front (door, awning, docks) facing down before rotation.
    /// Buildings 4 and 7 are two cells wide.</summary>
    public static SceneObject Building(int number)
    {
        if (number < 1 || number > 8) throw new ArgumentOutOfRangeException(nameof(number), "buildings are 1-8");
        var o = new SceneObject($"Building_{number}");
        bool wide = number is 4 or 7;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite($"City/building_{number}");
        sr.size = new Vector2(wide ? 2 * LevelFile.CellSize : LevelFile.CellSize, LevelFile.CellSize);
        sr.sortingOrder = BuildingOrder;
        if (number == 3) sr.sharedMaterial = Material.Get(ShopMaterial);
        if (number == 5) sr.sharedMaterial = Material.Get(CentreMaterial);
        // Roof footprints from the art (world units from the sprite centre).
        switch (number)
        {
            case 1 or 5: Box(o, new Vector2(7.25f, 7.25f), new Vector2(-0.125f, 0.125f)); break;
            case 2: Box(o, new Vector2(7.19f, 6.25f), new Vector2(-0.095f, 0.065f)); break;
            case 3: Box(o, new Vector2(7.25f, 5.94f), new Vector2(-0.125f, 0.78f)); break;
            case 4: Box(o, new Vector2(15.5f, 6.75f), new Vector2(0f, 0.125f)); break;
            // The domed hall's low side wings fill its corners too.
            case 6: Box(o, new Vector2(7.25f, 7.25f), Vector2.Zero); break;
            case 7: Box(o, new Vector2(15.5f, 6.75f), new Vector2(0f, 0.19f)); break;
            default: Box(o, new Vector2(7.5f, 7.5f), Vector2.Zero); break;
        }
        return o;
    }

    /// <summary>Tree 1 or 2; the trunk is solid, the canopy is drawn above passing vehicles.</summary>
    public static SceneObject Tree(int variant)
    {
        bool dark = variant == 2;
        var o = new SceneObject("Tree");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite(dark ? "City/tree_2" : "City/tree_1");
        sr.size = dark ? new Vector2(2.75f) : new Vector2(2.5f);
        sr.sortingOrder = TreeOrder;
        Box(o, new Vector2(dark ? 1.4f : 1.2f), dark ? new Vector2(-0.125f, 0.125f) : new Vector2(-0.094f, 0.094f));
        return o;
    }

    public static SceneObject Fountain()
    {
        var o = new SceneObject("Fountain");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/fountain");
        sr.size = new Vector2(4f);
        sr.sortingOrder = DecorOrder;
        var c = o.AddComponent<CircleCollider>();
        c.radius = 1.81f;
        return o;
    }

    /// <summary>A park bench, seat facing down before rotation.</summary>
    public static SceneObject Bench()
    {
        var o = new SceneObject("Bench");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/bench");
        sr.size = new Vector2(1.5f, 0.5f);
        sr.sortingOrder = DecorOrder;
        Box(o, new Vector2(1.5f, 0.5f), Vector2.Zero);
        return o;
    }

    public static SceneObject Bush()
    {
        var o = new SceneObject("Bush");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/bush");
        sr.size = new Vector2(1.5f);
        sr.sortingOrder = DecorOrder;
        Box(o, new Vector2(1.1f), new Vector2(-0.0625f, 0.0625f));
        return o;
    }

    /// <summary>An invisible solid wall (the map border).</summary>
    public static SceneObject Wall(Vector2 size)
    {
        var o = new SceneObject("Wall");
        Box(o, size, Vector2.Zero);
        return o;
    }

    private static void Box(SceneObject o, Vector2 size, Vector2 offset, bool trigger = false)
    {
        var b = o.AddComponent<BoxCollider>();
        b.isTrigger = trigger;
        b.size = size;
        b.offset = offset;
    }
}

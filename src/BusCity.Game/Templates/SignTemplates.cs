using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>Road signs and the flowing river.</summary>
public static class SignTemplates
{
    public const int PostOrder = 35;
    public const float PostPicture = 0.75f;
    public const float PostCollider = 0.3f;
    public static readonly Vector2 WreckPicture = new(1.5f, 0.75f);

    /// <summary>A breakable post tagged "Signal" with its solid collider; knocked down it lies as a wreck.</summary>
    public static SceneObject SignPost(string name = "Sign")
    {
        var o = new SceneObject(name) { Tag = SignBroke.Tag };
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/sign_pole");
        sr.size = new Vector2(PostPicture);
        sr.sortingOrder = PostOrder;
        o.AddComponent<BoxCollider>().size = new Vector2(PostCollider);
        o.AddComponent<SignBroke>().brokenSprite = Resources.GetSprite("City/sign_fallen");
        return o;
    }

    /// <summary>
    /// Two water tiles under a group scaled so their lengths add up to the flow's jump; the group lies
    /// below the ground, which the river's cells leave open, so the tiles show only in the river.
    /// </summary>
    public static SceneObject River(Vector2 from, Vector2 to, float speed)
    {
        var d = to - from;
        float length = d.Length() + LevelFile.CellSize;
        float tile = WaterFlow.Jump / 2f;
        float scale = length / tile;
        var river = new SceneObject("River");
        // The tiles cover their window always when it starts past the wrap point by a tile's length less
        // the jump's overhang, so the window's centre sits 29.68 local units along.
        float windowCentre = WaterFlow.Jump - tile + WaterFlow.WrapAt;
        var mid = (from + to) / 2f;
        float rot = MathF.Atan2(-d.Y, -d.X) * MathUtil.Rad2Deg;
        river.Transform.Rotation = rot;
        river.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var right = new Vector2(MathF.Cos(rot * MathUtil.Deg2Rad), MathF.Sin(rot * MathUtil.Deg2Rad));
        river.Transform.Position = new Vector3(mid - right * windowCentre * scale, 0f);
        var flow = river.AddComponent<WaterFlow>();
        flow.speed = speed;
        flow.waterTiles = new[] { Tile(river, "Water_1", 0f, tile, scale), Tile(river, "Water_2", tile, tile, scale) };
        return river;
    }

    private static SceneObject Tile(SceneObject river, string name, float x, float length, float scale)
    {
        var o = new SceneObject(name);
        o.SetParent(river, false);
        o.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/water");
        sr.size = new Vector2(length, LevelFile.CellSize / scale);
        sr.sortingOrder = Scenery.GroundOrder - 1;
        return o;
    }
}

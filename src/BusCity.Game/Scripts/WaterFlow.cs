using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Two equal water tiles side by side sliding along their −x; the one that leaves jumps to the
/// far end of its partner, so the river flows without a seam.</summary>
public sealed class WaterFlow : Behaviour
{
    /// <summary>Local x below which a tile jumps on.</summary>
    public const float WrapAt = -170f;
    /// <summary>The two tiles' lengths together.</summary>
    public const float Jump = 399.36f;

    public SceneObject[] waterTiles = Array.Empty<SceneObject>();
    public float speed = 1f;

    protected override void Update()
    {
        float step = speed * Time.deltaTime;
        for (int i = 0; i < 2 && i < waterTiles.Length; i++)
        {
            var t = waterTiles[i].Transform;
            t.Position += new Vector3(-t.Right * step, 0f);
            var p = t.LocalPosition;
            if (p.X < WrapAt) t.LocalPosition = new Vector3(p.X + Jump, p.Y, 0f);
        }
    }
}

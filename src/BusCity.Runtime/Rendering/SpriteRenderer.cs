using System.Numerics;

namespace BusCity.Runtime;

/// <summary>Draws a picture at its object: centred per the sprite's pivot, turned by the world rotation,
/// scaled by the lossy scale.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    /// <summary>Tint multiplied with the picture.</summary>
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    /// <summary>Higher draws on top; equal orders draw in creation order.</summary>
    public int sortingOrder;
    public bool enabled = true;
    /// <summary>When set and it has a picture, that picture is drawn instead of <see cref="sprite"/>.</summary>
    public Material? sharedMaterial;
    /// <summary>World size of the quad before scaling; null uses the picture's own size.</summary>
    public Vector2? size;
    /// <summary>Repeat the picture at its own size to fill <see cref="size"/> instead of stretching it.</summary>
    public bool tiled;

    internal long Serial = DrawSerial.Next();
    private Scene? _registeredIn;

    /// <summary>What is drawn at this moment: the animator's frame, else the material's picture, else the sprite.</summary>
    public Sprite? GetDrawnSprite(float time)
    {
        if (HasOwner)
        {
            var anim = Owner.GetComponent<Animator>();
            if (anim is { enabled: true })
            {
                var frame = anim.CurrentFrame(time);
                if (frame != null) return frame;
            }
        }
        return sharedMaterial?.mainTexture ?? sprite;
    }

    /// <summary>The renderer's tint combined with its material's colour.</summary>
    public Color GetDrawnColor()
    {
        if (sharedMaterial == null) return color;
        var m = sharedMaterial.color;
        return new Color(color.R * m.R, color.G * m.G, color.B * m.B, color.A * m.A);
    }

    /// <summary>World size of the quad before the object's scale.</summary>
    public Vector2 GetDrawnSize(Sprite? drawn) => size ?? drawn?.WorldSize ?? Vector2.One;

    internal override void OnWentLive() => DrawSerial.Register(this, ref _registeredIn);
    internal override void OnWentDead() => DrawSerial.Unregister(this, ref _registeredIn);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _registeredIn = null;
        Serial = DrawSerial.Next();
    }
}

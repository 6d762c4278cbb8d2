using System.Numerics;

namespace BusCity.Runtime.Rendering;

/// <summary>
/// Every picture a scene can show and how big it would be drawn on the current screen, in screen pixels per
/// SVG pixel: the sprites of all its objects, hidden or not, on screen or off (templates that are
/// copied later included), their animation frames and material pictures, and the interface's images,
/// closed windows included. Pictures loaded for objects kept outside the scene (templates a script
/// copies in later) get a likely size: the interface's at one SVG pixel per canvas unit, the world's at
/// the object's natural size under the main camera. A host rasterises them while the scene loads, so
/// play never waits for one.
/// </summary>
public static class PictureCensus
{
    /// <summary>Adds (sprite, scale) pairs for <paramref name="scene"/> to <paramref name="into"/> (a sprite may
    /// come more than once, at different scales).</summary>
    public static void Collect(Scene scene, List<(Sprite Sprite, float Scale)> into)
    {
        Camera? cam = null;
        foreach (var root in scene.Roots) cam ??= FindCamera(root);
        int walked = into.Count;
        foreach (var root in scene.Roots) Walk(root, cam, into);

        var seen = new HashSet<Sprite>();
        for (int i = walked; i < into.Count; i++) seen.Add(into[i].Sprite);
        float ui = CanvasScaling.Factor(720f);
        float world = cam?.PixelsPerUnitAt(0f) ?? 0f;
        foreach (var s in Resources.LoadedSprites)
        {
            if (s.isPlaceholder || !seen.Add(s)) continue;
            if (s.name.StartsWith("UI/", StringComparison.Ordinal)) Add(into, s, ui);
            else if (world > 0f) Add(into, s, world / s.pixelsPerUnit);
        }
    }

    private static Camera? FindCamera(SceneObject o)
    {
        if (o.IsRemoved) return null;
        Camera? first = null;
        foreach (var c in o.Components)
            if (c is Camera cam && !c.IsRemoved)
            {
                if (o.Tag == "MainCamera") return cam;
                first ??= cam;
            }
        foreach (var child in o.Children)
        {
            var found = FindCamera(child);
            if (found != null && found.Owner.Tag == "MainCamera") return found;
            first ??= found;
        }
        return first;
    }

    private static void Walk(SceneObject o, Camera? cam, List<(Sprite, float)> into)
    {
        if (o.IsRemoved) return;
        foreach (var c in o.Components)
        {
            if (c.IsRemoved) continue;
            switch (c)
            {
                case SpriteRenderer r when cam != null:
                    World(r, cam, into);
                    break;
                case Image img when img.sprite is { } s && o.GetComponent<RectTransform>() is { } rt:
                    var rect = rt.GetScreenRect();
                    Add(into, s, MathF.Max(rect.Width / s.widthPx, rect.Height / s.heightPx));
                    break;
            }
        }
        foreach (var child in o.Children) Walk(child, cam, into);
    }

    private static void World(SpriteRenderer r, Camera cam, List<(Sprite, float)> into)
    {
        var tr = r.Owner.Transform;
        var scale = tr.LossyScale;
        float ppu = cam.PixelsPerUnitAt(tr.Position.Z);
        if (!(ppu > 0f) || float.IsInfinity(ppu)) return;
        float sx = MathF.Abs(scale.X) * ppu, sy = MathF.Abs(scale.Y) * ppu;
        void Note(Sprite? s)
        {
            if (s == null) return;
            // Tiles repeat the picture at its own size; otherwise it is stretched to the renderer's size.
            var size = r.tiled && r.size != null ? s.WorldSize : r.GetDrawnSize(s);
            Add(into, s, MathF.Max(size.X * sx / s.widthPx, size.Y * sy / s.heightPx));
        }
        Note(r.sprite);
        Note(r.sharedMaterial?.mainTexture);
        if (r.Owner.GetComponent<Animator>() is { } anim)
            foreach (var state in anim.states)
                foreach (var frame in state.frames) Note(frame);
    }

    private static void Add(List<(Sprite, float)> into, Sprite s, float scale)
    {
        if (s.widthPx <= 0 || s.heightPx <= 0 || !(scale > 0f) || float.IsInfinity(scale)) return;
        into.Add((s, scale));
    }
}

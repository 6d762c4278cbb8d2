using BusCity.Runtime;

namespace BusCity.Desktop;

/// <summary>
/// What the painter reads from a scene: the live drawn world components with their creation order,
/// the root canvases in draw order and a canvas's active objects depth-first. Lists are the
/// caller's and are reused, so nothing is allocated.
/// </summary>
internal static class RuntimeView
{
    public static Camera? MainCamera(Scene scene) => Camera.MainOf(scene);

    /// <summary>Live, enabled sprite renderers and world texts, unordered.</summary>
    public static void WorldDrawables(Scene scene, List<SpriteRenderer> sprites, List<WorldText> texts)
    {
        sprites.Clear();
        texts.Clear();
        var rs = scene.Registry.Of<SpriteRenderer>();
        for (int i = 0; i < rs.Count; i++)
            if (rs[i] is { enabled: true, Live: true } r) sprites.Add(r);
        var ts = scene.Registry.Of<WorldText>();
        for (int i = 0; i < ts.Count; i++)
            if (ts[i] is { enabled: true, Live: true } t) texts.Add(t);
    }

    /// <summary>Ties of the sorting order go by creation.</summary>
    public static long CreationOrder(SpriteRenderer r) => r.Serial;
    public static long CreationOrder(WorldText t) => t.Serial;

    /// <summary>Enabled canvases not nested in another, bottom first.</summary>
    public static void RootCanvases(Scene scene, List<Canvas> into) => DrawOrder.Canvases(scene, into);

    /// <summary>Active objects of a canvas, the canvas object first, then depth-first in children order.</summary>
    public static void CanvasObjects(Canvas canvas, List<SceneObject> into) => DrawOrder.UiObjects(canvas, into);

    /// <summary>Screen pixels per canvas unit for this element.</summary>
    public static float ScaleFactor(RectTransform rt) => rt.ScaleFactor;
}

using BusCity.Runtime;

namespace BusCity.Desktop;

/// <summary>
/// What the painter needs to know about a scene, through the runtime's public surface only:
/// the drawn world components in scene order, the root canvases in draw order, and a canvas's
/// active objects depth-first. Lists are the caller's and are reused, so nothing is allocated.
/// </summary>
internal static class RuntimeView
{
    private const float DefaultReferenceWidth = 720f;

    public static void WorldDrawables(Scene scene, List<SpriteRenderer> sprites, List<WorldText> texts)
    {
        sprites.Clear();
        texts.Clear();
        scene.FindComponents(sprites);
        scene.FindComponents(texts);
    }

    /// <summary>Whether the object is (or hangs under) a canvas: its renderers belong to the interface.</summary>
    public static bool UnderCanvas(SceneObject o) => o.GetComponentInParent<Canvas>() != null;

    /// <summary>Enabled canvases not nested in another, bottom first (sorting order, then scene order).</summary>
    public static void RootCanvases(Scene scene, List<Canvas> into, List<Canvas> scratch)
    {
        scratch.Clear();
        into.Clear();
        scene.FindComponents(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (!c.enabled || c.IsRemoved) continue;
            if (c.Owner.Parent?.GetComponentInParent<Canvas>() != null) continue;
            // Insertion keeps equal orders in scene order.
            int at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > c.sortingOrder) at--;
            into.Insert(at, c);
        }
        scratch.Clear();
    }

    /// <summary>Active objects of a canvas, the canvas object first, then depth-first in children order.
    /// A disabled canvas nested inside hides its part.</summary>
    public static void CanvasObjects(Canvas canvas, List<SceneObject> into)
    {
        into.Clear();
        Collect(canvas.Owner, into, isRoot: true);
    }

    private static void Collect(SceneObject o, List<SceneObject> into, bool isRoot)
    {
        if (o.IsRemoved || !o.ActiveSelf) return;
        if (!isRoot && o.GetComponent<Canvas>() is { enabled: false }) return;
        into.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into, false);
    }

    /// <summary>Screen pixels per canvas unit for this element.</summary>
    public static float ScaleFactor(RectTransform rt) => rt.canvas?.scaleFactor ?? Screen.width / DefaultReferenceWidth;
}

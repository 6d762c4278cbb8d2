namespace BusCity.Runtime;

/// <summary>
/// The order hosts draw in and touches are hit in. World: sprite renderers and world texts by sortingOrder,
/// then creation. Interface: root canvases by sortingOrder, then creation; inside a canvas depth-first in
/// children order, so later children cover earlier ones. Hits walk the same order backwards.
/// </summary>
internal static class DrawOrder
{
    /// <summary>Enabled, drawn world renderers and texts, bottom first.</summary>
    public static void World(Scene scene, List<Component> into)
    {
        into.Clear();
        var sprites = scene.Registry.Of<SpriteRenderer>();
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i] is { enabled: true } r && r.Live) into.Add(r);
        var texts = scene.Registry.Of<WorldText>();
        for (int i = 0; i < texts.Count; i++)
            if (texts[i] is { enabled: true } t && t.Live) into.Add(t);
        into.Sort(static (a, b) =>
        {
            int c = SortingOrderOf(a).CompareTo(SortingOrderOf(b));
            return c != 0 ? c : SerialOf(a).CompareTo(SerialOf(b));
        });
    }

    /// <summary>Enabled root canvases, bottom first.</summary>
    public static void Canvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var list = scene.Registry.Of<Canvas>();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { enabled: true } c && c.Live && c.IsRoot) into.Add(c);
        into.Sort(static (a, b) =>
        {
            int c = a.sortingOrder.CompareTo(b.sortingOrder);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        });
    }

    /// <summary>Active objects of a canvas, bottom first (the canvas object itself first).
    /// A disabled canvas nested inside hides its part.</summary>
    public static void UiObjects(Canvas canvas, List<SceneObject> into)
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

    /// <summary>Every drawn interface object, bottom first, across all canvases.</summary>
    public static void Ui(Scene scene, List<SceneObject> into)
    {
        into.Clear();
        var canvases = _scratch ??= new List<Canvas>();
        Canvases(scene, canvases);
        foreach (var c in canvases) Collect(c.Owner, into, isRoot: true);
        canvases.Clear();
    }

    [ThreadStatic] private static List<Canvas>? _scratch;

    private static int SortingOrderOf(Component c) => c switch
    {
        SpriteRenderer r => r.sortingOrder,
        WorldText t => t.sortingOrder,
        _ => 0,
    };

    private static long SerialOf(Component c) => c switch
    {
        SpriteRenderer r => r.Serial,
        WorldText t => t.Serial,
        _ => 0,
    };
}

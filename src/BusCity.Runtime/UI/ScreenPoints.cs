using System.Numerics;

namespace BusCity.Runtime;

/// <summary>Screen positions of objects and what a touch lands on: the interface first, then the world.</summary>
internal static class ScreenPoints
{
    [ThreadStatic] private static List<Canvas>? _canvases;

    /// <summary>Centre of a UI object's screen rect, else the main camera's picture of the object's position.</summary>
    public static Vector2 CentreOf(SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null) return rt.GetScreenCentre();
        var cam = Camera.MainOf(obj.Scene) ?? Camera.main;
        if (cam == null) return new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        var p = cam.WorldToScreenPoint(obj.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The object under a pixel: the topmost UI object with an enabled collider whose screen rect holds the pixel
    /// (top canvas first, then reverse draw order), else the world collider where the pixel's ray meets the plane.
    /// </summary>
    public static SceneObject? HitTest(Scene scene, Vector2 pixel)
    {
        var ui = HitUi(scene, pixel, stopAt: null, out _);
        if (ui != null) return ui;
        var cam = Camera.MainOf(scene);
        if (cam == null) return null;
        return scene.Physics.HitTestWorldPoint(cam.ScreenToPlane(pixel));
    }

    /// <summary>Whether a UI object with an enabled collider above <paramref name="target"/> (not inside it) takes the pixel.</summary>
    public static bool IsCovered(Scene scene, SceneObject target, Vector2 pixel)
    {
        var hit = HitUi(scene, pixel, target, out bool reachedTarget);
        return hit != null && !reachedTarget;
    }

    /// <summary>Walks the interface top first. With <paramref name="stopAt"/>, stops on reaching it (reachedStop = true)
    /// and ignores hits inside its subtree.</summary>
    private static SceneObject? HitUi(Scene scene, Vector2 pixel, SceneObject? stopAt, out bool reachedStop)
    {
        reachedStop = false;
        var canvases = _canvases ??= new List<Canvas>();
        Rendering.RenderList.RootCanvases(scene, canvases);
        try
        {
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                var hit = Walk(canvases[i].Owner, pixel, stopAt, isRoot: true, ref reachedStop);
                if (hit != null || reachedStop) return hit;
            }
            return null;
        }
        finally { canvases.Clear(); }
    }

    // Reverse of the draw order: later children (and their subtrees) before earlier ones, an object after its children.
    private static SceneObject? Walk(SceneObject o, Vector2 pixel, SceneObject? stopAt, bool isRoot, ref bool reachedStop)
    {
        if (o.IsRemoved || !o.ActiveSelf) return null;
        if (!isRoot && o.GetComponent<Canvas>() is { enabled: false }) return null;
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Walk(children[i], pixel, stopAt, false, ref reachedStop);
            if (hit != null || reachedStop) return hit;
        }
        if (o == stopAt) { reachedStop = true; return null; }
        if (stopAt != null && IsInside(o, stopAt)) return null;
        if (!HasEnabledCollider(o)) return null;
        var rt = o.GetComponent<RectTransform>();
        return rt != null && rt.GetScreenRect().Contains(pixel) ? o : null;
    }

    private static bool IsInside(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static bool HasEnabledCollider(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { IsRemoved: false, enabled: true }) return true;
        return false;
    }
}

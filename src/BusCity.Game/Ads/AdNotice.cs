using System.Globalization;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Ads;

/// <summary>
/// The stand-in network's full-screen notice: a canvas above everything with "Advertisement", a countdown
/// and "Tap to close" over a backdrop that takes every touch.
/// </summary>
internal static class AdNotice
{
    public const string Name = "AdNotice";
    public const int SortingOrder = 10000;

    /// <summary>Builds the notice in <paramref name="scene"/>; a tap on it goes to <paramref name="network"/>.</summary>
    public static SceneObject Build(Scene scene, AdNetwork network, out Label countdown)
    {
        var root = scene.CreateObject(Name);
        root.Layer = Layers.UI;
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;

        var back = Part(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.11f, 0.97f);
        back.AddComponent<BoxCollider>();
        back.AddComponent<AdNoticeTouch>().network = network;

        Text(root, "Title", "Advertisement", new Vector2(0.5f, 0.62f), new Vector2(640, 110), 64, new Color(1f, 1f, 1f));
        countdown = Text(root, "Countdown", "", new Vector2(0.5f, 0.48f), new Vector2(240, 160), 120, new Color(1f, 0.84f, 0.2f));
        Text(root, "Hint", "Tap to close", new Vector2(0.5f, 0.36f), new Vector2(560, 70), 34, new Color(0.75f, 0.8f, 0.9f));
        return root;
    }

    /// <summary>Whole seconds left, rounded up, as the countdown shows them.</summary>
    public static string Seconds(double left) => ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);

    private static SceneObject Part(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent.Scene!, parent) { Layer = Layers.UI };
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    private static Label Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, float fontSize, Color color)
    {
        var l = Part(parent, name, anchor, anchor, Vector2.Zero, size).AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color;
        l.bold = true;
        l.alignment = TextAnchor.MiddleCenter;
        return l;
    }
}

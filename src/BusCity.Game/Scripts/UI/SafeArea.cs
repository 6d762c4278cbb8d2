using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Fits a screen's control area into the part of the display that notches and rounded corners leave free.</summary>
public sealed class SafeArea : Behaviour
{
    protected override void Awake()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var safe = Screen.safeArea;
        float w = Screen.width, h = Screen.height;
        rt.anchorMin = new Vector2(safe.X / w, safe.Y / h);
        rt.anchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
    }
}

using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The loading screen's bus: it drives along the road as the bar fills.</summary>
public sealed class LoadingBus : Behaviour
{
    public Image? fill;
    public float from;
    public float to;
    private RectTransform? rt;

    protected override void Awake() => rt = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        if (fill == null || rt == null) return;
        var p = rt.anchoredPosition;
        rt.anchoredPosition = new Vector2(from + (to - from) * fill.fillAmount, p.Y);
    }
}

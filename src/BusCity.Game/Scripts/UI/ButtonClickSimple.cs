using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The shared press feedback of menu buttons: the button shrinks while a finger holds it.</summary>
public sealed class ButtonClickSimple : Behaviour
{
    private const float Shrink = 0.9f;
    private RectTransform? rt;

    protected override void OnEnable() => rt = GetComponent<RectTransform>();

    public void Down()
    {
        if (!enabled) return;
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(s.X * Shrink, s.Y * Shrink, 0f);
    }

    public void Up()
    {
        if (!enabled) return;
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(s.X / Shrink, s.Y / Shrink, 0f);
    }

    public void UpAsButton() { }

    /// <summary>The button's rectangle as of its last activation.</summary>
    public RectTransform? Rect => rt;
}

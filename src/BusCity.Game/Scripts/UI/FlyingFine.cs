using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The "-N" pedestrian fine on screen. Hits close together add up on one label; three seconds after the
/// last hit it rises away and the next hit gets a new label.
/// Sits on the grandchild of the label's root, which it removes when done.
/// </summary>
public sealed class FlyingFine : Behaviour
{
    public float startPositionY = -50;
    public Label? label;
    public HUDController? hud;
    private int x = 1;
    private bool locked;
    private RectTransform? rt;
    private float t;
    private float timer;

    /// <summary>Hits shown on this label.</summary>
    public int Hits => x;

    public void CallOneMoreTime()
    {
        timer = 0;
        x += 1;
    }

    protected override void Start() => rt = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (!locked)
        {
            if (label != null) label.text = "-" + HUDController.Number(x * 100);
            timer += Time.deltaTime;
            if (timer > 3f)
            {
                locked = true;
                if (hud != null) hud.pedFineLabelSpawned = null;
            }
        }
        else Rise(this, rt, startPositionY, ref t);
    }

    /// <summary>One frame of the 0.5 s, 200 unit rise shared by the fine labels; removes the label's root at the top.</summary>
    internal static void Rise(Behaviour b, RectTransform? rt, float startY, ref float t)
    {
        var pos = new Vector2(0, startY + 200f * Math.Clamp(t, 0f, 1f));
        if (rt != null) rt.anchoredPosition = pos;
        else b.transform.LocalPosition = new Vector3(pos, 0);
        t += 2f * Time.deltaTime;
        if (t >= 1f && b.Owner.Parent?.Parent is { } root) Remove(root);
    }
}

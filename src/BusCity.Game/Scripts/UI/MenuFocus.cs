using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Keyboard and gamepad in the menus: the arrow keys (d-pad, stick) move a highlight to the nearest
/// button that way, Enter (A) presses it as a tap would; Escape (B) stays the back button. The highlight
/// appears with the first arrow press, so mouse and touch players never see it.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    /// <summary>The highlight drawn over the focused button (an image on a canvas above the menu).</summary>
    public RectTransform? highlight;

    private SceneObject? focused;
    private readonly List<SceneObject> buttons = new();

    public SceneObject? Focused => focused != null && focused.ActiveInHierarchy ? focused : null;

    protected override void Update()
    {
        var dir = Input.GetKeyDown(Key.Up) ? new Vector2(0, 1)
            : Input.GetKeyDown(Key.Down) ? new Vector2(0, -1)
            : Input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
            : Input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : Vector2.Zero;
        if (dir != Vector2.Zero) Move(dir);
        else if (Input.GetKeyDown(Key.Enter) && Focused is { } button) TouchUI.Click(button);
        Show();
    }

    /// <summary>Focus the nearest shown button lying towards <paramref name="dir"/> (the top-left one first).</summary>
    public void Move(Vector2 dir)
    {
        Collect();
        if (buttons.Count == 0) { focused = null; return; }
        var current = Focused;
        if (current == null)
        {
            focused = buttons.OrderByDescending(b => Centre(b).Y).ThenBy(b => Centre(b).X).First();
            return;
        }
        var from = Centre(current);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == current) continue;
            var d = Centre(b) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead beats a little nearer but far to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) focused = best;
    }

    private void Collect()
    {
        buttons.Clear();
        if (Owner.Scene is not { } scene) return;
        foreach (var b in scene.FindAllWithTag(TouchUI.ButtonTag))
        {
            var rt = b.GetComponent<RectTransform>();
            if (rt == null || !b.ActiveInHierarchy) continue;
            var r = rt.GetScreenRect();
            // Off-screen cards of a carousel are not where the player is looking.
            if (r.Width <= 0 || r.XMax < 0 || r.X > Screen.width || r.YMax < 0 || r.Y > Screen.height) continue;
            // Nor is a button under a window (a question over the settings): only what a tap would reach.
            if (TouchRay.HitObject(r.Center) != b) continue;
            buttons.Add(b);
        }
    }

    private static Vector2 Centre(SceneObject b) => b.GetComponent<RectTransform>()!.GetScreenCentre();

    private void Show()
    {
        if (highlight == null) return;
        var f = Focused;
        highlight.Owner.SetActive(f != null);
        if (f == null) return;
        var r = f.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen pixels to the highlight canvas's units.
        float sf = highlight.canvas?.scaleFactor ?? 0f;
        float k = sf > 0 ? 1f / sf : 1f;
        const float pad = 8f;
        highlight.anchoredPosition = new Vector2(r.X * k - pad, r.Y * k - pad);
        highlight.sizeDelta = new Vector2(r.Width * k + 2 * pad, r.Height * k + 2 * pad);
    }
}

using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The window's Escape key acts as the back button the player sees: the topmost active button named
/// "Back" of the topmost active menu screen gets a click, as if it had been tapped.
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    public const string BackName = "Back";

    /// <summary>The full-screen menu screens in drawing order (later ones lie on top).</summary>
    public List<SceneObject> screens = new();

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        for (int i = screens.Count - 1; i >= 0; i--)
        {
            var screen = screens[i];
            if (screen == null || screen.IsRemoved || !screen.ActiveInHierarchy) continue;
            var back = TopmostBack(screen);
            if (back != null) TouchUI.Click(back);
            return;
        }
    }

    // Reverse drawing order: later children (drawn over earlier ones) first.
    private static SceneObject? TopmostBack(SceneObject o)
    {
        if (!o.ActiveSelf) return null;
        for (int i = o.Children.Count - 1; i >= 0; i--)
        {
            var hit = TopmostBack(o.Children[i]);
            if (hit != null) return hit;
        }
        return o.Name == BackName && o.CompareTag(TouchUI.ButtonTag) ? o : null;
    }
}

/*
 * Checks the lists that DrawOrder fills, where earlier entries are drawn first and so lie beneath
 * later ones. World sorts renderers and texts of a scene together, while Ui walks the object tree
 * under each canvas. Both tests create things out of drawing order, so that creation order alone
 * cannot pass.
 */
using System.Numerics;
using BusCity.Runtime.Tests.UI;

namespace BusCity.Runtime.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void World_draws_by_sorting_order_then_creation_skipping_disabled_and_inactive()
    {
        using var live = new LiveScene();
        SpriteRenderer Sprite(string name, int order)
        {
            var r = live.Object(name).AddComponent<SpriteRenderer>();
            r.sortingOrder = order;
            return r;
        }
        var bus = Sprite("bus", 0);
        // Made between bus and car yet expected first, while those two tie at 0 and keep their
        // creation order.
        var road = Sprite("road", -10);
        var car = Sprite("car", 0);
        var label = live.Object("fare").AddComponent<WorldText>();
        label.sortingOrder = 5;
        Sprite("off", 1).enabled = false;
        Sprite("hidden", 2).Owner.SetActive(false);

        var list = new List<Component>();
        DrawOrder.World(live.Scene, list);
        Assert.Equal(new Component[] { road, bus, car, label }, list);
    }

    [Fact]
    public void Interface_draws_canvases_by_order_then_each_depth_first()
    {
        using var live = new LiveScene();
        var mid = new Vector2(0.5f, 0.5f);
        SceneObject Ui(SceneObject parent, string name) =>
            CanvasLayoutTests.Ui(live, parent, name, mid, mid, mid, Vector2.Zero, new Vector2(10, 10)).Owner;

        var (top, _) = CanvasLayoutTests.MakeCanvas(live, "Top", order: 3);
        var (hud, _) = CanvasLayoutTests.MakeCanvas(live, "Hud", order: 0);
        var (off, offCanvas) = CanvasLayoutTests.MakeCanvas(live, "Off", order: 1);
        offCanvas.enabled = false;
        Ui(off, "never");
        var panel = Ui(hud, "Panel");
        var icon = Ui(panel, "Icon");
        var later = Ui(hud, "Later");
        Ui(hud, "Gone").SetActive(false);
        var nested = Ui(hud, "Nested");
        // A disabled canvas inside an enabled one hides its own object and what lies below it, but
        // not the rest of Hud.
        nested.AddComponent<Canvas>().enabled = false;
        Ui(nested, "hiddenByNested");
        var popup = Ui(top, "Popup");

        var list = new List<SceneObject>();
        DrawOrder.Ui(live.Scene, list);
        // The canvas objects are listed themselves, ahead of their children. Icon precedes Later
        // because a whole branch is finished before the next sibling.
        Assert.Equal(new[] { hud, panel, icon, later, top, popup }, list);
    }
}

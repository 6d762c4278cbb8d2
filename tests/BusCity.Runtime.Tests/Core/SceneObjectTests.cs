/*
 * Checks SceneObject as a node in a tree: its flags and defaults, parent links and child order,
 * and the ways to look objects up. Objects made with new belong to no scene and serve for tests of
 * the tree alone, while those from live.Object sit in the live scene that the static searches look
 * through. The lookups treat hidden objects differently: FindChild returns inactive ones, but Find
 * and the tag searches need the object and all its ancestors to be active.
 */
namespace BusCity.Runtime.Tests.Core;

public class SceneObjectTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(31, true)]
    [InlineData(-1, false)]
    [InlineData(32, false)]
    public void Layer_accepts_0_to_31_only(int layer, bool ok)
    {
        // Starts at 5, a value no row uses, so an accepted 0 is seen to change the layer and a
        // refused value is seen to leave it alone.
        var o = new SceneObject("Bus") { Layer = 5 };
        if (ok)
        {
            o.Layer = layer;
            Assert.Equal(layer, o.Layer);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = layer);
            Assert.Equal(5, o.Layer);
        }
    }

    [Fact]
    public void New_object_is_active_untagged_on_layer_0()
    {
        var o = new SceneObject("Stop");
        Assert.Equal("Stop", o.Name);
        Assert.Equal(SceneObject.Untagged, o.Tag);
        Assert.Equal(0, o.Layer);
        Assert.True(o.ActiveSelf);
        // An object with no parent and no scene still counts as active in the hierarchy; only its
        // own flag and its ancestors' matter.
        Assert.True(o.ActiveInHierarchy);
        Assert.Null(o.Scene);
    }

    [Fact]
    public void Inactive_parent_hides_child_in_hierarchy_but_not_its_own_flag()
    {
        using var live = new Live();
        var root = live.Object("Root");
        var mid = live.Object("Mid", root);
        var leaf = live.Object("Leaf", mid);

        root.SetActive(false);
        // Hiding the root writes nothing into its descendants. ActiveInHierarchy takes in the
        // whole chain of parents, so switching the root back on is enough to show the leaf again.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(mid.ActiveInHierarchy);

        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Children_keep_their_order_and_reparenting_moves_them()
    {
        using var live = new Live();
        var p = live.Object("P");
        var q = live.Object("Q");
        var a = live.Object("A", p);
        var b = live.Object("B", p);
        var c = live.Object("C", p);

        Assert.Same(a, p.GetChild(0));
        Assert.Same(c.Transform, p.Transform.GetChild(2));
        Assert.Equal(new[] { "A", "B", "C" }, p.Children.Select(x => x.Name));

        b.SetParent(q);
        Assert.Equal(new[] { "A", "C" }, p.Children.Select(x => x.Name));
        Assert.Same(q, b.Parent);
        Assert.Equal(1, q.Transform.ChildCount);

        // A returning child joins at the end and doesn't get its old place back, so B now follows
        // C.
        b.SetParent(p);
        Assert.Equal(new[] { "A", "C", "B" }, p.Children.Select(x => x.Name));

        // A null parent doesn't take the object out of the scene; it becomes one of the scene's
        // roots.
        b.SetParent(null);
        Assert.Null(b.Parent);
        Assert.Contains(b, live.Scene.Roots);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.SetParent(a);
        // B already hangs under A, so this link would close a loop that walks up or down the tree
        // could never leave.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refused calls must leave the tree as it was.
        Assert.Null(a.Parent);
    }

    [Theory]
    [InlineData("Window", "Window")]
    [InlineData("Window/Label", "Label")]
    [InlineData("Window/Panel/Icon", "Icon")]
    [InlineData("Label", null)]          // not a direct child
    [InlineData("Window/Missing", null)]
    [InlineData("Window/", null)]
    [InlineData("window", null)]         // names are exact
    [InlineData("", null)]
    public void FindChild_follows_paths_and_sees_inactive_children(string path, string? expected)
    {
        var root = new SceneObject("Hud");
        var window = new SceneObject("Window");
        window.SetParent(root);
        var label = new SceneObject("Label");
        label.SetParent(window);
        var panel = new SceneObject("Panel");
        panel.SetParent(window);
        new SceneObject("Icon").SetParent(panel);
        // Window and Label are both switched off, so the rows that expect a match prove that the
        // lookup ignores the active flag at every level of the path.
        window.SetActive(false);
        label.SetActive(false);

        // Both entry points must agree. "Window/" ends in an empty segment that matches no child,
        // so it gives null rather than the window itself.
        Assert.Equal(expected, root.FindChild(path)?.Name);
        Assert.Equal(expected, root.Transform.Find(path)?.Owner.Name);
    }

    [Theory]
    [InlineData("Depot", true)]
    [InlineData("Garage", true)]     // child of an active object
    [InlineData("Parked", false)]    // itself inactive
    [InlineData("Hidden", false)]    // under an inactive parent
    [InlineData("depot", false)]     // exact name only
    [InlineData("Nowhere", false)]
    public void Find_by_name_sees_active_objects_only(string name, bool found)
    {
        using var live = new Live();
        var depot = live.Object("Depot");
        live.Object("Garage", depot);
        live.Object("Parked").SetActive(false);
        var shed = live.Object("Shed");
        live.Object("Hidden", shed);
        // Only the shed's flag changes; Hidden's own flag stays on, so it is missed because of its
        // parent alone.
        shed.SetActive(false);

        var viaScene = live.Scene.Find(name);
        var viaStatic = SceneObject.Find(name);
        Assert.Equal(found, viaScene != null);
        // Also holds for the failing rows, where both results are null.
        Assert.Same(viaScene, viaStatic);
        if (found) Assert.Equal(name, viaScene!.Name);
    }

    [Fact]
    public void Find_stops_seeing_an_object_once_it_is_deactivated_or_removed()
    {
        using var live = new Live();
        var bus = live.Object("Bus");
        bus.SetActive(false);
        Assert.Null(SceneObject.Find("Bus"));
        bus.SetActive(true);
        Assert.Same(bus, SceneObject.Find("Bus"));

        live.Scene.Remove(bus);
        // Remove takes effect at the end of a frame, so code that runs before then can still find
        // the object and must not take a find as proof that it stays.
        Assert.Same(bus, SceneObject.Find("Bus")); // still there until the frame ends
        live.Frame();
        Assert.Null(SceneObject.Find("Bus"));
    }

    [Fact]
    public void FindWithTag_skips_inactive_objects()
    {
        using var live = new Live();
        // Created before the active one, so a search that ignored the flag would come upon this
        // object first.
        var parked = live.Object("Parked");
        parked.Tag = "Player";
        parked.SetActive(false);
        var driving = live.Object("Driving");
        driving.Tag = "Player";
        var off = live.Object("Off");
        off.SetActive(false);
        var under = live.Object("Under", off);
        // Its own flag is on and only its parent is off, the second way to be skipped. It turns up
        // below as soon as the parent is switched on.
        under.Tag = "Player";
        live.Object("Other").Tag = "Stop";

        Assert.Same(driving, SceneObject.FindWithTag("Player"));
        Assert.Equal(new[] { driving }, SceneObject.FindAllWithTag("Player"));
        Assert.Null(SceneObject.FindWithTag("Ghost"));

        off.SetActive(true);
        // Sorted by name so that the test doesn't rely on the order in which the search returns
        // objects.
        Assert.Equal(new[] { "Driving", "Under" }, SceneObject.FindAllWithTag("Player").Select(o => o.Name).Order());
        Assert.True(under.CompareTag("Player"));
    }
}

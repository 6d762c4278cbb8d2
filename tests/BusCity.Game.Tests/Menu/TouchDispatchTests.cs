/*
 * Checks how touches become press, release and click calls on menu buttons. The tests place
 * buttons on a canvas, move pointers through Input, run frames, and read the result as a scale
 * (0.9 pressed, 1 released) and a click count. A gesture needs frames run after each step, because
 * the dispatch sees the pointers as they stand when a frame runs. It remembers a pressed button by
 * the touch's place in the touch list, which decides the outcome of the two-finger tests. The last
 * tests cover the order in which a button's components receive the click.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Menu;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters because
/// Input, Time and CommonVariables are static.
/// </summary>
[Collection("Game")]
public class TouchDispatchTests
{
    [Fact]
    public void A_tap_presses_on_its_first_frame_and_releases_and_clicks_on_its_last()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var x = w.Button("X", 0, 0);
        w.Frames();

        Input.PointerDown(1, MenuFixture.At(x));
        w.Frames();
        Assert.Equal(0.9f, MenuFixture.Scale(x), 4);
        // The press must not click yet; the click belongs to the lift.
        Assert.Equal(0, MenuFixture.Clicks(x));

        w.Frames(3); // holding still changes nothing
        Assert.Equal(0.9f, MenuFixture.Scale(x), 4);

        Input.PointerUp(1);
        w.Frames();
        Assert.Equal(1f, MenuFixture.Scale(x), 4);
        Assert.Equal(1, MenuFixture.Clicks(x));
        Assert.Equal(0f, x.Transform.LocalScale.Z); // the press effect writes the depth as 0
    }

    // Where the finger goes between press and lift: only ending on the pressed button clicks it,
    // and the pressed button is always released.
    [Theory]
    [InlineData("empty", 0, 0)]
    [InlineData("other", 0, 0)]
    [InlineData("off-and-back", 1, 0)]
    public void The_pressed_button_is_released_wherever_the_finger_ends_and_clicked_only_on_itself(string path, int xClicks, int yClicks)
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var x = w.Button("X", 0, 200);
        var y = w.Button("Y", 0, -200);
        w.Frames();

        Input.PointerDown(1, MenuFixture.At(x));
        w.Frames();
        // A screen point that lies on neither button.
        var empty = new Vector2(10, 10);
        switch (path)
        {
            case "empty": Input.PointerMove(1, empty); break;
            case "other": Input.PointerMove(1, MenuFixture.At(y)); break;
            default:
                Input.PointerMove(1, empty);
                // This frame lets the dispatch see the finger away from the button. Without it the
                // second move would replace the first, and the case would be a plain tap.
                w.Frames();
                Input.PointerMove(1, MenuFixture.At(x));
                break;
        }
        w.Frames();
        Input.PointerUp(1);
        w.Frames();

        Assert.Equal(1f, MenuFixture.Scale(x), 4);
        Assert.Equal(1f, MenuFixture.Scale(y), 4); // the button under the lifting finger gets nothing
        Assert.Equal(xClicks, MenuFixture.Clicks(x));
        Assert.Equal(yClicks, MenuFixture.Clicks(y));
    }

    [Fact]
    public void A_touch_that_begins_off_every_button_and_ends_on_one_does_nothing()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var x = w.Button("X", 0, 0);
        w.Frames();
        // The press lands on nothing, so nothing is recorded for this touch and the later lift
        // over the button has no press to complete.
        Input.PointerDown(1, new Vector2(5, 5));
        w.Frames();
        Input.PointerMove(1, MenuFixture.At(x));
        w.Frames();
        Input.PointerUp(1);
        w.Frames();
        Assert.Equal(1f, MenuFixture.Scale(x), 4);
        Assert.Equal(0, MenuFixture.Clicks(x));
    }

    [Fact]
    public void Two_fingers_lifting_higher_index_first_both_click()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var x = w.Button("X", 0, 200);
        var y = w.Button("Y", 0, -200);
        w.Frames();
        // Finger 1 takes index 0 and finger 2 index 1. Lifting index 1 first leaves index 0 where
        // it is, so both lifts find their own press.
        Input.PointerDown(1, MenuFixture.At(x));
        Input.PointerDown(2, MenuFixture.At(y));
        w.Frames();
        Assert.Equal(0.9f, MenuFixture.Scale(x), 4);
        Assert.Equal(0.9f, MenuFixture.Scale(y), 4);

        Input.PointerUp(2);
        w.Frames();
        Input.PointerUp(1);
        w.Frames();
        Assert.Equal((1, 1), (MenuFixture.Clicks(x), MenuFixture.Clicks(y)));
        Assert.Equal(1f, MenuFixture.Scale(x), 4);
        Assert.Equal(1f, MenuFixture.Scale(y), 4);
    }

    // Touches are known by their place in the touch list: when the first finger lifts, the second moves
    // down to the freed place and its own lift finds no press recorded there.
    [Fact]
    public void Two_fingers_lifting_lower_index_first_leave_the_second_button_pressed_until_that_index_ends_again()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var x = w.Button("X", 0, 200);
        var y = w.Button("Y", 0, -200);
        w.Frames();
        Input.PointerDown(1, MenuFixture.At(x));
        Input.PointerDown(2, MenuFixture.At(y));
        w.Frames();

        // Y was recorded at index 1. Once finger 1 is gone, finger 2 sits at index 0, so its lift
        // ends index 0 and Y gets neither release nor click: scale 0.9, clicks 0.
        Input.PointerUp(1);
        w.Frames();
        Assert.Equal(1, MenuFixture.Clicks(x));
        Input.PointerUp(2);
        w.Frames();
        Assert.Equal(0, MenuFixture.Clicks(y));
        Assert.Equal(0.9f, MenuFixture.Scale(y), 4);

        // A later pair of touches whose second one ends off every button clears the stale entry.
        Input.PointerDown(3, new Vector2(5, 5));
        // Two touches are needed: finger 3 takes index 0, and finger 4 takes index 1, where Y is
        // still recorded. Lifting finger 4 off every button then releases Y without clicking it.
        Input.PointerDown(4, new Vector2(8, 8));
        w.Frames();
        Input.PointerUp(4);
        w.Frames();
        Assert.Equal(1f, MenuFixture.Scale(y), 4);
        Assert.Equal(0, MenuFixture.Clicks(y));
        // Lifts the remaining finger so that the test ends with no touch held down.
        Input.PointerUp(3);
        w.Frames();
    }

    [Fact]
    public void A_disabled_press_effect_still_clicks_but_does_not_shrink()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var x = w.Button("X", 0, 0);
        // Only the component that shrinks the button is switched off. The click does not pass
        // through it, so the count still rises.
        x.GetComponent<ButtonClickSimple>()!.enabled = false;
        w.Frames();
        Input.PointerDown(1, MenuFixture.At(x));
        w.Frames();
        Assert.Equal(1f, MenuFixture.Scale(x), 4);
        Input.PointerUp(1);
        w.Frames();
        Assert.Equal(1, MenuFixture.Clicks(x));
        Assert.Equal(1f, MenuFixture.Scale(x), 4);
    }

    [Fact]
    public void Objects_not_tagged_as_menu_buttons_take_no_calls_even_with_a_collider()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var x = w.Button("X", 0, 0);
        // The tag is changed on an otherwise complete button, so collider and receivers are still
        // there and only the tag can explain the missing calls.
        x.Tag = SceneObject.Untagged;
        w.Frames();
        w.Tap(x);
        Assert.Equal(0, MenuFixture.Clicks(x));
        Assert.Equal(1f, MenuFixture.Scale(x), 4);
    }

    [Fact]
    public void A_pressed_button_removed_before_the_lift_is_skipped()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var x = w.Button("X", 0, 0);
        var y = w.Button("Y", 0, -300);
        w.Frames();
        Input.PointerDown(1, MenuFixture.At(x));
        w.Frames();
        // Removed while its press is still recorded, with a frame run before the lift, so the lift
        // meets an entry whose object is gone.
        Behaviour.Remove(x);
        w.Frames();
        Input.PointerUp(1);
        w.Frames();
        // The entry went with the lift: a new tap on another button works normally.
        w.Tap(y);
        Assert.Equal(1, MenuFixture.Clicks(y));
    }

    // The loader's click comes before the time controller's: the clock ends as the controller sets it.
    [Fact]
    public void A_button_with_a_loader_and_a_time_controller_gets_the_loader_first()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        SceneManager.Register("menu-test-target", _ => { });
        var b = w.Button("Both", 0, 0);
        var loader = b.AddComponent<ButtonLoader>();
        loader.sceneName = "menu-test-target";
        // Makes the loader write the clock as well. Without this both orders would end at the
        // controller's value and the test could not tell them apart.
        loader.setTime = true;
        loader.loaderTemplate = LoadingScreen.Create();
        var time = b.AddComponent<TimeController>();
        time.timeScale = 0f;
        w.Frames();
        // Starts from a value other than 0, so the 0 found after the tap must have been written by
        // it.
        Time.timeScale = 0.5f;

        w.Tap(b);
        Assert.Equal(0f, Time.timeScale);
        // Exactly one clone shows that the loader did receive the click; the clock alone would not
        // prove that.
        Assert.Single(w.Scene.Roots, o => o.Name == LoadingScreen.Name + "(Clone)");
        Assert.Equal(new[] { "probe" }, b.GetComponent<ClickProbe>()!.log); // extra receivers come after the fixed order
    }

    [Fact]
    public void Every_receiver_of_the_fixed_order_is_found_and_kept_in_that_order()
    {
        string[] order =
        {
            "ButtonSwitcherSimple", "ButtonLoader", "ButtonScroll", "TimeController", "SelectButton", "SendDataToGarage",
            "PumpButton", "BuyBusButton", "BuyMapButton", "LanguageChanger", "QuitButton", "ShareButton", "ResetButton",
        };
        var names = TouchUI.ClickReceivers.Select(r => r.Type.Name).ToList();
        // Filtering keeps the receivers' own sequence, so further types in between are ignored
        // while a missing or swapped name fails.
        Assert.Equal(order, names.Where(order.Contains));
        // The two counts differ as soon as a type is listed twice.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    // In a level the pause button is clicked by both the object's own pointer handling and the dispatch;
    // together they pause once and resume once.
    [Fact]
    public void The_pause_button_of_a_level_pauses_and_resumes_once_per_tap()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        LevelUi.Hud(w.Scene);
        w.Frames();
        var pause = w.Scene.Find("Pause")!;
        // Each tap must flip the clock once: 1 to 0, 0 to 1, 1 to 0. If both click paths took
        // effect, one tap would flip it twice and leave it at 1.
        w.Tap(pause);
        Assert.Equal(0f, Time.timeScale);
        w.Tap(pause);
        Assert.Equal(1f, Time.timeScale);
        w.Tap(pause);
        Assert.Equal(0f, Time.timeScale);
    }
}

/*
 * Tests the menu's small controls one by one: screen switches and back buttons, the garage start
 * button, quit, share, the version label, the safe area and the swipe hint. Most tests build a
 * bare canvas, add the control, run a frame so it can start, then tap it and read the result. The
 * version and safe area tests that need the real menu or another screen size start without the
 * ready-made scene. Static settings such as Application.version and UrlOpener are shared by the
 * process, so the tests that replace them put them back.
 */
using System.Numerics;
using BusCity.Game.MenuScreens;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Menu;

public class MenuButtonTests
{
    private static SceneObject NewScreen(TestWorld w, string name) => MenuParts.Screen(w.Canvas, name);

    [Fact]
    public void A_back_button_returns_to_whichever_screen_led_to_it_last()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var a = NewScreen(w, "A");
        var b = NewScreen(w, "B");
        var target = NewScreen(w, "Target");
        // The back button is built to return to A. The second half of the test shows that a switch
        // from B overrides this.
        var back = MenuParts.BackButton(target, a).Owner;
        var fromA = w.Button("FromA", 0, 300);
        // Placed inside its screen so that it hides with it and can be tapped only while that
        // screen is up.
        fromA.SetParent(MenuParts.SafeAreaOf(a), false);
        MenuParts.Switch(fromA, a, target);
        var fromB = w.Button("FromB", 0, -300);
        fromB.SetParent(MenuParts.SafeAreaOf(b), false);
        MenuParts.Switch(fromB, b, target);
        // Leaves A alone in view, the state a player would start from.
        b.SetActive(false);
        target.SetActive(false);
        w.Frames();

        w.Tap(fromA);
        Assert.Equal((false, true), (a.ActiveSelf, target.ActiveSelf));
        w.Tap(back);
        Assert.Equal((true, false), (a.ActiveSelf, target.ActiveSelf));

        // Swaps A for B by hand, since no button joins them. Going back must now show B, although
        // the last return went to A.
        a.SetActive(false);
        b.SetActive(true);
        w.Tap(fromB);
        w.Tap(back);
        Assert.Equal((false, true, false), (a.ActiveSelf, b.ActiveSelf, target.ActiveSelf));
    }

    [Fact]
    public void Opening_the_garage_just_to_look_hides_its_start_button_until_a_map_is_chosen()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var menu = NewScreen(w, "Main");
        var garage = NewScreen(w, "Garage");
        var start = w.Button("Start_Button", 0, -400);
        start.SetParent(MenuParts.SafeAreaOf(garage), false);
        start.AddComponent<ButtonLoader>();
        var look = w.Button("Look", 0, 0);
        // The toGarage flag marks a visit that has no map chosen, which is what hides the start
        // button.
        MenuParts.Switch(look, menu, garage, hasBack: false, toGarage: true);
        w.Frames();

        w.Tap(look);
        Assert.False(start.ActiveSelf);
        Assert.False(CommonVariables.startEnabled);

        // Stands in no canvas, so its click handler is called directly instead of through a tap.
        var choose = new SceneObject("MapStart", w.Scene).AddComponent<SendDataToGarage>();
        choose.startButton = start;
        choose.sceneName = "Level_1";
        choose.price = 5;
        choose.UpAsButton();
        Assert.True(start.ActiveSelf);
        Assert.True(CommonVariables.startEnabled);
        // Choosing a map also hands its fare to the loader on the start button.
        Assert.Equal(5, start.GetComponent<ButtonLoader>()!.price);
    }

    [Fact]
    public void The_quit_button_closes_the_game()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var quit = w.Button("Quit", 0, 0);
        quit.AddComponent<QuitButton>();
        w.Frames();
        // Checked after a frame, so a button that quits merely by starting would be caught.
        Assert.False(w.Engine.QuitRequested);
        w.Tap(quit);
        Assert.True(w.Engine.QuitRequested);
    }

    /// <summary>
    /// Only http and https addresses may reach the opener. File and script addresses, plain paths
    /// and an empty string must leave it uncalled.
    /// </summary>
    [Theory]
    [InlineData("https://buscity.example.org/", true)]
    [InlineData("http://example.org/bus?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xcalc", false)]
    [InlineData("", false)]
    public void The_share_button_opens_only_web_addresses_with_the_system_handler(string url, bool opened)
    {
        using var w = TestWorld.Create().MenuCanvas().CaptureLog().Build();
        var asked = new List<Uri>();
        var oldOpener = Application.UrlOpener;
        try
        {
            // Records the request instead of starting a browser, and returns true to report it as
            // handled.
            Application.UrlOpener = u => { asked.Add(u); return true; };
            var share = w.Button("Share", 0, 0);
            share.AddComponent<ShareButton>().url = url;
            w.Frames();
            w.Tap(share);
            // The Uri is built only for rows that expect opening, so the empty string is never
            // parsed, which would throw. Comparing whole lists also catches a second call.
            Assert.Equal(opened ? new[] { new Uri(url) } : Array.Empty<Uri>(), asked);
        }
        finally
        {
            Application.UrlOpener = oldOpener;
        }
    }

    [Fact]
    public void The_version_label_shows_v_and_the_build_version()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        string old = Application.version;
        try
        {
            Application.version = "1.4";
            var label = Templates.LevelUi.Text(w.Canvas, "Version", "", MenuParts.Bottom, default, new(300, 40), 24);
            label.Owner.AddComponent<VersionLabel>();
            w.Frames();
            Assert.Equal("v 1.4", label.text);
        }
        finally { Application.version = old; }
    }

    [Fact]
    public void The_menu_shows_the_version_of_this_build()
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).NoScene().Build();
        GameContent.Register();
        // With a language stored the menu opens on its main screen, where the version label is,
        // and not on the settings.
        Prefs.SetString("Language", "Russian");
        var scene = SceneManager.LoadNow(MainMenuScene.Name);
        w.Frames(2);
        var label = scene.Find(MainMenuScene.CanvasName)!.FindChild("MainMenu/SafeAreaFilter/Version")!.GetComponent<Label>()!;
        Assert.Equal("v " + typeof(GameContent).Assembly.GetName().Version!.ToString(3), label.text);
    }

    [Fact]
    public void The_safe_area_filter_keeps_controls_out_of_notches()
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).NoScene().Build();
        // The safe rectangle runs from y = 90 to 90 + 2130 = 2220 on a screen 2340 high, leaving
        // 90 pixels free at one end and 120 at the other. The anchors are these edges divided by
        // 2340.
        Screen.SetSize(1080, 2340, new Rect(0, 90, 1080, 2130));
        var scene = new Scene("safe");
        SceneManager.SetActive(scene);
        var canvas = Templates.LevelUi.Canvas(scene, "Canvas", 0);
        var screen = MenuParts.Screen(canvas, "Screen");
        var rt = MenuParts.SafeAreaOf(screen).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, 90f / 2340), rt.anchorMin);
        Assert.Equal(new Vector2(1, 2220f / 2340), rt.anchorMax);
        var r = rt.GetScreenRect();
        Assert.Equal(90f, r.Y, 2);
        Assert.Equal(2130f, r.Height, 2);
    }

    /// <summary>
    /// Builds the swipe hint at x = 200 and fully transparent. The screen is hidden before the
    /// component is added, so the hint starts when the test shows the screen and the stored count
    /// can be set first.
    /// </summary>
    private static (SceneObject screen, SwipeFinger finger, Image image, RectTransform rt) Finger(TestWorld w)
    {
        var screen = NewScreen(w, "Cards");
        var o = Templates.LevelUi.Ui(screen, "Finger", MenuParts.Centre, new Vector2(200, 0), new Vector2(250, 250));
        var image = Templates.LevelUi.Picture(o, "UI/menu_finger", new Color(1, 1, 1, 0));
        screen.SetActive(false);
        var finger = o.AddComponent<SwipeFinger>();
        return (screen, finger, image, o.GetComponent<RectTransform>()!);
    }

    [Fact]
    public void After_three_showings_the_swipe_hint_stays_invisible_and_still()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        // Three is the count from which the hint no longer plays.
        Prefs.SetInt("WithoutGuide", 3);
        var (screen, _, image, rt) = Finger(w);
        screen.SetActive(true);
        w.Seconds(2f);
        Assert.Equal(0f, image.color.A);
        Assert.Equal(new Vector2(200, 0), rt.anchoredPosition);
        // The object stays active here; it switches itself off only after it has played.
        Assert.True(rt.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(2, 3)]
    public void The_swipe_hint_plays_two_passes_counts_itself_after_the_first_and_then_goes(int? stored, int after)
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        if (stored != null) Prefs.SetInt("WithoutGuide", stored.Value);
        var (screen, _, image, rt) = Finger(w);
        screen.SetActive(true);
        // Showing the screen must not count yet. The fallback of -1 proves that for a new player a
        // 0 has really been written.
        Assert.Equal(stored ?? 0, Prefs.GetInt("WithoutGuide", -1));

        float minX = float.MaxValue;
        int counted = -1;
        // Ends when the hint switches itself off. The limit of 2000 frames turns a hint that never
        // goes into a failed assertion instead of an endless loop.
        for (int i = 0; i < 2000 && rt.Owner.ActiveSelf; i++)
        {
            w.Frames();
            minX = MathF.Min(minX, rt.anchoredPosition.X);
            // Keeps the first frame at which the count had risen. If it never rises, counted stays
            // -1 and fails the range check.
            if (counted < 0 && Prefs.GetInt("WithoutGuide") == after) counted = i;
        }
        Assert.False(rt.Owner.ActiveSelf);
        // The finger starts at x = 200, so it must sweep at least 400 units to the left.
        Assert.True(minX <= -200f);
        Assert.Equal(after, Prefs.GetInt("WithoutGuide"));
        Assert.InRange(counted, 100, 600); // after the first pass (fade in ~1 s, then the pass), not at once
        Assert.True(image.color.A <= 0f);
    }

    [Fact]
    public void Leaving_the_screen_during_the_first_pass_leaves_the_count_alone_and_the_next_showing_starts_over()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        Prefs.SetInt("WithoutGuide", 1);
        var (screen, _, _, rt) = Finger(w);
        screen.SetActive(true);
        // Long enough for the hint to be under way, but short of the end of its first pass, where
        // the count rises.
        w.Seconds(1.5f);
        screen.SetActive(false);
        // Time passes while the screen is hidden, to show that an interrupted pass does not finish
        // and count in the background.
        w.Seconds(3f);
        Assert.Equal(1, Prefs.GetInt("WithoutGuide"));

        screen.SetActive(true);
        // Enough for a complete showing from the start, which takes the count from 1 to 2 and then
        // hides the hint.
        w.Seconds(8f);
        Assert.Equal(2, Prefs.GetInt("WithoutGuide"));
        Assert.False(rt.Owner.ActiveSelf);
    }
}

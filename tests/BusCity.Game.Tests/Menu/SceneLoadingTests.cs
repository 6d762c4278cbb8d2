/*
 * Follows a scene change from the tapped loader button, through the cloned loading screen, to the
 * builder registered for the scene name, and checks what is handed over on the way. The tests
 * register a builder, mark the static CommonVariables figures, tap, and read the figures back. The
 * later tests enter through GameContent instead and look at which menu screens are active.
 * CommonVariables, Prefs and SceneManager are static, so a test builds its TestWorld first, then
 * sets them, and only then taps or loads.
 */
using System.Numerics;
using BusCity.Game.MenuScreens;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Menu;

public class SceneLoadingTests
{
    /// <summary>
    /// A value that no button price or stored bus figure here uses, so finding it again proves the
    /// load wrote nothing to that field.
    /// </summary>
    private const int Untouched = -77;

    /// <summary>
    /// The order of this array is the order in which the expected figures are written below: price
    /// first, seats last.
    /// </summary>
    private static int[] LevelState() => new[]
    {
        CommonVariables.price, CommonVariables.engine, CommonVariables.brakes,
        CommonVariables.bodyHardness, CommonVariables.bodyHardnessReserve, CommonVariables.numberOfSeats,
    };

    /// <summary>
    /// Marks the same six fields that LevelState reads. A field added there must be marked here
    /// too, or the free-load test would compare a leftover value.
    /// </summary>
    private static void MarkLevelState()
    {
        CommonVariables.price = CommonVariables.engine = CommonVariables.brakes = Untouched;
        CommonVariables.bodyHardness = CommonVariables.bodyHardnessReserve = CommonVariables.numberOfSeats = Untouched;
    }

    /// <summary>
    /// The price picks the path under test: 5 makes the tap a level entry that copies the bus
    /// figures, 0 a free load that leaves them alone. The tap clones the template, and LoaderClone
    /// finds that clone.
    /// </summary>
    private static (SceneObject button, ButtonLoader loader) LoaderButton(TestWorld w, string scene, int price)
    {
        var b = w.Button("Start", 0, 0);
        var loader = b.AddComponent<ButtonLoader>();
        loader.sceneName = scene;
        loader.price = price;
        loader.loaderTemplate = LoadingScreen.Create();
        return (b, loader);
    }

    /// <summary>
    /// Looks for the name with the "(Clone)" suffix, so the template itself is not taken for a
    /// running loading screen. Gives null when no root object has that name.
    /// </summary>
    private static SceneLoader? LoaderClone(Scene scene) =>
        scene.Roots.FirstOrDefault(o => o.Name == LoadingScreen.Name + "(Clone)")?.GetComponent<SceneLoader>();

    [Fact]
    public void A_level_entry_copies_the_selected_bus_figures_and_the_fare_before_the_level_is_built()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        int[]? seenByLevel = null;
        // The builder takes its own copy of the figures while it runs, which proves they were set
        // before the level was built and not merely by the end.
        SceneManager.Register("menu-test-level", _ => seenByLevel = LevelState());
        // The stored index is one below the number in the properties key: bus 7 reads
        // BusProperties_8.
        Prefs.SetInt("SelectedBus", 7);
        Prefs.SetString("BusProperties_8", "130_250_50_85_65_130_62_87");
        MarkLevelState();
        // Planted so that the null check after the tap shows the loader cleared it.
        CommonVariables.carController = new CarController();
        var (button, _) = LoaderButton(w, "menu-test-level", 5);
        w.Frames();

        w.Tap(button);
        // The 5 is the button's price. Counting the stored numbers from 0, engine 130 fits
        // position 0, brakes 50 position 2, both hardness figures 65 position 4, and seats 62
        // position 6.
        var expected = new[] { 5, 130, 50, 65, 65, 62 };
        Assert.Equal(expected, LevelState());
        Assert.True(CommonVariables.levelLoaded);
        Assert.Null(CommonVariables.carController);
        var clone = LoaderClone(w.Scene)!;
        Assert.Equal("menu-test-level", clone.sceneName);
        Assert.Equal(5f, clone.GetComponent<Canvas>()!.planeDistance);

        w.RunUntilScene("menu-test-level");
        Assert.Equal(expected, seenByLevel);
    }

    [Theory]
    [InlineData("menu-test-other", null, "menu-test-other")]
    [InlineData("", "menu-test-chosen", "menu-test-chosen")] // an empty name loads the map chosen on the level map
    public void A_free_load_changes_the_scene_and_leaves_the_bus_figures_alone(string buttonScene, string? chosen, string loaded)
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        SceneManager.Register(loaded, _ => { });
        // Must be set before the tap, which reads it when the button's own name is empty. The null
        // in the first case shows that a named button does without it.
        CommonVariables.sceneName = chosen;
        Prefs.SetInt("SelectedBus", 7);
        Prefs.SetString("BusProperties_8", "130_250_50_85_65_130_62_87");
        MarkLevelState();
        var (button, _) = LoaderButton(w, buttonScene, 0);
        w.Frames();

        w.Tap(button);
        // Prefs holds a complete bus here, so the untouched figures come from the zero price and
        // not from missing data.
        Assert.All(LevelState(), v => Assert.Equal(Untouched, v));
        Assert.Equal(loaded, LoaderClone(w.Scene)!.sceneName);
        w.RunUntilScene(loaded);
    }

    [Fact]
    public void The_camera_sound_fades_out_over_a_third_of_a_second_while_the_next_scene_loads()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var release = false;
        SceneManager.Register("menu-test-slow", _ => Slow(() => release));
        var sound = w.Camera.AddComponent<AudioSource>();
        sound.volume = 0.8f;
        var (button, _) = LoaderButton(w, "menu-test-slow", 0);
        w.Frames();
        w.Tap(button);
        // A straight fall from 0.8 to 0 in a third of a second stands at 0.44 after 0.15 s, inside
        // the range checked. The next 0.2 s bring the total to 0.35 s, just past the end of the
        // fade.
        w.Seconds(0.15f);
        Assert.InRange(sound.volume, 0.3f, 0.5f);
        w.Seconds(0.2f);
        Assert.Equal(0f, sound.volume);
        // The builder cannot finish until this is set, which keeps the load open for as long as
        // the fade is measured.
        release = true;
        w.RunUntilScene("menu-test-slow");
    }

    // A builder that stops half-way until it is let go: the load then reports 0.45.
    private static IEnumerable<float> Slow(Func<bool> release)
    {
        // The condition is a delegate, so it is asked again on each step and sees the test's local
        // variable change while the iterator is suspended.
        yield return 0.5f;
        while (!release()) yield return 0.5f;
    }

    [Fact]
    public void Half_way_the_bar_is_half_filled_and_the_label_shows_50_percent_until_the_scene_switches()
    {
        using var w = TestWorld.Create().MenuCanvas().Build();
        var release = false;
        SceneManager.Register("menu-test-half", _ => Slow(() => release));
        var template = LoadingScreen.Create();
        var loader = Behaviour.Clone(template, Vector3.Zero, 0f).GetComponent<SceneLoader>()!;
        // No button is involved here, so the scene name has to be filled in by hand before the
        // first frame runs the loader.
        loader.sceneName = "menu-test-half";
        w.Frames(4);

        // The reported 0.45 appears as 0.5, which fits a scale where 0.9 counts as full: 0.45 /
        // 0.9 = 0.5.
        Assert.Equal(0.5f, loader.loadingImage!.fillAmount, 3);
        Assert.Equal("50%", loader.loadingText!.text);
        Assert.Equal("menu-test", SceneManager.Active.Name);

        release = true;
        w.RunUntilScene("menu-test-half");
        Assert.True(loader.IsRemoved); // the loading screen went with the old scene
    }

    [Theory]
    [InlineData("Main_Menu", 0)]
    [InlineData("Level_1", 5)]
    public void A_start_goes_through_the_loading_screen_and_a_direct_level_start_still_hands_the_bus_over(string first, int fare)
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).NoScene().Build();
        GameContent.Register();
        GameContent.EnterFirstScene(first);
        Assert.Equal("Boot", SceneManager.Active.Name);
        Assert.NotNull(LoaderClone(SceneManager.Active));
        w.RunUntilScene(first);
        Assert.Equal(fare, CommonVariables.price);
        // No bus was stored, so these are the figures a level gets when nothing has been chosen.
        // The menu has fare 0 and is not checked for them.
        if (fare > 0) Assert.Equal((50, 20, 25, 5), (CommonVariables.engine, CommonVariables.brakes, CommonVariables.bodyHardness, CommonVariables.numberOfSeats));
    }

    /// <summary>
    /// The two flags act independently: no language opens the settings, coming from a level opens
    /// the level map, and both together open both. The names stand in the order of the canvas
    /// children, not in the order of opening.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { MainMenuScene.SettingsName })]
    [InlineData(true, false, new[] { MainMenuScene.MainMenuName })]
    [InlineData(true, true, new[] { MainMenuScene.LevelMapName })]
    [InlineData(false, true, new[] { MainMenuScene.LevelMapName, MainMenuScene.SettingsName })]
    public void The_menu_opens_on_the_settings_first_and_on_the_level_map_after_a_level(bool languageChosen, bool fromLevel, string[] shown)
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).NoScene().Build();
        GameContent.Register();
        if (languageChosen) Prefs.SetString("Language", "English");
        CommonVariables.levelLoaded = fromLevel;
        var scene = SceneManager.LoadNow(MainMenuScene.Name);
        w.Frames();
        Assert.Equal(shown, ActiveScreens(scene));
        Assert.False(CommonVariables.levelLoaded);
    }

    [Fact]
    public void After_coming_back_a_later_activation_of_the_menu_changes_no_screen()
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).NoScene().Build();
        GameContent.Register();
        // With a language stored the settings stay closed, so the level map is the one screen to
        // leave.
        Prefs.SetString("Language", "English");
        CommonVariables.levelLoaded = true;
        var scene = SceneManager.LoadNow(MainMenuScene.Name);
        w.Frames();
        var canvas = scene.Find(MainMenuScene.CanvasName)!;
        var back = canvas.FindChild(MainMenuScene.LevelMapName + "/SafeAreaFilter/Back")!;
        w.Tap(back);
        Assert.Equal(new[] { MainMenuScene.MainMenuName }, ActiveScreens(scene));

        // Switching the canvas off and on activates the menu again. The flag was used up by the
        // first opening, so the level map must not come back.
        canvas.SetActive(false);
        canvas.SetActive(true);
        w.Frames();
        Assert.Equal(new[] { MainMenuScene.MainMenuName }, ActiveScreens(scene));
    }

    /// <summary>
    /// Looks at the direct children of the canvas and at their own active flag, so the result does
    /// not depend on whether the canvas itself is active.
    /// </summary>
    internal static string[] ActiveScreens(Scene scene)
    {
        var canvas = scene.Find(MainMenuScene.CanvasName)!;
        return canvas.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
    }
}

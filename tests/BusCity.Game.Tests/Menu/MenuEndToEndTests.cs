/*
 * Plays through the real main menu, and from it into levels, using only taps and key presses. Each
 * test makes a Menu, whose callback fills the stored values before the scene is entered, because
 * these decide which screen opens: settings when no language is stored, the main menu otherwise.
 * Tests then follow object paths to press buttons and compare the screens shown, the stored values
 * and CommonVariables. Menu owns the test world, so each test disposes it at the end.
 */
using BusCity.Game.MenuScreens;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Menu;

/// <summary>The real menu scene driven by taps on the centres of its buttons, as a player would.</summary>
public class MenuEndToEndTests
{
    private sealed class Menu : IDisposable
    {
        public readonly TestWorld World;

        /// <summary>
        /// The callback runs before the scene is entered, so coins or a language stored by it are
        /// there when the menu first reads them. Two frames then let the screens settle.
        /// </summary>
        public Menu(Action? store = null)
        {
            World = TestWorld.Create().FrameTime(TestWorld.WindowFrame).BeforeEnter(_ => store?.Invoke()).Menu().Build();
            World.Frames(2);
        }

        public Scene Scene => SceneManager.Active;
        public SceneObject Canvas => Scene.Find(MainMenuScene.CanvasName)!;
        public string[] Shown => SceneLoadingTests.ActiveScreens(Scene);

        /// <summary>
        /// Finds hidden objects too, so a test can check that something is there but not shown. A
        /// wrong path fails with the path in the message.
        /// </summary>
        public SceneObject Get(string path) => Canvas.FindChild(path) ?? throw new Xunit.Sdk.XunitException("no " + path);

        /// <summary>
        /// Checks visibility first, so a test cannot go on by pressing a button the player could
        /// not see.
        /// </summary>
        public void Tap(string path)
        {
            var b = Get(path);
            Assert.True(b.ActiveInHierarchy, path + " is not shown");
            World.Tap(b);
        }

        public void Escape() => Press(Key.Escape);

        /// <summary>
        /// Holds the key for one frame and leaves it up for one, so that pressing the same key
        /// again counts as a new press.
        /// </summary>
        public void Press(Key key)
        {
            Input.SetKey(key, true);
            World.Frames();
            Input.SetKey(key, false);
            World.Frames();
        }

        public string Text(string path) => Get(path).GetComponent<Label>()!.text;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Path prefixes up to the safe area of each screen, where its controls sit; the rest of the
    /// path is added in the tests.
    /// </summary>
    private const string Settings = MainMenuScene.SettingsName + "/SafeAreaFilter/";
    private const string Main = MainMenuScene.MainMenuName + "/SafeAreaFilter/";
    private const string Map = MainMenuScene.LevelMapName + "/SafeAreaFilter/";
    private const string Garage = MainMenuScene.GarageName + "/SafeAreaFilter/";

    [Fact]
    public void A_new_player_picks_a_language_buys_the_second_map_picks_it_and_drives_it_with_the_selected_bus()
    {
        using var m = new Menu(() => Prefs.SetInt("Coins", 5000));
        // Nothing but coins is stored, so the game asks for a language first.
        Assert.Equal(new[] { MainMenuScene.SettingsName }, m.Shown);
        Assert.Equal("Settings", m.Text(Settings + "Window/Title"));

        m.Tap(Settings + "Window/Russian");
        Assert.Equal("Russian", Prefs.GetString("Language"));
        Assert.Equal("Настройки", m.Text(Settings + "Window/Title")); // the screen speaks the new language at once
        m.Tap(Settings + "Back");
        Assert.Equal(new[] { MainMenuScene.MainMenuName }, m.Shown);
        Assert.Equal("Играть", m.Text(Main + "Panel/Play/Label"));
        Assert.Equal("5000", m.Text(Main + "CoinPanel/Coins"));

        m.Tap(Main + "Panel/Play");
        Assert.Equal(new[] { MainMenuScene.LevelMapName }, m.Shown);
        Assert.Equal(UnlockLevels.FirstMaps, Prefs.GetString("PurchasedMaps"));
        // A card for every level file that ships, named in Russian, and none after the last.
        int files = 0;
        while (File.Exists(Path.Combine(Levels.Shipped, $"Level_{files}.txt"))) files++;
        Assert.Equal(files, UnlockLevels.MapCount);
        // Cards are numbered from 0 but titled from 1, so Map_1 reads as map 2 and the last card,
        // files - 1, shows the number of files.
        Assert.Equal("Карта 2 · Старый город", m.Text(Map + LevelMapScreen.RowName + "/Map_1/Title"));
        Assert.StartsWith($"Карта {files} · ", m.Text(Map + LevelMapScreen.RowName + $"/Map_{files - 1}/Title"));
        Assert.Null(m.Canvas.FindChild(Map + LevelMapScreen.RowName + $"/Map_{files}"));

        // The second card lies off to the side. The half second lets the row finish moving before
        // the card is tapped.
        m.Tap(Map + "RightArrow");
        m.World.Seconds(0.5f);
        var card = LevelMapScreen.RowName + "/Map_1/";
        // Read before the purchase, so the coin check follows the price on the card and not a
        // fixed number.
        int price = m.Get(Map + card + "Lock Background/Buy").GetComponent<BuyMapButton>()!.price;
        m.Tap(Map + card + "Lock Background/Buy");
        // One digit per map: 2 is owned, 1 is on sale, 0 is locked. Buying the second map also
        // puts the third on sale. The string needs at least three maps, or the zero count would be
        // negative.
        Assert.Equal("221" + new string('0', UnlockLevels.MapCount - 3), Prefs.GetString("PurchasedMaps"));
        Assert.Equal(5000 - price, Prefs.GetInt("Coins"));

        m.Tap(Map + card + "Start Button");
        Assert.Equal(new[] { MainMenuScene.GarageName }, m.Shown);
        Assert.True(m.Get(Garage + GarageScreen.StartName).ActiveInHierarchy);

        m.Tap(Garage + GarageScreen.StartName);
        // Set by the start button itself, before the level scene has come up.
        Assert.True(CommonVariables.levelLoaded);
        m.World.RunUntilScene("Level_1");
        // The first bus with its catalogue figures, and the second map's fare.
        Assert.Equal((5, 50, 20, 25, 25, 5),
            (CommonVariables.price, CommonVariables.engine, CommonVariables.brakes, CommonVariables.bodyHardness,
             CommonVariables.bodyHardnessReserve, CommonVariables.numberOfSeats));
        m.World.Frames(5);
        Assert.NotNull(SceneManager.Active.FindWithTag("Player"));
    }

    /// <summary>Presses whatever lesson window is up, as a player reads and taps on; false when none is.</summary>
    private static bool PressLessonWindow(TestWorld w)
    {
        var button = GuideScenario.ShownWindowButton(SceneManager.Active);
        if (button == null) return false;
        w.Tap(button);
        return true;
    }

    [Fact]
    public void A_new_player_takes_the_driving_lesson_from_the_menus_and_then_drives_old_town()
    {
        // Starts the game with the autopilot switch on, so the bus will drive itself in every
        // level this test enters. No language is stored, so the settings come up first.
        using var m = new Menu(() => GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch)));
        m.Tap(Settings + "Window/English");
        m.Tap(Settings + "Back");
        m.Tap(Main + "Panel/Play");
        Assert.Equal(UnlockLevels.FirstMaps, Prefs.GetString(SaveKeys.PurchasedMaps));
        var school = LevelMapScreen.RowName + "/Map_0/";
        m.Tap(Map + school + "Start Button");
        m.Tap(Garage + GarageScreen.StartName);
        m.World.RunUntilScene("Level_0");
        m.World.Frames(1);

        // The autopilot drives; the windows are the test's to press, one by one as they come up.
        var driver = SceneManager.Active.FindComponent<Autopilot>()!;
        // Left on, the autopilot would press the windows itself and the count below would come out
        // short.
        driver.pressesWindows = false;
        var keys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
        var guide = CommonVariables.player!.GetComponent<GuideScenario>()!;
        int pressed = 0;
        // Stops on a win or a failure, or after 120 × 60 × 4 = 28,800 passes, so a bus that gets
        // stuck ends in the assertions below and not in a hang.
        for (int frame = 0; frame < 120 * 60 * 4 && !keys.win && !guide.Failed; frame++)
        {
            m.World.Frames();
            if (PressLessonWindow(m.World)) pressed++;
        }
        Assert.False(guide.Failed, "the lesson failed: " + guide.FailReason);
        Assert.True(keys.win, "the lesson was not won: " + RunSummary.Format("Level_0", m.World.Host.Frames));
        // Each lesson window has to come up and be pressed exactly once; a skipped or repeated one
        // changes the count.
        Assert.Equal(Templates.GuideWindows.Count, pressed);
        // Old Town given away, the third map on sale, the rest still locked.
        Assert.Equal("221" + new string('0', UnlockLevels.MapCount - 3), Prefs.GetString(SaveKeys.PurchasedMaps));

        // Back to the menu: the level map now offers Old Town, and it plays.
        m.World.Tap(keys.spawnedWindow!.FindChild("Window/Buttons/Menu_Button")!);
        m.World.RunUntilScene(MainMenuScene.Name);
        m.World.Frames(2);
        // Returning from a level opens the map at once, not the main menu.
        Assert.Equal(new[] { MainMenuScene.LevelMapName }, m.Shown);
        m.Tap(Map + "RightArrow");
        m.World.Seconds(0.5f);
        m.Tap(Map + LevelMapScreen.RowName + "/Map_1/Start Button");
        m.Tap(Garage + GarageScreen.StartName);
        m.World.RunUntilScene("Level_1");
        m.World.Frames(1);
        Assert.Equal(5, CommonVariables.price);
        var start = CommonVariables.player!.Transform.Position;
        m.World.Seconds(20f);
        // Measures the straight line from the start, not the length of the route, so turns make it
        // smaller than the distance travelled.
        float driven = System.Numerics.Vector3.Distance(start, CommonVariables.player!.Transform.Position);
        Assert.True(driven > 20f, $"the bus drove {driven:0.0} in Old Town's first 20 s");
    }

    [Fact]
    public void The_garage_opened_from_the_main_menu_has_no_start_button_and_its_back_button_returns_there()
    {
        // The stored language makes the menu open on its main screen, where the garage button is.
        using var m = new Menu(() => Prefs.SetString("Language", "English"));
        m.Tap(Main + "Panel/Garage");
        Assert.Equal(new[] { MainMenuScene.GarageName }, m.Shown);
        // No map has been chosen on this way in, so there is nothing for the button to start.
        Assert.False(m.Get(Garage + GarageScreen.StartName).ActiveSelf);
        m.Tap(Garage + "Back");
        Assert.Equal(new[] { MainMenuScene.MainMenuName }, m.Shown);
    }

    [Fact]
    public void Arrow_keys_move_a_highlight_over_the_buttons_and_enter_presses_the_one_it_is_on()
    {
        using var m = new Menu(() => Prefs.SetString(SaveKeys.Language, "English"));
        var focus = m.Scene.FindComponent<MenuFocus>()!;
        var highlight = m.Scene.Find("MenuFocus")!.FindChild("Highlight")!;
        Assert.False(highlight.ActiveSelf); // nobody has used the keys yet

        // With nothing focused yet, the first arrow picks the top button and does not move past
        // it.
        m.Press(Key.Down);
        Assert.Same(m.Get(Main + "Panel/Play"), focus.Focused);
        Assert.True(highlight.ActiveSelf);
        m.Press(Key.Down);
        Assert.Same(m.Get(Main + "Panel/Garage"), focus.Focused);
        // From Garage, up returns to Play, and two downs pass Garage again to reach Settings, so
        // both directions are tested.
        m.Press(Key.Up);
        m.Press(Key.Down);
        m.Press(Key.Down);
        Assert.Same(m.Get(Main + "Panel/Settings"), focus.Focused);

        m.Press(Key.Enter);
        Assert.Equal(new[] { MainMenuScene.SettingsName }, m.Shown);
        m.Press(Key.Down); // the old screen's button is gone: the first arrow picks one on this screen
        Assert.True(focus.Focused!.ActiveInHierarchy);
        Assert.StartsWith(MainMenuScene.SettingsName, PathOf(focus.Focused));
        m.Escape();
        Assert.Equal(new[] { MainMenuScene.MainMenuName }, m.Shown);
    }

    /// <summary>
    /// Climbs to the root, putting each parent in front, then drops the root, which is the canvas.
    /// The result starts with the screen's name, in the form that Get takes.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null; p = p.Parent) names.Insert(0, p.Name);
        return string.Join("/", names.Skip(1));
    }

    [Fact]
    public void Escape_is_the_back_button_of_the_screen_in_view()
    {
        // Opens on the settings, as no language is stored. Leaving them with Escape must work
        // without choosing one.
        using var m = new Menu();
        Assert.Equal(new[] { MainMenuScene.SettingsName }, m.Shown);
        m.Escape();
        Assert.Equal(new[] { MainMenuScene.MainMenuName }, m.Shown);
        m.Escape(); // the main menu has no back button
        Assert.Equal(new[] { MainMenuScene.MainMenuName }, m.Shown);
        Assert.False(m.World.Engine.QuitRequested);

        m.Tap(Main + "Panel/Play");
        m.Escape();
        Assert.Equal(new[] { MainMenuScene.MainMenuName }, m.Shown);
    }

    [Fact]
    public void The_reset_asks_first_and_escape_answers_no()
    {
        using var m = new Menu(() =>
        {
            Prefs.SetString("Language", "English");
            Prefs.SetInt("Coins", 777);
        });
        m.Tap(Main + "Panel/Settings");
        m.Tap(Settings + "Window/Reset");
        Assert.True(m.Get(Settings + "ResetConfirm").ActiveSelf);
        Assert.Equal(777, Prefs.GetInt("Coins"));

        // Escape answers the question nearest to the player: it closes the confirmation only and
        // leaves the settings open with the coins untouched.
        m.Escape();
        Assert.False(m.Get(Settings + "ResetConfirm").ActiveSelf);
        Assert.Equal(new[] { MainMenuScene.SettingsName }, m.Shown);
        Assert.Equal(777, Prefs.GetInt("Coins"));

        m.Tap(Settings + "Window/Reset");
        m.Tap(Settings + "ResetConfirm/Window/Yes");
        Assert.False(m.Get(Settings + "ResetConfirm").ActiveSelf);
        // The fallback is -1, so reading 0 shows that the reset wrote a zero and did not just
        // remove the key. The language, in contrast, must be gone altogether.
        Assert.Equal(0, Prefs.GetInt("Coins", -1));
        Assert.False(Prefs.HasKey("Language"));
        // The label on the main menu must follow the reset too, without the menu being loaded
        // again.
        Assert.Equal("0", m.Text(Main + "CoinPanel/Coins"));
    }

    [Fact]
    public void Coming_back_from_a_level_lands_on_the_level_map()
    {
        using var m = new Menu(() => Prefs.SetString("Language", "English"));
        // Set by hand to imitate a return from a level. Without it, the stored language would lead
        // to the main menu.
        CommonVariables.levelLoaded = true;
        SceneManager.LoadNow(MainMenuScene.Name);
        m.World.Frames();
        Assert.Equal(new[] { MainMenuScene.LevelMapName }, m.Shown);
        // The menu uses the flag up, so a later visit that does not come from a level opens
        // normally.
        Assert.False(CommonVariables.levelLoaded);
    }
}

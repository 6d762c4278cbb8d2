using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.MenuScreens;

/// <summary>
/// The menu scene: a small city under the camera and one canvas of full-screen screens, the main menu,
/// the level map, the garage and the settings, of which one is shown at a time.
/// <para>
/// Each screen comes with "SafeAreaFilter" (the safe-area rectangle for its controls) and, except the main
/// menu, its back button at "SafeAreaFilter/Back". All four screen roots exist before
/// <see cref="GarageScreen.Build"/> and then <see cref="LevelMapScreen.Build"/> fill theirs, so each can find
/// the other under the same canvas by name (<see cref="GarageName"/>, <see cref="LevelMapName"/>), and the
/// garage's "SafeAreaFilter/Start_Button" exists when the map cards are wired to it. Coin labels register with
/// the <see cref="CoinsCounter"/> on the main camera (<see cref="MenuParts.Coins"/>, <see cref="MenuParts.CoinPanel"/>).
/// </para>
/// </summary>
public static class MainMenuScene
{
    public const string Name = "Main_Menu";
    public const string CanvasName = "Menu";
    public const string MainMenuName = "MainMenu";
    public const string LevelMapName = "LevelMap";
    public const string GarageName = "Garage";
    public const string SettingsName = "Settings";

    /// <summary>The page the share button opens.</summary>
    public const string ShareUrl = "https://buscity.example.org/";

    /// <summary>How far the camera looks down on the menu's city: about 26 × 46 world units in portrait.</summary>
    private const float CameraHeight = 40f;

    public static void Register() => SceneManager.Register(Name, Build);

    public static IEnumerable<float> Build(Scene scene)
    {
        CommonVariables.ForgetLevelObjects();
        scene.Settings.FieldOfView = 60f;
        scene.Settings.Background = Color.FromHex("#7bbf5a");
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -CameraHeight);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.backgroundColor = scene.Settings.Background;
        var music = cam.AddComponent<AudioSource>();
        music.group = AudioGroup.Music;
        music.clip = Resources.Load<AudioClip>("music_2");
        music.loop = true;
        music.volume = 0.45f;
        music.playOnAwake = true;
        cam.AddComponent<CoinsCounter>();
        cam.AddComponent<TextureChanger>();
        // Leaving a paused level must not leave the menu frozen.
        var clock = cam.AddComponent<TimeController>();
        clock.buttonOrStart = true;
        clock.timeScale = 1f;

        var touch = scene.CreateObject("TouchUI");
        touch.AddComponent<TouchUI>();
        var backKey = touch.AddComponent<MenuBackKey>();
        touch.AddComponent<MenuFocus>().highlight = FocusHighlight(scene);
        LevelUi.Diagnostics(scene);
        yield return 0.2f;

        MenuCity.Build(scene);
        yield return 0.4f;

        var canvas = LevelUi.Canvas(scene, CanvasName, 0);
        var mainMenu = MenuParts.Screen(canvas, MainMenuName);
        var levelMap = MenuParts.Screen(canvas, LevelMapName, MenuParts.Night);
        var garage = MenuParts.Screen(canvas, GarageName, MenuParts.Night);
        // Last: on a first run that comes back from a level it lies over the level map.
        var settings = MenuParts.Screen(canvas, SettingsName, MenuParts.Dim);
        backKey.screens.AddRange(new[] { mainMenu, levelMap, garage, settings });

        var first = canvas.AddComponent<ReturnToLevelMap>();
        first.mainMenu = mainMenu;
        first.levelMap = levelMap;
        first.settings = settings;

        BuildMainMenu(mainMenu, levelMap, garage, settings);
        BuildSettings(settings, mainMenu);
        yield return 0.55f;

        MenuParts.BackButton(levelMap, mainMenu);
        MenuParts.BackButton(garage, levelMap);
        GarageScreen.Build(garage);
        yield return 0.75f;
        LevelMapScreen.Build(levelMap);
        SwipeHint(levelMap);
        SwipeHint(garage);
        yield return 0.9f;

        levelMap.SetActive(false);
        garage.SetActive(false);
        settings.SetActive(false);
        yield return 1f;
    }

    // The finger that shows a new player how to swipe the card row; over everything, taking no touches.
    private static void SwipeHint(SceneObject screen)
    {
        var finger = LevelUi.Ui(MenuParts.SafeAreaOf(screen), "SwipeFinger", MenuParts.Centre, new Vector2(200, -80), new Vector2(250, 250));
        LevelUi.Picture(finger, "UI/menu_finger", new Color(1, 1, 1, 0));
        finger.AddComponent<SwipeFinger>();
    }

    private static void BuildMainMenu(SceneObject screen, SceneObject levelMap, SceneObject garage, SceneObject settings)
    {
        var safe = MenuParts.SafeAreaOf(screen);

        // Shade at the top and bottom keeps the title and the small print readable over the city.
        var topShade = MenuParts.Picture(safe, "TopShade", "UI/menu_shade", MenuParts.Top, new Vector2(0, -210), new Vector2(720, 420));
        topShade.color = new Color(1, 1, 1, 0.9f);
        var bottomShade = MenuParts.Picture(safe, "BottomShade", "UI/menu_shade", MenuParts.Bottom, new Vector2(0, 150), new Vector2(720, 300));
        bottomShade.Owner.Transform.LocalRotation = 180f;
        // Across the whole width: on a wide window a portrait-wide shade showed as a dark column.
        foreach (var shade in new[] { topShade, bottomShade })
        {
            var rt = shade.Owner.GetComponent<RectTransform>()!;
            rt.anchorMin = new Vector2(0, rt.anchorMin.Y);
            rt.anchorMax = new Vector2(1, rt.anchorMax.Y);
            rt.sizeDelta = new Vector2(0, rt.sizeDelta.Y);
        }

        MenuParts.CoinPanel(safe, new Vector2(1, 1), new Vector2(-20, -20));

        var title = MenuParts.Text(safe, "Title", "BUS CITY", "BUS CITY", MenuParts.Top, new Vector2(0, -215), new Vector2(700, 140), 112);
        title.bold = true;
        title.color = MenuParts.TitleYellow;
        MenuParts.Text(safe, "Subtitle", "Водитель городского автобуса", "City bus driver", MenuParts.Top, new Vector2(0, -305), new Vector2(700, 60), 38);

        var panel = LevelUi.Ui(safe, "Panel", MenuParts.Centre, new Vector2(0, -60), new Vector2(560, 600));
        LevelUi.Picture(panel, "UI/menu_panel");

        var play = MenuParts.TextButton(panel, "Play", "UI/button_green", MenuParts.Centre, new Vector2(0, 170), new Vector2(440, 138),
            "Играть", "Play", 58, "UI/menu_play_icon");
        MenuParts.Switch(play, screen, levelMap);

        var toGarage = MenuParts.TextButton(panel, "Garage", "UI/button_blue", MenuParts.Centre, new Vector2(0, 0), new Vector2(440, 138),
            "Гараж", "Garage", 52, "UI/menu_bus_icon");
        MenuParts.Switch(toGarage, screen, garage, toGarage: true);

        var toSettings = MenuParts.TextButton(panel, "Settings", "UI/button_blue", MenuParts.Centre, new Vector2(0, -170), new Vector2(440, 138),
            "Настройки", "Settings", 48, "UI/menu_gear");
        MenuParts.Switch(toSettings, screen, settings);

        var share = MenuParts.Button(safe, "Share", "UI/menu_share", MenuParts.Bottom, new Vector2(-110, 215), new Vector2(116, 116));
        share.AddComponent<ShareButton>().url = ShareUrl;
        MenuParts.Text(safe, "ShareCaption", "Поделиться", "Share", MenuParts.Bottom, new Vector2(-110, 128), new Vector2(220, 44), 30);

        var quit = MenuParts.Button(safe, "Quit", "UI/menu_quit", MenuParts.Bottom, new Vector2(110, 215), new Vector2(116, 116));
        quit.AddComponent<QuitButton>();
        MenuParts.Text(safe, "QuitCaption", "Выход", "Quit", MenuParts.Bottom, new Vector2(110, 128), new Vector2(220, 44), 30);

        // The version is the same in both languages: no translator, which would overwrite it on every showing.
        var version = LevelUi.Text(safe, "Version", "v", MenuParts.Bottom, new Vector2(0, 44), new Vector2(400, 40), 26);
        version.color = new Color(1, 1, 1, 0.85f);
        version.Owner.AddComponent<VersionLabel>();
    }

    // A warm glow over the button the keys or the gamepad point at, above every screen.
    private static RectTransform FocusHighlight(Scene scene)
    {
        var canvas = LevelUi.Canvas(scene, "MenuFocus", 500);
        var glow = LevelUi.Ui(canvas, "Highlight", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        glow.AddComponent<Image>().color = new Color(1f, 0.85f, 0.25f, 0.38f);
        glow.SetActive(false);
        return glow.GetComponent<RectTransform>()!;
    }

    private static void BuildSettings(SceneObject screen, SceneObject mainMenu)
    {
        var safe = MenuParts.SafeAreaOf(screen);
        MenuParts.BackButton(screen, mainMenu);

        var window = LevelUi.Ui(safe, "Window", MenuParts.Centre, new Vector2(0, 0), new Vector2(600, 900));
        LevelUi.Picture(window, "UI/window_panel");
        var head = MenuParts.Text(window, "Title", "Настройки", "Settings", MenuParts.Top, new Vector2(0, -60), new Vector2(540, 90), 54);
        head.bold = true;

        MenuParts.Text(window, "LanguageCaption", "Язык", "Language", MenuParts.Top, new Vector2(0, -190), new Vector2(540, 60), 40)
            .color = MenuParts.TitleYellow;
        LanguageButton(window, "Russian", "Русский", "UI/menu_flag_ru", LanguageChanger.Russian, new Vector2(-140, -290));
        LanguageButton(window, "English", "English", "UI/menu_flag_en", "English", new Vector2(140, -290));

        MenuParts.Text(window, "SoundCaption", "Звук", "Sound", MenuParts.Top, new Vector2(0, -410), new Vector2(540, 60), 40)
            .color = MenuParts.TitleYellow;
        SoundButton(window, "Music", AudioGroup.Music, new Vector2(-140, -505));
        SoundButton(window, "Sounds", AudioGroup.Sound, new Vector2(140, -505));

        MenuParts.Text(window, "ProgressCaption", "Прогресс", "Progress", MenuParts.Top, new Vector2(0, -625), new Vector2(540, 60), 40)
            .color = MenuParts.TitleYellow;
        var reset = MenuParts.TextButton(window, "Reset", "UI/button_red", MenuParts.Top, new Vector2(0, -730), new Vector2(440, 110),
            "Сбросить прогресс", "Reset progress", 38);

        var confirm = ResetConfirm(safe);
        var open = reset.AddComponent<ButtonSwitcherSimple>();
        open.entering = confirm;
        confirm.SetActive(false);
    }

    // On or off, music and sounds each; the caption says which and how it stands.
    private static void SoundButton(SceneObject window, string name, AudioGroup group, Vector2 pos)
    {
        var size = new Vector2(260, 96);
        var b = MenuParts.Button(window, name, "UI/button_blue", MenuParts.Top, pos, size);
        // Its own caption, not a translated one: the state is part of the text.
        var caption = LevelUi.Text(b, "Label", name, new Vector2(0.5f, 0.5f), new Vector2(0, size.Y * 0.06f), new Vector2(size.X - 32, size.Y * 0.8f), 32);
        caption.bold = true;
        var toggle = b.AddComponent<SoundToggle>();
        toggle.group = group;
        toggle.caption = caption;
    }

    // Each language button shows its language's name in that language, and a tick while it is the choice.
    private static void LanguageButton(SceneObject window, string name, string caption, string flag, string language, Vector2 pos)
    {
        var b = MenuParts.TextButton(window, name, "UI/button_blue", MenuParts.Top, pos, new Vector2(260, 96), caption, caption, 34, flag);
        b.AddComponent<LanguageChanger>().language = language;
        var tick = MenuParts.Picture(b, "Tick", "UI/menu_tick", new Vector2(1, 1), new Vector2(-6, -4), new Vector2(54, 54));
        var mark = b.AddComponent<LanguageTick>();
        mark.language = language;
        mark.tick = tick;
    }

    // Wiping the progress asks first. Its "No" is named as a back button, so the Escape key answers no.
    private static SceneObject ResetConfirm(SceneObject safe)
    {
        var confirm = MenuParts.Stretch(safe, "ResetConfirm");
        confirm.AddComponent<Image>().color = MenuParts.Dim;
        confirm.AddComponent<BoxCollider>(); // takes the touches meant for what lies under it

        var window = LevelUi.Ui(confirm, "Window", MenuParts.Centre, Vector2.Zero, new Vector2(560, 560));
        LevelUi.Picture(window, "UI/window_panel");
        MenuParts.Text(window, "Title", "Сброс", "Reset", MenuParts.Top, new Vector2(0, -52), new Vector2(500, 80), 50).bold = true;
        var text = MenuParts.Text(window, "Question", "Все монеты, автобусы и карты будут потеряны. Начать заново?",
            "All coins, buses and maps will be lost. Start over?", MenuParts.Centre, new Vector2(0, 30), new Vector2(470, 200), 36);
        text.wrap = true;

        var yes = MenuParts.TextButton(window, "Yes", "UI/button_red", MenuParts.Bottom, new Vector2(-125, 90), new Vector2(220, 96), "Да", "Yes", 40);
        var closeYes = yes.AddComponent<ButtonSwitcherSimple>();
        closeYes.exiting = confirm;
        yes.AddComponent<ResetButton>();

        var no = MenuParts.TextButton(window, MenuBackKey.BackName, "UI/button_grey", MenuParts.Bottom, new Vector2(125, 90), new Vector2(220, 96), "Нет", "No", 40);
        no.AddComponent<ButtonSwitcherSimple>().exiting = confirm;
        return confirm;
    }
}

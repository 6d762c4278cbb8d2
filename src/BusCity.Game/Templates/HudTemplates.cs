using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>The flying coin and fine labels, the stop arrow and the pause button of a level.</summary>
public static class HudTemplates
{
    private static readonly Color Gold = new(1f, 0.84f, 0.2f);
    private static readonly Color FineRed = new(1f, 0.25f, 0.2f);

    /// <summary>
    /// The boarding "+N" label: world text, so it can ride along with the bus. The root carries
    /// <see cref="FlyText"/> and the coin sound; the text is its first child.
    /// </summary>
    public static SceneObject CoinLabel() => WorldLabel("FlyingPrice", "+0", Gold, "coin");

    /// <summary>The collision cost label (the creator sets simple mode and writes the amount).</summary>
    public static SceneObject DamageLabel() => WorldLabel("FlyingDamage", "-0", FineRed, null);

    private static SceneObject WorldLabel(string name, string text, Color color, string? sound)
    {
        var root = new SceneObject(name);
        var fly = root.AddComponent<FlyText>();
        if (sound != null)
        {
            var src = root.AddComponent<AudioSource>();
            src.clip = Resources.Load<AudioClip>(sound);
            src.volume = 0.6f;
        }
        var o = new SceneObject("Text");
        o.SetParent(root, false);
        var t = o.AddComponent<WorldText>();
        t.text = text;
        t.fontSize = 0.9f;
        t.color = color;
        t.bold = true;
        t.outline = true;
        t.sortingOrder = 60;
        fly.label = t;
        return root;
    }

    /// <summary>The red-light fine, shown once: root canvas, a full-screen holder, the label on the holder's child.</summary>
    public static SceneObject RedFineLabel()
    {
        var fine = FineLabel("RedFineLabel", "-50", "UI/fine_light", out _);
        fine.AddComponent<FlyingFineSimple>();
        return fine.Parent!.Parent!;
    }

    /// <summary>The pedestrian fine, counting repeated hits; <see cref="FlyingFine"/> on the holder's child.</summary>
    public static SceneObject PedFineLabel()
    {
        var fine = FineLabel("PedFineLabel", "-100", "UI/fine_ped", out var label);
        fine.AddComponent<FlyingFine>().label = label;
        return fine.Parent!.Parent!;
    }

    // Returns the grandchild that rises; it starts where the fine behaviours' rise begins.
    private static SceneObject FineLabel(string name, string text, string icon, out Label label)
    {
        var root = new SceneObject(name) { Layer = Layers.UI };
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = 20;
        var holder = LevelUi.Stretch(root, "Holder");
        label = LevelUi.Text(holder, "Fine", text, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(240, 80), 56);
        label.color = FineRed;
        label.bold = true;
        var fine = label.Owner;
        var ic = LevelUi.Ui(fine, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(56, 56));
        LevelUi.Picture(ic, icon);
        return fine;
    }

    /// <summary>
    /// The stop arrow on its own canvas: canvas, full-screen holder, then "ArrowNavigator" with the image,
    /// so the arrow's parent's parent is the canvas it converts to. Hidden on the tutorial until its stage.
    /// </summary>
    public static ArrowNavigate Arrow(Scene scene, bool imageEnabled = true)
    {
        var canvas = LevelUi.Canvas(scene, "Arrow", 4);
        var holder = LevelUi.Stretch(canvas, "Holder");
        var o = LevelUi.Ui(holder, "ArrowNavigator", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        var img = LevelUi.Picture(o, "UI/arrow_far");
        img.preserveAspect = true;
        img.enabled = imageEnabled;
        var arrow = o.AddComponent<ArrowNavigate>();
        arrow.nearSprite = Resources.GetSprite("UI/arrow_near");
        arrow.farSprite = Resources.GetSprite("UI/arrow_far");
        return arrow;
    }

    /// <summary>The pause button under the passenger panel: a menu button whose clicks pause and resume.</summary>
    public static SceneObject PauseButton(SceneObject canvas)
    {
        var o = LevelUi.Ui(canvas, "Pause", new Vector2(0, 1), new Vector2(16, -112), new Vector2(76, 76), new Vector2(0, 1));
        o.Tag = "MenuButton";
        LevelUi.Picture(o, "UI/pause");
        o.AddComponent<BoxCollider>();
        var time = o.AddComponent<TimeController>();
        time.timeScale = 0;
        time.buttonOrStart = false;
        var toggle = o.AddComponent<PauseToggle>();
        toggle.pauseSprite = Resources.GetSprite("UI/pause");
        toggle.playSprite = Resources.GetSprite("UI/play");
        return o;
    }

    /// <summary>The pause menu: a canvas over the level whose panel (shade, window, three buttons) shows while paused.</summary>
    public static SceneObject PauseMenu(Scene scene)
    {
        var root = LevelUi.Canvas(scene, Game.PauseMenu.Name, ResultWindows.SortingOrder - 1);
        var menu = root.AddComponent<PauseMenu>();
        var centre = new Vector2(0.5f, 0.5f);
        var panel = LevelUi.Shade(root, "Panel", 0.55f);
        menu.panel = panel;

        var window = LevelUi.Ui(panel, "Window", centre, new Vector2(0, 40), new Vector2(600, 580));
        LevelUi.Picture(window, "UI/window_panel");
        LevelUi.Translated(window, "Title", "Пауза", "Paused", new Vector2(0, 232), new Vector2(540, 90), 50).bold = true;

        var resume = MenuButton(window, "Resume_Button", "UI/button_green", "Продолжить", "Resume", 90);
        resume.AddComponent<ResumeButton>();

        var wait = LevelUi.Translated(window, "WaitText", "Подождите…", "Please wait…", new Vector2(0, -110), new Vector2(520, 80), 40);
        wait.Owner.SetActive(false);
        var group = LevelUi.Ui(window, "Buttons", centre, new Vector2(0, -105), new Vector2(540, 250));
        var restart = MenuButton(group, "Restart_Button", "UI/button_blue", "Заново", "Restart", 60);
        var restartPress = restart.AddComponent<ShowAdButton>();
        restartPress.buttonNameRestart = true;
        restartPress.waitText = wait.Owner;
        var toMenu = MenuButton(group, "Menu_Button", "UI/button_blue", "Меню", "Menu", -65);
        toMenu.AddComponent<ShowAdButton>().waitText = wait.Owner;
        panel.SetActive(false);
        return root;
    }

    private static SceneObject MenuButton(SceneObject parent, string name, string art, string ru, string en, float y)
    {
        var b = LevelUi.Ui(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(360, 96));
        LevelUi.Picture(b, art);
        b.AddComponent<BoxCollider>();
        LevelUi.Translated(b, "Text", ru, en, new Vector2(0, 4), new Vector2(340, 80), 40).bold = true;
        return b;
    }
}

using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// The two windows that end a level: game over with its reason, and the route's takings. Each is a canvas
/// over the whole level with a child "Window" (the panel) holding the texts the bus's rules fill in, a group
/// of two buttons that leave through the advertising gate, and a wait notice shown once one is pressed.
/// </summary>
public static class ResultWindows
{
    public const string GameOverName = "GameOverWindow";
    public const string WinName = "WinWindow";
    public const string GuideFailName = "Fail_Window";
    public const int SortingOrder = 30;

    private static readonly Color Gold = new(1f, 0.84f, 0.2f);
    private static readonly Color FineRed = new(1f, 0.42f, 0.36f);
    private static readonly Color Caption = new(0.78f, 0.85f, 0.95f);

    // The panel art: 600 × 700 with the title band across its top 116 units.
    private static readonly Vector2 PanelSize = new(600, 700);
    private const float TitleY = 292f;

    public static SceneObject GameOver()
    {
        var root = Root(GameOverName, out var window);
        Title(window, "Игра окончена", "Game over");

        var icon = LevelUi.Ui(window, "Icon", Centre, new Vector2(0, 160), new Vector2(110, 110));
        LevelUi.Picture(icon, "UI/body").preserveAspect = true;

        // The rules write the reason here; other reasons keep this text.
        var label = LevelUi.Translated(window, "Label", "Уровень не пройден", "Level failed", new Vector2(0, -20), new Vector2(520, 250), 36);
        label.wrap = true;

        Buttons(root, window);
        return root;
    }

    public static SceneObject Win()
    {
        var root = Root(WinName, out var window);
        Title(window, "Маршрут пройден!", "Route complete!");

        Row(window, 1, "Выручка", "Fares", 170, Color.White, 40);
        Row(window, 2, "Ремонт", "Repairs", 95, FineRed, 40);
        Row(window, 3, "Штрафы", "Fines", 20, FineRed, 40);
        var rule = LevelUi.Ui(window, "Rule", Centre, new Vector2(0, -32), new Vector2(500, 4));
        LevelUi.Picture(rule, "UI/slider_back", new Color(1f, 1f, 1f, 0.5f));
        Row(window, 4, "Итого", "Total", -95, Gold, 56);

        Buttons(root, window);
        return root;
    }

    /// <summary>The lesson's end after a driving error: the tutorial writes the error into the child "Text"
    /// and switches the canvas on; the object itself stays active so the tutorial can find it by name.</summary>
    public static SceneObject GuideFail()
    {
        var root = Root(GuideFailName, out var window);
        root.GetComponent<Canvas>()!.enabled = false;
        root.AddComponent<FadeAudioAtStart>();
        Title(window, "Урок окончен", "Lesson over");
        var text = LevelUi.Text(root, "Text", "", Centre, new Vector2(0, 90), new Vector2(520, 260), 40);
        text.wrap = true;
        Buttons(root, window);
        return root;
    }

    private static Vector2 Centre => new(0.5f, 0.5f);

    private static SceneObject Root(string name, out SceneObject window)
    {
        var root = new SceneObject(name) { Layer = Layers.UI };
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;

        // The shade takes every touch, so nothing of the level under it can be pressed.
        LevelUi.Shade(root, "Shade", 0.55f);

        window = LevelUi.Ui(root, "Window", Centre, new Vector2(0, 40), PanelSize);
        LevelUi.Picture(window, "UI/window_panel");
        return root;
    }

    private static void Title(SceneObject window, string ru, string en)
    {
        var t = LevelUi.Translated(window, "Title", ru, en, new Vector2(0, TitleY), new Vector2(540, 90), 50);
        t.bold = true;
    }

    private static void Row(SceneObject window, int n, string ru, string en, float y, Color valueColor, float size)
    {
        var caption = LevelUi.Translated(window, "Caption_" + n, ru, en, new Vector2(-240, y), new Vector2(300, 70), size * 0.85f,
            TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        caption.color = Caption;
        var price = LevelUi.Text(window, "Price_" + n, "0", Centre, new Vector2(180, y), new Vector2(260, 70), size,
            TextAnchor.MiddleRight, new Vector2(1, 0.5f));
        price.color = valueColor;
        price.bold = true;
        var coin = LevelUi.Ui(window, "Coin_" + n, Centre, new Vector2(222, y), new Vector2(size, size));
        LevelUi.Picture(coin, "UI/coin").preserveAspect = true;
    }

    private static void Buttons(SceneObject root, SceneObject window)
    {
        var wait = LevelUi.Translated(window, "WaitText", "Подождите…", "Please wait…", new Vector2(0, -250), new Vector2(520, 80), 40);
        wait.Owner.SetActive(false);

        var group = LevelUi.Ui(window, "Buttons", Centre, new Vector2(0, -250), new Vector2(540, 90));
        Button(group, "Restart_Button", "UI/button_green", "Заново", "Restart", -136, true, wait.Owner);
        Button(group, "Menu_Button", "UI/button_blue", "Меню", "Menu", 136, false, wait.Owner);
    }

    private static void Button(SceneObject group, string name, string art, string ru, string en, float x, bool restart, SceneObject wait)
    {
        var b = LevelUi.Ui(group, name, Centre, new Vector2(x, 0), new Vector2(256, 80));
        LevelUi.Picture(b, art);
        b.AddComponent<BoxCollider>();
        var press = b.AddComponent<ShowAdButton>();
        press.buttonNameRestart = restart;
        press.waitText = wait;
        // The button face is the top 88 % of the art; its lip is below.
        var l = LevelUi.Translated(b, "Text", ru, en, new Vector2(0, 4), new Vector2(240, 70), 38);
        l.bold = true;
    }
}

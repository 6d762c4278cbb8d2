/*
 * Turns a fixed table of bilingual lesson pages into ready-made window objects in a scene. Build
 * makes one window per table row, then walks the finished array a second time to link each
 * window's Next button to the following window and to hide all but the first. Window lays out the
 * shade, panel, texts and buttons of a single page, and Button makes the bare button to which
 * Window attaches the behaviour. The order of the table is the order of the lesson, so moving a
 * row changes what each button leads to.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// The driving instructor's windows of the guided level, built straight into the scene: a chain in which
/// every button counts one stage of the lesson. "Next" windows lead straight on; "OK" windows close, let the
/// player drive and arm the window that the next trigger zone or stop event shows.
/// </summary>
public static class GuideWindows
{
    /// <summary>
    /// Above the HUD (5), the driving controls (10) and the fine labels (20), but below the
    /// diagnostics canvas (900).
    /// </summary>
    public const int SortingOrder = 31;
    /// <summary>
    /// Shares OkButton's own constant, so the child created here and the name that class holds
    /// cannot drift apart.
    /// </summary>
    public const string NextName = OkButton.NextName;
    public const string OkName = "Button_Ok";

    /// <summary>
    /// Ok picks the visible button: false leaves Next showing, true hides it and adds the OK
    /// button.
    /// </summary>
    private record Page(string TitleRu, string TitleEn, string TextRu, string TextEn, bool Ok);

    // Stages: the first button shows the pedals (2), the second the display (3), the third starts the lights (4);
    // the window before the stop shows the arrow (6).
    private static readonly Page[] Pages =
    {
        new("Автошкола", "Driving school",
            "Добро пожаловать! Сегодня ты научишься водить городской автобус. Движение у нас правостороннее: держись правой полосы и никогда не пересекай сплошную белую линию.",
            "Welcome! Today you will learn to drive a city bus. We drive on the right: keep to the right-hand lane and never cross a solid white line.",
            false),
        new("Педали и руль", "Pedals and steering",
            "Правая педаль — газ, левая — тормоз; если держать тормоз на месте, автобус поедет назад. Стрелки слева внизу — руль. На клавиатуре: Вверх/W, Вниз/S, Влево/A, Вправо/D.",
            "The right pedal is the accelerator, the left one the brake; hold the brake at a standstill to reverse. The arrows at the bottom left steer. On a keyboard: Up/W, Down/S, Left/A, Right/D.",
            false),
        new("Приборы", "The display",
            "Наверху видно пассажиров и места, прочность кузова и монеты. Каждый удар стоит прочности и монет, штрафы тоже платятся монетами. Плавно трогайся и езжай по улице.",
            "At the top you see the passengers and seats, the strength of the body and your coins. Every knock costs body and coins, and fines are paid in coins too. Move off gently and follow the street.",
            true),
        new("Светофор", "Traffic lights",
            "Впереди перекрёсток со светофором. Проезжай только на зелёный. На жёлтый и красный остановись перед стоп-линией и жди. Проезд на запрещающий сигнал закончит урок.",
            "A junction with traffic lights is ahead. Drive on only on green. On yellow or red, stop before the stop line and wait. Running a red light ends the lesson.",
            true),
        new("Остановка", "The bus stop",
            "Впереди справа остановка. Подъезжай к павильону и остановись рядом с ним. Стрелка наверху экрана теперь показывает путь к следующей остановке.",
            "The stop is ahead on the right. Pull in beside the shelter and stop next to it. From now on the arrow at the top of the screen shows the way to the next stop.",
            true),
        new("Посадка", "Boarding",
            "Хорошо! Стой на месте, пока пассажиры выходят и входят: каждый вошедший платит за проезд. Трогайся, только когда к автобусу никто не идёт.",
            "Good! Stand still while passengers get off and on: everyone who boards pays the fare. Move off only when nobody is walking to the bus.",
            true),
        new("По стрелке", "Follow the arrow",
            "Отлично! Езжай по стрелке до последней остановки маршрута и остановись там, чтобы закончить урок. Осторожно: у дороги стоят конусы.",
            "Well done! Follow the arrow to the last stop of the route and stop there to finish the lesson. Careful: there are cones by the road.",
            true),
    };

    /// <summary>
    /// Follows the table, so adding or removing a page needs no change here.
    /// </summary>
    public static int Count => Pages.Length;

    /// <summary>Builds the chain into the scene; the first window is shown, the others wait inactive.</summary>
    public static IReadOnlyList<SceneObject> Build(Scene scene)
    {
        var windows = new SceneObject[Pages.Length];
        // All windows must exist before any linking, because window i needs a reference to window
        // i + 1. Object names count from 1, so index 0 becomes "Guide_Window_1".
        for (int i = 0; i < Pages.Length; i++) windows[i] = Window(scene, i + 1, Pages[i]);
        for (int i = 0; i < Pages.Length; i++)
        {
            // Every window has this child, even an OK page, where it is inactive; the lookup
            // therefore has to find inactive children too, or the dereference throws.
            var next = windows[i].FindChild(NextName)!.GetComponent<NextButton>()!;
            // The last window gets null, which ends the chain: with seven pages, index 5 links to
            // index 6 and index 6 links to nothing.
            next.nextWindow = i + 1 < windows.Length ? windows[i + 1] : null;
            if (i > 0) windows[i].SetActive(false);
        }
        return windows;
    }

    private static SceneObject Window(Scene scene, int n, Page page)
    {
        var root = scene.CreateObject("Guide_Window_" + n);
        root.Layer = Layers.UI;
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<FadeAudioAtStart>();

        LevelUi.Shade(root, "Shade", 0.35f);

        var centre = new Vector2(0.5f, 0.5f);
        // The panel is centred 60 units up and 700 high, so it spans -290 to 410 about the
        // screen's centre. The text box inside it ends at -130, leaving 35 units above the button,
        // whose top is at -165.
        var panel = LevelUi.Ui(root, "Window", centre, new Vector2(0, 60), new Vector2(600, 700));
        LevelUi.Picture(panel, "UI/window_panel");
        var title = LevelUi.Translated(panel, "Title", page.TitleRu, page.TitleEn, new Vector2(0, 292), new Vector2(540, 90), 46);
        title.bold = true;
        var text = LevelUi.Translated(panel, "Text", page.TextRu, page.TextEn, new Vector2(0, 20), new Vector2(530, 420), 32);
        text.wrap = true;

        // The buttons sit in the window object itself: each closes its own parent.
        var next = Button(root, NextName, "UI/button_green", "Далее", "Next");
        next.AddComponent<NextButton>();
        if (page.Ok)
        {
            // Both buttons share one position, so Next must be hidden for OK to stand alone. It is
            // kept rather than left out because Build stores the link to the next window on it.
            next.SetActive(false);
            Button(root, OkName, "UI/button_green", "Понятно", "OK").AddComponent<OkButton>();
        }
        return root;
    }

    private static SceneObject Button(SceneObject window, string name, string art, string ru, string en)
    {
        // Placed relative to the window's root, not the panel: 90 high at -210, it spans -255 to
        // -165 and ends 35 units above the panel's lower edge.
        var b = LevelUi.Ui(window, name, new Vector2(0.5f, 0.5f), new Vector2(0, -210), new Vector2(300, 90));
        LevelUi.Picture(b, art);
        b.AddComponent<BoxCollider>();
        var l = LevelUi.Translated(b, "Label", ru, en, new Vector2(0, 4), new Vector2(280, 76), 40);
        l.bold = true;
        return b;
    }
}

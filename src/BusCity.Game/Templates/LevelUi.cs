using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>The in-level interface: the driving controls and the heads-up display.</summary>
public static class LevelUi
{
    public static SceneObject Ui(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.Scene != null ? new SceneObject(name, parent.Scene, parent) : Child(parent, name);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    public static Image Picture(SceneObject o, string art, Color? color = null)
    {
        var img = o.AddComponent<Image>();
        img.sprite = Resources.GetSprite(art);
        img.color = color ?? Color.White;
        return img;
    }

    public static Label Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var o = Ui(parent, name, anchor, pos, size, pivot);
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.alignment = align;
        l.color = Color.White;
        l.outline = true;
        return l;
    }

    /// <summary>An object that fills its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = Ui(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        o.GetComponent<RectTransform>()!.anchorMax = Vector2.One;
        return o;
    }

    /// <summary>A dark layer over the whole screen that takes every touch, so nothing under a window can be pressed.</summary>
    public static SceneObject Shade(SceneObject parent, string name, float alpha)
    {
        var shade = Stretch(parent, name);
        shade.AddComponent<Image>().color = new Color(0f, 0f, 0f, alpha);
        shade.AddComponent<BoxCollider>();
        return shade;
    }

    /// <summary>A label centred on its parent that shows <paramref name="ru"/> or <paramref name="en"/> in the player's language.</summary>
    public static Label Translated(SceneObject parent, string name, string ru, string en, Vector2 pos, Vector2 size, float fontSize,
        TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var l = Text(parent, name, en, new Vector2(0.5f, 0.5f), pos, size, fontSize, align, pivot);
        var t = l.Owner.AddComponent<TranslatorSimple>();
        t.russianText = ru;
        t.englishText = en;
        return l;
    }

    public static SceneObject Canvas(Scene scene, string name, int order)
    {
        var o = scene.CreateObject(name);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().sortingOrder = order;
        return o;
    }

    /// <summary>Development aids on top of everything: the F3 frame-rate readout and the P screenshot key;
    /// and the notice that progress cannot be saved.</summary>
    public static SceneObject Diagnostics(Scene scene)
    {
        var canvas = Canvas(scene, "Diagnostics", 900);
        var fps = Text(canvas, "FPS", "", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(160, 40), 26, TextAnchor.UpperCenter, new Vector2(0.5f, 1));
        fps.enabled = false;
        fps.Owner.AddComponent<ShowFPS>();
        canvas.AddComponent<Screenshot>();
        var notice = Text(canvas, "SaveNotice", "", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(520, 64), 22, TextAnchor.LowerCenter, new Vector2(0.5f, 0));
        notice.wrap = true;
        notice.color = new Color(1f, 0.84f, 0.4f);
        notice.enabled = false;
        notice.Owner.AddComponent<SaveNotice>().label = notice;
        return canvas;
    }

    /// <summary>The four driving controls at the bottom of the screen, read by <see cref="MultiTouchExtended"/>;
    /// the driving keys are bound to them.</summary>
    public static SceneObject Controls(Scene scene)
    {
        DrivingKeys.Bind();
        var canvas = Canvas(scene, "Controls", 10);
        var touch = canvas.AddComponent<MultiTouchExtended>();
        touch.rtLeft = Control(canvas, "Left", "UI/steer_left", new Vector2(0, 0), new Vector2(95, 110), new Vector2(150, 150));
        touch.rtRight = Control(canvas, "Right", "UI/steer_right", new Vector2(0, 0), new Vector2(255, 110), new Vector2(150, 150));
        touch.rtBrake = Control(canvas, "Brake", "UI/pedal_brake", new Vector2(1, 0), new Vector2(-265, 100), new Vector2(180, 150));
        touch.rtGas = Control(canvas, "Gas", "UI/pedal_gas", new Vector2(1, 0), new Vector2(-95, 125), new Vector2(160, 200));
        canvas.AddComponent<KeyHints>().hints = new[]
        {
            Hint(touch.rtGas, "Up / W"), Hint(touch.rtBrake!, "Down / S"), Hint(touch.rtLeft!, "Left / A"), Hint(touch.rtRight!, "Right / D"),
        };
        return canvas;
    }

    // A key's name just above its control.
    private static Label Hint(RectTransform control, string keys)
    {
        var l = Text(control.Owner, "KeyHint", keys, new Vector2(0.5f, 1), new Vector2(0, 22), new Vector2(200, 36), 24);
        l.bold = true;
        return l;
    }

    private static RectTransform Control(SceneObject canvas, string name, string art, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = Ui(canvas, name, anchor, pos, size);
        Picture(o, art);
        o.AddComponent<BoxCollider>();
        return o.GetComponent<RectTransform>()!;
    }

    /// <summary>Units between the end of the coin count and the coin icon's left edge, less the digits' own spacing.</summary>
    public const float CoinGap = 14f;

    /// <summary>Passengers, body hardness and coins along the top; offence counters appear on the first offence.</summary>
    public static HUDController Hud(Scene scene)
    {
        var canvas = Canvas(scene, "HUD", 5);
        var hud = canvas.AddComponent<HUDController>();

        var panel = Ui(canvas, "Panel", new Vector2(0, 1), new Vector2(16, -16), new Vector2(300, 84), new Vector2(0, 1));
        Picture(panel, "UI/hud_panel");
        var pasIcon = Ui(panel, "PassengerIcon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52));
        Picture(pasIcon, "UI/passenger");
        hud.pasCountText = Text(panel, "Passengers", "0/0", new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(90, 60), 34, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        var bodyIcon = Ui(panel, "BodyIcon", new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(48, 48));
        Picture(bodyIcon, "UI/body");
        hud.damageText = Text(panel, "Body", "0", new Vector2(0, 0.5f), new Vector2(220, 0), new Vector2(80, 60), 34, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));

        var coinPanel = Ui(canvas, "CoinPanel", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(340, 84), new Vector2(1, 1));
        Picture(coinPanel, "UI/hud_panel");
        var coinIcon = Ui(coinPanel, "CoinIcon", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(52, 52));
        Picture(coinIcon, "UI/coin");
        // The count grows to the left: the display moves the label by its digit count, keeping it clear of the coin.
        // Its anchor sits a little left of the panel's centre, so the last digit keeps a gap before the coin.
        var coins = Text(coinPanel, "Coins", "0", new Vector2(0.5f - CoinGap / 340f, 0.5f), new Vector2(77, 0), new Vector2(220, 60), 44, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        hud.coinsText = coins;
        hud.coinsRT = coins.Owner.GetComponent<RectTransform>();

        hud.signalsObject = Counter(canvas, "Signals", "UI/fine_light", new Vector2(-16, -110), out var signalsText);
        hud.signalsText = signalsText;
        hud.pedHitsObject = Counter(canvas, "PedHits", "UI/fine_ped", new Vector2(-16, -190), out var pedText);
        hud.pedHitText = pedText;

        hud.redFineLabel = HudTemplates.RedFineLabel();
        hud.pedFineLabel = HudTemplates.PedFineLabel();
        HudTemplates.PauseButton(canvas);
        return hud;
    }

    private static SceneObject Counter(SceneObject canvas, string name, string icon, Vector2 pos, out Label text)
    {
        var group = Ui(canvas, name, new Vector2(1, 1), pos, new Vector2(160, 70), new Vector2(1, 1));
        Picture(group, "UI/hud_panel");
        var ic = Ui(group, "Icon", new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(48, 48));
        Picture(ic, icon);
        text = Text(group, "Count", "x0", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(80, 56), 32, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        group.SetActive(false);
        return group;
    }
}

using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.MenuScreens;

/// <summary>
/// Building blocks of the menu screens: full-screen screens with their safe area, translated labels,
/// pressable buttons and the coin panel. Every label made here carries its Russian and English text.
/// </summary>
public static class MenuParts
{
    public const string SafeAreaName = "SafeAreaFilter";

    public static readonly Color TitleYellow = Color.FromHex("#f2c84b");
    public static readonly Color Ink = Color.FromHex("#e8eef7");
    public static readonly Color Dim = new(0.02f, 0.05f, 0.11f, 0.7f);
    public static readonly Color Night = new(0.06f, 0.1f, 0.18f, 0.93f);

    public static Vector2 Centre => new(0.5f, 0.5f);
    public static Vector2 Top => new(0.5f, 1f);
    public static Vector2 Bottom => new(0.5f, 0f);

    /// <summary>An object that fills its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name) => LevelUi.Stretch(parent, name);

    /// <summary>A full-screen screen with its "SafeAreaFilter", the rectangle its controls sit in, over an
    /// optional full-screen ground colour (drawn under everything the screen holds).</summary>
    public static SceneObject Screen(SceneObject canvas, string name, Color? ground = null)
    {
        var screen = Stretch(canvas, name);
        if (ground is { } g) Stretch(screen, "Background").AddComponent<Image>().color = g;
        Stretch(screen, SafeAreaName).AddComponent<SafeArea>();
        return screen;
    }

    public static SceneObject SafeAreaOf(SceneObject screen) => screen.FindChild(SafeAreaName)!;

    /// <summary>A plain picture.</summary>
    public static Image Picture(SceneObject parent, string name, string art, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = LevelUi.Ui(parent, name, anchor, pos, size);
        return LevelUi.Picture(o, art);
    }

    /// <summary>A white outlined label that shows its Russian or English text each time it is shown.</summary>
    public static Label Text(SceneObject parent, string name, string ru, string en, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = LevelUi.Text(parent, name, en, anchor, pos, size, fontSize, align);
        // Texts first: on a live object the translator shows its text as soon as it is added.
        l.Owner.AddComponent(new TranslatorSimple { russianText = ru, englishText = en });
        return l;
    }

    /// <summary>A menu button: tagged for the touch dispatch, with a collider, its picture and the press effect.</summary>
    public static SceneObject Button(SceneObject parent, string name, string art, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = LevelUi.Ui(parent, name, anchor, pos, size);
        o.Tag = TouchUI.ButtonTag;
        LevelUi.Picture(o, art);
        o.AddComponent<BoxCollider>();
        o.AddComponent<ButtonClickSimple>();
        return o;
    }

    /// <summary>One of the long game buttons (UI/button_*) with a caption on its face and an optional icon at its left.</summary>
    public static SceneObject TextButton(SceneObject parent, string name, string art, Vector2 anchor, Vector2 pos, Vector2 size,
        string ru, string en, float fontSize, string? icon = null)
    {
        var b = Button(parent, name, art, anchor, pos, size);
        // The face is the top 88 of the picture's 100 units; the caption sits on it, not on the lip.
        float lip = size.Y * 0.06f;
        float left = 16f, right = size.X - 16f;
        if (icon != null)
        {
            float iconSize = size.Y * 0.56f;
            float iconLeft = size.Y * 0.22f;
            Picture(b, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(iconLeft + iconSize / 2, lip), new Vector2(iconSize, iconSize))
                .preserveAspect = true;
            left = iconLeft + iconSize + 6f;
        }
        var l = Text(b, "Label", ru, en, new Vector2(0f, 0.5f), new Vector2((left + right) / 2, lip), new Vector2(right - left, size.Y * 0.8f), fontSize);
        l.bold = true;
        return b;
    }

    /// <summary>The round back button of a screen at "SafeAreaFilter/Back"; it leads to <paramref name="target"/>
    /// until a switch into the screen tells it where the player came from.</summary>
    public static ButtonSwitcherSimple BackButton(SceneObject screen, SceneObject? target)
    {
        var b = Button(SafeAreaOf(screen), MenuBackKey.BackName, "UI/back", new Vector2(0, 1), new Vector2(78, -78), new Vector2(112, 112));
        var sw = b.AddComponent<ButtonSwitcherSimple>();
        sw.exiting = screen;
        sw.entering = target;
        return sw;
    }

    /// <summary>A switch from one screen to another on a button.</summary>
    public static ButtonSwitcherSimple Switch(SceneObject button, SceneObject exiting, SceneObject entering, bool hasBack = true, bool toGarage = false)
    {
        var sw = button.AddComponent<ButtonSwitcherSimple>();
        sw.exiting = exiting;
        sw.entering = entering;
        sw.enteringHasBackButton = hasBack;
        sw.toGarage = toGarage;
        return sw;
    }

    /// <summary>The menu's coin counter on the main camera, where every coin label registers.</summary>
    public static CoinsCounter Coins(SceneObject anyMenuObject)
    {
        var scene = anyMenuObject.Scene ?? throw new InvalidOperationException("the object is not in the menu scene");
        foreach (var root in scene.Roots)
            if (root.CompareTag("MainCamera") && root.GetComponent<CoinsCounter>() is { } c) return c;
        throw new InvalidOperationException("the menu's main camera has no coin counter");
    }

    /// <summary>A coin balance panel whose label the menu's coin counter keeps up to date.</summary>
    public static SceneObject CoinPanel(SceneObject parent, Vector2 anchor, Vector2 pos, Vector2? pivot = null)
    {
        var panel = LevelUi.Ui(parent, "CoinPanel", anchor, pos, new Vector2(270, 84), pivot ?? new Vector2(1, 1));
        LevelUi.Picture(panel, "UI/hud_panel");
        Picture(panel, "CoinIcon", "UI/coin", new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(56, 56));
        var label = LevelUi.Text(panel, "Coins", "0", new Vector2(0, 0.5f), new Vector2(88, 0), new Vector2(170, 64), 42,
            TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        label.bold = true;
        label.color = TitleYellow;
        Coins(parent).labels.Add(label);
        return panel;
    }
}

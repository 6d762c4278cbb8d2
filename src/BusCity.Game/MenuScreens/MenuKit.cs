using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.MenuScreens;

/// <summary>Layout pieces of the level map and the garage: boxes, plain colour fills, pictures that keep their
/// proportions, labels in one or two languages and menu buttons with a pivot of their own.</summary>
public static class MenuKit
{
    public static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Centre = new(0.5f, 0.5f), BottomCentre = new(0.5f, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        LevelUi.Ui(parent, name, anchor, pos, size, pivot);

    /// <summary>A box filling its parent, less the given insets.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = Box(parent, name, Vector2.Zero, new Vector2(left, bottom), new Vector2(-left - right, -bottom - top), Vector2.Zero);
        o.GetComponent<RectTransform>()!.anchorMax = Vector2.One;
        return o;
    }

    /// <summary>A plain rectangle of one colour.</summary>
    public static Image Plain(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color colour, Vector2? pivot = null)
    {
        var img = Box(parent, name, anchor, pos, size, pivot).AddComponent<Image>();
        img.color = colour;
        return img;
    }

    public static Image Picture(SceneObject o, string art, bool keepAspect = true)
    {
        var img = LevelUi.Picture(o, art);
        img.preserveAspect = keepAspect;
        return img;
    }

    /// <summary>A picture fitted into its box, proportions kept.</summary>
    public static Image Picture(SceneObject parent, string name, string art, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        Picture(Box(parent, name, anchor, pos, size, pivot), art);

    /// <summary>A label with a number or a text that is the same in both languages.</summary>
    public static Label Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var l = LevelUi.Text(parent, name, text, anchor, pos, size, fontSize, align, pivot);
        l.wrap = true;
        return l;
    }

    /// <summary>A label that shows its Russian or English text each time it is shown.</summary>
    public static Label Text(SceneObject parent, string name, (string Ru, string En) text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, TextAnchor align = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var l = Text(parent, name, LanguageChanger.IsRussian() ? text.Ru : text.En, anchor, pos, size, fontSize, align, pivot);
        var t = l.Owner.AddComponent<TranslatorSimple>();
        t.russianText = text.Ru;
        t.englishText = text.En;
        return l;
    }

    /// <summary>A menu button: tagged for the touch dispatch, with a collider and the press effect.</summary>
    public static SceneObject Button(SceneObject parent, string name, string? art, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, pos, size, pivot);
        o.Tag = TouchUI.ButtonTag;
        if (art != null) Picture(o, art, keepAspect: false);
        o.AddComponent<BoxCollider>();
        o.AddComponent<ButtonClickSimple>();
        return o;
    }

    /// <summary>A long game button (UI/button_*) with a caption on its face, which is the top 88 % of the picture.</summary>
    public static SceneObject TextButton(SceneObject parent, string name, string art, Vector2 anchor, Vector2 pos, Vector2 size,
        (string Ru, string En) caption, float fontSize, Vector2? pivot = null)
    {
        var b = Button(parent, name, art, anchor, pos, size, pivot);
        var l = Text(b, "Label", caption, Centre, new Vector2(0, size.Y * 0.06f), new Vector2(size.X - 24, size.Y * 0.8f), fontSize);
        l.bold = true;
        l.wrap = false;
        return b;
    }

    /// <summary>The screen's control area: the one the menu made, or a new one filling the screen.</summary>
    public static SceneObject SafeAreaOf(SceneObject screen)
    {
        var area = screen.FindChild(MenuParts.SafeAreaName);
        if (area != null) return area;
        area = Fill(screen, MenuParts.SafeAreaName);
        area.AddComponent<SafeArea>();
        return area;
    }

    /// <summary>A card row: its x picks the card in view (card p centred at x = -p × step); it spans every card,
    /// so a swipe anywhere over the row reaches it. <paramref name="top"/> and <paramref name="bottom"/> leave room
    /// for the screen's title and buttons.</summary>
    public static SceneObject Row(SceneObject area, string name, int cards, float step, float top, float bottom)
    {
        var row = Box(area, name, Centre, Vector2.Zero, new Vector2(cards * step, -(top + bottom)),
            new Vector2(0.5f / cards, bottom / (top + bottom)));
        var rt = row.GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        row.AddComponent<BoxCollider>();
        return row;
    }

    /// <summary>A card of a row, at card position <paramref name="position"/>, as tall as the row.</summary>
    public static SceneObject Card(SceneObject row, string name, int position, float step, float width)
    {
        var card = Box(row, name, Left, new Vector2(step * (position + 0.5f), 0), new Vector2(width, 0));
        var rt = card.GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(0f, 1f);
        return card;
    }

    /// <summary>The width the menu screens are laid out for (a portrait screen's whole canvas).</summary>
    public const float ColumnWidth = 720f;

    /// <summary>The two arrows beside a row, level with <paramref name="fromTop"/> units below the control area's top.
    /// They keep to the portrait column round the card in view: on a wide screen, out at the screen's edges,
    /// they would stand on the neighbouring cards.</summary>
    public static void Arrows(SceneObject area, SceneObject row, LevelsScroller scroller, float fromTop)
    {
        float edge = ColumnWidth / 2f - 8f;
        var left = Button(area, "LeftArrow", "UI/arrow_left", TopCentre, new Vector2(-edge, -fromTop), new Vector2(96, 96), new Vector2(0, 0.5f));
        var l = left.AddComponent<ButtonScroll>();
        l.levels = row;
        var right = Button(area, "RightArrow", "UI/arrow_right", TopCentre, new Vector2(edge, -fromTop), new Vector2(96, 96), new Vector2(1, 0.5f));
        var r = right.AddComponent<ButtonScroll>();
        r.levels = row;
        r.right = true;
        scroller.leftArrow = left;
        scroller.rightArrow = right;
    }
}

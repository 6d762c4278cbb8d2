using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// The loading screen every scene change clones: a full-screen canvas over everything, a filling bar with the
/// percentage and a bus driving along the road above it. Its background takes every touch, so nothing under
/// it can be pressed twice while the next scene loads.
/// </summary>
public static class LoadingScreen
{
    public const string Name = "LoadingScreen";
    public const int SortingOrder = 1000;

    private const float RoadTile = 240f;
    private const float RoadY = 60f;

    private static readonly Color Night = Color.FromHex("#142036");

    public static SceneObject Create()
    {
        var root = new SceneObject(Name) { Layer = Layers.UI };
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        var loader = root.AddComponent<SceneLoader>();

        var back = Stretch(root, "Background");
        back.AddComponent<Image>().color = Night;
        back.AddComponent<BoxCollider>();

        // A strip of road across the middle with the bus on it.
        for (int i = 0; i < 3; i++)
        {
            var tile = LevelUi.Ui(root, "Road", new Vector2(0.5f, 0.5f), new Vector2(-RoadTile + i * RoadTile, RoadY), new Vector2(RoadTile, RoadTile));
            tile.Transform.LocalRotation = 90f;
            LevelUi.Picture(tile, "Roads/straight_wide");
        }
        // Eastbound inner lane: 0.75 world units below the centre line, a tile being 8 units.
        var bus = LevelUi.Ui(root, "Bus", new Vector2(0.5f, 0.5f), new Vector2(-300, RoadY - 0.75f * RoadTile / 8f), new Vector2(46, 116) * (RoadTile / 256f));
        bus.Transform.LocalRotation = 270f;
        LevelUi.Picture(bus, "Vehicles/bus_3");
        var marker = bus.AddComponent<LoadingBus>();

        var title = MenuText(root, "Title", "Загрузка…", "Loading…", new Vector2(0, 280), 64);
        title.bold = true;

        var bar = LevelUi.Ui(root, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(560, 45));
        LevelUi.Picture(bar, "UI/loading_bar_back");
        var fill = LevelUi.Ui(bar, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 45));
        var fillImage = LevelUi.Picture(fill, "UI/loading_bar_fill");
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillOrigin = 0;
        fillImage.fillAmount = 0f;

        var percent = LevelUi.Text(root, "Percent", "0%", new Vector2(0.5f, 0.5f), new Vector2(0, -225), new Vector2(300, 70), 48);
        percent.bold = true;

        loader.loadingImage = fillImage;
        loader.loadingText = percent;
        marker.fill = fillImage;
        marker.from = -300f;
        marker.to = 300f;
        return root;
    }

    private static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = LevelUi.Ui(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var rt = o.GetComponent<RectTransform>()!;
        rt.anchorMax = Vector2.One;
        return o;
    }

    private static Label MenuText(SceneObject parent, string name, string ru, string en, Vector2 pos, float size)
    {
        var l = LevelUi.Text(parent, name, en, new Vector2(0.5f, 0.5f), pos, new Vector2(640, size * 1.5f), size);
        l.Owner.AddComponent(new TranslatorSimple { russianText = ru, englishText = en });
        return l;
    }
}

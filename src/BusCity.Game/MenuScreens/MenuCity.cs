using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.MenuScreens;

/// <summary>
/// The few city blocks under the menu: two streets crossing a main road, shops and offices with signs in the
/// player's language (the shared "Building" and "Center" materials), and a bus and a taxi doing their rounds.
/// </summary>
public static class MenuCity
{
    private const float Cell = 8f;
    private const int RoadOrder = -95;
    private const int TrafficOrder = 10;
    private const int SideColumns = 5;

    // Rows of lots, bottom to top, columns −2…2 (column 0 is the main road). '#' marks a cross street.
    // The pattern repeats out to ±SideColumns, so a wide window sees more blocks, not bare grass.
    // Letters: 1–8 the building of that number, S shop, C centre, T park with trees, G grass.
    private static readonly string[] Rows =
    {
        "TT TT",
        "58 18",
        "##+##",
        "S1 C2",
        "86 21",
        "##+##",
        "2C S1",
        "GT TG",
    };

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("City");
        int rows = Rows.Length;
        for (int r = 0; r < rows; r++)
        {
            string row = Rows[r];
            float y = (r - (rows - 1) / 2f) * Cell;
            for (int c = -SideColumns; c <= SideColumns; c++)
            {
                float x = c * Cell;
                char kind = row[((c + 2) % row.Length + row.Length) % row.Length];
                Lot(scene, root, kind, new Vector3(x, y, 0), FacesUp(r));
            }
        }

        Vehicle(scene, root, "Vehicles/bus_3", new Vector2(0.75f, -20f), 0f, 2.6f);
        Vehicle(scene, root, "Vehicles/car_taxi", new Vector2(-0.75f, 14f), 180f, 3.4f);
        Vehicle(scene, root, "Vehicles/bus_6", new Vector2(-12f, -0.75f - 1.5f * Cell), 270f, 2.2f);
    }

    // Lots just below a cross street turn their fronts up to it.
    private static bool FacesUp(int r) => r + 1 < Rows.Length && Rows[r + 1][0] == '#';

    private static void Lot(Scene scene, SceneObject root, char kind, Vector3 at, bool facesUp)
    {
        switch (kind)
        {
            case ' ':
                Tile(scene, root, "Roads/straight_small", at, 0f);
                return;
            case '+':
                Tile(scene, root, "Roads/cross_small", at, 0f);
                return;
            case '#':
                Tile(scene, root, "Roads/straight_small", at, 90f);
                return;
            case 'G':
                Tile(scene, root, "City/grass", at, 0f, -100);
                return;
            case 'T':
                Tile(scene, root, "City/grass", at, 0f, -100);
                Tree(scene, root, at + new Vector3(-1.8f, 1.6f, 0), 1);
                Tree(scene, root, at + new Vector3(1.9f, -1.2f, 0), 2);
                Tree(scene, root, at + new Vector3(-0.6f, -2.4f, 0), 1);
                return;
        }
        Tile(scene, root, "City/sidewalk", at, 0f, -100);
        var b = scene.CreateObject("Building", root);
        b.Transform.LocalPosition = at;
        // Signs stay readable: lettered buildings always face down the screen.
        bool lettered = kind is 'S' or 'C';
        b.Transform.LocalRotation = facesUp && !lettered ? 180f : 0f;
        var sr = b.AddComponent<SpriteRenderer>();
        int number = kind switch { 'S' => 3, 'C' => 5, _ => kind - '0' };
        sr.sprite = Resources.GetSprite($"City/building_{number}");
        sr.size = new Vector2(Cell, Cell);
        sr.sortingOrder = Scenery.BuildingOrder;
        if (kind == 'S') sr.sharedMaterial = Material.Get(Scenery.ShopMaterial);
        if (kind == 'C') sr.sharedMaterial = Material.Get(Scenery.CentreMaterial);
    }

    private static void Tile(Scene scene, SceneObject root, string art, Vector3 at, float rotation, int order = RoadOrder)
    {
        var o = scene.CreateObject("Tile", root);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite(art);
        sr.size = new Vector2(Cell, Cell);
        sr.sortingOrder = order;
    }

    private static void Tree(Scene scene, SceneObject root, Vector3 at, int variant)
    {
        var o = scene.CreateObject("Tree", root);
        o.Transform.LocalPosition = at;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite(variant == 2 ? "City/tree_2" : "City/tree_1");
        sr.size = new Vector2(variant == 2 ? 2.75f : 2.5f);
        sr.sortingOrder = Scenery.TreeOrder;
    }

    private static void Vehicle(Scene scene, SceneObject root, string art, Vector2 at, float rotation, float speed)
    {
        var o = scene.CreateObject("Traffic", root);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalRotation = rotation;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite(art);
        sr.sortingOrder = TrafficOrder;
        var drive = o.AddComponent<DriveLoop>();
        drive.speed = speed;
        drive.length = Rows.Length * Cell;
    }
}

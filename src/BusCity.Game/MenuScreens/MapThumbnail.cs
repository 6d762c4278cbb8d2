using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.MenuScreens;

/// <summary>A small picture of a level's map for its card on the level map: ground, roads, tram tracks,
/// railways, buildings, trees.</summary>
public static class MapThumbnail
{
    private static readonly Color Grass = Color.FromHex("#7bbf5a");
    private static readonly Color Grove = Color.FromHex("#5c9e45");
    private static readonly Color FieldColour = Color.FromHex("#c9b458");
    private static readonly Color Pavement = Color.FromHex("#c9c4b8");
    private static readonly Color PlazaColour = Color.FromHex("#d8d2c4");
    private static readonly Color WaterColour = Color.FromHex("#4aa3d8");
    private static readonly Color Lot = Color.FromHex("#b7b1a4");
    private static readonly Color Asphalt = Color.FromHex("#4a4f57");
    private static readonly Color Paint = new(0.95f, 0.95f, 0.93f, 0.7f);
    private static readonly Color TramRail = Color.FromHex("#dfe3e8");
    private static readonly Color TramGroove = Color.FromHex("#353a41");
    private static readonly Color Ballast = Color.FromHex("#8a7b6a");
    private static readonly Color Sleeper = Color.FromHex("#5b4636");
    private static readonly Color SteelRail = Color.FromHex("#2f3338");

    // Roof colours by building number, after the City art.
    private static readonly Color[] Roofs =
    {
        Color.FromHex("#8f9bab"), Color.FromHex("#8f9bab"), Color.FromHex("#c0664a"), Color.FromHex("#b59f7e"),
        Color.FromHex("#9c8f86"), Color.FromHex("#78a6c8"), Color.FromHex("#d4cbb0"), Color.FromHex("#8d979f"), Color.FromHex("#c0664a"),
    };

    /// <summary>Draws the level's map fitted into <paramref name="holder"/>'s rect of <paramref name="size"/> units
    /// (centred, square cells).</summary>
    public static void Draw(SceneObject holder, LevelFile file, float size)
    {
        int cols = file.Columns, rows = file.Rows;
        if (cols == 0 || rows == 0) return;
        float cell = size / Math.Max(cols, rows);
        var origin = new Vector2((size - cols * cell) / 2, (size - rows * cell) / 2);
        var map = MenuKit.Box(holder, "Map", Vector2.Zero, origin, new Vector2(cols * cell, rows * cell), Vector2.Zero);

        // Cell (col, row) from the top-left to a point of the map box, y up.
        Vector2 At(float col, float row) => new(col * cell, (rows - row) * cell);

        // Ground, one rectangle per run of equal ground along a row.
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < cols)
            {
                var colour = GroundColour(file.CharAt(new MapCell(c, r)));
                int end = c + 1;
                while (end < cols && GroundColour(file.CharAt(new MapCell(end, r))) == colour) end++;
                Rect(map, "Ground", At(c, r + 1), new Vector2((end - c) * cell, cell), colour);
                c = end;
            }
        }

        // Roads: one bar along each straight run of connected road cells, across and down; the bars
        // reach half a road's width past their end cells, which closes turns and junctions.
        for (int r = 0; r < rows; r++) Runs(file, cols, i => new MapCell(i, r), (a, b, w) =>
            Rect(map, "Road", At(a + 0.5f, r + 0.5f) - new Vector2(w * cell / 2, w * cell / 2), new Vector2((b - a + w) * cell, w * cell), Asphalt));
        for (int c = 0; c < cols; c++) Runs(file, rows, i => new MapCell(c, i), (a, b, w) =>
            Rect(map, "Road", At(c + 0.5f, b + 0.5f) - new Vector2(w * cell / 2, w * cell / 2), new Vector2(w * cell, (b - a + w) * cell), Asphalt));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var here = new MapCell(c, r);
                if (!file.IsRoad(here) || MapDirs.All.Any(d => file.IsRoad(here.Step(d)))) continue;
                float w = Width(file, here) * cell;
                Rect(map, "Road", At(c + 0.5f, r + 0.5f) - new Vector2(w / 2, w / 2), new Vector2(w, w), Asphalt);
            }
        // Zebra crossings as a pale stripe across their road.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                char ch = file.CharAt(new MapCell(c, r));
                if (ch is not ('z' or 'Z')) continue;
                float w = Width(file, new MapCell(c, r)) * cell;
                bool across = file.IsRoad(new MapCell(c - 1, r)) || file.IsRoad(new MapCell(c + 1, r));
                var centre = At(c + 0.5f, r + 0.5f);
                var s = across ? new Vector2(cell * 0.16f, w) : new Vector2(w, cell * 0.16f);
                Rect(map, "Zebra", centre - s / 2, s, Paint);
            }

        Railways(map, file, cell, At);
        TramTracks(map, file, cell, At);

        foreach (var b in file.Buildings)
        {
            float minC = float.MaxValue, minR = float.MaxValue, maxC = float.MinValue, maxR = float.MinValue;
            foreach (var f in b.Footprint)
            {
                minC = MathF.Min(minC, f.Col); minR = MathF.Min(minR, f.Row);
                maxC = MathF.Max(maxC, f.Col + 1); maxR = MathF.Max(maxR, f.Row + 1);
            }
            float inset = cell * 0.08f;
            var colour = Roofs[Math.Clamp(b.Number, 0, Roofs.Length - 1)];
            var p = At(minC, maxR) + new Vector2(inset, inset);
            var s = new Vector2((maxC - minC) * cell - 2 * inset, (maxR - minR) * cell - 2 * inset);
            Rect(map, "Shadow", p + new Vector2(cell * 0.05f, -cell * 0.05f), s, new Color(0, 0, 0, 0.25f));
            Rect(map, "Building", p, s, colour);
        }

        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                char ch = file.CharAt(new MapCell(c, r));
                if (ch == 't') Sprite(map, "Tree", "City/tree_1", At(c + 0.5f, r + 0.5f), cell * 0.95f);
                else if (ch == 'F') Sprite(map, "Fountain", "City/fountain", At(c + 0.5f, r + 0.5f), cell * 0.8f);
            }
        foreach (var t in file.Trees) Sprite(map, "Tree", "City/tree_2", At(t.Col + 0.5f, t.Row + 0.5f), cell * 0.5f);

        // The route's stops, numbered in serving order.
        var route = RouteOf(file);
        for (int i = 0; i < route.Count; i++)
        {
            var c = route[i].Cell;
            var at = At(c.Col + 0.5f, c.Row + 0.5f);
            float m = MathF.Max(cell * 0.62f, 20f);
            MenuKit.Plain(map, "StopEdge", Vector2.Zero, at, new Vector2(m + 5, m + 5), Color.White).Owner.Transform.LocalRotation = 45f;
            MenuKit.Plain(map, "Stop", Vector2.Zero, at, new Vector2(m, m), StopColour).Owner.Transform.LocalRotation = 45f;
            var n = MenuKit.Text(map, "StopNumber", HUDController.Number(i + 1), Vector2.Zero, at, new Vector2(m * 1.4f, m * 1.4f), MathF.Max(m * 0.72f, 15f));
            n.bold = true;
            n.wrap = false;
        }
    }

    private static readonly Color StopColour = Color.FromHex("#f07b22");

    // A railway as a bed of ballast along its cells with sleepers across it and two rails on top, over
    // the roads it crosses as well: a level crossing shows as the rails running over the asphalt.
    private static void Railways(SceneObject map, LevelFile file, float cell, Func<float, float, Vector2> at)
    {
        float bed = cell * 0.42f, rail = MathF.Max(cell * 0.05f, 1f), gauge = cell * 0.13f;
        foreach (var (from, to) in RailFeature.RailwayLines(file))
        {
            bool across = from.Row == to.Row;
            int c0 = Math.Min(from.Col, to.Col), c1 = Math.Max(from.Col, to.Col);
            int r0 = Math.Min(from.Row, to.Row), r1 = Math.Max(from.Row, to.Row);
            // From the first cell's outer edge to the last one's.
            var low = at(c0, r1 + 1);
            var length = across ? (c1 - c0 + 1) * cell : (r1 - r0 + 1) * cell;
            var mid = across ? new Vector2(0f, cell / 2) : new Vector2(cell / 2, 0f);
            var along = across ? Vector2.UnitX : Vector2.UnitY;
            var side = across ? Vector2.UnitY : Vector2.UnitX;
            Vector2 Bar(float thick) => along * length + side * thick;
            Rect(map, "RailBed", low + mid - side * bed / 2, Bar(bed), Ballast);
            int sleepers = (int)MathF.Round(length / cell * 3f);
            float sleeperW = MathF.Max(cell * 0.07f, 1f);
            for (int i = 0; i < sleepers; i++)
            {
                var p = low + mid + along * ((i + 0.5f) * length / sleepers - sleeperW / 2) - side * (bed * 0.4f);
                Rect(map, "Sleeper", p, along * sleeperW + side * (bed * 0.8f), Sleeper);
            }
            Rect(map, "Rail", low + mid - side * (gauge + rail / 2), Bar(rail), SteelRail);
            Rect(map, "Rail", low + mid + side * (gauge - rail / 2), Bar(rail), SteelRail);
        }
    }

    // A streetcar track as a pair of pale rails in a dark groove along the right-hand lane of its
    // roads, corner to corner.
    private static void TramTracks(SceneObject map, LevelFile file, float cell, Func<float, float, Vector2> at)
    {
        float rail = MathF.Max(cell * 0.035f, 1f), gauge = MathF.Max(cell * 0.09f, 2.5f);
        float bed = gauge + 2f * rail;
        foreach (var corners in RailFeature.TramLoops(file))
        {
            int n = corners.Count;
            if (n < 2) continue;
            // Where the lane lines of the legs either side of each corner meet, in cells.
            var meet = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                var before = Lane(file, corners[(i + n - 1) % n], corners[i]);
                var after = Lane(file, corners[i], corners[(i + 1) % n]);
                var p = new Vector2(corners[i].Col + 0.5f, corners[i].Row + 0.5f);
                meet[i] = MathF.Abs(Vector2.Dot(before, after)) > 0.5f ? p + after : p + before + after;
            }
            for (int i = 0; i < n; i++)
            {
                var a = at(meet[i].X, meet[i].Y);
                var b = at(meet[(i + 1) % n].X, meet[(i + 1) % n].Y);
                bool across = MathF.Abs(a.X - b.X) > MathF.Abs(a.Y - b.Y);
                var side = across ? Vector2.UnitY : Vector2.UnitX;
                var lo = Vector2.Min(a, b);
                var hi = Vector2.Max(a, b);
                Rect(map, "Tram", lo - new Vector2(bed / 2, bed / 2), hi - lo + new Vector2(bed, bed), TramGroove);
                foreach (float s in new[] { -1f, 1f })
                {
                    var off = side * (s * (gauge / 2) - rail / 2);
                    var along = hi - lo + new Vector2(bed, bed) - side * bed;
                    Rect(map, "TramRail", lo - (Vector2.One - side) * (bed / 2) + off, along + side * rail, TramRail);
                }
            }
        }
    }

    // The offset, in cells (row down), from a road's middle to the middle of the right-hand lane for
    // travel from one corner to the next: a quarter of the road's width as drawn here.
    private static Vector2 Lane(LevelFile file, MapCell from, MapCell to)
    {
        var d = new Vector2(Math.Sign(to.Col - from.Col), Math.Sign(to.Row - from.Row));
        float w = Width(file, from) / 4f;
        return new Vector2(-d.Y, d.X) * w;
    }

    /// <summary>The stops of the level's route in serving order (none when the level has no route).</summary>
    public static List<StopSpec> RouteOf(LevelFile file)
    {
        var plan = file.Get<StopPlan>();
        var stops = new List<StopSpec>();
        foreach (var name in plan.Route ?? new List<string>())
            if (plan.Find(name) is { } stop) stops.Add(stop);
        return stops;
    }

    /// <summary>A plan of a map still to come: blue paper with a faint grid.</summary>
    public static void Blueprint(SceneObject holder, float size)
    {
        var paper = MenuKit.Box(holder, "Blueprint", Vector2.Zero, Vector2.Zero, new Vector2(size, size), Vector2.Zero);
        paper.AddComponent<Image>().color = Color.FromHex("#1f4e8c");
        var line = new Color(1, 1, 1, 0.14f);
        for (int i = 1; i < 8; i++)
        {
            float at = size * i / 8;
            Rect(paper, "Line", new Vector2(at - 1, 0), new Vector2(2, size), line);
            Rect(paper, "Line", new Vector2(0, at - 1), new Vector2(size, 2), line);
        }
    }

    /// <summary>Calls <paramref name="bar"/>(first, last, width) for each stretch of neighbouring road cells along a
    /// line whose links have one width (a link is as wide as the narrower of its two cells).</summary>
    private static void Runs(LevelFile file, int length, Func<int, MapCell> cellAt, Action<int, int, float> bar)
    {
        int i = 0;
        while (i < length - 1)
        {
            if (!file.IsRoad(cellAt(i)) || !file.IsRoad(cellAt(i + 1))) { i++; continue; }
            float w = MathF.Min(Width(file, cellAt(i)), Width(file, cellAt(i + 1)));
            int end = i + 1;
            while (end < length - 1 && file.IsRoad(cellAt(end + 1))
                   && MathF.Min(Width(file, cellAt(end)), Width(file, cellAt(end + 1))) == w) end++;
            bar(i, end, w);
            i = end;
        }
    }

    private static float Width(LevelFile file, MapCell c) => file.CharAt(c) is 'W' or 'Z' ? 0.8f : 0.5f;

    private static Color GroundColour(char c)
    {
        if (!LevelFile.Legend.TryGetValue(c, out var kind)) return Grass;
        return kind switch
        {
            GroundKind.Trees => Grove,
            GroundKind.Field => FieldColour,
            GroundKind.Pavement => Pavement,
            GroundKind.Plaza or GroundKind.Fountain => PlazaColour,
            GroundKind.Water => WaterColour,
            GroundKind.BuildingLot => Lot,
            GroundKind.Road => Pavement,
            _ => Grass,
        };
    }

    private static void Rect(SceneObject parent, string name, Vector2 bottomLeft, Vector2 size, Color colour) =>
        MenuKit.Plain(parent, name, Vector2.Zero, bottomLeft, size, colour, Vector2.Zero);

    private static void Sprite(SceneObject parent, string name, string art, Vector2 centre, float size) =>
        MenuKit.Picture(parent, name, art, Vector2.Zero, centre, new Vector2(size, size));
}

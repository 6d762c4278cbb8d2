/*
 * Holds the table that maps each section keyword to its usage text and its reader. ReadText
 * refuses words missing from the table while it scans, then runs the readers in file order once
 * the roads are derived. A reader checks its words against the map and the sections read so far,
 * throws on the first problem and otherwise stores the result on the level.
 * LevelExtensions.AddKeyword adds to the same table, so a feature must register before a level
 * using its keyword is parsed.
 */
namespace BusCity.Game;

public sealed partial class LevelFile
{
    /// <summary>
    /// The section keywords. A new section is one entry here (and a list on <see cref="LevelFile"/>
    /// for what it reads); lines with a keyword missing from this table are refused.
    /// </summary>
    public const int MaxFare = 1000;
    public const int MaxPrice = 1_000_000;

    /// <summary>
    /// Makes an entry for a keyword without values, whose usage text is the keyword itself. The
    /// state is tested before it is set, which is how a repeated line is caught.
    /// </summary>
    private static LevelKeyword Flag(string keyword, Func<LevelFile, bool> isSet, Action<LevelFile> set) => new(keyword, (f, a) =>
    {
        a.Expect(0);
        if (isSet(f)) throw a.Fail($"a second {keyword}");
        set(f);
    });

    /// <summary>
    /// One table serves all levels, so readers keep their results on the level passed in. Matching
    /// is case-sensitive, and "grid" and "end" are absent because ReadText handles them itself.
    /// </summary>
    internal static readonly Dictionary<string, LevelKeyword> Keywords = new(StringComparer.Ordinal)
    {
        ["title"] = new("title TEXT...", (f, a) =>
        {
            if (a.Count == 0) throw a.Fail("title needs some text");
            if (f.Title != null) throw a.Fail("a second title");
            // The line was split on whitespace, so a run of spaces inside the title comes out as
            // one.
            f.Title = string.Join(' ', a.Words);
        }),

        ["title_ru"] = new("title_ru TEXT...", (f, a) =>
        {
            if (a.Count == 0) throw a.Fail("title_ru needs some text");
            if (f.TitleRu != null) throw a.Fail("a second title_ru");
            f.TitleRu = string.Join(' ', a.Words);
        }),

        ["fare"] = new("fare N", (f, a) =>
        {
            a.Expect(1);
            int fare = a.Int(0);
            if (fare < 1 || fare > MaxFare) throw a.Fail($"fare {fare} is outside 1..{MaxFare}");
            if (f.Fare != null) throw a.Fail("a second fare");
            f.Fare = fare;
        }),

        ["price"] = new("price N", (f, a) =>
        {
            a.Expect(1);
            int price = a.Int(0);
            // Zero is a valid price, unlike a fare, and stays distinct from null, which means no
            // price line was read.
            if (price < 0 || price > MaxPrice) throw a.Fail($"price {price} is outside 0..{MaxPrice}");
            if (f.Price != null) throw a.Fail("a second price");
            f.Price = price;
        }),

        ["tutorial"] = Flag("tutorial", f => f.Tutorial, f => f.Tutorial = true),
        ["idle"] = Flag("idle", f => f.IdleTraffic, f => f.IdleTraffic = true),
        ["noads"] = Flag("noads", f => f.NoAds, f => f.NoAds = true),

        ["spawn"] = new("spawn X Y DIR", (f, a) =>
        {
            a.Expect(3);
            var cell = a.Cell(0);
            var dir = a.Dir(2);
            if (f.Spawn != null) throw a.Fail($"a second spawn (the first is on line {f.Spawn.Line})");
            // LevelBuilder looks the spawn's road piece up by cell and uses its width to find the
            // lane, so a spawn off the road must be refused here.
            if (!f.Roads.TryGet(cell, out var road)) throw a.Fail($"spawn {cell} is off the road");
            if (road.Shape != RoadShape.Straight)
                throw a.Fail($"spawn {cell} is on a {(road.Shape == RoadShape.Turn ? "turn" : "junction")}: put it on a straight piece");
            // The road must have an arm the way the bus faces: on a piece running left to right,
            // "up" is refused.
            if (road.Arm(dir) == RoadWidth.None) throw a.Fail($"spawn {cell} faces {a.Words[2]}, across the road");
            f.Spawn = new SpawnSpec(cell, dir, a.Line);
        }),

        ["nosignal"] = new("nosignal X Y", (f, a) =>
        {
            a.Expect(2);
            a.Junction(0).WithSignal = false;
        }),

        ["leftonly"] = new("leftonly X Y DIR", (f, a) =>
        {
            a.Expect(3);
            var junction = a.Junction(0);
            var dir = a.Dir(2);
            // The approach travelling DIR comes from the arm on the opposite side.
            var from = junction.Cell.Step(dir.Opposite());
            if (junction.Arm(dir.Opposite()) == RoadWidth.None || !f.Roads.TryGet(from, out var pre))
                throw a.Fail($"junction {junction.Cell} has no approach travelling {a.Words[2]}");
            // The flag goes on the approach piece, not the junction: with DIR "right" it lands on
            // the piece to the junction's left.
            pre.LeftOnly = true;
        }),

        ["building"] = new("building X Y N [DIR]", (f, a) =>
        {
            a.Expect(3, 4);
            var cell = a.Cell(0);
            int n = a.Int(2);
            if (n < 1 || n > 8) throw a.Fail($"building number {n}: there are buildings 1 to 8");
            // Down is the way the art already faces, so a building without DIR is placed
            // unrotated.
            var facing = a.Count > 3 ? a.Dir(3) : MapDir.Down;
            var b = new BuildingSpec(cell, n, facing, a.Line);
            foreach (var c in b.Footprint)
            {
                // This test must come before GroundAt, which indexes the grid directly and would
                // throw a plain range exception for a cell off the map.
                if (!f.InMap(c)) throw a.Fail($"building {n} at {cell} reaches off the map at {c}");
                if (f.GroundAt(c) != GroundKind.BuildingLot)
                    throw a.Fail($"building {n} at {cell} covers {c}, which is '{f.CharAt(c)}' and not a building lot 'b'");
                // Only buildings from earlier lines are in the list yet. Together with
                // CheckBuildingLots, which later looks for uncovered lots, this gives each lot
                // cell exactly one building.
                foreach (var other in f.Buildings)
                    if (other.Footprint.Contains(c))
                        throw a.Fail($"building {n} at {cell} overlaps the building on line {other.Line} at {c}");
            }
            f.Buildings.Add(b);
        }),

        ["tree"] = new("tree X Y", (f, a) =>
        {
            a.Expect(2);
            float col = a.Number(0), row = a.Number(1);
            // Whole coordinates are cell centres, so rounding finds the cell the tree stands in:
            // 3.4 gives column 3 and 3.6 gives 4. The cell serves only the checks; the spec keeps
            // the fractions.
            var cell = new MapCell((int)MathF.Round(col), (int)MathF.Round(row));
            if (!f.InMap(cell)) throw a.Fail($"tree at {a.Words[0]} {a.Words[1]} is off the map");
            var g = f.GroundAt(cell);
            if (g is GroundKind.Road or GroundKind.BuildingLot or GroundKind.Water or GroundKind.Fountain)
                throw a.Fail($"tree at {a.Words[0]} {a.Words[1]} stands on '{f.CharAt(cell)}': trees go on grass, fields and pavement");
            f.Trees.Add(new TreeSpec(col, row, a.Line));
        }),

        ["name"] = new("name X Y NAME", (f, a) =>
        {
            a.Expect(3);
            var cell = a.Cell(0);
            string name = a.Words[2];
            // LevelBuilder stores markers by name, so a repeated name would replace the earlier
            // marker there.
            foreach (var other in f.Names)
                if (other.Name == name) throw a.Fail($"the name '{name}' is already used on line {other.Line}");
            f.Names.Add(new NameSpec(name, cell, a.Line));
        }),
    };

    /// <summary>The section keywords the parser knows.</summary>
    public static IReadOnlyCollection<string> KnownKeywords => Keywords.Keys;
}

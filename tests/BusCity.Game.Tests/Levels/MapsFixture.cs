namespace BusCity.Game.Tests;

/// <summary>
/// A world whose level map reads a folder of its own: small sound maps "Level_0", "Level_1", … (a ring with
/// two stops), each with its name, fare and price lines, so level-map tests do not depend on how many
/// levels the game ships. The folder goes with the world.
/// </summary>
internal static class MapsFixture
{
    public const string Body = "grid\nsss\ns.s\nsss\nend\nspawn 1 0 right\nstop A 1 0 right\nstop B 1 2 left\nroute A B\n";

    /// <summary>The lines a map of the fixture carries by default: "Town N" / "Город N", fare N + 2, price 100 × N.</summary>
    public static string Header(int map) => $"title Town {map}\ntitle_ru Город {map}\nfare {map + 2}\nprice {map * 100}\n";

    /// <summary><paramref name="count"/> maps with <see cref="Header"/>.</summary>
    public static TestWorldBuilder Maps(this TestWorldBuilder b, int count) =>
        b.Maps(Enumerable.Range(0, count).Select(Header).ToArray());

    /// <summary>One file per entry, "Level_i.txt" with that header above the map; a null entry writes no file.</summary>
    public static TestWorldBuilder Maps(this TestWorldBuilder b, params string?[] headers) => b.BeforeEnter(w =>
    {
        string dir = Write(headers);
        Levels.Directory = dir;
        w.OnDispose(() => Directory.Delete(dir, recursive: true));
    });

    public static string Write(params string?[] headers)
    {
        string dir = Directory.CreateTempSubdirectory("buscity-maps-").FullName;
        for (int i = 0; i < headers.Length; i++)
            if (headers[i] is { } header) File.WriteAllText(Path.Combine(dir, $"Level_{i}.txt"), header + Body);
        return dir;
    }
}

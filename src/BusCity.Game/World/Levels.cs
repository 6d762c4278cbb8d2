namespace BusCity.Game;

/// <summary>Where the level files are: Content/Levels/*.txt beside the game's assembly.</summary>
public static class Levels
{
    /// <summary>The folder this engine reads its levels from: <see cref="Shipped"/> unless set (tests give a
    /// world a folder of its own; null goes back to the shipped one).</summary>
    public static string Directory
    {
        get => GameState.Here.levelsFolder ?? Shipped;
        set => GameState.Here.levelsFolder = value;
    }

    /// <summary>The levels that come with the game.</summary>
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    public static string PathOf(string name) => Path.Combine(Directory, name + ".txt");

    /// <summary>Reads and checks a level by name (e.g. "Level_1"); throws <see cref="LevelFormatException"/>.</summary>
    public static LevelFile Load(string name) => LevelFile.Load(PathOf(name));

    /// <summary>The names of the level files present, in order.</summary>
    public static IReadOnlyList<string> Names =>
        System.IO.Directory.Exists(Directory)
            ? System.IO.Directory.GetFiles(Directory, "*.txt").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .Order(StringComparer.Ordinal).ToList()
            : Array.Empty<string>();
}

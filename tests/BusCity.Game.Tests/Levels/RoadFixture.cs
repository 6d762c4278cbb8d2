namespace BusCity.Game.Tests.LevelFiles;

/// <summary>Small maps for level tests, to parse or to build into a world with <see cref="TestWorldBuilder.Road"/>.</summary>
internal static class RoadFixture
{
    /// <summary>A level text from map rows separated by '|', plus section lines.</summary>
    public static string Map(string rows, params string[] sections) =>
        "grid\n" + rows.Replace('|', '\n') + "\nend\n" + string.Join('\n', sections) + "\n";

    public static LevelFile Parse(string rows, params string[] sections) => LevelFile.Parse(Map(rows, sections), "test.txt");
}

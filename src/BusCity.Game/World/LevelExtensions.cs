using System.Runtime.CompilerServices;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Level features that live with their own game code (stops and routes, traffic, walkways) plug into
/// the level file and its builder here: a feature registers its keywords, build steps and checks from
/// a module initializer, and keeps what it read in its own data object on the <see cref="LevelFile"/>.
/// </summary>
public static class LevelExtensions
{
    private static readonly List<(int Order, string Name, Action<Scene, LevelLayout> Step)> Steps = new();
    private static readonly ConditionalWeakTable<LevelFile, Dictionary<Type, object>> Data = new();

    /// <summary>Adds a keyword line to the level format (refused if the name is taken).</summary>
    public static void AddKeyword(string keyword, LevelKeyword reader)
    {
        if (!LevelFile.Keywords.TryAdd(keyword, reader))
            throw new InvalidOperationException($"level keyword \"{keyword}\" is defined twice");
    }

    /// <summary>Adds a build step run after the map is built, in ascending order.</summary>
    public static void AddBuildStep(string name, int order, Action<Scene, LevelLayout> step)
    {
        Steps.Add((order, name, step));
        Steps.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Adds a check that the validator runs on every built level.</summary>
    public static void AddCheck(Func<LevelFile, LevelLayout, IEnumerable<string>> check) => LevelValidator.Checks.Add(check);

    /// <summary>The feature's own data for a level file, created on first use.</summary>
    public static T Get<T>(this LevelFile file) where T : class, new()
    {
        var bag = Data.GetOrCreateValue(file);
        if (!bag.TryGetValue(typeof(T), out var o)) bag[typeof(T)] = o = new T();
        return (T)o;
    }

    internal static void RunBuildSteps(Scene scene, LevelLayout layout)
    {
        foreach (var (_, _, step) in Steps) step(scene, layout);
    }
}

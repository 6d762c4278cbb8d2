using System.Diagnostics;
using System.Globalization;
using System.Text;
using BusCity.Game;
using BusCity.Runtime;

namespace BusCity.Bench;

/// <summary>
/// Builds generated levels of growing size and tears them down: both should grow with the number of
/// cells, not its square. One line per size: cells, scene objects, build and teardown milliseconds and
/// teardown microseconds per object (flat when teardown is linear).
/// </summary>
public static class LevelSizeBench
{
    public static void Run(IReadOnlyList<int> sizes, int repeats)
    {
        foreach (int n in sizes)
        {
            var (objects, build, td) = Measure(LevelFile.Parse(Generate(n), $"Generated_{n}.txt"), repeats);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level={n}x{n} cells={n * n} objects={objects} build_ms={build:F1} teardown_ms={td:F1} teardown_us_per_object={1000 * td / Math.Max(1, objects):F2}"));
        }
    }

    /// <summary>The same figures for shipped levels, built from their files with everything on them.</summary>
    public static void RunShipped(IReadOnlyList<string> names, int repeats)
    {
        foreach (var name in names)
        {
            var file = Levels.Load(name);
            var (objects, build, td) = Measure(file, repeats);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level={name} cells={file.Columns}x{file.Rows} objects={objects} build_ms={build:F1} teardown_ms={td:F1}"));
        }
    }

    // Median build and teardown milliseconds over the repeats, after one run that compiles.
    private static (int Objects, double Build, double Teardown) Measure(LevelFile file, int repeats)
    {
        {
            var builds = new List<double>();
            var teardowns = new List<double>();
            int objects = 0;
            for (int r = 0; r < repeats + 1; r++)
            {
                var engine = new Engine(new EngineOptions { Seed = 1 });
                var scene = new Scene("Generated");
                SceneManager.SetActive(scene);
                var sw = Stopwatch.StartNew();
                LevelBuilder.Build(scene, file);
                double build = sw.Elapsed.TotalMilliseconds;
                objects = Count(scene);
                sw.Restart();
                engine.Dispose();
                double teardown = sw.Elapsed.TotalMilliseconds;
                if (r == 0) continue; // the first run compiles
                builds.Add(build);
                teardowns.Add(teardown);
            }
            builds.Sort();
            teardowns.Sort();
            return (objects, builds[builds.Count / 2], teardowns[teardowns.Count / 2]);
        }
    }

    /// <summary>A square district: a street every fourth row and column, grass between.</summary>
    public static string Generate(int n)
    {
        var sb = new StringBuilder();
        sb.Append("title Generated\n\ngrid\n");
        for (int row = 0; row < n; row++)
        {
            for (int col = 0; col < n; col++) sb.Append(row % 4 == 0 || col % 4 == 0 || row == n - 1 || col == n - 1 ? 's' : (row + col) % 7 == 0 ? 't' : '.');
            sb.Append('\n');
        }
        sb.Append("end\n\nspawn 1 0 right\n");
        return sb.ToString();
    }

    private static int Count(Scene scene)
    {
        int count = 0;
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            count++;
            foreach (var c in o.Children) stack.Push(c);
        }
        return count;
    }
}

/*
 * Feeds damaged level texts to the level parser and validator and counts how each one ends. Run
 * makes the mutants one after another with Mutate, hands each to Judge on a thread of its own and
 * waits for it up to a time limit. Judge reduces the outcome to null, a clear error or a text
 * starting with "crash", and Run sorts its counts by that. The exit code is 0 only if there was no
 * crash and no hang.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BusCity.Game;

namespace BusCity.Bench;

/// <summary>
/// Reads, builds and validates damaged copies of the shipped levels: byte flips, deleted and doubled lines,
/// random grid characters, huge grids and empty files. Every mutant must end in a sound level or a clear
/// error (a format error or a validator finding): never another exception (a crash) nor a run past the
/// time limit (a hang).
/// </summary>
public static class LevelMutantSweep
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static int Run(int count, int seed)
    {
        var sources = Levels.Names.Select(n => File.ReadAllText(Levels.PathOf(n))).ToArray();
        // One generator, used only on this thread and in mutant order, makes runs repeatable. With
        // the same level files and seed, mutant 40 is the same text in any run of 41 or more.
        var rng = new Random(seed);
        int sound = 0, clear = 0, crashes = 0, hangs = 0;
        var kinds = new Dictionary<string, int>();
        double slowest = 0;
        for (int i = 0; i < count; i++)
        {
            string source = sources[i % sources.Length];
            var (kind, text) = Mutate(source, rng, i);
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            var sw = Stopwatch.StartNew();
            // LongRunning asks for a dedicated thread, so a mutant that hangs does not use up a
            // pool thread. Judge catches what the parser and validator throw, so Wait and Result
            // do not rethrow it here.
            var task = Task.Factory.StartNew(() => Judge(text, $"Mutant_{i}.txt"), TaskCreationOptions.LongRunning);
            // A timed-out task is not cancelled: it keeps running in the background while the
            // sweep goes on, and its time is left out of the slowest figure.
            if (!task.Wait(Limit))
            {
                hangs++;
                Console.WriteLine($"hang: mutant {i} ({kind})");
                continue;
            }
            slowest = Math.Max(slowest, sw.Elapsed.TotalSeconds);
            switch (task.Result)
            {
                case null: sound++; break;
                // The prefix is the only thing that tells a crash from a clear error, so it must
                // stay in step with the text Judge builds.
                case { } r when r.StartsWith("crash", StringComparison.Ordinal): crashes++; Console.WriteLine($"mutant {i} ({kind}): {r}"); break;
                default: clear++; break;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mutants={count} seed={seed} sound={sound} clear_errors={clear} crashes={crashes} hangs={hangs} slowest_s={slowest:F2} kinds={string.Join(",", kinds.OrderBy(k => k.Key).Select(k => k.Key + ":" + k.Value))}"));
        return crashes + hangs == 0 ? 0 : 1;
    }

    // Null: a sound level. Else the clear error, or "crash: ..." for anything else thrown.
    private static string? Judge(string text, string name)
    {
        try
        {
            var file = LevelFile.Parse(text, name);
            var problems = LevelValidator.Validate(file);
            return problems.Count == 0 ? null : problems[0];
        }
        catch (LevelFormatException e) { return e.Message; }
        catch (Exception e) { return $"crash: {e.GetType().Name}: {e.Message}"; }
    }

    /// <summary>
    /// The kind follows from i % 6, so the kinds take turns: mutants 0, 6 and 12 are byte flips, 5
    /// and 11 are empty files.
    /// </summary>
    private static (string Kind, string Text) Mutate(string source, Random rng, int i)
    {
        var lines = source.Split('\n').ToList();
        switch (i % 6)
        {
            case 0:
            {
                var bytes = Encoding.UTF8.GetBytes(source);
                // One to five flips of a single bit each. Bytes that are no longer valid UTF-8
                // decode to the replacement character instead of throwing.
                for (int k = rng.Next(1, 6); k > 0; k--) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                return ("byteflip", Encoding.UTF8.GetString(bytes));
            }
            case 1:
                for (int k = rng.Next(1, 4); k > 0 && lines.Count > 0; k--) lines.RemoveAt(rng.Next(lines.Count));
                return ("delete", string.Join('\n', lines));
            case 2:
                for (int k = rng.Next(1, 4); k > 0; k--) { int at = rng.Next(lines.Count); lines.Insert(at, lines[at]); }
                return ("double", string.Join('\n', lines));
            case 3:
            {
                int start = lines.FindIndex(l => l.Trim() == "grid"), end = lines.FindIndex(l => l.Trim() == "end");
                if (start < 0 || end <= start + 1) return ("gridchars", source);
                const string chars = ".tfsSWzbpPgxX# 0";
                for (int k = rng.Next(1, 10); k > 0; k--)
                {
                    // The upper bound is exclusive, so only rows strictly between "grid" and "end"
                    // are hit and both markers survive.
                    int row = rng.Next(start + 1, end);
                    var l = lines[row].ToCharArray();
                    if (l.Length == 0) continue;
                    l[rng.Next(l.Length)] = chars[rng.Next(chars.Length)];
                    lines[row] = new string(l);
                }
                return ("gridchars", string.Join('\n', lines));
            }
            case 4:
            {
                // Half of these grids have a side of 100 to 128, the others of 129 to 1999, so the
                // largest text holds nearly four million cells.
                int n = rng.Next(2) == 0 ? rng.Next(100, 129) : rng.Next(129, 2000);
                var sb = new StringBuilder("grid\n");
                string row = new('s', n);
                string inner = "s" + new string('.', n - 2) + "s";
                for (int r = 0; r < n; r++) sb.Append(r == 0 || r == n - 1 ? row : inner).Append('\n');
                sb.Append("end\nspawn 1 0 right\n");
                return ("huge", sb.ToString());
            }
            default:
                return ("empty", rng.Next(3) switch { 0 => "", 1 => "\n\n  \n", _ => "grid\nend\n" });
        }
    }
}

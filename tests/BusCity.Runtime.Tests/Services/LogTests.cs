/*
 * Checks where Log sends its lines, how they are tagged, and that Once writes a line a single time
 * per key. The sink, the error stream and the set of used keys are process-wide, so each test puts
 * back what it changed and the class runs in the collection that is never parallel. LogCapture
 * installs a sink for the tests that only need to read lines.
 */
namespace BusCity.Runtime.Tests.Services;

[Collection(GlobalStateCollection.Name)]
public class LogTests
{
    [Fact]
    public void Without_a_sink_lines_go_to_stderr_tagged()
    {
        var previousSink = Log.Sink;
        var previousError = Console.Error;
        var err = new StringWriter();
        try
        {
            Log.Sink = null;
            Console.SetError(err);
            Log.Info("bus 12 left the depot");
            Log.Warn("no route for bus 7");
        }
        finally
        {
            // Both are restored before the assert, so a failing comparison cannot leave later
            // tests with a redirected error stream.
            Console.SetError(previousError);
            Log.Sink = previousSink;
        }

        Assert.Equal(
            new[] { "[BusCity] bus 12 left the depot", "[BusCity] warning: no route for bus 7" },
            err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_sink_replaces_stderr()
    {
        var previousError = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            using var log = new LogCapture();
            Log.Info("hello");
            Log.Warn("careful");
            // A sink receives the bare text without the [BusCity] tag, but the warning prefix
            // stays.
            Assert.Equal(new[] { "hello", "warning: careful" }, log.Lines);
        }
        finally
        {
            Console.SetError(previousError);
        }
        Assert.Equal("", err.ToString());
    }

    [Fact]
    public void Once_logs_the_first_time_per_key_until_reset()
    {
        // Keys outlive a test, so one used earlier would silence the first Once here.
        Log.ResetOnce();
        using var log = new LogCapture();

        Log.Once("missing-sprite:bus", "no sprite for bus");
        // Different text under the same key: the key alone decides, so this line is dropped.
        Log.Once("missing-sprite:bus", "no sprite for bus (again)");
        Log.Once("missing-sprite:tram", "no sprite for tram");
        Assert.Equal(new[] { "no sprite for bus", "no sprite for tram" }, log.Lines);

        Log.ResetOnce();
        Log.Once("missing-sprite:bus", "no sprite for bus, after reset");
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal("no sprite for bus, after reset", log.Lines[2]);
        Log.ResetOnce();
    }

    [Fact]
    public void Lines_from_several_threads_reach_a_plain_sink_intact()
    {
        var previous = Log.Sink;
        var lines = new List<string>(); // deliberately not thread-safe: Log must serialise the calls
        Log.Sink = lines.Add;
        Log.ResetOnce();
        try
        {
            // Holds the eight threads until all have started, so that their calls really overlap.
            using var start = new Barrier(8);
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < 2000; i++)
                {
                    Log.Info($"t{t} line {i}");
                    Log.Once("shared", "once from any thread");
                }
            })).ToArray();
            foreach (var th in threads) th.Start();
            foreach (var th in threads) th.Join();
        }
        finally
        {
            Log.Sink = previous;
            Log.ResetOnce();
        }

        // 8 × 2000 Info lines plus a single Once line make 16001; a call lost to a race in the
        // unguarded list would lower the count.
        Assert.Equal(8 * 2000 + 1, lines.Count);
        Assert.Single(lines, l => l == "once from any thread");
        // Counting distinct lines catches one line stored twice in place of another, which the
        // total would miss. The Once line starts with 'o' and stays out.
        Assert.Equal(8 * 2000, lines.Distinct().Count(l => l.StartsWith('t')));
    }
}

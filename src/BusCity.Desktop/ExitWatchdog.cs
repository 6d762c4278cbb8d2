using System.Runtime.InteropServices;

namespace BusCity.Desktop;

/// <summary>
/// Ends the process when it is still running a while after the game chose to quit. On a software GL
/// stack the window's teardown has been seen to wait for good after the last frame (about one run in
/// thirty on a busy machine). The save is written at the end of every frame that changes it, so by then
/// nothing is left to lose; the watchdog only prints what the orderly exit would have printed.
/// </summary>
public static class ExitWatchdog
{
    /// <summary>15 s, or BUSCITY_EXIT_GRACE_SECONDS (tests shorten it).</summary>
    public static TimeSpan Grace =>
        double.TryParse(Environment.GetEnvironmentVariable("BUSCITY_EXIT_GRACE_SECONDS"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 && s < 3600
            ? TimeSpan.FromSeconds(s) : TimeSpan.FromSeconds(15);

    /// <summary>BUSCITY_TEST_STALL_EXIT=1 makes the orderly exit wait for good, as the hang does (tests only).</summary>
    public static bool StallForTest => Environment.GetEnvironmentVariable("BUSCITY_TEST_STALL_EXIT") == "1";

    /// <summary>Starts the countdown; a process that ends first takes the background thread with it.</summary>
    public static void Arm(TimeSpan grace, Func<int> exitCode, Action? lastWords = null)
    {
        var thread = new Thread(() =>
        {
            Thread.Sleep(grace);
            int code = exitCode();
            try
            {
                lastWords?.Invoke();
                Console.Error.WriteLine($"BusCity: the window did not close within {grace.TotalSeconds:0} s of quitting; exiting with {code}");
                Console.Out.Flush();
                Console.Error.Flush();
            }
            catch (IOException)
            {
                // Nothing to tell anyone; still exit.
            }
            // Straight out: the orderly exit is what hangs.
            ExitNow(code);
        })
        {
            IsBackground = true,
            Name = "exit watchdog",
        };
        thread.Start();
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);
}

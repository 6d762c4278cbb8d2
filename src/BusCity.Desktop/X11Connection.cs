using System.Runtime.InteropServices;
using BusCity.Runtime;

namespace BusCity.Desktop;

/// <summary>
/// When the X server drops the window's connection (the window destroyed from outside, the session
/// ending), Xlib calls its fatal-error handler and then exits with status 1 from inside the event loop.
/// Ours saves the player's progress first and exits with 0: for the player the window was just closed.
/// </summary>
internal static class X11Connection
{
    private static bool _installed;

    public static unsafe void SaveAndExitWhenLost()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out var set)) return;
        _installed = true;
        ((delegate* unmanaged<delegate* unmanaged<nint, int>, nint>)set)(&Lost);
    }

    // Runs on the thread that pumps the window's events: the engine's thread, whose store it saves.
    [UnmanagedCallersOnly]
    private static int Lost(nint display)
    {
        try
        {
            Log.Info("the window's connection to the display was lost; saving and exiting");
            Prefs.Store.SaveNow();
        }
        catch (Exception e)
        {
            Log.Info($"could not save on the way out: {e.Message}");
        }
        // Straight out: the runtime's orderly exit runs shutdown code that may still talk to the lost display.
        Console.Out.Flush();
        Console.Error.Flush();
        ExitNow(0);
        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);
}

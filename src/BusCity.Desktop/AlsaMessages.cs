using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BusCity.Desktop;

/// <summary>
/// The sound library's ALSA back end prints its own lines to stderr while it looks for a device (eight
/// or nine on a machine without one). The host says "no sound device" itself in one line, so those are
/// silenced before the device is opened. Nothing happens where there is no ALSA.
/// </summary>
internal static class AlsaMessages
{
    public static unsafe void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
        setHandler(&Ignore);
        // The library stays loaded: the sound library loads the same one and keeps the handler.
    }

    // The handler is variadic in C; the extra arguments are never read.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }
}

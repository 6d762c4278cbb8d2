using System.Runtime.InteropServices;

namespace BusCity.Desktop;

/// <summary>The SDL library MonoGame loaded, for the few calls it does not wrap.</summary>
internal static class SdlLibrary
{
    // The name the loaded library answers to first; the copy beside the executable as a fallback.
    public static IEnumerable<string> Names()
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        yield return file;
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);
        yield return Path.Combine(AppContext.BaseDirectory, file);
    }

    public static bool TryExport(string name, out IntPtr export)
    {
        foreach (var file in Names())
            if (NativeLibrary.TryLoad(file, out var lib) && NativeLibrary.TryGetExport(lib, name, out export)) return true;
        export = IntPtr.Zero;
        return false;
    }
}

using System.Diagnostics;
using BusCity.Runtime;

namespace BusCity.Desktop;

/// <summary>Opens web addresses with the system's handler: the address goes to the opener as one
/// argument of a plain process, never through a shell, so nothing in it is ever interpreted.</summary>
internal static class SystemUrlOpener
{
    public static bool Open(Uri uri)
    {
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Info($"refused to open \"{uri}\": only http and https addresses are opened");
            return false;
        }
        var psi = StartInfo(uri);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Info($"could not open {uri.AbsoluteUri} with {psi.FileName}: {e.Message}");
            return false;
        }
    }

    internal static ProcessStartInfo StartInfo(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }
}

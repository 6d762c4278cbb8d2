/*
 * Looks up two SDL functions at run time and asks them for the display count and each display's
 * rectangle, giving an empty list when a lookup fails or a call throws.
 */
using System.Runtime.InteropServices;

namespace BusCity.Desktop;

/// <summary>The screens SDL knows of (their usable part, without panels and docks), in SDL's order.</summary>
internal static class SdlDisplays
{
    public static unsafe List<PixelRect> UsableBounds()
    {
        var list = new List<PixelRect>();
        try
        {
            if (!SdlLibrary.TryExport("SDL_GetNumVideoDisplays", out var count) ||
                !SdlLibrary.TryExport("SDL_GetDisplayUsableBounds", out var bounds)) return list;
            int n = ((delegate* unmanaged[Cdecl]<int>)count)();
            var r = stackalloc int[4];
            for (int i = 0; i < n; i++)
            {
                // SDL returns 0 on success; failed or empty displays are skipped, so list
                // positions can differ from SDL's indices.
                if (((delegate* unmanaged[Cdecl]<int, int*, int>)bounds)(i, r) == 0 && r[2] > 0 && r[3] > 0)
                    list.Add(new PixelRect(r[0], r[1], r[2], r[3]));
            }
        }
        catch (Exception) { list.Clear(); }
        return list;
    }
}

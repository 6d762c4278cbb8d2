using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>P saves a picture of the screen: one file per press, named by the time, in the user's pictures folder.</summary>
public sealed class Screenshot : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.P)) return;
        string folder = Folder();
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"screenshot: cannot create {folder}: {e.Message}");
            return;
        }
        // The host writes the file and logs its path.
        Application.CaptureScreenshot(Path.Combine(folder, FileName(DateTime.Now)));
    }

    public static string FileName(DateTime at) => $"BusCity_{at:yyyyMMdd_HHmmss_fff}.png";

    /// <summary>Pictures/BusCity where the system has a pictures folder, else the game's data folder; never the working directory.</summary>
    public static string Folder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return Path.Combine(pictures, "BusCity");
        string data = Environment.GetEnvironmentVariable("BUSCITY_DATA_DIR") is { Length: > 0 } d
            ? d
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "BusCity");
        return Path.Combine(data, "Screenshots");
    }
}

namespace BusCity.Desktop;

/// <summary>How the desktop window starts and runs.</summary>
public sealed record DesktopOptions
{
    /// <summary>Client size of the window at start (portrait).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The size was asked for (the --window option): it wins over the size remembered from the last run.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Open the window where, how big and whether fullscreen it was when the game last closed
    /// (kept in the save file), clamped to a screen that exists.</summary>
    public bool RememberPlacement { get; init; } = true;
    public string Title { get; init; } = "BusCity";
    public bool StartFullscreen { get; init; }
    /// <summary>Frames per second the loop paces itself to (sleep, then spin).</summary>
    public int TargetFps { get; init; } = 120;
    /// <summary>Stop running frames while the window is minimised or has no focus. Runs with a frame
    /// limit (automation under a virtual screen, where nothing gives the window focus) never pause.</summary>
    public bool PauseWhenInactive { get; init; } = true;
    /// <summary>Open the sound device (off: the game runs silent).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Content/Art folder; null keeps <see cref="BusCity.Runtime.Resources.ArtRoot"/> as it is.</summary>
    public string? ArtRoot { get; init; }
    /// <summary>Called before every frame with the number of frames run so far (development tools).</summary>
    public Action<long>? BeforeFrame { get; init; }
    /// <summary>Called once on the main thread when the loop decides to stop, with the frames run.</summary>
    public Action<long>? Quitting { get; init; }
}

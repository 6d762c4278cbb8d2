using BusCity.Runtime;

namespace BusCity.Desktop;

/// <summary>
/// Runs an <see cref="Engine"/> in a desktop window: drawing, text, SVG art, sound, mouse, touch and keys.
/// Build the engine and enter the first scene, then <see cref="Run"/>; it returns when the window closes,
/// the game quits or the frame limit is reached.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly HostGame _game;
    private readonly Action<string>? _previousCapture;
    private readonly Func<Uri, bool>? _previousOpener;
    private bool _ran;
    private readonly int _targetFps;
    private bool _disposed;

    public DesktopHost(Engine engine, DesktopOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new DesktopOptions();
        if (options.ArtRoot != null) Resources.ArtRoot = options.ArtRoot;
        // A window must never stall a frame: building a scene gets a time budget per frame, not a step count.
        SceneManager.BuildBudgetMs = 6.0;
        // A touchscreen would otherwise also move the mouse, and every tap would count twice.
        NativeEnvironment.SetDefault("SDL_TOUCH_MOUSE_EVENTS", "0");
        // Keep desktop effects running while the game's window is up.
        NativeEnvironment.SetDefault("SDL_VIDEO_X11_NET_WM_BYPASS_COMPOSITOR", "0");

        SvgRasterizer.WarmUp();
        _game = new HostGame(engine, options);
        _targetFps = options.TargetFps;
        // The scene is built before the window runs: give it the game area the window will have.
        var area = Letterbox.GameArea(_game.StartWidth, _game.StartHeight);
        Screen.SetSize(area.Width, area.Height);
        _previousCapture = Application.ScreenCapture;
        _previousOpener = Application.UrlOpener;
        Application.ScreenCapture = _game.RequestCapture;
        Application.UrlOpener = SystemUrlOpener.Open;
    }

    /// <summary>Frames run so far.</summary>
    public long Frames => _game.Frames;

    /// <summary>CPU cost of drawing (collecting, rasterising, submitting) per frame.</summary>
    public DrawStatsCollector DrawStats => _game.Stats;

    /// <summary>Real intervals between frames of a run with a frame limit, else null.</summary>
    public FrameIntervals? FrameIntervals => _game.Intervals;

    /// <summary>JIT compilation during the first seconds of play and after, for a run with a frame limit.</summary>
    public string? JitLine => _game.JitLine();

    /// <summary>Target frame period of the loop, milliseconds.</summary>
    public double PeriodMilliseconds => 1000.0 / Math.Max(1, _targetFps);

    /// <summary>The screenshot given to <see cref="Run"/> could not be written (logged with its path).</summary>
    public bool ScreenshotFailed => _game.FinalScreenshotFailed;

    /// <summary>
    /// Runs the window's loop. With <paramref name="maxFrames"/> it stops after that many frames, and with
    /// <paramref name="screenshotPath"/> the last frame's game area is saved there as a PNG.
    /// Returns the number of frames run. Runs once per host.
    /// </summary>
    public long Run(long? maxFrames = null, string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_ran) throw new InvalidOperationException("a desktop host runs once");
        _ran = true;
        _game.Configure(maxFrames, screenshotPath);
        X11Connection.SaveAndExitWhenLost();
        _game.Run();
        return _game.Frames;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Application.ScreenCapture == _game.RequestCapture) Application.ScreenCapture = _previousCapture;
        if (Application.UrlOpener == (Func<Uri, bool>)SystemUrlOpener.Open) Application.UrlOpener = _previousOpener;
        _game.Dispose();
    }
}

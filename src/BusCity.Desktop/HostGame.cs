using BusCity.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace BusCity.Desktop;

/// <summary>
/// The window and its loop: our own pacing to the target rate (no fixed step, no vsync), the game
/// area drawn into a render target of its exact size and copied into the letterboxed window, a
/// pause while the window is in the background, fullscreen on F11 / Alt+Enter.
/// </summary>
internal sealed class HostGame : Microsoft.Xna.Framework.Game
{
    private readonly Engine _engine;
    private readonly DesktopOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputBridge _input = new();
    private readonly FramePacer _pacer;
    private TextPainter? _text;
    private FramePainter? _painter;
    private SpriteBatch? _blit;
    private RenderTarget2D? _target;
    private MonoGameAudio? _audio;
    private PixelRect _area;
    private int _windowWidth, _windowHeight;
    private int _windowedWidth, _windowedHeight;
    private bool _paused;
    private int _pausedTicks;
    private bool _resuming = true;
    private string? _capture;
    private long? _maxFrames;
    private string? _finalScreenshot;

    /// <summary>The screenshot asked for on the command line could not be written.</summary>
    public bool FinalScreenshotFailed { get; private set; }
    private readonly DrawStatsCollector _stats = new();
    private WindowPlacement _placement;
    private bool _placeOnStart;
    private bool _startFullscreen;

    public HostGame(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
        _pacer = new FramePacer(options.TargetFps);
        // The platform (and SDL's video) exists once the base constructor has run: the screens can be asked.
        ChooseStartPlacement(options);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _placement.Width,
            PreferredBackBufferHeight = _placement.Height,
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            IsFullScreen = false,
        };
        _windowedWidth = _graphics.PreferredBackBufferWidth;
        _windowedHeight = _graphics.PreferredBackBufferHeight;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        InactiveSleepTime = TimeSpan.FromMilliseconds(100);
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.KeyDown += (_, e) => _input.OnKeyDown(e.Key);
        Window.KeyUp += (_, e) => _input.OnKeyUp(e.Key);
    }

    /// <summary>The window's client size at start (remembered or asked for, clamped to the screen).</summary>
    public int StartWidth => _placement.Width;
    public int StartHeight => _placement.Height;

    // The remembered placement wins over the default size; a size asked for (--window) wins over it and
    // opens windowed. Either way it is clamped to a screen that exists now.
    private void ChooseStartPlacement(DesktopOptions options)
    {
        var remembered = options.RememberPlacement ? WindowPlacement.Load(Prefs.Store) : null;
        int w = Math.Max(WindowSize.Min, options.Width), h = Math.Max(WindowSize.Min, options.Height);
        _startFullscreen = options.StartFullscreen;
        var screens = SdlDisplays.UsableBounds();
        if (remembered is { } r)
        {
            if (!options.SizeGiven) { w = r.Width; h = r.Height; _startFullscreen |= r.Fullscreen; }
            _placement = (r with { Width = w, Height = h, Fullscreen = _startFullscreen }).ClampTo(screens);
            _placeOnStart = screens.Count > 0;
            return;
        }
        // Nowhere remembered: SDL centres the window; only its size must fit the first screen.
        if (screens.Count > 0) { w = Math.Min(w, screens[0].Width); h = Math.Min(h, screens[0].Height); }
        _placement = new WindowPlacement(0, 0, w, h, _startFullscreen);
    }

    // Called every frame: notes a moved or resized window (not its fullscreen size) for the save file.
    private void TrackPlacement()
    {
        if (!_options.RememberPlacement) return;
        var now = _placement with { Fullscreen = _graphics.IsFullScreen };
        if (!_graphics.IsFullScreen)
        {
            var b = Window.ClientBounds;
            var pos = Window.Position;
            if (b.Width >= WindowSize.Min && b.Height >= WindowSize.Min)
                now = now with { X = pos.X, Y = pos.Y, Width = b.Width, Height = b.Height };
        }
        if (now == _placement && _placementSaved) return;
        _placement = now;
        _placementSaved = true;
        _placement.Save(Prefs.Store);
    }

    private bool _placementSaved;

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_graphics.GraphicsDevice != null) TrackPlacement();
        base.OnExiting(sender, args);
    }

    public long Frames { get; private set; }
    public DrawStatsCollector Stats => _stats;
    public MonoGameAudio? Audio => _audio;

    // Time the JIT spent compiling during the first five seconds of the scene being played (the latest
    // one entered, from its second frame) and after them, on the game's own thread (where it stalls a
    // frame; the background recompiling of hot code does not): what ahead-of-time code would save.
    private TimeSpan _jitAtPlay, _jitAt5s;
    private long _jitMethodsAtPlay, _jitMethodsAt5s;
    private long _playFrames;
    private Scene? _jitScene;

    private void NoteJit()
    {
        if (Intervals == null) return;
        var scene = SceneManager.ActiveOrNull;
        if (scene == null || SceneManager.IsLoading) return;
        if (scene != _jitScene) { _jitScene = scene; _playFrames = 0; return; }
        _playFrames++;
        if (_playFrames == 1)
        {
            _jitAtPlay = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            _jitMethodsAtPlay = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        }
        else if (_playFrames == 1 + 5 * _options.TargetFps)
        {
            _jitAt5s = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            _jitMethodsAt5s = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        }
    }

    /// <summary>"jit: …" for a run with a frame limit: compilation during the first 5 s of play and after.</summary>
    public string? JitLine()
    {
        if (Intervals == null || _playFrames == 0) return null;
        var now = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        bool past5 = _playFrames > 5 * _options.TargetFps;
        var first = (past5 ? _jitAt5s : now) - _jitAtPlay;
        long firstMethods = (past5 ? _jitMethodsAt5s : methods) - _jitMethodsAtPlay;
        var rest = past5 ? now - _jitAt5s : TimeSpan.Zero;
        long restMethods = past5 ? methods - _jitMethodsAt5s : 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"jit: first5s={first.TotalMilliseconds:0}ms ({firstMethods} methods) after={rest.TotalMilliseconds:0}ms ({restMethods} methods)");
    }

    /// <summary>Real intervals between frames of a run with a frame limit (null otherwise).</summary>
    public FrameIntervals? Intervals { get; private set; }

    public void Configure(long? maxFrames, string? screenshotPath)
    {
        _maxFrames = maxFrames;
        if (maxFrames is long n) Intervals = new FrameIntervals(n);
        _finalScreenshot = screenshotPath;
    }

    /// <summary>Saves the next frame drawn into the game area to <paramref name="path"/>.</summary>
    public void RequestCapture(string path) => _capture = path;

    protected override void LoadContent()
    {
        base.LoadContent();
        _text = new TextPainter(FontLocator.LocateAndLog());
        _painter = new FramePainter(GraphicsDevice, _text);
        _blit = new SpriteBatch(GraphicsDevice);
        if (_options.Audio)
        {
            _audio = MonoGameAudio.TryCreate();
            if (_audio != null) AudioSource.Backend = _audio;
        }
        _engine.Draw = PaintGameArea;
        _input.WatchMouseEvents();
        PreloadPictures();
        if (_placeOnStart) Window.Position = new Point(_placement.X, _placement.Y);
        if (_startFullscreen) ToggleFullscreen();
        UpdateArea();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"window: {_placement.Width}×{_placement.Height}{(_placeOnStart ? $" at {_placement.X},{_placement.Y}" : "")}{(_graphics.IsFullScreen ? ", fullscreen" : "")}{(_placeOnStart ? " (as last time)" : "")}"));
    }

    private Scene? _preloadedFor;
    private Scene? _paintedScene;

    // A new scene's pictures are read in the background while it starts; its first frame then only draws them.
    private void PreloadPictures()
    {
        var scene = SceneManager.ActiveOrNull;
        if (scene == _preloadedFor) return;
        _preloadedFor = scene;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sprite in Resources.LoadedSprites)
            if (sprite.path != null && !sprite.isPlaceholder) paths.Add(sprite.path);
        _ = SvgRasterizer.Preload(paths);
    }

    // Automated runs (a frame limit) never wait for focus: under a virtual screen nobody gives it.
    private bool ShouldPause => _options.PauseWhenInactive && _maxFrames == null && !IsActive;

    protected override void Update(GameTime gameTime)
    {
        if (ShouldPause)
        {
            if (!_paused)
            {
                _paused = true;
                _input.ReleaseAll();
                _audio?.Suspend();
            }
            // Keep the last picture on screen (uncovered windows need repainting) at a trickle.
            if (++_pausedTicks % 5 != 0) SuppressDraw();
            return;
        }
        if (_paused)
        {
            _paused = false;
            _audio?.ResumeAll();
            _pacer.Restart();
            _resuming = true;
        }

        double dt = _pacer.Wait();
        Intervals?.Add(dt);
        NoteJit();
        // The first frame, the first after a pause and the one after a rasterising hitch move time
        // by one frame, not by the gap.
        if (_resuming) { dt = _pacer.PeriodSeconds; _resuming = false; }

        if (_input.TakeFullscreenToggle()) ToggleFullscreen();
        UpdateArea();
        TrackPlacement();
        _input.SetClientSize(Window.ClientBounds.Width, Window.ClientBounds.Height);
        _input.Poll(_area, _windowWidth, _windowHeight);

        if (SceneManager.ActiveOrNull != _preloadedFor) PreloadPictures();
        bool last = _maxFrames is long max && Frames + 1 >= max;
        if (last && _finalScreenshot != null) _capture = _finalScreenshot;
        _options.BeforeFrame?.Invoke(Frames);
        _engine.Frame((float)dt);
        Frames++;
        _audio?.Tick();
        if ((_engine.QuitRequested || last) && !_quitting)
        {
            _quitting = true;
            _options.Quitting?.Invoke(Frames);
            Exit();
        }
    }

    private bool _quitting;

    private void PaintGameArea()
    {
        if (_painter == null || _target == null) return;
        int rasterised = _painter.Textures.RasterisedCount;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _painter.Paint(_target);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // A frame that rasterised pictures ran long; the next one should not turn that into a jump.
        bool rasterisedNow = _painter.Textures.RasterisedCount != rasterised;
        if (rasterisedNow) _resuming = true;
        // During play: the scene drawn last frame too and nothing loading behind it.
        var scene = SceneManager.ActiveOrNull;
        if (rasterisedNow && scene == _paintedScene && !SceneManager.IsLoading) _stats.RasterisedDuringPlay(_painter.LastMilliseconds);
        _paintedScene = scene;
        _stats.Add(_painter.LastMilliseconds, _painter.LastItemCount, allocated, rasterisedNow);
        _stats.Rasterised(_painter.Textures.RasterisedCount, _painter.Textures.RasterisedMilliseconds);
        if (_capture != null)
        {
            var path = _capture;
            _capture = null;
            if (!Screenshots.Save(_target, path) && path == _finalScreenshot) FinalScreenshotFailed = true;
        }
        GraphicsDevice.SetRenderTarget(null);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(XColor.Black);
        if (_target != null && _blit != null)
        {
            _blit.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _blit.Draw(_target, new Rectangle(_area.X, _area.Y, _area.Width, _area.Height), XColor.White);
            _blit.End();
        }
        base.Draw(gameTime);
    }

    private void UpdateArea()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = Math.Max(1, pp.BackBufferWidth), h = Math.Max(1, pp.BackBufferHeight);
        if (w == _windowWidth && h == _windowHeight && _target != null) return;
        _windowWidth = w;
        _windowHeight = h;
        _area = Letterbox.GameArea(w, h);
        Screen.SetSize(_area.Width, _area.Height);
        Screen.fullScreen = _graphics.IsFullScreen;
        if (_target == null || _target.Width != _area.Width || _target.Height != _area.Height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(GraphicsDevice, _area.Width, _area.Height, false, SurfaceFormat.Color,
                DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
    }

    private void ToggleFullscreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedWidth = Window.ClientBounds.Width;
            _windowedHeight = Window.ClientBounds.Height;
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }
        _graphics.ApplyChanges();
        UpdateArea();
    }

    protected override void UnloadContent()
    {
        _input.StopWatching();
        if (_engine.Draw == PaintGameArea) _engine.Draw = null;
        if (ReferenceEquals(AudioSource.Backend, _audio)) AudioSource.Backend = null;
        _audio?.Dispose();
        _audio = null;
        _painter?.Dispose();
        _text?.Dispose();
        _blit?.Dispose();
        _target?.Dispose();
        _painter = null;
        _target = null;
        base.UnloadContent();
    }
}

/// <summary>Per-frame drawing cost of steady frames (not the first five, not one that rasterised
/// pictures), kept cheaply for the statistics line.</summary>
public sealed class DrawStatsCollector
{
    private double _sum;
    private double _max;
    private long _items;
    private long _bytes;

    internal void Add(double ms, int items, long allocatedBytes, bool rasterised)
    {
        Frames++;
        if (Frames <= 5 || rasterised) return;
        SteadyFrames++;
        _sum += ms;
        if (ms > _max) _max = ms;
        _items += items;
        _bytes += allocatedBytes;
        if (allocatedBytes > 0) AllocatingFrames++;
    }

    internal void RasterisedDuringPlay(double frameMs)
    {
        PlayRasterisingFrames++;
        if (frameMs > WorstPlayRasteriseMilliseconds) WorstPlayRasteriseMilliseconds = frameMs;
    }

    /// <summary>Frames that had to rasterise pictures during play (not while a scene loaded or on its first frame).</summary>
    public long PlayRasterisingFrames { get; private set; }
    /// <summary>The longest of those frames' drawing, milliseconds.</summary>
    public double WorstPlayRasteriseMilliseconds { get; private set; }

    internal void Rasterised(int count, double ms)
    {
        RasterisedPictures = count;
        RasterisedMilliseconds = ms;
    }

    /// <summary>Pictures rasterised from SVG so far and the wall time that took.</summary>
    public int RasterisedPictures { get; private set; }
    public double RasterisedMilliseconds { get; private set; }

    public long Frames { get; private set; }
    /// <summary>Frames the averages are over.</summary>
    public long SteadyFrames { get; private set; }
    public double AverageMilliseconds => SteadyFrames > 0 ? _sum / SteadyFrames : 0;
    public double MaxMilliseconds => _max;
    public double AverageItems => SteadyFrames > 0 ? _items / (double)SteadyFrames : 0;
    /// <summary>Managed bytes the drawing allocated, per steady frame.</summary>
    public double AverageAllocatedBytes => SteadyFrames > 0 ? _bytes / (double)SteadyFrames : 0;
    /// <summary>Steady frames whose drawing allocated anything.</summary>
    public long AllocatingFrames { get; private set; }
}

using System.Diagnostics;
using System.Runtime.CompilerServices;
using BusCity.Runtime;
using Microsoft.Xna.Framework.Graphics;

namespace BusCity.Desktop;

/// <summary>
/// GPU textures of sprites, rasterised from their SVG at the size they are shown. The scale steps by
/// √2, so a picture is redrawn only when it is shown noticeably bigger than its raster (window grown,
/// camera closer) and never for small changes; smaller views use the mip levels. Everything a frame
/// needs is rasterised together, spread over the cores, before the frame draws.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private const int MinStep = -4;  // 1/4 of the SVG size
    private const int MaxStep = 8;   // 16×

    internal sealed class Entry
    {
        public Entry(Texture2D texture, int step)
        {
            Texture = texture;
            Step = step;
        }

        public Texture2D Texture { get; }
        public int Step { get; }
    }

    private struct Job
    {
        public Sprite Sprite;
        public (string, int) Key;
        public int Step;
        public int Width, Height;
        public RasterImage? Image;
    }

    private readonly GraphicsDevice _device;
    private readonly int _maxSize;
    private readonly Dictionary<(string, int), Entry> _cache = new();
    private readonly Dictionary<Sprite, int> _wanted = new();
    private readonly ConditionalWeakTable<Sprite, Entry> _handles = new();
    private readonly List<Job> _jobs = new();
    private readonly Entry _white;
    private readonly Entry _placeholder;

    public SpriteTextures(GraphicsDevice device)
    {
        _device = device;
        _maxSize = Math.Min(SvgRasterizer.MaxSize, device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048);
        var white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        _white = new Entry(white, int.MaxValue);
        _placeholder = new Entry(Upload(SvgRasterizer.Placeholder(32, 32)), int.MaxValue);
    }

    public Texture2D White => _white.Texture;

    /// <summary>Rasterising done so far: pictures and total milliseconds (for the frame statistics).</summary>
    public int RasterisedCount { get; private set; }
    public double RasterisedMilliseconds { get; private set; }

    /// <summary>Notes that the sprite is shown at <paramref name="scale"/> screen pixels per SVG pixel this frame.</summary>
    public void Need(Sprite sprite, float scale)
    {
        _handles.TryGetValue(sprite, out var e);
        if (e is { Step: int.MaxValue }) return;
        int step = StepFor(Math.Max(sprite.widthPx, sprite.heightPx), scale, _maxSize);
        if (e != null && e.Step >= step) return;
        if (_wanted.TryGetValue(sprite, out int w) && w >= step) return;
        _wanted[sprite] = step;
    }

    /// <summary>The texture to draw the sprite with (a placeholder until it has one).</summary>
    public Texture2D Get(Sprite? sprite)
    {
        if (sprite == null) return _white.Texture;
        return _handles.TryGetValue(sprite, out var e) ? e.Texture : _placeholder.Texture;
    }

    /// <summary>The raster scale step for a picture whose larger side is <paramref name="largest"/> SVG pixels,
    /// shown at <paramref name="scale"/>: the smallest √2 step at or just below the need (a few percent
    /// of upscaling is invisible), never beyond the largest texture.</summary>
    internal static int StepFor(int largest, float scale, int maxSize)
    {
        if (!(scale > 0f) || float.IsInfinity(scale)) scale = 1f;
        int step = (int)MathF.Ceiling(2f * MathF.Log2(scale) - 0.15f);
        step = Math.Clamp(step, MinStep, MaxStep);
        while (step > MinStep && largest * ScaleOf(step) > maxSize) step--;
        return step;
    }

    internal static float ScaleOf(int step) => MathF.Pow(2f, step * 0.5f);

    /// <summary>Rasterises and uploads everything noted since the last call.</summary>
    public void Flush()
    {
        if (_wanted.Count == 0) return;
        var clock = Stopwatch.StartNew();
        _jobs.Clear();
        foreach (var (sprite, step) in _wanted)
        {
            if (sprite.isPlaceholder) { _handles.AddOrUpdate(sprite, _placeholder); continue; }
            if (sprite.path == null) { _handles.AddOrUpdate(sprite, _white); continue; }
            var key = (sprite.path, step);
            if (_cache.TryGetValue(key, out var known)) { _handles.AddOrUpdate(sprite, known); continue; }
            float s = ScaleOf(step);
            _jobs.Add(new Job
            {
                Sprite = sprite,
                Key = key,
                Step = step,
                Width = Math.Max(1, (int)MathF.Round(sprite.widthPx * s)),
                Height = Math.Max(1, (int)MathF.Round(sprite.heightPx * s)),
            });
        }
        _wanted.Clear();
        if (_jobs.Count == 0) return;

        RasteriseAll(_jobs);

        foreach (var job in _jobs)
        {
            if (!_cache.TryGetValue(job.Key, out var entry))
            {
                entry = new Entry(Upload(job.Image!), job.Step);
                _cache[job.Key] = entry;
            }
            _handles.AddOrUpdate(job.Sprite, entry);
        }
        RasterisedCount += _jobs.Count;
        RasterisedMilliseconds += clock.Elapsed.TotalMilliseconds;
        _jobs.Clear();
    }

    // Kept apart from Flush: the lambda's captured list would otherwise be allocated on every call.
    private static void RasteriseAll(List<Job> jobs)
    {
        if (jobs.Count == 1) Rasterise(jobs, 0);
        else Parallel.For(0, jobs.Count, i => Rasterise(jobs, i));
    }

    private static void Rasterise(List<Job> jobs, int i)
    {
        var job = jobs[i];
        var image = SvgRasterizer.Rasterize(job.Sprite.path!, job.Width, job.Height);
        MipChain.Build(image);
        job.Image = image;
        jobs[i] = job;
    }

    private Texture2D Upload(RasterImage image)
    {
        if (image.Mips == null) MipChain.Build(image);
        var tex = new Texture2D(_device, image.Width, image.Height, true, SurfaceFormat.Color);
        tex.SetData(0, null, image.Pixels, 0, image.Pixels.Length);
        var mips = image.Mips!;
        for (int level = 1; level < tex.LevelCount && level - 1 < mips.Count; level++)
        {
            var m = mips[level - 1];
            tex.SetData(level, null, m.Pixels, 0, m.Pixels.Length);
        }
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) e.Texture.Dispose();
        _cache.Clear();
        _white.Texture.Dispose();
        _placeholder.Texture.Dispose();
    }
}

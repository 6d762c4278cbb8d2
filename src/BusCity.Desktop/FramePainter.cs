using System.Diagnostics;
using BusCity.Runtime;
using BusCity.Runtime.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using RColor = BusCity.Runtime.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace BusCity.Desktop;

/// <summary>
/// Draws one frame of the game area into a render target: the runtime's <see cref="RenderList"/> (camera
/// background, world, canvases, already in order and placed in screen pixels) submitted to one sprite
/// batch. A frame first collects the list, then rasterises whatever pictures are missing or too small
/// for how big they are shown, then draws; steady frames allocate nothing.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    // What the host adds to an item: its premultiplied colour, its text's lines, whether it is drawn at all.
    private struct Prepared
    {
        public bool Drawn;
        public XColor Color;
        public TextLayout? Layout;
    }

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly SpriteTextures _textures;
    private readonly TextPainter _text;
    private readonly BasicEffect _fanEffect;
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 8];
    private readonly RenderList _list = new();
    private readonly List<(Sprite Sprite, float Scale)> _census = new();
    private Scene? _censusFor;
    private long _censusFrame;
    private Prepared[] _prepared = new Prepared[512];
    private readonly Stopwatch _clock = new();
    private int _width, _height;
    private bool _reportedFailure;

    public FramePainter(GraphicsDevice device, TextPainter text)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _textures = new SpriteTextures(device);
        _text = text;
        _fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public SpriteTextures Textures => _textures;

    /// <summary>CPU time of the last frame's drawing (collect, rasterise, submit), milliseconds.</summary>
    public double LastMilliseconds { get; private set; }
    /// <summary>Quads and texts submitted in the last frame.</summary>
    public int LastItemCount { get; private set; }

    public void Paint(RenderTarget2D target)
    {
        _clock.Restart();
        _width = target.Width;
        _height = target.Height;
        int drawn = 0;
        // A failure while collecting still draws what was collected before it.
        try
        {
            _list.Collect(SceneManager.ActiveOrNull);
        }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            ReportOnce(e);
        }
        try
        {
            NoteUpcomingPictures();
            drawn = Prepare();
            _textures.Flush();
        }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            ReportOnce(e);
        }

        _device.SetRenderTarget(target);
        _device.Clear(Opaque(_list.Background));
        try
        {
            Submit();
        }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            ReportOnce(e);
        }
        LastItemCount = drawn;
        LastMilliseconds = _clock.Elapsed.TotalMilliseconds;
    }

    // Every picture a level can show is rasterised before play: while it is being built (behind the loading
    // bar, a few times a second as its objects appear) and once more on its first frame, hidden windows,
    // templates and off-screen streets included. Play then only draws.
    private void NoteUpcomingPictures()
    {
        var active = SceneManager.ActiveOrNull;
        var loading = SceneManager.LoadingScene;
        if (loading != null && loading != active && _censusFrame++ % 8 == 0) NoteCensus(loading);
        if (active != null && active != _censusFor)
        {
            _censusFor = active;
            NoteCensus(active);
        }
    }

    private void NoteCensus(Scene scene)
    {
        _census.Clear();
        PictureCensus.Collect(scene, _census);
        foreach (var (sprite, scale) in _census) _textures.Need(sprite, scale);
        _census.Clear();
    }

    private void ReportOnce(Exception e)
    {
        if (_reportedFailure) return;
        _reportedFailure = true;
        Log.Info($"drawing failed, the frame goes on without it (said once): {e}");
    }

    // ---------------------------------------------------------------- prepare

    // Notes the pictures the frame needs at their on-screen size and lays out its texts.
    private int Prepare()
    {
        var items = _list.Items;
        if (_prepared.Length < items.Length) Array.Resize(ref _prepared, Math.Max(items.Length, _prepared.Length * 2));
        int drawn = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            ref var p = ref _prepared[i];
            p = default;
            p.Color = Premultiply(it.Color);
            if (p.Color.A == 0) continue;
            switch (it.Kind)
            {
                case RenderItemKind.Quad:
                case RenderItemKind.RadialFill:
                    if (it.Sprite is { } sprite)
                        _textures.Need(sprite, MathF.Max(it.Size.X / (sprite.widthPx * (it.U1 - it.U0)), it.Size.Y / (sprite.heightPx * (it.V1 - it.V0))));
                    break;
                case RenderItemKind.WorldText:
                    p.Layout = _text.Layout(it.Source, it.Text!, QuantiseWorldPx(it.FontSize), it.Bold, 0f);
                    if (p.Layout == null) continue;
                    break;
                case RenderItemKind.Label:
                    var m = LabelMetrics.Of(it);
                    if (!m.Drawn) continue;
                    p.Layout = _text.Layout(it.Source, it.Text!, m.FontPx, it.Bold, it.Wrap ? m.BoxWidth : 0f);
                    if (p.Layout == null) continue;
                    break;
            }
            p.Drawn = true;
            drawn++;
        }
        return drawn;
    }

    // World text sizes change with every camera move: glyphs come in ~9% steps and are scaled the rest.
    internal static int QuantiseWorldPx(float px)
    {
        if (px <= 16f) return Math.Max(1, (int)MathF.Round(px));
        float step = MathF.Round(MathF.Log(px / 16f) / MathF.Log(1.09f));
        return (int)MathF.Round(16f * MathF.Pow(1.09f, step));
    }

    // A label's glyphs come at its font size on the canvas, in whole pixels; the object's own scale and the
    // rounding are applied on top (k), and the box is measured in the glyphs' pixels.
    private readonly struct LabelMetrics
    {
        public readonly bool Drawn;
        public readonly int FontPx;
        public readonly float Kx, Ky, BoxWidth, BoxHeight;

        private LabelMetrics(int fontPx, float kx, float ky, float boxW, float boxH)
        {
            FontPx = fontPx;
            Kx = kx;
            Ky = ky;
            BoxWidth = boxW;
            BoxHeight = boxH;
            Drawn = !(kx < 1e-4f || ky < 1e-4f);
        }

        public static LabelMetrics Of(in RenderItem it)
        {
            int fontPx = Math.Max(1, (int)MathF.Round(it.FontSize * it.ScaleFactor));
            float kx = it.FontSize * it.Scale.X / fontPx, ky = it.FontSize * MathF.Abs(it.Scale.Y) / fontPx;
            return new LabelMetrics(fontPx, kx, ky, it.Rect.Width * it.Scale.X / kx, it.Rect.Height * MathF.Abs(it.Scale.Y) / ky);
        }
    }

    // ---------------------------------------------------------------- submit

    private bool _batchOpen;

    private void Begin()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        _batchOpen = true;
    }

    private void End()
    {
        _batchOpen = false;
        _batch.End();
    }

    private void Submit()
    {
        if (_list.Count == 0) return;
        try
        {
            SubmitItems();
        }
        finally
        {
            // A failure halfway must not leave the batch open, or every later frame would fail too.
            if (_batchOpen) End();
            // Nor may the lists keep removed objects alive until the next frame.
            Array.Clear(_prepared, 0, Math.Min(_list.Count, _prepared.Length));
            _list.Clear();
        }
    }

    private void SubmitItems()
    {
        var items = _list.Items;
        int count = Math.Min(items.Length, _prepared.Length); // items past a failed preparation are not drawn
        Begin();
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref _prepared[i];
            if (!p.Drawn) continue;
            ref readonly var it = ref items[i];
            switch (it.Kind)
            {
                case RenderItemKind.Quad: DrawQuad(it, p.Color); break;
                case RenderItemKind.WorldText:
                {
                    float k = it.FontSize / p.Layout!.Px;
                    _text.Draw(_batch, p.Layout, ToTarget(it.Position), XVector2.Zero, XVector2.Zero, it.Alignment,
                        0f, new XVector2(k, k), p.Color, it.Outline);
                    break;
                }
                case RenderItemKind.Label:
                {
                    var m = LabelMetrics.Of(it);
                    var r = it.Rect;
                    var boxTopLeft = new XVector2(r.X * it.Scale.X / m.Kx, -r.YMax * MathF.Abs(it.Scale.Y) / m.Ky);
                    _text.Draw(_batch, p.Layout!, ToTarget(it.Position), boxTopLeft, new XVector2(m.BoxWidth, m.BoxHeight),
                        it.Alignment, -it.Rotation, new XVector2(m.Kx, m.Ky), p.Color, it.Outline);
                    break;
                }
                case RenderItemKind.RadialFill:
                    End();
                    DrawRadial(it, p.Color);
                    Begin();
                    break;
            }
        }
        End();
    }

    // Screen pixels (y up) to render-target pixels (y down).
    private XVector2 ToTarget(NVector2 screen) => new(screen.X, _height - screen.Y);

    private void DrawQuad(in RenderItem it, XColor color)
    {
        var tex = _textures.Get(it.Sprite);
        int tw = tex.Width, th = tex.Height;
        Rectangle src;
        if (it.Sprite == null) src = new Rectangle(0, 0, tw, th); // plain colour: any part is the same
        else
        {
            // Source rectangles are whole texels; the quad keeps its exact size and the picture's
            // cut edge moves by under a texel.
            int x0 = Math.Clamp((int)MathF.Round(it.U0 * tw), 0, tw - 1), x1 = Math.Clamp((int)MathF.Round(it.U1 * tw), x0 + 1, tw);
            int y0 = Math.Clamp((int)MathF.Round(it.V0 * th), 0, th - 1), y1 = Math.Clamp((int)MathF.Round(it.V1 * th), y0 + 1, th);
            src = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        var scale = new XVector2(it.Size.X / src.Width, it.Size.Y / src.Height);
        // SpriteBatch's origin is a point of the source as drawn (after flipping), measured from its top-left.
        float ox = it.FlipX ? 1f - it.Pivot.X : it.Pivot.X, oy = it.FlipY ? it.Pivot.Y : 1f - it.Pivot.Y;
        var origin = new XVector2(ox * src.Width, oy * src.Height);
        var effects = (it.FlipX ? SpriteEffects.FlipHorizontally : 0) | (it.FlipY ? SpriteEffects.FlipVertically : 0);
        _batch.Draw(tex, ToTarget(it.Position), src, color, -it.Rotation, origin, scale, effects, 0f);
    }

    // A clockwise fan from the centre, clipped to the rect: the exact polygon has a vertex at each
    // corner the sweep passes. fillOrigin: 0 bottom, 1 right, 2 top, 3 left.
    private void DrawRadial(in RenderItem it, XColor color)
    {
        var tex = _textures.Get(it.Sprite);
        var r = it.Rect;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float start = (it.FillOrigin & 3) switch { 1 => 0f, 2 => MathF.PI * 0.5f, 3 => MathF.PI, _ => -MathF.PI * 0.5f };
        float sweep = it.Fill * MathF.Tau;

        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = start;
        // Corners in clockwise order, as angles measured clockwise from the start.
        Span<float> corner = stackalloc float[4];
        corner[0] = MathF.Atan2(hh, hw);
        corner[1] = MathF.Atan2(-hh, hw);
        corner[2] = MathF.Atan2(-hh, -hw);
        corner[3] = MathF.Atan2(hh, -hw);
        Span<float> offsets = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            float d = start - corner[k];
            d %= MathF.Tau;
            if (d < 0) d += MathF.Tau;
            offsets[k] = d;
        }
        offsets.Sort();
        for (int k = 0; k < 4; k++)
            if (offsets[k] > 1e-5f && offsets[k] < sweep) angles[n++] = start - offsets[k];
        angles[n++] = start - sweep;

        var mid = Vertex(it.Matrix, color, c, r);
        int v = 0;
        for (int k = 0; k + 1 < n; k++)
        {
            _fan[v++] = mid;
            _fan[v++] = Vertex(it.Matrix, color, Edge(c, hw, hh, angles[k]), r);
            _fan[v++] = Vertex(it.Matrix, color, Edge(c, hw, hh, angles[k + 1]), r);
        }

        _fanEffect.Texture = tex;
        _fanEffect.World = Matrix.Identity;
        _fanEffect.View = Matrix.Identity;
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, _width, _height, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _fanEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, v / 3);
    }

    private static NVector2 Edge(NVector2 c, float hw, float hh, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new NVector2(c.X + dx * t, c.Y + dy * t);
    }

    private VertexPositionColorTexture Vertex(in System.Numerics.Matrix3x2 m, XColor color, NVector2 local, Rect r)
    {
        var s = NVector2.Transform(local, m);
        float u = (local.X - r.X) / r.Width, v = 1f - (local.Y - r.Y) / r.Height;
        return new VertexPositionColorTexture(new Vector3(s.X, _height - s.Y, 0f), color, new XVector2(u, v));
    }

    // ---------------------------------------------------------------- colours

    internal static XColor Premultiply(RColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static XColor Opaque(RColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);

    public void Dispose()
    {
        _fanEffect.Dispose();
        _textures.Dispose();
        _batch.Dispose();
    }
}

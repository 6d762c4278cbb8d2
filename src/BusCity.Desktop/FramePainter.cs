using System.Diagnostics;
using BusCity.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using NMatrix3x2 = System.Numerics.Matrix3x2;
using RColor = BusCity.Runtime.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace BusCity.Desktop;

/// <summary>
/// Draws one frame of the game area into a render target: the camera's background, the world
/// (sprites and world texts, by sorting order, then farther first, then creation) through the
/// perspective camera, then the canvases. A frame first collects what it will draw, then rasterises
/// whatever pictures are missing or too small, then draws; steady frames allocate nothing.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private enum Kind : byte { Quad, Text, Radial }

    private struct Item
    {
        public Kind Kind;
        public Sprite? Sprite;          // null: plain colour
        public float U0, V0, U1, V1;    // part of the picture, v from the top
        public XVector2 Position;       // render-target pixels, y down
        public XVector2 OriginFrac;     // point of the part that sits at Position
        public float Rotation;          // radians, clockwise on screen
        public XVector2 Size;           // on-screen pixels of the part
        public XColor Color;            // premultiplied
        public SpriteEffects Effects;
        // text
        public TextLayout? Layout;
        public XVector2 BoxTopLeft, BoxSize, TextScale;
        public TextAnchor Align;
        public bool Outline;
        // radial fill
        public NMatrix3x2 Local;        // own space → screen pixels, y up
        public Rect Rect;
        public float Fill;
        public int FillOrigin;
    }

    private struct WorldEntry : IComparable<WorldEntry>
    {
        public Component Component;
        public NVector3 Position;
        public int Order;
        public long Serial;

        public int CompareTo(WorldEntry other)
        {
            int c = Order.CompareTo(other.Order);
            if (c != 0) return c;
            c = other.Position.Z.CompareTo(Position.Z); // farther (larger z) first
            return c != 0 ? c : Serial.CompareTo(other.Serial);
        }
    }

    private const int MaxTilesPerRenderer = 4096;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly SpriteTextures _textures;
    private readonly TextPainter _text;
    private readonly BasicEffect _fanEffect;
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 8];
    private Item[] _items = new Item[512];
    private int _itemCount;
    private WorldEntry[] _world = new WorldEntry[256];
    private int _worldCount;
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _uiObjects = new();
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
        _itemCount = 0;
        _width = target.Width;
        _height = target.Height;
        var scene = SceneManager.ActiveOrNull;
        var background = XColor.Black;
        try
        {
            if (scene != null)
            {
                var cam = RuntimeView.MainCamera(scene);
                if (cam != null)
                {
                    background = Opaque(cam.backgroundColor);
                    CollectWorld(scene, cam);
                }
                CollectInterface(scene);
            }
            _textures.Flush();
        }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            ReportOnce(e);
        }

        _device.SetRenderTarget(target);
        _device.Clear(background);
        try
        {
            Submit(target.Width, target.Height);
        }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            ReportOnce(e);
        }
        LastItemCount = _itemCount;
        LastMilliseconds = _clock.Elapsed.TotalMilliseconds;
    }

    private void ReportOnce(Exception e)
    {
        if (_reportedFailure) return;
        _reportedFailure = true;
        Log.Info($"drawing failed, the frame goes on without it (said once): {e}");
    }

    // ---------------------------------------------------------------- world

    private void CollectWorld(Scene scene, Camera cam)
    {
        _worldCount = 0;
        RuntimeView.WorldDrawables(scene, _sprites, _texts);
        for (int i = 0; i < _sprites.Count; i++)
        {
            var r = _sprites[i];
            AddWorld(r, r.sortingOrder, RuntimeView.CreationOrder(r));
        }
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            if (string.IsNullOrEmpty(t.text)) continue;
            AddWorld(t, t.sortingOrder, RuntimeView.CreationOrder(t));
        }
        _sprites.Clear();
        _texts.Clear();
        Array.Sort(_world, 0, _worldCount);

        float time = Time.time;
        for (int i = 0; i < _worldCount; i++)
        {
            ref var e = ref _world[i];
            if (e.Component is SpriteRenderer r) AddSprite(r, e.Position, cam, time);
            else if (e.Component is WorldText t) AddWorldText(t, e.Position, cam);
        }
        // Drop the references so removed objects are not kept alive by the array.
        Array.Clear(_world, 0, _worldCount);
    }

    private void AddWorld(Component c, int order, long serial)
    {
        if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
        _world[_worldCount++] = new WorldEntry { Component = c, Position = c.transform.Position, Order = order, Serial = serial };
    }

    private void AddSprite(SpriteRenderer r, NVector3 pos, Camera cam, float time)
    {
        var sprite = r.GetDrawnSprite(time);
        if (sprite == null) return;
        var color = Premultiply(r.GetDrawnColor());
        if (color.A == 0) return;
        var tr = r.Owner.Transform;
        var screen = cam.WorldToScreenPoint(pos);
        if (screen.Z <= 1e-3f) return;
        float ppu = cam.PixelsPerUnitAt(pos.Z);
        var scale = tr.LossyScale;
        float sx = scale.X * ppu, sy = scale.Y * ppu;
        var size = r.GetDrawnSize(sprite);
        float w = size.X * MathF.Abs(sx), h = size.Y * MathF.Abs(sy);
        if (w < 0.05f || h < 0.05f) return;
        var centre = new XVector2(screen.X, _height - screen.Y);
        float angle = tr.Rotation * MathUtil.Deg2Rad;

        if (r.tiled && r.size != null)
        {
            AddTiles(r, sprite, centre, angle, sx, sy, size, color);
            return;
        }
        if (OffScreen(centre, w + h)) return;

        bool fx = r.flipX ^ (scale.X < 0), fy = r.flipY ^ (scale.Y < 0);
        var pivot = sprite.pivot;
        _textures.Need(sprite, MathF.Max(w / sprite.widthPx, h / sprite.heightPx));
        ref var it = ref NextItem();
        it.Kind = Kind.Quad;
        it.Sprite = sprite;
        it.U0 = 0; it.V0 = 0; it.U1 = 1; it.V1 = 1;
        it.Position = centre;
        it.OriginFrac = new XVector2(fx ? 1f - pivot.X : pivot.X, fy ? pivot.Y : 1f - pivot.Y);
        it.Rotation = -angle;
        it.Size = new XVector2(w, h);
        it.Color = color;
        it.Effects = (fx ? SpriteEffects.FlipHorizontally : 0) | (fy ? SpriteEffects.FlipVertically : 0);
    }

    // The picture repeated at its own size over the renderer's size, from the quad's bottom-left corner.
    private void AddTiles(SpriteRenderer r, Sprite sprite, XVector2 centre, float angle, float sx, float sy, NVector2 size, XColor color)
    {
        var tile = sprite.WorldSize;
        if (tile.X <= 0 || tile.Y <= 0) return;
        int nx = (int)MathF.Ceiling(size.X / tile.X - 1e-4f), ny = (int)MathF.Ceiling(size.Y / tile.Y - 1e-4f);
        if (nx <= 0 || ny <= 0) return;
        if ((long)nx * ny > MaxTilesPerRenderer)
        {
            Log.Once("tiles:" + sprite.name, $"\"{r.Owner.Name}\" would repeat \"{sprite.name}\" {(long)nx * ny} times; drawn stretched instead");
            nx = ny = 1;
            tile = size;
        }
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float reach = (tile.X * MathF.Abs(sx) + tile.Y * MathF.Abs(sy));
        var bl = new NVector2(-sprite.pivot.X * size.X, -sprite.pivot.Y * size.Y);
        bool needed = false;
        for (int j = 0; j < ny; j++)
        {
            float y0 = bl.Y + j * tile.Y, y1 = MathF.Min(y0 + tile.Y, bl.Y + size.Y);
            for (int i = 0; i < nx; i++)
            {
                float x0 = bl.X + i * tile.X, x1 = MathF.Min(x0 + tile.X, bl.X + size.X);
                float cx = (x0 + x1) * 0.5f * sx, cy = (y0 + y1) * 0.5f * sy;
                var at = new XVector2(centre.X + cx * cos - cy * sin, centre.Y - (cx * sin + cy * cos));
                if (OffScreen(at, reach)) continue;
                float fw = (x1 - x0) / tile.X, fh = (y1 - y0) / tile.Y;
                ref var it = ref NextItem();
                it.Kind = Kind.Quad;
                it.Sprite = sprite;
                it.U0 = 0; it.U1 = fw;
                it.V0 = 1f - fh; it.V1 = 1f; // a cut tile keeps its bottom part
                it.Position = at;
                it.OriginFrac = new XVector2(0.5f, 0.5f);
                it.Rotation = -angle;
                it.Size = new XVector2((x1 - x0) * MathF.Abs(sx), (y1 - y0) * MathF.Abs(sy));
                it.Color = color;
                it.Effects = SpriteEffects.None;
                needed = true;
            }
        }
        if (needed) _textures.Need(sprite, MathF.Max(MathF.Abs(sx) / sprite.pixelsPerUnit, MathF.Abs(sy) / sprite.pixelsPerUnit));
    }

    private void AddWorldText(WorldText t, NVector3 pos, Camera cam)
    {
        var color = Premultiply(t.color);
        if (color.A == 0) return;
        var screen = cam.WorldToScreenPoint(pos);
        if (screen.Z <= 1e-3f) return;
        float px = t.fontSize * cam.PixelsPerUnitAt(pos.Z) * MathF.Abs(t.Owner.Transform.LossyScale.Y);
        if (px < 2f) return;
        var at = new XVector2(screen.X, _height - screen.Y);
        if (OffScreen(at, px * 40f)) return;
        int fontPx = QuantiseWorldPx(px);
        var layout = _text.Layout(t, t.text, fontPx, t.bold, 0f);
        if (layout == null) return;
        float k = px / fontPx;
        ref var it = ref NextItem();
        it.Kind = Kind.Text;
        it.Layout = layout;
        it.Position = at;
        it.BoxTopLeft = XVector2.Zero;
        it.BoxSize = XVector2.Zero;
        it.TextScale = new XVector2(k, k);
        it.Rotation = 0f; // flying labels stay upright
        it.Align = t.alignment;
        it.Color = color;
        it.Outline = t.outline;
    }

    // World text sizes change with every camera move: glyphs come in ~9% steps and are scaled the rest.
    internal static int QuantiseWorldPx(float px)
    {
        if (px <= 16f) return Math.Max(1, (int)MathF.Round(px));
        float step = MathF.Round(MathF.Log(px / 16f) / MathF.Log(1.09f));
        return (int)MathF.Round(16f * MathF.Pow(1.09f, step));
    }

    private bool OffScreen(XVector2 at, float reach) =>
        at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > _width || at.Y - reach > _height;

    // ---------------------------------------------------------------- interface

    private void CollectInterface(Scene scene)
    {
        RuntimeView.RootCanvases(scene, _canvases);
        for (int c = 0; c < _canvases.Count; c++)
        {
            RuntimeView.CanvasObjects(_canvases[c], _uiObjects);
            for (int i = 0; i < _uiObjects.Count; i++)
            {
                var o = _uiObjects[i];
                var rt = o.GetComponent<RectTransform>();
                if (rt == null) continue;
                var comps = o.Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    switch (comps[k])
                    {
                        case Image { enabled: true, IsRemoved: false } img:
                            AddImage(rt, img.sprite, img.color, img.type, img.fillMethod, img.fillOrigin, img.fillAmount, img.preserveAspect);
                            break;
                        case Label { enabled: true, IsRemoved: false } label:
                            AddLabel(rt, label);
                            break;
                    }
                }
            }
        }
        _uiObjects.Clear();
        _canvases.Clear();
    }

    private readonly struct Placement
    {
        public readonly NMatrix3x2 M;
        public readonly float ScaleX, ScaleY, Angle;

        public Placement(RectTransform rt)
        {
            M = rt.GetLocalToScreenMatrix();
            ScaleX = MathF.Sqrt(M.M11 * M.M11 + M.M12 * M.M12);
            float sy = MathF.Sqrt(M.M21 * M.M21 + M.M22 * M.M22);
            ScaleY = M.M11 * M.M22 - M.M12 * M.M21 < 0 ? -sy : sy;
            Angle = MathF.Atan2(M.M12, M.M11);
        }
    }

    private void AddImage(RectTransform rt, Sprite? sprite, RColor tint, ImageType type, FillMethod method, int fillOrigin, float fill, bool preserveAspect)
    {
        var color = Premultiply(tint);
        if (color.A == 0) return;
        var p = new Placement(rt);
        var r = rt.rect;
        if (r.Width <= 0 || r.Height <= 0 || p.ScaleX < 1e-6f || MathF.Abs(p.ScaleY) < 1e-6f) return;
        if (preserveAspect && sprite != null) r = FitAspect(r, sprite.widthPx / (float)sprite.heightPx);

        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (type == ImageType.Filled)
        {
            if (fill <= 0f) return;
            switch (method)
            {
                case FillMethod.Horizontal when fill < 1f:
                    if (fillOrigin == 1) { u0 = 1f - fill; r = new Rect(r.XMax - r.Width * fill, r.Y, r.Width * fill, r.Height); }
                    else { u1 = fill; r = new Rect(r.X, r.Y, r.Width * fill, r.Height); }
                    break;
                case FillMethod.Vertical when fill < 1f:
                    if (fillOrigin == 1) { v1 = fill; r = new Rect(r.X, r.YMax - r.Height * fill, r.Width, r.Height * fill); }
                    else { v0 = 1f - fill; r = new Rect(r.X, r.Y, r.Width, r.Height * fill); }
                    break;
                case FillMethod.Radial360 when fill < 1f:
                    AddRadial(p, sprite, r, fill, fillOrigin, color);
                    return;
            }
        }

        float w = r.Width * p.ScaleX, h = r.Height * MathF.Abs(p.ScaleY);
        if (sprite != null) _textures.Need(sprite, MathF.Max(w / (sprite.widthPx * (u1 - u0)), h / (sprite.heightPx * (v1 - v0))));
        var c = NVector2.Transform(r.Center, p.M);
        ref var it = ref NextItem();
        it.Kind = Kind.Quad;
        it.Sprite = sprite;
        it.U0 = u0; it.V0 = v0; it.U1 = u1; it.V1 = v1;
        it.Position = new XVector2(c.X, _height - c.Y);
        it.OriginFrac = new XVector2(0.5f, 0.5f);
        it.Rotation = -p.Angle;
        it.Size = new XVector2(w, h);
        it.Color = color;
        it.Effects = p.ScaleY < 0 ? SpriteEffects.FlipVertically : SpriteEffects.None;
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (!(aspect > 0)) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private void AddRadial(in Placement p, Sprite? sprite, Rect r, float fill, int fillOrigin, XColor color)
    {
        if (sprite != null) _textures.Need(sprite, MathF.Max(r.Width * p.ScaleX / sprite.widthPx, r.Height * MathF.Abs(p.ScaleY) / sprite.heightPx));
        ref var it = ref NextItem();
        it.Kind = Kind.Radial;
        it.Sprite = sprite;
        it.Local = p.M;
        it.Rect = r;
        it.Fill = fill;
        it.FillOrigin = fillOrigin;
        it.Color = color;
    }

    private void AddLabel(RectTransform rt, Label label)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var color = Premultiply(label.color);
        if (color.A == 0) return;
        var p = new Placement(rt);
        float sf = RuntimeView.ScaleFactor(rt);
        if (p.ScaleX < 1e-6f || sf <= 0) return;
        int fontPx = Math.Max(1, (int)MathF.Round(label.fontSize * sf));
        // Layout units are the glyphs' own pixels; the transform's own scale and the rounding go into k.
        float kx = label.fontSize * p.ScaleX / fontPx, ky = label.fontSize * MathF.Abs(p.ScaleY) / fontPx;
        if (kx < 1e-4f || ky < 1e-4f) return;
        var r = rt.rect;
        float boxW = r.Width * p.ScaleX / kx, boxH = r.Height * MathF.Abs(p.ScaleY) / ky;
        var layout = _text.Layout(label, label.text, fontPx, label.bold, label.wrap ? boxW : 0f);
        if (layout == null) return;
        var pivot = NVector2.Transform(NVector2.Zero, p.M);
        ref var it = ref NextItem();
        it.Kind = Kind.Text;
        it.Layout = layout;
        it.Position = new XVector2(pivot.X, _height - pivot.Y);
        it.BoxTopLeft = new XVector2(r.X * p.ScaleX / kx, -r.YMax * MathF.Abs(p.ScaleY) / ky);
        it.BoxSize = new XVector2(boxW, boxH);
        it.TextScale = new XVector2(kx, ky);
        it.Rotation = -p.Angle;
        it.Align = label.alignment;
        it.Color = color;
        it.Outline = label.outline;
    }

    // ---------------------------------------------------------------- submit

    private ref Item NextItem()
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[_itemCount++];
        it = default;
        return ref it;
    }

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

    private void Submit(int width, int height)
    {
        if (_itemCount == 0) return;
        try
        {
            SubmitItems(width, height);
        }
        finally
        {
            // A failure halfway must not leave the batch open, or every later frame would fail too.
            if (_batchOpen) End();
            for (int i = 0; i < _itemCount; i++) { _items[i].Sprite = null; _items[i].Layout = null; }
        }
    }

    private void SubmitItems(int width, int height)
    {
        Begin();
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            switch (it.Kind)
            {
                case Kind.Quad: DrawQuad(ref it); break;
                case Kind.Text:
                    _text.Draw(_batch, it.Layout!, it.Position, it.BoxTopLeft, it.BoxSize, it.Align, it.Rotation, it.TextScale, it.Color, it.Outline);
                    break;
                case Kind.Radial:
                    End();
                    DrawRadial(ref it, width, height);
                    Begin();
                    break;
            }
        }
        End();
    }

    private void DrawQuad(ref Item it)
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
        var origin = new XVector2(it.OriginFrac.X * src.Width, it.OriginFrac.Y * src.Height);
        _batch.Draw(tex, it.Position, src, it.Color, it.Rotation, origin, scale, it.Effects, 0f);
    }

    // A clockwise fan from the centre, clipped to the rect: the exact polygon has a vertex at each
    // corner the sweep passes. fillOrigin: 0 bottom, 1 right, 2 top, 3 left.
    private void DrawRadial(ref Item it, int width, int height)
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

        var mid = Vertex(it, c, r);
        int v = 0;
        for (int k = 0; k + 1 < n; k++)
        {
            _fan[v++] = mid;
            _fan[v++] = Vertex(it, Edge(c, hw, hh, angles[k]), r);
            _fan[v++] = Vertex(it, Edge(c, hw, hh, angles[k + 1]), r);
        }

        _fanEffect.Texture = tex;
        _fanEffect.World = Matrix.Identity;
        _fanEffect.View = Matrix.Identity;
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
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

    private VertexPositionColorTexture Vertex(in Item it, NVector2 local, Rect r)
    {
        var s = NVector2.Transform(local, it.Local);
        float u = (local.X - r.X) / r.Width, v = 1f - (local.Y - r.Y) / r.Height;
        return new VertexPositionColorTexture(new Vector3(s.X, _height - s.Y, 0f), it.Color, new XVector2(u, v));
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

/*
 * Collect drives the work: it clears the list, reads the screen size, gathers world components
 * into _world, sorts them and turns them into items, then marks InterfaceStart and walks the root
 * canvases. The Add methods reject what cannot be seen before they take a slot from Next, so a
 * rejected element leaves no half-filled item. Items are appended in draw order and not sorted
 * afterwards. The buffers belong to the instance and are reused, so Items has to be read before
 * the next Collect or Clear.
 */
using System.Numerics;

namespace BusCity.Runtime.Rendering;

/// <summary>
/// Everything a frame draws, bottom first, in screen pixels: the world through the main camera (sprite
/// renderers and world texts by sortingOrder, then farther z first, then creation), then the root
/// canvases by sortingOrder, then creation, each with its active objects depth-first and, per object, its
/// images and labels in component order. What cannot be seen (no picture, fully transparent, empty text,
/// off screen, too small) is left out. A host calls <see cref="Collect"/> once per frame and submits the
/// items in order; the list is reused, so steady frames allocate nothing.
/// </summary>
public sealed class RenderList
{
    /// <summary>
    /// Bounds nx * ny in AddTiles: 64 by 64 is exactly 4096 and still tiles, 65 by 64 is 4160 and
    /// becomes one stretched quad.
    /// </summary>
    private const int MaxTilesPerRenderer = 4096;

    /// <summary>
    /// Keeps the sort keys by value, so sorting compares plain fields, and the position read in
    /// AddWorld is the one the item is placed with.
    /// </summary>
    private struct WorldEntry : IComparable<WorldEntry>
    {
        public Component Component;
        public Vector3 Position;
        public int Order;
        public long Serial;

        public int CompareTo(WorldEntry other)
        {
            int c = Order.CompareTo(other.Order);
            if (c != 0) return c;
            // The operands are swapped to sort descending: at equal order, z 5 comes before z 2
            // and is painted under it.
            c = other.Position.Z.CompareTo(Position.Z); // farther (larger z) first
            // Array.Sort is not stable, so without the serial two entries with equal order and z
            // could trade places between frames and flicker.
            return c != 0 ? c : Serial.CompareTo(other.Serial);
        }
    }

    /// <summary>
    /// Only the first _count slots are valid; the array doubles when full and does not shrink.
    /// </summary>
    private RenderItem[] _items = new RenderItem[512];
    private int _count;
    private WorldEntry[] _world = new WorldEntry[256];
    private int _worldCount;
    private readonly List<Canvas> _canvases = new();
    private int _width, _height;

    /// <summary>Items of the last <see cref="Collect"/>, bottom first.</summary>
    public ReadOnlySpan<RenderItem> Items => new(_items, 0, _count);
    public int Count => _count;

    /// <summary>Index of the first interface item; the items before it are the world's.</summary>
    public int InterfaceStart { get; private set; }

    /// <summary>The colour behind everything: the main camera's background (drawn opaque), black without a camera.</summary>
    public Color Background { get; private set; } = Color.Black;

    /// <summary>Screen size the items were placed for.</summary>
    public int Width => _width;
    public int Height => _height;

    /// <summary>Fills the list from <paramref name="scene"/> (none: an empty black frame) at the current screen size.</summary>
    public void Collect(Scene? scene)
    {
        Clear();
        _width = Screen.width;
        _height = Screen.height;
        if (scene == null) return;
        var cam = Camera.MainOf(scene);
        if (cam != null)
        {
            Background = cam.backgroundColor;
            CollectWorld(scene, cam);
        }
        // Set even when there is no camera; it is then 0, and the list holds interface items only.
        InterfaceStart = _count;
        CollectInterface(scene);
    }

    /// <summary>Empties the list and lets go of the components and pictures it held.</summary>
    public void Clear()
    {
        // Slots from _count on hold no references, because Next fills them in sequence, so
        // clearing this range is enough.
        Array.Clear(_items, 0, _count);
        _count = 0;
        InterfaceStart = 0;
        Background = Color.Black;
    }

    /// <summary>Enabled canvases not nested in another, bottom first (draw order; hits go the other way).</summary>
    internal static void RootCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var list = scene.Registry.Of<Canvas>();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { enabled: true } c && c.Live && c.IsRoot) into.Add(c);
        // List.Sort is not stable either, so the serial fixes the order of canvases that share a
        // sortingOrder.
        into.Sort(static (a, b) =>
        {
            int c = a.sortingOrder.CompareTo(b.sortingOrder);
            return c != 0 ? c : a.Serial.CompareTo(b.Serial);
        });
    }

    // ---------------------------------------------------------------- world

    private void CollectWorld(Scene scene, Camera cam)
    {
        _worldCount = 0;
        var sprites = scene.Registry.Of<SpriteRenderer>();
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i] is { enabled: true, Live: true } r) AddWorld(r, r.sortingOrder, r.Serial);
        var texts = scene.Registry.Of<WorldText>();
        for (int i = 0; i < texts.Count; i++)
            if (texts[i] is { enabled: true, Live: true } t && !string.IsNullOrEmpty(t.text)) AddWorld(t, t.sortingOrder, t.Serial);
        // Sorts the filled range only; the entries after it are empty and would otherwise mix with
        // the real ones.
        Array.Sort(_world, 0, _worldCount);

        // Read once, so all sprites of the frame are sampled at the same moment.
        float time = Time.time;
        for (int i = 0; i < _worldCount; i++)
        {
            // The reference stays valid because nothing in this loop calls AddWorld, which may
            // replace the array.
            ref var e = ref _world[i];
            if (e.Component is SpriteRenderer r) AddSprite(r, e.Position, cam, time);
            else if (e.Component is WorldText t) AddWorldText(t, e.Position, cam);
        }
        // Removed objects must not be kept alive by the array.
        Array.Clear(_world, 0, _worldCount);
    }

    private void AddWorld(Component c, int order, long serial)
    {
        if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
        _world[_worldCount++] = new WorldEntry { Component = c, Position = c.transform.Position, Order = order, Serial = serial };
    }

    private void AddSprite(SpriteRenderer r, Vector3 pos, Camera cam, float time)
    {
        var sprite = r.GetDrawnSprite(time);
        if (sprite == null) return;
        var color = r.GetDrawnColor();
        // Written as a negated comparison so that a NaN alpha is rejected too.
        if (!(color.A > 0f)) return;
        var tr = r.Owner.Transform;
        var screen = cam.WorldToScreenPoint(pos);
        if (screen.Z <= 1e-3f) return;
        float ppu = cam.PixelsPerUnitAt(pos.Z);
        var scale = tr.LossyScale;
        // The signs are kept for AddTiles, which needs them to place tiles of a mirrored object; w
        // and h use the absolute values. Scale -2 at 50 pixels per unit gives sx = -100, and a 1.5
        // unit wide sprite gives w = 150.
        float sx = scale.X * ppu, sy = scale.Y * ppu;
        var size = r.GetDrawnSize(sprite);
        float w = size.X * MathF.Abs(sx), h = size.Y * MathF.Abs(sy);
        if (w < 0.05f || h < 0.05f) return;
        var centre = new Vector2(screen.X, screen.Y);
        float angle = tr.Rotation * MathUtil.Deg2Rad;

        // Branches off before the whole-quad screen test, since AddTiles tests each tile on its
        // own.
        if (r.tiled && r.size != null)
        {
            AddTiles(r, sprite, centre, angle, sx, sy, size, color);
            return;
        }
        // With the pivot inside the picture, no corner is farther from it than the diagonal, which
        // is at most w + h, so this holds at any rotation.
        if (OffScreen(centre, w + h)) return;

        ref var it = ref Next(RenderItemKind.Quad, r);
        it.Sprite = sprite;
        it.Color = color;
        it.U1 = 1; it.V1 = 1;
        it.Position = centre;
        it.Pivot = sprite.pivot;
        it.Rotation = angle;
        it.Size = new Vector2(w, h);
        // Size is absolute, so a negative scale has to show as a flip; together with flipX the two
        // cancel out.
        it.FlipX = r.flipX ^ (scale.X < 0);
        it.FlipY = r.flipY ^ (scale.Y < 0);
    }

    // The picture repeated at its own size over the renderer's size, from the quad's bottom-left corner;
    // a cut tile keeps its bottom-left part.
    private void AddTiles(SpriteRenderer r, Sprite sprite, Vector2 centre, float angle, float sx, float sy, Vector2 size, Color color)
    {
        var tile = sprite.WorldSize;
        if (tile.X <= 0 || tile.Y <= 0) return;
        // The small subtraction absorbs rounding: a ratio of 3.00001 gives 3 tiles rather than a
        // sliver of a fourth, while 2.5 still gives 3 with the last one cut.
        int nx = (int)MathF.Ceiling(size.X / tile.X - 1e-4f), ny = (int)MathF.Ceiling(size.Y / tile.Y - 1e-4f);
        if (nx <= 0 || ny <= 0) return;
        // Multiplied as long, because two large counts could overflow int and slip under the
        // limit.
        if ((long)nx * ny > MaxTilesPerRenderer)
        {
            Log.Once("tiles:" + sprite.name, $"\"{r.Owner.Name}\" would repeat \"{sprite.name}\" {(long)nx * ny} times; drawn stretched instead");
            nx = ny = 1;
            // With the tile as large as the whole area, the loop below emits a single uncut quad;
            // reach is computed afterwards and so covers it.
            tile = size;
        }
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float reach = tile.X * MathF.Abs(sx) + tile.Y * MathF.Abs(sy);
        // Bottom-left corner relative to the pivot, in unscaled units: size 4 by 2 with a central
        // pivot gives (-2, -1).
        var bl = new Vector2(-sprite.pivot.X * size.X, -sprite.pivot.Y * size.Y);
        for (int j = 0; j < ny; j++)
        {
            float y0 = bl.Y + j * tile.Y, y1 = MathF.Min(y0 + tile.Y, bl.Y + size.Y);
            for (int i = 0; i < nx; i++)
            {
                float x0 = bl.X + i * tile.X, x1 = MathF.Min(x0 + tile.X, bl.X + size.X);
                // Tile centre scaled before it is turned; a negative sx or sy puts the tiles on
                // the mirrored side of the pivot.
                float cx = (x0 + x1) * 0.5f * sx, cy = (y0 + y1) * 0.5f * sy;
                var at = new Vector2(centre.X + cx * cos - cy * sin, centre.Y + (cx * sin + cy * cos));
                if (OffScreen(at, reach)) continue;
                ref var it = ref Next(RenderItemKind.Quad, r);
                it.Sprite = sprite;
                it.Color = color;
                it.U0 = 0; it.U1 = (x1 - x0) / tile.X;
                // v runs from the top, so keeping the bottom part means raising V0: a tile cut to
                // a quarter of its height shows v 0.75 to 1.
                it.V0 = 1f - (y1 - y0) / tile.Y; it.V1 = 1f;
                it.Position = at;
                it.Pivot = new Vector2(0.5f, 0.5f);
                it.Rotation = angle;
                it.Size = new Vector2((x1 - x0) * MathF.Abs(sx), (y1 - y0) * MathF.Abs(sy));
            }
        }
    }

    private void AddWorldText(WorldText t, Vector3 pos, Camera cam)
    {
        if (!(t.color.A > 0f)) return;
        var screen = cam.WorldToScreenPoint(pos);
        if (screen.Z <= 1e-3f) return;
        // Only the y scale counts, as this is a line height: font size 0.5 at 40 pixels per unit
        // and scale 1 gives 20 pixels.
        float px = t.fontSize * cam.PixelsPerUnitAt(pos.Z) * MathF.Abs(t.Owner.Transform.LossyScale.Y);
        if (px < 2f) return;
        var at = new Vector2(screen.X, screen.Y);
        // The text is not measured here; 40 line heights stand in for its extent, so 20 pixel text
        // is kept up to 800 pixels outside the screen.
        if (OffScreen(at, px * 40f)) return;
        ref var it = ref Next(RenderItemKind.WorldText, t);
        it.Color = t.color;
        it.Position = at;
        it.Text = t.text;
        it.FontSize = px;
        it.Alignment = t.alignment;
        it.Bold = t.bold;
        it.Outline = t.outline;
    }

    /// <summary>
    /// Tests a square of half-side reach around the point; one that just touches the screen edge
    /// counts as visible.
    /// </summary>
    private bool OffScreen(Vector2 at, float reach) =>
        at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > _width || at.Y - reach > _height;

    // ---------------------------------------------------------------- interface

    private void CollectInterface(Scene scene)
    {
        RootCanvases(scene, _canvases);
        for (int c = 0; c < _canvases.Count; c++) Walk(_canvases[c].Owner, isRoot: true);
        _canvases.Clear();
    }

    // Parent before its children, children in order; a disabled canvas nested inside hides its part.
    private void Walk(SceneObject o, bool isRoot)
    {
        // ActiveSelf is enough here: the root was checked as Live, and an inactive parent ends the
        // descent before its children are reached.
        if (o.IsRemoved || !o.ActiveSelf) return;
        if (!isRoot && o.GetComponent<Canvas>() is { enabled: false }) return;
        var rt = o.GetComponent<RectTransform>();
        // An object without a RectTransform draws nothing itself, but its children are still
        // visited.
        if (rt != null)
        {
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case Image { enabled: true, IsRemoved: false } img: AddImage(rt, img); break;
                    case Label { enabled: true, IsRemoved: false } label: AddLabel(rt, label); break;
                }
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], false);
    }

    // Own space to screen: the scale along each axis (y negative when mirrored) and the turn.
    private readonly struct Placement
    {
        public readonly Matrix3x2 M;
        public readonly float ScaleX, ScaleY, Angle;

        public Placement(RectTransform rt)
        {
            M = rt.GetLocalToScreenMatrix();
            ScaleX = MathF.Sqrt(M.M11 * M.M11 + M.M12 * M.M12);
            float sy = MathF.Sqrt(M.M21 * M.M21 + M.M22 * M.M22);
            // A negative determinant means mirroring, which is always booked on y. A mirror along
            // x (M11 = -1, M22 = 1) thus becomes ScaleY = -1 with a half turn, which is the same
            // transform.
            ScaleY = M.M11 * M.M22 - M.M12 * M.M21 < 0 ? -sy : sy;
            Angle = MathF.Atan2(M.M12, M.M11);
        }
    }

    private void AddImage(RectTransform rt, Image img)
    {
        if (!(img.color.A > 0f)) return;
        var p = new Placement(rt);
        var r = rt.rect;
        if (r.Width <= 0 || r.Height <= 0 || p.ScaleX < 1e-6f || MathF.Abs(p.ScaleY) < 1e-6f) return;
        var sprite = img.sprite;
        // Fitted before the fill is applied, so the fill cuts the visible picture and not the
        // empty bands beside it.
        if (img.preserveAspect && sprite != null) r = FitAspect(r, sprite.widthPx / (float)sprite.heightPx);

        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        float fill = img.fillAmount;
        bool radial = false;
        // A fill of 1 or more matches none of the cases and is drawn as a plain full quad.
        if (img.type == ImageType.Filled)
        {
            if (fill <= 0f) return;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal when fill < 1f:
                    // Rect and u range shrink together, so the picture is cut, not squeezed: fill
                    // 0.25 from origin 1 on a 200 wide rect keeps the right 50 units with u 0.75
                    // to 1.
                    if (img.fillOrigin == 1) { u0 = 1f - fill; r = new Rect(r.XMax - r.Width * fill, r.Y, r.Width * fill, r.Height); }
                    else { u1 = fill; r = new Rect(r.X, r.Y, r.Width * fill, r.Height); }
                    break;
                case FillMethod.Vertical when fill < 1f:
                    if (img.fillOrigin == 1) { v1 = fill; r = new Rect(r.X, r.YMax - r.Height * fill, r.Width, r.Height * fill); }
                    else { v0 = 1f - fill; r = new Rect(r.X, r.Y, r.Width, r.Height * fill); }
                    break;
                case FillMethod.Radial360 when fill < 1f:
                    // Rect and picture range stay whole here; the host cuts the sector from Fill
                    // and FillOrigin.
                    radial = true;
                    break;
            }
        }

        ref var it = ref Next(radial ? RenderItemKind.RadialFill : RenderItemKind.Quad, img);
        it.Sprite = sprite;
        it.Color = img.color;
        it.U0 = u0; it.V0 = v0; it.U1 = u1; it.V1 = v1;
        it.Position = Vector2.Transform(r.Center, p.M);
        it.Pivot = new Vector2(0.5f, 0.5f);
        it.Rotation = p.Angle;
        it.Size = new Vector2(r.Width * p.ScaleX, r.Height * MathF.Abs(p.ScaleY));
        // FlipX is not needed, since Placement expresses any mirroring through y and the angle.
        it.FlipY = p.ScaleY < 0;
        if (radial)
        {
            it.Matrix = p.M;
            it.Rect = r;
            it.Fill = fill;
            it.FillOrigin = img.fillOrigin;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        // Also catches NaN, which a 0 by 0 picture would give.
        if (!(aspect > 0)) return r;
        float w = r.Width, h = r.Height;
        // Shrinks the side that is too long: a 200 by 100 rect with aspect 1 becomes 100 by 100,
        // moved 50 to the right to stay centred.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private void AddLabel(RectTransform rt, Label label)
    {
        if (string.IsNullOrEmpty(label.text) || !(label.color.A > 0f)) return;
        var p = new Placement(rt);
        float sf = rt.ScaleFactor;
        if (p.ScaleX < 1e-6f || sf <= 0) return;
        ref var it = ref Next(RenderItemKind.Label, label);
        it.Color = label.color;
        // The origin of the element's own space is the rect's pivot, so Rect can be laid out
        // around this point.
        it.Position = Vector2.Transform(Vector2.Zero, p.M);
        it.Rotation = p.Angle;
        it.Scale = new Vector2(p.ScaleX, p.ScaleY);
        it.Rect = rt.rect;
        it.Text = label.text;
        it.FontSize = label.fontSize;
        it.ScaleFactor = sf;
        it.Alignment = label.alignment;
        it.Bold = label.bold;
        it.Outline = label.outline;
        it.Wrap = label.wrap;
    }

    /// <summary>
    /// Fill the returned item before calling Next again: growing replaces the array, and an older
    /// reference would then write to the discarded one.
    /// </summary>
    private ref RenderItem Next(RenderItemKind kind, Component source)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[_count++];
        // Callers set only the fields their kind uses, so the rest must start at zero.
        it = default;
        it.Kind = kind;
        it.Source = source;
        return ref it;
    }
}

/*
 * Splits text into measured lines in Layout and paints those lines in Draw; both go through Font,
 * so the measured widths and the drawn glyphs come from the same face and size. A caller asks
 * Layout first, gets null when there is nothing to draw, and otherwise hands the result to Draw.
 * An owner has one layout, refilled in place, so a TextLayout still held by a caller changes once
 * its owner is laid out with other text. The measuring buffer is shared too, so layouts must not
 * be made on two threads at once.
 */
using System.Runtime.CompilerServices;
using System.Text;
using BusCity.Runtime;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace BusCity.Desktop;

/// <summary>
/// Text through FontStashSharp: glyphs are rasterised once per face and pixel size into its atlas,
/// and each text's line breaks are cached per component, so steady frames only draw quads.
/// Without a usable font file text is skipped (said once in the log).
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private readonly FontSystem? _regular;
    private readonly FontSystem? _bold;
    /// <summary>
    /// Keys are compared by reference and held weakly, so a layout can be collected with its owner.
    /// </summary>
    private readonly ConditionalWeakTable<object, TextLayout> _layouts = new();
    private readonly StringBuilder _measure = new();

    public TextPainter(FontFiles files)
    {
        _regular = TryLoad(files.Regular);
        // Bold is tried only after the regular face has loaded, so a bold file alone leaves text
        // undrawn.
        _bold = _regular == null ? null : TryLoad(files.Bold);
        if (_regular == null && files.Regular != null)
            Log.Once("font:unusable", "the font file could not be used; text is not drawn");
    }

    public bool Available => _regular != null;
    public bool HasBoldFace => _bold != null;

    private static FontSystem? TryLoad(string? path)
    {
        if (path == null) return null;
        try
        {
            var fs = new FontSystem(new FontSystemSettings
            {
                TextureWidth = 1024,
                TextureHeight = 1024,
                PremultiplyAlpha = true,
            });
            fs.AddFont(File.ReadAllBytes(path));
            return fs;
        }
        catch (Exception e)
        {
            Log.Once("font:" + path, $"could not load font \"{path}\": {e.Message}");
            return null;
        }
    }

    private DynamicSpriteFont? Font(bool bold, int px)
    {
        var fs = bold && _bold != null ? _bold : _regular;
        // Only the font lookup clamps the size; the layout keeps the requested one, and Draw comes
        // through here again to reach the same font.
        return fs?.GetFont(Math.Clamp(px, 1, 512));
    }

    /// <summary>The cached lines of <paramref name="owner"/>'s text; <paramref name="wrapWidth"/> ≤ 0 breaks only at newlines.</summary>
    public TextLayout? Layout(object owner, string text, int px, bool bold, float wrapWidth)
    {
        var font = Font(bold, px);
        if (font == null || string.IsNullOrEmpty(text)) return null;
        // Zero means no wrapping, and the cache test below ignores differences under 0.5. Raising
        // 0.3 to 1 keeps it from matching a layout stored for 0.
        if (wrapWidth > 0 && wrapWidth < 1f) wrapWidth = 1f;
        if (_layouts.TryGetValue(owner, out var layout))
        {
            // The comparison is with the width last broken for, so small changes add up: stored at
            // 100, a width of 100.4 reuses the lines and 100.6 breaks them again.
            if (layout.Px == px && layout.Bold == bold && MathF.Abs(layout.WrapWidth - wrapWidth) < 0.5f
                && string.Equals(layout.Text, text, StringComparison.Ordinal))
                return layout;
        }
        else
        {
            layout = new TextLayout();
            _layouts.Add(owner, layout);
        }
        layout.Text = text;
        layout.Px = px;
        layout.Bold = bold;
        layout.WrapWidth = wrapWidth;
        layout.LineHeight = font.LineHeight;
        layout.Lines.Clear();
        BreakLines(font, text, wrapWidth, layout.Lines);
        return layout;
    }

    private void BreakLines(DynamicSpriteFont font, string text, float wrapWidth, List<TextLayout.Line> lines)
    {
        int start = 0;
        // Running while start equals the length gives text that ends in a newline its last empty
        // line: "a\n" makes two lines.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            // A carriage return before the newline is left out of the line, so it is neither
            // measured nor drawn.
            int paraEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrapWidth <= 0) AddLine(font, text, start, paraEnd - start, lines);
            else WrapParagraph(font, text, start, paraEnd, wrapWidth, lines);
            start = end + 1;
        }
    }

    // Greedy: as many words as fit; a word longer than the width gets a line of its own.
    private void WrapParagraph(DynamicSpriteFont font, string text, int start, int end, float width, List<TextLayout.Line> lines)
    {
        int lineStart = SkipSpaces(text, start, end);
        // A blank paragraph still adds an empty line, which keeps its height in the block.
        if (lineStart >= end) { AddLine(font, text, start, 0, lines); return; }
        while (lineStart < end)
        {
            // Minus one means no word is accepted yet. The first word is then taken whatever its
            // width, so each pass moves forward and the loop ends.
            int fitEnd = -1;
            int scan = lineStart;
            while (true)
            {
                int wordEnd = scan;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                // Measures from the line's start, so the spaces between words count. With room for
                // five characters, "aa bb cc" accepts ends 2 and 5, rejects 8, and the next line
                // starts at 6.
                float w = Measure(font, text, lineStart, wordEnd - lineStart);
                if (w <= width || fitEnd < 0) fitEnd = wordEnd;
                if (w > width || wordEnd >= end) break;
                scan = wordEnd + 1;
            }
            AddLine(font, text, lineStart, fitEnd - lineStart, lines);
            lineStart = SkipSpaces(text, fitEnd, end);
        }
    }

    private static int SkipSpaces(string text, int i, int end)
    {
        while (i < end && text[i] == ' ') i++;
        return i;
    }

    /// <summary>
    /// Trailing spaces are trimmed before measuring, so centred and right-aligned lines sit by
    /// their visible text.
    /// </summary>
    private void AddLine(DynamicSpriteFont font, string text, int start, int length, List<TextLayout.Line> lines)
    {
        while (length > 0 && text[start + length - 1] == ' ') length--;
        lines.Add(new TextLayout.Line { Start = start, Length = length, Width = length == 0 ? 0 : Measure(font, text, start, length) });
    }

    private float Measure(DynamicSpriteFont font, string text, int start, int length)
    {
        if (length <= 0) return 0;
        _measure.Clear().Append(text, start, length);
        return font.MeasureString(_measure).X;
    }

    /// <summary>
    /// Draws a laid-out text inside a box given relative to <paramref name="pivot"/> (render-target pixels, y down),
    /// in the layout's own pixel units; the box is then scaled and turned about the pivot.
    /// A zero-size box puts the alignment's anchor point of the text on the pivot (world labels).
    /// </summary>
    public void Draw(SpriteBatch batch, TextLayout layout, XVector2 pivot, XVector2 boxTopLeft, XVector2 boxSize,
        TextAnchor align, float rotation, XVector2 scale, XColor color, bool outline)
    {
        var font = Font(layout.Bold, layout.Px);
        if (font == null) return;
        var lines = layout.Lines;
        float lineH = layout.LineHeight;
        float blockH = lines.Count * lineH;
        // The anchor's number is read as a row-by-row grid of three columns: 5 gives column 2, row
        // 1, which is right-aligned and vertically centred.
        int col = (int)align % 3, row = (int)align / 3;
        // With a zero-size box these go negative: a block 40 high in the middle row starts at -20,
        // half above the pivot. Text taller than its box overflows in the same way.
        float top = row switch { 0 => 0f, 1 => (boxSize.Y - blockH) * 0.5f, _ => boxSize.Y - blockH };
        // Without a bold face, bold text is the regular one drawn twice, the second time shifted
        // right by at least one pixel (2 at size 36). Line widths do not include that shift.
        bool fauxBold = layout.Bold && _bold == null;
        float boldShift = MathF.Max(1f, layout.Px / 18f);
        var effect = outline ? FontSystemEffect.Stroked : FontSystemEffect.None;
        int effectAmount = outline ? Math.Max(1, (int)MathF.Round(layout.Px / 14f)) : 0;
        bool plain = rotation == 0f && MathF.Abs(scale.X - 1f) < 1e-3f && MathF.Abs(scale.Y - 1f) < 1e-3f;

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Nothing to draw, but the index still advances, so lines below keep their place.
            if (line.Length == 0) continue;
            float x = col switch { 0 => 0f, 1 => (boxSize.X - line.Width) * 0.5f, _ => boxSize.X - line.Width };
            var local = new XVector2(boxTopLeft.X + x, boxTopLeft.Y + top + i * lineH);
            var seg = new StringSegment(layout.Text, line.Start, line.Length);
            if (plain)
            {
                // Whole pixels keep small text sharp.
                var at = new XVector2(MathF.Round(pivot.X + local.X), MathF.Round(pivot.Y + local.Y));
                font.DrawText(batch, seg, at, color, 0f, default, null, 0f, 0f, 0f, TextStyle.None, effect, effectAmount);
                if (fauxBold)
                    font.DrawText(batch, seg, at + new XVector2(boldShift, 0f), color, 0f, default, null, 0f, 0f, 0f, TextStyle.None, effect, effectAmount);
            }
            else
            {
                // The origin is subtracted before scaling and turning, so passing the negated
                // offset places the line that far from the pivot and lets the offset scale and
                // turn with it. The bold shift goes into the origin for the same reason.
                font.DrawText(batch, seg, pivot, color, rotation, -local, scale, 0f, 0f, 0f, TextStyle.None, effect, effectAmount);
                if (fauxBold)
                    font.DrawText(batch, seg, pivot, color, rotation, -local - new XVector2(boldShift, 0f), scale, 0f, 0f, 0f, TextStyle.None, effect, effectAmount);
            }
        }
    }

    public void Dispose()
    {
        _regular?.Dispose();
        _bold?.Dispose();
    }
}

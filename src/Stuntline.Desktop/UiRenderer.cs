using System;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using EColor = Stuntline.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Stuntline.Engine.UI.Image;

namespace Stuntline.Desktop;

/// <summary>
/// Draws the shown canvases of a scene over the 3D world: rounded panels with shadows, sheen and outlines,
/// fills (gauges), vector icons, text and the keyboard focus. Call between BeginDrawing and EndDrawing,
/// after the world. Nothing here allocates once the buffers have grown.
/// </summary>
public sealed partial class UiRenderer : IDisposable
{
    readonly UILayout _layout = new();
    Fonts? _fonts;
    byte[] _utf8 = new byte[256];
    int[] _lineStart = new int[32], _lineEnd = new int[32];
    float[] _lineWidth = new float[32];

    /// <summary>Primitives issued in the last <see cref="Draw"/> (raylib batches them into fewer GPU calls).</summary>
    public int drawCalls { get; private set; }

    /// <summary>The primitives' way to raylib, which a frame capture can listen in on.</summary>
    public readonly UiDraw draw = new();

    /// <summary>The fonts in use, loaded on the first draw.</summary>
    public Fonts? fonts => _fonts;

    /// <summary>Loads the fonts now rather than at the first draw (call once the window exists), from <paramref name="ahead"/>'s atlases where given.</summary>
    public void LoadFonts(Fonts.Ahead? ahead = null) => _fonts ??= Fonts.Load(ahead);

    /// <summary>Rasterises one more font atlas not yet drawn with, so none has to wait for the frame that first shows it.</summary>
    public void LoadMoreFonts() => _fonts?.LoadOne();

    /// <summary>Draws the UI of <paramref name="scene"/> for a window of the given size.</summary>
    public void Draw(Scene? scene, int screenWidth, int screenHeight)
    {
        drawCalls = 0;
        _fonts ??= Fonts.Load();
        var host = GameHost.currentOrNull;
        _layout.Build(scene, screenWidth, screenHeight, host?.clock.frameCount ?? -1);
        var ui = host?.ui;
        Button? focus = ui is not null && ui.focusVisible ? ui.focused : null;
        int focusIndex = -1;

        var elements = _layout.elements;
        for (int i = 0; i < elements.Length; i++)
        {
            ref readonly var e = ref elements[i];
            if (e.image is not null) DrawImage(in e, e.image);
            if (e.text is not null) DrawLabel(in e, e.text);
            if (focus is not null && e.button == focus) focusIndex = i;
        }
        if (focusIndex >= 0) DrawFocus(in elements[focusIndex]);
        DrawNotices(host?.notices, screenWidth, screenHeight);
        // Flush now: a screenshot read before EndDrawing would miss what is still batched.
        Rlgl.DrawRenderBatchActive();
    }

    static RColor C(EColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)(float.IsFinite(v) ? Math.Clamp(v * 255f + 0.5f, 0f, 255f) : 0f);
    static RColor C(EColor c, float alphaScale) => C(c.WithAlpha(c.a * alphaScale));

    static EColor Tint(Button b)
    {
        if (!b.interactable) return b.disabledTint;
        if (b.isHeld) return b.pressedTint;
        if (b.isHovered) return b.hoverTint;
        return b.normalTint;
    }

    void DrawImage(in UIElement e, Image img)
    {
        var r = e.screenRect;
        if (!img.visible || r.width <= 0.5f || r.height <= 0.5f) return;
        var tint = e.button is not null ? Tint(e.button) : EColor.white;
        var color = img.color * tint;
        float radius = Math.Clamp(img.cornerRadius * e.scale, 0f, MathF.Min(r.width, r.height) * 0.5f);
        var rec = new Rectangle(r.x, r.y, r.width, r.height);

        // A glossy panel is a raised key: a darker lip under the face, which sinks onto it while held.
        bool raised = img.gloss > 0f && img.fillMethod == FillMethod.None;
        float depth = raised ? MathF.Max(2f, 5f * e.scale) : 0f;
        if (raised && e.button is { isHeld: true, interactable: true }) rec = Offset(rec, 0, depth * 0.6f);

        if (img.shadow && color.a > 0.01f)
        {
            // Two offset layers read as a soft shadow without a blur pass.
            float s = e.scale;
            var under = raised ? Offset(new Rectangle(r.x, r.y, r.width, r.height), 0, depth) : rec;
            Rounded(Grow(Offset(under, 0, 6 * s), 4 * s), radius + 4 * s, new RColor(0, 0, 0, (int)(40 * color.a)));
            Rounded(Grow(Offset(under, 0, 3 * s), 1 * s), radius + 1 * s, new RColor(0, 0, 0, (int)(60 * color.a)));
        }

        if (color.a > 0.002f)
        {
            var rc = C(color);
            if (raised)
            {
                var lip = new Rectangle(rec.X, r.y + depth, rec.Width, rec.Height + (r.y - rec.Y));
                Rounded(lip, radius, C(new EColor(color.r * 0.62f, color.g * 0.62f, color.b * 0.7f, color.a)));
            }
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal: FillLinear(rec, radius, rc, img.fillAmount, horizontal: true, img.fillFromEnd); break;
                case FillMethod.Vertical: FillLinear(rec, radius, rc, img.fillAmount, horizontal: false, img.fillFromEnd); break;
                case FillMethod.Radial: FillRadial(rec, radius, rc, img.fillAmount, img.fillFromEnd); break;
                default: Rounded(rec, radius, rc); break;
            }
            if (img.gloss > 0f && (img.fillMethod == FillMethod.None || img.fillAmount > 0.999f))
            {
                float inset = MathF.Max(2f, 3f * e.scale);
                // On round keys the sheen narrows, or its ends would poke out past the curve.
                float side = MathF.Max(inset, radius * 0.42f);
                var top = new Rectangle(rec.X + side, rec.Y + inset, rec.Width - 2 * side, rec.Height * 0.44f);
                Rounded(top, MathF.Max(0f, radius - inset), new RColor(255, 255, 255, (int)(Math.Clamp(img.gloss, 0f, 1f) * 46 * color.a)));
            }
        }

        if (img.outlineWidth > 0f && img.outlineColor.a > 0f)
            RoundedLines(rec, radius, MathF.Max(1f, img.outlineWidth * e.scale), C(img.outlineColor * tint));

        if (img.icon != Icon.None)
        {
            float size = MathF.Min(r.width, r.height) * Math.Clamp(img.iconSize, 0.05f, 1f);
            var ic = img.iconColor * tint;
            // Cut-outs (key holes, windows) take the panel's colour, or a dark one over nothing.
            var hole = color.a > 0.5f ? color : new EColor(0.08f, 0.1f, 0.16f, ic.a);
            DrawIcon(img.icon, new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2), size, C(ic), C(hole));
        }
    }

    static Rectangle Offset(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);
    static Rectangle Grow(Rectangle r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);

    void Rounded(Rectangle r, float radius, RColor c)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        drawCalls++;
        float min = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f) { draw.Rect(r, c); return; }
        draw.Rounded(r, Math.Clamp(2f * radius / min, 0f, 1f), Segments(radius), c);
    }

    void RoundedLines(Rectangle r, float radius, float thick, RColor c)
    {
        drawCalls++;
        if (radius <= 0.5f) { draw.RectLines(r, thick, c); return; }
        // raylib strokes outside the rectangle: pull it in so the outline sits on the edge.
        var inner = Grow(r, -thick);
        float ir = MathF.Max(0f, radius - thick);
        float imin = MathF.Min(inner.Width, inner.Height);
        if (imin <= 0f) return;
        draw.RoundedLines(inner, ir <= 0.5f ? 0f : Math.Clamp(2f * ir / imin, 0f, 1f), Segments(radius), thick, c);
    }

    static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 6, 24);

    void FillLinear(Rectangle r, float radius, RColor c, float fill, bool horizontal, bool fromEnd)
    {
        if (fill <= 0f) return;
        if (fill >= 0.999f) { Rounded(r, radius, c); return; }
        // The filled part is drawn as a shorter panel (its corners shrink to fit) rather than clipped:
        // a scissor would flush raylib's batch, and a software renderer pays for every flush.
        Rectangle part;
        if (horizontal)
        {
            float w = r.Width * fill;
            part = new Rectangle(fromEnd ? r.X + r.Width - w : r.X, r.Y, w, r.Height);
        }
        else
        {
            float h = r.Height * fill;
            part = new Rectangle(r.X, fromEnd ? r.Y : r.Y + r.Height - h, r.Width, h);
        }
        Rounded(part, MathF.Min(radius, MathF.Min(part.Width, part.Height) * 0.5f), c);
    }

    void Scissor(int x, int y, int w, int h)
    {
        drawCalls++;
        draw.ScissorBegin(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    void FillRadial(Rectangle r, float radius, RColor c, float fill, bool fromEnd)
    {
        if (fill <= 0f) return;
        if (fill >= 0.999f) { Rounded(r, radius, c); return; }
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float min = MathF.Min(r.Width, r.Height);
        // Clockwise from twelve o'clock (y is down, so angles grow clockwise on screen).
        float sweep = 360f * fill;
        float a0 = fromEnd ? -90f - sweep : -90f, a1 = fromEnd ? -90f : -90f + sweep;
        int seg = Math.Clamp((int)(sweep / 4f), 8, 90);
        bool circle = radius >= min * 0.49f && MathF.Abs(r.Width - r.Height) < 1f;
        drawCalls++;
        if (circle) { draw.CircleSector(center, min / 2f, a0, a1, seg, c); return; }
        Scissor((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        draw.CircleSector(center, MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2f, a0, a1, seg, c);
        draw.ScissorEnd();
    }

    void DrawFocus(in UIElement e)
    {
        var r = e.screenRect;
        float s = e.scale;
        float radius = e.image is not null ? Math.Clamp(e.image.cornerRadius * s, 0f, MathF.Min(r.width, r.height) * 0.5f) : 8f * s;
        float pulse = 0.75f + 0.25f * MathF.Sin((float)Raylib.GetTime() * 6f);
        float gap = 5f * s, thick = MathF.Max(2f, 3.5f * s);
        var rec = Grow(new Rectangle(r.x, r.y, r.width, r.height), gap + thick);
        RoundedLines(Grow(rec, 3f * s), radius + gap + thick + 3f * s, thick * 2f, new RColor(255, 214, 74, (int)(60 * pulse)));
        RoundedLines(rec, radius + gap + thick, thick, new RColor(255, 221, 87, (int)(255 * pulse)));
    }

    // ---- text ----

    void DrawLabel(in UIElement e, Text t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f) return;
        // The scenes hold the English text; the player's language is looked up as it is drawn.
        string text = Localization.Show(t.text);
        var r = e.screenRect;
        float px = t.fontSize * e.scale;
        if (px < 1f) return;
        var font = _fonts!.Pick(px, t.bold);
        float spacing = px * (t.bold ? 0.02f : 0.01f);
        int lines = BreakLines(font, text, px, spacing, t.wrap ? r.width : float.MaxValue);
        if (!t.wrap && lines == 1 && _lineWidth[0] > r.width && r.width > 0f)
        {
            // A line wider than its box (a longer translation) is drawn smaller rather than spilling over its neighbours.
            px *= MathF.Max(0.6f, r.width / _lineWidth[0]);
            font = _fonts.Pick(px, t.bold);
            spacing = px * (t.bold ? 0.02f : 0.01f);
            lines = BreakLines(font, text, px, spacing, float.MaxValue);
        }
        float lineHeight = px * 1.18f;
        float blockHeight = lines * lineHeight - (lineHeight - px);

        int col, row;
        switch (t.alignment)
        {
            case TextAlign.TopLeft: col = 0; row = 0; break;
            case TextAlign.Top: col = 1; row = 0; break;
            case TextAlign.TopRight: col = 2; row = 0; break;
            case TextAlign.Left: col = 0; row = 1; break;
            case TextAlign.Right: col = 2; row = 1; break;
            case TextAlign.BottomLeft: col = 0; row = 2; break;
            case TextAlign.Bottom: col = 1; row = 2; break;
            case TextAlign.BottomRight: col = 2; row = 2; break;
            default: col = 1; row = 1; break;
        }
        float y = row == 0 ? r.y : row == 1 ? r.y + (r.height - blockHeight) / 2f : r.yMax - blockHeight;
        var color = C(t.color);
        var shadow = new RColor(0, 0, 0, (int)(150 * t.color.a));
        float sdx = MathF.Max(1f, px * 0.045f), sdy = MathF.Max(1f, px * 0.07f);
        for (int i = 0; i < lines; i++)
        {
            float w = _lineWidth[i];
            float x = col == 0 ? r.x : col == 1 ? r.x + (r.width - w) / 2f : r.xMax - w;
            // Whole pixels keep the glyphs sharp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight));
            int n = Utf8(text, _lineStart[i], _lineEnd[i]);
            if (n == 0) continue;
            string? file = t.bold ? _fonts.boldFile : _fonts.regularFile;
            if (t.shadow) Text(font, file, n, pos + new Vector2(sdx, sdy), px, spacing, shadow);
            Text(font, file, n, pos, px, spacing, color);
        }
    }

    unsafe void Text(Font font, string? file, int byteCount, Vector2 pos, float size, float spacing, RColor c)
    {
        drawCalls++;
        fixed (byte* p = _utf8)
        {
            p[byteCount] = 0;
            draw.Text(font, file, p, byteCount, pos, size, spacing, c);
        }
    }

    int Utf8(string s, int start, int end)
    {
        var span = s.AsSpan(start, end - start);
        int need = Encoding.UTF8.GetMaxByteCount(span.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        return Encoding.UTF8.GetBytes(span, _utf8);
    }

    // Advances of Latin-1 and Cyrillic by font atlas: raylib finds a glyph by walking the font's whole glyph table,
    // and every label is measured every frame.
    readonly System.Collections.Generic.Dictionary<uint, float[]> _advances = new();

    const int AdvanceTable = 0x500;

    unsafe float Advance(Font font, int codepoint, float scale)
    {
        if ((uint)codepoint < AdvanceTable)
        {
            if (!_advances.TryGetValue(font.Texture.Id, out var table))
            {
                table = new float[AdvanceTable];
                for (int c = 0; c < AdvanceTable; c++) table[c] = GlyphAdvance(font, c);
                _advances[font.Texture.Id] = table;
            }
            return table[codepoint] * scale;
        }
        return GlyphAdvance(font, codepoint) * scale;
    }

    static unsafe float GlyphAdvance(Font font, int codepoint)
    {
        int gi = Raylib.GetGlyphIndex(font, codepoint);
        if (gi < 0 || gi >= font.GlyphCount) return 0f;
        float adv = font.Glyphs[gi].AdvanceX;
        return adv == 0f ? font.Recs[gi].Width : adv;
    }

    /// <summary>Splits the text into lines at newlines and, within <paramref name="maxWidth"/>, at spaces; returns the line count.</summary>
    int BreakLines(Font font, string s, float size, float spacing, float maxWidth)
    {
        float scale = size / Math.Max(1, font.BaseSize);
        int lines = 0;
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        int glyphs = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i == s.Length || s[i] == '\n')
            {
                AddLine(ref lines, lineStart, i, width);
                lineStart = i + 1; width = 0f; lastSpace = -1; glyphs = 0;
                continue;
            }
            char ch = s[i];
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(ch, s[i + 1]);
            float adv = Advance(font, cp, scale) + (glyphs > 0 ? spacing : 0f);
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            if (width + adv > maxWidth && glyphs > 0)
            {
                if (lastSpace > lineStart)
                {
                    AddLine(ref lines, lineStart, lastSpace, widthAtSpace);
                    // Carry the word after the space to the next line.
                    float carried = 0f; int g = 0;
                    for (int k = lastSpace + 1; k < i; k++) { carried += Advance(font, s[k], scale) + (g > 0 ? spacing : 0f); g++; }
                    lineStart = lastSpace + 1; width = carried; glyphs = g; lastSpace = -1;
                }
                else if (ch != ' ')
                {
                    // One word longer than the line: break inside it.
                    AddLine(ref lines, lineStart, i, width);
                    lineStart = i; width = 0f; glyphs = 0; lastSpace = -1;
                }
                if (ch == ' ') continue;
                adv = Advance(font, cp, scale) + (glyphs > 0 ? spacing : 0f);
            }
            width += adv;
            glyphs++;
            if (cp > 0xFFFF) i++;
        }
        return lines;
    }

    void AddLine(ref int lines, int start, int end, float width)
    {
        if (lines == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, lines * 2);
            Array.Resize(ref _lineEnd, lines * 2);
            Array.Resize(ref _lineWidth, lines * 2);
        }
        _lineStart[lines] = start;
        _lineEnd[lines] = end;
        _lineWidth[lines] = width;
        lines++;
    }

    public void Dispose()
    {
        _fonts?.Dispose();
        _fonts = null;
        _advances.Clear();
    }
}

/*
 * Stacks the notices as rounded boxes upward from the bottom-left corner, wrapping each text first
 * because its line count and widest line size the box behind it.
 */
using System;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using RColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

public sealed partial class UiRenderer
{
    /// <summary>
    /// The host's notices, small in the bottom-left corner over every scene (progress not being saved, a store
    /// reset): out of the way of play, but on every screen while they last.
    /// </summary>
    void DrawNotices(NoticeService? notices, int screenWidth, int screenHeight)
    {
        if (notices is null || notices.current.Count == 0) return;
        // Text height follows the window within 12 to 22 pixels: 720 high gives 15.84, rounded to
        // 16, while 1080 gives 23.76, held at 22.
        float px = MathF.Round(Math.Clamp(screenHeight * 0.022f, 12f, 22f));
        var font = _fonts!.Pick(px, false);
        float spacing = px * 0.01f, lineHeight = px * 1.18f, pad = px * 0.5f, margin = px * 0.8f;
        float maxWidth = MathF.Max(120f, screenWidth * 0.55f);
        float bottom = screenHeight - margin;
        var back = new RColor(12, 14, 20, 200);
        var ink = new RColor(255, 214, 120, 255);
        // Runs backwards so the last notice in the list sits lowest, with earlier ones above it.
        for (int k = notices.current.Count - 1; k >= 0; k--)
        {
            string text = notices.current[k].text;
            // The line arrays are reused for each notice, so this one must be drawn before the
            // next is broken into lines.
            int lines = BreakLines(font, text, px, spacing, maxWidth);
            float width = 0f;
            for (int i = 0; i < lines; i++) width = MathF.Max(width, _lineWidth[i]);
            // The last line counts without its extra leading, so the padding below matches that
            // above.
            float height = lines * lineHeight - (lineHeight - px);
            var box = new Rectangle(margin, bottom - height - 2 * pad, width + 2 * pad, height + 2 * pad);
            Rounded(box, pad, back);
            for (int i = 0; i < lines; i++)
            {
                int n = Utf8(text, _lineStart[i], _lineEnd[i]);
                // An empty line draws nothing but still keeps its row, as y comes from i.
                if (n == 0) continue;
                Text(font, _fonts.regularFile, n, new Vector2(MathF.Round(box.X + pad), MathF.Round(box.Y + pad + i * lineHeight)), px, spacing, ink);
            }
            bottom = box.Y - pad;
        }
    }
}

/*
 * Draws each icon by layering simple shapes in two colours. DrawIcon stores the centre and half
 * size in _ic and _is, then picks a recipe whose coordinates are in icon units; P and L turn those
 * into screen pixels for the helpers that want pixels. Nothing is cut out: gaps are painted over
 * in the hole colour, so the order of calls within a recipe matters. Polygons pass through the
 * shared _pts buffer, which must be filled just before Fan and is overwritten by the next shape.
 * Most helpers add what they draw to drawCalls.
 */
using System;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

/// <summary>The built-in icons, drawn from vector shapes in a square of side <c>size</c> around a centre.</summary>
public sealed partial class UiRenderer
{
    // Icon space: -1..1 on both axes, y down, scaled to half the icon's size.
    Vector2 _ic;
    /// <summary>
    /// Pixels per icon unit, half the icon's side. It and _ic hold the values of the latest
    /// DrawIcon call, so the helpers that use them only make sense inside one.
    /// </summary>
    float _is;
    /// <summary>
    /// Scratch corners for Fan, reused to avoid an allocation per shape. The largest user here is
    /// Star, with 10.
    /// </summary>
    readonly Vector2[] _pts = new Vector2[24];

    /// <summary>
    /// Maps a point from icon units to pixels. For a 40 pixel icon centred on (100, 50), _is is 20
    /// and P(0.5, -0.5) gives (110, 40).
    /// </summary>
    Vector2 P(float x, float y) => new(_ic.X + x * _is, _ic.Y + y * _is);
    /// <summary>
    /// Scales a length only, without the centre's offset; use it for radii and stroke widths.
    /// </summary>
    float L(float v) => v * _is;

    void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        drawCalls++;
        // raylib culls clockwise triangles; on a y-down screen that is a positive cross product.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Swapping two corners reverses the winding, so callers may list corners in either
        // direction. Example: (0,0), (1,0), (0,1) gives cross = 1 and is drawn as a, c, b.
        if (cross > 0f) draw.Triangle(a, c, b, col);
        else draw.Triangle(a, b, c, col);
    }

    /// <summary>
    /// Takes pixels. The circles round off both ends, so strokes that share an end point join
    /// without a notch; that makes three draws per line.
    /// </summary>
    void Line(Vector2 a, Vector2 b, float thick, RColor col)
    {
        drawCalls += 3;
        draw.Line(a, b, thick, col);
        draw.Circle(a, thick / 2f, col);
        draw.Circle(b, thick / 2f, col);
    }

    void Dot(Vector2 c, float r, RColor col) { drawCalls++; draw.Circle(c, r, col); }

    /// <summary>
    /// Centre and radii are in pixels, angles in degrees from the right, growing clockwise on the
    /// y-down screen. One segment covers about 6 degrees, within 6 to 64: a half ring gets 30, a
    /// full one 60.
    /// </summary>
    void Arc(Vector2 c, float inner, float outer, float a0, float a1, RColor col)
    {
        drawCalls++;
        draw.Ring(c, inner, outer, a0, a1, Math.Clamp((int)((a1 - a0) / 6f), 6, 64), col);
    }

    /// <summary>
    /// Takes icon units, with cx and cy the middle of the box rather than its corner.
    /// </summary>
    void Box(float cx, float cy, float w, float h, float radius, RColor col)
        => Rounded(new Rectangle(_ic.X + (cx - w / 2) * _is, _ic.Y + (cy - h / 2) * _is, w * _is, h * _is), radius * _is, col);

    void RotBox(float cx, float cy, float w, float h, float degrees, RColor col)
    {
        drawCalls++;
        // The origin is half the box's size, so the box is centred on (cx, cy) and turns about
        // that point.
        draw.RectPro(new Rectangle(_ic.X + cx * _is, _ic.Y + cy * _is, w * _is, h * _is), new Vector2(w * _is / 2, h * _is / 2), degrees, col);
    }

    // A convex polygon (or a star about its centre) as a fan of triangles.
    void Fan(Vector2 center, int n, RColor col)
    {
        // Uses the first n entries of _pts in order around the shape; the modulo joins the last
        // corner back to the first. The centre must see every edge directly, or triangles would
        // spill outside the outline.
        for (int i = 0; i < n; i++) Tri(center, _pts[i], _pts[(i + 1) % n], col);
    }

    /// <summary>
    /// Draws one icon in colour c, with hole for its gaps; hole should match what lies behind the
    /// icon for the gaps to look open. A value without a case draws nothing.
    /// </summary>
    void DrawIcon(Icon icon, Vector2 center, float size, RColor c, RColor hole)
    {
        _ic = center;
        _is = size / 2f;
        float t = 0.22f; // stroke width in icon units
        switch (icon)
        {
            case Icon.Lock:
                Arc(P(0, -0.3f), L(0.34f), L(0.54f), 180f, 360f, c);
                // The shackle's ring stops at y = -0.3 while the body starts near -0.195. These
                // two legs, as wide as the ring and centred under its ends, bridge that gap.
                RotBox(-0.44f, -0.2f, 0.2f, 0.22f, 0, c);
                RotBox(0.44f, -0.2f, 0.2f, 0.22f, 0, c);
                Box(0, 0.38f, 1.5f, 1.15f, 0.2f, c);
                Dot(P(0, 0.26f), L(0.16f), hole);
                Box(0, 0.5f, 0.12f, 0.34f, 0.05f, hole);
                break;
            case Icon.ArrowLeft: Arrow(c, 180f); break;
            case Icon.ArrowRight: Arrow(c, 0f); break;
            case Icon.ArrowUp: Arrow(c, -90f); break;
            case Icon.ArrowDown: Arrow(c, 90f); break;
            case Icon.Pause:
                Box(-0.38f, 0, 0.44f, 1.6f, 0.12f, c);
                Box(0.38f, 0, 0.44f, 1.6f, 0.12f, c);
                break;
            case Icon.Play:
                // The corners run anticlockwise on screen here, which Tri accepts as it stands.
                Tri(P(-0.6f, -0.85f), P(-0.6f, 0.85f), P(0.85f, 0f), c);
                break;
            case Icon.Next:
                Tri(P(-0.85f, -0.8f), P(-0.85f, 0.8f), P(0.45f, 0f), c);
                Box(0.62f, 0, 0.3f, 1.6f, 0.08f, c);
                break;
            case Icon.Coin:
                Dot(center, L(1f), c);
                Arc(center, L(0.68f), L(0.8f), 0f, 360f, hole);
                Box(0, 0, 0.28f, 0.9f, 0.14f, hole);
                break;
            case Icon.Star: Star(center, L(1f), L(0.42f), c); break;
            case Icon.Heart:
                Dot(P(-0.45f, -0.3f), L(0.5f), c);
                Dot(P(0.45f, -0.3f), L(0.5f), c);
                Tri(P(-0.93f, -0.15f), P(0.93f, -0.15f), P(0, 0.92f), c);
                Box(0, -0.2f, 0.9f, 0.4f, 0f, c);
                break;
            case Icon.Fuel:
                Box(0.05f, 0.12f, 1.35f, 1.6f, 0.2f, c);
                Tri(P(-0.62f, -0.45f), P(-0.62f, -0.95f), P(-0.12f, -0.95f), hole);
                Box(-0.1f, -0.52f, 0.55f, 0.2f, 0.08f, hole);
                Box(0.52f, -0.82f, 0.36f, 0.3f, 0.06f, c);
                Line(P(-0.3f, -0.05f), P(0.4f, 0.65f), L(0.16f), hole);
                Line(P(0.4f, -0.05f), P(-0.3f, 0.65f), L(0.16f), hole);
                break;
            case Icon.Wrench:
                // Handle from bottom left to an open jaw at the top right.
                RotBox(0f, 0f, 0.38f, 1.6f, 45f, c);
                Dot(P(0.5f, -0.5f), L(0.46f), c);
                RotBox(0.74f, -0.74f, 0.3f, 0.62f, 45f, hole);
                Dot(P(-0.58f, 0.58f), L(0.3f), c);
                Dot(P(-0.58f, 0.58f), L(0.11f), hole);
                break;
            case Icon.Camera:
                Box(0, 0.15f, 1.9f, 1.3f, 0.22f, c);
                Box(-0.2f, -0.58f, 0.75f, 0.4f, 0.1f, c);
                Dot(P(0, 0.18f), L(0.46f), hole);
                // A smaller disc over the hole leaves a ring from 0.3 to 0.46 around the lens.
                Dot(P(0, 0.18f), L(0.3f), c);
                Dot(P(0.62f, -0.2f), L(0.09f), hole);
                break;
            case Icon.Reset:
                // Counter-clockwise arrow round a dot.
                Arc(center, L(0.62f), L(0.62f + t), 200f, 470f, c);
                // The arc starts at 200 degrees, and the head sits there. Moving anticlockwise
                // along a circle means heading 90 degrees less than the angle, so 200 - 90 = 110.
                ArrowHead(-0.72f, -0.2f, 90f + 20f, c);
                Dot(center, L(0.16f), c);
                break;
            case Icon.Retry:
                Arc(center, L(0.6f), L(0.6f + t * 1.1f), -60f, 220f, c);
                ArrowHead(0.38f, -0.62f, -60f - 90f + 180f, c);
                break;
            case Icon.Close:
                Line(P(-0.6f, -0.6f), P(0.6f, 0.6f), L(0.34f), c);
                Line(P(0.6f, -0.6f), P(-0.6f, 0.6f), L(0.34f), c);
                break;
            case Icon.Check:
                Line(P(-0.7f, 0.02f), P(-0.2f, 0.55f), L(0.34f), c);
                Line(P(-0.2f, 0.55f), P(0.72f, -0.55f), L(0.34f), c);
                break;
            case Icon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    float rad = a * MathF.PI / 180f;
                    // Each tooth is turned by its own angle, so its 0.42 side points outwards and
                    // spans radii 0.51 to 0.93. The 0.74 disc drawn next covers the inner ends.
                    RotBox(MathF.Cos(rad) * 0.72f, MathF.Sin(rad) * 0.72f, 0.42f, 0.36f, a, c);
                }
                Dot(center, L(0.74f), c);
                Dot(center, L(0.3f), hole);
                break;
            case Icon.Home:
                Tri(P(-1f, -0.05f), P(1f, -0.05f), P(0, -0.95f), c);
                Box(0, 0.42f, 1.3f, 0.95f, 0.06f, c);
                Box(0, 0.6f, 0.4f, 0.6f, 0.06f, hole);
                Box(0.55f, -0.62f, 0.22f, 0.45f, 0f, c);
                break;
            case Icon.Menu:
                Box(0, -0.6f, 1.7f, 0.3f, 0.15f, c);
                Box(0, 0, 1.7f, 0.3f, 0.15f, c);
                Box(0, 0.6f, 1.7f, 0.3f, 0.15f, c);
                break;
            case Icon.Car:
                // Cabin as a trapezoid, body, windows and wheels.
                _pts[0] = P(-0.5f, -0.62f); _pts[1] = P(0.34f, -0.62f); _pts[2] = P(0.66f, -0.1f); _pts[3] = P(-0.78f, -0.1f);
                // Each Fan must run before _pts is refilled for the next window.
                Fan(P(-0.07f, -0.36f), 4, c);
                Box(0, 0.14f, 1.96f, 0.58f, 0.2f, c);
                _pts[0] = P(-0.43f, -0.5f); _pts[1] = P(-0.12f, -0.5f); _pts[2] = P(-0.12f, -0.18f); _pts[3] = P(-0.6f, -0.18f);
                Fan(P(-0.3f, -0.34f), 4, hole);
                _pts[0] = P(0.0f, -0.5f); _pts[1] = P(0.28f, -0.5f); _pts[2] = P(0.48f, -0.18f); _pts[3] = P(0.0f, -0.18f);
                Fan(P(0.2f, -0.34f), 4, hole);
                // The larger hole discs cut wheel arches into the body; the wheels then go inside
                // them.
                Dot(P(-0.52f, 0.48f), L(0.3f), hole);
                Dot(P(0.52f, 0.48f), L(0.3f), hole);
                Dot(P(-0.52f, 0.48f), L(0.17f), c);
                Dot(P(0.52f, 0.48f), L(0.17f), c);
                break;
            case Icon.Trophy:
                Arc(P(-0.62f, -0.38f), L(0.2f), L(0.34f), 90f, 270f, c);
                Arc(P(0.62f, -0.38f), L(0.2f), L(0.34f), -90f, 90f, c);
                Box(0, -0.62f, 1.1f, 0.5f, 0f, c);
                // The sector is drawn directly rather than through a helper, so it is counted
                // here.
                drawCalls++;
                draw.CircleSector(P(0, -0.4f), L(0.55f), 0f, 180f, 24, c);
                Box(0, 0.35f, 0.24f, 0.5f, 0f, c);
                Box(0, 0.78f, 0.95f, 0.3f, 0.08f, c);
                Star(P(0, -0.42f), L(0.26f), L(0.11f), hole);
                break;
            case Icon.Sound:
                Box(-0.62f, 0, 0.4f, 0.62f, 0.05f, c);
                _pts[0] = P(-0.5f, -0.31f); _pts[1] = P(0.02f, -0.8f); _pts[2] = P(0.02f, 0.8f); _pts[3] = P(-0.5f, 0.31f);
                Fan(P(-0.2f, 0f), 4, c);
                Arc(P(0.05f, 0), L(0.32f), L(0.46f), -50f, 50f, c);
                Arc(P(0.05f, 0), L(0.66f), L(0.8f), -50f, 50f, c);
                break;
            case Icon.Globe:
                Arc(center, L(0.82f), L(1f), 0f, 360f, c);
                Box(0, 0, 1.7f, 0.14f, 0f, c);
                Box(0, 0, 0.14f, 1.7f, 0f, c);
                Box(0, -0.48f, 1.45f, 0.12f, 0f, c);
                Box(0, 0.48f, 1.45f, 0.12f, 0f, c);
                // The radii are in icon units but the thickness is in pixels, hence L on the last
                // argument only.
                Ellipse(0.45f, 0.9f, L(0.14f), c);
                break;
        }
    }

    void Arrow(RColor c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        // Rotates about the icon's centre before mapping to pixels. The arrow is designed pointing
        // right, so at -90 degrees the tip (0.95, 0) lands on (0, -0.95), the top.
        Vector2 R(float x, float y) => P(x * cs - y * sn, x * sn + y * cs);
        Tri(R(0.95f, 0f), R(0.05f, -0.85f), R(0.05f, 0.85f), c);
        // The shaft reaches from -0.825 to 0.125 along the arrow, overlapping the head's base at
        // 0.05 so no seam shows.
        RotBox(-0.35f * cs, -0.35f * sn, 0.95f, 0.5f, degrees, c);
    }

    /// <summary>
    /// Unlike Arrow, this turns about its own point (x, y), in icon units: the tip lies 0.42 ahead
    /// of it and the base 0.18 behind.
    /// </summary>
    void ArrowHead(float x, float y, float degrees, RColor c)
    {
        float rad = degrees * MathF.PI / 180f, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        Vector2 R(float px, float py) => P(x + px * cs - py * sn, y + px * sn + py * cs);
        Tri(R(0.42f, 0f), R(-0.18f, -0.36f), R(-0.18f, 0.36f), c);
    }

    /// <summary>
    /// Takes centre and radii in pixels, so callers pass them through P and L.
    /// </summary>
    void Star(Vector2 center, float outer, float inner, RColor c)
    {
        for (int i = 0; i < 10; i++)
        {
            // Starting at -90 degrees puts the first tip at the top. Steps of 36 degrees then
            // alternate tips (even i) and notches (odd i), ten corners for five points.
            float a = (-90f + i * 36f) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            _pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        Fan(center, 10, c);
    }

    /// <summary>
    /// Outlines an ellipse about the icon's centre with 20 straight pieces, each counted as one
    /// draw. The pieces have no rounded ends, unlike those of Line.
    /// </summary>
    void Ellipse(float rx, float ry, float thick, RColor c)
    {
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            drawCalls++;
            draw.Line(P(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry), P(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry), thick, c);
        }
    }
}

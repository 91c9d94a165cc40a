using System;
using System.Numerics;

namespace Stuntline.Engine.Rendering;

/// <summary>
/// The box the sun's shadow map covers: square as seen from the sun, fitted over the ground ahead of the camera
/// and snapped to whole texels, so a moving camera slides the map in texel steps and shadow edges hold still.
/// </summary>
public readonly struct SunShadow
{
    /// <summary>Half the side of the covered square, metres: the nearer ground, where a shadow is more than a few pixels.</summary>
    public const float DefaultHalfSize = 56f;
    /// <summary>How far toward the sun the box reaches from its centre, and as far beyond: tall cliffs and towers still cast.</summary>
    public const float Depth = 260f;

    /// <summary>Engine-space world to light view (looking along the sunlight), texel-snapped.</summary>
    public readonly Matrix4x4 view;
    /// <summary>Engine-space world to the map's clip space (view then an orthographic projection, depth 0..1).</summary>
    public readonly Matrix4x4 viewProjection;
    /// <summary>The ground point the map is centred on.</summary>
    public readonly Vector3 centre;
    /// <summary>Half the covered square's side, metres.</summary>
    public readonly float halfSize;
    /// <summary>One texel's side, metres.</summary>
    public readonly float texel;

    SunShadow(Matrix4x4 view, Matrix4x4 viewProjection, Vector3 centre, float halfSize, float texel)
    {
        this.view = view; this.viewProjection = viewProjection; this.centre = centre; this.halfSize = halfSize; this.texel = texel;
    }

    /// <summary>
    /// The box for a camera at <paramref name="eye"/> looking along <paramref name="forward"/>, for light travelling along
    /// <paramref name="sunDirection"/>; <paramref name="margin"/> metres wider all round than a box of
    /// <paramref name="halfSize"/>, about the same centre.
    /// </summary>
    public static SunShadow Fit(Vector3 eye, Vector3 forward, Vector3 sunDirection, int resolution, float halfSize = DefaultHalfSize, float margin = 0f)
    {
        var sun = Vectors.NormalizedOrZero(sunDirection);
        if (sun == Vector3.Zero) sun = -Vector3.UnitY;
        var flat = Vectors.NormalizedOrZero(new Vector3(forward.X, 0f, forward.Z));
        // Most of the square lies ahead: behind the camera little is seen.
        var centre = eye + flat * (halfSize * 0.6f);
        halfSize += margin;
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        float texel = 2f * halfSize / Math.Max(resolution, 1);
        // Snap the centre to a texel grid fixed in the world as the sun sees it, so the map only ever slides whole texels.
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, sun, up);
        var c = Vector3.Transform(centre, rot);
        c.X = MathF.Round(c.X / texel) * texel; c.Y = MathF.Round(c.Y / texel) * texel;
        Matrix4x4.Invert(rot, out var unrot);
        centre = Vector3.Transform(c, unrot);
        var view = Matrix4x4.CreateLookAt(centre - sun * Depth, centre, up);
        var proj = Matrix4x4.CreateOrthographic(2f * halfSize, 2f * halfSize, 1f, 2f * Depth);
        return new SunShadow(view, view * proj, centre, halfSize, texel);
    }

    /// <summary>True when a sphere (engine space) reaches into the box, so it may cast or receive within it.</summary>
    public bool Covers(Vector3 sphereCentre, float radius)
    {
        var c = Vector3.Transform(sphereCentre, view);
        float depth = -c.Z;
        return MathF.Abs(c.X) <= halfSize + radius && MathF.Abs(c.Y) <= halfSize + radius
            && depth >= 1f - radius && depth <= 2f * Depth + radius;
    }
}

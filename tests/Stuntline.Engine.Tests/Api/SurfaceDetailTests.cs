/*
 * Checks the parts that make up the look of the world: the generated detail texture, the surface
 * marks carried in a colour's alpha, the box that the sun's shadow map covers, and the choice of
 * passes from the settings. These are plain calculations called directly, so no window or GPU is
 * needed, and the kind of renderer is passed to LookParts.For as a flag. The two shadow tests
 * share one fixed sun direction; otherwise each test builds its own input.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public sealed class SurfaceDetailTests
{
    [Fact]
    public void Detail_IsTheSameBytesForTheSameSeed_AndOthersForAnother()
    {
        var a = ProceduralTextures.Detail(64, 7u);
        var b = ProceduralTextures.Detail(64, 7u);
        var c = ProceduralTextures.Detail(64, 8u);
        Assert.Equal(a, b);
        int differ = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != c[i]) differ++;
        // At size 64 there are 64 * 64 * 4 = 16384 bytes, so at least 8193 must differ. Seeds 7
        // and 8 are neighbours, which shows that close seeds do not give near copies.
        Assert.True(differ > a.Length / 2, $"only {differ} of {a.Length} bytes differ between seeds");
    }

    /// <summary>
    /// Both 0 and 8 are too small, and the last is over the maximum. 100 lies between the accepted
    /// 64 and 128 but is not a power of two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(100)]
    [InlineData(ProceduralTextures.MaxSize * 2)]
    public void Detail_RefusesSizesOutsideTheBound(int size)
        => Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralTextures.Detail(size, 1u));

    [Fact]
    public void Detail_HoldsExactlyItsPixels_TilesSeamlessly_AndAveragesMidGrey()
    {
        const int n = 128;
        var px = ProceduralTextures.Detail(n, 3u);
        Assert.Equal(n * n * 4, px.Length);
        for (int ch = 0; ch < 4; ch++)
        {
            double sum = 0, inner = 0, wrap = 0;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    int v = px[(y * n + x) * 4 + ch];
                    sum += v;
                    // Step across the seam (last column to the first) against a step inside the image.
                    int next = px[(y * n + (x + 1) % n) * 4 + ch];
                    // Both sums get one step per row, wrap from the last column to column 0 and
                    // inner from column 64 to 65, so they can be compared directly.
                    if (x == n - 1) wrap += Math.Abs(next - v); else if (x == n / 2) inner += Math.Abs(next - v);
                }
            double mean = sum / (n * n);
            Assert.InRange(mean, 118, 138);
            // The seam may be 2.5 times as rough as the inside plus 2 levels a row. With an inner
            // step of 4 a row the limit is 12. The fixed part keeps a very smooth inner column
            // from making the limit almost zero.
            Assert.True(wrap <= inner * 2.5 + 2 * n, $"channel {ch}: the seam jumps {wrap / n:F1} a row against {inner / n:F1} inside");
        }
    }

    [Fact]
    public void Marks_SurviveTheByteAlphaAndLeaveOtherColoursPlain()
    {
        var blue = new Color(0.1f, 0.4f, 0.7f);
        Assert.Equal(SurfaceMarks.Kind.Water, SurfaceMarks.Of(SurfaceMarks.Water(blue)));
        Assert.Equal(SurfaceMarks.Kind.Lava, SurfaceMarks.Of(SurfaceMarks.Lava(blue)));
        Assert.Equal(SurfaceMarks.Kind.Shore, SurfaceMarks.Of(SurfaceMarks.Shore(blue)));
        Assert.Equal(SurfaceMarks.Kind.Glow, SurfaceMarks.Of(SurfaceMarks.Glow(blue)));
        Assert.Equal((blue.r, blue.g, blue.b), (SurfaceMarks.Shore(blue).r, SurfaceMarks.Shore(blue).g, SurfaceMarks.Shore(blue).b));
        Assert.Equal((blue.r, blue.g, blue.b), (SurfaceMarks.Water(blue).r, SurfaceMarks.Water(blue).g, SurfaceMarks.Water(blue).b));
        Assert.Equal(SurfaceMarks.Kind.Plain, SurfaceMarks.Of(blue));
        // Ordinary see-through colours must not be taken for marks, so half and zero alpha both
        // read as plain.
        Assert.Equal(SurfaceMarks.Kind.Plain, SurfaceMarks.Of(blue with { a = 0.5f }));
        Assert.Equal(SurfaceMarks.Kind.Plain, SurfaceMarks.Of(blue with { a = 0f }));
        // Every beat of a crowd reads back as a spectator, none as water or lava, and the beats stay apart.
        var alphas = new System.Collections.Generic.HashSet<byte>();
        // Beats start below zero and run past CrowdPhases, so they have to wrap. The alphas are
        // rounded to bytes, as in an 8-bit colour, and counted: too few would mean that two phases
        // merged, too many that a beat did not wrap.
        for (int beat = -3; beat < 2 * SurfaceMarks.CrowdPhases; beat++)
        {
            var c = SurfaceMarks.Crowd(blue, beat);
            Assert.Equal(SurfaceMarks.Kind.Crowd, SurfaceMarks.Of(c));
            Assert.NotEqual(SurfaceMarks.Shore(blue).a, c.a);
            Assert.NotEqual(SurfaceMarks.Glow(blue).a, c.a);
            alphas.Add((byte)(c.a * 255f + 0.5f));
        }
        Assert.Equal(SurfaceMarks.CrowdPhases, alphas.Count);
    }

    /// <summary>
    /// Points the way the light travels, downward, so subtracting it moves toward the sun. It has
    /// unit length, so a factor of 150 is a distance of 150.
    /// </summary>
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    [Fact]
    public void SunShadow_CoversTheGroundAhead_AndWhatCastsIntoIt_NotTheFarField()
    {
        var eye = new Vector3(10f, 3f, -20f);
        var fit = SunShadow.Fit(eye, Vector3.UnitZ, Sun, 1024);
        // The eye is 3 above the ground, so an offset of -3 puts these points at height 0. Ahead
        // is +Z.
        Assert.True(fit.Covers(eye + new Vector3(0f, -3f, 25f), 1f));
        Assert.True(fit.Covers(eye + new Vector3(-4f, -3f, -6f), 1f));
        Assert.False(fit.Covers(eye + new Vector3(0f, -3f, 300f), 5f));
        Assert.False(fit.Covers(eye + new Vector3(0f, -3f, -200f), 5f));
        // A cliff's top high up toward the sun from a covered spot casts onto it, so it is in the box too.
        var ground = eye + new Vector3(0f, -3f, 25f);
        Assert.True(fit.Covers(ground - Sun * 150f, 0.5f));
        // Moving along the light changes only the depth in the shadow map, so this point leaves
        // the box through its depth alone.
        Assert.False(fit.Covers(ground - Sun * (SunShadow.Depth + 20f), 0.5f));
    }

    [Theory]
    [InlineData(0.37f, 0f)]
    [InlineData(0.011f, 0.2f)]
    [InlineData(3.3f, -1.7f)]
    public void SunShadow_MovesInWholeTexels_SoEdgesHoldStill(float dx, float dz)
    {
        var eye = new Vector3(5f, 2f, 5f);
        var a = SunShadow.Fit(eye, Vector3.UnitZ, Sun, 1024);
        var b = SunShadow.Fit(eye + new Vector3(dx, 0f, dz), Vector3.UnitZ, Sun, 1024);
        var p = new Vector3(12f, 0f, 30f);
        var pa = Vector3.Transform(p, a.view); var pb = Vector3.Transform(p, b.view);
        // The same world point is seen through both fits, and its shift is counted in texels. A
        // shift of 2.997 passes as 3 with rounding error, but 2.4 would make shadow edges crawl as
        // the camera moves.
        float sx = (pb.X - pa.X) / a.texel, sy = (pb.Y - pa.Y) / a.texel;
        Assert.True(MathF.Abs(sx - MathF.Round(sx)) < 0.01f && MathF.Abs(sy - MathF.Round(sy)) < 0.01f, $"moved {sx:F3}, {sy:F3} texels");
    }
}

/// <summary>
/// Checks how settings become passes. A part that a preset leaves null is decided by the renderer,
/// on for a GPU and off for software, and blob shadows stand in when shadows are on but sun shadows
/// are not.
/// </summary>
public sealed class LookPartsTests
{
    // The low preset keeps the plain look on any renderer; high has every part on a GPU, and on a software renderer
    // only what the plain look had until a part is set on by hand.
    [Theory]
    [InlineData("low", false, false, false, false, false, false)]
    [InlineData("low", true, false, false, false, false, false)]
    [InlineData("medium", false, true, false, true, false, true)]
    [InlineData("medium", true, true, false, false, false, true)]
    [InlineData("high", false, false, true, true, true, true)]
    [InlineData("high", true, true, false, false, false, true)]
    public void EachPresetRunsItsPasses(string preset, bool software, bool blob, bool sun, bool surfaces, bool post, bool particles)
    {
        var s = new Settings();
        s.ApplyQuality(preset);
        Assert.Equal(new LookParts(blob, sun, surfaces, post, particles), LookParts.For(s, software));
    }

    [Fact]
    public void A_PartSetByHand_HoldsOnAnyRenderer_AndSunShadowsNeedShadows()
    {
        var s = new Settings { sunShadows = true, surfaces = true, postEffects = false };
        Assert.Equal(new LookParts(false, true, true, false, true), LookParts.For(s, softwareRenderer: true));
        // The general shadow switch outranks sunShadows, which is still true here, and no blob
        // takes its place.
        s.shadows = false;
        var off = LookParts.For(s, softwareRenderer: false);
        Assert.False(off.sunShadows || off.blobShadows);
    }
}

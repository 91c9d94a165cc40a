/*
 * Feeds TyreMarks slide points by hand and checks the pieces, meshes and fading that come out,
 * with no host or scene. A piece joins two successive points of one tyre, so the first point of a
 * strip adds none. Time is an argument of Slide and Age, so the tests set the clock themselves.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Play;
using Xunit;

namespace Stuntline.Game.Tests;

public class TyreMarksTests
{
    static readonly Color Dark = new(0.05f, 0.05f, 0.05f, 0.55f);

    static void SlideAlong(TyreMarks m, int tyre, float fromZ, float toZ, float step, float now)
    {
        // The small slack keeps the last point when rounding in the repeated addition takes z just
        // past toZ.
        for (float z = fromZ; z <= toZ + 1e-4f; z += step) m.Slide(tyre, new Vector3(0f, 0f, z), Vector3.UnitY, 0.3f, now);
    }

    [Fact]
    public void A_Slide_LaysOnePieceAStep_OnTheRoad_AsWideAsAsked()
    {
        var m = new TyreMarks(2, Dark);
        SlideAlong(m, 0, 0f, 5f, 0.5f, 0f);
        Assert.Equal(10, m.pieces);
        var mesh = m.meshes[0];
        // Eleven points from 0 to 5 make ten pieces, at 12 indices each.
        Assert.Equal(10 * 12, mesh.indices.Length);
        for (int i = 0; i < mesh.indices.Length; i++)
        {
            var v = mesh.vertices[mesh.indices[i]];
            // The road is at y = 0, so the marks must lie slightly above it. A width of 0.3 gives
            // 0.15 to each side, plus 0.001 for rounding.
            Assert.InRange(v.Y, 0.01f, 0.05f);
            Assert.InRange(v.X, -0.151f, 0.151f);
            Assert.InRange(v.Z, -0.01f, 5.01f);
        }
        // Unused vertices do not widen the mesh's bounds.
        foreach (var v in mesh.vertices) Assert.InRange(v.Z, -0.01f, 5.01f);
    }

    [Theory]
    [InlineData(0.1f, 0)]                      // too short a move adds nothing
    [InlineData(TyreMarks.MaxStep + 0.5f, 0)]  // a jump starts a new strip instead of a long streak
    [InlineData(1f, 1)]
    public void A_Move_JoinsTheStripOnlyWithinItsSteps(float move, int pieces)
    {
        var m = new TyreMarks(1, Dark);
        m.Slide(0, Vector3.Zero, Vector3.UnitY, 0.3f, 0f);
        m.Slide(0, new Vector3(0f, 0f, move), Vector3.UnitY, 0.3f, 0f);
        Assert.Equal(pieces, m.pieces);
    }

    [Fact]
    public void A_Lifted_Tyre_StartsAfreshWhereItSlidesAgain()
    {
        var m = new TyreMarks(1, Dark);
        SlideAlong(m, 0, 0f, 2f, 1f, 0f);
        m.Lift(0);
        // Half a unit from the last point is near enough to join, so it is the Lift that keeps the
        // count at 2 instead of 3.
        m.Slide(0, new Vector3(0f, 0f, 2.5f), Vector3.UnitY, 0.3f, 0f);
        Assert.Equal(2, m.pieces);
    }

    [Fact]
    public void The_Ring_HoldsAFixedNumberOfPieces_DroppingTheOldest()
    {
        var m = new TyreMarks(1, Dark);
        int total = TyreMarks.Chunks * TyreMarks.PiecesPerChunk;
        SlideAlong(m, 0, 0f, (total + 100) * 0.5f, 0.5f, 0f);
        // The lower bound lets the ring be short by up to one chunk of pieces after it wraps.
        Assert.InRange(m.pieces, total - TyreMarks.PiecesPerChunk, total);
        // The newest piece is kept: some mesh reaches the far end.
        float far = 0f;
        foreach (var mesh in m.meshes)
            foreach (int i in mesh.indices) far = System.MathF.Max(far, mesh.vertices[i].Z);
        // The piece before the newest ends at (total + 99) * 0.5, so reaching past that takes the
        // newest one.
        Assert.True(far > (total + 99) * 0.5f, $"the newest piece is gone (reaches {far})");
    }

    [Fact]
    public void Marks_Stay_ThenFade_ThenAreGone()
    {
        var m = new TyreMarks(1, Dark);
        SlideAlong(m, 0, 0f, 3f, 0.5f, 10f);
        m.Age(10f + TyreMarks.Stay - 1f);
        Assert.Equal(Dark.a, m.materials[0].color.a, 3);
        m.Age(10f + TyreMarks.Stay + TyreMarks.Fade * 0.5f);
        // Halfway through the fade about half of Dark.a should be left; the wide range does not
        // tie the test to an exact curve.
        Assert.InRange(m.materials[0].color.a, Dark.a * 0.3f, Dark.a * 0.7f);
        m.Age(10f + TyreMarks.Stay + TyreMarks.Fade + 0.1f);
        Assert.Equal(0, m.pieces);
        Assert.Empty(m.meshes[0].indices);
    }
}

using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Scenes;
using Xunit;

namespace Stuntline.Game.Tests;

public class ShorelineTests
{
    static readonly Color Blue = new(0.12f, 0.42f, 0.75f);

    [Theory]
    [InlineData(15)]   // every side
    [InlineData(1)]    // -X only
    [InlineData(10)]   // +X and +Z
    [InlineData(0)]
    public void Water_CoversItsRectangleOnce_FacingUp_PlainlyTheWaterColour_FoamOnlyOnItsShores(int sideBits)
    {
        var sides = (Shoreline.Sides)sideBits;
        var min = new Vector2(-18f, -40f); var max = new Vector2(18f, 40f);
        var b = new MeshBuilder();
        Shoreline.Water(b, min, max, 0.04f, Blue, sides);
        var m = b.ToMesh();
        double area = 0;
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            Vector3 p0 = m.vertices[m.indices[t]], p1 = m.vertices[m.indices[t + 1]], p2 = m.vertices[m.indices[t + 2]];
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            Assert.True(n.Y > 0f, "a water triangle faces down or stands on edge");
            area += n.Y * 0.5;
        }
        // No gap and no overlap: the pieces add up to the rectangle.
        Assert.Equal((max.X - min.X) * (max.Y - min.Y), area, 2);
        bool anyShore = false;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var c = m.colors[i]; var p = m.vertices[i];
            Assert.Equal(0.04f, p.Y, 4);
            // The plain look sees water of one colour, whatever the mark.
            Assert.Equal((Blue.r, Blue.g, Blue.b), (c.r, c.g, c.b));
            var kind = SurfaceMarks.Of(c);
            Assert.True(kind is SurfaceMarks.Kind.Water or SurfaceMarks.Kind.Shore, $"vertex {i} is {kind}");
            if (kind != SurfaceMarks.Kind.Shore) continue;
            anyShore = true;
            // Foam gathers only on an edge that meets land.
            bool onShore = (p.X == min.X && sides.HasFlag(Shoreline.Sides.NegX)) || (p.X == max.X && sides.HasFlag(Shoreline.Sides.PosX))
                || (p.Z == min.Y && sides.HasFlag(Shoreline.Sides.NegZ)) || (p.Z == max.Y && sides.HasFlag(Shoreline.Sides.PosZ));
            Assert.True(onShore, $"shore mark at {p} away from the shores {sides}");
        }
        Assert.Equal(sides != Shoreline.Sides.None, anyShore);
    }

    [Fact]
    public void AroundPillars_RingsOnlyThePillarsStandingInThePit_FoamAtThePillar()
    {
        var pit = new GameObject("Water Pit");
        pit.transform.localPosition = new Vector3(40f, 0f, 10f);
        pit.transform.localRotation = Rotations.Euler(0f, 90f, 0f);
        // The pit runs 80 m along world X (turned a quarter), 20 m across.
        var pillars = new System.Collections.Generic.List<(Vector3 centre, Vector3 size, float at)>
        {
            (new Vector3(30f, 3f, 12f), new Vector3(1f, 6f, 1f), 0f),    // in the water
            (new Vector3(60f, 3f, 19.5f), new Vector3(1f, 6f, 1f), 0f),  // at the bank: its ring would cross it
            (new Vector3(40f, 3f, 60f), new Vector3(1f, 6f, 1f), 0f),    // on dry land
        };
        Shoreline.AroundPillars(pit.transform, 20f, 80f, pillars, Blue);
        var foam = pit.transform.Find("Pillar Foam")?.gameObject.GetComponent<MeshRenderer>();
        Assert.NotNull(foam);
        var m = foam!.mesh!;
        var world = pit.transform.localToWorldMatrix;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var p = Vector3.Transform(m.vertices[i], world);
            float d = new Vector2(p.X - 30f, p.Z - 12f).Length();
            Assert.True(d < 0.71f + Shoreline.PillarRing + 0.01f, $"foam at {p}, away from the pillar in the water");
            // Foam at the pillar, open water at the rim; and just on the water.
            Assert.Equal(d < 1f ? SurfaceMarks.Kind.Shore : SurfaceMarks.Kind.Water, SurfaceMarks.Of(m.colors[i]));
            Assert.InRange(p.Y, 0.045f, 0.1f);
        }
    }
}

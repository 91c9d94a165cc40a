using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The drawn road is laid in straight runs: every step covered once, no run across a bend or a change of look.</summary>
public class RoadRunsTests
{
    // A centre line a metre a step, heading given per sample ("0 0 0 5 10" turns after the third sample).
    static List<TrackSample> Line(params float[] headings)
    {
        var list = new List<TrackSample>();
        var pos = Vector3.Zero;
        for (int i = 0; i < headings.Length; i++)
        {
            if (i > 0)
            {
                float h = headings[i] * MathF.PI / 180f;
                pos += new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
            }
            list.Add(new TrackSample { s = i, position = pos, heading = headings[i], surface = true, halfWidth = 5f });
        }
        return list;
    }

    static string Lay(List<TrackSample> samples, Func<int, long> key, int max = 48)
    {
        var runs = new List<string>();
        TrackBuilder.Runs(samples, key, max, (i, j) => runs.Add($"{i}-{j}"));
        return string.Join(" ", runs);
    }

    [Theory]
    // A straight is one run; a turn breaks it at every sample that turns.
    [InlineData("0 0 0 0 0 0", "0-5")]
    [InlineData("0 0 0 4 8 8 8", "0-2 2-3 3-4 4-6")]
    public void StraightSamples_AreLaidAsOneRun_AndABendStepByStep(string headings, string expected)
    {
        var samples = Line(headings.Split(' ').Select(float.Parse).ToArray());
        Assert.Equal(expected, Lay(samples, _ => 0));
    }

    [Fact]
    public void Runs_BreakWhereTheKeyChanges_SkipUnlaidSteps_AndKeepToTheirLength()
    {
        var samples = Line(new float[13]);
        // Steps 0-3 one colour, 4-7 another, 8-9 not laid (a gap), 10-11 the first colour again.
        long[] keys = { 1, 1, 1, 1, 2, 2, 2, 2, -1, -1, 1, 1 };
        Assert.Equal("0-4 4-8 10-12", Lay(samples, k => keys[k]));
        Assert.Equal("0-3 3-4 4-7 7-8 10-12", Lay(samples, k => keys[k], max: 3));
    }

    [Fact]
    public void Runs_DoNotJoinAcrossAChangeOfWidthOrSlope()
    {
        var samples = Line(new float[7]);
        var wider = samples[3]; wider.halfWidth = 6f; samples[3] = wider;
        Assert.Equal("0-2 2-3 3-4 4-6", Lay(samples, _ => 0));

        samples = Line(new float[7]);
        for (int i = 4; i < samples.Count; i++)
        {
            var s = samples[i];
            s.slope = 0.1f;
            s.position.Y = (i - 3) * 0.1f;
            samples[i] = s;
        }
        Assert.Equal("0-3 3-6", Lay(samples, _ => 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(15)]
    public void ShippedRoad_CoversEveryStepOnce_WithFarFewerTrianglesThanAStepByStepRoad(int n)
    {
        var level = LevelLibrary.Load(n);
        var path = new TrackPath(level);
        var samples = path.samples;
        var covered = new int[samples.Count - 1];
        TrackBuilder.Runs(samples, k => samples[k + 1].surface ? samples[k + 1].piece : -1, 48, (i, j) =>
        {
            for (int k = i; k < j; k++) covered[k]++;
            // The centre line inside a run stays on the run's quad: no corner is cut, no line sunk into the road.
            for (int k = i + 1; k < j; k++)
            {
                float t = (samples[k].s - samples[i].s) / (samples[j].s - samples[i].s);
                var e = samples[k].position - Vector3.Lerp(samples[i].position, samples[j].position, t);
                float height = Vector3.Dot(e, samples[k].up);
                Assert.True(MathF.Abs(height) <= TrackBuilder.RunHeightTolerance && (e - samples[k].up * height).Length() <= TrackBuilder.RunSideTolerance,
                    $"level {n}: sample {k} is {e.Length() * 1000:F0} mm off the run {i}-{j}");
            }
        });
        for (int k = 0; k < covered.Length; k++)
            Assert.True(covered[k] == (samples[k + 1].surface ? 1 : 0), $"level {n}: step {k} laid {covered[k]} times");

        var b = new MeshBuilder();
        TrackBuilder.Build(level, path, b);
        int surfaceSteps = covered.Sum();
        // Laid a step at a time these roads cost 21 to 27 triangles a step; in runs, with open-ended kerbs, about half.
        float perStep = b.ToMesh("road").indices.Length / 3f / surfaceSteps;
        Assert.True(perStep < 15f, $"level {n}: {perStep:F1} triangles a step");
    }

    [Theory]
    [MemberData(nameof(ContentLevelTests.AllLevels), MemberType = typeof(ContentLevelTests))]
    public void Pillars_StayUnderTheDeck_OnBankedRoadToo(int n)
    {
        var level = LevelLibrary.Load(n);
        var path = new TrackPath(level);
        foreach (var (centre, size, at) in TrackBuilder.Pillars(level, path))
        {
            var f = path.At(at);
            var underside = f.position - f.up * TrackBuilder.SlabDepth;
            float topY = centre.Y + size.Y * 0.5f;
            foreach (var (dx, dz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                var corner = new Vector3(centre.X + dx * size.X * 0.5f, topY, centre.Z + dz * size.Z * 0.5f);
                // Above the deck's underside plane a corner would show through the road.
                float above = Vector3.Dot(corner - underside, f.up);
                Assert.True(above <= 0.01f, $"level {n}: the pillar at {at:F0} m rises {above:F2} m into the deck");
            }
        }
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// The proof's check that a drive kept to the route: fed a car's path step by step, it tells a drive along the road
/// (through a jump and a loop, or put back at a checkpoint) from one that ran under the landing or had a checkpoint
/// counted away from where it stands.
/// </summary>
public sealed class RouteWatchTests
{
    const float Dt = 1f / 60f;

    // A jump whose landing stands 4 m up, then a loop: road over road on the plan twice.
    static readonly LevelData Level = StuntTrack.Parse("""
        straight length=40
        kicker length=16 rise=4
        gap length=14 drop=0
        landing length=30 drop=4
        straight length=40
        loop radius=9
        straight length=40
        checkpoint at=30
        checkpoint at=110
        checkpoint at=230
        end at=250
        """);
    static readonly TrackPath Path = new(Level);
    static float GapStart => Path.pieceSpans[2].start;
    static float LandingStart => Path.pieceSpans[3].start;
    static float LandingEnd => Path.pieceSpans[3].end;

    /// <summary>Where a car riding the road is at <paramref name="s"/>: half a metre over it, or on a line over a gap.</summary>
    static Vector3 OnRoad(float s) => Path.PointAt(s, 0f, 0.5f);

    /// <summary>Drives <paramref name="where"/> from the start to the end point in steps of about a metre a frame, counting each checkpoint as the car reaches it.</summary>
    static RouteWatch Drive(Func<float, Vector3> where, float from = 4f, float to = 250f, RouteWatch? watch = null, float[]? countAt = null)
    {
        watch ??= new RouteWatch(Level, Path);
        var checkpoints = countAt ?? new[] { 30f, 110f, 230f };
        int next = 0;
        for (float s = from; s <= to; s += 0.4f)
        {
            var at = where(s);
            watch.Observe(at, Dt);
            while (next < checkpoints.Length && s >= checkpoints[next]) { watch.CheckpointPassed(at); next++; }
        }
        return watch;
    }

    public static IEnumerable<object[]> Drives() => new[]
    {
        new object[] { "along the road, over the gap and round the loop", null! },
        new object[] { "under the landing", "under the road" },
        new object[] { "a dip of one step under the landing", null! },
        new object[] { "the second checkpoint counted on the approach to the jump", "checkpoint 2 counted" },
        new object[] { "the last checkpoint never reached", "missed checkpoint 3 of 3" },
        new object[] { "put back at the first checkpoint from beyond the jump, then on", null! },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void ADrive_KeepsToTheRoute_OnlyWhenItNeitherRanUnderTheRoadNorHadACheckpointCountedAwayFromIt(string drive, string? fault)
    {
        RouteWatch watch = drive switch
        {
            "along the road, over the gap and round the loop" => Drive(OnRoad),
            // Fallen short: along the ground from the gap's far side to the landing's foot, under its deck.
            "under the landing" => Drive(s => s > GapStart + 10f && s < LandingEnd - 6f ? new Vector3(OnRoad(s).X, 0.5f, OnRoad(s).Z) : OnRoad(s)),
            "a dip of one step under the landing" => Drive(s => MathF.Abs(s - (LandingStart + 3f)) < 0.2f ? OnRoad(s) - Vector3.UnitY * 2.5f : OnRoad(s)),
            "the second checkpoint counted on the approach to the jump" => Drive(OnRoad, countAt: new[] { 30f, 45f, 230f }),
            "the last checkpoint never reached" => Drive(OnRoad, countAt: new[] { 30f, 110f }),
            _ => Drive(OnRoad, 30.4f, 250f, Drive(OnRoad, 4f, 120f, countAt: new[] { 30f, 110f }), countAt: new[] { 230f }),
        };
        string? verdict = watch.Verdict();
        if (fault is null) Assert.True(verdict is null, $"{drive}: {verdict}");
        else Assert.True(verdict is not null && verdict.StartsWith(fault, StringComparison.Ordinal), $"{drive}: {verdict ?? "held"}");
        Assert.Equal(fault is null, watch.held);
    }

    [Fact]
    public void UnderTheLanding_IsPlacedWhereTheCarWentUnder()
    {
        var watch = Drive(s => s > GapStart + 10f && s < LandingEnd - 6f ? new Vector3(OnRoad(s).X, 0.5f, OnRoad(s).Z) : OnRoad(s));
        // The deck is counted from where it stands over the car by more than the margin, a fifth of a second on.
        float at = float.Parse(watch.fault!.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(at, LandingStart, LandingStart + 10f);
    }
}

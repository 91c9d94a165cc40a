/*
 * Compares the figures on the VehicleCatalog cards with what VehicleFigures.Measure gets from the
 * same vehicles' parameters. The first test measures the whole catalog, holds each card to 5% of
 * its run, then compares the cards pair by pair. The second changes torque and grip on copies of
 * one parameter set to show that the measurement responds.
 */
using System;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Content;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>The showroom card's figures are what each vehicle's own physics does on flat ground.</summary>
public sealed class VehicleFiguresTests
{
    readonly ITestOutputHelper _out;
    public VehicleFiguresTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Results keep catalog order, so index i means the same vehicle here and in
    /// VehicleCatalog.Get.
    /// </summary>
    static MeasuredFigures[] Measured()
    {
        var m = new MeasuredFigures[VehicleCatalog.Count];
        for (int i = 0; i < m.Length; i++) m[i] = VehicleFigures.Measure(VehicleCatalog.Get(i).parameters);
        return m;
    }

    /// <summary>
    /// The margin is a share of the second argument, so the order matters: against a measured 200,
    /// a card of 209 passes (9 &lt;= 10) and 211 fails. Against zero, just an equal value passes.
    /// </summary>
    static bool Within(float card, float measured, float share) => MathF.Abs(card - measured) <= share * MathF.Abs(measured);

    [Fact]
    public void ShowroomCards_MatchTheMeasuredRuns_WithinFivePercent_AndNoTwoVehiclesReadAlike()
    {
        var measured = Measured();
        // Misses are collected and asserted after the loop, so one run names every vehicle that is
        // off.
        var wrong = new System.Text.StringBuilder();
        for (int i = 0; i < measured.Length; i++)
        {
            var e = VehicleCatalog.Get(i);
            var m = measured[i];
            _out.WriteLine($"{e.name}: measured {m.zeroTo100Seconds:0.00} s, {m.topSpeedKmh:0.0} km/h, {m.corneringG:0.00} g; card {e.zeroTo100} s, {e.topSpeedKmh} km/h, {e.corneringG} g");
            if (!Within(e.zeroTo100, m.zeroTo100Seconds, 0.05f) || !Within(e.topSpeedKmh, m.topSpeedKmh, 0.05f) || !Within(e.corneringG, m.corneringG, 0.05f))
                wrong.Append($" {e.name} (measured {m.zeroTo100Seconds:0.00} s, {m.topSpeedKmh:0} km/h, {m.corneringG:0.00} g)");
        }
        Assert.True(wrong.Length == 0, "cards off their measured runs by more than 5%:" + wrong);

        // Every pair of vehicles differs by more than the card's tolerance in at least one figure it shows.
        for (int a = 0; a < measured.Length; a++)
            for (int b = a + 1; b < measured.Length; b++)
            {
                var x = VehicleCatalog.Get(a); var y = VehicleCatalog.Get(b);
                bool differ = !Within(x.zeroTo100, y.zeroTo100, 0.05f) || !Within(x.topSpeedKmh, y.topSpeedKmh, 0.05f) || !Within(x.corneringG, y.corneringG, 0.05f);
                Assert.True(differ, $"{x.name} and {y.name} read alike on the card");
            }
    }

    [Fact]
    public void Measurement_FollowsThePhysics_NotTheCard()
    {
        // A stronger engine and grippier tyres must show in the measured figures.
        var baseline = VehicleCatalog.Parameters(1);
        // Each change goes on its own clone, so torque and grip are tested apart and the baseline
        // measured below stays unchanged.
        var strong = baseline.Clone(); strong.maxTorque *= 1.5f;
        var grippy = baseline.Clone(); grippy.gripFront *= 1.2f; grippy.gripRear *= 1.2f;
        var m0 = VehicleFigures.Measure(baseline);
        Assert.True(VehicleFigures.Measure(strong).zeroTo100Seconds < m0.zeroTo100Seconds * 0.9f);
        Assert.True(VehicleFigures.Measure(grippy).corneringG > m0.corneringG * 1.1f);
    }
}

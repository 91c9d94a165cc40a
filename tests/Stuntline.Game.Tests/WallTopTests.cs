using System;
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests;

/// <summary>A wall ride keeps a car that only holds the throttle: it runs up the wall and is turned along it, never thrown over the top edge.</summary>
public sealed class WallTopTests
{
    readonly ITestOutputHelper _out;
    public WallTopTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(8)]
    public void ThrottleHeld_OnTheCanyonWall_NoCarLeavesOverItsTop(int vehicle)
    {
        using var fx = new GameFixture();
        var h = fx.h;
        fx.StartLevel(10, vehicle);
        Assert.True(h.Press("OK"));
        var level = LevelLibrary.Load(10);
        var path = new TrackPath(level);
        var (start, end) = path.pieceSpans[1];
        var car = Force.instance!.transform;
        h.HoldKey(Key.Up, 14);
        string? over = null;
        for (int i = 0; i < 14 * 60 && over is null; i++)
        {
            h.Step();
            var p = car.position;
            path.NearestOnPlan(p, out var near);
            if (near.s < start || near.s > end) continue;
            var d = p - near.position;
            // Over the top: beyond the wall's high edge, outside the turn.
            float outward = -Vector3.Dot(d, near.flatRight) * MathF.Sign(near.bank);
            if (outward > near.halfWidth + TrackLayout.CurbWidth + 1f)
                over = string.Create(CultureInfo.InvariantCulture, $"left over the top at s={near.s:0} ({p.X:0.0},{p.Y:0.0},{p.Z:0.0})");
            if (i % 30 == 0) _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={i / 60f:0.0} s={near.s:0} out={outward:0.0} y={p.Y:0.0} v={Force.instance!.rb!.velocity.Length():0.0}"));
        }
        Assert.True(over is null, over);
    }
}

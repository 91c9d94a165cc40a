using System.Collections.Generic;
using System.Numerics;
using Stuntline.Desktop;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// The kept shadow map of what stands still is drawn again exactly when it no longer shows the frame: the camera went
/// past the slack, the sun or the world changed, something in it moved or went; and never otherwise.
/// </summary>
public class ShadowCacheTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    static readonly Matrix4x4 Here = Matrix4x4.CreateTranslation(3f, 0f, 20f), There = Matrix4x4.CreateTranslation(3.5f, 0f, 20f);

    sealed class Fixture
    {
        public readonly ShadowCache cache = new(1024);
        public readonly object world = new();
        public readonly object tree = new(), rock = new(), car = new();
        public Vector3 eye = Vector3.Zero, sun = Sun;

        /// <summary>One frame with the casters given; returns whether the kept map was drawn again, and which casters it keeps.</summary>
        public (bool redraw, List<object> still) Frame(params (object key, Matrix4x4 world)[] casters) => Frame(world, casters);

        public (bool redraw, List<object> still) Frame(object w, params (object key, Matrix4x4 world)[] casters)
        {
            cache.BeginFrame(eye, Vector3.UnitZ, sun, w);
            var still = new List<object>();
            foreach (var (k, m) in casters) if (cache.Caster(k, m)) still.Add(k);
            bool redraw = cache.EndCasters();
            if (redraw) cache.Kept();
            return (redraw, still);
        }

        public void Settle(params (object key, Matrix4x4 world)[] casters)
        {
            for (int i = 0; i < ShadowCache.SettleFrames + 2; i++) Frame(casters);
        }
    }

    [Fact]
    public void The_first_frame_draws_it_and_a_frame_that_changes_nothing_does_not()
    {
        var f = new Fixture();
        Assert.True(f.Frame((f.tree, Here)).redraw);
        for (int i = 0; i < 100; i++) Assert.False(f.Frame((f.tree, Here)).redraw);
    }

    public static TheoryData<string, float, bool> Camera_moves() => new()
    {
        { "a metre", 1f, false },
        { "just inside the slack", ShadowCache.Slack - 0.5f, false },
        { "just past the slack", ShadowCache.Slack + 0.5f, true },
        { "far", 200f, true },
    };

    [Theory]
    [MemberData(nameof(Camera_moves))]
    public void The_camera_redraws_it_only_past_the_slack(string move, float metres, bool redraw)
    {
        var f = new Fixture();
        f.Frame((f.tree, Here));
        f.eye = new Vector3(metres, 0f, 0f);
        Assert.True(redraw == f.Frame((f.tree, Here)).redraw, move);
        // The wanted box follows the camera every frame; the kept one only on a redraw.
        Assert.Equal(redraw, Vector3.Distance(f.cache.map.centre, f.cache.wanted.centre) < 1f);
    }

    [Fact]
    public void The_kept_box_is_wide_enough_to_hold_the_wanted_one_until_it_is_redrawn()
    {
        var f = new Fixture();
        f.Frame();
        f.eye = new Vector3(ShadowCache.Slack - 0.5f, 0f, 0f);
        Assert.False(f.Frame().redraw);
        var map = f.cache.map; var wanted = f.cache.wanted;
        // A point at the fade's edge of the wanted box, on its far side, still falls inside the kept map.
        var edge = wanted.centre + Vector3.UnitX * (wanted.halfSize - 0.1f);
        Assert.True(map.Covers(edge, 0f));
        Assert.True(map.halfSize >= wanted.halfSize + ShadowCache.Slack);
    }

    [Fact]
    public void Another_sun_or_another_world_redraws_it()
    {
        var f = new Fixture();
        f.Frame((f.tree, Here));
        f.sun = Vector3.Normalize(new Vector3(-0.5f, -1f, 0f));
        Assert.True(f.Frame((f.tree, Here)).redraw);
        Assert.False(f.Frame((f.tree, Here)).redraw);
        Assert.True(f.Frame(new object(), (f.tree, Here)).redraw);
    }

    [Fact]
    public void A_kept_caster_that_moves_redraws_it_once_and_is_then_drawn_each_frame()
    {
        var f = new Fixture();
        f.Frame((f.tree, Here), (f.car, Here));
        Assert.False(f.Frame((f.tree, Here), (f.car, Here)).redraw);
        // The car drives off: its old shadow is in the kept map.
        var (redraw, still) = f.Frame((f.tree, Here), (f.car, There));
        Assert.True(redraw);
        Assert.Equal(new object[] { f.tree }, still);
        // Moving on, it is drawn over the copy each frame and the kept map stays.
        for (int i = 0; i < 5; i++)
        {
            var m = Matrix4x4.CreateTranslation(4f + i, 0f, 20f);
            (redraw, still) = f.Frame((f.tree, Here), (f.car, m));
            Assert.False(redraw);
            Assert.Equal(new object[] { f.tree }, still);
        }
    }

    [Fact]
    public void A_caster_that_comes_to_rest_is_kept_at_the_next_redraw_without_forcing_one()
    {
        var f = new Fixture();
        f.Frame((f.car, Here));
        f.Frame((f.car, There));
        // Parked: after it has settled it counts as still, but the kept map is not drawn again for it alone.
        for (int i = 0; i < ShadowCache.SettleFrames + 5; i++) Assert.False(f.Frame((f.car, There)).redraw);
        Assert.Single(f.Frame((f.car, There)).still);
        // Once kept, it moving again redraws.
        f.eye = new Vector3(50f, 0f, 0f);
        Assert.True(f.Frame((f.car, There)).redraw);
        Assert.True(f.Frame((f.car, Here)).redraw);
    }

    [Fact]
    public void A_kept_caster_that_goes_redraws_it_and_a_new_one_does_not()
    {
        var f = new Fixture();
        f.Settle((f.tree, Here), (f.rock, There));
        // Something new stands in the box: drawn, not a reason to redraw.
        Assert.False(f.Frame((f.tree, Here), (f.rock, There), (f.car, There)).redraw);
        Assert.False(f.Frame((f.tree, Here), (f.rock, There)).redraw);
        // The rock is taken away (hidden, collected): its shadow must go too.
        Assert.True(f.Frame((f.tree, Here)).redraw);
        Assert.False(f.Frame((f.tree, Here)).redraw);
    }

    [Fact]
    public void What_moved_is_put_back_from_the_kept_map_over_the_texels_it_can_have_covered()
    {
        var box = Stuntline.Engine.Rendering.SunShadow.Fit(Vector3.Zero, Vector3.UnitZ, Sun, 1024);
        // A car of 2.5 m about the box's centre: 2.5 / 56 of half the map, and two texels round for the filtering.
        var car = WorldRenderer.Texels.Of(box, box.centre, 2.5f, 1024);
        float reach = 2.5f / box.halfSize * 512f + 2f;
        Assert.Equal((512 - reach, 512 + reach), (car.x0, car.x1), new Near(1f));
        Assert.Equal((512 - reach, 512 + reach), (car.y0, car.y1), new Near(1f));
        // Beyond the box's edge it is cut to the map; wholly outside it is empty.
        var edge = WorldRenderer.Texels.Of(box, box.centre + Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Sun)) * box.halfSize, 2.5f, 1024);
        Assert.True(edge.x1 == 1024 || edge.x0 == 0);
        // Two cars: the rectangle round both; an empty one adds nothing.
        var other = new WorldRenderer.Texels(10, 20, 30, 40);
        Assert.Equal(new WorldRenderer.Texels(10, 20, car.x1, car.y1), other.Union(car));
        Assert.Equal(other, other.Union(default));
        Assert.Equal(other, default(WorldRenderer.Texels).Union(other));
    }

    sealed class Near(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => System.Math.Abs(a.Item1 - b.Item1) <= tolerance && System.Math.Abs(a.Item2 - b.Item2) <= tolerance;
        public int GetHashCode((float, float) o) => 0;
    }
}

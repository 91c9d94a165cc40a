using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Content;
using Stuntline.Game.Play;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>Light props give way to a car, and each level's ground drives as its theme says.</summary>
public sealed class PropsAndSurfacesTests : GameHostTest
{
    /// <summary>
    /// Coasts the car at <paramref name="kmh"/> at level 1's first <paramref name="tag"/> from 8 m before it, along the
    /// road, head on, until 0.6 s after it reaches the prop (before a fast car runs off level 1's bends); with
    /// <paramref name="remove"/> the prop is taken away first, for the same run without it.
    /// </summary>
    (float speed, float propMoved, float damage) Coast(string tag, bool remove, float kmh)
    {
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
        h.Step(2);
        var car = Force.instance!.GetComponent<VehicleController>()!;
        var prop = h.scene!.FindWithTag(tag)!;
        var at = prop.transform.position;
        var path = new TrackPath(LevelLibrary.Load(1));
        path.NearestOnPlan(at, out var near);
        var dir = at - path.At(near.s - 8f).position; dir.Y = 0f;
        dir = Vector3.Normalize(dir);
        var from = at - dir * 8f;
        Assert.True(Engine.Physics.PhysicsQuery.Raycast(from + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 6f, car.body));
        car.PlaceOnWheels(ground.point, Rotations.Euler(0f, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0f));
        if (remove) prop.SetActive(false);
        h.Step(20);
        car.body!.velocity = car.transform.forward * (kmh / 3.6f);
        h.StepSeconds(8f / (kmh / 3.6f) + 0.6f);
        return (car.forwardSpeed, remove || prop.isDestroyed ? 0f : Vector3.Distance(prop.transform.position, at), Force.instance.DamageFill!.fillAmount);
    }

    /// <summary>
    /// However fast it is hit, head on, a light prop gets its body and is knocked clear: the touch that frees it and
    /// the solid contact may come in the same physics step, in either order.
    /// </summary>
    [Theory]
    [InlineData("bottle", 30f)]
    [InlineData("bottle", 95f)]
    [InlineData("bottle", 150f)]
    [InlineData("football", 30f)]
    [InlineData("football", 95f)]
    [InlineData("football", 150f)]
    public void LightProp_IsKnockedAside_AndDoesNotStopOrDamageACar_AtAnySpeed(string tag, float kmh)
    {
        var free = Coast(tag, remove: true, kmh);
        var hit = Coast(tag, remove: false, kmh);
        Assert.True(free.speed > 5f, $"the car coasted at only {free.speed} m/s without the {tag}");
        Assert.True(hit.speed > free.speed * 0.85f, $"{tag} at {kmh} km/h: {hit.speed * 3.6f:0} km/h after the hit against {free.speed * 3.6f:0} without");
        Assert.True(hit.propMoved > 1f, $"{tag} moved only {hit.propMoved} m");
        Assert.Equal(free.damage, hit.damage);
    }

    [Theory]
    [InlineData(1, "asphalt", "grass")]
    [InlineData(3, "packed snow", "snow")]
    [InlineData(4, "asphalt", "sand")]
    public void LevelGround_CarriesItsThemesSurface_AndOffRoadDragsMoreThanTheRoad(int level, string road, string ground)
    {
        var template = h.host.templates.Load("Level" + level)!;
        var roadSurface = template.transform.Find("Track/Road Surface")!.gameObject.GetComponent<GroundSurface>()!;
        var groundSurface = template.transform.Find("Ground")!.gameObject.GetComponent<GroundSurface>()!;
        Assert.Equal(road, roadSurface.kind);
        Assert.Equal(ground, groundSurface.kind);
        Assert.True(groundSurface.grip < roadSurface.grip);
        Assert.True(groundSurface.rollingResistance > roadSurface.rollingResistance);
        if (level == 3) Assert.True(roadSurface.grip < 1f, "a snowy road grips less than asphalt");
    }
}

using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests.Play;

[Collection("Game")]
public sealed class VehicleConditionTests
{
    [Fact]
    public void Fuel_DrainsAtOneFortiethPerSecond_OnlyAfterFuelCheckZone()
    {
        using var rig = new PlayRig();
        rig.h.StepSeconds(5);
        Assert.Equal(1f, rig.fuel.fillAmount);

        PlayRig.Enter(rig.car, PlayRig.Zone("FuelCheck"));
        rig.h.StepSeconds(10);
        Assert.Equal(0.75f, rig.fuel.fillAmount, 3);
    }

    [Fact]
    public void Fuel_EmptiedByDrain_EndsLevelWithFuelOut()
    {
        using var rig = new PlayRig(fuelStart: 0.05f);
        PlayRig.Enter(rig.car, PlayRig.Zone("FuelCheck"));
        rig.h.StepSeconds(1.9);
        Assert.Equal("", rig.Outcome);
        rig.h.StepSeconds(0.3);
        Assert.Equal("FuelOut", rig.Outcome);
    }

    [Fact]
    public void Refuel_FillsGaugeToOneAndDestroysPickup_PushEndsAfterFirstRoutine()
    {
        using var rig = new PlayRig(fuelStart: 0.3f);
        var first = PlayRig.Zone("Force", "Can1");
        PlayRig.Enter(rig.car, first);
        Assert.Equal(1f, rig.fuel.fillAmount);
        Assert.True(rig.force.forceenter);
        Assert.True(rig.refuel.activeSelf && rig.refuel1.activeSelf);
        Assert.True(rig.h.log.Contains("enter"));

        rig.h.StepSeconds(0.3);
        Assert.True(first.isDestroyed);
        PlayRig.Enter(rig.car, PlayRig.Zone("Force", "Can2"));
        rig.h.StepSeconds(0.3);   // 0.6 s after the first pickup
        Assert.False(rig.force.forceenter);
        rig.h.StepSeconds(1.95);  // 2.55 s after the first
        Assert.False(rig.refuel.activeSelf);
        Assert.False(rig.refuel1.activeSelf);
    }

    [Theory]
    [InlineData(1.0f, 7)]
    [InlineData(0.5f, 3)]
    public void Damage_UntaggedCollisions_WreckOnTheNextOne(float start, int survived)
    {
        using var rig = new PlayRig(damageStart: start);
        var wall = new GameObject("Wall");
        for (int n = 0; n < survived; n++) PlayRig.Collide(rig.car, wall);
        Assert.True(rig.damage.fillAmount > 0.2f);
        rig.h.StepSeconds(3);
        Assert.Equal("", rig.Outcome);

        PlayRig.Collide(rig.car, wall);
        Assert.True(rig.damage.fillAmount <= 0.2f);
        rig.h.Step();
        Assert.Equal(Color.black, rig.body.color);
        Assert.Equal(Color.black, rig.tyres2.color);
        Assert.True(rig.fire.activeSelf);
        Assert.False(rig.controls.activeSelf);
        rig.h.StepSeconds(2.05);
        Assert.Equal("Crash", rig.Outcome);
    }

    [Fact]
    public void Damage_CollisionsWithTaggedObjects_LeaveGaugeAlone()
    {
        using var rig = new PlayRig();
        var sign = new GameObject("Sign") { tag = "warning" };
        var cone = new GameObject("Cone") { tag = "untagged" };
        for (int n = 0; n < 10; n++) { PlayRig.Collide(rig.car, sign); PlayRig.Collide(rig.car, cone); }
        Assert.Equal(1f, rig.damage.fillAmount);

        // A football scores once and is untagged by the score component, so a second hit is scenery.
        var ball = new GameObject("Ball") { tag = "football" };
        PlayRig.Collide(rig.car, ball);
        Assert.Equal(1f, rig.damage.fillAmount);
        PlayRig.Collide(rig.car, ball);
        Assert.Equal(0.9f, rig.damage.fillAmount, 5);
    }

    [Fact]
    public void Materials_WhiteAtStart_AfterAnEarlierWreckLeftThemBlack()
    {
        using var rig = new PlayRig(firstFrame: false);
        rig.body.color = Color.black;
        rig.tyres1.color = Color.black;
        rig.h.Step();
        Assert.Equal(Color.white, rig.body.color);
        Assert.Equal(Color.white, rig.tyres1.color);
    }

    [Fact]
    public void FinishTrigger_StopsDrainUntagsVehicleAndFreezesAfter1point5Seconds()
    {
        using var rig = new PlayRig();
        rig.controls.SetActive(true);
        PlayRig.Enter(rig.car, PlayRig.Zone("FuelCheck"));
        PlayRig.Enter(rig.car, PlayRig.Zone("complete"));
        Assert.Equal(GameObject.Untagged, rig.car.tag);
        Assert.False(rig.controls.activeSelf);
        Assert.True(rig.complete.activeSelf);
        float fuel = rig.fuel.fillAmount;
        rig.h.StepSeconds(1.4);
        Assert.False(rig.car.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic);
        rig.h.StepSeconds(0.2);
        Assert.True(rig.car.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic);
        Assert.Equal(fuel, rig.fuel.fillAmount);

        // An untagged vehicle no longer sets off fail zones.
        var zone = PlayRig.Zone("Untagged", "FailZone");
        zone.AddComponent<FailLevel>();
        PlayRig.Enter(zone, rig.car);
        Assert.NotEqual(Color.black, rig.body.color);
    }

    [Fact]
    public void FailZone_WrecksOnlyForPlayerTag_AndResultsFollowTwoSecondsLater()
    {
        using var rig = new PlayRig();
        var zone = PlayRig.Zone("Untagged", "FailZone");
        zone.AddComponent<FailLevel>();
        rig.h.Step();
        PlayRig.Enter(zone, new GameObject("Crate") { tag = "football" });
        Assert.NotEqual(Color.black, rig.body.color);

        PlayRig.Enter(rig.car, PlayRig.Zone("FuelCheck"));
        PlayRig.Enter(zone, rig.car);
        Assert.Equal(Color.black, rig.body.color);
        Assert.True(rig.fire.activeSelf);
        Assert.False(rig.force.CheckSpeed);
        rig.h.StepSeconds(1.9);
        Assert.Equal("", rig.Outcome);
        rig.h.StepSeconds(0.2);
        Assert.Equal("Crash", rig.Outcome);
    }
}

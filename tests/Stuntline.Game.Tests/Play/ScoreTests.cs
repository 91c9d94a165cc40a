using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests.Play;

[Collection("Game")]
public sealed class ScoreTests
{
    static void Effects(PlayRig rig, out GameObject[] particles, out GameObject[] itemparticles)
    {
        particles = new GameObject[2];
        itemparticles = new GameObject[5];
        for (int n = 0; n < 2; n++) { particles[n] = new GameObject("P" + n); particles[n].SetActive(false); }
        for (int n = 0; n < 5; n++) { itemparticles[n] = new GameObject("IP" + n); itemparticles[n].SetActive(false); }
        rig.points.particles = particles;
        rig.points.itemparticles = itemparticles;
        rig.points.x = 1;
        rig.points.foot = new GameObject("Foot"); rig.points.foot.SetActive(false);
        rig.points.tri = new GameObject("Tri"); rig.points.tri.SetActive(false);
    }

    [Theory]
    [InlineData("football", 10)]
    [InlineData("bottle", 20)]
    public void Collision_ScoresOnceAndUntags(string tag, int gain)
    {
        using var rig = new PlayRig();
        Effects(rig, out var particles, out _);
        var thing = new GameObject("Thing") { tag = tag };
        thing.transform.position = new Vector3(3, 1, 4);
        PlayRig.Collide(rig.car, thing);
        PlayRig.Collide(rig.car, thing);
        Assert.Equal(gain, rig.points.score);
        Assert.Equal(GameObject.Untagged, thing.tag);
        Assert.True(particles[1].activeSelf);
        Assert.Equal(new Vector3(3, 1.3f, 4), particles[1].transform.localPosition);
        rig.h.StepSeconds(1.05);
        Assert.False(particles[1].activeSelf);
    }

    [Fact]
    public void ScorePickup_LeavesCopyOfPrefabAndHidesPickup()
    {
        using var rig = new PlayRig();
        Effects(rig, out _, out _);
        var star = new GameObject("Star");
        rig.points.prefab = star.transform;
        var pickup = PlayRig.Zone("point", "Pickup");
        pickup.transform.position = new Vector3(0, 0, 30);
        PlayRig.Enter(rig.car, pickup);
        Assert.Equal(20, rig.points.score);
        Assert.False(pickup.activeSelf);
        rig.h.Step();
        Assert.False(pickup.isDestroyed);
        Assert.Equal(2, rig.h.scene!.FindComponents<Engine.Transform>().FindAll(t => t.gameObject.name == "Star").Count);
    }

    [Fact]
    public void Prop_SmashedIntoItsReplacement_AtInitialEffectIndex_ScoreUnchanged()
    {
        using var rig = new PlayRig();
        Effects(rig, out _, out var itemparticles);
        var props = new GameObject[14];
        for (int k = 0; k < 14; k++) { props[k] = new GameObject("Broken" + k); props[k].SetActive(false); }
        rig.points.itemprops = props;
        rig.points.i = 3;
        var sign = PlayRig.Zone("warning", "Sign");
        sign.transform.position = new Vector3(5, 0, 50);
        PlayRig.Enter(rig.car, sign);
        Assert.Equal(0, rig.points.score);
        Assert.True(itemparticles[3].activeSelf);
        Assert.Equal(new Vector3(5, 0.2f, 50), itemparticles[3].transform.localPosition);
        rig.h.Step();
        Assert.True(sign.isDestroyed);
        var copies = rig.h.scene!.FindComponents<Engine.Transform>().FindAll(t => t.gameObject.name == "Broken12");
        Assert.Equal(2, copies.Count);
        Assert.Contains(copies, t => t.position == new Vector3(5, 0, 50));
        rig.h.StepSeconds(1.05);
        Assert.False(itemparticles[3].activeSelf);
    }

    [Fact]
    public void Cleanup_DestroysObjectsTaggedDestroy_TwoSecondsLater()
    {
        using var rig = new PlayRig();
        var debris = new GameObject("Debris") { tag = "destroy" };
        rig.h.StepSeconds(1.9);
        Assert.False(debris.isDestroyed);
        rig.h.StepSeconds(0.2);
        Assert.True(debris.isDestroyed);
    }

    [Fact]
    public void ItemsAndBottle_ReleaseFootballAndWakeBottle()
    {
        using var rig = new PlayRig();
        var ball = PlayRig.Zone("football", "Ball");
        var ballBody = ball.AddComponent<Engine.Physics.Rigidbody>();
        ballBody.isKinematic = true;
        var still = new GameObject("Crate");
        still.AddComponent<items>();
        rig.car.AddComponent<items>();
        var bottle = PlayRig.Zone("bottle", "Bottle");
        rig.car.AddComponent<bottlle>();
        rig.h.Step();

        PlayRig.Enter(still, ball);
        Assert.True(ballBody.isKinematic);
        PlayRig.Enter(rig.car, ball);
        Assert.False(ballBody.isKinematic);
        PlayRig.Enter(rig.car, bottle);
        Assert.Equal(3f, bottle.GetComponent<Engine.Physics.Rigidbody>()!.mass);
    }
}

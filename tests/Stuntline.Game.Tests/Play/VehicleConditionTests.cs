/*
 * Covers the car's gauges and the ways a run ends: fuel drain and refuel, damage from collisions,
 * the finish trigger and the fail zone. After Play, a test usually sets a gauge directly on
 * Force.instance, brings the car into contact through Contacts.Into or HitBlock, and steps time to
 * either side of an expected delay. Outcome stays empty until the level has ended, so reading it
 * before and after the limit pins the moment. The drain needs PassFuelStart first; without it the
 * fuel never falls.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The car's fuel, damage and finish in level 1's real gameplay scene, every contact from the physics engine.</summary>
public sealed class VehicleConditionTests : GameHostTest
{
    GameObject Car => Force.instance!.gameObject;
    Force Condition => Force.instance!;
    string Outcome => h.store.GetString("GameOver");

    void Play()
    {
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
        h.Step();
    }

    GameObject Tagged(string tag)
    {
        var found = GameObject.FindWithTag(tag);
        Assert.NotNull(found);
        return found!;
    }

    /// <summary>
    /// CheckSpeed turning true marks the drain as running, so on return the gauge is already
    /// falling.
    /// </summary>
    void PassFuelStart() => Assert.True(Contacts.Into(h, Car, Tagged("FuelCheck"), () => Condition.CheckSpeed));

    // A solid block set down in front of the car, which rolls into it; the block goes once the car has hit it.
    void HitBlock(string tag, System.Func<bool> hit)
    {
        var block = new GameObject("Block") { tag = tag };
        var box = block.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 2f, 0.5f);
        // A box 2 high centred 1 above its origin stands on the block's position instead of
        // sinking half into the ground.
        box.center = new Vector3(0, 1f, 0);
        var car = Car.transform;
        block.transform.position = car.position + car.forward * 4f;
        block.transform.rotation = car.rotation;
        var rb = Car.GetComponent<Rigidbody>()!;
        // Leftover spin from an earlier hit would turn the car away from the block.
        rb.angularVelocity = Vector3.Zero;
        // At 5 a second the car covers the 4 units in under a second, within the two seconds that
        // the run allows.
        rb.velocity = car.forward * 5f;
        Assert.True(h.RunUntil(hit, 2), "the car hit the block");
        EngineObject.Destroy(block);
        rb.velocity = Vector3.Zero;
        // This frame completes the destruction, so the next block is not set down against the old
        // one.
        h.Step();
    }

    [Fact]
    public void Fuel_DrainsAtOneFortiethPerSecond_OnlyAfterTheFuelStartZone()
    {
        Play();
        h.StepSeconds(5);
        Assert.Equal(1f, Condition.fuelimage!.fillAmount);
        // Other zones do not start the drain: the first checkpoint is passed, the fuel stays full.
        var first = HudCameraScript.instance!.levels[0].checkPoints[0].gameObject;
        Assert.True(Contacts.Into(h, Car, first, () => !first.activeSelf));
        h.StepSeconds(2);
        Assert.False(Condition.CheckSpeed);
        Assert.Equal(1f, Condition.fuelimage.fillAmount);

        PassFuelStart();
        // Read after entry because frames may have drained a little already. Ten seconds at 1/40 a
        // second then take 0.25.
        float atEntry = Condition.fuelimage.fillAmount;
        h.StepSeconds(10);
        Assert.Equal(atEntry - 0.25f, Condition.fuelimage.fillAmount, 3);
    }

    [Fact]
    public void Fuel_EmptiedByDrain_EndsLevelWithFuelOut()
    {
        Play();
        // 0.05 lasts 0.05 × 40 = 2 s, so the tank still holds fuel after 1.8 s and is empty by 2.1
        // s.
        Condition.fuelimage!.fillAmount = 0.05f;
        PassFuelStart();
        h.StepSeconds(1.8);
        Assert.Equal("", Outcome);
        h.StepSeconds(0.3);
        Assert.Equal("FuelOut", Outcome);
    }

    [Fact]
    public void Refuel_FillsGaugeToOneAndDestroysTheCan_PushEndsWithTheFirstPushRoutine()
    {
        Play();
        var cans = GameObject.FindGameObjectsWithTag("Force");
        Assert.True(cans.Length >= 2);
        Condition.fuelimage!.fillAmount = 0.3f;
        Assert.True(Contacts.Into(h, Car, cans[0], () => Condition.forceenter));
        // Later waits are worked out from this moment, so time spent driving to the second can
        // does not shift the checks.
        double first = h.realTime;
        Assert.Equal(1f, Condition.fuelimage.fillAmount, 2);
        Assert.True(Condition.FuelParticle!.activeSelf && Condition.FuelParticle1!.activeSelf);
        // The can pushes the car along its heading while the push lasts.
        var heading = Car.transform.forward;
        var rb = Car.GetComponent<Rigidbody>()!;
        // Speed along the heading only, so sideways or vertical motion does not count as push.
        float before = Vector3.Dot(rb.velocity, heading);
        Assert.True(h.log.Contains("enter"));
        h.Step();
        Assert.True(cans[0].isDestroyed);

        h.StepSeconds(0.25);
        Assert.True(Contacts.Into(h, Car, cans[1], () => cans[1].isDestroyed));
        // The second can must be taken while the first push is still about its end, or the overlap
        // would not be tested.
        Assert.True(h.realTime - first < 0.55);
        h.StepSeconds(first + 0.5 - h.realTime);
        Assert.True(Vector3.Dot(rb.velocity, heading) - before > 3f, $"pushed to {rb.velocity}");
        // The second can was taken at least 0.25 s after the first. Had it restarted the push, the
        // flag would still be set at 0.6 s; it is clear, so the first routine's end decides.
        h.StepSeconds(first + 0.6 - h.realTime);
        Assert.False(Condition.forceenter);
        // The effects are on at 2.45 s and off at 2.55 s, again counted from the first can.
        h.StepSeconds(first + 2.45 - h.realTime);
        Assert.True(Condition.FuelParticle.activeSelf);
        h.StepSeconds(0.1);
        Assert.False(Condition.FuelParticle.activeSelf);
        Assert.False(Condition.FuelParticle1.activeSelf);
    }

    /// <summary>
    /// A hit costs 0.1 and the wreck comes at 0.2 or less. From 1.0, seven hits leave about 0.3 and
    /// the eighth wrecks. From 0.5, the third hit lands on 0.2, but float rounding leaves it a hair
    /// above 0.2f, so the fourth is needed.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 7)]
    [InlineData(0.5f, 3)]
    public void Damage_UntaggedCollisions_WreckOnTheNextOne(float start, int survived)
    {
        Play();
        var damage = Condition.DamageFill!;
        damage.fillAmount = start;
        for (int n = 0; n < survived; n++)
        {
            float before = damage.fillAmount;
            HitBlock(GameObject.Untagged, () => damage.fillAmount < before);
            Assert.Equal(before - 0.1f, damage.fillAmount, 4);
        }
        Assert.True(damage.fillAmount > 0.2f);
        // Longer than the two seconds between a wreck and its results, so an outcome already on
        // its way would have appeared.
        h.StepSeconds(3);
        Assert.Equal("", Outcome);

        // Switched on by hand, since otherwise finding them off after the wreck would prove
        // nothing.
        Condition.FuelParticle!.SetActive(true);
        Condition.FuelParticle1!.SetActive(true);
        Condition.CompleteParticle!.SetActive(true);
        HitBlock(GameObject.Untagged, () => damage.fillAmount <= 0.2f);
        // The wreck look: refuel and finish effects off.
        Assert.False(Condition.FuelParticle.activeSelf || Condition.FuelParticle1.activeSelf || Condition.CompleteParticle.activeSelf);
        Assert.Equal(Color.black, Condition.CarBody!.color);
        Assert.Equal(Color.black, Condition.Tyres2!.color);
        Assert.True(Condition.FireParticle!.activeSelf);
        Assert.False(HudCameraScript.instance!.controls!.activeSelf);
        h.StepSeconds(2.05);
        Assert.Equal("Crash", Outcome);
    }

    [Fact]
    public void Damage_CollisionsWithTaggedObjects_LeaveGaugeAlone()
    {
        Play();
        var damage = Condition.DamageFill!;
        // The gauge must not move here, so the hit is recognised by the car slowing from 5 to
        // below 4.
        HitBlock("warning", () => Car.GetComponent<Rigidbody>()!.velocity.Length() < 4f);
        // "untagged" in lower case is an ordinary tag, different from GameObject.Untagged, and so
        // does no damage.
        HitBlock("untagged", () => Car.GetComponent<Rigidbody>()!.velocity.Length() < 4f);
        Assert.Equal(1f, damage.fillAmount);

        // What scores is untagged by the score component, so hitting it again is hitting scenery.
        int score = GetPoints.instance!.score;
        var ball = new GameObject("Ball") { tag = "football" };
        var box = ball.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 2f, 0.5f);
        box.center = new Vector3(0, 1f, 0);
        ball.transform.position = Car.transform.position + Car.transform.forward * 4f;
        ball.transform.rotation = Car.transform.rotation;
        Car.GetComponent<Rigidbody>()!.velocity = Car.transform.forward * 5f;
        Assert.True(h.RunUntil(() => GetPoints.instance.score > score, 2));
        Assert.Equal(1f, damage.fillAmount);
        Assert.Equal(GameObject.Untagged, ball.tag);
        Car.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        // Backs the car off and lets it settle for half a second, so the second run is a new
        // contact and not a continuation of the first.
        Contacts.Place(Car, Car.transform.position - Car.transform.forward * 3f + new Vector3(0, 0.3f, 0));
        h.StepSeconds(0.5);
        Car.GetComponent<Rigidbody>()!.velocity = Car.transform.forward * 5f;
        Assert.True(h.RunUntil(() => damage.fillAmount < 1f, 2));
        // The first touch scored and cost nothing; the tag it removed is why the second one costs
        // 0.1.
        Assert.Equal(0.9f, damage.fillAmount, 5);
    }

    [Fact]
    public void Materials_WhiteAtStart_AfterAnEarlierWreckLeftThemBlack()
    {
        // Holding back the first frame leaves room to blacken the materials before the car's start
        // code runs in the Step below.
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
        Play();
        PassFuelStart();
        var finish = Scenes.PropLibrary.CompleteTrigger(14f);
        finish.transform.position = Car.transform.position + Car.transform.forward * 30f;
        h.Step();
        // Lit beforehand so that the finish can be seen to put it out.
        Condition.FireParticle!.SetActive(true);
        Assert.True(Contacts.Into(h, Car, finish, () => Car.tag == GameObject.Untagged));
        var controls = HudCameraScript.instance!.controls!;
        Assert.False(controls.activeSelf);
        Assert.True(Condition.CompleteParticle!.activeSelf);
        Assert.True(Condition.FuelParticle1!.activeSelf);
        Assert.False(Condition.FireParticle!.activeSelf);
        // Read after the finish and compared exactly later: any further drain would change it.
        float fuel = Condition.fuelimage!.fillAmount;
        var rb = Car.GetComponent<Rigidbody>()!;
        // Still free at 1.4 s and frozen at 1.6 s, which brackets the 1.5 s delay.
        h.StepSeconds(1.4);
        Assert.False(rb.isKinematic);
        h.StepSeconds(0.2);
        Assert.True(rb.isKinematic);
        Assert.Equal(fuel, Condition.fuelimage.fillAmount);

        // An untagged vehicle no longer sets off fail zones.
        rb.isKinematic = false;
        var pit = h.Find("Water Pit")!;
        Contacts.Place(Car, Contacts.Centre(pit));
        h.StepSeconds(0.5);
        Assert.NotEqual(Color.black, Condition.CarBody!.color);
        Assert.False(Condition.FireParticle!.activeSelf);
    }

    [Fact]
    public void FailZone_WrecksOnlyForPlayerTag_AndResultsFollowTwoSecondsLater()
    {
        Play();
        var pit = h.Find("Water Pit")!;
        Assert.NotNull(pit.GetComponent<FailLevel>());
        // A body with a collider but another tag, so the zone is really entered by something it
        // must ignore.
        var crate = new GameObject("Crate") { tag = "football" };
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        crate.transform.position = Contacts.Centre(pit);
        h.StepSeconds(0.5);
        Assert.NotEqual(Color.black, Condition.CarBody!.color);

        // Starts the drain, so that CheckSpeed being false after the wreck means the wreck stopped
        // it.
        PassFuelStart();
        Assert.True(Contacts.Into(h, Car, pit, () => Condition.FireParticle!.activeSelf));
        Assert.Equal(Color.black, Condition.CarBody.color);
        Assert.False(Condition.CheckSpeed);
        h.StepSeconds(1.9);
        Assert.Equal("", Outcome);
        h.StepSeconds(0.2);
        Assert.Equal("Crash", Outcome);
    }
}

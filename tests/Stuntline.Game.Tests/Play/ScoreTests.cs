/*
 * Checks what the car scores by touching things in level 1, and what each touch leaves behind.
 * Play starts the level and presses OK; a test then picks an object by tag, notes its position or
 * name, and brings the car to it with RollInto or Contacts.Into. Both run the simulation until a
 * condition holds, so the asserts that follow see the state right after the touch. Effects and
 * delayed destruction are checked by stepping to either side of their time limit.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>Level 1's own footballs, bottles, pickups and props, hit by the car through the physics engine.</summary>
public sealed class ScoreTests : GameHostTest
{
    GameObject Car => Force.instance!.gameObject;
    GetPoints Points => GetPoints.instance!;

    void Play()
    {
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
        h.Step();
    }

    GameObject First(string tag)
    {
        var all = GameObject.FindGameObjectsWithTag(tag);
        Assert.NotEmpty(all);
        return all[0];
    }

    // Sets the car down a few metres from the thing, rolling at it; everything else that scores is hidden, so
    // only this thing can be touched.
    bool RollInto(GameObject thing, System.Func<bool> happened)
    {
        // Without this the car could touch a neighbour on the way and the score would not belong
        // to the object under test. Hidden objects stay hidden for the rest of the test.
        foreach (var tag in new[] { "football", "bottle", "point" })
            foreach (var other in GameObject.FindGameObjectsWithTag(tag))
                if (other != thing) other.SetActive(false);
        var at = thing.transform.position;
        var across = Vector3.UnitX;
        Contacts.Place(Car, at - across * 4f + new Vector3(0, 0.5f, 0));
        // A quarter turn about Y carries +Z onto +X, the direction of the velocity set below.
        Car.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, System.MathF.PI / 2f);
        // At 6 a second the 4 units are covered in about 0.7 s, well inside the two seconds
        // allowed.
        Car.GetComponent<Rigidbody>()!.velocity = across * 6f;
        return h.RunUntil(happened, 2);
    }

    [Theory]
    [InlineData("football", 10)]
    [InlineData("bottle", 20)]
    public void Hit_ScoresOnce_AndUntagsWhatWasHit(string tag, int gain)
    {
        Play();
        var thing = First(tag);
        // Read before the hit, because the ball or bottle moves once struck.
        var stood = thing.transform.position;
        Assert.True(RollInto(thing, () => Points.score > 0), "the car reached the " + tag);
        Assert.Equal(gain, Points.score);
        Assert.Equal(GameObject.Untagged, thing.tag);
        // The pickup effect shows just above what was hit, with the football or bottle sign, for a second.
        var fx = Points.particles[Points.x];
        var sign = tag == "football" ? Points.foot! : Points.tri!;
        Assert.True(fx.activeSelf && sign.activeSelf);
        // Only the height is compared, with a small tolerance.
        Assert.True(System.MathF.Abs(fx.transform.localPosition.Y - (stood.Y + 0.3f)) < 0.05f, $"effect at {fx.transform.localPosition}, {tag} at {stood}");
        h.StepSeconds(1.05);
        Assert.False(fx.activeSelf || sign.activeSelf);
        // Pushing on into it and past: the later touches score nothing.
        h.StepSeconds(1.5);
        Assert.Equal(gain, Points.score);
    }

    [Fact]
    public void Football_RestsOnAHeldBody_TillTheCarTouchesIt()
    {
        Play();
        var ball = First("football");
        var body = ball.GetComponent<Rigidbody>()!;
        // A second of physics with no touch shows that the body stays held by itself and does not
        // merely start that way.
        h.StepSeconds(1);
        Assert.True(body.isKinematic);
        Assert.True(RollInto(ball, () => !body.isKinematic));
    }

    [Fact]
    public void Bottle_Touched_GetsABodyOfMassThree()
    {
        Play();
        var bottle = First("bottle");
        Assert.True(RollInto(bottle, () => bottle.GetComponent<Rigidbody>() is not null));
        Assert.Equal(3f, bottle.GetComponent<Rigidbody>()!.mass);
    }

    [Fact]
    public void ScorePickup_Adds20_HidesThePickup_AndLeavesAStarWhereItWas()
    {
        Play();
        var pickup = First("point");
        // Taken before the touch, so objects already bearing the star's name cancel out of the
        // comparison.
        int stars = StarCount();
        Assert.True(Contacts.Into(h, Car, pickup, () => !pickup.activeSelf));
        Assert.Equal(20, Points.score);
        Assert.True(Points.tri!.activeSelf);
        Assert.Equal(pickup.transform.position + new Vector3(0, 0.3f, 0), Points.particles[Points.x].transform.localPosition);
        // Only bottles are woken by the touch: the pickup gets no body.
        Assert.Null(pickup.GetComponent<Rigidbody>());
        // A further frame would carry out a pending destruction; the pickup must be hidden but
        // still exist.
        h.Step();
        Assert.False(pickup.isDestroyed);
        Assert.Equal(stars + 1, StarCount());
    }

    int StarCount()
    {
        // Matching the start of the name also counts copies whose name has something added after
        // the prefab's.
        var name = Points.prefab!.gameObject.name;
        return h.scene!.FindComponents<Engine.Transform>().FindAll(t => t.gameObject.name.StartsWith(name, System.StringComparison.Ordinal)).Count;
    }

    [Fact]
    public void Prop_IsSmashedIntoItsReplacement_WhereItStood_ScoreUnchanged()
    {
        Play();
        GameObject? prop = null;
        // Takes the first tag in PropTags.All that the level uses, so the test does not depend on
        // which props level 1 holds.
        foreach (var tag in PropTags.All)
        {
            var found = GameObject.FindGameObjectsWithTag(tag);
            if (found.Length > 0) { prop = found[0]; break; }
        }
        Assert.NotNull(prop);
        // The replacements in itemprops follow the order of PropTags.All, so the tag's index finds
        // the right one. Index, position and name are all read now because the hit destroys the
        // prop.
        int k = System.Array.IndexOf(PropTags.All, prop!.tag);
        var stood = prop.transform.position;
        var replacement = Points.itemprops[k].name;
        Assert.True(Contacts.Into(h, Car, prop, () => prop.isDestroyed));
        Assert.Equal(0, Points.score);
        var smashFx = Points.itemparticles[Points.i];
        Assert.True(smashFx.activeSelf);
        Assert.Equal(stood + new Vector3(0, 0.2f, 0), smashFx.transform.localPosition);
        h.StepSeconds(1.05);
        Assert.False(smashFx.activeSelf);
        Assert.Contains(h.scene!.FindComponents<Engine.Transform>(),
            t => t.gameObject.name.StartsWith(replacement, System.StringComparison.Ordinal) && Vector3.Distance(t.position, stood) < 0.01f);
    }

    [Fact]
    public void Cleanup_DestroysObjectsTaggedDestroy_TwoSecondsLater()
    {
        Play();
        var debris = new GameObject("Debris") { tag = "destroy" };
        // 1.9 s is too early and 2.1 s late enough, which pins the delay near two seconds.
        h.StepSeconds(1.9);
        Assert.False(debris.isDestroyed);
        h.StepSeconds(0.2);
        Assert.True(debris.isDestroyed);
    }
}

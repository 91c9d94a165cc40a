/*
 * Drives the push zone and the helicopter sequence through whole frames, carrying tagged movers in
 * and out of trigger zones, and reads the results from the log, active flags and velocity.
 * PushScene and HeliScene fill a rig object while the scene is built, so a test makes the rig
 * first, then the host, and only then uses the rig's fields. MoveTo takes up game time too, and
 * the waits after it allow for that. The helicopter tests share one timeline, with changes at 3,
 * 6, 8, 13, 17, 20 and 24 seconds after entry.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Xunit;
using static Stuntline.Game.Tests.TrackFixture;

namespace Stuntline.Game.Tests;

public class TrackEventTests
{
    sealed class PushRig
    {
        public playertriggercontroller zone = null!;
        public Rigidbody? body;
        public GameObject cube = null!;
    }

    static HeadlessHost PushScene(PushRig rig, bool withBody)
    {
        return Live(() =>
        {
            rig.zone = new GameObject("Push Zone").AddComponent<playertriggercontroller>();
            Zone(rig.zone.gameObject);
            rig.zone.transform.eulerAngles = new Vector3(0, 90, 0);
            var target = new GameObject("Target");
            // Without gravity the impulses alone change the velocity, so it can be compared with a
            // plain sum. When withBody is false, rig.body stays null.
            if (withBody) { rig.body = target.AddComponent<Rigidbody>(); rig.body.mass = 2f; rig.body.useGravity = false; }
            rig.zone.targert = target.transform;
            target.transform.position = new Vector3(0, 0, 50);
            rig.cube = Mover("cube");
        });
    }

    [Fact]
    public void PushZone_KeepsPushingEveryFixedStep_AfterTheCubeLeaves()
    {
        var rig = new PushRig();
        using var h = PushScene(rig, withBody: true);
        h.Step(5);
        Assert.Equal(0, h.log.Count("Adding Force"));
        MoveTo(h, rig.cube, Vector3.Zero);
        MoveTo(h, rig.cube, new Vector3(0, 0, -50));
        Assert.True(h.log.Contains("enter"));
        Assert.True(h.log.Contains("exit"));
        // Leaving does not disarm the zone: check stays set after the exit, and the push counts
        // below rely on that.
        Assert.True(rig.zone.check);
        // The cube entered after the fixed step of its frame, so the pushing starts with the next step, one a step.
        int pushes = h.log.Count("Adding Force");
        Assert.Equal(1, pushes);
        h.Step(18);
        Assert.Equal(19, h.log.Count("Adding Force"));
        // Nineteen impulses of 500 along the zone's forward (+x after its 90-degree turn) on a 2 kg body.
        Near(new Vector3(19 * 500f / 2f, 0, 0), rig.body!.velocity, 1f);
        // Frames twice as long run two steps each: two pushes a frame, the same push a second of game time.
        h.frameDuration = 2f / 60f;
        // Five frames of two fixed steps add 10 pushes to the 19 so far.
        h.Step(5);
        Assert.Equal(29, h.log.Count("Adding Force"));
    }

    [Fact]
    public void PushZone_IgnoresOtherTags_AndStaysQuiet_WhenTargetHasNoBody()
    {
        var rig = new PushRig();
        using var h = PushScene(rig, withBody: false);
        h.Step();
        // A mover with another tag goes in first and must leave check unset; the cube then shows
        // that this same zone does respond.
        MoveTo(h, Mover("Player"), Vector3.Zero);
        h.Step(3);
        Assert.False(rig.zone.check);
        MoveTo(h, rig.cube, new Vector3(0, 1, 0));
        h.Step(3);
        Assert.True(rig.zone.check);
        // The zone is armed but its target has no Rigidbody, so it must neither push nor log an
        // error.
        Assert.Equal(0, h.log.Count("Adding Force"));
        Assert.Empty(ErrorLines(h));
    }

    /// <summary>
    /// Returns the texts and not a count, so a failed Assert.Empty shows what was logged.
    /// </summary>
    static System.Collections.Generic.List<string> ErrorLines(HeadlessHost h)
    {
        var errors = new System.Collections.Generic.List<string>();
        foreach (var l in h.log.lines) if (l.level == LogLevel.Error) errors.Add(l.text);
        return errors;
    }

    sealed class HeliRig
    {
        public HelecopterLogic logic = null!;
        public GameObject maincam = null!, helecam = null!, fadein = null!, fadeout = null!, show = null!, controls = null!;
        public GameObject t1 = null!, t2 = null!, t3 = null!, t4 = null!;
        public AudioSource rotor = null!;
        public GameObject car = null!;
    }

    static HeadlessHost HeliScene(HeliRig r) => Live(() =>
    {
        GameObject Make(string name, bool shown)
        {
            var go = new GameObject(name);
            go.SetActive(shown);
            return go;
        }
        r.maincam = Make("Main Camera", true);
        r.helecam = Make("Heli Camera", true);
        r.fadein = Make("Fade In", false);
        r.fadeout = Make("Fade Out", false);
        r.show = Make("Showcase", false);
        r.controls = Make("Controls", true);
        r.t1 = Make("Text1", false); r.t2 = Make("Text2", false); r.t3 = Make("Text3", false); r.t4 = Make("Text4", false);
        var heli = new GameObject("Helicopter");
        r.rotor = heli.AddComponent<AudioSource>();
        r.logic = new GameObject("Heli Zone").AddComponent<HelecopterLogic>();
        Zone(r.logic.gameObject);
        r.logic.maincam = r.maincam; r.logic.helecam = r.helecam; r.logic.fadeinimage = r.fadein; r.logic.fadeoutimage = r.fadeout;
        r.logic.camerashow = r.show; r.logic.controols = r.controls; r.logic.hele = heli;
        r.logic.text1 = r.t1; r.logic.text2 = r.t2; r.logic.text3 = r.t3; r.logic.text4 = r.t4;
        // The mover is Untagged, so the sequence has to start without a special tag, unlike the
        // push zone, which waits for a cube.
        r.car = Mover("Untagged");
    });

    /// <summary>
    /// One frame at 60 a second, used to place a check just before or just after a change.
    /// </summary>
    const double Frame = 1.0 / 60.0;

    [Fact]
    public void Helicopter_GivesBackCameraAndControls_24SecondsAfterEntry()
    {
        var r = new HeliRig();
        using var h = HeliScene(r);
        // Five seconds pass with no entry. The main camera and controls were made active, so
        // finding them hidden shows that this does not wait for the car.
        h.StepSeconds(5);
        Assert.False(r.maincam.activeSelf);
        Assert.False(r.controls.activeSelf);
        MoveTo(h, r.car, Vector3.Zero);
        Assert.True(h.log.Contains("Entered"));

        // The extra frame puts this check and the next five just past their changes, at 3, 6, 8,
        // 13, 17 and 20 seconds after entry.
        h.StepSeconds(3 + Frame);
        Assert.True(r.fadein.activeSelf);
        Assert.False(r.helecam.activeSelf);
        h.StepSeconds(3);
        Assert.False(r.fadein.activeSelf);
        Assert.True(r.fadeout.activeSelf);
        Assert.True(r.rotor.enabled);
        h.StepSeconds(2);
        Assert.False(r.fadeout.activeSelf);
        Assert.False(r.rotor.enabled);
        Assert.True(r.show.activeSelf);
        Assert.True(r.t1.activeSelf);
        h.StepSeconds(5);
        Assert.Equal((false, true), (r.t1.activeSelf, r.t2.activeSelf));
        h.StepSeconds(4);
        Assert.Equal((false, true), (r.t2.activeSelf, r.t3.activeSelf));
        h.StepSeconds(3);
        Assert.Equal((false, true), (r.t3.activeSelf, r.t4.activeSelf));
        // The waits so far add up to 20 seconds and one frame. This one brings them to 24 seconds
        // less two frames, so the main camera must still be off.
        h.StepSeconds(4 - 3 * Frame);
        Assert.False(r.maincam.activeSelf);
        Assert.True(r.t4.activeSelf);
        h.StepSeconds(2 * Frame);
        Assert.True(r.maincam.activeSelf);
        Assert.True(r.controls.activeSelf);
        Assert.False(r.show.activeSelf);
        Assert.False(r.t4.activeSelf);
    }

    [Fact]
    public void Helicopter_ChainStandsStill_WhilePaused()
    {
        var r = new HeliRig();
        using var h = HeliScene(r);
        h.Step();
        MoveTo(h, r.car, Vector3.Zero);
        double entry = h.realTime;
        h.StepSeconds(10);
        h.host.clock.timeScale = 0f;
        h.StepSeconds(10);
        h.host.clock.timeScale = 1f;
        // Real time runs on through the 10-second pause but the sequence does not, so its end
        // moves from 24 to 34 seconds after entry. Working back from realTime keeps rounding in
        // the earlier waits out of the result.
        h.StepSeconds(entry + 34 - 2 * Frame - h.realTime);
        Assert.False(r.maincam.activeSelf);
        h.StepSeconds(2 * Frame);
        Assert.True(r.maincam.activeSelf);
        Assert.True(r.controls.activeSelf);
    }

    [Fact]
    public void Helicopter_SecondEntry_RunsItsOwnChainOverTheFirst()
    {
        var r = new HeliRig();
        using var h = HeliScene(r);
        h.Step();
        MoveTo(h, r.car, Vector3.Zero);
        // Two frames short of 6 seconds, because the two moves below use up the rest. The second
        // entry then comes 6 seconds after the first, and its own changes fall at 9, 12, 14, 19,
        // 23, 26 and 30 seconds.
        h.StepSeconds(6 - 2 * Frame);
        // Out of the zone and back in: a second entry.
        MoveTo(h, r.car, new Vector3(0, 0, -50));
        MoveTo(h, r.car, Vector3.Zero);
        Assert.Equal(2, h.log.Count("Entered"));

        h.StepSeconds(3 + Frame);   // 9 s after the first entry
        // The first chain hid the fade-in at 6 seconds, so the second chain shows it now, while
        // the showcase and first caption come from the first.
        Assert.True(r.fadein.activeSelf);
        Assert.True(r.show.activeSelf);
        Assert.True(r.t1.activeSelf);
        h.StepSeconds(4);           // 13 s: the first chain moved on to its second caption
        Assert.Equal((false, true), (r.t1.activeSelf, r.t2.activeSelf));
        h.StepSeconds(1);           // 14 s: the second chain's first caption beside it
        Assert.Equal((true, true), (r.t1.activeSelf, r.t2.activeSelf));
        h.StepSeconds(10);          // 24 s: the first chain ends, the second still shows its captions
        Assert.True(r.maincam.activeSelf);
        Assert.False(r.show.activeSelf);
        // The first chain hid this caption at 20 seconds; the second brought it back at 23.
        Assert.True(r.t3.activeSelf);
        h.StepSeconds(6);           // 30 s: the second chain ends too
        Assert.False(r.show.activeSelf);
        Assert.False(r.t4.activeSelf);
        Assert.True(r.maincam.activeSelf);
    }
}

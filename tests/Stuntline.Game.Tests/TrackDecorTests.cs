/*
 * Builds TrackDecor's pieces in headless scenes and checks how they behave over a number of
 * frames. The arrow test uses the fixture's Run, where physics does not simulate, and steers the
 * arrow just by showing and hiding objects between steps. The push zone test needs real contacts,
 * so it sets up its own host and lets a falling crate arm the zone. Both fill captured variables
 * in the scene callback, so the scene must have started before they are read.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;
using static Stuntline.Game.Tests.TrackFixture;

namespace Stuntline.Game.Tests;

public class TrackDecorTests
{
    [Fact]
    public void GuidanceArrow_FollowsShownCheckpoint_ThenTheEndPoint()
    {
        GameObject? arrowObj = null, cp1 = null, cp2 = null, end = null;
        using var h = Run(() =>
        {
            var group = new GameObject("Checkpoints") { tag = "circle" };
            cp1 = new GameObject("CP1"); cp1.transform.SetParent(group.transform); cp1.transform.position = new Vector3(0, 0, 40);
            cp2 = new GameObject("CP2"); cp2.transform.SetParent(group.transform); cp2.transform.position = new Vector3(40, 0, 40);
            cp2.SetActive(false);
            end = new GameObject("End") { tag = "EndPoint" };
            end.transform.position = new Vector3(-40, 0, 0);
            end.SetActive(false);
            var follower = new GameObject("Car Follower");
            arrowObj = TrackDecor.GuidanceArrow(follower.transform, Vector3.Zero);
        });
        h.Step(2);
        // CP1 alone is shown here, so the expected heading is straight along +z; CP2 at (40, 0,
        // 40) would give 45 degrees.
        Facing(Vector3.Zero, cp1!.transform.position, arrowObj!.transform);
        cp1.SetActive(false);
        cp2!.SetActive(true);
        h.Step();
        Facing(Vector3.Zero, cp2.transform.position, arrowObj.transform);
        cp2.SetActive(false);
        end!.SetActive(true);
        h.Step();
        Facing(Vector3.Zero, end.transform.position, arrowObj.transform);
    }

    [Fact]
    public void PushZone_ArmedByFallingCrate_ShovesBallAlongZoneForward()
    {
        playertriggercontroller? zone = null;
        using var h = GameFixture.NewHost(new Engine.Storage.MemoryKeyValueStore(), registerGame: false);
        h.host.scenes.Register("Push", _ =>
        {
            // The slab is 1 high and centred at y = -0.5, which puts its top at y = 0, the height
            // the zone is built at.
            var ground = new GameObject("Ground");
            ground.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(100, 1, 100);
            ground.transform.position = new Vector3(0, -0.5f, 0);
            zone = TrackDecor.PushZone(new GameObject("Level").transform, Vector3.Zero, 90f, force: 0.05f);
        });
        h.StartScene("Push");
        var ball = zone!.targert!;
        // Read before the zone is armed, so the distance below counts the whole push.
        var start = ball.position;
        Assert.True(h.RunUntil(() => zone.check, 3.0), "the crate never armed the zone");
        Assert.True(h.log.Contains("enter"));
        h.StepSeconds(2.0);
        // The zone faces +x after its turn; the ball rolls that way, speeding up under one impulse a frame.
        Assert.True(ball.position.X - start.X > 1f, $"ball at {ball.position}, started at {start}");
        Assert.True(System.MathF.Abs(ball.position.Z - start.Z) < 0.2f, $"ball drifted sideways to {ball.position}");
    }
}

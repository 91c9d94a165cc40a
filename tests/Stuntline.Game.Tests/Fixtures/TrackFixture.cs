using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>A <see cref="GameFixture"/> host running one scene the test builds, with contacts raised by hand.</summary>
static class TrackFixture
{
    public static HeadlessHost Run(Action build, float frameDuration = 1f / 60f)
    {
        // A running simulation would move bodies and add contacts of its own.
        var h = GameFixture.NewHost(new Engine.Storage.MemoryKeyValueStore(), simulate: false, frameDuration, registerGame: false);
        h.host.scenes.Register("Track Test", _ => build());
        h.StartScene("Track Test");
        return h;
    }

    public static void TriggerEnter(HeadlessHost h, Behaviour zone, Collider other) => GameFixture.TriggerEnter(h, zone, other);

    public static void TriggerExit(HeadlessHost h, Behaviour zone, Collider other) => GameFixture.TriggerExit(h, zone, other);

    public static Collider Body(string tag) => GameFixture.Body(tag);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Facing(Vector3 from, Vector3 to, Transform t)
        => Near(Vector3.Normalize(to - from), t.forward);

    /// <summary>Signed difference between two angles in degrees, the short way.</summary>
    public static float AngleDiff(float a, float b) => Mathf.DeltaAngle(a, b);
}

using System;
using System.Numerics;
using System.Reflection;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>A headless host running one scene built by the test, and contacts raised by hand.</summary>
static class TrackFixture
{
    public static HeadlessHost Run(Action build, float frameDuration = 1f / 60f)
    {
        var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore()) { frameDuration = frameDuration };
        // Contacts are raised by hand; a running simulation would move bodies and add its own.
        h.host.physics.autoSimulation = false;
        h.host.scenes.Register("Track Test", _ => build());
        h.StartScene("Track Test");
        return h;
    }

    static readonly MethodInfo Enter = typeof(Behaviour).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly MethodInfo Exit = typeof(Behaviour).GetMethod("OnTriggerExit", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Raises a trigger entry on <paramref name="zone"/> as the physics step would.</summary>
    public static void TriggerEnter(HeadlessHost h, Behaviour zone, Collider other)
    {
        h.host.MakeCurrent();
        Enter.Invoke(zone, new object[] { other });
    }

    public static void TriggerExit(HeadlessHost h, Behaviour zone, Collider other)
    {
        h.host.MakeCurrent();
        Exit.Invoke(zone, new object[] { other });
    }

    /// <summary>A collider on a fresh object with this tag.</summary>
    public static Collider Body(string tag)
    {
        var go = new GameObject(tag + " body") { tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Facing(Vector3 from, Vector3 to, Transform t)
        => Near(Vector3.Normalize(to - from), t.forward);

    /// <summary>Signed difference between two angles in degrees, the short way.</summary>
    public static float AngleDiff(float a, float b) => Mathf.DeltaAngle(a, b);
}

using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>A <see cref="GameFixture"/> host running one scene the test builds.</summary>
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

    /// <summary>As <see cref="Run"/>, with the physics step running, so that contacts come from the physics engine.</summary>
    public static HeadlessHost Live(Action build, float frameDuration = 1f / 60f)
    {
        var h = GameFixture.NewHost(new Engine.Storage.MemoryKeyValueStore(), simulate: true, frameDuration, registerGame: false);
        h.host.scenes.Register("Track Test", _ => build());
        h.StartScene("Track Test");
        return h;
    }

    /// <summary>A trigger box on <paramref name="go"/>, as the zones of the track have.</summary>
    public static BoxCollider Zone(GameObject go, float size = 4f)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, size, size);
        box.isTrigger = true;
        return box;
    }

    /// <summary>A weightless box body with this tag, well away from the zones until a test moves it.</summary>
    public static GameObject Mover(string tag)
    {
        var go = new GameObject(tag + " mover") { tag = tag };
        go.transform.position = new Vector3(0, 0, -50);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().useGravity = false;
        return go;
    }

    /// <summary>Moves a body to <paramref name="at"/> and runs one frame, in whose physics step the contact is made.</summary>
    public static void MoveTo(HeadlessHost h, GameObject body, Vector3 at)
    {
        Contacts.Place(body, at);
        h.Step();
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Facing(Vector3 from, Vector3 to, Transform t)
        => Near(Vector3.Normalize(to - from), t.forward);

    /// <summary>Signed difference between two angles in degrees, the short way.</summary>
    public static float AngleDiff(float a, float b) => Mathf.DeltaAngle(a, b);
}

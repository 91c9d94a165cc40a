using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Tests;

/// <summary>Puts a body where a zone is, so that the physics engine itself reports the contact.</summary>
static class Contacts
{
    /// <summary>The centre of the zone's box, in the world.</summary>
    public static Vector3 Centre(GameObject zone)
        => zone.GetComponent<BoxCollider>() is { } box ? zone.transform.TransformPoint(box.center) : zone.transform.position;

    /// <summary>Stops the body and moves it to <paramref name="at"/>.</summary>
    public static void Place(GameObject body, Vector3 at)
    {
        var rb = body.GetComponent<Rigidbody>()!;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.MovePosition(at);
    }

    /// <summary>Places the body in the zone and runs frames until <paramref name="happened"/> holds (at most a second).</summary>
    public static bool Into(HeadlessHost h, GameObject body, GameObject zone, Func<bool> happened)
    {
        Place(body, Centre(zone));
        return h.RunUntil(happened, 1);
    }
}

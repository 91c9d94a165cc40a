using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.Ambient;

/// <summary>Swings the splash camera slowly round a point, on unscaled time so it keeps moving under any time scale.</summary>
public sealed class SplashCameraDrift : Behaviour
{
    public Vector3 target;
    public float radius = 16.5f;
    public float height = -1.2f;
    /// <summary>Degrees either side of the start that the camera swings through, and the seconds of one swing.</summary>
    public float sweep = 12f;
    public float period = 16f;
    /// <summary>The bearing (degrees) from the target to the camera at rest: behind-right of the ramp.</summary>
    public float bearing = 30f;

    float _t;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        transform.position = PoseAt(_t, out var rot);
        transform.rotation = rot;
    }

    /// <summary>The camera's position and rotation <paramref name="t"/> seconds into the drift.</summary>
    public Vector3 PoseAt(float t, out Quaternion rotation)
    {
        float deg = bearing + sweep * MathF.Sin(t * MathF.Tau / MathF.Max(period, 0.1f));
        float a = deg * Mathf.Deg2Rad;
        var pos = target + new Vector3(MathF.Sin(a) * radius, height + 0.6f * MathF.Sin(t * 0.5f), MathF.Cos(a) * radius);
        rotation = Rotations.LookRotation(target + new Vector3(0f, 3.1f, 0f) - pos);
        return pos;
    }
}

using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>The menu camera's flight: a slow lap around the turntable, always looking at its centre.</summary>
internal static class MenuCameraPath
{
    public static TransformClip Orbit(Vector3 centre, float radius, float height, float lapSeconds)
    {
        const int steps = 24;
        var px = new Keyframe[steps + 1];
        var py = new Keyframe[steps + 1];
        var pz = new Keyframe[steps + 1];
        var rx = new Keyframe[steps + 1];
        var ry = new Keyframe[steps + 1];
        float prevYaw = 0f;
        for (int k = 0; k <= steps; k++)
        {
            float u = k / (float)steps;
            float t = u * lapSeconds;
            float a = u * MathF.PI * 2f;
            // The camera rises and dips a little over the lap so the view does not feel like a carousel.
            float r = radius * (1f + 0.08f * MathF.Sin(a * 2f));
            float y = height + 0.5f * MathF.Sin(a * 3f);
            var pos = centre + new Vector3(MathF.Sin(a) * r, y, -MathF.Cos(a) * r);
            var euler = Rotations.ToEuler(Rotations.LookRotation(centre - pos));
            float yaw = euler.Y;
            // Unwrap so the curve never spins the long way round between two keys.
            if (k > 0) yaw = prevYaw + Mathf.DeltaAngle(prevYaw, yaw);
            prevYaw = yaw;
            float pitch = euler.X > 180f ? euler.X - 360f : euler.X;
            px[k] = new Keyframe(t, pos.X); py[k] = new Keyframe(t, pos.Y); pz[k] = new Keyframe(t, pos.Z);
            rx[k] = new Keyframe(t, pitch); ry[k] = new Keyframe(t, yaw);
        }
        return new TransformClip
        {
            posX = Smooth(px), posY = Smooth(py), posZ = Smooth(pz), rotX = Smooth(rx), rotY = Smooth(ry),
            loop = true, length = lapSeconds,
        };
    }

    /// <summary>Catmull-Rom slopes through the keys, so the flight has no jolts at the keys.</summary>
    static AnimationCurve Smooth(Keyframe[] keys)
    {
        int n = keys.Length;
        var curve = new AnimationCurve();
        for (int k = 0; k < n; k++)
        {
            // The lap is closed: the first and last key share their neighbours' slope.
            var prev = k > 0 ? keys[k - 1] : keys[n - 2] with { time = keys[0].time - (keys[n - 1].time - keys[n - 2].time), value = keys[n - 2].value - (keys[n - 1].value - keys[0].value) };
            var next = k < n - 1 ? keys[k + 1] : keys[1] with { time = keys[n - 1].time + (keys[1].time - keys[0].time), value = keys[1].value + (keys[n - 1].value - keys[0].value) };
            float slope = (next.value - prev.value) / MathF.Max(next.time - prev.time, 1e-4f);
            curve.AddKey(new Keyframe(keys[k].time, keys[k].value, slope, slope));
        }
        return curve;
    }
}

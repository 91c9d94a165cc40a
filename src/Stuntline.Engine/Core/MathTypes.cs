using System;
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color white = new(1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color black = new(0, 0, 0);
    /// <summary>Transparent black.</summary>
    public static readonly Color clear = new(0, 0, 0, 0);
    /// <summary>Opaque red.</summary>
    public static readonly Color red = new(1, 0, 0);
    /// <summary>Opaque green.</summary>
    public static readonly Color green = new(0, 1, 0);
    /// <summary>Opaque blue.</summary>
    public static readonly Color blue = new(0, 0, 1);
    /// <summary>Opaque yellow.</summary>
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    /// <summary>Opaque mid grey.</summary>
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Builds a colour from 0..255 bytes, as designers write them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber);
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>Component-wise product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>Scales red, green and blue by <paramref name="k"/>; alpha stays.</summary>
    public static Color operator *(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a);
    /// <summary>Blends from <paramref name="a"/> to <paramref name="b"/>, <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }
    /// <summary>The same colour with alpha <paramref name="alpha"/>.</summary>
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
}

/// <summary>Float helpers with the semantics game code expects (degrees, clamped lerps).</summary>
public static class Mathf
{
    /// <summary>π.</summary>
    public const float PI = MathF.PI;
    /// <summary>Degrees to radians: multiply by this.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Radians to degrees: multiply by this.</summary>
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>A tiny positive number for comparisons.</summary>
    public const float Epsilon = 1e-6f;

    /// <summary><paramref name="v"/> held within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    /// <summary><paramref name="v"/> held within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
    /// <summary><paramref name="v"/> held within 0..1.</summary>
    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, unclamped.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>Where <paramref name="v"/> lies between <paramref name="a"/> and <paramref name="b"/>, 0..1.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Wraps t into 0..length.</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Rises from 0 to length and back as t goes 0..2·length, and repeats.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference from a to b in degrees, in -180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Repeat(b - a, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Interpolates an angle the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary><paramref name="current"/> moved toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Eases <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring reaching it in about <paramref name="smoothTime"/>; <paramref name="velocity"/> carries the spring's speed between calls, <paramref name="dt"/> is the step.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> differ by no more than rounding.</summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
}

/// <summary>
/// Rotation helpers. Convention: Y is up, +Z is forward, +X is right. Euler angles are degrees and
/// apply Z first, then X, then Y (roll, pitch, yaw), so yaw never tilts the horizon.
/// </summary>
public static class Rotations
{
    /// <summary>The rotation of Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    /// <summary>The rotation of Euler angles in degrees (X, Y, Z).</summary>
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (each in 0..360) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for R = Ry * Rx * Rz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any stable right axis.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The rotation that looks along <paramref name="forward"/> with world up as up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Normalised linear blend of two rotations (taking the short way).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }

    /// <summary>Spherical blend from <paramref name="a"/> to <paramref name="b"/>, <paramref name="t"/> clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }
}

/// <summary>Vector helpers that System.Numerics lacks.</summary>
public static class Vectors
{
    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    /// <summary><paramref name="current"/> moved toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    /// <summary><paramref name="v"/> scaled to length 1, or zero when it has (almost) none.</summary>
    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : Vector3.Zero;
    }

    /// <summary><paramref name="v"/> without its part along <paramref name="normal"/> (a unit vector).</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) => v - normal * Vector3.Dot(v, normal);
}

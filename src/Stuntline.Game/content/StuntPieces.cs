using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Content.Pieces;

namespace Stuntline.Game.Content;

/// <summary>
/// The centre lines of the stunt pieces: loops and corkscrews lay their own frames (the road leaves the ground plan),
/// sky sections narrow the road, a mega ramp expands into the plain pieces of a roll-in, kicker, gap and landing.
/// </summary>
public static class StuntPieces
{
    /// <summary>Centre-line spacing inside loops and rolls, m: dense enough that the chords follow the curvature.</summary>
    const float FrameStep = 0.5f;
    const float G = 9.81f;

    /// <summary>Launch slope of a mega ramp's kicker at its lip (tan of about 27°).</summary>
    public const float MegaLipSlope = 0.5f;
    /// <summary>How far below the design flight path a mega ramp's landing starts, so the car meets its slope, not its edge.</summary>
    public const float MegaLandingBelow = 0.4f;
    /// <summary>Length over which a sky section narrows from the road's width to its own, m.</summary>
    public const float SkyNarrowing = 10f;

    /// <summary>Length of a loop's profile for its top radius: the profile's curvature grows as sin² to 1/radius at the top.</summary>
    public static float LoopProfileLength(float topRadius) => 4f * MathF.PI * topRadius;

    /// <summary>Pitch of a loop's road at fraction <paramref name="u"/> of its profile, radians (0 at entry, π at the top).</summary>
    static float LoopPitch(float u) => 2f * MathF.PI * u - MathF.Sin(2f * MathF.PI * u);

    /// <summary>
    /// The loop's profile in its own vertical plane, sampled every <paramref name="n"/>th of its length: forward
    /// distance and height. Its curvature starts at zero, so the car is not slammed into the road at the entry.
    /// </summary>
    static Vector2[] LoopProfile(float length, int n)
    {
        var pts = new Vector2[n + 1];
        float d = length / n;
        for (int k = 1; k <= n; k++)
        {
            float th = LoopPitch((k - 0.5f) / n);
            pts[k] = pts[k - 1] + new Vector2(MathF.Cos(th), MathF.Sin(th)) * d;
        }
        return pts;
    }

    /// <summary>The loop's greatest height above its entry, m.</summary>
    public static float LoopHeight(float topRadius)
    {
        float max = 0f;
        foreach (var p in LoopProfile(LoopProfileLength(topRadius), 400)) max = MathF.Max(max, p.Y);
        return max;
    }

    /// <summary>
    /// The lowest entry speed (m/s) at which a car, losing nothing on the way up, still presses on the road at the top
    /// with the given margin over gravity (1 = just weightless there).
    /// </summary>
    public static float LoopEntrySpeed(float topRadius, float margin = 1f)
        => MathF.Sqrt(margin * G * topRadius + 2f * G * LoopHeight(topRadius));

    /// <summary>How far a corkscrew moves its road sideways, m: its exit lies this far to the side of its entry.</summary>
    public static float CorkscrewShift(float topRadius, float length)
    {
        float lp = LoopProfileLength(topRadius);
        float tanA = length / lp, sinA = tanA / MathF.Sqrt(1f + tanA * tanA);
        return sinA * (lp - LoopProfile(lp, 400)[400].X);
    }

    /// <summary>Lays a loop or corkscrew from <paramref name="pos"/>, appending its samples; heading is kept, position moves to the exit.</summary>
    internal static void Lay(RollPiece p, int index, float halfWidth, ref Vector3 pos, float heading, ref float s, List<TrackSample> samples)
    {
        float h = heading * Mathf.Deg2Rad;
        var fwd = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        var right = new Vector3(MathF.Cos(h), 0f, -MathF.Sin(h));
        var start = pos;
        var last = pos;
        // Both run round a cylinder lying on the ground: unrolled, the centre line is straight, so the road never turns
        // under the car, it only climbs and rolls. A loop's axis lies nearly square to the road, so the exit lands
        // beside the entry; a corkscrew's is turned toward the road, so the road rolls over while running on.
        float length = LoopProfileLength(p.radius);
        int n = (int)MathF.Ceiling(length / FrameStep);
        var prof = LoopProfile(length, n);
        float sinA = p.AxisSine(length, prof[n].X);
        float cosA = MathF.Sqrt(1f - sinA * sinA);
        var planeFwd = fwd * cosA - right * sinA;
        var axis = fwd * sinA + right * cosA;
        for (int k = 1; k <= n; k++)
        {
            float sigma = length * k / n;
            float th = LoopPitch((float)k / n);
            var at = start + planeFwd * prof[k].X + Vector3.UnitY * prof[k].Y + axis * (sigma * sinA / cosA);
            var tangent = Vector3.Normalize(cosA * (planeFwd * MathF.Cos(th) + Vector3.UnitY * MathF.Sin(th)) + axis * sinA);
            var up = -planeFwd * MathF.Sin(th) + Vector3.UnitY * MathF.Cos(th);
            up = Vector3.Normalize(up - tangent * Vector3.Dot(up, tangent));
            s += Vector3.Distance(at, last);
            last = at;
            samples.Add(Framed(s, at, heading, tangent, up, index, halfWidth));
        }
        // The exit is level with the entry; snapping away rounding keeps the next piece flush.
        last.Y = start.Y;
        var end = samples[^1];
        end.position = last;
        end.frameForward = fwd;
        end.frameUp = Vector3.UnitY;
        samples[^1] = end;
        pos = last;
    }

    static TrackSample Framed(float s, Vector3 at, float heading, Vector3 fwd, Vector3 up, int piece, float halfWidth) => new()
    {
        s = s, position = at, heading = heading, surface = true, piece = piece, halfWidth = halfWidth,
        framed = true, frameForward = fwd, frameUp = up,
    };

    /// <summary>Half the road's width at <paramref name="along"/> metres into a sky section: it narrows in, holds, and widens out.</summary>
    internal static float SkyHalfWidth(Sky p, float roadHalfWidth, float along)
    {
        float narrow = p.width * 0.5f;
        float ease = MathF.Min(SkyNarrowing, p.length * 0.5f);
        float k = Math.Clamp(MathF.Min(along, p.length - along) / ease, 0f, 1f);
        k = k * k * (3f - 2f * k);
        return roadHalfWidth + (narrow - roadHalfWidth) * k;
    }

    /// <summary>Height of a flight above its lip after <paramref name="x"/> metres, launched at <paramref name="speed"/> up a slope of <paramref name="lipSlope"/>.</summary>
    public static float FlightHeight(float x, float speed, float lipSlope)
    {
        float cos2 = 1f / (1f + lipSlope * lipSlope);
        return x * lipSlope - G * x * x / (2f * speed * speed * cos2);
    }

    /// <summary>Slope of that flight after <paramref name="x"/> metres.</summary>
    public static float FlightSlope(float x, float speed, float lipSlope)
    {
        float cos2 = 1f / (1f + lipSlope * lipSlope);
        return lipSlope - G * x / (speed * speed * cos2);
    }

    /// <summary>
    /// The plain pieces of a mega ramp: a steep roll-in of <paramref name="drop"/> over <paramref name="length"/>, a short
    /// run-out, a kicker rising <paramref name="lip"/>, a gap of <paramref name="gap"/> and a landing that starts just under
    /// the flight of a car leaving the lip at <paramref name="speed"/> and meets it at that flight's own slope. Faster cars
    /// fly higher at every distance, so they come down further along the same landing. Null with a reason when the
    /// numbers make no landing (the car would still be climbing, or the landing would sit above the lip).
    /// </summary>
    public static List<TrackPiece>? Megaramp(float drop, float length, float lip, float gap, float speed, int line, out string problem)
    {
        problem = "";
        float kicker = lip / MegaLipSlope * 2f;
        float top = FlightHeight(gap, speed, MegaLipSlope) - MegaLandingBelow;
        float slope = FlightSlope(gap, speed, MegaLipSlope);
        if (slope > -0.15f) { problem = $"at {speed:0} m/s the car is still climbing after {gap:0} m: lengthen the gap"; return null; }
        float landingDrop = lip + top;
        if (landingDrop < 1f) { problem = $"at {speed:0} m/s the car falls below the run-out within {gap:0} m: shorten the gap or raise the speed"; return null; }
        float landing = 2f * landingDrop / -slope;
        if (landing > 160f) { problem = "the landing would be longer than 160 m"; return null; }
        var pieces = new List<TrackPiece>
        {
            new Ramp { length = length, rise = -drop },
            new Straight { length = 8f },
            new Kicker { length = kicker, rise = lip },
            new Gap { length = gap, drop = -top },
            new Landing { length = MathF.Max(landing, 8f), drop = landingDrop },
        };
        foreach (var p in pieces) { p.line = line; p.designSpeed = speed; }
        return pieces;
    }
}

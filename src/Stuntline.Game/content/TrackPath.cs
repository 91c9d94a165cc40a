using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using System.Runtime.CompilerServices;

namespace Stuntline.Game.Content;

/// <summary>A point of the track's centre line with its frame.</summary>
public struct TrackSample
{
    /// <summary>Distance along the centre line, measured on the ground plan.</summary>
    public float s;
    public Vector3 position;
    /// <summary>Heading in degrees, 0 along +Z, positive to the right.</summary>
    public float heading;
    /// <summary>Height gained per unit of distance.</summary>
    public float slope;
    /// <summary>Roll of the road in degrees, positive lowers the right edge.</summary>
    public float bank;
    /// <summary>False over a jump gap: there is no road here.</summary>
    public bool surface;
    public int piece;
    /// <summary>Half the road's width here, without the curbs.</summary>
    public float halfWidth;
    /// <summary>Set where the road leaves the ground plan (loops, rolls): the frame is given outright, not by heading, slope and bank.</summary>
    public bool framed;
    public Vector3 frameForward, frameUp;

    public readonly Vector3 flatForward => new(MathF.Sin(heading * Mathf.Deg2Rad), 0f, MathF.Cos(heading * Mathf.Deg2Rad));
    public readonly Vector3 flatRight => new(MathF.Cos(heading * Mathf.Deg2Rad), 0f, -MathF.Sin(heading * Mathf.Deg2Rad));
    public readonly Vector3 forward => framed ? frameForward : Vector3.Normalize(flatForward + Vector3.UnitY * slope);

    /// <summary>Across the road, tilted by the bank.</summary>
    public readonly Vector3 right
    {
        get
        {
            if (framed) return Vector3.Normalize(Vector3.Cross(frameUp, frameForward));
            float b = bank * Mathf.Deg2Rad;
            return Vector3.Normalize(flatRight * MathF.Cos(b) - Vector3.UnitY * MathF.Sin(b));
        }
    }

    public readonly Vector3 up => framed ? frameUp : Vector3.Normalize(Vector3.Cross(forward, right));

    /// <summary>The road's orientation (forward along the road, up off its surface).</summary>
    public readonly Quaternion rotation => Rotations.LookRotation(forward, up);

    /// <summary>The flat orientation of the heading alone (for upright things beside the road).</summary>
    public readonly Quaternion flatRotation => Rotations.Euler(0f, heading, 0f);
}

/// <summary>The centre line of a level's track, sampled densely from its pieces.</summary>
public sealed class TrackPath
{
    /// <summary>Longest step between samples on straight ground.</summary>
    public const float Step = 1f;
    /// <summary>Width beyond the curbs that a banked road keeps clear of the terrain (which lies just under road level).</summary>
    public const float GroundMargin = 0.3f;

    readonly List<TrackSample> _samples = new();
    public IReadOnlyList<TrackSample> samples => _samples;
    public float length => _samples.Count == 0 ? 0f : _samples[^1].s;
    public float width { get; }

    /// <summary>Where each piece starts and ends along the line.</summary>
    public readonly List<(float start, float end)> pieceSpans = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TrackPath(LevelData level)
    {
        width = level.width;
        var pos = new Vector3(level.startX, level.startY, level.startZ);
        float heading = level.startHeading;
        float s = 0f;
        float hw = width * 0.5f;
        _samples.Add(new TrackSample { s = 0f, position = pos, heading = heading, surface = true, piece = 0, halfWidth = hw });
        for (int pi = 0; pi < level.pieces.Count; pi++)
        {
            var p = level.pieces[pi];
            float start = s;
            if (p.laysItsOwnFrames)
            {
                p.Lay(pi, hw, ref pos, heading, ref s, _samples);
                pieceSpans.Add((start, s));
                continue;
            }
            float h0 = pos.Y;
            int steps = Math.Max(2, (int)MathF.Ceiling(p.length / Step));
            float turn = p.turn;
            bool turns = turn != 0f;
            if (turns) steps = Math.Max(steps, (int)MathF.Ceiling(MathF.Abs(turn) / 3f));
            float ds = p.length / steps;
            float heading0 = heading;
            float lift = 0f;
            bool surface = p.surface;
            for (int k = 1; k <= steps; k++)
            {
                float t = (float)k / steps;
                float tm = (k - 0.5f) / steps;
                float h = h0, slope = 0f, bank = 0f, halfWidth = hw;
                if (turns)
                {
                    // Heading is taken at the middle of the step so the arc closes on its radius.
                    float hm = heading0 + turn * tm;
                    pos += new Vector3(MathF.Sin(hm * Mathf.Deg2Rad), 0f, MathF.Cos(hm * Mathf.Deg2Rad)) * ds;
                    heading = heading0 + turn * t;
                    bank = p.Bank(t);
                }
                else
                {
                    p.Climb(t, h0, ref h, ref slope);
                    halfWidth = p.HalfWidth(hw, t);
                }
                if (!turns)
                    pos += new Vector3(MathF.Sin(heading * Mathf.Deg2Rad), 0f, MathF.Cos(heading * Mathf.Deg2Rad)) * ds;
                if (bank != 0f)
                {
                    // A bank tilts the road about its centre; near the ground its low edge would sink into the
                    // terrain, so the road rises just enough to keep that edge above it.
                    float drop = (halfWidth + TrackLayout.CurbWidth + GroundMargin) * MathF.Sin(MathF.Abs(bank) * Mathf.Deg2Rad);
                    float newLift = MathF.Max(0f, drop - h0);
                    slope += (newLift - lift) / ds;
                    lift = newLift;
                    h += lift;
                }
                pos.Y = h;
                s += ds;
                _samples.Add(new TrackSample
                {
                    s = s, position = pos, heading = heading, slope = slope, bank = bank,
                    surface = surface, piece = pi, halfWidth = halfWidth,
                });
            }
            pieceSpans.Add((start, s));
        }
    }

    /// <summary>The centre-line frame at distance <paramref name="s"/> (clamped to the track).</summary>
    public TrackSample At(float s)
    {
        if (s <= 0f) return _samples[0];
        if (s >= length) return _samples[^1];
        int lo = 0, hi = _samples.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_samples[mid].s <= s) lo = mid; else hi = mid;
        }
        var a = _samples[lo]; var b = _samples[hi];
        float t = (s - a.s) / MathF.Max(b.s - a.s, 1e-6f);
        bool framed = a.framed || b.framed;
        var fwd = Vector3.Normalize(Vector3.Lerp(a.forward, b.forward, t));
        var up = Vector3.Lerp(a.up, b.up, t);
        up = Vector3.Normalize(up - fwd * Vector3.Dot(up, fwd));
        return new TrackSample
        {
            framed = framed, frameForward = framed ? fwd : default, frameUp = framed ? up : default,
            halfWidth = a.halfWidth + (b.halfWidth - a.halfWidth) * t,
            s = s,
            position = Vector3.Lerp(a.position, b.position, t),
            heading = a.heading + Mathf.DeltaAngle(a.heading, b.heading) * t,
            slope = a.slope + (b.slope - a.slope) * t,
            bank = a.bank + (b.bank - a.bank) * t,
            surface = a.surface && b.surface,
            piece = b.piece,
        };
    }

    /// <summary>The world point at distance <paramref name="s"/>, <paramref name="x"/> to the right and <paramref name="y"/> above the road.</summary>
    public Vector3 PointAt(float s, float x, float y)
    {
        var f = At(s);
        return f.position + f.right * x + f.up * y;
    }

    /// <summary>Nearest centre-line sample to a world point on the ground plan; returns its distance there.</summary>
    public float NearestOnPlan(Vector3 world, out TrackSample nearest)
    {
        float best = float.MaxValue;
        nearest = _samples[0];
        for (int i = 0; i < _samples.Count; i++)
        {
            var d = _samples[i].position - world;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < best) { best = dd; nearest = _samples[i]; }
        }
        return MathF.Sqrt(best);
    }
}

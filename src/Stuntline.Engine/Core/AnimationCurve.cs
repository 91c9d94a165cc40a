using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine;

/// <summary>A key of a curve: time, value and the slopes into and out of it.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>A keyframed float function of time, cubic Hermite between keys, held flat outside them.</summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    /// <summary>A curve through <paramref name="keys"/>, sorted by time.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys.AddRange(keys);
        _keys.Sort((a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>The keys, by time.</summary>
    public IReadOnlyList<Keyframe> keys => _keys;
    /// <summary>How many keys the curve has.</summary>
    public int length => _keys.Count;

    /// <summary>Adds a key in its place by time.</summary>
    public void AddKey(Keyframe k)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].time < k.time) i++;
        _keys.Insert(i, k);
    }

    /// <summary>A flat curve at <paramref name="value"/> from <paramref name="t0"/> to <paramref name="t1"/>.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>A straight line from (<paramref name="t0"/>, <paramref name="v0"/>) to (<paramref name="t1"/>, <paramref name="v1"/>).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    /// <summary>From (<paramref name="t0"/>, <paramref name="v0"/>) to (<paramref name="t1"/>, <paramref name="v1"/>), easing out of the first key and into the second.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The curve's value at time <paramref name="t"/>; the first or last key's value outside them.</summary>
    public float Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || t <= _keys[0].time) return _keys[0].value;
        if (t >= _keys[n - 1].time) return _keys[n - 1].value;
        int hi = 1;
        while (_keys[hi].time < t) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float u = (t - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}

/// <summary>A transform animation: position and Euler-angle curves over time.</summary>
public sealed class TransformClip
{
    /// <summary>Local position (X, Y, Z) and Euler angles (degrees) over time; an unset curve leaves that part alone.</summary>
    public AnimationCurve? posX, posY, posZ, rotX, rotY, rotZ;
    /// <summary>Wrap round after <see cref="length"/> seconds; otherwise hold the end.</summary>
    public bool loop = true;
    /// <summary>Duration in seconds.</summary>
    public float length;

    /// <summary>Poses <paramref name="t"/> as the clip stands at <paramref name="time"/> seconds.</summary>
    public void Sample(Transform t, float time)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(posX?.Evaluate(time) ?? p.X, posY?.Evaluate(time) ?? p.Y, posZ?.Evaluate(time) ?? p.Z);
        if (rotX is not null || rotY is not null || rotZ is not null)
        {
            var e = t.localEulerAngles;
            t.localEulerAngles = new Vector3(rotX?.Evaluate(time) ?? e.X, rotY?.Evaluate(time) ?? e.Y, rotZ?.Evaluate(time) ?? e.Z);
        }
    }
}

/// <summary>An animation controller: plays a transform clip on its object while enabled; disabling it stops the object where it is.</summary>
public sealed class Animator : Behaviour
{
    /// <summary>The clip played.</summary>
    public TransformClip? clip;
    /// <summary>Playback rate, 1 as authored.</summary>
    public float speed = 1f;
    /// <summary>Playback position in seconds of game time.</summary>
    public float time;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (clip is null) return;
        time += Time.deltaTime * speed;
        float t = time;
        if (clip.length > 0f) t = clip.loop ? Mathf.Repeat(time, clip.length) : MathF.Min(time, clip.length);
        clip.Sample(transform, t);
    }
}

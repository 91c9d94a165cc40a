using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine;

/// <summary>
/// Drawn poses between fixed steps. A tracked transform (every moving rigid body's) has its world pose kept after each
/// of the last two steps; between steps it is drawn part of the way from the older to the newer one, by
/// <see cref="GameClock.stepFraction"/>, so at a display rate above the step rate it moves every frame instead of in
/// jumps. Drawing only: the simulation never reads a drawn pose, so runs and replays are the same either way.
/// </summary>
/// <remarks>
/// A drawn pose runs one step behind the simulation. A transform written since the last step (a respawn, a pose set in
/// Update) is drawn where it is, and one that moved further than <see cref="TeleportDistance"/> in a step is not
/// interpolated across the jump.
/// </remarks>
public sealed class PoseInterpolation
{
    /// <summary>A step that moves a transform further than this (metres) put it there: it is drawn at once, not slid.</summary>
    public const float TeleportDistance = 20f;

    internal sealed class Kept
    {
        public Transform transform = null!;
        public Vector3 prevPos, currPos;
        public Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;
        public long stamp;
        public int steps;
        public int users;
        // The drawn world matrix's correction (inverse of the current world times the drawn one), per frame.
        public long correctionFrame = -1, correctionStamp = -1;
        public Matrix4x4 correction = Matrix4x4.Identity;
        public bool corrected;
    }

    readonly GameHost _host;
    readonly List<Kept> _tracks = new();

    internal PoseInterpolation(GameHost host) { _host = host; }

    /// <summary>Transforms tracked now.</summary>
    public int count => _tracks.Count;

    /// <summary>Keeps <paramref name="t"/>'s poses from the next step on (counted: each Track needs an Untrack).</summary>
    public void Track(Transform t)
    {
        if (t.poseTrack is { } existing) { existing.users++; return; }
        var k = new Kept { transform = t, users = 1 };
        t.poseTrack = k;
        _tracks.Add(k);
    }

    /// <summary>Stops keeping <paramref name="t"/>'s poses once every Track has been matched.</summary>
    public void Untrack(Transform t)
    {
        if (t.poseTrack is not { } k || --k.users > 0) return;
        t.poseTrack = null;
        _tracks.Remove(k);
    }

    /// <summary>Records every tracked pose; the host calls it after each fixed step.</summary>
    internal void AfterStep()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var k = _tracks[i];
            var t = k.transform;
            long stamp = t.hierarchyStamp;
            if (k.steps > 0 && stamp == k.stamp)
            {
                // Unmoved: both poses are now the current one.
                k.prevPos = k.currPos; k.prevRot = k.currRot;
                continue;
            }
            var pos = t.position;
            var rot = t.rotation;
            if (k.steps == 0) { k.prevPos = pos; k.prevRot = rot; }
            else { k.prevPos = k.currPos; k.prevRot = k.currRot; }
            k.currPos = pos; k.currRot = rot;
            k.stamp = stamp;
            k.steps++;
        }
    }

    internal void Clear()
    {
        foreach (var k in _tracks) k.transform.poseTrack = null;
        _tracks.Clear();
    }

    /// <summary>
    /// Where <paramref name="t"/> is drawn this frame: between its last two stepped poses when it is tracked and has not
    /// been written since the last step, else where it is.
    /// </summary>
    public void DrawnPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        if (!Interpolates(t.poseTrack, out var k))
        {
            position = t.position;
            rotation = t.rotation;
            return;
        }
        float a = _host.clock.stepFraction;
        position = Vector3.Lerp(k!.prevPos, k.currPos, a);
        rotation = Quaternion.Slerp(k.prevRot, k.currRot, a);
    }

    bool Interpolates(Kept? k, out Kept? track)
    {
        track = k;
        if (k is null || k.steps < 2) return false;
        if (k.transform.hierarchyStamp != k.stamp) return false;
        return Vector3.DistanceSquared(k.prevPos, k.currPos) <= TeleportDistance * TeleportDistance;
    }

    /// <summary>
    /// The world matrix <paramref name="t"/> is drawn with: its own, carried along with the nearest tracked transform at
    /// or above it, so a car's wheels and body follow the car's drawn pose.
    /// </summary>
    public Matrix4x4 DrawnWorld(Transform t)
    {
        var world = t.localToWorldMatrix;
        if (_tracks.Count == 0) return world;
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.poseTrack is not { } k) continue;
            long stamp = p.hierarchyStamp;
            if (k.correctionFrame != _host.clock.frameCount || k.correctionStamp != stamp)
            {
                k.correctionFrame = _host.clock.frameCount;
                k.correctionStamp = stamp;
                k.corrected = false;
                if (Interpolates(k, out _))
                {
                    DrawnPose(p, out var pos, out var rot);
                    var drawn = Matrix4x4.CreateScale(p.lossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                    if (Matrix4x4.Invert(p.localToWorldMatrix, out var inv)) { k.correction = inv * drawn; k.corrected = true; }
                }
            }
            return k.corrected ? world * k.correction : world;
        }
        return world;
    }
}

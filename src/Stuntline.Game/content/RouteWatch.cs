using System;
using System.Globalization;
using System.Numerics;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Content;

/// <summary>
/// Whether a drive kept to the route its level was built for: the car never went under the road where it should
/// have been on it (a landing it fell short of, a bridge it dropped off), and it passed the checkpoints one after
/// another, each where it stands on the track. A proof counts a finished run only when this holds, so a level
/// that is finished by driving round its stunt is not passed as done.
/// </summary>
public sealed class RouteWatch
{
    /// <summary>How far under the road's plane (m, along the road's up) the car's centre must be to be under it; a car on the road rides half a metre above.</summary>
    public const float UnderBy = 1.5f;
    /// <summary>How long the car must stay under the road before it counts, s: a hard landing's dip is not a drive underneath.</summary>
    public const float UnderFor = 0.2f;
    /// <summary>How far from a checkpoint's place on the track the car may be when it is counted, m.</summary>
    public const float CheckpointReach = 12f;
    /// <summary>Stretch of track behind and ahead of the car's progress that its position is matched against, m.</summary>
    const float Behind = 30f, Ahead = 60f;
    /// <summary>Beyond this from the matched stretch (m on the plan) the car has been moved, and is found on the whole track again.</summary>
    const float Lost = 25f;

    readonly TrackPath _path;
    readonly float[] _checkpoints;
    int _passed;
    float _underSeconds;
    bool _tracked;

    /// <summary>The car's progress along the track, m: the stretch its position was last matched to.</summary>
    public float progress { get; private set; }
    /// <summary>The first way the drive left the route, in a few words; null while it holds.</summary>
    public string? fault { get; private set; }
    /// <summary>Checkpoints passed in order so far.</summary>
    public int passed => _passed;
    public int checkpointCount => _checkpoints.Length;

    public RouteWatch(LevelData level, TrackPath path)
    {
        _path = path;
        var cps = level.All(Markers.CheckPoint);
        _checkpoints = new float[cps.Count];
        for (int i = 0; i < cps.Count; i++) _checkpoints[i] = cps[i].at;
        progress = level.startAt;
    }

    /// <summary>True when the drive kept to the route and passed every checkpoint.</summary>
    public bool held => fault is null && _passed == _checkpoints.Length;

    /// <summary>Why a finished drive does not count, or null when it does.</summary>
    public string? Verdict() => fault ?? (_passed < _checkpoints.Length ? string.Create(CultureInfo.InvariantCulture, $"missed checkpoint {_passed + 1} of {_checkpoints.Length}") : null);

    /// <summary>Takes the car's centre after a step of <paramref name="dt"/> seconds.</summary>
    public void Observe(Vector3 car, float dt)
    {
        int i = Match(car);
        var f = _path.samples[i];
        progress = f.s;
        // A loop's or roll's own frames pass over their entry, and a gap has no road to be under.
        if (f.surface && !f.framed && Under(car, f)) _underSeconds += dt;
        else _underSeconds = 0f;
        if (_underSeconds >= UnderFor && fault is null)
            fault = string.Create(CultureInfo.InvariantCulture, $"under the road at {progress:0} m");
    }

    /// <summary>Tells the watch that a checkpoint was counted with the car at <paramref name="car"/>.</summary>
    public void CheckpointPassed(Vector3 car)
    {
        Observe(car, 0f);
        int n = _passed++;
        if (fault is not null) return;
        if (n >= _checkpoints.Length) { fault = "a checkpoint counted beyond the last"; return; }
        if (MathF.Abs(progress - _checkpoints[n]) > CheckpointReach)
            fault = string.Create(CultureInfo.InvariantCulture, $"checkpoint {n + 1} counted at {progress:0} m, it stands at {_checkpoints[n]:0} m");
    }

    /// <summary>True when the car sits below the road at <paramref name="f"/> within its width.</summary>
    static bool Under(Vector3 car, TrackSample f)
    {
        var d = car - f.position;
        // Along the plan: under a sloping deck the drop to the car would read as distance along the slope.
        float height = Vector3.Dot(d, f.up), side = Vector3.Dot(d, f.right), along = Vector3.Dot(d, f.flatForward);
        return height < -UnderBy && MathF.Abs(side) <= f.halfWidth + TrackLayout.CurbWidth && MathF.Abs(along) <= TrackPath.Step;
    }

    /// <summary>The sample the car is at: nearest on the plan within the stretch round its progress, or on the whole track once it has been moved away.</summary>
    int Match(Vector3 car)
    {
        int best = Nearest(car, _tracked ? progress - Behind : float.MinValue, _tracked ? progress + Ahead : float.MaxValue, out float d);
        if (_tracked && d > Lost) best = Nearest(car, float.MinValue, float.MaxValue, out _);
        _tracked = true;
        return best;
    }

    int Nearest(Vector3 car, float from, float to, out float distance)
    {
        var samples = _path.samples;
        int best = 0;
        float bestD = float.MaxValue, bestH = float.MaxValue;
        for (int i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            if (s.s < from || s.s > to) continue;
            float dx = s.position.X - car.X, dz = s.position.Z - car.Z;
            float dd = dx * dx + dz * dz;
            // Where the road passes over itself on the plan (a loop's top over its entry) the nearer in height wins.
            float dh = MathF.Abs(s.position.Y - car.Y);
            if (dd < bestD - 0.25f || (dd < bestD + 0.25f && dh < bestH)) { bestD = MathF.Min(dd, bestD); bestH = dh; best = i; }
        }
        distance = MathF.Sqrt(bestD);
        return best;
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stuntline.Game.Tests;

/// <summary>
/// Checks a level the way the autopilot drives it: straight lines from the start to each checkpoint in turn and on to
/// the end point. Reports every problem as a line naming the level file and the entry.
/// </summary>
static class ContentLayoutCheck
{
    /// <summary>Half the width of a car plus a margin: the driving line must stay this far inside the road edge.</summary>
    public const float CarHalfWidth = 1.6f;
    /// <summary>A pickup this close to the driving line is collected on it.</summary>
    public const float PickupReach = 1.5f;
    /// <summary>Hazards keep at least this much room from the driving line.</summary>
    public const float HazardRoom = 3f;

    public static Vector2 Plan(Vector3 v) => new(v.X, v.Z);

    public static List<(Vector2 point, float s)> DrivingLine(LevelData level, TrackPath path)
    {
        var targets = new List<(Vector2, float)>();
        foreach (var p in level.All(PlacementKind.CheckPoint)) targets.Add((Plan(path.PointAt(p.at, p.x, 0)), p.at));
        var end = level.All(PlacementKind.EndPoint)[0];
        targets.Add((Plan(path.PointAt(end.at, end.x, 0)), end.at));
        // Through a stunt the autopilot follows its guide points along the centre line, not the line to the target.
        foreach (var (from, to) in StuntBuilder.GuideSpans(level, path))
            for (float s = from; s <= to; s += StuntBuilder.GuideSpacing) targets.Add((Plan(path.At(s).position), s));
        targets.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        var line = new List<(Vector2, float)> { (Plan(path.At(level.startAt).position), level.startAt) };
        line.AddRange(targets);
        return line;
    }

    /// <summary>The slowest a car leaves a kicker's lip, m/s: jumps must land it.</summary>
    public const float SlowestLaunch = 18f;

    public static float DistanceToLine(List<(Vector2 point, float s)> line, Vector2 q, out float along)
    {
        float best = float.MaxValue; along = 0f;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i].point; var b = line[i + 1].point;
            var ab = b - a;
            float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.Distance(q, a + ab * t);
            if (d < best) { best = d; along = line[i].s + (line[i + 1].s - line[i].s) * t; }
        }
        return best;
    }

    /// <summary>Distance on the plan from <paramref name="q"/> to the centre line, searching only between two distances.</summary>
    static float DistanceToCentre(TrackPath path, Vector2 q, float from, float to, out TrackSample nearest)
    {
        float best = float.MaxValue; nearest = path.samples[0];
        foreach (var s in path.samples)
        {
            if (s.s < from || s.s > to) continue;
            float d = Vector2.Distance(Plan(s.position), q);
            if (d < best) { best = d; nearest = s; }
        }
        return best;
    }

    public static int ReachableScore(LevelData level, TrackPath path)
    {
        var line = DrivingLine(level, path);
        float endAt = level.All(PlacementKind.EndPoint)[0].at;
        int sum = 0;
        foreach (var p in level.placements)
        {
            int value = LevelData.ScoreOf(p.kind);
            if (value == 0 || p.at > endAt) continue;
            if (DistanceToLine(line, Plan(path.PointAt(p.at, p.x, 0)), out _) <= PickupReach) sum += value;
        }
        // Each ring holds a star that the flight through it collects.
        foreach (var r in level.All(PlacementKind.Ring))
            if (r.at <= endAt && DistanceToLine(line, Plan(path.PointAt(r.at, r.x, 0)), out _) <= PickupReach) sum += LevelData.ScoreOf(PlacementKind.Point);
        return sum;
    }

    public static List<string> Problems(LevelData level)
    {
        var problems = new List<string>();
        void Fail(string what) => problems.Add($"{level.file}: {what}");
        var path = new TrackPath(level);
        float hw = level.width * 0.5f;

        // Checkpoints in driving order, on the road, before the end point.
        var cps = level.All(PlacementKind.CheckPoint);
        var end = level.All(PlacementKind.EndPoint)[0];
        float last = level.startAt;
        foreach (var cp in cps)
        {
            if (cp.at <= last + 5f) Fail($"checkpoint on line {cp.line} (at={cp.at}) is not well after the one before (at={last})");
            if (!path.At(cp.at).surface) Fail($"checkpoint on line {cp.line} stands over a gap");
            last = cp.at;
        }
        if (end.at <= last) Fail($"end point (line {end.line}) comes before the last checkpoint");
        if (end.at > path.length - 5f) Fail($"end point at={end.at} lies past the track (length {path.length:0})");
        foreach (var p in level.placements)
            if (p.at > path.length) Fail($"line {p.line}: at={p.at} lies past the track's end ({path.length:0})");

        // The straight driving line between consecutive targets stays on the road.
        var line = DrivingLine(level, path);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var (a, sa) = line[i]; var (b, sb) = line[i + 1];
            float len = Vector2.Distance(a, b);
            for (float t = 0; t <= len; t += 1f)
            {
                var q = a + (b - a) * (t / MathF.Max(len, 1e-3f));
                float d = DistanceToCentre(path, q, sa - 10f, sb + 10f, out var near);
                if (near.surface && d > hw - CarHalfWidth)
                {
                    Fail($"driving line from s={sa} to s={sb} leaves the road by {d - hw + CarHalfWidth:0.0} m near s={near.s:0}: add a checkpoint");
                    break;
                }
            }
        }

        // The road never sinks below the ground, jumps are launched and landed, and the track does not run into itself.
        foreach (var s in path.samples)
            if (s.surface && s.position.Y < -0.01f) { Fail($"road sinks below the ground at s={s.s:0}"); break; }
        for (int i = 0; i < level.pieces.Count; i++)
        {
            var piece = level.pieces[i];
            if (piece.kind != PieceKind.Gap) continue;
            if (i == 0 || level.pieces[i - 1].kind != PieceKind.Kicker) Fail($"gap on line {piece.line} is not launched by a kicker");
            if (i + 1 >= level.pieces.Count || level.pieces[i + 1].kind != PieceKind.Landing) Fail($"gap on line {piece.line} has no landing after it");
            // The slowest car still clears the gap onto the landing, rather than into its face.
            var kicker = level.pieces[Math.Max(i - 1, 0)];
            float lipSlope = 2f * kicker.rise / MathF.Max(kicker.length, 1e-3f);
            // A mega ramp's gap is sized for its own launch speed, which the roll-in gives.
            float launch = piece.designSpeed > 0f ? piece.designSpeed : SlowestLaunch;
            if (StuntPieces.FlightHeight(piece.length, launch, lipSlope) < piece.rise)
                Fail($"gap on line {piece.line}: a car leaving the lip at {launch} m/s falls short of the landing");
        }
        var samples = path.samples;
        for (int i = 0; i < samples.Count; i += 3)
            for (int j = i + 3; j < samples.Count; j += 3)
            {
                if (samples[j].s - samples[i].s < level.width * 3f) continue;
                // A loop or roll passes over its own entry by design, beside it.
                if (samples[i].piece == samples[j].piece && StuntPieces.LaysItsOwnFrames(level.pieces[samples[i].piece].kind)) continue;
                float d = Vector2.Distance(Plan(samples[i].position), Plan(samples[j].position));
                if (d < level.width + 4f && MathF.Abs(samples[i].position.Y - samples[j].position.Y) < 6f)
                {
                    Fail($"track runs into itself near s={samples[i].s:0} and s={samples[j].s:0}");
                    i = samples.Count; break;
                }
            }

        // Hazards stand clear of the driving line; the score target is reachable on it.
        foreach (var p in level.placements)
        {
            if (p.kind is not (PlacementKind.Fail or PlacementKind.Crash or PlacementKind.Obstacle)) continue;
            float d = DistanceToLine(line, Plan(path.PointAt(p.at, p.x, 0)), out _);
            float reach = MathF.Max(p.width, p.length) * 0.5f + HazardRoom;
            if (d < reach) Fail($"{p.kind} on line {p.line} is {d:0.0} m from the driving line (needs {reach:0.0})");
        }
        int reachable = ReachableScore(level, path);
        if (reachable < level.requiredScore) Fail($"score target {level.requiredScore} exceeds the {reachable} points on the driving line");

        // Fuel: a full tank lasts 40 s; at a steady 12 m/s no stretch without a can may be longer than that.
        float lastFuel = 0f;
        foreach (var p in level.placements)
        {
            if (p.kind == PlacementKind.FuelStart) lastFuel = MathF.Max(lastFuel, p.at);
        }
        var cans = level.All(PlacementKind.Fuel);
        cans.Sort((x, y) => x.at.CompareTo(y.at));
        foreach (var c in cans)
        {
            if (DistanceToLine(line, Plan(path.PointAt(c.at, c.x, 0)), out _) > PickupReach) Fail($"fuel can on line {c.line} is off the driving line");
            if (c.at - lastFuel > 40f * 12f) Fail($"no fuel for {c.at - lastFuel:0} m before line {c.line}");
            lastFuel = c.at;
        }
        if (end.at - lastFuel > 40f * 12f) Fail($"no fuel for the last {end.at - lastFuel:0} m before the end point");
        return problems;
    }
}

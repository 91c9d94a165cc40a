using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Content.Pieces;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Content;

/// <summary>One thing wrong with a level file: where it is and which rule it breaks.</summary>
public sealed record LevelFault(string file, int line, string rule, string message)
{
    public override string ToString() => line > 0 ? $"{file} line {line}, rule '{rule}': {message}" : $"{file}, rule '{rule}': {message}";
}

/// <summary>
/// Checks a level the way the autopilot drives it, before anyone plays it: the file reads, the pieces join, the
/// checkpoints run in track order, the driving line (straight from the start to each checkpoint in turn and on to
/// the end point, along the guide points through stunts) stays on the road and clear of hazards, collects the
/// score with room to spare, never runs a tank dry, and every jump comes down on its landing.
/// </summary>
public static class LevelValidator
{
    /// <summary>The rules, as the fault lines name them.</summary>
    public const string Format = "format", Joins = "joins", Checkpoints = "checkpoints", Line = "racing line",
        Score = "score", Fuel = "fuel", Hazard = "hazard", Landing = "landing", Author = "author", Budget = "budget";

    /// <summary>Half the width of a car plus a margin: the driving line must stay this far inside the road edge.</summary>
    public const float CarHalfWidth = 1.6f;
    /// <summary>A pickup this close to the driving line is collected on it.</summary>
    public const float PickupReach = 1.5f;
    /// <summary>Hazards keep at least this much room from the driving line on the plan.</summary>
    public const float HazardRoom = 3f;
    /// <summary>A hazard this far under the line (a lake under a bridge, a chasm under a jump) is passed over.</summary>
    public const float HazardHeadroom = 2.5f;
    /// <summary>The score a clean run collects must beat the target by this share of it, and by one star at least.</summary>
    public const float ScoreMarginShare = 0.1f;
    /// <summary>Seconds a full tank lasts: the fuel gauge drains a fortieth a second.</summary>
    public const float TankSeconds = 40f;
    /// <summary>
    /// Average speed of the slowest vehicle over a level, m/s: the proof's slowest runs average above 14 m/s, so
    /// this leaves room for a driver slower than the autopilot.
    /// </summary>
    public const float SlowestAverage = 12f;
    /// <summary>A flight this far over the road still passes through a checkpoint's 6 m gate, m.</summary>
    public const float CheckpointGateClearance = 5f;
    /// <summary>The slowest and fastest a car leaves an ordinary kicker's lip, m/s.</summary>
    public const float SlowestLaunch = 18f, FastestLaunch = 30f;

    /// <summary>The score a star is worth: the least margin over the target.</summary>
    static int Star => Pickups.Point.value;

    /// <summary>The least score a clean run must be able to collect for this target.</summary>
    public static int ScoreNeeded(int target) => target + Math.Max(Star, (int)MathF.Ceiling(target * ScoreMarginShare));

    /// <summary>Reads and checks a level file; a file that cannot be read is one fault, never an exception.</summary>
    public static List<LevelFault> CheckFile(string path) => CheckFile(path, out _);

    /// <summary>As <see cref="CheckFile(string)"/>, handing out the text read (null when it could not be).</summary>
    public static List<LevelFault> CheckFile(string path, out string? text)
    {
        text = null;
        string name = Path.GetFileName(path);
        try
        {
            // Refused before it is read whole: the parser's bound on characters holds at most this many bytes,
            // and a pipe or device is never read at all.
            if (Engine.Storage.BoundedFile.Refusal(path, LevelBounds.FileChars * 4L) is { } why)
                return new List<LevelFault> { new(name, 0, Format, why.StartsWith("it is ", StringComparison.Ordinal) && why.Contains(" bytes", StringComparison.Ordinal) ? $"longer than {LevelBounds.FileChars} characters" : why) };
            text = Engine.Storage.BoundedFile.ReadAllText(path, LevelBounds.FileChars * 4L);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<LevelFault> { new(name, 0, Format, "cannot be read: " + e.Message) };
        }
        return CheckText(text, name);
    }

    /// <summary>
    /// A shipped level's author time: present, and set on the track as it is now (the hash of its track lines), so a
    /// changed track asks for the time again.
    /// </summary>
    public static List<LevelFault> CheckAuthor(string text, string file)
    {
        var faults = new List<LevelFault>();
        LevelData level;
        try { level = LevelParser.Parse(text, file); }
        catch (LevelFormatException) { return faults; }
        string hash = LevelLibrary.TrackHash(text);
        if (level.authorTime <= 0f) faults.Add(new(file, 0, Author, "no author time: run scripts/author-times"));
        else if (level.authorTrack != hash)
            faults.Add(new(file, 0, Author, $"the author time was set on another track ({level.authorTrack}, now {hash}): run scripts/author-times"));
        return faults;
    }

    /// <summary>
    /// A shipped level's target against what the autopilot collects there (the author line's median score): a
    /// player's own level keeps whatever target its maker chose.
    /// </summary>
    public static List<LevelFault> CheckTarget(string text, string file)
    {
        var faults = new List<LevelFault>();
        LevelData level;
        try { level = LevelParser.Parse(text, file); }
        catch (LevelFormatException) { return faults; }
        if (level.authorScore <= 0) faults.Add(new(file, 0, Author, "no author score: run scripts/author-times"));
        else if (TargetFault(level.requiredScore, level.authorScore) is { } why) faults.Add(new(file, level.scoreLine, Score, why));
        return faults;
    }

    /// <summary>The share of the autopilot's median score a shipped level's target must lie within: it asks for most
    /// of what the level offers along the way, never for everything.</summary>
    public const double TargetMin = 0.6, TargetMax = 0.9;

    /// <summary>Why <paramref name="target"/> does not suit a level whose autopilot median is
    /// <paramref name="median"/>, or null when it lies within <see cref="TargetMin"/>..<see cref="TargetMax"/> of it.</summary>
    public static string? TargetFault(int target, int median)
    {
        // In tenths, exactly: 60% and 90% of any whole median are reachable bounds.
        if (target * 10L >= 6L * median && target * 10L <= 9L * median) return null;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the target {target} is not within {TargetMin:P0}..{TargetMax:P0} of the autopilot's median score {median} ({(6L * median + 9) / 10}..{9L * median / 10})");
    }

    /// <summary>Parses and checks level text named <paramref name="file"/>.</summary>
    public static List<LevelFault> CheckText(string text, string file)
    {
        LevelData level;
        try { level = LevelParser.Parse(text, file); }
        catch (LevelFormatException e) { return new List<LevelFault> { new(file, e.line, Format, $"field '{e.field}': {e.problem}") }; }
        return Check(level);
    }

    public static Vector2 Plan(Vector3 v) => new(v.X, v.Z);

    /// <summary>The autopilot's line: the start, then the checkpoints, guide points and end point in track order.</summary>
    public static List<(Vector2 point, float s)> DrivingLine(LevelData level, TrackPath path)
    {
        var targets = new List<(Vector2, float)>();
        foreach (var p in level.All(Markers.CheckPoint)) targets.Add((Plan(path.PointAt(p.at, p.x, 0)), p.at));
        var end = level.All(Markers.EndPoint)[0];
        targets.Add((Plan(path.PointAt(end.at, end.x, 0)), end.at));
        foreach (var (from, to) in TrackLayout.GuideSpans(level, path))
            for (float s = from; s <= to; s += TrackLayout.GuideSpacing) targets.Add((Plan(path.At(s).position), s));
        targets.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        var line = new List<(Vector2, float)> { (Plan(path.At(level.startAt).position), level.startAt) };
        line.AddRange(targets);
        return line;
    }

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

    /// <summary>The score the driving line collects before the end point: pickups within reach and each ring's star.</summary>
    public static int ReachableScore(LevelData level, TrackPath path)
    {
        var line = DrivingLine(level, path);
        float endAt = level.All(Markers.EndPoint)[0].at;
        int sum = 0;
        foreach (var p in level.placements)
        {
            int value = p.kind.value;
            if (value == 0 || p.at > endAt) continue;
            if (DistanceToLine(line, Plan(path.PointAt(p.at, p.x, 0)), out _) <= PickupReach) sum += value;
        }
        return sum;
    }

    /// <summary>
    /// The faults no driver gets past, in rule order: a broken road or a jump that cannot be landed, a finish out of
    /// reach, a hazard on the way, a tank that runs dry or a target that cannot be scored. The racing line is left
    /// out: a player steers round a corner the straight line cuts.
    /// </summary>
    public static List<LevelFault> CheckPlayable(LevelData level)
        => Check(level).FindAll(f => f.rule != Line);

    /// <summary>Every fault of a parsed level, in rule order.</summary>
    public static List<LevelFault> Check(LevelData level)
    {
        var faults = new List<LevelFault>();
        void Fault(int line, string rule, string what) => faults.Add(new LevelFault(level.file, line, rule, what));
        var path = new TrackPath(level);
        CheckJoins(level, path, Fault);
        CheckCheckpoints(level, path, Fault);
        var line = DrivingLine(level, path);
        CheckLine(level, path, line, Fault);
        CheckScore(level, path, Fault);
        CheckFuel(level, path, line, Fault);
        CheckHazards(level, path, line, Fault);
        CheckLandings(level, path, Fault);
        return faults;
    }

    /// <summary>The road runs on without a break or kink outside jump gaps, stays above the ground and never runs into itself.</summary>
    static void CheckJoins(LevelData level, TrackPath path, Action<int, string, string> fault)
    {
        var samples = path.samples;
        for (int i = 0; i < level.pieces.Count; i++)
        {
            var piece = level.pieces[i];
            if (piece is not Gap) continue;
            if (i == 0 || level.pieces[i - 1] is not Kicker) fault(piece.line, Joins, "a gap leaves the road here without a kicker before it");
            if (i + 1 >= level.pieces.Count || level.pieces[i + 1] is not Pieces.Landing) fault(piece.line, Joins, "a gap has no landing after it");
        }
        for (int i = 1; i < samples.Count; i++)
        {
            var a = samples[i - 1]; var b = samples[i];
            if (!b.surface || !a.surface || a.framed || b.framed) continue;
            // A crest or dip sharper than this between two samples a metre apart throws the car off the road.
            float kink = MathF.Abs(MathF.Atan(b.slope) - MathF.Atan(a.slope)) * Mathf.Rad2Deg;
            if (kink > 12f)
            {
                fault(level.pieces[b.piece].line, Joins, $"the road's grade changes by {kink:0}° at once near s={b.s:0}: ease it with a ramp");
                break;
            }
        }
        foreach (var s in samples)
            if (s.surface && s.position.Y < -0.01f) { fault(level.pieces[s.piece].line, Joins, $"the road sinks below the ground at s={s.s:0}"); break; }
        for (int i = 0; i < samples.Count; i += 3)
            for (int j = i + 3; j < samples.Count; j += 3)
            {
                if (samples[j].s - samples[i].s < level.width * 3f) continue;
                // A loop or roll passes over its own entry by design, beside it.
                if (samples[i].piece == samples[j].piece && level.pieces[samples[i].piece].laysItsOwnFrames) continue;
                float d = Vector2.Distance(Plan(samples[i].position), Plan(samples[j].position));
                if (d < level.width + 4f && MathF.Abs(samples[i].position.Y - samples[j].position.Y) < 6f)
                {
                    fault(level.pieces[samples[j].piece].line, Joins, $"the track overlaps itself near s={samples[i].s:0} and s={samples[j].s:0}");
                    return;
                }
            }
    }

    static void CheckCheckpoints(LevelData level, TrackPath path, Action<int, string, string> fault)
    {
        var end = level.All(Markers.EndPoint)[0];
        float last = level.startAt;
        int lastLine = 0;
        foreach (var cp in level.All(Markers.CheckPoint))
        {
            if (cp.at <= last + 5f)
                fault(cp.line, Checkpoints, lastLine == 0
                    ? $"checkpoint at={cp.at.ToString(CultureInfo.InvariantCulture)} is not well past the start (at={last.ToString(CultureInfo.InvariantCulture)})"
                    : $"checkpoint at={cp.at.ToString(CultureInfo.InvariantCulture)} does not come well after the one on line {lastLine} (at={last.ToString(CultureInfo.InvariantCulture)}): checkpoints run in track order");
            if (cp.at > path.length) fault(cp.line, Checkpoints, $"checkpoint lies past the track's end ({path.length:0} m)");
            else if (!path.At(cp.at).surface) fault(cp.line, Checkpoints, "checkpoint stands over a gap");
            last = cp.at; lastLine = cp.line;
        }
        if (end.at <= last) fault(end.line, Checkpoints, $"the end point comes before the checkpoint on line {lastLine}");
        if (end.at > path.length - 5f) fault(end.line, Checkpoints, $"the end point at={end.at.ToString(CultureInfo.InvariantCulture)} lies past the track (length {path.length:0} m)");
        foreach (var p in level.placements)
            if (p.at > path.length && p.kind != Markers.CheckPoint && p.kind != Markers.EndPoint)
            {
                fault(p.line, Checkpoints, $"at={p.at.ToString(CultureInfo.InvariantCulture)} lies past the track's end ({path.length:0} m)");
                break;
            }
    }

    /// <summary>The straight line between consecutive targets stays on the road, a car's half width inside its edge.</summary>
    static void CheckLine(LevelData level, TrackPath path, List<(Vector2 point, float s)> line, Action<int, string, string> fault)
    {
        float hw = level.width * 0.5f;
        var byDistance = new List<Placement>(level.All(Markers.CheckPoint)) { level.All(Markers.EndPoint)[0] };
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
                    // Named by the checkpoint the line heads for: one more before it mends it.
                    int at = byDistance.Find(p => p.at >= sb - 0.01f)?.line ?? level.pieces[near.piece].line;
                    fault(at, Line, $"the driving line from s={sa:0} to s={sb:0} leaves the road by {d - hw + CarHalfWidth:0.0} m near s={near.s:0}: add a checkpoint");
                    break;
                }
            }
        }
    }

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

    static void CheckScore(LevelData level, TrackPath path, Action<int, string, string> fault)
    {
        int reachable = ReachableScore(level, path), needed = ScoreNeeded(level.requiredScore);
        if (reachable < needed)
            fault(level.scoreLine, Score, $"a clean run collects {reachable} points, short of the target {level.requiredScore} plus a margin ({needed})");
    }

    /// <summary>From the fuel start, each refuel and on to the end point, no stretch outlasts a full tank at the slowest vehicle's pace.</summary>
    static void CheckFuel(LevelData level, TrackPath path, List<(Vector2 point, float s)> line, Action<int, string, string> fault)
    {
        var starts = level.All(Markers.FuelStart);
        if (starts.Count == 0) return;
        float from = starts[0].at;
        int fromLine = starts[0].line;
        float range = TankSeconds * SlowestAverage;
        var cans = level.All(Pickups.Fuel);
        cans.Sort((x, y) => x.at.CompareTo(y.at));
        var end = level.All(Markers.EndPoint)[0];
        foreach (var c in cans)
        {
            if (c.at < from || c.at > end.at) continue;
            if (DistanceToLine(line, Plan(path.PointAt(c.at, c.x, 0)), out _) > PickupReach)
            {
                fault(c.line, Fuel, "the fuel can lies off the driving line, so it refuels no one");
                continue;
            }
            if (c.at - from > range) fault(c.line, Fuel, $"{c.at - from:0} m since line {fromLine} is more than a full tank carries the slowest vehicle ({range:0} m)");
            from = c.at; fromLine = c.line;
        }
        if (end.at - from > range) fault(end.line, Fuel, $"{end.at - from:0} m from line {fromLine} to the end point is more than a full tank carries the slowest vehicle ({range:0} m)");
    }

    /// <summary>Fail zones, crash zones and obstacles keep their room from the driving line, unless it passes high over them.</summary>
    static void CheckHazards(LevelData level, TrackPath path, List<(Vector2 point, float s)> line, Action<int, string, string> fault)
    {
        foreach (var p in level.placements)
        {
            if (p is not IHazard hazard) continue;
            var f = path.At(p.at);
            var centre = Plan(path.PointAt(p.at, p.x, 0));
            // The zone's footprint: w across and l along the road's heading there, turned by its yaw.
            float yaw = (f.heading + p.yaw) * Mathf.Deg2Rad;
            var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            var across = new Vector2(along.Y, -along.X);
            float d = DistanceToBox(line, centre, along, across, hazard.width * 0.5f, hazard.length * 0.5f, out float from, out float to);
            if (d >= HazardRoom) continue;
            // Zones stand on the ground beside the road, on the road within it; their top is where a car meets them.
            float bottom = TrackLayout.StandsOnRoad(level, path, p) ? f.position.Y + p.y : p.y;
            float top = bottom + hazard.top;
            // Where the line runs over the zone (or within a metre of it), it must stay clear above it.
            if (to >= from && LowestRoad(path, from, to) - top >= HazardHeadroom) continue;
            fault(p.line, Hazard, $"the {hazard.what} comes within {MathF.Max(d, 0f):0.0} m of the driving line (it needs {HazardRoom} m, or {HazardHeadroom} m of headroom over it)");
        }
    }

    /// <summary>
    /// The least distance on the plan from the driving line to a box (0 inside it), and the stretch of the line
    /// (<paramref name="from"/>..<paramref name="to"/>, empty when to &lt; from) that runs within a metre of it.
    /// </summary>
    static float DistanceToBox(List<(Vector2 point, float s)> line, Vector2 centre, Vector2 along, Vector2 across, float halfW, float halfL, out float from, out float to)
    {
        float best = float.MaxValue; from = float.MaxValue; to = float.MinValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var (a, sa) = line[i]; var (b, sb) = line[i + 1];
            float len = Vector2.Distance(a, b);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / 0.5f));
            for (int k = 0; k <= steps; k++)
            {
                float t = (float)k / steps;
                var q = a + (b - a) * t - centre;
                float dx = MathF.Max(MathF.Abs(Vector2.Dot(q, across)) - halfW, 0f), dz = MathF.Max(MathF.Abs(Vector2.Dot(q, along)) - halfL, 0f);
                float d = MathF.Sqrt(dx * dx + dz * dz);
                best = MathF.Min(best, d);
                if (d <= 1f) { float at = sa + (sb - sa) * t; from = MathF.Min(from, at); to = MathF.Max(to, at); }
            }
        }
        return best;
    }

    /// <summary>The lowest the driving line runs between two distances: over a gap, the straight line from lip to landing.</summary>
    static float LowestRoad(TrackPath path, float from, float to)
    {
        float low = float.MaxValue;
        for (float s = MathF.Max(from, 0f); s <= MathF.Min(to, path.length); s += 1f) low = MathF.Min(low, path.At(s).position.Y);
        return low == float.MaxValue ? 0f : low;
    }

    /// <summary>
    /// Every jump comes down on its landing: a car leaving the lip at the slowest launch speed clears the gap and
    /// touches down on the landing itself, and one at the fastest still touches down on road.
    /// </summary>
    static void CheckLandings(LevelData level, TrackPath path, Action<int, string, string> fault)
    {
        for (int i = 1; i + 1 < level.pieces.Count; i++)
        {
            var gap = level.pieces[i];
            if (gap is not Gap || level.pieces[i - 1] is not Kicker kicker || level.pieces[i + 1] is not Pieces.Landing) continue;
            float lipSlope = kicker.lipSlope;
            var (lipAt, _) = path.pieceSpans[i];
            var (landingAt, landingEnd) = path.pieceSpans[i + 1];
            // A mega ramp's jump is built for its own launch speed, which its roll-in gives.
            float slow = gap.designSpeed > 0f ? gap.designSpeed : SlowestLaunch;
            float fast = gap.designSpeed > 0f ? gap.designSpeed + 6f : FastestLaunch;
            float? touchSlow = Touchdown(path, lipAt, slow, lipSlope);
            if (touchSlow is null || touchSlow < landingAt)
                fault(gap.line, Landing, $"a car leaving the lip at {slow:0} m/s comes down short of the landing");
            else if (touchSlow > landingEnd)
                fault(level.pieces[i + 1].line, Landing, $"a car leaving the lip at {slow:0} m/s flies past the landing");
            float? touchFast = Touchdown(path, lipAt, fast, lipSlope);
            if (touchFast is null || !path.At(touchFast.Value).surface)
                fault(level.pieces[i + 1].line, Landing, $"a car leaving the lip at {fast:0} m/s does not come down on road");
            // A checkpoint under the flight is flown over when the flight passes higher than its gate there.
            float lipY = path.At(lipAt).position.Y;
            foreach (var cp in level.All(Markers.CheckPoint))
            {
                if (cp.at <= lipAt) continue;
                float x = cp.at - lipAt, road = path.At(cp.at).position.Y;
                foreach (var (v, touch) in new[] { (slow, touchSlow), (fast, touchFast) })
                    if (touch is { } t && cp.at < t && lipY + StuntPieces.FlightHeight(x, v, lipSlope) - road > CheckpointGateClearance)
                    {
                        fault(cp.line, Checkpoints, $"a car leaving the lip of the jump on line {gap.line} at {v:0} m/s flies over the checkpoint's gate");
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Where along the track a flight from the lip at <paramref name="lipAt"/> comes down on road; null when it falls
    /// to the ground or into the face of the road beyond the gap first, or never comes down within reach.
    /// </summary>
    static float? Touchdown(TrackPath path, float lipAt, float speed, float lipSlope)
    {
        float lipY = path.At(lipAt).position.Y;
        bool overGap = false;
        for (float x = 0.5f; x < 150f && lipAt + x <= path.length; x += 0.5f)
        {
            var f = path.At(lipAt + x);
            float flight = lipY + StuntPieces.FlightHeight(x, speed, lipSlope);
            if (!f.surface)
            {
                overGap = true;
                if (flight <= 0f) return null;
                continue;
            }
            // The first road after the gap: a flight already well below it has hit its face.
            if (overGap && flight < f.position.Y - 0.5f) return null;
            overGap = false;
            if (flight <= f.position.Y + 0.05f) return lipAt + x;
        }
        return null;
    }
}

using System;
using System.Collections.Generic;
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game.Content;

/// <summary>A level file that cannot be read; the message names the file, the line and the field.</summary>
public sealed class LevelFormatException : FormatException
{
    public string file { get; }
    public int line { get; }
    public string field { get; }
    /// <summary>What is wrong, without the file, line and field.</summary>
    public string problem { get; }

    public LevelFormatException(string file, int line, string field, string problem)
        : base(line > 0 ? $"{file} line {line}, field '{field}': {problem}" : $"{file}, field '{field}': {problem}")
    {
        this.file = file; this.line = line; this.field = field; this.problem = problem;
    }
}

/// <summary>
/// The largest level the parser accepts. Each bound is some four to ten times what the largest shipped level
/// uses, so any sane level fits while a typing slip ("length=1e6") is refused before it costs memory: what a
/// level builds (road, terrain, scenery) grows with these figures. The level-format reference lists them.
/// </summary>
public static class LevelBounds
{
    /// <summary>Characters in a level file.</summary>
    public const int FileChars = 256 * 1024;
    /// <summary>Lines in a level file.</summary>
    public const int Lines = 10000;
    /// <summary>Characters of a name or objective.</summary>
    public const int TextChars = 200;
    /// <summary>Length of one straight, ramp, kicker, gap, landing or bridge, in metres.</summary>
    public const float PieceLength = 400f;
    /// <summary>Radius of a curve, in metres.</summary>
    public const float Radius = 300f;
    /// <summary>Rise or drop of one piece, in metres.</summary>
    public const float Rise = 100f;
    /// <summary>Track pieces in a level.</summary>
    public const int Pieces = 200;
    /// <summary>Length of the whole track, in metres.</summary>
    public const float TrackLength = 5000f;
    /// <summary>Placements in a level, counting each copy a "count" makes.</summary>
    public const int Placements = 2000;
    /// <summary>Distance along the track of a placement, in metres (also bounds "every" times "count").</summary>
    public const float At = TrackLength + 500f;
    /// <summary>Spacing of repeated placements, in metres either way.</summary>
    public const float Every = 100f;
    /// <summary>Sideways or upward offset of a placement from the road, in metres either way.</summary>
    public const float Offset = 200f;
    /// <summary>Width or length of a zone, obstacle or stand, in metres.</summary>
    public const float Size = 200f;
    /// <summary>Height of an obstacle, in metres.</summary>
    public const float Height = 50f;
    /// <summary>Trees and rocks a level's scenery may ask for.</summary>
    public const int Trees = 2000, Rocks = 1000;
    /// <summary>Start position of the track, in metres from the origin on each axis.</summary>
    public const float StartPosition = 10000f;
    /// <summary>An angle given in degrees (heading, yaw).</summary>
    public const float Degrees = 3600f;
    /// <summary>Seconds of a level's time.</summary>
    public const float Time = 3600f;
    /// <summary>A level's required score.</summary>
    public const int Score = 1000000;
}

/// <summary>
/// Reads the level text format: one entry per line, a keyword then <c>field=value</c> pairs; '#' starts a comment.
/// Track pieces are laid end to end in file order; everything else is placed by distance along the track.
/// </summary>
public static class LevelParser
{
    static readonly Dictionary<string, PieceKind> _pieces = new(StringComparer.Ordinal)
    {
        ["straight"] = PieceKind.Straight, ["ramp"] = PieceKind.Ramp, ["kicker"] = PieceKind.Kicker,
        ["gap"] = PieceKind.Gap, ["landing"] = PieceKind.Landing, ["curve"] = PieceKind.Curve,
        ["banked"] = PieceKind.Banked, ["bridge"] = PieceKind.Bridge,
        ["loop"] = PieceKind.Loop, ["corkscrew"] = PieceKind.Corkscrew, ["wallride"] = PieceKind.Wallride,
        ["sky"] = PieceKind.Sky, ["tunnel"] = PieceKind.Tunnel, ["mover"] = PieceKind.Mover,
    };

    static readonly Dictionary<string, PlacementKind> _placements = new(StringComparer.Ordinal)
    {
        ["checkpoint"] = PlacementKind.CheckPoint, ["end"] = PlacementKind.EndPoint, ["point"] = PlacementKind.Point,
        ["fuel"] = PlacementKind.Fuel, ["football"] = PlacementKind.Football, ["bottle"] = PlacementKind.Bottle,
        ["prop"] = PlacementKind.Prop, ["fuelstart"] = PlacementKind.FuelStart, ["freeze"] = PlacementKind.Freeze,
        ["fail"] = PlacementKind.Fail, ["crash"] = PlacementKind.Crash, ["obstacle"] = PlacementKind.Obstacle,
        ["complete"] = PlacementKind.Complete, ["stand"] = PlacementKind.Stand, ["tree"] = PlacementKind.Tree,
        ["rock"] = PlacementKind.Rock, ["flag"] = PlacementKind.Flag, ["ring"] = PlacementKind.Ring,
        ["boost"] = PlacementKind.Boost,
    };

    public static LevelData Parse(string text, string file, int number = 0)
    {
        var level = new LevelData { number = number, file = file };
        bool sawScore = false, sawTrack = false;
        if (text.Length > LevelBounds.FileChars) throw new LevelFormatException(file, 0, "file", $"longer than {LevelBounds.FileChars} characters");
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length > LevelBounds.Lines) throw new LevelFormatException(file, 0, "file", $"more than {LevelBounds.Lines} lines");
        float trackLength = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var raw = lines[i];
            int hash = raw.IndexOf('#');
            // A colour value also starts with '#': only a '#' at the start of a word opens a comment.
            while (hash > 0 && raw[hash - 1] == '=') hash = raw.IndexOf('#', hash + 1);
            var content = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (content.Length == 0) continue;
            int sp = content.IndexOfAny(new[] { ' ', '\t' });
            string keyword = sp < 0 ? content : content[..sp];
            string rest = sp < 0 ? "" : content[(sp + 1)..].Trim();

            if (keyword == "name") { level.name = RequireText(rest, file, lineNo, "name"); continue; }
            if (keyword == "objective") { level.objective = RequireText(rest, file, lineNo, "objective"); continue; }
            if (keyword == "score" && !rest.Contains('='))
            {
                if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out level.requiredScore))
                    throw new LevelFormatException(file, lineNo, "score", $"'{rest}' is not a whole number");
                if (level.requiredScore < 0 || level.requiredScore > LevelBounds.Score) throw new LevelFormatException(file, lineNo, "score", $"must lie in 0..{LevelBounds.Score}");
                sawScore = true; level.scoreLine = lineNo;
                continue;
            }
            if (keyword == "time" && !rest.Contains('='))
            {
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out level.levelTime) || !(level.levelTime > 0f))
                    throw new LevelFormatException(file, lineNo, "time", $"'{rest}' is not a positive number");
                if (level.levelTime > LevelBounds.Time) throw new LevelFormatException(file, lineNo, "time", $"must be at most {LevelBounds.Time} seconds");
                continue;
            }

            var fields = new Fields(file, lineNo, keyword, rest);
            switch (keyword)
            {
                case "score":
                    level.requiredScore = fields.Int("value", null);
                    if (level.requiredScore < 0 || level.requiredScore > LevelBounds.Score) throw fields.Error("value", $"must lie in 0..{LevelBounds.Score}");
                    sawScore = true; level.scoreLine = lineNo;
                    break;
                case "time":
                    level.levelTime = fields.Within("value", 120f, 0.001f, LevelBounds.Time);
                    break;
                case "track":
                    level.startX = fields.Within("x", 0f, -LevelBounds.StartPosition, LevelBounds.StartPosition);
                    level.startY = fields.Within("y", 0f, -LevelBounds.StartPosition, LevelBounds.StartPosition);
                    level.startZ = fields.Within("z", 0f, -LevelBounds.StartPosition, LevelBounds.StartPosition);
                    level.startHeading = fields.Within("heading", 0f, -LevelBounds.Degrees, LevelBounds.Degrees);
                    level.width = fields.Float("width", 10f);
                    level.startAt = fields.Within("start", 4f, 0f, LevelBounds.PieceLength);
                    if (level.width < 4f || level.width > 40f) throw fields.Error("width", "must lie in 4..40");
                    sawTrack = true;
                    break;
                case "author":
                    // Written by scripts/author-times: the autopilot's best time and the track it was driven on.
                    level.authorTime = fields.Within("time", null, 1f, LevelBounds.Time * 10f);
                    level.authorTrack = fields.Text("track", "");
                    break;
                case "scenery":
                    level.scenerySeed = fields.Int("seed", 1);
                    level.trees = fields.IntWithin("trees", 60, 0, LevelBounds.Trees);
                    level.rocks = fields.IntWithin("rocks", 20, 0, LevelBounds.Rocks);
                    break;
                case "env":
                    ParseEnvironment(level.environment, fields);
                    break;
                case "megaramp":
                    {
                        float drop = fields.Positive("drop"), length = fields.Positive("length");
                        float lip = fields.Float("lip", 3f), gap = fields.Float("gap", 24f), speed = fields.Float("speed", 24f);
                        if (drop > length * 0.6f) throw fields.Error("drop", "too steep for its length");
                        if (length > 200f) throw fields.Error("length", "must be at most 200");
                        if (lip < 1f || lip > 6f) throw fields.Error("lip", "must lie in 1..6");
                        if (gap < 8f || gap > 60f) throw fields.Error("gap", "must lie in 8..60");
                        if (speed < 12f || speed > 45f) throw fields.Error("speed", "must lie in 12..45");
                        var parts = StuntPieces.Megaramp(drop, length, lip, gap, speed, lineNo, out var problem) ?? throw fields.Error("gap", problem);
                        if (level.pieces.Count + parts.Count > LevelBounds.Pieces) throw new LevelFormatException(file, lineNo, keyword, $"more than {LevelBounds.Pieces} track pieces");
                        foreach (var part in parts) trackLength += part.length;
                        if (trackLength > LevelBounds.TrackLength) throw new LevelFormatException(file, lineNo, keyword, $"the track grows longer than {LevelBounds.TrackLength} m");
                        level.pieces.AddRange(parts);
                        break;
                    }
                default:
                    if (_pieces.TryGetValue(keyword, out var pk))
                    {
                        if (level.pieces.Count >= LevelBounds.Pieces) throw new LevelFormatException(file, lineNo, keyword, $"more than {LevelBounds.Pieces} track pieces");
                        var piece = ParsePiece(pk, fields, level);
                        trackLength += piece.length;
                        if (trackLength > LevelBounds.TrackLength) throw new LevelFormatException(file, lineNo, keyword, $"the track grows longer than {LevelBounds.TrackLength} m");
                        level.pieces.Add(piece);
                    }
                    else if (_placements.TryGetValue(keyword, out var plk)) ParsePlacement(level, plk, fields);
                    else throw new LevelFormatException(file, lineNo, keyword, "unknown entry");
                    break;
            }
            fields.RejectUnused();
        }

        if (!sawTrack) throw new LevelFormatException(file, 0, "track", "missing: every level needs a 'track' line");
        if (!sawScore) throw new LevelFormatException(file, 0, "score", "missing: every level needs a 'score' line");
        if (level.pieces.Count == 0) throw new LevelFormatException(file, 0, "straight", "the level lays no track");
        if (level.All(PlacementKind.EndPoint).Count != 1) throw new LevelFormatException(file, 0, "end", "a level needs exactly one end point");
        if (level.All(PlacementKind.CheckPoint).Count == 0) throw new LevelFormatException(file, 0, "checkpoint", "a level needs at least one checkpoint");
        foreach (var p in level.pieces)
        {
            // Checked once the road's width is certain: the exit must clear the entry's road and curbs.
            if (p.kind == PieceKind.Loop && MathF.Abs(p.offset) < level.width + 2f * TrackLayout.CurbWidth + 1f)
                throw new LevelFormatException(file, p.line, "offset", $"a loop's exit must clear its entry: at least {level.width + 2f * TrackLayout.CurbWidth + 1f:0.#} m on this road");
            if (p.kind == PieceKind.Sky && p.size > level.width) throw new LevelFormatException(file, p.line, "width", "a sky section is narrower than the road");
        }
        return level;
    }

    static string RequireText(string rest, string file, int line, string field)
    {
        if (rest.Length == 0) throw new LevelFormatException(file, line, field, "text is missing");
        if (rest.Length > LevelBounds.TextChars) throw new LevelFormatException(file, line, field, $"longer than {LevelBounds.TextChars} characters");
        return rest;
    }

    static TrackPiece ParsePiece(PieceKind kind, Fields f, LevelData level)
    {
        var p = new TrackPiece { kind = kind, line = f.line };
        switch (kind)
        {
            case PieceKind.Loop:
                p.radius = f.Float("radius", 9f);
                if (p.radius < 5f || p.radius > 16f) throw f.Error("radius", "must lie in 5..16");
                p.offset = f.Float("offset", level.width + 2f * TrackLayout.CurbWidth + 2f);
                if (MathF.Abs(p.offset) > 40f) throw f.Error("offset", "must lie within ±40");
                p.length = StuntPieces.LoopProfileLength(p.radius);
                break;
            case PieceKind.Corkscrew:
                p.radius = f.Float("radius", 11f);
                if (p.radius < 9f || p.radius > 14f) throw f.Error("radius", "must lie in 9..14");
                // Rolled any steeper, the road warps under the car faster than low cars clear it.
                float most = StuntPieces.LoopProfileLength(p.radius) * 0.55f;
                p.length = f.Float("length", MathF.Min(70f, most));
                if (p.length < 20f || p.length > most) throw f.Error("length", $"must lie in 20..{most:0} for this radius");
                p.angle = f.Float("roll", 360f);
                if (p.angle is not (360f or -360f)) throw f.Error("roll", "must be 360 or -360: the road comes out upright");
                break;
            case PieceKind.Wallride:
                p.angle = f.Float("angle", null);
                p.radius = f.Positive("radius");
                if (MathF.Abs(p.angle) < 30f || MathF.Abs(p.angle) > 270f) throw f.Error("angle", "must lie within ±30..±270");
                if (p.radius < 15f || p.radius > 200f) throw f.Error("radius", "must lie in 15..200");
                p.length = MathF.Abs(p.angle) * Mathf.Deg2Rad * p.radius;
                p.bank = f.Float("bank", 70f);
                if (p.bank < 40f || p.bank > 85f) throw f.Error("bank", "must lie in 40..85");
                break;
            case PieceKind.Sky:
                p.length = f.Positive("length");
                if (p.length < 20f || p.length > 600f) throw f.Error("length", "must lie in 20..600");
                p.size = f.Float("width", 5f);
                if (p.size < 3f) throw f.Error("width", "must be at least 3");
                break;
            case PieceKind.Tunnel:
                p.angle = f.Float("angle", 0f);
                if (p.angle != 0f)
                {
                    p.radius = f.Positive("radius");
                    if (MathF.Abs(p.angle) > 270f) throw f.Error("angle", "must lie within ±270");
                    if (p.radius < 12f || p.radius > 400f) throw f.Error("radius", "must lie in 12..400");
                    p.length = MathF.Abs(p.angle) * Mathf.Deg2Rad * p.radius;
                }
                else p.length = f.Positive("length");
                if (p.length > 600f) throw f.Error("length", "must be at most 600");
                break;
            case PieceKind.Mover:
                p.length = f.Positive("length");
                if (p.length < 6f || p.length > 40f) throw f.Error("length", "must lie in 6..40");
                p.style = f.Text("style", "slide");
                if (p.style == "slide")
                {
                    p.travel = f.Float("travel", 6f);
                    p.rate = f.Float("rate", 1.5f);
                    if (p.travel < 0.5f || p.travel > 12f) throw f.Error("travel", "must lie in 0.5..12 m");
                    if (p.rate < 0.1f || p.rate > 6f) throw f.Error("rate", "must lie in 0.1..6 m/s");
                }
                else if (p.style == "spin")
                {
                    p.travel = f.Float("travel", 20f);
                    if (MathF.Abs(p.travel) < 2f || MathF.Abs(p.travel) > 90f) throw f.Error("travel", "must lie within ±2..±90 degrees a second");
                }
                else throw f.Error("style", "must be slide or spin");
                break;
            case PieceKind.Straight:
            case PieceKind.Bridge:
                p.length = f.Length("length");
                break;
            case PieceKind.Ramp:
            case PieceKind.Kicker:
                p.length = f.Length("length");
                p.rise = f.Within("rise", null, -LevelBounds.Rise, LevelBounds.Rise);
                if (MathF.Abs(p.rise) > p.length * 0.6f) throw f.Error("rise", "too steep for its length");
                break;
            case PieceKind.Landing:
            case PieceKind.Gap:
                p.length = f.Length("length");
                p.rise = -f.Within("drop", 0f, -LevelBounds.Rise, LevelBounds.Rise);
                if (MathF.Abs(p.rise) > p.length * 0.6f + 2f) throw f.Error("drop", "too steep for its length");
                break;
            case PieceKind.Curve:
            case PieceKind.Banked:
                p.angle = f.Float("angle", null);
                p.radius = f.Positive("radius");
                if (p.angle == 0f || MathF.Abs(p.angle) > 270f) throw f.Error("angle", "must be non-zero and within ±270");
                if (p.radius < 8f) throw f.Error("radius", "must be at least 8");
                if (p.radius > LevelBounds.Radius) throw f.Error("radius", $"must be at most {LevelBounds.Radius}");
                p.length = MathF.Abs(p.angle) * Mathf.Deg2Rad * p.radius;
                if (kind == PieceKind.Banked)
                {
                    p.bank = f.Float("bank", 12f);
                    if (p.bank < 0f || p.bank > 35f) throw f.Error("bank", "must lie in 0..35");
                }
                break;
        }
        return p;
    }

    static void ParsePlacement(LevelData level, PlacementKind kind, Fields f)
    {
        var p = new Placement { kind = kind, line = f.line };
        p.at = f.Float("at", null);
        if (p.at < 0f) throw f.Error("at", "must not be negative");
        if (p.at > LevelBounds.At) throw f.Error("at", $"must be at most {LevelBounds.At}");
        p.x = f.Within("x", 0f, -LevelBounds.Offset, LevelBounds.Offset);
        p.y = f.Within("y", 0f, -LevelBounds.Offset, LevelBounds.Offset);
        p.yaw = f.Within("yaw", 0f, -LevelBounds.Degrees, LevelBounds.Degrees);
        switch (kind)
        {
            case PlacementKind.Prop:
                p.style = f.Text("kind", null);
                if (Array.IndexOf(PropTags.All, p.style) < 0) throw f.Error("kind", $"'{p.style}' is not a prop kind");
                break;
            case PlacementKind.Fail:
                p.width = f.Float("w", 8f); p.length = f.Float("l", 8f);
                p.style = f.Text("style", "water");
                if (p.style is not ("water" or "lava" or "chasm")) throw f.Error("style", "must be water, lava or chasm");
                break;
            case PlacementKind.Crash:
                p.width = f.Float("w", 6f); p.length = f.Float("l", 4f);
                p.style = f.Text("tag", "gameover");
                if (p.style != "gameover" && p.style != "GameOver") throw f.Error("tag", "must be gameover or GameOver");
                break;
            case PlacementKind.Obstacle:
                p.width = f.Float("w", 2f); p.length = f.Float("l", 2f); p.height = f.Float("h", 2f);
                break;
            case PlacementKind.Freeze:
                p.width = f.Float("w", 6f); p.length = f.Float("l", 4f);
                break;
            case PlacementKind.Stand:
                p.length = f.Float("l", 24f);
                break;
            case PlacementKind.Ring:
                p.size = f.Float("r", 4.5f);
                p.fire = f.Int("fire", 0) != 0;
                if (p.size < 2.5f || p.size > 9f) throw f.Error("r", "must lie in 2.5..9");
                if (p.y < p.size * 0.5f || p.y > 40f) throw f.Error("y", "the ring's centre must stand at least half its radius above the road and at most 40 m");
                break;
            case PlacementKind.Boost:
                p.size = f.Float("speed", 28f);
                if (p.size < 8f || p.size > 60f) throw f.Error("speed", "must lie in 8..60 m/s");
                break;
        }
        if (p.width < 0f || p.length < 0f || p.height < 0f) throw f.Error("w", "sizes must not be negative");
        if (p.width > LevelBounds.Size) throw f.Error("w", $"must be at most {LevelBounds.Size}");
        if (p.length > LevelBounds.Size) throw f.Error("l", $"must be at most {LevelBounds.Size}");
        if (p.height > LevelBounds.Height) throw f.Error("h", $"must be at most {LevelBounds.Height}");
        int count = f.Int("count", 1);
        float every = f.Within("every", 6f, -LevelBounds.Every, LevelBounds.Every);
        if (count < 1 || count > 200) throw f.Error("count", "must lie in 1..200");
        if (level.placements.Count + count > LevelBounds.Placements) throw f.Error("count", $"the level places more than {LevelBounds.Placements} things");
        float last = p.at + every * (count - 1);
        if (last < 0f || last > LevelBounds.At) throw f.Error("every", $"the last copy lands at {last.ToString(CultureInfo.InvariantCulture)}, outside 0..{LevelBounds.At}");
        if ((kind == PlacementKind.CheckPoint || kind == PlacementKind.EndPoint) && count != 1) throw f.Error("count", "markers are placed one at a time");
        for (int k = 0; k < count; k++)
        {
            var copy = k == 0 ? p : Clone(p);
            copy.at = p.at + every * k;
            level.placements.Add(copy);
        }
    }

    static Placement Clone(Placement p) => new()
    {
        kind = p.kind, at = p.at, x = p.x, y = p.y, yaw = p.yaw, width = p.width, length = p.length,
        height = p.height, style = p.style, line = p.line, size = p.size, fire = p.fire,
    };

    static void ParseEnvironment(LevelEnvironmentData env, Fields f)
    {
        env.skyTop = f.Colour("sky", env.skyTop);
        env.skyHorizon = f.Colour("horizon", env.skyHorizon);
        env.fog = f.Colour("fog", env.fog);
        env.fogDensity = f.Float("density", env.fogDensity);
        env.ground = f.Colour("ground", env.ground);
        env.sun = f.Colour("sun", env.sun);
        env.ambient = f.Colour("ambient", env.ambient);
        env.theme = f.Text("theme", env.theme);
        if (Array.IndexOf(Themes.All, env.theme) < 0) throw f.Error("theme", $"'{env.theme}' is not one of {string.Join(", ", Themes.All)}");
        if (env.fogDensity < 0f || env.fogDensity > 0.1f) throw f.Error("density", "must lie in 0..0.1");
    }

    /// <summary>The <c>field=value</c> pairs of one line; every field must be used by its entry.</summary>
    sealed class Fields
    {
        readonly string _file;
        readonly string _keyword;
        readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
        readonly HashSet<string> _used = new(StringComparer.Ordinal);
        public readonly int line;

        public Fields(string file, int line, string keyword, string rest)
        {
            _file = file; this.line = line; _keyword = keyword;
            foreach (var word in rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = word.IndexOf('=');
                if (eq <= 0 || eq == word.Length - 1) throw new LevelFormatException(file, line, word, $"'{keyword}' expects field=value pairs");
                var key = word[..eq];
                if (!_values.TryAdd(key, word[(eq + 1)..])) throw new LevelFormatException(file, line, key, "given twice");
            }
        }

        public LevelFormatException Error(string field, string problem) => new(_file, line, field, problem);

        string? Raw(string field, bool required)
        {
            _used.Add(field);
            if (_values.TryGetValue(field, out var v)) return v;
            if (required) throw Error(field, $"required by '{_keyword}'");
            return null;
        }

        public float Float(string field, float? fallback)
        {
            var v = Raw(field, fallback is null);
            if (v is null) return fallback!.Value;
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                throw Error(field, $"'{v}' is not a number");
            return f;
        }

        public float Positive(string field)
        {
            float f = Float(field, null);
            if (f <= 0f) throw Error(field, "must be greater than 0");
            return f;
        }

        /// <summary>A piece's length: more than 0 and at most <see cref="LevelBounds.PieceLength"/>.</summary>
        public float Length(string field)
        {
            float f = Positive(field);
            if (f > LevelBounds.PieceLength) throw Error(field, $"must be at most {LevelBounds.PieceLength}");
            return f;
        }

        public float Within(string field, float? fallback, float min, float max)
        {
            float f = Float(field, fallback);
            if (f < min || f > max) throw Error(field, $"must lie in {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return f;
        }

        public int IntWithin(string field, int fallback, int min, int max)
        {
            int n = Int(field, fallback);
            if (n < min || n > max) throw Error(field, $"must lie in {min}..{max}");
            return n;
        }

        public int Int(string field, int? fallback)
        {
            var v = Raw(field, fallback is null);
            if (v is null) return fallback!.Value;
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) throw Error(field, $"'{v}' is not a whole number");
            return n;
        }

        public string Text(string field, string? fallback)
        {
            var v = Raw(field, fallback is null);
            return v ?? fallback!;
        }

        public Color Colour(string field, Color fallback)
        {
            var v = Raw(field, false);
            if (v is null) return fallback;
            try { return Color.FromHex(v); }
            catch (FormatException) { throw Error(field, $"'{v}' is not a #RRGGBB colour"); }
        }

        public void RejectUnused()
        {
            foreach (var key in _values.Keys)
                if (!_used.Contains(key)) throw Error(key, $"not a field of '{_keyword}'");
        }
    }
}

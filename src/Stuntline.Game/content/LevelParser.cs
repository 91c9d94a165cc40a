using System;
using System.Collections.Generic;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.Content.Placements;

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
    public const float TrackLength = 16000f;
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

            var fields = new LevelFields(file, lineNo, keyword, rest);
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
                    level.authorScore = fields.IntWithin("score", 0, 0, LevelBounds.Score);
                    break;
                case "scenery":
                    level.scenerySeed = fields.Int("seed", 1);
                    level.trees = fields.IntWithin("trees", 60, 0, LevelBounds.Trees);
                    level.rocks = fields.IntWithin("rocks", 20, 0, LevelBounds.Rocks);
                    break;
                case "env":
                    ParseEnvironment(level.environment, fields);
                    break;
                default:
                    if (Kinds.Piece(keyword) is { } pk)
                    {
                        int before = level.pieces.Count;
                        if (!pk.expands && before >= LevelBounds.Pieces) throw new LevelFormatException(file, lineNo, keyword, $"more than {LevelBounds.Pieces} track pieces");
                        pk.Read(fields, level, level.pieces);
                        if (level.pieces.Count > LevelBounds.Pieces) throw new LevelFormatException(file, lineNo, keyword, $"more than {LevelBounds.Pieces} track pieces");
                        for (int k = before; k < level.pieces.Count; k++) trackLength += level.pieces[k].length;
                        if (trackLength > LevelBounds.TrackLength) throw new LevelFormatException(file, lineNo, keyword, $"the track grows longer than {LevelBounds.TrackLength} m");
                    }
                    else if (Kinds.Placement(keyword) is { } plk) ParsePlacement(level, plk, fields);
                    else throw new LevelFormatException(file, lineNo, keyword, "unknown entry");
                    break;
            }
            fields.RejectUnused();
        }

        if (!sawTrack) throw new LevelFormatException(file, 0, "track", "missing: every level needs a 'track' line");
        if (!sawScore) throw new LevelFormatException(file, 0, "score", "missing: every level needs a 'score' line");
        if (level.pieces.Count == 0) throw new LevelFormatException(file, 0, "straight", "the level lays no track");
        if (level.All(Markers.EndPoint).Count != 1) throw new LevelFormatException(file, 0, "end", "a level needs exactly one end point");
        if (level.All(Markers.CheckPoint).Count == 0) throw new LevelFormatException(file, 0, "checkpoint", "a level needs at least one checkpoint");
        foreach (var p in level.pieces)
            if (p.Misfit(level) is var (field, problem)) throw new LevelFormatException(file, p.line, field, problem);
        return level;
    }

    static string RequireText(string rest, string file, int line, string field)
    {
        if (rest.Length == 0) throw new LevelFormatException(file, line, field, "text is missing");
        if (rest.Length > LevelBounds.TextChars) throw new LevelFormatException(file, line, field, $"longer than {LevelBounds.TextChars} characters");
        return rest;
    }

    static void ParsePlacement(LevelData level, PlacementKind kind, LevelFields f)
    {
        var p = kind.Create();
        p.line = f.line;
        p.at = f.Float(PlacementFields.At.name, null);
        if (p.at < 0f) throw f.Error("at", "must not be negative");
        if (p.at > LevelBounds.At) throw f.Error("at", $"must be at most {LevelBounds.At}");
        p.x = f.Within(PlacementFields.X.name, 0f, -LevelBounds.Offset, LevelBounds.Offset);
        p.y = f.Within(PlacementFields.Y.name, 0f, -LevelBounds.Offset, LevelBounds.Offset);
        p.yaw = f.Within(PlacementFields.Yaw.name, 0f, -LevelBounds.Degrees, LevelBounds.Degrees);
        kind.Read(f, p);
        int count = f.Int("count", 1);
        float every = f.Within("every", 6f, -LevelBounds.Every, LevelBounds.Every);
        if (count < 1 || count > 200) throw f.Error("count", "must lie in 1..200");
        if (level.placements.Count + count > LevelBounds.Placements) throw f.Error("count", $"the level places more than {LevelBounds.Placements} things");
        float last = p.at + every * (count - 1);
        if (last < 0f || last > LevelBounds.At) throw f.Error("every", $"the last copy lands at {last.ToString(CultureInfo.InvariantCulture)}, outside 0..{LevelBounds.At}");
        if (kind.single && count != 1) throw f.Error("count", "markers are placed one at a time");
        for (int k = 0; k < count; k++)
        {
            var copy = k == 0 ? p : p.Copy();
            copy.at = p.at + every * k;
            level.placements.Add(copy);
        }
    }

    static void ParseEnvironment(LevelEnvironmentData env, LevelFields f)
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

}

/// <summary>The <c>field=value</c> pairs of one level-file line; every field must be used by its entry.</summary>
public sealed class LevelFields
{
    readonly string _file;
    readonly string _keyword;
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _used = new(StringComparer.Ordinal);
    public readonly int line;

    internal LevelFields(string file, int line, string keyword, string rest)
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

/*
 * Turns the text of one level into a LevelData, or throws a LevelFormatException at the first
 * problem it meets. Parse walks the lines in order, strips comments, handles free text and bare
 * numbers itself, and wraps other entries in a Fields object that ParsePiece, ParsePlacement and
 * ParseEnvironment read from. Fields records which names were asked for, so RejectUnused has to
 * run after an entry has done all its reads. Checks on the level as a whole come after the last
 * line. The static tables are only read, so nothing carries over from one parse to the next.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Game.Build;

/// <summary>A level file that cannot be read; the message names the file, the line and the field.</summary>
public sealed class LevelFormatException : FormatException
{
    public string file { get; }
    public int line { get; }
    public string field { get; }

    /// <summary>
    /// A line of 0 marks a problem of the whole level, such as a missing 'track' entry, and keeps
    /// the line number out of the message.
    /// </summary>
    public LevelFormatException(string file, int line, string field, string problem)
        : base(line > 0 ? $"{file} line {line}, field '{field}': {problem}" : $"{file}, field '{field}': {problem}")
    {
        this.file = file; this.line = line; this.field = field;
    }
}

/// <summary>
/// Reads the level text format: one entry per line, a keyword then <c>field=value</c> pairs; '#' starts a comment.
/// Track pieces are laid end to end in file order; everything else is placed by distance along the track.
/// </summary>
public static class LevelParser
{
    /// <summary>
    /// Keywords are compared ordinally, so 'Ramp' does not match 'ramp' and ends as an unknown
    /// entry. A new piece kind needs its word here and a case in ParsePiece; without the case its
    /// fields stay unread and RejectUnused refuses them.
    /// </summary>
    static readonly Dictionary<string, PieceKind> _pieces = new(StringComparer.Ordinal)
    {
        ["straight"] = PieceKind.Straight, ["ramp"] = PieceKind.Ramp, ["kicker"] = PieceKind.Kicker,
        ["gap"] = PieceKind.Gap, ["landing"] = PieceKind.Landing, ["curve"] = PieceKind.Curve,
        ["banked"] = PieceKind.Banked, ["bridge"] = PieceKind.Bridge,
    };

    static readonly Dictionary<string, PlacementKind> _placements = new(StringComparer.Ordinal)
    {
        ["checkpoint"] = PlacementKind.CheckPoint, ["end"] = PlacementKind.EndPoint, ["point"] = PlacementKind.Point,
        ["fuel"] = PlacementKind.Fuel, ["football"] = PlacementKind.Football, ["bottle"] = PlacementKind.Bottle,
        ["prop"] = PlacementKind.Prop, ["fuelstart"] = PlacementKind.FuelStart, ["freeze"] = PlacementKind.Freeze,
        ["fail"] = PlacementKind.Fail, ["crash"] = PlacementKind.Crash, ["obstacle"] = PlacementKind.Obstacle,
        ["complete"] = PlacementKind.Complete, ["stand"] = PlacementKind.Stand, ["tree"] = PlacementKind.Tree,
        ["rock"] = PlacementKind.Rock, ["flag"] = PlacementKind.Flag,
    };

    static readonly string[] _themes = { "park", "desert", "snow", "night", "forest", "city" };

    /// <summary>
    /// A repeated 'name', 'objective', 'score', 'time' or 'track' line overwrites the earlier one,
    /// while pieces and placements add up in the order read.
    /// </summary>
    public static LevelData Parse(string text, string file, int number = 0)
    {
        var level = new LevelData { number = number, file = file };
        bool sawScore = false, sawTrack = false;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var raw = lines[i];
            // The loop below steps over a '#' that directly follows '=': in 'env sky=#102030 #
            // dusk' the first is kept and the second cuts the line. Text entries are cut too, so
            // 'name Loop #2' gives 'Loop'. The hash > 0 test covers both no match (-1) and a '#'
            // in the first column, which has no character before it to look at.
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
            // Without '=' the whole rest is the number, as in 'score 500'; 'score value=500' goes
            // on to the Fields route below. A lone 'score' also lands here and fails, as does a
            // number beyond the int range.
            if (keyword == "score" && !rest.Contains('='))
            {
                if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out level.requiredScore))
                    throw new LevelFormatException(file, lineNo, "score", $"'{rest}' is not a whole number");
                if (level.requiredScore < 0) throw new LevelFormatException(file, lineNo, "score", "must not be negative");
                sawScore = true;
                continue;
            }
            if (keyword == "time" && !rest.Contains('='))
            {
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out level.levelTime) || level.levelTime <= 0f)
                    throw new LevelFormatException(file, lineNo, "time", $"'{rest}' is not a positive number");
                continue;
            }

            // From here on the rest must be field=value pairs. The constructor throws on any other
            // word, so a malformed pair is reported before an unknown keyword is.
            var fields = new Fields(file, lineNo, keyword, rest);
            switch (keyword)
            {
                case "score":
                    level.requiredScore = fields.Int("value", null);
                    if (level.requiredScore < 0) throw fields.Error("value", "must not be negative");
                    sawScore = true;
                    break;
                case "time":
                    level.levelTime = fields.Float("value", 120f);
                    break;
                case "track":
                    // All six values are set by each 'track' line, so a second one puts the fields
                    // it leaves out back to these defaults.
                    level.startX = fields.Float("x", 0f);
                    level.startY = fields.Float("y", 0f);
                    level.startZ = fields.Float("z", 0f);
                    level.startHeading = fields.Float("heading", 0f);
                    level.width = fields.Float("width", 10f);
                    level.startAt = fields.Float("start", 4f);
                    if (level.width < 4f || level.width > 40f) throw fields.Error("width", "must lie in 4..40");
                    sawTrack = true;
                    break;
                case "scenery":
                    level.scenerySeed = fields.Int("seed", 1);
                    level.trees = fields.Int("trees", 60);
                    level.rocks = fields.Int("rocks", 20);
                    break;
                case "env":
                    ParseEnvironment(level.environment, fields);
                    break;
                default:
                    // The piece table is asked first, so a word present in both tables would be
                    // read as a piece.
                    if (_pieces.TryGetValue(keyword, out var pk)) level.pieces.Add(ParsePiece(pk, fields));
                    else if (_placements.TryGetValue(keyword, out var plk)) ParsePlacement(level, plk, fields);
                    else throw new LevelFormatException(file, lineNo, keyword, "unknown entry");
                    break;
            }
            // Must come after the switch, since only a read marks a field as used. 'curve angle=90
            // radius=20 bank=5' fails here, because bank is read only for 'banked'.
            fields.RejectUnused();
        }

        if (!sawTrack) throw new LevelFormatException(file, 0, "track", "missing: every level needs a 'track' line");
        if (!sawScore) throw new LevelFormatException(file, 0, "score", "missing: every level needs a 'score' line");
        if (level.pieces.Count == 0) throw new LevelFormatException(file, 0, "straight", "the level lays no track");
        if (level.All(PlacementKind.EndPoint).Count != 1) throw new LevelFormatException(file, 0, "end", "a level needs exactly one end point");
        if (level.All(PlacementKind.CheckPoint).Count == 0) throw new LevelFormatException(file, 0, "checkpoint", "a level needs at least one checkpoint");
        return level;
    }

    static string RequireText(string rest, string file, int line, string field)
        => rest.Length > 0 ? rest : throw new LevelFormatException(file, line, field, "text is missing");

    static TrackPiece ParsePiece(PieceKind kind, Fields f)
    {
        var p = new TrackPiece { kind = kind, line = f.line };
        switch (kind)
        {
            case PieceKind.Straight:
            case PieceKind.Bridge:
                p.length = f.Positive("length");
                break;
            case PieceKind.Ramp:
            case PieceKind.Kicker:
                p.length = f.Positive("length");
                p.rise = f.Float("rise", null);
                // The rise may reach 0.6 of the length either way: a ramp of length 10 takes about
                // -6 to 6.
                if (MathF.Abs(p.rise) > p.length * 0.6f) throw f.Error("rise", "too steep for its length");
                break;
            case PieceKind.Landing:
            case PieceKind.Gap:
                p.length = f.Positive("length");
                // The file gives a fall as a positive drop, and the piece stores it as a negative
                // rise. The extra 2 in the limit matters most for short pieces: length 10 allows
                // about 8, length 2 about 3.2.
                p.rise = -f.Float("drop", 0f);
                if (MathF.Abs(p.rise) > p.length * 0.6f + 2f) throw f.Error("drop", "too steep for its length");
                break;
            case PieceKind.Curve:
            case PieceKind.Banked:
                p.angle = f.Float("angle", null);
                p.radius = f.Positive("radius");
                if (p.angle == 0f || MathF.Abs(p.angle) > 270f) throw f.Error("angle", "must be non-zero and within ±270");
                if (p.radius < 8f) throw f.Error("radius", "must be at least 8");
                // Arc length is the angle in radians times the radius: 90 degrees at radius 20
                // gives about 31.4. The sign is dropped here but kept in p.angle, so turns either
                // way get a positive length. A zero angle would give a piece of no length, which
                // the check above prevents.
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

    /// <summary>
    /// Reads at, x, y, yaw, count and every for all kinds; sizes and style are read only by the
    /// kinds that have a case below, and otherwise keep what a new Placement holds.
    /// </summary>
    static void ParsePlacement(LevelData level, PlacementKind kind, Fields f)
    {
        var p = new Placement { kind = kind, line = f.line };
        p.at = f.Float("at", null);
        if (p.at < 0f) throw f.Error("at", "must not be negative");
        p.x = f.Float("x", 0f);
        p.y = f.Float("y", 0f);
        p.yaw = f.Float("yaw", 0f);
        switch (kind)
        {
            case PlacementKind.Prop:
                // The meaning of style depends on the kind: the prop's kind here, the surface for
                // Fail, the tag for Crash.
                p.style = f.Text("kind", null);
                if (Array.IndexOf(PropTags.All, p.style) < 0) throw f.Error("kind", $"'{p.style}' is not a prop kind");
                break;
            case PlacementKind.Fail:
                p.width = f.Float("w", 8f); p.length = f.Float("l", 8f);
                p.style = f.Text("style", "water");
                if (p.style != "water" && p.style != "lava") throw f.Error("style", "must be water or lava");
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
        }
        // Runs after the switch so that it covers the sizes of every kind at once; zero is
        // allowed.
        if (p.width < 0f || p.length < 0f || p.height < 0f) throw f.Error("w", "sizes must not be negative");
        int count = f.Int("count", 1);
        float every = f.Float("every", 6f);
        if (count < 1 || count > 200) throw f.Error("count", "must lie in 1..200");
        // Refusing the count here names the offending line. For an end point, the final check in
        // Parse could only report it without one.
        if ((kind == PlacementKind.CheckPoint || kind == PlacementKind.EndPoint) && count != 1) throw f.Error("count", "markers are placed one at a time");
        for (int k = 0; k < count; k++)
        {
            // The first pass reuses p and adds 0 to its at, so p.at is still the base for the
            // later clones. 'fuel at=100 count=3 every=5' gives 100, 105 and 110.
            var copy = k == 0 ? p : Clone(p);
            copy.at = p.at + every * k;
            level.placements.Add(copy);
        }
    }

    /// <summary>
    /// Copies field by field: a field added to Placement must be added here as well, or only the
    /// first item of a repeated entry would carry it.
    /// </summary>
    static Placement Clone(Placement p) => new()
    {
        kind = p.kind, at = p.at, x = p.x, y = p.y, yaw = p.yaw, width = p.width, length = p.length,
        height = p.height, style = p.style, line = p.line,
    };

    /// <summary>
    /// The current value is the fallback for each field, so an 'env' line changes just what it
    /// names and several lines add up. Values are stored before they are checked, but a failed
    /// check throws and the half-changed level is not returned.
    /// </summary>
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
        // The theme in force is checked even when the line names none, so the default held by
        // LevelEnvironmentData has to be listed in _themes too.
        if (Array.IndexOf(_themes, env.theme) < 0) throw f.Error("theme", $"'{env.theme}' is not one of {string.Join(", ", _themes)}");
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
                // The first '=' splits the word, so a value may hold another one. The tests below
                // refuse 'at' and '=5' through eq <= 0, and 'at=' through the last position. A
                // value cannot contain blanks, because the words were split at them.
                int eq = word.IndexOf('=');
                if (eq <= 0 || eq == word.Length - 1) throw new LevelFormatException(file, line, word, $"'{keyword}' expects field=value pairs");
                var key = word[..eq];
                if (!_values.TryAdd(key, word[(eq + 1)..])) throw new LevelFormatException(file, line, key, "given twice");
            }
        }

        public LevelFormatException Error(string field, string problem) => new(_file, line, field, problem);

        /// <summary>
        /// The typed readers all go through here, which is what marks a name as used. Reading
        /// _values directly would make RejectUnused refuse a valid field.
        /// </summary>
        string? Raw(string field, bool required)
        {
            _used.Add(field);
            if (_values.TryGetValue(field, out var v)) return v;
            if (required) throw Error(field, $"required by '{_keyword}'");
            return null;
        }

        /// <summary>
        /// A null fallback means the field is required: Raw then throws when it is missing, so
        /// fallback has a value whenever v is null. Int and Text follow the same rule.
        /// </summary>
        public float Float(string field, float? fallback)
        {
            var v = Raw(field, fallback is null);
            if (v is null) return fallback!.Value;
            // The invariant culture makes '1.5' read the same under any regional setting. IsFinite
            // is needed because TryParse accepts 'NaN', which would slip through range checks such
            // as width < 4 || width > 40, where both comparisons are false.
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
            // Gives a bad colour the file, line and field that the exception from FromHex lacks.
            try { return Color.FromHex(v); }
            catch (FormatException) { throw Error(field, $"'{v}' is not a #RRGGBB colour"); }
        }

        public void RejectUnused()
        {
            // Walks the fields given, not those asked for, so an optional field that was left out
            // causes no error.
            foreach (var key in _values.Keys)
                if (!_used.Contains(key)) throw Error(key, $"not a field of '{_keyword}'");
        }
    }
}

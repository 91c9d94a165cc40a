using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Stuntline.Game.Content.Placements;
using Stuntline.Engine.Input;

namespace Stuntline.Game.Content;

/// <summary>
/// One level being edited: the document, its history, what it lays (the last state that reads) and where it is
/// saved. Every change goes through <see cref="Apply"/>, which records it for undo and saves the file before it
/// returns, so a kill at any moment loses at most the change being made.
/// </summary>
public sealed class LevelEditSession
{
    /// <summary>An end point this close to the track's end keeps its distance to it as the road changes, m.</summary>
    public const float EndFollows = 30f;

    /// <summary>Undo steps kept; the oldest go first.</summary>
    public const int HistoryLimit = 500;

    readonly List<LevelDocument> _undo = new(), _redo = new();

    /// <summary>The level as it stands.</summary>
    public LevelDocument document { get; private set; }
    /// <summary>What the track builders lay: the document read, or the last state that read when it does not.</summary>
    public LevelData level { get; private set; } = null!;
    /// <summary>False when the document does not read even as a level without checkpoints; <see cref="level"/> is then an older state.</summary>
    public bool laysTrack { get; private set; }
    /// <summary>The reader's complaint about the document, or null when it reads.</summary>
    public LevelFormatException? formatProblem { get; private set; }
    /// <summary>The level file this session saves to; null keeps it in memory only.</summary>
    public string? path { get; private set; }
    /// <summary>The file name faults are reported under ("my-track.level").</summary>
    public string fileName => path is null ? "unsaved.level" : Path.GetFileName(path);
    /// <summary>Counts changes (edits, undos, redos): a view rebuilds when it moves.</summary>
    public int revision { get; private set; }
    /// <summary>What the last refused change said, or null.</summary>
    public string? lastRefusal { get; private set; }
    /// <summary>The last save's problem, or null when the file on disk is the document.</summary>
    public string? saveProblem { get; private set; }

    public int undoCount => _undo.Count;
    public int redoCount => _redo.Count;

    public LevelEditSession(LevelDocument document, string? path)
    {
        this.document = document;
        this.path = path;
        Relay();
        Save();
    }

    // ------------------------------------------------------------------ starting points

    /// <summary>A new level: a short straight on <paramref name="theme"/>'s ground with the end point on it, and nothing else.</summary>
    public static LevelDocument NewLevel(string name, string theme)
    {
        if (Array.IndexOf(Themes.All, theme) < 0) throw new ArgumentException($"'{theme}' is not a theme", nameof(theme));
        var sb = new StringBuilder();
        sb.Append("name ").Append(name).Append('\n');
        sb.Append("objective Drive through every checkpoint to the finish.\n");
        sb.Append("score 0\ntime 120\n");
        sb.Append(ThemeEnvironment(theme)).Append('\n');
        sb.Append("scenery seed=1 trees=60 rocks=20\n");
        sb.Append("track x=0 y=0 z=0 heading=0 width=12 start=6\n\n");
        sb.Append("straight length=40\n\n");
        sb.Append("end at=34\n");
        return LevelDocument.Parse(sb.ToString());
    }

    /// <summary>The <c>env</c> line of the first shipped level on <paramref name="theme"/>, so a new level starts in its colours.</summary>
    static string ThemeEnvironment(string theme)
    {
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            LevelDocument doc;
            try { doc = LevelDocument.Parse(LevelLibrary.ReadText(n)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            int env = doc.Find("env");
            if (env >= 0 && (doc.lines[env].Get("theme") ?? "park") == theme)
                return LevelLine.Entry("env", doc.lines[env].fields).raw;
        }
        return "env theme=" + theme;
    }

    /// <summary>A file-name stem from a level name: lower-case letters, digits and dashes ("My Track!" → "my-track").</summary>
    public static string Slug(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            if (c is (>= 'a' and <= 'z') or (>= '0' and <= '9')) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= 40) break;
        }
        var s = sb.ToString().Trim('-');
        return s.Length == 0 ? "level" : s;
    }

    // ------------------------------------------------------------------ history

    /// <summary>
    /// Makes <paramref name="edit"/> the current document: recorded for undo, laid, saved. Refused (false, with
    /// <see cref="lastRefusal"/>) when it changes nothing or when the current document reads and the edit would
    /// leave nothing to lay, so the track on screen always is the file.
    /// </summary>
    public bool Apply(LevelDocument edit)
    {
        lastRefusal = null;
        string text = edit.Text;
        if (text == document.Text) { lastRefusal = "nothing changed"; return false; }
        // The track on screen is always the file's: an edit that would leave nothing to lay is refused, unless the
        // file already lays nothing (one broken by hand), where any edit may be the mend.
        if (laysTrack && Lay(text) is null)
        {
            try { Read(text); lastRefusal = "the level would not read"; }
            catch (LevelFormatException e) { lastRefusal = e.Message; }
            return false;
        }
        _undo.Add(document);
        if (_undo.Count > HistoryLimit) _undo.RemoveAt(0);
        _redo.Clear();
        document = edit;
        Changed();
        return true;
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Add(document);
        document = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Changed();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.Add(document);
        document = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Changed();
        return true;
    }

    void Changed()
    {
        revision++;
        Relay();
        Save();
    }

    /// <summary>Reads the document; one whose only fault is a missing checkpoint still lays its track.</summary>
    void Relay()
    {
        try
        {
            level = Read(document.Text);
            formatProblem = null;
            laysTrack = true;
        }
        catch (LevelFormatException e)
        {
            formatProblem = e;
            var laid = Lay(document.Text);
            laysTrack = laid is not null;
            level = laid ?? level ?? Lay(NewLevel("Level", "park").Text)!;
            return;
        }
    }

    /// <summary>
    /// What <paramref name="text"/> lays: the level it reads as, or, when its only fault is that it has no checkpoint
    /// yet (a new level), the same without the stand-in gate; null when it does not read.
    /// </summary>
    LevelData? Lay(string text)
    {
        try { return Read(text); }
        catch (LevelFormatException e) when (e.line == 0 && e.field == "checkpoint")
        {
            try
            {
                var laid = Read(text + "\ncheckpoint at=0\n");
                laid.placements.RemoveAll(p => p.kind == Markers.CheckPoint);
                return laid;
            }
            catch (LevelFormatException) { return null; }
        }
        catch (LevelFormatException) { return null; }
    }

    LevelData Read(string text) => LevelParser.Parse(text, fileName);

    /// <summary>Writes the document to <see cref="path"/> atomically; a failure is kept in <see cref="saveProblem"/>, never thrown.</summary>
    public void Save()
    {
        if (path is null) return;
        try
        {
            UserLevelFiles.WriteAtomic(path, document.Text);
            saveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveProblem = $"could not save {fileName}: {e.Message}";
        }
    }

    /// <summary>Saves to <paramref name="newPath"/> from now on (the history stays); the old file is left as it is.</summary>
    public void SaveAs(string newPath)
    {
        path = newPath;
        Save();
    }

    // ------------------------------------------------------------------ edits

    /// <summary>The distance along the track where the piece on line <paramref name="line"/> starts and ends.</summary>
    public (float start, float end) PieceSpan(int line)
    {
        var path = new TrackPath(level);
        float start = float.NaN, end = 0f;
        for (int i = 0; i < level.pieces.Count && i < path.pieceSpans.Count; i++)
        {
            if (level.pieces[i].line != line + 1) continue;
            if (float.IsNaN(start)) start = path.pieceSpans[i].start;
            end = path.pieceSpans[i].end;
        }
        return float.IsNaN(start) ? (path.length, path.length) : (start, end);
    }

    /// <summary>The track's length as laid.</summary>
    public float TrackLength => new TrackPath(level).length;

    /// <summary>
    /// A new line for <paramref name="word"/>: its palette defaults with <paramref name="fields"/> over them.
    /// Null (and <see cref="lastRefusal"/>) when the palette does not know the word or a field.
    /// </summary>
    public LevelLine? NewLine(string word, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var entry = EditorPalette.Get(word);
        if (entry is null) { lastRefusal = $"'{word}' is not a piece or placement"; return null; }
        var line = LevelLine.Read(entry.defaults.Length == 0 ? word : word + " " + entry.defaults);
        foreach (var kv in fields) line = line.With(kv.Key, kv.Value);
        return line;
    }

    /// <summary>
    /// Lays a piece after the piece on line <paramref name="afterLine"/> (-1: at the track's end). What stands past
    /// the join moves on with the road; the end point near the track's end keeps its distance to it.
    /// </summary>
    public bool AddPiece(string word, IReadOnlyList<KeyValuePair<string, string>> fields, int afterLine = -1)
    {
        var line = NewLine(word, fields);
        if (line is null) return false;
        if (!EditorPalette.IsPiece(word)) { lastRefusal = $"'{word}' is not a track piece"; return false; }
        var pieces = document.PieceLines();
        bool append = afterLine < 0 || pieces.Count == 0 || afterLine == pieces[^1];
        int insertAt;
        if (pieces.Count == 0) insertAt = Math.Max(0, document.Find("track")) + 1;
        else insertAt = (append ? pieces[^1] : afterLine) + 1;
        float join = append ? TrackLength : PieceSpan(afterLine).end;
        var edit = document.Insert(insertAt, line);
        return ApplyShifted(edit, join, insertAt, append);
    }

    /// <summary>Puts something along the track; checkpoints go among the others in track order.</summary>
    public bool AddPlacement(string word, IReadOnlyList<KeyValuePair<string, string>> fields, float at)
    {
        var given = new List<KeyValuePair<string, string>> { new("at", LevelLine.Number(at)) };
        given.AddRange(fields);
        var line = NewLine(word, given);
        if (line is null) return false;
        if (EditorPalette.IsPiece(word)) { lastRefusal = $"'{word}' is a track piece"; return false; }
        int insertAt = document.lines.Count;
        if (word == "checkpoint") insertAt = CheckpointSlot(line.GetFloat("at", at), -1);
        else
        {
            // After the last placement, so the file keeps its sections.
            for (int i = document.lines.Count - 1; i >= 0; i--)
                if (EditorPalette.IsPlacement(document.lines[i].keyword)) { insertAt = i + 1; break; }
        }
        return Apply(document.Insert(insertAt, line));
    }

    /// <summary>Where a checkpoint at <paramref name="at"/> goes so the checkpoint lines stay in track order.</summary>
    int CheckpointSlot(float at, int skip)
    {
        var cps = document.Lines("checkpoint");
        cps.Remove(skip);
        foreach (int i in cps) if (document.lines[i].GetFloat("at", 0f) > at) return i;
        if (cps.Count > 0) return cps[^1] + 1;
        for (int i = document.lines.Count - 1; i >= 0; i--)
            if (EditorPalette.IsPlacement(document.lines[i].keyword)) return i + 1;
        return document.lines.Count;
    }

    /// <summary>Removes the entry on line <paramref name="line"/>; what stood past a removed piece moves back with the road.</summary>
    public bool Delete(int line)
    {
        if (line < 0 || line >= document.lines.Count || !document.lines[line].isEntry) { lastRefusal = "nothing to delete there"; return false; }
        var kw = document.lines[line].keyword;
        if (!EditorPalette.IsPiece(kw) && !EditorPalette.IsPlacement(kw)) { lastRefusal = $"the '{kw}' line belongs to the level and stays"; return false; }
        if (!EditorPalette.IsPiece(kw)) return Apply(document.Remove(line));
        var (start, end) = PieceSpan(line);
        return ApplyShifted(document.Remove(line), end, -1, false, start);
    }

    /// <summary>
    /// Sets <paramref name="field"/> of line <paramref name="line"/> to <paramref name="value"/>, held within the
    /// palette's bounds; a piece that grows or shrinks carries what stands past it along.
    /// </summary>
    public bool SetField(int line, string field, float value)
    {
        if (line < 0 || line >= document.lines.Count) { lastRefusal = "no such line"; return false; }
        var l = document.lines[line];
        var entry = EditorPalette.Get(l.keyword);
        if (entry?.Field(field) is { } pf)
        {
            if (pf.isChoice) { lastRefusal = $"'{field}' is one of {string.Join(", ", pf.choices!)}, not a number"; return false; }
            value = pf.Clamp(value);
        }
        var edited = l.With(field, value);
        if (!EditorPalette.IsPiece(l.keyword))
        {
            var edit = document.Replace(line, edited);
            if (l.keyword == "checkpoint" && field == "at")
            {
                // Kept in track order: a gate moved past another takes its place in the chain.
                int slot = CheckpointSlot(value, line);
                edit = edit.Remove(line).Insert(slot > line ? slot - 1 : slot, edited);
            }
            return Apply(edit);
        }
        var (_, end) = PieceSpan(line);
        return ApplyShifted(document.Replace(line, edited), end, -1, false);
    }

    /// <summary>Adds <paramref name="delta"/> steps of the field's palette step to its value.</summary>
    public bool Nudge(int line, string field, int delta)
    {
        if (line < 0 || line >= document.lines.Count) { lastRefusal = "no such line"; return false; }
        var l = document.lines[line];
        var pf = EditorPalette.Get(l.keyword)?.Field(field);
        if (pf is null) { lastRefusal = $"'{l.keyword}' has no field '{field}' to change"; return false; }
        if (pf.isChoice)
        {
            string next = pf.Choice(l.Get(field), delta);
            if (next == l.Get(field)) { lastRefusal = "nothing changed"; return false; }
            var edited = l.With(field, next);
            return EditorPalette.IsPiece(l.keyword) ? ApplyShifted(document.Replace(line, edited), PieceSpan(line).end, -1, false) : Apply(document.Replace(line, edited));
        }
        return SetField(line, field, l.GetFloat(field, pf.fallback) + delta * pf.step);
    }

    /// <summary>Swaps a piece with the one before (-1) or after (+1) it in the track.</summary>
    public bool MovePiece(int line, int direction)
    {
        var pieces = document.PieceLines();
        int k = pieces.IndexOf(line);
        int j = k + Math.Sign(direction);
        if (k < 0 || j < 0 || j >= pieces.Count) { lastRefusal = "the piece cannot move further"; return false; }
        return Apply(document.Swap(pieces[k], pieces[j]));
    }

    /// <summary>Swaps checkpoint <paramref name="line"/>'s place in the chain with the next (+1) or previous (-1) one.</summary>
    public bool ReorderCheckpoint(int line, int direction)
    {
        var cps = document.Lines("checkpoint");
        int k = cps.IndexOf(line);
        int j = k + Math.Sign(direction);
        if (k < 0 || j < 0 || j >= cps.Count) { lastRefusal = "no checkpoint to swap with"; return false; }
        // The chain runs in track order, so changing places means trading distances.
        var a = document.lines[cps[k]];
        var b = document.lines[cps[j]];
        var edit = document.Replace(cps[k], b.With("at", a.Get("at") ?? "0")).Replace(cps[j], a.With("at", b.Get("at") ?? "0"));
        return Apply(edit);
    }

    /// <summary>Sets the level's theme (scenery and ground) and, when it has a shipped look, that look's colours.</summary>
    public bool SetTheme(string theme)
    {
        if (Array.IndexOf(Themes.All, theme) < 0) { lastRefusal = $"'{theme}' is not a theme"; return false; }
        int env = document.Find("env");
        var line = LevelLine.Read(ThemeEnvironment(theme));
        if (env >= 0 && document.lines[env].comment.Length > 0) line = LevelLine.Entry("env", line.fields, document.lines[env].comment);
        return Apply(env >= 0 ? document.Replace(env, line) : document.Insert(Math.Max(0, document.Find("track")), line));
    }

    /// <summary>Sets the sky and light for a time of day ("day", "dusk", "night").</summary>
    public bool SetTimeOfDay(string name)
    {
        foreach (var t in EditorPalette.TimesOfDay)
        {
            if (t.name != name) continue;
            int env = document.Find("env");
            var line = env >= 0 ? document.lines[env] : LevelLine.Read("env");
            line = line.With("sky", t.sky).With("horizon", t.horizon).With("fog", t.fog).With("sun", t.sun).With("ambient", t.ambient);
            return Apply(env >= 0 ? document.Replace(env, line) : document.Insert(Math.Max(0, document.Find("track")), line));
        }
        lastRefusal = $"'{name}' is not a time of day (day, dusk, night)";
        return false;
    }

    /// <summary>The value of one of <see cref="EditorPalette.LevelFields"/> as the level reads it.</summary>
    public float LevelValue(string key) => key switch
    {
        "score" => level.requiredScore,
        "time" => level.levelTime,
        "width" => level.width,
        "start" => level.startAt,
        "heading" => level.startHeading,
        _ => throw new ArgumentException($"'{key}' is not a level setting", nameof(key)),
    };

    /// <summary>
    /// Steps one of <see cref="EditorPalette.LevelFields"/> by <paramref name="steps"/> of its step, within its bounds:
    /// the <c>score</c> and <c>time</c> lines keep their bare form, the road's settings are the <c>track</c> line's.
    /// </summary>
    public bool NudgeLevel(string key, int steps)
    {
        var pf = Array.Find(EditorPalette.LevelFields, f => f.name == key);
        if (pf is null) { lastRefusal = $"'{key}' is not a level setting"; return false; }
        return SetLevel(key, LevelValue(key) + steps * pf.step);
    }

    /// <summary>Sets one of <see cref="EditorPalette.LevelFields"/> to <paramref name="value"/>, held within its bounds.</summary>
    public bool SetLevel(string key, float value)
    {
        var pf = Array.Find(EditorPalette.LevelFields, f => f.name == key);
        if (pf is null) { lastRefusal = $"'{key}' is not a level setting"; return false; }
        value = pf.Clamp(value);
        if (key is "score" or "time")
        {
            var line = LevelLine.Read($"{key} {LevelLine.Number(key == "score" ? MathF.Round(value) : value)}");
            int at = document.Find(key);
            return Apply(at >= 0 ? document.Replace(at, line) : document.Insert(Math.Max(0, document.Find("track")), line));
        }
        int track = document.Find("track");
        if (track < 0) { lastRefusal = "the level has no track line"; return false; }
        var edited = document.lines[track].With(key, value);
        // The start moves nothing; a wider road moves no placement either: only the drawn road changes.
        return Apply(document.Replace(track, edited));
    }

    /// <summary>
    /// Sets the level's author time to <paramref name="seconds"/> on the track as it is now (the <c>author</c> line
    /// with the track's hash), so medals are measured against it and a later change of the track asks for a new proof.
    /// </summary>
    public bool SetAuthor(float seconds)
    {
        var line = LevelLine.Read($"author time={LevelLine.Number(seconds)} track={LevelLibrary.TrackHash(document.Text)}");
        int at = document.Find("author");
        if (at >= 0) return Apply(document.Replace(at, line));
        int track = document.Find("track");
        return Apply(document.Insert(track >= 0 ? track : document.lines.Count, line));
    }

    /// <summary>Renames the level (its <c>name</c> line; the file keeps its name).</summary>
    public bool SetName(string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > LevelBounds.TextChars) { lastRefusal = $"a name has 1..{LevelBounds.TextChars} characters"; return false; }
        int i = document.Find("name");
        var line = LevelLine.Text("name", name);
        return Apply(i >= 0 ? document.Replace(i, line) : document.Insert(0, line));
    }

    /// <summary>
    /// Applies a change to the road, moving what stands past <paramref name="join"/> (measured on the old track) by
    /// as much as the track grew; with <paramref name="cut"/> set, what stood on the removed stretch from there goes to its start.
    /// </summary>
    bool ApplyShifted(LevelDocument edit, float join, int insertedLine, bool appended, float cut = float.NaN)
    {
        float before = TrackLength;
        var laid = Lay(edit.Text);
        if (laid is null)
        {
            return Apply(edit);
        }
        float delta = new TrackPath(laid).length - before;
        if (MathF.Abs(delta) < 0.0005f) return Apply(edit);
        var shifted = edit.Map((i, l) =>
        {
            if (i == insertedLine || !EditorPalette.IsPlacement(l.keyword) || l.Get("at") is null) return l;
            float at = l.GetFloat("at", 0f);
            // The end point near the track's end stays as near it, however the road before it changes.
            if (l.keyword == "end" && at >= before - EndFollows) return l.With("at", MathF.Max(0f, at + delta));
            if (appended) return l;
            if (!float.IsNaN(cut) && at >= cut && at < join) return l.With("at", cut);
            return at >= join - 0.0005f ? l.With("at", MathF.Max(0f, at + delta)) : l;
        });
        return Apply(shifted);
    }

    /// <summary>Fields given as "name=value" words.</summary>
    public static List<KeyValuePair<string, string>> Pairs(IEnumerable<string> words, out string? problem)
    {
        problem = null;
        var list = new List<KeyValuePair<string, string>>();
        foreach (var w in words)
        {
            int eq = w.IndexOf('=');
            if (eq <= 0 || eq == w.Length - 1) { problem = $"'{w}' is not FIELD=VALUE"; return list; }
            list.Add(new(w[..eq], w[(eq + 1)..]));
        }
        return list;
    }

    /// <summary>"12.5" in the level file's own way.</summary>
    public static string Format(float v) => LevelLine.Number(v);

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

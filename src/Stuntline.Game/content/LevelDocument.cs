using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Stuntline.Engine.Input;

namespace Stuntline.Game.Content;

/// <summary>
/// One line of a level file as the editor holds it: the keyword and its <c>field=value</c> pairs in written order,
/// or the bare text of a <c>name</c>/<c>objective</c>/<c>score N</c> line, and any trailing comment. A line the
/// editor never touched writes back exactly as it was read.
/// </summary>
public sealed class LevelLine
{
    /// <summary>The line as read (or as last written).</summary>
    public readonly string raw;
    /// <summary>The entry's keyword; empty for a blank or comment-only line.</summary>
    public readonly string keyword;
    /// <summary>The entry's pairs in written order; empty when the line holds bare text.</summary>
    public readonly IReadOnlyList<KeyValuePair<string, string>> fields;
    /// <summary>Everything after the keyword when it is not a list of pairs ("Sunny Park", "100").</summary>
    public readonly string text;
    /// <summary>The trailing comment with its '#', or empty.</summary>
    public readonly string comment;

    static readonly KeyValuePair<string, string>[] None = Array.Empty<KeyValuePair<string, string>>();

    LevelLine(string raw, string keyword, IReadOnlyList<KeyValuePair<string, string>> fields, string text, string comment)
    {
        this.raw = raw; this.keyword = keyword; this.fields = fields; this.text = text; this.comment = comment;
    }

    /// <summary>Splits one file line the way the level reader does: a '#' that starts a word opens the comment.</summary>
    public static LevelLine Read(string raw)
    {
        int hash = raw.IndexOf('#');
        while (hash > 0 && raw[hash - 1] == '=') hash = raw.IndexOf('#', hash + 1);
        string content = (hash >= 0 ? raw[..hash] : raw).Trim();
        string comment = hash >= 0 ? raw[hash..].TrimEnd() : "";
        if (content.Length == 0) return new LevelLine(raw, "", None, "", comment);
        int sp = content.IndexOfAny(new[] { ' ', '\t' });
        string keyword = sp < 0 ? content : content[..sp];
        string rest = sp < 0 ? "" : content[(sp + 1)..].Trim();
        var words = rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
        var pairs = new List<KeyValuePair<string, string>>(words.Length);
        foreach (var w in words)
        {
            int eq = w.IndexOf('=');
            if (eq <= 0 || eq == w.Length - 1) return new LevelLine(raw, keyword, None, rest, comment);
            pairs.Add(new(w[..eq], w[(eq + 1)..]));
        }
        return new LevelLine(raw, keyword, pairs, "", comment);
    }

    /// <summary>A new entry line from a keyword and its pairs.</summary>
    public static LevelLine Entry(string keyword, IEnumerable<KeyValuePair<string, string>> fields, string comment = "")
    {
        var list = new List<KeyValuePair<string, string>>(fields);
        return new LevelLine(Write(keyword, list, "", comment), keyword, list, "", comment);
    }

    /// <summary>A new line of bare text after the keyword ("name My Track").</summary>
    public static LevelLine Text(string keyword, string text) => new($"{keyword} {text}", keyword, None, text, "");

    /// <summary>True for an entry (not a blank or comment line).</summary>
    public bool isEntry => keyword.Length > 0;

    /// <summary>The value of <paramref name="field"/>, or null when the line does not give it.</summary>
    public string? Get(string field)
    {
        foreach (var kv in fields) if (kv.Key == field) return kv.Value;
        return null;
    }

    /// <summary>The number in <paramref name="field"/>, or <paramref name="fallback"/> when absent or not a number.</summary>
    public float GetFloat(string field, float fallback)
        => Get(field) is { } v && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    /// <summary>This line with <paramref name="field"/> set to <paramref name="value"/> (appended when new), its comment kept.</summary>
    public LevelLine With(string field, string value)
    {
        var list = new List<KeyValuePair<string, string>>(fields);
        int i = list.FindIndex(kv => kv.Key == field);
        if (i >= 0) list[i] = new(field, value); else list.Add(new(field, value));
        return new LevelLine(Write(keyword, list, "", comment), keyword, list, "", comment);
    }

    /// <summary>As <see cref="With(string,string)"/> with a number written the way level files write them.</summary>
    public LevelLine With(string field, float value) => With(field, Number(value));

    /// <summary>This line without <paramref name="field"/>.</summary>
    public LevelLine Without(string field)
    {
        var list = new List<KeyValuePair<string, string>>(fields);
        list.RemoveAll(kv => kv.Key == field);
        return new LevelLine(Write(keyword, list, "", comment), keyword, list, "", comment);
    }

    /// <summary>A number as level files write it: a dot for decimals, at most three places, no trailing zeros.</summary>
    public static string Number(float v)
    {
        var s = MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    static string Write(string keyword, List<KeyValuePair<string, string>> fields, string text, string comment)
    {
        var sb = new StringBuilder(keyword);
        if (text.Length > 0) sb.Append(' ').Append(text);
        foreach (var kv in fields) sb.Append(' ').Append(kv.Key).Append('=').Append(kv.Value);
        if (comment.Length > 0) sb.Append(' ').Append(comment);
        return sb.ToString();
    }

    public override string ToString() => raw;
}

/// <summary>
/// A level file as the editor edits it: its lines, in order, each kept as written until changed. It is immutable;
/// every edit makes a new document that shares the untouched lines, so a history of them costs little.
/// Pieces are the lines whose keyword lays track, in file order (the order they are laid in).
/// </summary>
public sealed class LevelDocument
{
    /// <summary>The lines, in file order.</summary>
    public readonly IReadOnlyList<LevelLine> lines;
    readonly bool _finalNewline;

    LevelDocument(IReadOnlyList<LevelLine> lines, bool finalNewline) { this.lines = lines; _finalNewline = finalNewline; }

    /// <summary>Reads level text; <see cref="Text"/> of the result is the same text, character for character (line ends as "\n").</summary>
    public static LevelDocument Parse(string text)
    {
        text = text.Replace("\r\n", "\n");
        bool final = text.EndsWith('\n');
        if (final) text = text[..^1];
        var parts = text.Split('\n');
        var lines = new LevelLine[parts.Length];
        for (int i = 0; i < parts.Length; i++) lines[i] = LevelLine.Read(parts[i]);
        return new LevelDocument(lines, final);
    }

    /// <summary>The level file's text.</summary>
    public string Text
    {
        get
        {
            var sb = new StringBuilder();
            for (int i = 0; i < lines.Count; i++)
            {
                if (i > 0) sb.Append('\n');
                sb.Append(lines[i].raw);
            }
            if (_finalNewline) sb.Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>The line index of the first entry with <paramref name="keyword"/>, or -1.</summary>
    public int Find(string keyword)
    {
        for (int i = 0; i < lines.Count; i++) if (lines[i].keyword == keyword) return i;
        return -1;
    }

    /// <summary>The line indices of the track's pieces, in the order they are laid.</summary>
    public List<int> PieceLines()
    {
        var result = new List<int>();
        for (int i = 0; i < lines.Count; i++) if (EditorPalette.IsPiece(lines[i].keyword)) result.Add(i);
        return result;
    }

    /// <summary>The line indices of entries with <paramref name="keyword"/>, in file order.</summary>
    public List<int> Lines(string keyword)
    {
        var result = new List<int>();
        for (int i = 0; i < lines.Count; i++) if (lines[i].keyword == keyword) result.Add(i);
        return result;
    }

    /// <summary>This document with line <paramref name="index"/> replaced.</summary>
    public LevelDocument Replace(int index, LevelLine line)
    {
        var copy = new List<LevelLine>(lines) { [index] = line };
        return new LevelDocument(copy, _finalNewline);
    }

    /// <summary>This document with <paramref name="line"/> inserted before <paramref name="index"/> (or at the end).</summary>
    public LevelDocument Insert(int index, LevelLine line)
    {
        var copy = new List<LevelLine>(lines);
        copy.Insert(Math.Clamp(index, 0, copy.Count), line);
        return new LevelDocument(copy, _finalNewline);
    }

    /// <summary>This document without line <paramref name="index"/>.</summary>
    public LevelDocument Remove(int index)
    {
        var copy = new List<LevelLine>(lines);
        copy.RemoveAt(index);
        return new LevelDocument(copy, _finalNewline);
    }

    /// <summary>This document with lines <paramref name="a"/> and <paramref name="b"/> swapped.</summary>
    public LevelDocument Swap(int a, int b)
    {
        var copy = new List<LevelLine>(lines);
        (copy[a], copy[b]) = (copy[b], copy[a]);
        return new LevelDocument(copy, _finalNewline);
    }

    /// <summary>This document with every line replaced through <paramref name="map"/> (same line count).</summary>
    public LevelDocument Map(Func<int, LevelLine, LevelLine> map)
    {
        var copy = new LevelLine[lines.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = map(i, lines[i]);
        return new LevelDocument(copy, _finalNewline);
    }
}

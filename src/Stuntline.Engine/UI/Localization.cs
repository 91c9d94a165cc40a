using System;
using System.Collections.Generic;
using System.Globalization;

namespace Stuntline.Engine.UI;

/// <summary>
/// One language's texts: each English text the game shows, and what is shown for it instead. A text with "{0}"
/// (and "{1}") stands for every text that reads the same around what fills them in ("Level {0}" for "Level 7"); what
/// fills them is shown translated too when it is itself a text of the table.
/// </summary>
public sealed class StringTable
{
    /// <summary>The language's code ("de"), as the setting and the system's locale name it.</summary>
    public readonly string code;
    /// <summary>The language's own name for itself ("Deutsch"), as the settings screen offers it.</summary>
    public readonly string name;
    readonly Dictionary<string, string> _exact = new(StringComparer.Ordinal);
    readonly List<Template> _templates = new();

    readonly record struct Template(string english, string[] parts, string shown, int letters);

    static bool HasLetter(string s)
    {
        foreach (char c in s) if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>A table of <paramref name="entries"/> (English text, shown text); an English text given twice is refused.</summary>
    public StringTable(string code, string name, IEnumerable<KeyValuePair<string, string>> entries)
    {
        this.code = code;
        this.name = name;
        foreach (var (english, shown) in entries)
        {
            if (!_exact.TryAdd(english, shown)) throw new ArgumentException($"the {code} table gives '{english}' twice");
            if (english.Contains("{0}", StringComparison.Ordinal)) _templates.Add(new Template(english, Split(english), shown, CountLetters(english)));
        }
        // The longest fixed text first: "Best: {0}" must not win over "Best: {0} (new record)".
        _templates.Sort((a, b) => Fixed(b.parts).CompareTo(Fixed(a.parts)));
    }

    /// <summary>Every English text of the table and what is shown for it.</summary>
    public IReadOnlyDictionary<string, string> entries => _exact;

    static int CountLetters(string s) { int n = 0; foreach (char c in s) if (char.IsLetter(c)) n++; return n; }

    static int Fixed(string[] parts) { int n = 0; foreach (var p in parts) n += p.Length; return n; }

    // "Level {0} of {1}" as its fixed parts: "Level ", " of ", "".
    static string[] Split(string english)
    {
        var parts = new List<string>();
        int at = 0;
        for (int slot = 0; ; slot++)
        {
            string mark = "{" + slot.ToString(CultureInfo.InvariantCulture) + "}";
            int i = english.IndexOf(mark, at, StringComparison.Ordinal);
            if (i < 0) break;
            parts.Add(english[at..i]);
            at = i + mark.Length;
        }
        parts.Add(english[at..]);
        return parts.ToArray();
    }

    /// <summary>What is shown for <paramref name="english"/>; false when the table does not know it.</summary>
    public bool TryShow(string english, out string shown) => TryShow(english, out shown, out _);

    /// <summary>
    /// As <see cref="TryShow(string, out string)"/>; <paramref name="untranslated"/> counts the fills with words in
    /// them that stay English because the table does not know them, in a text whose own words are too few to say what
    /// it is ("{0}: {1}"): such a text is known only in form.
    /// </summary>
    public bool TryShow(string english, out string shown, out int untranslated)
    {
        untranslated = 0;
        if (_exact.TryGetValue(english, out shown!)) return true;
        foreach (var t in _templates)
            if (Match(t, english, out shown, out untranslated)) return true;
        shown = english;
        return false;
    }

    bool Match(Template t, string text, out string shown, out int untranslated)
    {
        shown = text;
        untranslated = 0;
        var parts = t.parts;
        int slots = parts.Length - 1;
        if (slots > 4 || text.Length < Fixed(parts)) return false;
        if (!text.StartsWith(parts[0], StringComparison.Ordinal) || !text.EndsWith(parts[^1], StringComparison.Ordinal)) return false;
        Span<int> ends = stackalloc int[4], best = stackalloc int[4];
        int bestKnown = -1;
        Split(parts, text, 0, parts[0].Length, text.Length - parts[^1].Length, ends, best, ref bestKnown);
        if (bestKnown < 0) return false;
        string result = t.shown;
        int at = parts[0].Length;
        for (int s = 0; s < slots; s++)
        {
            string fill = text[at..best[s]];
            if (_exact.TryGetValue(fill, out var own)) fill = own;
            else if (t.letters < 3 && HasLetter(fill)) untranslated++;
            result = result.Replace("{" + s.ToString(CultureInfo.InvariantCulture) + "}", fill, StringComparison.Ordinal);
            at = best[s] + parts[s + 1].Length;
        }
        shown = result;
        return true;
    }

    // Every way the fixed parts split the text (a part may occur more than once: "Boost pad 3" around " "); the
    // split whose fills the table knows best wins, the first of equals.
    void Split(string[] parts, string text, int slot, int at, int end, Span<int> ends, Span<int> best, ref int bestKnown)
    {
        int slots = parts.Length - 1;
        if (slot == slots - 1)
        {
            if (end <= at) return;
            ends[slot] = end;
            int known = 0, from = parts[0].Length;
            for (int s = 0; s < slots; s++)
            {
                if (_exact.ContainsKey(text[from..ends[s]])) known++;
                from = ends[s] + parts[s + 1].Length;
            }
            if (known > bestKnown) { bestKnown = known; ends[..slots].CopyTo(best); }
            return;
        }
        string next = parts[slot + 1];
        for (int i = text.IndexOf(next, at + 1, StringComparison.Ordinal); i >= 0 && i + next.Length <= end; i = text.IndexOf(next, i + 1, StringComparison.Ordinal))
        {
            ends[slot] = i;
            Split(parts, text, slot + 1, i + next.Length, end, ends, best, ref bestKnown);
        }
    }
}

/// <summary>
/// The language the texts are shown in. The game's code and its scenes hold the English texts (the names and
/// messages other code and the logs rely on); what is drawn is looked up here as it is drawn, so a change of
/// language shows at once on every screen.
/// </summary>
public static class Localization
{
    /// <summary>The code of English, the language of the texts themselves.</summary>
    public const string English = "en";

    static readonly List<StringTable> _tables = new();
    static StringTable? _current;
    // Texts change every frame (a timer); a text is looked up once while it is shown, and the cache forgets when full.
    static readonly Dictionary<string, string> _shown = new(StringComparer.Ordinal);
    const int CacheSize = 4096;
    static readonly object _lock = new();

    /// <summary>The languages the game offers: English first, then the tables given to <see cref="Add"/>.</summary>
    public static IReadOnlyList<(string code, string name)> languages
    {
        get
        {
            lock (_lock)
            {
                var list = new List<(string, string)> { (English, "English") };
                foreach (var t in _tables) list.Add((t.code, t.name));
                return list;
            }
        }
    }

    /// <summary>The tables given, in the order offered.</summary>
    public static IReadOnlyList<StringTable> tables { get { lock (_lock) return _tables.ToArray(); } }

    /// <summary>Offers <paramref name="table"/>'s language; a table of a code offered already takes its place.</summary>
    public static void Add(StringTable table)
    {
        lock (_lock)
        {
            int at = _tables.FindIndex(t => t.code == table.code);
            if (at >= 0) _tables[at] = table; else _tables.Add(table);
            // The setting may have asked for this language before its table was given.
            Resolve();
        }
    }

    /// <summary>The language shown now.</summary>
    public static string current { get { lock (_lock) return _current?.code ?? English; } }

    /// <summary>
    /// Shows texts in <paramref name="code"/> from now on (null: the system's language, <see cref="SystemLanguage"/>);
    /// a language without a table shows English. Returns the code shown.
    /// </summary>
    public static string Use(string? code)
    {
        lock (_lock)
        {
            _wanted = code;
            _wantedSet = true;
            Resolve();
            return _current?.code ?? English;
        }
    }

    static string? _wanted;
    static bool _wantedSet;

    static void Resolve()
    {
        if (!_wantedSet) return;
        string code = _wanted ?? SystemLanguage();
        var table = _tables.Find(t => t.code == code);
        if (ReferenceEquals(table, _current)) return;
        _current = table;
        _shown.Clear();
    }

    /// <summary>What is drawn for <paramref name="english"/> in the current language (the text itself where the table has none).</summary>
    public static string Show(string english)
    {
        lock (_lock)
        {
            if (_current is null || !HasLetter(english)) return english;
            if (_shown.TryGetValue(english, out var shown)) return shown;
            _current.TryShow(english, out shown);
            if (_shown.Count >= CacheSize) _shown.Clear();
            _shown[english] = shown;
            return shown;
        }
    }

    // A timer or a score reads the same in every language, and changes every frame: it is never looked up.
    static bool HasLetter(string s)
    {
        foreach (char c in s) if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>
    /// The offered language that <paramref name="locale"/> names ("de_DE.UTF-8", "fr-CA", "ru"); English when none.
    /// </summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return English;
        int cut = locale.IndexOfAny(new[] { '_', '-', '.', '@' });
        string lang = (cut < 0 ? locale : locale[..cut]).ToLowerInvariant();
        lock (_lock) return _tables.Exists(t => t.code == lang) ? lang : English;
    }

    /// <summary>
    /// The system's language as the player set it: on Unix the locale variables (the first of LC_ALL, LC_MESSAGES,
    /// LANG that is set), elsewhere the user interface culture. The program runs with invariant globalization, so
    /// the culture alone would always say "invariant" on Unix.
    /// </summary>
    public static string SystemLanguage(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (environment(name) is { Length: > 0 } v && v != "C" && v != "POSIX") return FromLocale(v);
        if (OperatingSystem.IsWindows() && WindowsLocale() is { } windows) return FromLocale(windows);
        return FromLocale(CultureInfo.CurrentUICulture.Name);
    }

    // With invariant globalization the culture says nothing on Windows either: ask the system for the user's locale ("de-DE").
    static unsafe string? WindowsLocale()
    {
        try
        {
            char* name = stackalloc char[85];
            int n = GetUserDefaultLocaleName(name, 85);
            return n > 1 ? new string(name, 0, n - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    static extern unsafe int GetUserDefaultLocaleName(char* name, int length);
}

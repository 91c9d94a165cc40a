using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Content;

/// <summary>
/// The game's string tables, one file per language in content/lang: "en.txt" lists every text the game shows as
/// its code holds it, and each other file gives each of them, a tab, and what that language shows. The texts the
/// game's rules name (keys, tags, scene names) are never translated: only what is drawn is.
/// </summary>
public static class Languages
{
    /// <summary>The languages besides English, in the order the settings screen offers them.</summary>
    public static readonly (string code, string name)[] Offered = { ("de", "Deutsch"), ("fr", "Français"), ("es", "Español"), ("ru", "Русский") };

    static readonly Assembly Assembly = typeof(Languages).Assembly;
    static readonly object _lock = new();
    static bool _added;

    /// <summary>The English texts, in table order.</summary>
    public static IReadOnlyList<string> English() => ReadLines("en", out _);

    /// <summary>The table of <paramref name="code"/>: every English text and what is shown for it.</summary>
    public static StringTable Table(string code, string name)
    {
        var entries = new List<KeyValuePair<string, string>>();
        foreach (var line in ReadLines(code, out var file))
        {
            int tab = line.IndexOf('\t');
            if (tab <= 0 || line.IndexOf('\t', tab + 1) >= 0) throw new InvalidDataException($"{file}: '{line}' is not an English text, a tab and its translation");
            entries.Add(new(Unescape(line[..tab]), Unescape(line[(tab + 1)..])));
        }
        return new StringTable(code, name, entries);
    }

    /// <summary>Offers every language to <see cref="Localization"/>; once per process is enough.</summary>
    public static void AddAll()
    {
        lock (_lock)
        {
            if (_added) return;
            foreach (var (code, name) in Offered) Localization.Add(Table(code, name));
            _added = true;
        }
    }

    static List<string> ReadLines(string code, out string file)
    {
        file = code + ".txt";
        using var stream = Assembly.GetManifestResourceStream("lang/" + file)
            ?? throw new FileNotFoundException($"the string table '{file}' is not embedded in {Assembly.GetName().Name}", file);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && line[0] != '#') lines.Add(code == "en" ? Unescape(line) : line);
        return lines;
    }

    static string Unescape(string s) => s.Replace("\\n", "\n", StringComparison.Ordinal);
}

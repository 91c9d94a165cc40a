using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The registry of piece and placement kinds: what the reader, the palette and the reference share.</summary>
public sealed class KindRegistryTests
{
    const string Header = "name T\nobjective Go\nscore 20\ntrack width=10\n";

    public static IEnumerable<object[]> PieceWords() => Kinds.pieces.Select(k => new object[] { k.word });
    public static IEnumerable<object[]> PlacementWords() => Kinds.placements.Select(k => new object[] { k.word });

    /// <summary>The palette starts a new piece from its kind's example: each must read, lay its own kind, and keep to its fields.</summary>
    [Theory]
    [MemberData(nameof(PieceWords))]
    public void PieceExample_Reads_AsItsOwnKind(string word)
    {
        var kind = Kinds.Piece(word)!;
        var level = LevelParser.Parse(Header + $"straight length=30\n{word} {kind.example}\nstraight length=200\ncheckpoint at=20\nend at=40\n", "example.level");
        var laid = level.pieces.Skip(1).Take(level.pieces.Count - 2).ToList();
        Assert.NotEmpty(laid);
        if (!kind.expands) Assert.Same(kind, Assert.Single(laid).kind);
        var declared = kind.fields.Select(f => f.name).ToHashSet();
        foreach (var pair in kind.example.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(pair.Split('=')[0], declared);
    }

    [Theory]
    [MemberData(nameof(PlacementWords))]
    public void PlacementExample_Reads_AsItsOwnKind(string word)
    {
        var kind = Kinds.Placement(word)!;
        string markers = kind == Markers.CheckPoint ? "end at=90\n" : kind == Markers.EndPoint ? "checkpoint at=20\n" : "checkpoint at=20\nend at=90\n";
        var level = LevelParser.Parse(Header + $"straight length=100\n{markers}{word} at=50 {kind.example}\n", "example.level");
        var placed = level.placements.Where(p => p.at == 50f).ToList();
        Assert.Same(kind, Assert.Single(placed).kind);
        var declared = kind.fields.Concat(PlacementFields.Common).Select(f => f.name).ToHashSet();
        foreach (var pair in kind.example.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(pair.Split('=')[0], declared);
    }

    /// <summary>Each declared field's default keeps to the bounds it declares, so the palette never offers a value the reader refuses.</summary>
    [Fact]
    public void DeclaredDefaults_KeepToTheirOwnBounds()
    {
        var fields = Kinds.pieces.SelectMany(k => k.fields.Select(f => (k.word, f)))
            .Concat(Kinds.placements.SelectMany(k => k.fields.Concat(PlacementFields.Common).Select(f => (k.word, f))));
        foreach (var (word, f) in fields)
        {
            if (f.fallback is { } v) Assert.True(f.Holds(v), $"{word} {f.name}: default {v} breaks {f.problem}");
            if (f.textFallback is { } t) Assert.Contains(t, f.choices!);
        }
    }

    /// <summary>The level-format reference documents every kind with its own fields, and no word the reader does not know.</summary>
    [Fact]
    public void LevelFormatReference_ListsEveryKind_WithItsFields()
    {
        var doc = File.ReadAllLines(Path.Combine(RepoRoot(), "docs", "LEVEL-FORMAT.md"));
        // The entry tables: under "Entries" and "Stunt pieces" (the others list themes, rules and bounds).
        var rows = new List<string>();
        string section = "";
        foreach (var l in doc)
        {
            if (l.StartsWith("## ", StringComparison.Ordinal)) section = l[3..];
            else if (section is "Entries" or "Stunt pieces" && l.StartsWith("| `", StringComparison.Ordinal)) rows.Add(l);
        }
        // The first column of a row names its entries; the rest gives their fields.
        var documented = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var cells = row.Split('|', StringSplitOptions.TrimEntries);
            foreach (Match m in Regex.Matches(cells[1], "`([a-z]+)[^`]*`")) documented.TryAdd(m.Groups[1].Value, string.Join("|", cells.Skip(2)));
        }
        string[] entries = { "name", "objective", "score", "time", "author", "track", "scenery", "env" };
        var problems = new List<string>();
        foreach (var (word, fields) in Kinds.pieces.Select(k => (k.word, k.fields)).Concat(Kinds.placements.Select(k => (k.word, k.fields))))
        {
            if (!documented.TryGetValue(word, out var text)) { problems.Add($"'{word}' is not in the reference"); continue; }
            var named = Regex.Matches(text, "`([^`]+)`").SelectMany(m => m.Groups[1].Value.Split(' ')).ToHashSet();
            foreach (var f in fields)
                if (!named.Contains(f.name)) problems.Add($"'{word}' is documented without its field '{f.name}'");
        }
        foreach (var word in documented.Keys)
            if (Kinds.Piece(word) is null && Kinds.Placement(word) is null && Array.IndexOf(entries, word) < 0)
                problems.Add($"the reference documents '{word}', which no kind reads");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stuntline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Stuntline.slnx above " + AppContext.BaseDirectory);
    }
}

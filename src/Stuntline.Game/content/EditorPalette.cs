using System;
using System.Collections.Generic;
using Stuntline.Game.Content.Placements;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.Content;

/// <summary>What a palette entry puts into a level.</summary>
public enum PaletteGroup { Piece, Stunt, Marker, Pickup, Scenery, Zone }

/// <summary>
/// One field the editor can change on an entry: the reader's own bounds (from the kind's field), the step a key or
/// button moves it by, and the value an absent field reads as. A field with <see cref="choices"/> steps through them.
/// </summary>
public sealed record PaletteField(string name, float min, float max, float step, float fallback, bool magnitude = false,
    string[]? choices = null, bool automatic = false)
{
    /// <summary>True for a field whose value is one of <see cref="choices"/>, not a number.</summary>
    public bool isChoice => choices is not null;

    /// <summary><paramref name="value"/> held within the bounds; a field bounded by size keeps its sign.</summary>
    public float Clamp(float value)
    {
        if (!magnitude) return Math.Clamp(value, min, max);
        float size = Math.Clamp(MathF.Abs(value), min, max);
        return value < 0f ? -size : size;
    }

    /// <summary>The choice <paramref name="steps"/> on from <paramref name="current"/>, held at the list's ends.</summary>
    public string Choice(string? current, int steps)
    {
        if (choices is null || choices.Length == 0) return current ?? "";
        int at = Math.Max(0, Array.IndexOf(choices, current ?? choices[0]));
        return choices[Math.Clamp(at + steps, 0, choices.Length - 1)];
    }

    /// <summary>A palette field for a kind's field; null for one the editor cannot step (a free text).</summary>
    public static PaletteField? From(KindField k, string example)
    {
        if (k.isText)
            return k.choices is { Length: > 0 } c ? new PaletteField(k.name, 0f, 0f, 1f, 0f, choices: c) : null;
        float fallback = k.fallback ?? ExampleValue(example, k.name) ?? StartOf(k);
        return new PaletteField(k.name, k.min, k.max, StepOf(k), fallback, k.magnitude, automatic: k.fallback is null && ExampleValue(example, k.name) is null);
    }

    static float? ExampleValue(string example, string name)
    {
        var line = LevelLine.Read("x " + example);
        return line.Get(name) is null ? null : line.GetFloat(name, 0f);
    }

    /// <summary>Where a required field with no example starts: its least value, or (an unbounded one) nothing.</summary>
    static float StartOf(KindField k)
    {
        // A loop's exit offset hangs on the road's width: start where a new level's road clears it.
        if (k.name == "offset") return 16f;
        return float.IsFinite(k.min) && k.min > 0f ? k.min : 0f;
    }

    /// <summary>One press's change: a fine step for heights, a coarse one for distances and turns.</summary>
    static float StepOf(KindField k) => k.name switch
    {
        "at" or "length" or "gap" => 2f,
        "angle" or "yaw" => 15f,
        "roll" => 2f * k.max,
        "rise" or "drop" or "lip" => 0.25f,
        "x" or "y" or "r" or "w" or "l" or "h" or "width" or "travel" => 0.5f,
        "rate" => 0.1f,
        "every" => 1f,
        _ => 1f,
    };
}

/// <summary>
/// A word of the level format as the editor's palette offers it: the line it adds (fields that make a sound piece
/// on their own), and the fields a player may change, each within the reader's bounds.
/// </summary>
public sealed record PaletteEntry(string word, PaletteGroup group, string label, string defaults, PaletteField[] fields)
{
    /// <summary>True when the word lays track (laid in file order); false for a placement.</summary>
    public bool isPiece => group is PaletteGroup.Piece or PaletteGroup.Stunt;

    /// <summary>The changeable field called <paramref name="name"/>, or null.</summary>
    public PaletteField? Field(string name) => Array.Find(fields, f => f.name == name);
}

/// <summary>
/// Every word of the level format the editor can place, read from the kinds' own descriptors: their words, fields,
/// bounds and sound examples. Only how the palette shows them (groups, captions, where beside the road a new one
/// goes) is the editor's own, so a new kind shows up in the palette by itself.
/// </summary>
public static class EditorPalette
{
    /// <summary>The pieces shown as plain road; every other piece is a stunt.</summary>
    static readonly HashSet<string> Road = new(StringComparer.Ordinal) { "straight", "curve", "banked", "ramp", "kicker", "gap", "landing", "bridge" };

    /// <summary>Captions other than the word itself.</summary>
    static readonly Dictionary<string, string> Captions = new(StringComparer.Ordinal)
    {
        ["wallride"] = "Wall ride", ["megaramp"] = "Mega ramp", ["sky"] = "Sky section", ["end"] = "End point",
        ["fuelstart"] = "Fuel start", ["complete"] = "Finish line", ["point"] = "Star", ["fuel"] = "Fuel can",
        ["boost"] = "Boost pad", ["stand"] = "Grandstand", ["fail"] = "Fail zone", ["crash"] = "Crash zone", ["freeze"] = "Freeze zone",
    };

    /// <summary>Where beside the road a new one stands, so scenery and zones start off the driving line.</summary>
    static readonly Dictionary<string, string> Beside = new(StringComparer.Ordinal)
    {
        ["tree"] = "x=12", ["rock"] = "x=12", ["flag"] = "x=9", ["stand"] = "x=16", ["prop"] = "x=7",
        ["fail"] = "x=20", ["crash"] = "x=16", ["obstacle"] = "x=10",
    };

    /// <summary>The palette, in the order it is shown: road, stunts, then placements by group.</summary>
    public static readonly PaletteEntry[] All = Build();

    static PaletteEntry[] Build()
    {
        var road = new List<PaletteEntry>();
        var stunts = new List<PaletteEntry>();
        foreach (var k in Kinds.pieces)
        {
            var e = new PaletteEntry(k.word, Road.Contains(k.word) ? PaletteGroup.Piece : PaletteGroup.Stunt, Caption(k.word), k.example, Fields(k.fields, k.example));
            (e.group == PaletteGroup.Piece ? road : stunts).Add(e);
        }
        var placed = new List<PaletteEntry>();
        foreach (var k in Kinds.placements)
        {
            string defaults = Beside.TryGetValue(k.word, out var at) ? (at + " " + k.example).Trim() : k.example;
            // Markers stand across the road: where along it and how far off its middle is all they take.
            var common = k.group == PlacementGroup.Marker ? new[] { PlacementFields.At, PlacementFields.X } : new[] { PlacementFields.At, PlacementFields.X, PlacementFields.Y, PlacementFields.Yaw };
            var fields = new List<KindField>(common);
            foreach (var f in k.fields) fields.RemoveAll(c => c.name == f.name);
            fields.AddRange(k.fields);
            placed.Add(new PaletteEntry(k.word, GroupOf(k), Caption(k.word), defaults, Fields(fields, defaults)));
        }
        var all = new List<PaletteEntry>(road);
        all.AddRange(stunts);
        foreach (var g in new[] { PaletteGroup.Marker, PaletteGroup.Pickup, PaletteGroup.Scenery, PaletteGroup.Zone })
            all.AddRange(placed.FindAll(e => e.group == g));
        return all.ToArray();
    }

    static PaletteGroup GroupOf(PlacementKind k) => k.word is "fuelstart" or "complete" ? PaletteGroup.Marker : k.group switch
    {
        PlacementGroup.Marker => PaletteGroup.Marker,
        PlacementGroup.Pickup or PlacementGroup.Stunt => PaletteGroup.Pickup,
        PlacementGroup.Prop or PlacementGroup.Scenery => PaletteGroup.Scenery,
        _ => PaletteGroup.Zone,
    };

    static PaletteField[] Fields(IReadOnlyList<KindField> fields, string example)
    {
        var list = new List<PaletteField>();
        foreach (var f in fields)
        {
            // A kind may read one name two ways (a mover's travel, by its style): the first says the bounds.
            if (list.Exists(p => p.name == f.name)) continue;
            if (PaletteField.From(f, example) is { } p) list.Add(p);
        }
        return list.ToArray();
    }

    static string Caption(string word) => Captions.TryGetValue(word, out var c) ? c : char.ToUpperInvariant(word[0]) + word[1..];

    static readonly Dictionary<string, PaletteEntry> _byWord = Index();

    static Dictionary<string, PaletteEntry> Index()
    {
        var d = new Dictionary<string, PaletteEntry>(StringComparer.Ordinal);
        foreach (var e in All) d[e.word] = e;
        return d;
    }

    /// <summary>The palette entry for <paramref name="word"/>, or null when the palette does not offer it.</summary>
    public static PaletteEntry? Get(string word) => _byWord.TryGetValue(word, out var e) ? e : null;

    /// <summary>True when <paramref name="word"/> lays track.</summary>
    public static bool IsPiece(string word) => _byWord.TryGetValue(word, out var e) && e.isPiece;

    /// <summary>True when <paramref name="word"/> places something along the track.</summary>
    public static bool IsPlacement(string word) => _byWord.TryGetValue(word, out var e) && !e.isPiece;

    /// <summary>
    /// The level's own settings the inspector shows when no entry is selected: the target score and time limit (their
    /// bare lines) and the road's width, start and heading (on the <c>track</c> line), with the reader's bounds.
    /// </summary>
    public static readonly PaletteField[] LevelFields =
    {
        new("score", 0f, LevelBounds.Score, 10f, 0f),
        new("time", 10f, LevelBounds.Time, 10f, 120f),
        new("width", 4f, 40f, 1f, 10f),
        new("start", 0f, LevelBounds.PieceLength, 2f, 4f),
        new("heading", -LevelBounds.Degrees, LevelBounds.Degrees, 15f, 0f),
    };

    /// <summary>The level's sky and light for a time of day, as <c>env</c> colours.</summary>
    public static readonly (string name, string sky, string horizon, string fog, string sun, string ambient)[] TimesOfDay =
    {
        ("day", "#3F7FD6", "#CFE3F5", "#BFD6EC", "#FFF5E0", "#6B7385"),
        ("dusk", "#3A3F78", "#F2A66B", "#C99A86", "#FFC08A", "#5E5470"),
        ("night", "#0B1024", "#1E2A4A", "#141C33", "#8FA3D9", "#2E3550"),
    };
}

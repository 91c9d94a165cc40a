using System;
using System.Collections.Generic;

namespace Stuntline.Game.Content;

/// <summary>What a palette entry puts into a level.</summary>
public enum PaletteGroup { Piece, Stunt, Marker, Pickup, Scenery, Zone }

/// <summary>One field the editor can change on an entry, with the bounds the level reader holds it to and a step.</summary>
public sealed record PaletteField(string name, float min, float max, float step, float fallback)
{
    /// <summary><paramref name="value"/> held within the bounds.</summary>
    public float Clamp(float value) => Math.Clamp(value, min, max);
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
/// Every word of the level format the editor can place, with its defaults and bounds (those of <c>LevelParser</c>).
/// Kept in one place so the palette, the keyboard's field steps and the script steps agree.
/// </summary>
public static class EditorPalette
{
    static PaletteField F(string name, float min, float max, float step, float fallback) => new(name, min, max, step, fallback);

    static readonly PaletteField Length = F("length", 1f, LevelBounds.PieceLength, 2f, 30f);
    static readonly PaletteField Angle = F("angle", -270f, 270f, 15f, 90f);
    static readonly PaletteField Radius = F("radius", 8f, LevelBounds.Radius, 2f, 30f);
    static readonly PaletteField At = F("at", 0f, LevelBounds.At, 2f, 0f);
    static readonly PaletteField X = F("x", -LevelBounds.Offset, LevelBounds.Offset, 0.5f, 0f);
    static readonly PaletteField Y = F("y", -LevelBounds.Offset, LevelBounds.Offset, 0.5f, 0f);
    static readonly PaletteField Yaw = F("yaw", -LevelBounds.Degrees, LevelBounds.Degrees, 15f, 0f);
    static readonly PaletteField[] Spot = { At, X, Y, Yaw };

    /// <summary>The palette, in the order it is shown.</summary>
    public static readonly PaletteEntry[] All =
    {
        new("straight", PaletteGroup.Piece, "Straight", "length=30", new[] { Length }),
        new("curve", PaletteGroup.Piece, "Curve", "angle=90 radius=30", new[] { Angle, Radius }),
        new("banked", PaletteGroup.Piece, "Banked", "angle=90 radius=30 bank=12", new[] { Angle, Radius, F("bank", 0f, 35f, 1f, 12f) }),
        new("ramp", PaletteGroup.Piece, "Ramp", "length=30 rise=4", new[] { Length, F("rise", -LevelBounds.Rise, LevelBounds.Rise, 0.5f, 4f) }),
        new("kicker", PaletteGroup.Piece, "Kicker", "length=10 rise=1.5", new[] { Length, F("rise", -LevelBounds.Rise, LevelBounds.Rise, 0.25f, 1.5f) }),
        new("gap", PaletteGroup.Piece, "Gap", "length=10", new[] { Length, F("drop", -LevelBounds.Rise, LevelBounds.Rise, 0.25f, 0f) }),
        new("landing", PaletteGroup.Piece, "Landing", "length=16 drop=1.5", new[] { Length, F("drop", -LevelBounds.Rise, LevelBounds.Rise, 0.25f, 0f) }),
        new("bridge", PaletteGroup.Piece, "Bridge", "length=30", new[] { Length }),
        new("loop", PaletteGroup.Stunt, "Loop", "radius=9", new[] { F("radius", 5f, 16f, 0.5f, 9f), F("offset", -40f, 40f, 1f, 16f) }),
        new("corkscrew", PaletteGroup.Stunt, "Corkscrew", "radius=11 length=70", new[] { F("radius", 9f, 14f, 0.5f, 11f), F("length", 20f, 90f, 2f, 70f), F("roll", -360f, 360f, 720f, 360f) }),
        new("wallride", PaletteGroup.Stunt, "Wall ride", "angle=90 radius=30 bank=70", new[] { F("angle", -270f, 270f, 15f, 90f), F("radius", 15f, 200f, 2f, 30f), F("bank", 40f, 85f, 1f, 70f) }),
        new("megaramp", PaletteGroup.Stunt, "Mega ramp", "drop=18 length=70 lip=3 gap=44 speed=28", new[] { F("drop", 1f, 120f, 1f, 18f), F("length", 4f, 200f, 2f, 70f), F("lip", 1f, 6f, 0.5f, 3f), F("gap", 8f, 60f, 1f, 44f), F("speed", 12f, 45f, 1f, 28f) }),
        new("sky", PaletteGroup.Stunt, "Sky section", "length=60 width=5", new[] { F("length", 20f, 600f, 5f, 60f), F("width", 3f, 40f, 0.5f, 5f) }),
        new("tunnel", PaletteGroup.Stunt, "Tunnel", "length=60", new[] { F("length", 1f, 600f, 5f, 60f) }),
        new("mover", PaletteGroup.Stunt, "Mover", "length=12 style=slide", new[] { F("length", 6f, 40f, 1f, 12f), F("travel", 0.5f, 12f, 0.5f, 6f), F("rate", 0.1f, 6f, 0.1f, 1.5f) }),

        new("checkpoint", PaletteGroup.Marker, "Checkpoint", "", new[] { At, X }),
        new("end", PaletteGroup.Marker, "End point", "", new[] { At, X }),
        new("fuelstart", PaletteGroup.Marker, "Fuel start", "", Spot),
        new("point", PaletteGroup.Pickup, "Star", "", Spot),
        new("fuel", PaletteGroup.Pickup, "Fuel can", "", Spot),
        new("football", PaletteGroup.Pickup, "Football", "", Spot),
        new("bottle", PaletteGroup.Pickup, "Bottle", "", Spot),
        new("ring", PaletteGroup.Pickup, "Ring", "y=5 r=4.5", new[] { At, X, F("y", 1.25f, 40f, 0.5f, 5f), F("r", 2.5f, 9f, 0.5f, 4.5f) }),
        new("boost", PaletteGroup.Pickup, "Boost pad", "speed=28", new[] { At, X, F("speed", 8f, 60f, 1f, 28f) }),
        new("prop", PaletteGroup.Scenery, "Prop", "kind=" + PropTags.All[0], Spot),
        new("tree", PaletteGroup.Scenery, "Tree", "x=12", Spot),
        new("rock", PaletteGroup.Scenery, "Rock", "x=12", Spot),
        new("flag", PaletteGroup.Scenery, "Flag", "x=9", Spot),
        new("stand", PaletteGroup.Scenery, "Grandstand", "x=16 l=24", new[] { At, X, Yaw, F("l", 0f, LevelBounds.Size, 2f, 24f) }),
        new("fail", PaletteGroup.Zone, "Fail zone", "x=20 w=8 l=8 style=water", new[] { At, X, Yaw, F("w", 0f, LevelBounds.Size, 1f, 8f), F("l", 0f, LevelBounds.Size, 1f, 8f) }),
        new("crash", PaletteGroup.Zone, "Crash zone", "x=16 w=6 l=4", new[] { At, X, Yaw, F("w", 0f, LevelBounds.Size, 1f, 6f), F("l", 0f, LevelBounds.Size, 1f, 4f) }),
        new("obstacle", PaletteGroup.Zone, "Obstacle", "x=10", new[] { At, X, Yaw, F("w", 0f, LevelBounds.Size, 0.5f, 2f), F("l", 0f, LevelBounds.Size, 0.5f, 2f), F("h", 0f, LevelBounds.Height, 0.5f, 2f) }),
        new("freeze", PaletteGroup.Zone, "Freeze zone", "", new[] { At, X, F("w", 0f, LevelBounds.Size, 1f, 6f), F("l", 0f, LevelBounds.Size, 1f, 4f) }),
    };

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
    public static bool IsPlacement(string word) => _byWord.TryGetValue(word, out var e) && !e.isPiece || word == "complete";

    /// <summary>The level's sky and light for a time of day, as <c>env</c> colours.</summary>
    public static readonly (string name, string sky, string horizon, string fog, string sun, string ambient)[] TimesOfDay =
    {
        ("day", "#3F7FD6", "#CFE3F5", "#BFD6EC", "#FFF5E0", "#6B7385"),
        ("dusk", "#3A3F78", "#F2A66B", "#C99A86", "#FFC08A", "#5E5470"),
        ("night", "#0B1024", "#1E2A4A", "#141C33", "#8FA3D9", "#2E3550"),
    };
}

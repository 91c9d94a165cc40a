using System;
using System.Collections.Generic;
using System.Globalization;
using Stuntline.Game.Content.Pieces;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Content;

/// <summary>
/// Every word a level file can use for a track piece or a placement, one line a kind. The parser, the checks, the
/// builders, the editor's palette and the level-format reference all read this list, so a new kind is its own file
/// plus one line here.
/// </summary>
public static class Kinds
{
    /// <summary>The track pieces, in the order the palette and the reference list them.</summary>
    public static readonly IReadOnlyList<PieceKind> pieces = new[]
    {
        Straight.Kind,
        Bridge.Kind,
        Ramp.Kind,
        Kicker.Kind,
        Gap.Kind,
        Landing.Kind,
        Curve.Kind,
        Banked.Kind,
        Loop.Kind,
        Corkscrew.Kind,
        Wallride.Kind,
        Megaramp.Kind,
        Sky.Kind,
        Tunnel.Kind,
        Mover.Kind,
        Hump.Kind,
    };

    /// <summary>The placements, in the order the palette and the reference list them.</summary>
    public static readonly IReadOnlyList<PlacementKind> placements = new[]
    {
        Markers.CheckPoint,
        Markers.EndPoint,
        Pickups.Point,
        Pickups.Fuel,
        Pickups.Football,
        Pickups.Bottle,
        Markers.FuelStart,
        Roadside.Tree,
        Roadside.Rock,
        Roadside.Flag,
        Prop.Kind,
        FailArea.Kind,
        CrashArea.Kind,
        Obstacle.Kind,
        FreezeArea.Kind,
        Markers.Complete,
        Stand.Kind,
        Ring.Kind,
        Boost.Kind,
        Gem.Kind,
    };

    static readonly Dictionary<string, PieceKind> _pieceWords = Index(pieces, k => k.word);
    static readonly Dictionary<string, PlacementKind> _placementWords = Index(placements, k => k.word);

    static Dictionary<string, T> Index<T>(IReadOnlyList<T> kinds, Func<T, string> word)
    {
        var d = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var k in kinds)
            if (!d.TryAdd(word(k), k)) throw new InvalidOperationException($"two kinds use the word '{word(k)}'");
        return d;
    }

    /// <summary>The piece kind a level file's word names, or null.</summary>
    public static PieceKind? Piece(string word) => _pieceWords.GetValueOrDefault(word);

    /// <summary>The placement kind a level file's word names, or null.</summary>
    public static PlacementKind? Placement(string word) => _placementWords.GetValueOrDefault(word);
}

/// <summary>One field a kind's line takes: its name, default, and the bounds the reader holds it to.</summary>
/// <remarks>
/// <paramref name="fallback"/> null means the field is required (or its default depends on the level, said in
/// <paramref name="what"/>). Bounds with <paramref name="magnitude"/> hold the value's size either way (±).
/// </remarks>
public sealed record KindField(string name, string what, float? fallback = null, float min = float.NegativeInfinity,
    float max = float.PositiveInfinity, bool magnitude = false, string unit = "", string[]? choices = null, string? textFallback = null)
{
    /// <summary>True for a field whose value is one of <see cref="choices"/>, not a number.</summary>
    public bool isText => choices is not null || textFallback is not null;

    /// <summary>What the reader says when a value breaks the bounds.</summary>
    public string problem
    {
        get
        {
            string lo = F(min), hi = F(max), u = unit.Length > 0 ? " " + unit : "";
            if (magnitude) return min > 0f ? $"must lie within ±{lo}..±{hi}{u}" : $"must lie within ±{hi}{u}";
            if (float.IsNegativeInfinity(min)) return $"must be at most {hi}{u}";
            if (float.IsPositiveInfinity(max)) return $"must be at least {lo}{u}";
            return $"must lie in {lo}..{hi}{u}";
        }
    }

    /// <summary>True when <paramref name="v"/> keeps to the bounds.</summary>
    public bool Holds(float v)
    {
        float x = magnitude ? MathF.Abs(v) : v;
        return x >= min && x <= max;
    }

    /// <summary>The value read and held to the bounds: a value outside them is refused with <see cref="problem"/>.</summary>
    public float Read(LevelFields f)
    {
        float v = f.Float(name, fallback);
        Check(f, v);
        return v;
    }

    /// <summary>Refuses <paramref name="v"/> with <see cref="problem"/> when it breaks the bounds.</summary>
    public void Check(LevelFields f, float v)
    {
        if (!Holds(v)) throw f.Error(name, problem);
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What a kind of track piece is: its word, its fields, how its line is read, and how its road is drawn.</summary>
public sealed class PieceKind
{
    public readonly string word;
    /// <summary>One line on what it lays, for the palette and the reference.</summary>
    public readonly string summary;
    public readonly IReadOnlyList<KindField> fields;
    readonly Action<LevelFields, LevelData, List<TrackPiece>> _read;

    /// <summary>True when one line lays several pieces (a mega ramp's roll-in, kicker, gap and landing).</summary>
    public bool expands { get; init; }
    /// <summary>The fields of a sound piece of this kind, as a line writes them: where the palette starts a new one.</summary>
    public string example { get; init; } = "";
    /// <summary>Centre dashes are painted on it; stunt pieces go without.</summary>
    public bool dashes { get; init; } = true;
    /// <summary>Raised, it carries kerbs; a bridge has railings instead, a sky section open drops.</summary>
    public bool kerbs { get; init; } = true;
    /// <summary>Railings along both edges.</summary>
    public bool railings { get; init; }
    /// <summary>Raised, it stands on pillars; a sky section's drops are open.</summary>
    public bool pillars { get; init; } = true;
    /// <summary>
    /// How far before the piece the autopilot starts following guide points along its centre line, and the stunt
    /// assist holds the car; null for a piece it simply drives.
    /// </summary>
    public float? guideLeadIn { get; init; }

    public PieceKind(string word, string summary, KindField[] fields, Action<LevelFields, LevelData, List<TrackPiece>> read)
    {
        this.word = word; this.summary = summary; this.fields = fields; _read = read;
    }

    /// <summary>A kind whose line lays one piece.</summary>
    public PieceKind(string word, string summary, KindField[] fields, Func<LevelFields, LevelData, TrackPiece> read)
        : this(word, summary, fields, (f, level, into) => into.Add(read(f, level))) { }

    /// <summary>Reads one line of this kind, appending what it lays.</summary>
    public void Read(LevelFields f, LevelData level, List<TrackPiece> into) => _read(f, level, into);

    public override string ToString() => word;
}

/// <summary>Which part of a level a placement belongs to, and so where its builder puts it.</summary>
public enum PlacementGroup
{
    /// <summary>Checkpoints and the end point: the level's markers, built with the markers.</summary>
    Marker,
    /// <summary>Collected for score or fuel.</summary>
    Pickup,
    /// <summary>A roadside prop, smashed for show.</summary>
    Prop,
    /// <summary>A trigger zone or an obstacle.</summary>
    Zone,
    /// <summary>Part of the scenery mesh: trees, rocks, flags, stands.</summary>
    Scenery,
    /// <summary>A stunt part: rings, boost pads.</summary>
    Stunt,
}

/// <summary>
/// The look of a pickup kind built from its data alone: parts of one colour each, and the trigger a car collects
/// it through. A kind with a look needs no builder of its own.
/// </summary>
public sealed record PickupLook(PickupPart[] parts, float reach, float spin = 90f, float hover = 0.9f);

/// <summary>One part of a <see cref="PickupLook"/>: a box, or a cylinder standing on its axis.</summary>
public sealed record PickupPart(bool cylinder, System.Numerics.Vector3 centre, System.Numerics.Vector3 size, Stuntline.Engine.Color colour, float yaw = 0f, float tilt = 0f);

/// <summary>What a kind of placement is: its word, its fields, its group, its score, how its line is read.</summary>
public class PlacementKind
{
    public readonly string word;
    public readonly string summary;
    /// <summary>Its own fields; every placement also takes <see cref="PlacementFields.Common"/>.</summary>
    public readonly IReadOnlyList<KindField> fields;
    public readonly PlacementGroup group;
    readonly Func<Placement> _create;
    readonly Action<LevelFields, Placement> _read;

    /// <summary>The score collecting it adds; 0 for what is not collected for score. The one table of pickup values.</summary>
    public int value { get; init; }
    /// <summary>True for kinds placed one at a time (no <c>count</c>).</summary>
    public bool single { get; init; }
    /// <summary>Built from this data alone when set; otherwise the builders know the kind.</summary>
    public PickupLook? look { get; init; }
    /// <summary>Its own fields for a sound placement, as a line writes them (after <c>at</c>): where the palette starts a new one.</summary>
    public string example { get; init; } = "";

    protected PlacementKind(string word, string summary, PlacementGroup group, KindField[] fields, Func<Placement> create, Action<LevelFields, Placement> read)
    {
        this.word = word; this.summary = summary; this.group = group; this.fields = fields; _create = create; _read = read;
    }

    /// <summary>A kind with no fields beyond where it stands.</summary>
    public PlacementKind(string word, string summary, PlacementGroup group)
        : this(word, summary, group, Array.Empty<KindField>(), () => new Placement(), (_, _) => { }) { }

    /// <summary>A new placement of this kind, before its line is read.</summary>
    public Placement Create()
    {
        var p = _create();
        p.kind = this;
        return p;
    }

    /// <summary>Reads this kind's own fields into <paramref name="p"/>, after the reader has taken where it stands.</summary>
    public void Read(LevelFields f, Placement p) => _read(f, p);

    public override string ToString() => word;
}

/// <summary>A placement kind with data of its own, in <typeparamref name="T"/>.</summary>
public sealed class PlacementKind<T> : PlacementKind where T : Placement, new()
{
    public PlacementKind(string word, string summary, PlacementGroup group, KindField[] fields, Action<LevelFields, T> read)
        : base(word, summary, group, fields, () => new T(), (f, p) => read(f, (T)p)) { }
}

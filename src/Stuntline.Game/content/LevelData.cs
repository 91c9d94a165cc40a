using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Content;

/// <summary>
/// One piece of track, laid from where the previous piece ended. Each kind (in <c>content/pieces/</c>) carries its
/// own fields and says how its centre line climbs, turns, banks and narrows.
/// </summary>
public abstract class TrackPiece
{
    public abstract PieceKind kind { get; }
    /// <summary>Length along the ground plan (a loop's or roll's along its own line), m.</summary>
    public float length;
    /// <summary>Set on the pieces a <c>megaramp</c> line expands into, to the roll-in's design speed at the lip.</summary>
    public float designSpeed;
    public int line;

    /// <summary>Turn over the piece in degrees, positive to the right; 0 runs straight on the plan.</summary>
    public virtual float turn => 0f;
    /// <summary>False over a jump gap or a moving platform's gap: the road itself has a hole here.</summary>
    public virtual bool surface => true;
    /// <summary>True for loops and rolls, which leave the ground plan and lay their own frames.</summary>
    public virtual bool laysItsOwnFrames => false;

    /// <summary>Height <paramref name="h"/> and slope at fraction <paramref name="t"/> of a piece that starts at <paramref name="h0"/>.</summary>
    public virtual void Climb(float t, float h0, ref float h, ref float slope) { }
    /// <summary>Roll at fraction <paramref name="t"/> of a turning piece, degrees (positive lowers the right edge).</summary>
    public virtual float Bank(float t) => 0f;
    /// <summary>Half the road's width at fraction <paramref name="t"/>, for a road <paramref name="roadHalfWidth"/> wide each side.</summary>
    public virtual float HalfWidth(float roadHalfWidth, float t) => roadHalfWidth;
    /// <summary>Lays a loop or roll's samples (only when <see cref="laysItsOwnFrames"/>).</summary>
    internal virtual void Lay(int index, float halfWidth, ref Vector3 pos, float heading, ref float s, List<TrackSample> samples)
        => throw new InvalidOperationException($"{kind} does not lay its own frames");
    /// <summary>A fault only the whole level shows (a loop's exit against the road's width): the field and what is wrong, or null.</summary>
    public virtual (string field, string problem)? Misfit(LevelData level) => null;
}

/// <summary>Something placed along the track: at a distance along the centre line, across it, above it.</summary>
/// <remarks>Kinds with fields of their own (in <c>content/placements/</c>) derive from it.</remarks>
public class Placement
{
    public PlacementKind kind = null!;
    /// <summary>Distance along the track's centre line.</summary>
    public float at;
    /// <summary>Offset to the right of the centre line.</summary>
    public float x;
    /// <summary>Height above the road surface.</summary>
    public float y;
    /// <summary>Turn relative to the track's heading, degrees.</summary>
    public float yaw;
    public int line;

    /// <summary>A copy, for a line's <c>count</c>.</summary>
    public Placement Copy() => (Placement)MemberwiseClone();
}

/// <summary>A placement that ends the run of a car that meets it; the racing line keeps its room from it.</summary>
public interface IHazard
{
    /// <summary>Footprint across and along the road, m.</summary>
    float width { get; }
    float length { get; }
    /// <summary>Height of its top above its foot, where a car meets it, m.</summary>
    float top { get; }
    /// <summary>What the fault line calls it ("fail zone").</summary>
    string what { get; }
}

/// <summary>Sky, light and ground of a level.</summary>
public sealed class LevelEnvironmentData
{
    public Color skyTop = new(0.30f, 0.52f, 0.86f);
    public Color skyHorizon = new(0.80f, 0.87f, 0.95f);
    public Color fog = new(0.72f, 0.80f, 0.90f);
    public float fogDensity = 0.004f;
    public Color ground = new(0.36f, 0.58f, 0.28f);
    public Color sun = new(1f, 0.96f, 0.88f);
    public Color ambient = new(0.42f, 0.45f, 0.52f);
    /// <summary>Scenery set, one of <see cref="Themes.All"/>.</summary>
    public string theme = "park";
}

/// <summary>A level as written in its file.</summary>
public sealed class LevelData
{
    public int number;
    public string file = "";
    public string name = "";
    public string objective = "";
    public int requiredScore;
    /// <summary>The file's line that sets <see cref="requiredScore"/>.</summary>
    public int scoreLine;
    public float levelTime = 120f;
    public float startX, startY, startZ, startHeading;
    public float width = 10f;
    /// <summary>Where the vehicle starts, as a distance along the track.</summary>
    public float startAt = 4f;
    /// <summary>The autopilot's best driving time over the eight vehicles, seconds; 0 before the tool has set it.</summary>
    public float authorTime;
    /// <summary>The track hash the author time was set on; a different hash means the track changed since.</summary>
    public string authorTrack = "";
    /// <summary>The autopilot's median score over the eight vehicles, set with the author time; 0 before.</summary>
    public int authorScore;
    public int scenerySeed = 1;
    public int trees = 60;
    public int rocks = 20;
    public LevelEnvironmentData environment = new();
    public readonly List<TrackPiece> pieces = new();
    public readonly List<Placement> placements = new();

    /// <summary>The placements of one kind, in file order.</summary>
    public List<Placement> All(PlacementKind kind)
    {
        var result = new List<Placement>();
        foreach (var p in placements) if (p.kind == kind) result.Add(p);
        return result;
    }

    /// <summary>The placements of one kind's data type, in file order.</summary>
    public List<T> All<T>() where T : Placement
    {
        var result = new List<T>();
        foreach (var p in placements) if (p is T t) result.Add(t);
        return result;
    }
}

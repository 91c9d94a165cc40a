using System.Collections.Generic;
using Stuntline.Engine;

namespace Stuntline.Game.Content;

/// <summary>The kinds of track piece a level file can lay, one after another.</summary>
public enum PieceKind
{
    Straight, Ramp, Kicker, Gap, Landing, Curve, Banked, Bridge,
    // Stunt pieces: the road leaves the ground plan (loops, rolls), narrows, closes over or moves.
    Loop, Corkscrew, Wallride, Sky, Tunnel, Mover,
}

/// <summary>One piece of track, laid from where the previous piece ended.</summary>
public sealed class TrackPiece
{
    public PieceKind kind;
    public float length;
    /// <summary>Height gained over the piece (negative drops); a gap's drop is stored here too.</summary>
    public float rise;
    /// <summary>Turn in degrees, positive to the right.</summary>
    public float angle;
    public float radius;
    /// <summary>Peak bank of a banked curve, in degrees.</summary>
    public float bank;
    /// <summary>Sideways offset of a loop's exit from its entry, m (positive to the right).</summary>
    public float offset;
    /// <summary>Radius a corkscrew rolls about; road width of a sky section.</summary>
    public float size;
    /// <summary>A mover's style ("slide", "spin"), its travel (m or degrees a second) and its rate.</summary>
    public string style = "";
    public float travel, rate;
    /// <summary>Set on the pieces a <c>megaramp</c> line expands into, to the roll-in's design speed at the lip.</summary>
    public float designSpeed;
    public int line;
}

/// <summary>What a placement puts on or beside the track.</summary>
public enum PlacementKind
{
    CheckPoint, EndPoint, Point, Fuel, Football, Bottle, Prop, FuelStart, Freeze,
    Fail, Crash, Obstacle, Complete, Stand, Tree, Rock, Flag, Ring, Boost,
}

/// <summary>Something placed along the track: at a distance along the centre line, across it, above it.</summary>
public sealed class Placement
{
    public PlacementKind kind;
    /// <summary>Distance along the track's centre line.</summary>
    public float at;
    /// <summary>Offset to the right of the centre line.</summary>
    public float x;
    /// <summary>Height above the road surface.</summary>
    public float y;
    /// <summary>Turn relative to the track's heading, degrees.</summary>
    public float yaw;
    /// <summary>Footprint of zones and obstacles (across, along) and their height.</summary>
    public float width, length, height;
    /// <summary>A ring's radius; the speed a boost pad gives, m/s.</summary>
    public float size;
    /// <summary>A ring on fire.</summary>
    public bool fire;
    /// <summary>Prop kind tag, crash tag or zone style.</summary>
    public string style = "";
    public int line;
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

    /// <summary>The score each pickup kind is worth to the score component.</summary>
    public static int ScoreOf(PlacementKind kind) => kind switch
    {
        PlacementKind.Point => 20,
        PlacementKind.Bottle => 20,
        PlacementKind.Football => 10,
        _ => 0,
    };
}

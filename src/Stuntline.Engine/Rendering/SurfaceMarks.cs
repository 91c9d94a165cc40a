namespace Stuntline.Engine.Rendering;

/// <summary>
/// Marks a vertex colour as water, lava, a shore's edge, a light or a spectator in a crowd, so a renderer that can shade them moving does;
/// the mark is a few steps below full alpha, which a plain renderer draws as the opaque colour it looks like.
/// </summary>
public static class SurfaceMarks
{
    /// <summary>What a marked colour is.</summary>
    public enum Kind
    {
        /// <summary>Lit as any surface.</summary>
        Plain = 0,
        /// <summary>Waves, a reflection of the sky.</summary>
        Water = 1,
        /// <summary>Glowing, moving melt under a crust.</summary>
        Lava = 2,
        /// <summary>A spectator who jumps up and down, in one of <see cref="CrowdPhases"/> beats.</summary>
        Crowd = 3,
        /// <summary>Water at its shore: foam laps toward vertices so marked, fading to open water at plain water ones.</summary>
        Shore = 4,
        /// <summary>Lit from within (a lit window, a lamp): drawn at its own colour whatever light falls on it.</summary>
        Glow = 5,
    }

    /// <summary>How many beats a crowd's spectators jump in, so neighbours do not jump together.</summary>
    public const int CrowdPhases = 8;

    /// <summary><paramref name="c"/> marked as water.</summary>
    public static Color Water(Color c) => c with { a = 254f / 255f };
    /// <summary><paramref name="c"/> marked as lava.</summary>
    public static Color Lava(Color c) => c with { a = 253f / 255f };

    /// <summary><paramref name="c"/> marked as water at its shore (a plain renderer draws it as the water it is).</summary>
    public static Color Shore(Color c) => c with { a = (255 - ShoreStep) / 255f };
    const int ShoreStep = 3 + CrowdPhases;

    /// <summary><paramref name="c"/> marked as lit from within.</summary>
    public static Color Glow(Color c) => c with { a = (255 - GlowStep) / 255f };
    const int GlowStep = ShoreStep + 1;

    /// <summary><paramref name="c"/> marked as a spectator jumping in beat <paramref name="phase"/> (any whole number; taken modulo <see cref="CrowdPhases"/>).</summary>
    public static Color Crowd(Color c, int phase) => c with { a = (252 - ((phase % CrowdPhases) + CrowdPhases) % CrowdPhases) / 255f };

    /// <summary>The mark a colour carries, read as a renderer reads it from its byte alpha.</summary>
    public static Kind Of(Color c)
    {
        int step = 255 - (int)(Mathf.Clamp01(c.a) * 255f + 0.5f);
        return step switch { 1 or 2 => (Kind)step, >= 3 and < 3 + CrowdPhases => Kind.Crowd, ShoreStep => Kind.Shore, GlowStep => Kind.Glow, _ => Kind.Plain };
    }
}

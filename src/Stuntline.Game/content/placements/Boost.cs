namespace Stuntline.Game.Content.Placements;

/// <summary>A pad on the road that brings any vehicle crossing it up to a speed along the road.</summary>
public sealed class Boost : Placement
{
    static readonly KindField SpeedField = new("speed", "m/s a car crossing it is brought up to", 28f, 8f, 60f, unit: "m/s");

    public static readonly PlacementKind Kind = new PlacementKind<Boost>("boost", "a pad that brings a car up to speed", PlacementGroup.Stunt, new[] { SpeedField },
        (f, p) => p.speed = SpeedField.Read(f))
    { example = "speed=28" };

    /// <summary>The least speed a car leaves the pad with, m/s.</summary>
    public float speed;
}

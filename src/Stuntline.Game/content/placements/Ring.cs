namespace Stuntline.Game.Content.Placements;

/// <summary>An upright hoop over the track with a star in its middle; its tube is solid.</summary>
public sealed class Ring : Placement
{
    static readonly KindField RadiusField = new("r", "metres", 4.5f, 2.5f, 9f);
    static readonly KindField FireField = new("fire", "1 sets it burning", 0f, 0f, 1f);

    public static readonly PlacementKind Kind = new PlacementKind<Ring>("ring", "a hoop over the track with a star in it", PlacementGroup.Stunt, new[] { RadiusField, FireField },
        (f, p) =>
        {
            p.radius = f.Float(RadiusField.name, RadiusField.fallback);
            p.fire = f.Int(FireField.name, 0) != 0;
            RadiusField.Check(f, p.radius);
            if (p.y < p.radius * 0.5f || p.y > 40f) throw f.Error("y", "the ring's centre must stand at least half its radius above the road and at most 40 m");
        })
    { example = "y=5 r=4.5", value = Pickups.Point.value };

    /// <summary>Radius of the hoop to its tube's centre, m.</summary>
    public float radius;
    public bool fire;
}

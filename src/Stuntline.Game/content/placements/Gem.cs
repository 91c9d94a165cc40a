using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Content.Placements;

/// <summary>
/// A gem worth 50: a bonus for the hard line, put where only a car that takes the jump high or the wall near its
/// top passes. Built from its look, so it needs no builder of its own.
/// </summary>
public static class Gem
{
    static readonly Color Cut = new(0.25f, 0.85f, 0.95f), Facet = new(0.55f, 0.95f, 1f);

    public static readonly PlacementKind Kind = new("gem", "a gem worth 50, for the hard line", PlacementGroup.Pickup)
    {
        value = 50,
        look = new PickupLook(new[]
        {
            new PickupPart(false, Vector3.Zero, new Vector3(0.62f, 0.62f, 0.62f), Cut, yaw: 45f, tilt: 45f),
            new PickupPart(false, Vector3.Zero, new Vector3(0.44f, 0.72f, 0.44f), Facet, yaw: 0f, tilt: 0f),
        }, reach: 3f, spin: 150f, hover: 1.3f),
    };
}

using Stuntline.Engine;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Track;

/// <summary>
/// A pickup whose kind is given by data alone: the driven vehicle's touch adds its value to the level's score and
/// takes it away. The score component's own pickups (stars, footballs, bottles) keep their rules.
/// </summary>
public sealed class BonusPickup : Behaviour
{
    /// <summary>The score it adds, its kind's value.</summary>
    public int value;
    bool _taken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_taken || !other.gameObject.CompareTag("Player") || GetPoints.instance is not { } points) return;
        _taken = true;
        points.score += value;
        gameObject.SetActive(false);
    }
}

using Stuntline.Engine;

namespace Stuntline.Game.Ambient;

/// <summary>Turns the showroom's turntable (and the vehicle on it) at a steady pace.</summary>
public sealed class TurntableSpin : Behaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public float speed = 18f;

    protected override void Update()
    {
        transform.Rotate(0f, speed * Time.deltaTime, 0f);
    }
}

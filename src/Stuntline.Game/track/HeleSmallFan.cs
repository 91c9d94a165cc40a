using Stuntline.Engine;

namespace Stuntline.Game.Track;

/// <summary>Spins a helicopter rotor about its own z axis.</summary>
public sealed class HeleSmallFan : Behaviour
{
    /// <summary>Degrees a frame; deliberately not scaled by the frame's duration.</summary>
    public float speed = 5f;

    protected override void Update() => transform.Rotate(0f, 0f, speed);
}

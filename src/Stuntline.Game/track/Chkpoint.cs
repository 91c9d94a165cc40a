using Stuntline.Engine;

namespace Stuntline.Game.Track;

/// <summary>Spins a checkpoint marker about its own z axis.</summary>
public sealed class Chkpoint : Behaviour
{
    /// <summary>Degrees a frame; deliberately not scaled by the frame's duration.</summary>
    public float speed = 1f;

    protected override void Update() => transform.Rotate(0f, 0f, speed);
}

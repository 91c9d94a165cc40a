using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Ambient;

/// <summary>Spins a decoration at a constant rate about its own axes, on scaled game time.</summary>
public sealed class AutoRotary : Behaviour
{
    /// <summary>Degrees a second about the object's own x, y and z axes.</summary>
    public Vector3 vector;

    protected override void Update() => transform.Rotate(vector * Time.deltaTime);
}

using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Ambient;

/// <summary>
/// Spins a decoration at a constant rate about its own axes, on scaled game time. One with a body (a turntable the
/// car drives on) turns in the fixed step instead, so the car meets it at the same angle at any frame rate.
/// </summary>
public sealed class AutoRotary : Behaviour
{
    /// <summary>Degrees a second about the object's own x, y and z axes.</summary>
    public Vector3 vector;
    bool _physical;

    protected override void Start() => _physical = GetComponent<Rigidbody>() is not null;

    protected override void Update()
    {
        if (!_physical) transform.Rotate(vector * Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (_physical) transform.Rotate(vector * Time.fixedDeltaTime);
    }
}

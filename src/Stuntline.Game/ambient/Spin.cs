using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Ambient;

/// <summary>Turns a decoration about one of its own axes at a steady rate of game time.</summary>
public sealed class Spin : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;

    protected override void Update()
    {
        transform.localRotation = transform.localRotation * Quaternion.CreateFromAxisAngle(axis, degreesPerSecond * Mathf.Deg2Rad * Time.deltaTime);
    }
}

using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;

namespace Stuntline.Game.Ambient;

/// <summary>Trails the vehicle chosen in the showroom from behind and above, with damped heading and height.</summary>
public sealed class SmoothFollowCamera : Behaviour
{
    public Transform? target;
    public float distance = 6f;
    public float height = 1.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public Transform[]? vehicles;

    protected override void Start()
    {
        int index = PlayerPrefs.GetInt("Vehicle") - 1;
        // An unknown vehicle number leaves the camera without a target (it then stays put) instead of failing.
        if (vehicles is not null && index >= 0 && index < vehicles.Length) target = vehicles[index];
    }

    protected override void Update()
    {
        if (!IsAlive(target)) return;
        var t = target!;
        float wantedHeading = t.eulerAngles.Y;
        float wantedHeight = t.position.Y + height;
        float heading = transform.eulerAngles.Y;
        float currentHeight = transform.position.Y;

        heading = Mathf.LerpAngle(heading, wantedHeading, rotationDamping * Time.deltaTime);
        currentHeight = Mathf.Lerp(currentHeight, wantedHeight, heightDamping * Time.deltaTime);

        var q = Rotations.Euler(0f, heading, 0f);
        var p = t.position - Vector3.Transform(Vector3.UnitZ, q) * distance;
        transform.position = new Vector3(p.X, currentHeight, p.Z);
        transform.LookAt(t.position, Vector3.UnitY);
    }
}

using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Ambient;

/// <summary>Sways a decoration between its start and start + (x_length, y_length, 0) on game time.</summary>
public sealed class Rulemovement : Behaviour
{
    public float x_length = 1f;
    public float x_speed = 1f;
    public float y_length = 1f;
    public float y_speed = 1f;
    Vector3 oldPostion;

    protected override void Start() => oldPostion = transform.position;

    protected override void Update()
    {
        float t = Time.time;
        transform.position = oldPostion + new Vector3(Sway(t * x_speed, x_length), Sway(t * y_speed, y_length), 0f);
    }

    // A zero or negative length would divide by zero inside the ping-pong; such an axis stays still.
    static float Sway(float v, float length) => length > 0f ? Mathf.PingPong(v, length) : 0f;
}

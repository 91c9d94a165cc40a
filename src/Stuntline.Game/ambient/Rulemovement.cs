using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;

namespace Stuntline.Game.Ambient;

/// <summary>
/// Sways a decoration between its start and start + (x_length, y_length, 0) on game time. One with a body (a deck
/// the car drives on) moves in the fixed step instead, on its own clock from its start, so the car meets it in the
/// same place at any frame rate and in every run.
/// </summary>
public sealed class Rulemovement : Behaviour
{
    public float x_length = 1f;
    public float x_speed = 1f;
    public float y_length = 1f;
    public float y_speed = 1f;
    Vector3 oldPostion;
    bool _physical;
    double _clock;

    protected override void Start()
    {
        oldPostion = transform.position;
        _physical = GetComponent<Rigidbody>() is not null;
    }

    protected override void Update()
    {
        if (!_physical) Place(Time.time);
    }

    protected override void FixedUpdate()
    {
        if (!_physical) return;
        _clock += Time.fixedDeltaTime;
        Place((float)_clock);
    }

    void Place(float t) => transform.position = oldPostion + new Vector3(Sway(t * x_speed, x_length), Sway(t * y_speed, y_length), 0f);

    // A zero or negative length would divide by zero inside the ping-pong; such an axis stays still.
    static float Sway(float v, float length) => length > 0f ? Mathf.PingPong(v, length) : 0f;
}

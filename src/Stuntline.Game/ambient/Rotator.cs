using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.Ambient;

/// <summary>Turns a decoration about the vertical axis by a curve of elapsed time, keeping it upright.</summary>
public sealed class Rotator : Behaviour
{
    public AnimationCurve? curve;
    public float speed;
    float time;

    protected override void Update()
    {
        time += Time.deltaTime;
        float a = curve?.Evaluate(time) ?? 0f;
        float y = transform.eulerAngles.Y;
        // Added once a frame, not scaled: the turning rate follows the frame rate by design.
        transform.eulerAngles = new Vector3(0f, y + a * speed, 0f);
    }
}

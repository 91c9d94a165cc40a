using System.Numerics;

namespace Stuntline.Engine.Rendering;

/// <summary>The look of a scene: sun, ambient light, fog and the sky gradient.</summary>
public sealed class SceneEnvironment
{
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color sunColor = new(1f, 0.96f, 0.88f);
    public Color ambientColor = new(0.42f, 0.45f, 0.52f);
    public Color fogColor = new(0.72f, 0.80f, 0.90f);
    public float fogDensity = 0.004f;
    public Color skyTop = new(0.30f, 0.52f, 0.86f);
    public Color skyHorizon = new(0.80f, 0.87f, 0.95f);
}

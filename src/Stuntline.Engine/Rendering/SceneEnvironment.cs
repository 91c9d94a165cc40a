using System.Numerics;

namespace Stuntline.Engine.Rendering;

/// <summary>The look of a scene: sun, ambient light, fog and the sky gradient.</summary>
public sealed class SceneEnvironment
{
    /// <summary>Which way the sunlight travels (a unit vector).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    /// <summary>Colour of the sunlight.</summary>
    public Color sunColor = new(1f, 0.96f, 0.88f);
    /// <summary>Light that reaches every face.</summary>
    public Color ambientColor = new(0.42f, 0.45f, 0.52f);
    /// <summary>Colour the distance fades to.</summary>
    public Color fogColor = new(0.72f, 0.80f, 0.90f);
    /// <summary>Fog per metre; 0 none.</summary>
    public float fogDensity = 0.004f;
    /// <summary>Sky colour overhead.</summary>
    public Color skyTop = new(0.30f, 0.52f, 0.86f);
    /// <summary>Sky colour at the horizon.</summary>
    public Color skyHorizon = new(0.80f, 0.87f, 0.95f);
}

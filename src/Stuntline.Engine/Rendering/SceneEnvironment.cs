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
    /// <summary>How much of the sky clouds cover, 0 (clear) to 1 (overcast), where the sky is drawn with clouds.</summary>
    public float cloudCover = 0.45f;
    /// <summary>The picture's colour grade where it is finished: a tint multiplied in, saturation and contrast (1: as drawn).</summary>
    public Color gradeTint = Color.white;
    /// <summary>Saturation of the graded picture; 1 as drawn.</summary>
    public float gradeSaturation = 1.08f;
    /// <summary>Contrast of the graded picture about mid-grey; 1 as drawn.</summary>
    public float gradeContrast = 1.05f;
    /// <summary>How strongly the brightest parts glow.</summary>
    public float bloom = 0.7f;
    /// <summary>Darkening toward the corners; 0 none.</summary>
    public float vignette;
}

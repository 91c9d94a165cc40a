using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Each theme's finish where the picture is finished: how much cloud its sky has, the colour grade laid over it and
/// how strongly bright things glow. The plain look ignores all of it.
/// </summary>
internal static class ThemeLooks
{
    /// <summary>Sets <paramref name="look"/>'s clouds, grade and glow for <paramref name="theme"/>; an unknown theme keeps the defaults.</summary>
    public static void Apply(SceneEnvironment look, string theme)
    {
        (float cloud, Color tint, float sat, float contrast, float bloom) = theme switch
        {
            "desert" => (0.12f, new Color(1.04f, 1.0f, 0.92f), 1.04f, 1.08f, 0.7f),
            "snow" => (0.6f, new Color(0.96f, 0.99f, 1.05f), 0.95f, 1.04f, 0.5f),
            "night" => (0.4f, new Color(0.94f, 0.97f, 1.1f), 0.95f, 1.1f, 1.1f),
            "forest" => (0.5f, new Color(0.98f, 1.02f, 0.96f), 1.06f, 1.05f, 0.6f),
            "city" => (0.55f, new Color(1.0f, 0.99f, 0.98f), 0.98f, 1.08f, 0.7f),
            "harbour" => (0.5f, new Color(0.97f, 1.0f, 1.03f), 1.02f, 1.05f, 0.7f),
            "volcano" => (0.7f, new Color(1.08f, 0.96f, 0.9f), 1.06f, 1.1f, 1.2f),
            "lake" => (0.35f, Color.white, 1.08f, 1.04f, 0.7f),
            "canyon" => (0.2f, new Color(1.05f, 0.99f, 0.93f), 1.06f, 1.07f, 0.7f),
            "autumn" => (0.45f, new Color(1.05f, 1.0f, 0.92f), 1.1f, 1.05f, 0.6f),
            _ => (0.45f, Color.white, 1.08f, 1.05f, 0.7f),
        };
        look.cloudCover = cloud; look.gradeTint = tint; look.gradeSaturation = sat; look.gradeContrast = contrast; look.bloom = bloom;
    }
}

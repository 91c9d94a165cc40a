namespace Stuntline.Engine.Hosting;

/// <summary>
/// Which of the renderer's passes a frame runs under the display settings: blob or sun shadows, the per-pixel
/// surfaces and sky, the picture's finish, particles. The finer parts left unset wait for a GPU.
/// </summary>
public readonly record struct LookParts(bool blobShadows, bool sunShadows, bool surfaces, bool postEffects, bool particles)
{
    /// <summary>The parts <paramref name="s"/> asks for on a renderer that is software (<paramref name="softwareRenderer"/>) or not.</summary>
    public static LookParts For(Settings s, bool softwareRenderer)
    {
        bool sun = s.shadows && (s.sunShadows ?? !softwareRenderer);
        return new LookParts(s.shadows && !sun, sun, s.surfaces ?? !softwareRenderer, s.postEffects ?? !softwareRenderer, s.particles);
    }
}

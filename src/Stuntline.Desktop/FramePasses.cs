using System;
using Stuntline.Engine.Hosting;

namespace Stuntline.Desktop;

/// <summary>How the world's meshes are shaded in a frame: per vertex, or per pixel with its finer parts.</summary>
[Flags]
internal enum WorldShading { Plain = 0, Surfaces = 1, SunShadows = 2 }

/// <summary>The passes a world frame can issue; <see cref="WorldRenderer"/> carries them out with raylib.</summary>
internal interface IFramePasses
{
    /// <summary>Sends the world into the finishing texture.</summary>
    void BeginFinish();
    /// <summary>The sky: per pixel with its sun and clouds (drawn behind the world), or the plain gradient.</summary>
    void Sky(bool finer);
    /// <summary>Sets up the camera's view and plans what it sees.</summary>
    void BeginView();
    /// <summary>The sun's shadow map; false when it could not be drawn.</summary>
    bool ShadowMap();
    /// <summary>The planned meshes, shaded as asked.</summary>
    void World(WorldShading shading);
    void BlobShadows();
    void Particles();
    void EndView();
    /// <summary>Tone, grade, edge smoothing and glow onto the window.</summary>
    void Finish();
}

/// <summary>
/// Which passes a world frame issues, and in what order, under the quality parts: the one place the renderer decides,
/// so a frame's passes can be followed without a window.
/// </summary>
internal static class FramePasses
{
    public static void Run(IFramePasses p, in LookParts parts, bool hasCamera, int width, int height)
    {
        bool sized = width > 0 && height > 0;
        bool finish = parts.postEffects && sized;
        if (finish) p.BeginFinish();
        p.Sky(parts.surfaces && hasCamera);
        if (hasCamera && sized)
        {
            p.BeginView();
            // A map that cannot be made falls back on blobs.
            bool mapped = parts.sunShadows && p.ShadowMap();
            p.World((parts.surfaces ? WorldShading.Surfaces : 0) | (parts.sunShadows ? WorldShading.SunShadows : 0));
            if ((parts.blobShadows || parts.sunShadows) && !mapped) p.BlobShadows();
            if (parts.particles) p.Particles();
            p.EndView();
        }
        if (finish) p.Finish();
    }
}

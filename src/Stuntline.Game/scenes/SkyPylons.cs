using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Slim pylons under a sky deck, each with a line of small lights running down it to the ground: in the dark, or in
/// haze, the chain of lights shows how far the drop beside the deck goes. They stand under the deck's middle, clear of
/// a car going over its edge, and hold nothing up (the deck is solid on its own).
/// </summary>
internal static class SkyPylons
{
    /// <summary>Distance between pylons along a deck, and between the lights down one, metres.</summary>
    public const float Every = 30f, LightEvery = 2.5f;
    /// <summary>Decks lower than this get none: the drop already shows.</summary>
    const float MinHeight = 5f;

    static readonly Color Steel = new(0.20f, 0.22f, 0.27f);
    static readonly Color Beacon = SurfaceMarks.Glow(new(1.0f, 0.42f, 0.18f));

    public static void Build(TrackPath path, float start, float end, MeshBuilder b)
    {
        float span = end - start;
        int count = Math.Max(1, (int)(span / Every));
        for (int k = 0; k < count; k++)
        {
            var f = path.At(start + (k + 0.5f) * span / count);
            float top = f.position.Y - 0.45f;
            if (top < MinHeight) continue;
            var foot = new Vector3(f.position.X, SceneryBuilder.GroundLevel, f.position.Z);
            b.AddBox(foot + Vector3.UnitY * (top * 0.5f), new Vector3(0.6f, top, 0.6f), Steel, f.flatRotation);
            // Lights on the two sides a car sees from the deck's ends, down to the ground.
            for (float y = top - 0.8f; y > 0.6f; y -= LightEvery)
                foreach (var side in new[] { -1f, 1f })
                    b.AddBox(foot + Vector3.UnitY * y + f.flatRight * side * 0.33f, new Vector3(0.16f, 0.4f, 0.36f), Beacon, f.flatRotation);
        }
    }
}

using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// A town at night round the track, kept well off the road: low blocks with lit windows and a grid of street lights
/// with their pools of light on the ground. From a deck up in the air its roofs and lights lie far below, so the drop
/// reads in the dark.
/// </summary>
internal static class NightTown
{
    /// <summary>The town's street grid, metres.</summary>
    public const float Block = 26f;
    /// <summary>Nothing of the town stands nearer the road's centre line than this.</summary>
    public const float KeepOff = 24f;
    /// <summary>The tallest block: well under the lowest sky deck.</summary>
    public const float MaxHeight = 10f;

    static readonly Color LampGlow = SurfaceMarks.Glow(new(1.0f, 0.86f, 0.52f));
    static readonly Color Pool = new(0.30f, 0.25f, 0.16f);
    static readonly Color Pole = new(0.22f, 0.23f, 0.26f);

    public static void Build(LevelData level, TrackPath path, MeshBuilder b, Transform colliders)
    {
        var rnd = new System.Random(level.scenerySeed * 13 + 5);
        var (min, max) = SceneryBuilder.Bounds(path, 110f);
        int nx = (int)((max.X - min.X) / Block), nz = (int)((max.Y - min.Y) / Block);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var corner = new Vector3(min.X + i * Block, 0f, min.Y + j * Block);
                // A street light on every other corner, in a chequer so the rows show from above.
                if ((i + j) % 2 == 0 && path.NearestOnPlan(corner, out _) > KeepOff * 0.5f)
                {
                    b.AddBox(corner + new Vector3(0f, 2f, 0f), new Vector3(0.14f, 4f, 0.14f), Pole);
                    b.AddBox(corner + new Vector3(0f, 4.1f, 0f), new Vector3(0.45f, 0.3f, 0.45f), LampGlow);
                    b.AddQuad(corner + new Vector3(-2.2f, -0.02f, -2.2f), corner + new Vector3(-2.2f, -0.02f, 2.2f),
                        corner + new Vector3(2.2f, -0.02f, 2.2f), corner + new Vector3(2.2f, -0.02f, -2.2f), Pool);
                }
                var centre = corner + new Vector3(Block * 0.5f, 0f, Block * 0.5f);
                float d = path.NearestOnPlan(centre, out _);
                double chance = d < 160f ? 0.6 : 0.3;
                if (d < KeepOff + 8f || rnd.NextDouble() > chance) continue;
                var size = new Vector3(8f + (float)rnd.NextDouble() * 8f, 0f, 8f + (float)rnd.NextDouble() * 8f);
                // Low near the road, so from a deck in the air the roofs lie well below; taller farther off.
                size.Y = 1f + Facades.Floor * (d < 70f ? 1 + rnd.Next(2) : 2 + rnd.Next(2));
                size.Y = MathF.Min(size.Y, MaxHeight);
                float k = 0.8f + 0.4f * (float)rnd.NextDouble();
                var wall = new Color(0.16f * k, 0.17f * k, 0.22f * k);
                var turn = Rotations.Euler(0f, rnd.Next(4) * 90f + (float)(rnd.NextDouble() * 10.0 - 5.0), 0f);
                Facades.Block(b, centre, size, turn, wall, night: true, seed: i * 977 + j * 131 + level.scenerySeed);
                var solid = new GameObject("Building");
                solid.transform.SetParent(colliders, false);
                solid.transform.localPosition = centre + Vector3.UnitY * (size.Y * 0.5f);
                solid.transform.localRotation = turn;
                solid.AddComponent<BoxCollider>().size = size;
            }
    }
}

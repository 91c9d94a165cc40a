/*
 * Turns a level's track and theme into scenery by adding shapes to a mesh builder passed in by the
 * caller. Solid pieces also get invisible box colliders under a parent transform, since the shapes
 * themselves only draw. Scattering picks random spots, rejects those too near the road, then adds
 * lamps or buildings for the themes that have them; it can run in one call or be stepped over
 * frames. Layout and ground colours come from generators seeded by the level, so the same level
 * data gives the same result, provided the order and number of random draws stay unchanged.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Track;
using System.Runtime.CompilerServices;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>Terrain, trees, rocks, grandstands and flags around a level's track, by theme.</summary>
internal static class SceneryBuilder
{
    /// <summary>Nothing solid stands closer than this to the road's edge.</summary>
    public const float Clearance = 5f;

    static readonly Color Trunk = new(0.42f, 0.28f, 0.16f);
    static readonly Color Leaf = new(0.20f, 0.50f, 0.20f);
    static readonly Color LeafLight = new(0.35f, 0.62f, 0.25f);
    static readonly Color Pine = new(0.12f, 0.38f, 0.22f);
    static readonly Color Snow = new(0.94f, 0.96f, 1.0f);
    static readonly Color Cactus = new(0.30f, 0.55f, 0.28f);
    static readonly Color Stone = new(0.52f, 0.52f, 0.50f);
    static readonly Color SandStone = new(0.72f, 0.48f, 0.30f);
    static readonly Color Steel = new(0.55f, 0.57f, 0.60f);
    static readonly Color Lamp = SurfaceMarks.Glow(new(1.0f, 0.92f, 0.55f));
    static readonly Color Charred = new(0.16f, 0.13f, 0.12f);
    static readonly Color Basalt = new(0.22f, 0.19f, 0.18f);
    static readonly Color Birch = new(0.90f, 0.88f, 0.82f);
    static readonly Color CanyonRock = new(0.72f, 0.36f, 0.22f);
    static readonly Color[] AutumnLeaves = { new(0.86f, 0.42f, 0.10f), new(0.80f, 0.20f, 0.12f), new(0.92f, 0.70f, 0.16f), new(0.62f, 0.30f, 0.12f) };

    /// <summary>The playing field's extent on the ground plan: the track's bounds plus a margin.</summary>
    public static (Vector2 min, Vector2 max) Bounds(TrackPath path, float margin)
    {
        // Both corners start inverted so that the first sample replaces them. With no samples, min
        // stays above max.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var s in path.samples)
        {
            // On the ground plan, the Y of a Vector2 holds world Z.
            min = Vector2.Min(min, new Vector2(s.position.X, s.position.Z));
            max = Vector2.Max(max, new Vector2(s.position.X, s.position.Z));
        }
        return (min - new Vector2(margin), max + new Vector2(margin));
    }

    /// <summary>Height of the terrain: just below road level, so flat road never fights it for the same depth.</summary>
    public const float GroundLevel = -0.05f;

    /// <summary>The terrain: a coloured grid with gentle colour noise, drawn just below road level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Ground(LevelData level, TrackPath path, MeshBuilder b)
    {
        // The margin is wider than the 90 used for scattering, so trees and rocks stay on the
        // terrain with 70 to spare on each side.
        var (min, max) = Bounds(path, 160f);
        float cell = 20f;
        // Rounding up lets the grid overrun the far edge by less than one cell, never fall short:
        // an extent of 410 gives 21 cells, or 420.
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell), nz = (int)MathF.Ceiling((max.Y - min.Y) / cell);
        var baseCol = level.environment.ground;
        // A generator of its own keeps the colour noise from using up draws of the scatter, so
        // resizing the grid moves no trees.
        var rnd = new System.Random(level.scenerySeed * 7919 + 3);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                // One factor from 0.9 to just under 1.06 scales all three channels, which varies
                // brightness but keeps the hue.
                float k = 0.9f + 0.16f * (float)rnd.NextDouble();
                var col = new Color(baseCol.r * k, baseCol.g * k, baseCol.b * k);
                float x0 = min.X + i * cell, z0 = min.Y + j * cell;
                // The corners go round so that the cross product of the first two edges, +Z then
                // +X, points up. Reversing them would turn the face over.
                b.AddQuad(new Vector3(x0, GroundLevel, z0), new Vector3(x0, GroundLevel, z0 + cell), new Vector3(x0 + cell, GroundLevel, z0 + cell), new Vector3(x0 + cell, GroundLevel, z0), col);
            }
    }

    /// <summary>
    /// Runs the stepped version to its end in one call. The loop is needed because an iterator does
    /// nothing until it is enumerated.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scatter(LevelData level, TrackPath path, MeshBuilder b, Transform colliders)
    {
        foreach (var _ in ScatterSteps(level, path, b, colliders)) { }
    }

    /// <summary>As <see cref="Scatter"/>, some trees and rocks a step, so a background load spreads them over frames.</summary>
    public static IEnumerable<object?> ScatterSteps(LevelData level, TrackPath path, MeshBuilder b, Transform colliders)
    {
        var env = level.environment;
        // This one generator feeds position, thinning, scale, tree and rock shapes and then the
        // city buildings. Adding or removing a single draw changes everything placed after it.
        var rnd = new System.Random(level.scenerySeed);
        var (min, max) = Bounds(path, 90f);
        // Compared with the distance of an object's centre, not its edge, from the path. A road 10
        // wide gives 5 + 5 + 2 = 12.
        float keepOut = level.width * 0.5f + Clearance + 2f;
        int placedTrees = 0, placedRocks = 0, tries = 0;
        // The cap on tries ends the loop even when few spots are accepted, so a level may get
        // fewer objects than it asks for.
        while ((placedTrees < level.trees || placedRocks < level.rocks) && tries++ < 20000)
        {
            var pos = new Vector3(min.X + (float)rnd.NextDouble() * (max.X - min.X), 0f, min.Y + (float)rnd.NextDouble() * (max.Y - min.Y));
            float d = path.NearestOnPlan(pos, out _);
            if (d < keepOut) continue;
            // Dense near the track where it is seen, sparse far off.
            if (d > 40f && rnd.NextDouble() < 0.6) continue;
            float scale = 0.8f + (float)rnd.NextDouble() * 0.7f;
            // Rocks begin only once the last tree is placed, so if the tries run out it is the
            // rocks that go missing first.
            if (placedTrees < level.trees)
            {
                Tree(b, env.theme, pos, scale, rnd);
                Solid(colliders, "Tree", pos + new Vector3(0, 2f, 0), new Vector3(0.8f, 4f, 0.8f) * scale);
                placedTrees++;
            }
            else
            {
                // The rock is drawn 1.3 times larger than the scale its collider uses: at scale 1
                // the lower block is 2.86 wide and the box 2.4.
                Rock(b, env.theme, pos, scale * 1.3f, rnd);
                Solid(colliders, "Rock", pos + new Vector3(0, 0.6f * scale, 0), new Vector3(2.4f, 1.4f, 2.2f) * scale);
                placedRocks++;
            }
            // Rejected spots skip this line through continue, so a long run of rejections stays
            // within one step.
            if ((placedTrees + placedRocks) % PlacedAStep == 0) yield return null;
        }
        // Ends the step here so that the theme's extras do not share one with the last trees and
        // rocks.
        yield return null;
        if (env.theme == "night")
        {
            StreetLamps(level, path, b, colliders);
            NightTown.Build(level, path, b, colliders);
            yield return null;
        }
        // Continues the scatter's generator, so changing the number of trees or rocks also changes
        // the buildings. They are all made in a single step.
        if (env.theme == "city") Buildings(level, path, b, colliders, rnd);
    }

    /// <summary>
    /// Sets only the pacing: a lower value gives more and shorter steps, with the same layout.
    /// </summary>
    const int PlacedAStep = 30;

    /// <summary>
    /// Adds a collider without a renderer. The centre is local to the parent, so it lines up with
    /// the drawn shape only if the parent shares the mesh's space; the box is not turned, so its
    /// size runs along the parent's axes.
    /// </summary>
    static void Solid(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// Draws only; the caller adds the collider. The number of random draws depends on the theme:
    /// none for a pine, one for a cactus, two for an autumn tree.
    /// </summary>
    static void Tree(MeshBuilder b, string theme, Vector3 p, float s, System.Random rnd)
    {
        switch (theme)
        {
            case "desert":
                b.AddCylinder(p + new Vector3(0, 1.5f * s, 0), 0.3f * s, 3f * s, Cactus, null, 8);
                b.AddCylinder(p + new Vector3(0.55f * s, 1.6f * s, 0), 0.2f * s, 1.2f * s, Cactus, null, 8);
                b.AddBox(p + new Vector3(0.35f * s, 1.1f * s, 0), new Vector3(0.5f * s, 0.3f * s, 0.3f * s), Cactus);
                if (rnd.NextDouble() < 0.5)
                {
                    b.AddCylinder(p + new Vector3(-0.5f * s, 2.0f * s, 0), 0.18f * s, 1.0f * s, Cactus, null, 8);
                    b.AddBox(p + new Vector3(-0.3f * s, 1.6f * s, 0), new Vector3(0.45f * s, 0.28f * s, 0.28f * s), Cactus);
                }
                break;
            // One to three boxes, each 2.6 high with its centre 1.3 above its base, so the tops
            // lie at 2.6, 5.2 and 7.8. The scale is not used here.
            case "harbour":
                // Stacked shipping containers stand where trees would.
                for (int k = 0, n = 1 + rnd.Next(3); k < n; k++)
                    b.AddBox(p + new Vector3(0, 1.3f + k * 2.6f, 0), new Vector3(2.5f, 2.6f, 6f), Color.FromBytes((byte)rnd.Next(60, 230), (byte)rnd.Next(40, 170), (byte)rnd.Next(30, 160)));
                break;
            case "volcano":
                b.AddCylinder(p + new Vector3(0, 1.6f * s, 0), 0.22f * s, 3.2f * s, Charred, null, 6);
                b.AddBox(p + new Vector3(0.5f * s, 2.4f * s, 0), new Vector3(1.2f * s, 0.16f * s, 0.16f * s), Charred, Rotations.Euler(0, 0, 30));
                b.AddBox(p + new Vector3(-0.4f * s, 2.0f * s, 0), new Vector3(1.0f * s, 0.14f * s, 0.14f * s), Charred, Rotations.Euler(0, 0, -35));
                break;
            case "canyon":
                // Hoodoos: tall stacks of weathered rock.
                b.AddTaperedCylinder(p + new Vector3(0, 2.5f * s, 0), 1.2f * s, 0.6f * s, 5f * s, CanyonRock, null, 7);
                b.AddSphere(p + new Vector3(0, 5.3f * s, 0), 0.9f * s, CanyonRock * 0.85f, null, 7, 4);
                break;
            case "autumn":
                b.AddCylinder(p + new Vector3(0, 1.2f * s, 0), 0.3f * s, 2.4f * s, Trunk, null, 7);
                b.AddSphere(p + new Vector3(0, 3.4f * s, 0), 1.8f * s, AutumnLeaves[rnd.Next(AutumnLeaves.Length)], null, 9, 6);
                b.AddSphere(p + new Vector3(0.8f * s, 3.0f * s, 0.4f * s), 1.2f * s, AutumnLeaves[rnd.Next(AutumnLeaves.Length)], null, 8, 5);
                break;
            case "lake":
                // Half the trees become pines. The jump leaves the theme as it is, so they get no
                // snow caps.
                if (rnd.NextDouble() < 0.5) goto case "forest";
                b.AddCylinder(p + new Vector3(0, 2f * s, 0), 0.18f * s, 4f * s, Birch, null, 6);
                b.AddSphere(p + new Vector3(0, 4.4f * s, 0), 1.3f * s, LeafLight, null, 8, 5);
                break;
            case "snow":
            case "forest":
            case "night":
                b.AddCylinder(p + new Vector3(0, 0.8f * s, 0), 0.25f * s, 1.6f * s, Trunk, null, 6);
                // Three cones, each higher and narrower. At scale 1 their bases are at 1.4, 2.7
                // and 4.0 and each is 2.2 high, so neighbours overlap by 0.9 and leave no gap.
                for (int k = 0; k < 3; k++)
                {
                    float y = (1.4f + k * 1.3f) * s;
                    float r = (2.0f - k * 0.5f) * s;
                    b.AddCone(p + new Vector3(0, y + 1.1f * s, 0), r, 2.2f * s, Pine, null, 9);
                    // The cap ends 0.05 above the cone's tip, and its base is wider than the cone
                    // at that height (0.55 of the radius against about 0.43), so it shows outside
                    // the green.
                    if (theme == "snow") b.AddCone(p + new Vector3(0, y + 1.75f * s, 0), r * 0.55f, 1.0f * s, Snow, null, 9);
                }
                break;
            // Any theme not named above lands here, city included; about a third of its trees are
            // pines.
            default:
                if (rnd.NextDouble() < 0.35) goto case "forest";
                b.AddCylinder(p + new Vector3(0, 1.2f * s, 0), 0.3f * s, 2.4f * s, Trunk, null, 7);
                b.AddSphere(p + new Vector3(0, 3.4f * s, 0), 1.8f * s, Leaf, null, 9, 6);
                b.AddSphere(p + new Vector3(0.8f * s, 3.0f * s, 0.4f * s), 1.2f * s, LeafLight, null, 8, 5);
                break;
        }
    }

    static void Rock(MeshBuilder b, string theme, Vector3 p, float s, System.Random rnd)
    {
        var col = theme switch { "desert" => SandStone, "canyon" => CanyonRock, "volcano" => Basalt, _ => Stone };
        // Tilts by up to 20 degrees but turns freely about the vertical, so rocks differ while
        // staying roughly upright.
        var q = Rotations.Euler((float)rnd.NextDouble() * 20f, (float)rnd.NextDouble() * 360f, (float)rnd.NextDouble() * 20f);
        b.AddBox(p + new Vector3(0, 0.5f * s, 0), new Vector3(2.2f, 1.3f, 1.9f) * s, col, q);
        b.AddBox(p + new Vector3(0.5f * s, 0.9f * s, 0.2f * s), new Vector3(1.2f, 1.0f, 1.1f) * s, col * 1.08f, q * Rotations.Euler(12, 30, 8));
        if (theme == "snow") b.AddBox(p + new Vector3(0, 1.18f * s, 0), new Vector3(1.8f, 0.12f, 1.5f) * s, Snow, q);
    }

    static void StreetLamps(LevelData level, TrackPath path, MeshBuilder b, Transform parent)
    {
        var lights = new GameObject("Lamp Lights");
        lights.transform.SetParent(parent, false);
        float off = level.width * 0.5f + TrackBuilder.CurbWidth + 1.5f;
        // Lamps come in pairs every 30 along the path: a track 100 long gets them at 10, 40 and
        // 70. No random draws are used.
        for (float s = 10f; s < path.length; s += 30f)
        {
            var f = path.At(s);
            // The foot is put at height 0 below, so stretches without a surface or with the road
            // raised above 0.5 are passed over.
            if (!f.surface || f.position.Y > 0.5f) continue;
            foreach (var side in new[] { -1f, 1f })
            {
                var foot = f.position + f.flatRight * side * off;
                foot.Y = 0f;
                b.AddCylinder(foot + new Vector3(0, 3f, 0), 0.1f, 6f, Steel, null, 6);
                // The arm is stretched along the road's sideways direction instead of being
                // rotated: with the road along Z it measures 1.6 by 0.15 by 0.2. Its centre is 0.8
                // in from the pole, so it reaches over towards the road.
                b.AddBox(foot + new Vector3(0, 6f, 0) - f.flatRight * side * 0.8f, new Vector3(0.2f, 0.15f, 0.2f) + Vector3.Abs(f.flatRight) * 1.4f, Steel);
                var bulb = foot + new Vector3(0, 5.8f, 0) - f.flatRight * side * 1.4f;
                b.AddSphere(bulb, 0.35f, Lamp, null, 8, 5);
                var glow = new GameObject("Lamp Light");
                glow.transform.SetParent(lights.transform, false);
                // Sits 0.4 below the bulb's centre, just outside its radius of 0.35.
                glow.transform.localPosition = bulb - new Vector3(0f, 0.4f, 0f);
                var light = glow.AddComponent<LightSource>();
                light.color = new Color(1.6f, 1.3f, 0.8f); light.range = 16f;
            }
        }
    }

    static void Buildings(LevelData level, TrackPath path, MeshBuilder b, Transform colliders, System.Random rnd)
    {
        float off = level.width * 0.5f + Clearance + 18f;
        for (float s = 20f; s < path.length; s += 28f)
        {
            var f = path.At(s);
            foreach (var side in new[] { -1f, 1f })
            {
                var c = f.position + f.flatRight * side * (off + (float)rnd.NextDouble() * 8f);
                // On bends or where the track doubles back, a spot beside one stretch may be close
                // to another. With a road 10 wide, off is 28 and anything nearer than 26 is
                // dropped.
                if (path.NearestOnPlan(c, out _) < off - 2f) continue;
                float h = 8f + (float)rnd.NextDouble() * 22f;
                var col = new Color(0.55f + 0.3f * (float)rnd.NextDouble(), 0.55f + 0.2f * (float)rnd.NextDouble(), 0.6f);
                var q = f.flatRotation;
                // Flattened only after the distance check, so buildings stand on the ground even
                // beside a raised road.
                c.Y = 0f;
                // The seed comes from the place, not the generator. Doubling the distance leaves
                // room for the side: at 48 the two sides add 96 and 97.
                Facades.Block(b, c, new Vector3(10f, h, 10f), q, col, night: false, seed: (int)s * 2 + (side > 0 ? 1 : 0) + level.scenerySeed * 7919);
                Solid(colliders, "Building", c + Vector3.UnitY * (h * 0.5f), new Vector3(10f, h, 10f));
            }
        }
    }

    /// <summary>A grandstand with a crowd, facing the road, <paramref name="length"/> long.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Grandstand(MeshBuilder b, Vector3 foot, Quaternion facing, float length, System.Random rnd)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, facing);
        var right = Vector3.Transform(Vector3.UnitX, facing);
        var concrete = new Color(0.7f, 0.7f, 0.72f);
        for (int row = 0; row < 5; row++)
        {
            // Each row is 0.7 higher and 1.1 further from the road, so the last of the five is 4.4
            // back.
            var c = foot + Vector3.UnitY * (0.4f + row * 0.7f) - fwd * (row * 1.1f);
            b.AddBox(c, new Vector3(length, 0.7f + row * 0.0f, 1.1f), concrete, facing);
            // Seats are 0.8 apart and kept in from both ends; a stand 10 long has 12 a row, from
            // -4.4 to 4.4.
            for (float x = -length * 0.5f + 0.6f; x < length * 0.5f - 0.4f; x += 0.8f)
            {
                // Leaves about a quarter of the seats empty. An empty seat uses one draw and a
                // filled one four, so the caller's generator advances by a varying amount.
                if (rnd.NextDouble() < 0.25) continue;
                var shirt = Color.FromBytes((byte)rnd.Next(40, 255), (byte)rnd.Next(40, 255), (byte)rnd.Next(40, 255));
                var person = c + right * x + Vector3.UnitY * 0.75f;
                // Body and head share a beat, so the whole spectator jumps; the beat follows the seat, not the random draws.
                int beat = (int)((x + length) / 0.8f) * 5 + row * 3;
                b.AddBox(person, new Vector3(0.45f, 0.7f, 0.35f), SurfaceMarks.Crowd(shirt, beat), facing);
                b.AddBox(person + Vector3.UnitY * 0.5f, new Vector3(0.28f, 0.28f, 0.28f), SurfaceMarks.Crowd(new Color(0.9f, 0.72f, 0.58f), beat), facing);
            }
        }
        // Roof on posts.
        var back = foot - fwd * 5.2f;
        // The wall is 5.2 back, just clear of the last row, whose rear edge is at 4.95.
        b.AddBox(back + Vector3.UnitY * 3.5f, new Vector3(length, 7f, 0.3f), concrete * 0.85f, facing);
        b.AddBox(foot - fwd * 2.5f + Vector3.UnitY * 6.8f, new Vector3(length + 0.6f, 0.25f, 6.2f), new Color(0.85f, 0.15f, 0.15f), facing);
        // Four posts, a third of the length apart. The extra 0.01 keeps rounding from losing the
        // last one. The length must be above zero, or the step would not advance.
        for (float x = -length * 0.5f; x <= length * 0.5f + 0.01f; x += length / 3f)
            b.AddBox(foot + right * x + fwd * 0.4f + Vector3.UnitY * 3.4f, new Vector3(0.2f, 6.8f, 0.2f), Steel, facing);
    }

    /// <summary>A striped flag on a pole.</summary>
    public static void Flag(MeshBuilder b, Vector3 foot, Quaternion facing, int variant)
    {
        var right = Vector3.Transform(Vector3.UnitX, facing);
        b.AddCylinder(foot + Vector3.UnitY * 3f, 0.06f, 6f, Steel, null, 6);
        Color[] cols = { new(0.9f, 0.1f, 0.1f), new(0.1f, 0.4f, 0.9f), new(0.98f, 0.8f, 0.1f), new(0.1f, 0.7f, 0.3f) };
        // Each stripe is 0.35 high and 0.35 below the last, so they touch, and the shift of 0.7,
        // half the width, puts one edge at the pole. Variant 3 gives green, red, blue; it must not
        // be negative, as it indexes the colours.
        for (int k = 0; k < 3; k++)
            b.AddBox(foot + Vector3.UnitY * (5.6f - k * 0.35f) + right * 0.7f, new Vector3(1.4f, 0.35f, 0.04f), cols[(variant + k) % cols.Length], facing);
    }

    /// <summary>A stack of tyres (a soft-looking barrier for curves).</summary>
    public static void TyreStack(MeshBuilder b, Vector3 foot)
    {
        // Tyres 0.3 thick are centred at 0.15, 0.45 and 0.75, so they rest on each other up to
        // 0.9. The stack is drawn without a collider.
        for (int k = 0; k < 3; k++)
            b.AddCylinder(foot + Vector3.UnitY * (0.15f + k * 0.3f), 0.45f, 0.3f, k % 2 == 0 ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.9f, 0.9f, 0.9f), null, 10);
    }

    /// <summary>
    /// Yields from the start up to but not including the end: 0 to 10 by 4 gives 0, 4, 8. Nothing
    /// comes out if the start is not below the end, and the step must be positive for the loop to
    /// finish.
    /// </summary>
    internal static IEnumerable<float> Range(float from, float to, float step)
    {
        for (float s = from; s < to; s += step) yield return s;
    }
}

using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Track;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The landmarks that make a theme's place: the harbour's sea, quay and cranes, the volcano with its lava and
/// smoke, the lake's mountains, the canyon's walls. They stand outside the track's bounds, where the road never
/// runs, and face the way the track starts so the first straight shows them.
/// </summary>
internal static class ThemeScenery
{
    /// <summary>Every theme word a level's <c>env</c> line may name.</summary>
    public static string[] All => Themes.All;

    static readonly Color Sea = new(0.10f, 0.34f, 0.58f);
    static readonly Color SeaLight = new(0.16f, 0.44f, 0.68f);
    static readonly Color Quay = new(0.58f, 0.56f, 0.52f);
    static readonly Color CraneYellow = new(0.95f, 0.70f, 0.10f);
    static readonly Color Basalt = new(0.20f, 0.17f, 0.16f);
    static readonly Color Ash = new(0.34f, 0.30f, 0.28f);
    static readonly Color Lava = SurfaceMarks.Lava(new(1.0f, 0.42f, 0.05f));
    static readonly Color LavaBright = SurfaceMarks.Lava(new(1.0f, 0.78f, 0.20f));
    static readonly Color Mountain = new(0.42f, 0.46f, 0.55f);
    static readonly Color Snowcap = new(0.94f, 0.96f, 1.0f);
    static readonly Color CanyonRed = new(0.70f, 0.34f, 0.20f);
    static readonly Color CanyonBand = new(0.84f, 0.52f, 0.32f);
    static readonly Color White = new(0.95f, 0.95f, 0.95f);
    static readonly Color Red = new(0.85f, 0.15f, 0.12f);

    /// <summary>Adds the theme's landmarks to <paramref name="b"/>, their solids and effects under <paramref name="parent"/>.</summary>
    public static void Build(LevelData level, TrackPath path, MeshBuilder b, Transform colliders, Transform parent)
    {
        var (min, max) = SceneryBuilder.Bounds(path, 0f);
        var rnd = new System.Random(level.scenerySeed * 31 + 7);
        switch (level.environment.theme)
        {
            case "harbour": Harbour(min, max, b, parent, rnd); break;
            case "volcano": Volcano(min, max, b, colliders, parent); break;
            case "lake": Mountains(min, max, b, rnd, 6); break;
            case "canyon": CanyonWalls(level, path, b, colliders, rnd); break;
            case "snow": Mountains(min, max, b, rnd, 4); break;
        }
    }

    /// <summary>The sea along the field's east side past a quay, a fail zone like any water, with cranes, boats and a lighthouse.</summary>
    static void Harbour(Vector2 min, Vector2 max, MeshBuilder b, Transform parent, System.Random rnd)
    {
        float quay = max.X + 22f, far = max.X + 170f, z0 = min.Y - 170f, z1 = max.Y + 170f;
        // The first row of tiles meets the quay and laps against it.
        for (float z = z0; z < z1; z += 20f)
            for (float x = quay; x < far; x += 20f)
                Shoreline.Water(b, new Vector2(x, z), new Vector2(x + 20f, z + 20f), 0.02f, ((int)(x / 20f) + (int)(z / 20f)) % 2 == 0 ? Sea : SeaLight,
                    x == quay ? Shoreline.Sides.NegX : Shoreline.Sides.None, piece: 20f);
        b.AddBox(new Vector3(quay - 1f, 0.3f, (z0 + z1) * 0.5f), new Vector3(2f, 0.6f, z1 - z0), Quay);
        var sea = new GameObject("Sea");
        sea.transform.SetParent(parent, false);
        sea.transform.localPosition = new Vector3((quay + far) * 0.5f + 1f, 0.5f, (z0 + z1) * 0.5f);
        var box = sea.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(far - quay, 1.6f, z1 - z0);
        sea.AddComponent<FailLevel>();

        for (float z = min.Y; z < max.Y + 60f; z += 70f)
        {
            // A gantry crane straddling the quay edge, its boom over the water.
            var foot = new Vector3(quay - 6f, 0f, z);
            foreach (var dz in new[] { -4f, 4f })
            {
                b.AddBox(foot + new Vector3(-4f, 9f, dz), new Vector3(0.8f, 18f, 0.8f), CraneYellow);
                b.AddBox(foot + new Vector3(4f, 9f, dz), new Vector3(0.8f, 18f, 0.8f), CraneYellow);
            }
            b.AddBox(foot + new Vector3(10f, 18.5f, 0f), new Vector3(34f, 1.4f, 9f), CraneYellow);
            b.AddBox(foot + new Vector3(-2f, 20f, 0f), new Vector3(6f, 3f, 5f), Red);
            // A ship moored off the quay.
            var hull = new Vector3(quay + 30f + (float)rnd.NextDouble() * 40f, 1.2f, z + 20f);
            var hullCol = rnd.NextDouble() < 0.5 ? new Color(0.15f, 0.2f, 0.35f) : new Color(0.55f, 0.12f, 0.1f);
            b.AddBox(hull, new Vector3(12f, 3.2f, 40f), hullCol);
            b.AddBox(hull + new Vector3(0f, 3.6f, -12f), new Vector3(9f, 4f, 8f), White);
            for (int k = 0; k < 4; k++)
                b.AddBox(hull + new Vector3(0f, 2.8f, -2f + k * 6.5f), new Vector3(8f, 2.4f, 6f), Color.FromBytes((byte)rnd.Next(60, 240), (byte)rnd.Next(40, 200), (byte)rnd.Next(40, 200)));
        }
        // The lighthouse at the harbour mouth.
        var light = new Vector3(quay + 40f, 0f, max.Y + 120f);
        for (int k = 0; k < 5; k++)
            b.AddTaperedCylinder(light + new Vector3(0f, 2.5f + k * 5f, 0f), 4f - k * 0.4f, 3.6f - k * 0.4f, 5f, k % 2 == 0 ? White : Red, null, 14);
        b.AddSphere(light + new Vector3(0f, 27f, 0f), 2.2f, new Color(1f, 0.95f, 0.6f), null, 10, 6);
    }

    /// <summary>A volcano beyond the far end of the field: dark cone, glowing crater, lava down its flanks, smoke rising.</summary>
    static void Volcano(Vector2 min, Vector2 max, MeshBuilder b, Transform colliders, Transform parent)
    {
        var foot = new Vector3((min.X + max.X) * 0.5f, 0f, max.Y + 150f);
        const float baseR = 120f, topR = 22f, height = 95f;
        b.AddTaperedCylinder(foot + new Vector3(0f, height * 0.5f, 0f), baseR, topR, height, Basalt, null, 28);
        b.AddTaperedCylinder(foot + new Vector3(0f, 6f, 0f), baseR + 25f, baseR, 12f, Ash, null, 28);
        b.AddCylinder(foot + new Vector3(0f, height + 0.3f, 0f), topR - 3f, 0.6f, Lava, null, 20);
        b.AddCylinder(foot + new Vector3(0f, height + 0.5f, 0f), topR - 10f, 0.6f, LavaBright, null, 16);
        // Lava streams down the flanks facing the field.
        float slope = MathF.Atan2(height, baseR - topR) * Mathf.Rad2Deg;
        foreach (var a in new[] { -35f, -10f, 18f, 40f })
        {
            float rad = (180f + a) * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
            float mid = (baseR + topR) * 0.5f + 1.2f;
            var c = foot + dir * mid + new Vector3(0f, height * 0.5f, 0f);
            b.AddBox(c, new Vector3(4.5f, 0.6f, MathF.Sqrt(height * height + (baseR - topR) * (baseR - topR))), Lava, Rotations.Euler(0f, 180f + a, 0f) * Rotations.Euler(slope, 0f, 0f));
        }
        var solid = new GameObject("Volcano");
        solid.transform.SetParent(colliders, false);
        solid.transform.localPosition = foot + new Vector3(0f, height * 0.5f, 0f);
        solid.AddComponent<BoxCollider>().size = new Vector3(baseR * 1.3f, height, baseR * 1.3f);

        var smoke = new GameObject("Volcano Smoke");
        smoke.transform.SetParent(parent, false);
        smoke.transform.localPosition = foot + new Vector3(0f, height + 2f, 0f);
        var ps = smoke.AddComponent<ParticleSystem>().Apply(ParticlePreset.Smoke);
        ps.rate = 6f; ps.lifetime = 12f; ps.speed = 5f; ps.spread = 15f; ps.gravity = -0.6f; ps.drag = 0.1f;
        ps.emitBox = new Vector3(14f, 1f, 14f); ps.startSize = 10f; ps.endSize = 40f; ps.maxParticles = 96;
        ps.startColor = new Color(0.25f, 0.23f, 0.22f, 0.85f); ps.endColor = new Color(0.55f, 0.52f, 0.5f, 0f);
        var glow = new GameObject("Crater Glow");
        glow.transform.SetParent(parent, false);
        glow.transform.localPosition = foot + new Vector3(0f, height + 1f, 0f);
        var fire = glow.AddComponent<ParticleSystem>().Apply(ParticlePreset.Fire);
        fire.emitBox = new Vector3(24f, 1f, 24f); fire.startSize = 6f; fire.endSize = 2f; fire.speed = 6f; fire.lifetime = 1.6f;
    }

    /// <summary>Snow-capped peaks in a ring far past the field, so the sky line reads as mountains.</summary>
    static void Mountains(Vector2 min, Vector2 max, MeshBuilder b, System.Random rnd, int count)
    {
        var centre = (min + max) * 0.5f;
        float reach = (max - min).Length() * 0.5f + 220f;
        for (int k = 0; k < count * 3; k++)
        {
            float a = (k + (float)rnd.NextDouble() * 0.6f) / (count * 3) * MathF.PI * 2f;
            float h = 70f + (float)rnd.NextDouble() * 80f, r = h * (0.9f + (float)rnd.NextDouble() * 0.5f);
            var p = new Vector3(centre.X + MathF.Sin(a) * reach, 0f, centre.Y + MathF.Cos(a) * reach);
            b.AddCone(p + new Vector3(0f, h * 0.5f, 0f), r, h, Mountain, null, 10);
            // The cap stands a little proud of the slope everywhere: laid on it, the two fought for the same pixels.
            b.AddCone(p + new Vector3(0f, h * 0.86f, 0f), r * 0.32f, h * 0.3f, Snowcap, null, 10);
        }
    }

    /// <summary>Red rock walls and mesas along both sides of the road, leaving the road's corridor open.</summary>
    static void CanyonWalls(LevelData level, TrackPath path, MeshBuilder b, Transform colliders, System.Random rnd)
    {
        float near = level.width * 0.5f + 34f;
        for (float s = 0f; s < path.length; s += 16f)
        {
            var f = path.At(s);
            foreach (var side in new[] { -1f, 1f })
            {
                var c = f.position + f.flatRight * side * (near + (float)rnd.NextDouble() * 14f);
                c.Y = 0f;
                if (path.NearestOnPlan(c, out _) < near - 4f) continue;
                float h = 18f + (float)rnd.NextDouble() * 26f, w = 14f + (float)rnd.NextDouble() * 10f;
                var q = f.flatRotation;
                b.AddBox(c + new Vector3(0f, h * 0.5f, 0f), new Vector3(w, h, 18f), CanyonRed, q);
                for (float y = 4f; y < h - 2f; y += 7f)
                    b.AddBox(c + new Vector3(0f, y, 0f), new Vector3(w + 0.4f, 1.4f, 18.4f), CanyonBand, q);
                var solid = new GameObject("Canyon Wall");
                solid.transform.SetParent(colliders, false);
                solid.transform.localPosition = c + new Vector3(0f, h * 0.5f, 0f);
                solid.transform.localRotation = q;
                solid.AddComponent<BoxCollider>().size = new Vector3(w, h, 18f);
            }
        }
    }
}

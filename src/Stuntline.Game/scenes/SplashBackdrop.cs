/*
 * Fills a scene with a fixed sunset tableau and aims the given camera at it. Build sets sky, fog
 * and light first, then passes one MeshBuilder through the ground, ramp, ring, prop and mesa
 * helpers, which only append coloured shapes; the result becomes a single mesh with one material.
 * The collider, the car and the two particle systems are separate objects, placed by coordinates
 * that must agree with the ramp and the ring. The camera comes last, posed from its drift
 * component.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Game.Ambient;
using Stuntline.Game.Frontend;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The splash scene's 3D backdrop: a desert stunt arena at sunset, a car leaping off a striped ramp through a
/// checkpoint ring, a grandstand, flags, cones and tyre stacks, mesas in the haze, and a camera that drifts
/// slowly round it all.
/// </summary>
internal static class SplashBackdrop
{
    static readonly Color Sand = Color.FromHex("#B46F4A");
    static readonly Color Asphalt = Color.FromHex("#3A3A44");
    static readonly Color Kerb = Color.FromHex("#E23B2E");
    static readonly Color White = Color.FromHex("#F2F0EA");
    static readonly Color Mesa = Color.FromHex("#6E3B46");

    public static void Build(Scene scene, GameObject camera)
    {
        var env = scene.environment;
        env.skyTop = Color.FromHex("#1E2A66");
        env.skyHorizon = Color.FromHex("#FF9C5C");
        env.fogColor = Color.FromHex("#F29A6E");
        env.fogDensity = 0.007f;
        // A low sun over the camera's shoulder paints the faces turned to it warm and throws long light.
        env.sunDirection = Vector3.Normalize(new Vector3(-0.75f, -0.42f, -0.45f));
        env.sunColor = new Color(1.25f, 0.86f, 0.58f);
        env.ambientColor = new Color(0.46f, 0.40f, 0.50f);

        var world = new Material("Splash World");
        // Everything that never moves is gathered here and turned into a mesh once, so a new
        // static prop must be appended before the ToMesh call below.
        var statics = new MeshBuilder();
        Ground(statics);
        Ramp(statics, new Vector3(0f, 0f, 3f));
        Ring(statics, new Vector3(0f, 5.2f, 14.5f));
        // A fixed seed gives the grandstand the same random sequence on each run.
        var rnd = new System.Random(7);
        SceneryBuilder.Grandstand(statics, new Vector3(-15f, 0f, 4f), Rotations.Euler(0f, 90f, 0f), 26f, rnd);
        for (int i = 0; i < 6; i++)
            SceneryBuilder.Flag(statics, new Vector3(-8f - (i % 2) * 1.2f, 0f, -10f + i * 5f), Rotations.Euler(0f, 90f, 0f), i);
        for (int i = 0; i < 4; i++)
            SceneryBuilder.TyreStack(statics, new Vector3(6.6f, 0f, -6f + i * 2.4f));
        // Even i goes left and odd i right, while i / 2 moves on every second cone: four pairs at
        // z = 18, 22, 26 and 30, just outside the kerbs.
        for (int i = 0; i < 8; i++)
            Cone(statics, new Vector3(i % 2 == 0 ? -5.2f : 5.2f, 0f, 18f + (i / 2) * 4f));
        Mesas(statics);
        Add("Arena", statics.ToMesh("Splash Arena"), world, false);
        // Solid ground, so shadows find where to fall.
        var floor = new GameObject("Floor");
        // The box is 1 thick, so its top lies at -0.46 + 0.5 = 0.04, level with the top of the
        // asphalt strip.
        floor.transform.position = new Vector3(0f, -0.46f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);

        // The car leaps off the ramp, nose up, about to pass through the ring.
        var car = ShowroomModels.Build(7);
        car.name = "Stunt Car";
        // This moves the stand, leaving the wheel lift inside it untouched. The car is past the
        // ramp's lip at z = 6 and 3.3 short of the ring at z = 14.5; move ramp or ring and this
        // has to follow.
        car.transform.position = new Vector3(0f, 4.6f, 11.2f);
        car.transform.rotation = Rotations.Euler(-9f, 0f, -3f);

        var dust = new GameObject("Ramp Dust");
        dust.transform.position = new Vector3(0f, 3.2f, 6.3f);
        // The preset is applied first and then adjusted; applied afterwards it could overwrite the
        // colours and rate set here.
        var smoke = dust.AddComponent<ParticleSystem>().Apply(ParticlePreset.Smoke);
        smoke.startColor = new Color(0.85f, 0.62f, 0.45f, 0.55f);
        smoke.endColor = new Color(0.95f, 0.75f, 0.6f, 0f);
        smoke.rate = 10f;

        var sparks = new GameObject("Ring Sparks");
        sparks.transform.position = new Vector3(0f, 5.2f, 14.5f);
        var glitter = sparks.AddComponent<ParticleSystem>().Apply(ParticlePreset.Pickup);
        // Continuous emission replaces a one-off burst, so the ring keeps glittering for as long
        // as the splash is up.
        glitter.looping = true; glitter.rate = 30f; glitter.burst = 0; glitter.maxParticles = 96;
        // A thin upright box about as wide as the ring, whose centre line is 7.2 across, and
        // shallow along the direction of the jump.
        glitter.emitBox = new Vector3(7f, 7f, 0.4f);

        var drift = camera.AddComponent<SplashCameraDrift>();
        drift.target = new Vector3(0f, 4f, 11.5f);
        // Taking the pose at time 0 puts the camera on its drift path from the start, instead of
        // wherever the caller left it.
        camera.transform.position = drift.PoseAt(0f, out var rot);
        camera.transform.rotation = rot;
        // The camera object must already carry a Camera; none is added here.
        var cam = camera.GetComponent<Camera>()!;
        cam.fieldOfView = 52f;
        cam.farClipPlane = 600f;
    }

    static void Add(string name, Mesh mesh, Material material, bool shadow)
    {
        var go = new GameObject(name);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = material;
        mr.blobShadow = shadow;
    }

    static void Ground(MeshBuilder b)
    {
        b.AddPlane(new Vector3(0f, 0f, 40f), new Vector2(700f, 700f), Sand);
        // The run-up and landing strip with striped kerbs.
        b.AddBox(new Vector3(0f, 0.02f, 12f), new Vector3(8f, 0.04f, 90f), Asphalt);
        // 45 blocks of 2 match the strip's length of 90. Their inner edges lie at x = 4, against
        // the strip's edge, so a change of its width or length must be made here too.
        for (int i = 0; i < 45; i++)
        {
            var col = i % 2 == 0 ? Kerb : White;
            float z = -33f + i * 2f;
            b.AddBox(new Vector3(-4.3f, 0.05f, z), new Vector3(0.6f, 0.1f, 2f), col);
            b.AddBox(new Vector3(4.3f, 0.05f, z), new Vector3(0.6f, 0.1f, 2f), col);
            // Every third step gives a centre dash each 6 metres. Its underside is at 0.04,
            // exactly on the asphalt's top.
            if (i % 3 == 0) b.AddBox(new Vector3(0f, 0.045f, z), new Vector3(0.18f, 0.01f, 1.2f), White);
        }
    }

    static void Ramp(MeshBuilder b, Vector3 foot)
    {
        // A kicker ramp: the slope rises along +Z, its sides striped red and white like a stunt show's.
        var size = new Vector3(5f, 3f, 6f);
        // The foot is the middle of the base, not the low edge: with foot.Z = 3 and a length of 6
        // the slope runs from z = 0 to z = 6.
        b.AddWedge(foot + new Vector3(0f, size.Y / 2f, 0f), size, Color.FromHex("#D9D4CC"));
        int stripes = 6;
        for (int i = 0; i < stripes; i++)
        {
            float z0 = foot.Z - size.Z / 2f + i * size.Z / stripes;
            // Each stripe is as tall as the slope at its own middle, so the six climb 0.25, 0.75
            // and so on to 2.75, stepping along the wedge's edge.
            float h = size.Y * (i + 0.5f) / stripes;
            var col = i % 2 == 0 ? Kerb : White;
            foreach (float side in new[] { -1f, 1f })
                b.AddBox(new Vector3(side * (size.X / 2f + 0.03f), h / 2f, z0 + size.Z / stripes / 2f), new Vector3(0.06f, h, size.Z / stripes), col);
        }
        // The lip and its support frame.
        b.AddBox(foot + new Vector3(0f, size.Y - 0.05f, size.Z / 2f - 0.1f), new Vector3(size.X + 0.2f, 0.12f, 0.25f), Color.FromHex("#F2C12E"));
        b.AddBox(foot + new Vector3(0f, size.Y / 2f, size.Z / 2f + 0.2f), new Vector3(size.X, size.Y, 0.3f), Color.FromHex("#5B5E66"));
    }

    static void Ring(MeshBuilder b, Vector3 c)
    {
        b.AddTorus(c, 3.6f, 0.32f, Color.FromHex("#FFC83A"), null, 40, 12);
        // The posts run from the ground to 0.4 below the ring's centre: for c.Y = 5.2 they are 4.8
        // tall and centred at 2.4. At x = 3.9 they meet the ring's outer side, 3.6 + 0.32 from its
        // centre.
        foreach (float side in new[] { -1f, 1f })
            b.AddCylinder(new Vector3(side * 3.9f, c.Y / 2f - 0.2f, c.Z), 0.16f, c.Y - 0.4f, Color.FromHex("#5B5E66"), null, 10);
    }

    static void Cone(MeshBuilder b, Vector3 foot)
    {
        b.AddBox(foot + new Vector3(0f, 0.03f, 0f), new Vector3(0.6f, 0.06f, 0.6f), Color.FromHex("#FF6A13"));
        b.AddCone(foot + new Vector3(0f, 0.42f, 0f), 0.24f, 0.75f, Color.FromHex("#FF6A13"), null, 12);
        // The white band is slightly wider than the cone at the same height, so it shows outside
        // the orange instead of being buried in it.
        b.AddTaperedCylinder(foot + new Vector3(0f, 0.42f, 0f), 0.17f, 0.13f, 0.14f, White, null, 12);
    }

    static void Mesas(MeshBuilder b)
    {
        // The draws are used in a fixed order, five for each mesa, so adding or moving one
        // reshapes the whole skyline.
        var rnd = new System.Random(3);
        for (int i = 0; i < 26; i++)
        {
            // Mesas are about 0.24 radians apart and the jitter stays below 0.1, so they keep
            // their order round the circle and leave no large gap.
            float a = i * MathF.Tau / 26f + (float)rnd.NextDouble() * 0.1f;
            // Distances of 220 to 310 stay well inside the camera's far plane of 600.
            float dist = 220f + (float)rnd.NextDouble() * 90f;
            var at = new Vector3(MathF.Sin(a) * dist, 0f, MathF.Cos(a) * dist);
            float r = 16f + (float)rnd.NextDouble() * 22f, h = 16f + (float)rnd.NextDouble() * 26f;
            b.AddTaperedCylinder(at + new Vector3(0f, h / 2f, 0f), r, r * 0.7f, h, Mesa * (0.85f + 0.3f * (float)rnd.NextDouble()), Rotations.Euler(0f, i * 40f, 0f), 9);
        }
    }
}

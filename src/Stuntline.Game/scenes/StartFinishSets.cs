using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Content;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Scenes;

/// <summary>
/// A start set round a level's start and a finish set round its end point, built from its theme: a harbour start
/// on a quay under a bridge of containers, a volcano's basalt gate with fire on top, a city finish between two
/// towers and a sky bridge, a night finish under floodlight towers, and a gate of each other theme's own stuff.
/// Everything stands beyond the kerbs, so the road stays as open as the plain start; only posts and stacks are solid.
/// </summary>
internal static class StartFinishSets
{
    static readonly Color White = new(0.95f, 0.95f, 0.95f);
    static readonly Color Black = new(0.08f, 0.08f, 0.09f);
    static readonly Color Red = new(0.86f, 0.14f, 0.12f);
    static readonly Color Yellow = new(0.98f, 0.80f, 0.12f);
    static readonly Color Steel = new(0.50f, 0.52f, 0.56f);
    static readonly Color SteelDark = new(0.26f, 0.27f, 0.30f);
    static readonly Color Concrete = new(0.60f, 0.59f, 0.56f);
    static readonly Color Wood = new(0.50f, 0.33f, 0.18f);
    static readonly Color WoodDark = new(0.34f, 0.22f, 0.12f);
    static readonly Color Basalt = new(0.16f, 0.13f, 0.12f);
    static readonly Color Lava = SurfaceMarks.Lava(new(1.0f, 0.45f, 0.06f));
    static readonly Color Glass = new(0.22f, 0.34f, 0.48f);
    static readonly Color GlassLight = new(0.55f, 0.72f, 0.86f);
    static readonly Color Lamp = new(1.0f, 0.95f, 0.70f);
    static readonly Color Neon = new(0.20f, 0.95f, 1.0f);
    static readonly Color NeonPink = new(1.0f, 0.25f, 0.75f);
    static readonly Color Ice = new(0.78f, 0.90f, 0.98f);
    static readonly Color Snow = new(0.96f, 0.97f, 1.0f);
    static readonly Color Sand = new(0.86f, 0.72f, 0.50f);
    static readonly Color Canvas = new(0.94f, 0.88f, 0.74f);
    static readonly Color Rock = new(0.66f, 0.36f, 0.22f);
    static readonly Color RockBand = new(0.82f, 0.54f, 0.34f);
    static readonly Color Leaf = new(0.22f, 0.46f, 0.20f);
    static readonly Color Orange = new(0.95f, 0.50f, 0.10f);

    static readonly Color[] ContainerColours =
    {
        new(0.80f, 0.20f, 0.14f), new(0.12f, 0.36f, 0.66f), new(0.16f, 0.55f, 0.36f), new(0.95f, 0.62f, 0.12f), new(0.60f, 0.62f, 0.66f),
    };
    static readonly Color[] Party = { Red, Yellow, new(0.16f, 0.46f, 0.90f), new(0.20f, 0.70f, 0.30f), White };

    /// <summary>
    /// A frame on the track at <paramref name="s"/>: x to the right of the road's line, y up from the ground, z along
    /// the road; parts are drawn into the scenery and their solids go under the colliders.
    /// </summary>
    readonly struct Spot
    {
        public readonly MeshBuilder b;
        public readonly Transform solids, effects;
        public readonly Vector3 origin, right, forward;
        public readonly Quaternion turn;
        /// <summary>Half the road with its kerbs, m: nothing solid comes nearer the line than this and a margin.</summary>
        public readonly float edge;

        public Spot(MeshBuilder b, Transform solids, Transform effects, TrackSample f, float edge)
        {
            this.b = b; this.solids = solids; this.effects = effects;
            origin = new Vector3(f.position.X, 0f, f.position.Z);
            right = f.flatRight; forward = f.flatForward;
            turn = Rotations.Euler(0f, f.heading, 0f);
            this.edge = edge;
        }

        public Vector3 At(float x, float y, float z) => origin + right * x + Vector3.UnitY * y + forward * z;

        public void Box(float x, float y, float z, float sx, float sy, float sz, Color c, float yaw = 0f)
            => b.AddBox(At(x, y, z), new Vector3(sx, sy, sz), c, turn * Rotations.Euler(0f, yaw, 0f));

        public void Post(float x, float y, float z, float r, float h, Color c, int seg = 10)
            => b.AddCylinder(At(x, y + h * 0.5f, z), r, h, c, null, seg);

        /// <summary>A solid block standing on the ground.</summary>
        public void Solid(string name, float x, float z, float sx, float sy, float sz)
        {
            var go = new GameObject(name);
            go.transform.SetParent(solids, false);
            go.transform.localPosition = At(x, sy * 0.5f, z);
            go.transform.localRotation = turn;
            go.AddComponent<BoxCollider>().size = new Vector3(sx, sy, sz);
        }

        public void Light(float x, float y, float z, Color c, float range)
        {
            var go = new GameObject("Set Light");
            go.transform.SetParent(effects, false);
            go.transform.localPosition = At(x, y, z);
            var l = go.AddComponent<LightSource>();
            l.color = c; l.range = range;
        }

        public void Fire(float x, float y, float z, uint seed)
        {
            var go = new GameObject("Set Fire");
            go.transform.SetParent(effects, false);
            go.transform.localPosition = At(x, y, z);
            var ps = go.AddComponent<ParticleSystem>().Apply(ParticlePreset.Fire);
            ps.emitBox = new Vector3(0.6f, 0.2f, 0.6f);
            ps.startSize = 1.1f; ps.endSize = 0.2f; ps.lifetime = 0.7f; ps.speed = 2.4f;
            ps.seed = seed;
            var l = go.AddComponent<LightSource>();
            l.color = new Color(1.8f, 0.9f, 0.35f); l.range = 18f; l.flicker = 0.7f;
        }
    }

    /// <summary>Builds the level's start set and finish set, by its theme.</summary>
    public static void Build(LevelData level, TrackPath path, MeshBuilder b, Transform colliders, Transform parent)
    {
        var effects = new GameObject("Start And Finish");
        effects.transform.SetParent(parent, false);
        float edge = level.width * 0.5f + TrackLayout.CurbWidth;
        string theme = level.environment.theme;
        var start = new Spot(b, colliders, effects.transform, path.At(level.startAt), edge);
        var end = level.All(Markers.EndPoint);
        // A set stands on the ground: over raised road it would stand under the deck.
        bool grounded(float s) => path.At(s).position.Y < TrackLayout.RaisedAbove;
        if (grounded(level.startAt)) StartSet(theme, start);
        if (end.Count > 0 && grounded(end[0].at)) FinishSet(theme, new Spot(b, colliders, effects.transform, path.At(end[0].at), edge));
    }

    static void StartSet(string theme, Spot p)
    {
        switch (theme)
        {
            case "harbour": HarbourStart(p); break;
            case "volcano": VolcanoGate(p, 22f, 7f); break;
            case "city": CityStart(p); break;
            case "night": NightStart(p); break;
            case "snow": IceGate(p, 16f); break;
            case "desert": DesertGate(p, 16f); break;
            case "forest": LogGate(p, 16f, false); break;
            case "autumn": LogGate(p, 16f, true); break;
            case "lake": PierGate(p, 16f); break;
            case "canyon": RockArch(p, 16f); break;
            default: BalloonArch(p, 16f); break;
        }
    }

    /// <summary>A gate no taller than the finish arch stands ahead of it, where the arch does not hide it.</summary>
    static void FinishSet(string theme, Spot p)
    {
        switch (theme)
        {
            case "harbour": HarbourFinish(p); break;
            case "volcano": VolcanoGate(p, 4f, 9f); break;
            case "city": CityFinish(p); break;
            case "night": NightFinish(p); break;
            case "snow": IceGate(p, 4f); break;
            case "desert": DesertGate(p, -12f); break;
            case "forest": LogGate(p, -12f, false); break;
            case "autumn": LogGate(p, -12f, true); break;
            case "lake": PierGate(p, -12f); break;
            case "canyon": RockArch(p, -12f); break;
            default: BalloonArch(p, 4f); break;
        }
    }

    // ---- harbour ----------------------------------------------------------------------------

    /// <summary>The start laid on a quay: paving and bollards both sides, stacked containers and a container bridge over the road.</summary>
    static void HarbourStart(Spot p)
    {
        float e = p.edge;
        foreach (float side in Sides)
        {
            // Quay paving in slabs, its edge lined with bollards.
            for (float z = -14f; z < 30f; z += 4f)
                for (float x = e + 0.4f; x < e + 16f; x += 4f)
                    p.Box(side * (x + 2f), 0.03f, z + 2f, 3.9f, 0.05f, 3.9f, ((int)(x / 4f) + (int)((z + 14f) / 4f)) % 2 == 0 ? Concrete : Concrete * 0.9f);
            for (float z = -12f; z < 30f; z += 6f)
            {
                p.Post(side * (e + 1.2f), 0f, z, 0.28f, 0.7f, Black);
                p.Post(side * (e + 1.2f), 0.7f, z, 0.38f, 0.12f, Black);
            }
            p.Box(side * (e + 0.6f), 0.06f, 8f, 0.15f, 0.04f, 44f, Yellow);
        }
        // Two stacks of containers either side, and one laid across them over the road: the start gantry.
        const float cw = 2.5f, ch = 2.6f, cl = 6.1f;
        int k = 0;
        foreach (float side in Sides)
        {
            float x = side * (e + 3.5f);
            for (int level = 0; level < 2; level++)
                Container(p, x, ch * level, 18f, cw, ch, cl, ContainerColours[k++ % ContainerColours.Length], 0f);
            p.Solid("Container Stack", x, 18f, cw, ch * 2f, cl);
            // Loose stacks further out along the quay.
            for (int j = 0; j < 3; j++)
            {
                float z = -8f + j * 8f;
                int high = 1 + (j + (side > 0 ? 1 : 0)) % 3;
                for (int level = 0; level < high; level++)
                    Container(p, side * (e + 11f), ch * level, z, cw, ch, cl, ContainerColours[(k++ + j) % ContainerColours.Length], 0f);
                p.Solid("Container Stack", side * (e + 11f), z, cw, ch * high, cl);
            }
        }
        float span = 2f * (e + 3.5f) + 3f;
        Container(p, 0f, ch * 2f, 18f, cw, ch, span, ContainerColours[1], 90f);
        // The start's chequered band along the bridge's face, and lamps on its corners.
        Chequer(p, 0f, ch * 2f + 0.4f, 18f - cw * 0.5f - 0.03f, span - 2f, 1.6f);
        foreach (float side in Sides)
        {
            p.Post(side * (e + 3.5f), ch * 3f, 18f, 0.08f, 1.2f, SteelDark, 6);
            p.b.AddSphere(p.At(side * (e + 3.5f), ch * 3f + 1.3f, 18f), 0.3f, Lamp, null, 8, 5);
            p.Light(side * (e + 3.5f), ch * 3f + 1f, 17f, new Color(1.4f, 1.2f, 0.8f), 20f);
        }
        // A mooring crane's arm over the far quay.
        p.Box(-(e + 14f), 7f, 30f, 1.2f, 14f, 1.2f, Yellow);
        p.Box(-(e + 9f), 14.5f, 30f, 12f, 1f, 1f, Yellow);
        p.Box(-(e + 15.5f), 13.5f, 30f, 2.4f, 2.4f, 2.4f, Red);
        p.Box(-(e + 4f), 11f, 30f, 0.08f, 7f, 0.08f, SteelDark);
        p.Solid("Crane", -(e + 14f), 30f, 1.2f, 14f, 1.2f);
    }

    static void Container(Spot p, float x, float y, float z, float w, float h, float l, Color c, float yaw)
    {
        p.Box(x, y + h * 0.5f, z, w, h, l, c, yaw);
        // Corrugation ribs along its length, a shade darker.
        var rib = c * 0.78f;
        bool turned = MathF.Abs(yaw) > 45f;
        for (float t = -l * 0.5f + 0.5f; t < l * 0.5f; t += 0.9f)
        {
            if (turned) p.Box(x + t, y + h * 0.5f, z, 0.16f, h * 0.9f, w + 0.06f, rib);
            else p.Box(x, y + h * 0.5f, z + t, w + 0.06f, h * 0.9f, 0.16f, rib);
        }
    }

    /// <summary>The harbour's finish: striped beacon towers either side with signal pennants strung between them.</summary>
    static void HarbourFinish(Spot p)
    {
        float e = p.edge, x = e + 3f;
        foreach (float side in Sides)
        {
            for (int k = 0; k < 5; k++)
                p.b.AddTaperedCylinder(p.At(side * x, 1.2f + k * 2.4f, 4f), 1.3f - k * 0.12f, 1.18f - k * 0.12f, 2.4f, k % 2 == 0 ? Red : White, null, 12);
            p.b.AddCylinder(p.At(side * x, 12.6f, 4f), 0.8f, 0.9f, GlassLight, null, 10);
            p.b.AddCone(p.At(side * x, 13.5f, 4f), 1f, 0.9f, Red, null, 10);
            p.Light(side * x, 12.6f, 4f, new Color(1.6f, 1.4f, 0.9f), 26f);
            p.Solid("Beacon", side * x, 4f, 2.6f, 12f, 2.6f);
            // Quay paving under the finish.
            p.Box(side * (e + 4f), 0.03f, 4f, 7f, 0.05f, 20f, Concrete);
        }
        Pennants(p, x, 11.5f, 4f, 16);
    }

    /// <summary>A line of triangular flags from one side to the other, sagging in the middle.</summary>
    static void Pennants(Spot p, float halfSpan, float height, float z, int count)
    {
        for (int k = 0; k < count; k++)
        {
            float t = (k + 0.5f) / count, x = -halfSpan + 2f * halfSpan * t;
            float y = height - 1.4f * (1f - (2f * t - 1f) * (2f * t - 1f));
            var a = p.At(x - halfSpan / count * 0.9f, y, z); var c = p.At(x + halfSpan / count * 0.9f, y, z); var tip = p.At(x, y - 1.1f, z);
            p.b.AddTriangle(a, c, tip, Party[k % Party.Length]);
            p.b.AddTriangle(c, a, tip, Party[k % Party.Length]);
        }
        p.Box(0f, height, z, 2f * halfSpan, 0.04f, 0.04f, Black);
    }

    // ---- volcano ----------------------------------------------------------------------------

    /// <summary>A gate of two basalt pillars split by glowing veins under a basalt lintel, fire burning on top.</summary>
    static void VolcanoGate(Spot p, float z, float height)
    {
        float e = p.edge, x = e + 2.2f;
        foreach (float side in Sides)
        {
            p.b.AddTaperedCylinder(p.At(side * x, height * 0.5f, z), 1.9f, 1.3f, height, Basalt, null, 7);
            // Lava in the cracks, on the faces toward the road and the approach.
            for (int k = 0; k < 4; k++)
            {
                float y = 1.2f + k * height / 4.6f;
                p.Box(side * (x - 1.45f), y + 0.8f, z - 0.2f + (k % 2) * 0.5f, 0.12f, 1.6f, 0.22f, Lava, k * 20f - 30f);
                p.Box(side * x, y, z - 1.55f, 0.9f, 0.14f, 0.12f, Lava, 0f);
            }
            // Fallen boulders at the foot.
            p.b.AddSphere(p.At(side * (x + 2.4f), 0.7f, z + 1.5f), 1.1f, Basalt, null, 7, 5);
            p.b.AddSphere(p.At(side * (x + 1.2f), 0.5f, z - 2.2f), 0.8f, Basalt, null, 7, 4);
            p.Solid("Basalt Pillar", side * x, z, 3.2f, height, 3.2f);
            // A fire basin on each pillar.
            p.b.AddTaperedCylinder(p.At(side * x, height + 0.5f, z), 1.0f, 1.5f, 1f, SteelDark, null, 10);
            p.b.AddCylinder(p.At(side * x, height + 1.02f, z), 1.2f, 0.1f, Lava, null, 10);
            p.Fire(side * x, height + 1.2f, z, side > 0 ? 0x5151u : 0x7373u);
        }
        // The lintel: rough blocks across, lava glowing along its underside.
        float span = 2f * x + 3f;
        for (int k = 0; k < 5; k++)
        {
            float bx = -span * 0.5f + (k + 0.5f) * span / 5f;
            p.Box(bx, height - 0.9f + (k % 2) * 0.15f, z, span / 5f + 0.1f, 1.8f + (k % 3) * 0.2f, 2.2f, Basalt, (k - 2) * 3f);
        }
        p.Box(0f, height - 1.85f, z, span - 1.5f, 0.12f, 1.2f, Lava);
        Chequer(p, 0f, height - 1.2f, z - 1.15f, span - 4f, 1.0f);
    }

    // ---- city -------------------------------------------------------------------------------

    /// <summary>A gantry of start lights over the road, sponsor boards along the kerbs.</summary>
    static void CityStart(Spot p)
    {
        float e = p.edge, x = e + 1.8f;
        foreach (float side in Sides)
        {
            p.Box(side * x, 3.6f, 16f, 0.6f, 7.2f, 0.6f, Steel);
            p.Solid("Gantry Leg", side * x, 16f, 0.6f, 7.2f, 0.6f);
            for (int k = 0; k < 4; k++)
                p.Box(side * (e + 1.3f), 0.6f, -4f + k * 5f, 0.3f, 1.2f, 4.6f, k % 2 == 0 ? Party[2] : White);
        }
        p.Box(0f, 7.4f, 16f, 2f * x + 0.6f, 0.8f, 0.8f, Steel);
        // Five pairs of red lights facing the grid.
        for (int k = 0; k < 5; k++)
        {
            float lx = -3.2f + k * 1.6f;
            p.Box(lx, 6.3f, 16f, 1.1f, 1.8f, 0.5f, Black);
            p.b.AddSphere(p.At(lx, 6.75f, 15.7f), 0.3f, Red, null, 8, 5);
            p.b.AddSphere(p.At(lx, 5.95f, 15.7f), 0.3f, Red, null, 8, 5);
        }
        p.Light(0f, 6.3f, 15f, new Color(1.6f, 0.25f, 0.2f), 14f);
    }

    /// <summary>The city finish: two glass towers either side and a sky bridge across with a chequered face.</summary>
    static void CityFinish(Spot p)
    {
        float e = p.edge, x = e + 6f;
        const float height = 26f, w = 8f;
        foreach (float side in Sides)
        {
            p.Box(side * x, height * 0.5f, 4f, w, height, w, Glass);
            // Window bands and floor lines.
            for (float y = 2f; y < height - 1f; y += 3f)
            {
                p.Box(side * (x - w * 0.5f - 0.02f), y, 4f, 0.05f, 1.2f, w - 0.8f, GlassLight);
                p.Box(side * x, y, 4f - w * 0.5f - 0.02f, w - 0.8f, 1.2f, 0.05f, GlassLight);
            }
            p.Box(side * x, height + 0.5f, 4f, w + 0.4f, 1f, w + 0.4f, SteelDark);
            p.Box(side * x, height + 2.5f, 4f, 0.2f, 3f, 0.2f, Steel);
            p.b.AddSphere(p.At(side * x, height + 4.1f, 4f), 0.3f, Red, null, 8, 5);
            p.Solid("Tower", side * x, 4f, w, height, w);
            // Street lamps by the kerb.
            foreach (float z in new[] { -10f, 16f })
            {
                p.Post(side * (e + 1.4f), 0f, z, 0.1f, 6f, SteelDark, 6);
                p.Box(side * (e + 0.8f), 6f, z, 1.3f, 0.15f, 0.3f, SteelDark);
                p.b.AddSphere(p.At(side * (e + 0.3f), 5.85f, z), 0.25f, Lamp, null, 8, 5);
                p.Light(side * (e + 0.3f), 5.4f, z, new Color(1.5f, 1.3f, 0.9f), 16f);
            }
        }
        // The sky bridge: a glazed deck between the towers, a chequered band and a screen on its face.
        float span = 2f * (x - w * 0.5f) + 0.2f;
        p.Box(0f, 11f, 4f, span, 3.2f, 4f, Glass);
        p.Box(0f, 9.3f, 4f, span, 0.4f, 4.2f, SteelDark);
        p.Box(0f, 12.8f, 4f, span, 0.4f, 4.2f, SteelDark);
        Chequer(p, 0f, 10.4f, 4f - 2.12f, span - 1f, 1.4f);
        p.Box(0f, 15.2f, 4f - 1.2f, 9f, 4f, 0.3f, Black);
        p.Box(0f, 15.2f, 4f - 1.4f, 8.4f, 3.4f, 0.05f, NeonPink);
        Chequer(p, 0f, 15.2f, 4f - 1.45f, 7f, 1.4f);
    }

    // ---- night ------------------------------------------------------------------------------

    /// <summary>Neon strips round a steel gantry over the grid.</summary>
    static void NightStart(Spot p)
    {
        float e = p.edge, x = e + 1.8f;
        NeonFrame(p, x, 7f, 16f, Neon, NeonPink);
        foreach (float side in Sides)
        {
            p.Solid("Gantry Leg", side * x, 16f, 0.6f, 7f, 0.6f);
            p.Light(side * (x - 0.5f), 5f, 15f, new Color(0.4f, 1.6f, 1.8f), 18f);
        }
        p.Light(0f, 7f, 15f, new Color(1.6f, 0.4f, 1.2f), 18f);
    }

    static void NeonFrame(Spot p, float x, float height, float z, Color a, Color c)
    {
        foreach (float side in Sides)
        {
            p.Box(side * x, height * 0.5f, z, 0.6f, height, 0.6f, SteelDark);
            p.Box(side * (x - 0.32f), height * 0.5f, z - 0.2f, 0.06f, height - 0.4f, 0.1f, a);
        }
        p.Box(0f, height + 0.4f, z, 2f * x + 0.6f, 0.8f, 0.6f, SteelDark);
        p.Box(0f, height + 0.05f, z - 0.32f, 2f * x - 0.4f, 0.08f, 0.06f, c);
        p.Box(0f, height + 0.75f, z - 0.32f, 2f * x - 0.4f, 0.08f, 0.06f, a);
    }

    /// <summary>The night finish: four floodlight towers throwing light on the line, and a frame of bulbs round it.</summary>
    static void NightFinish(Spot p)
    {
        float e = p.edge;
        foreach (float side in Sides)
            foreach (float z in new[] { -8f, 14f })
            {
                float x = side * (e + 4.5f);
                // A lattice mast: four legs with braces, a head of lamps tipped toward the line.
                foreach (var (dx, dz) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
                    p.Box(x + dx, 8f, z + dz, 0.16f, 16f, 0.16f, Steel);
                for (float y = 1.5f; y < 16f; y += 2.5f)
                {
                    p.Box(x, y, z - 0.6f, 1.3f, 0.1f, 0.1f, Steel, 0f);
                    p.Box(x, y, z + 0.6f, 1.3f, 0.1f, 0.1f, Steel, 0f);
                }
                p.Box(x, 16.6f, z, 3.4f, 2.2f, 0.4f, SteelDark, side * (z < 0 ? -30f : 30f));
                for (int r = 0; r < 2; r++)
                    for (int c = 0; c < 3; c++)
                        p.b.AddSphere(p.At(x - 1f + c, 16f + r * 1f, z + (z < 0 ? 0.3f : -0.3f)), 0.36f, Lamp, null, 8, 5);
                p.Solid("Floodlight Mast", x, z, 1.4f, 16f, 1.4f);
                var head = p.At(x, 16f, z);
                var go = new GameObject("Floodlight");
                go.transform.SetParent(p.effects, false);
                go.transform.localPosition = head;
                // Aimed at the finish line from up high.
                go.transform.LookAt(p.At(0f, 0f, 2f), Vector3.UnitY);
                var l = go.AddComponent<LightSource>();
                l.color = new Color(2.2f, 2.1f, 1.8f); l.range = 45f; l.spotAngle = 35f;
            }
        // A frame of bulbs round the line, marquee style.
        float fx = e + 2f;
        foreach (float side in Sides)
        {
            p.Box(side * fx, 4f, 4f, 0.5f, 8f, 0.5f, Black);
            p.Solid("Bulb Frame", side * fx, 4f, 0.5f, 8f, 0.5f);
            for (float y = 0.6f; y < 8f; y += 0.8f)
                p.b.AddSphere(p.At(side * (fx - 0.3f), y, 3.7f), 0.14f, Lamp, null, 6, 4);
        }
        p.Box(0f, 8.3f, 4f, 2f * fx + 0.5f, 0.7f, 0.5f, Black);
        for (float bx = -fx; bx <= fx; bx += 0.8f)
            p.b.AddSphere(p.At(bx, 8.3f, 3.7f), 0.14f, Lamp, null, 6, 4);
        p.Light(0f, 7.5f, 2.5f, new Color(1.6f, 1.4f, 0.9f), 20f);
    }

    // ---- the other themes -------------------------------------------------------------------

    /// <summary>An arch of coloured balloons on two posts.</summary>
    static void BalloonArch(Spot p, float z)
    {
        float e = p.edge, x = e + 1.8f;
        const int n = 26;
        for (int k = 0; k <= n; k++)
        {
            float a = MathF.PI * k / n;
            float bx = -MathF.Cos(a) * x, by = 0.7f + MathF.Sin(a) * 7.5f;
            p.b.AddSphere(p.At(bx, by, z), 0.75f, Party[k % Party.Length], null, 10, 7);
            p.b.AddSphere(p.At(bx * 0.97f, by + 0.35f, z + 0.5f), 0.6f, Party[(k + 2) % Party.Length], null, 8, 6);
        }
        foreach (float side in Sides)
        {
            p.Post(side * x, 0f, z, 0.5f, 0.9f, White);
            p.Solid("Balloon Post", side * x, z, 1.2f, 2f, 1.2f);
        }
    }

    /// <summary>Ice blocks stacked into two towers with a beam of ice across, snow on every ledge.</summary>
    static void IceGate(Spot p, float z)
    {
        float e = p.edge, x = e + 2f;
        foreach (float side in Sides)
        {
            for (int k = 0; k < 5; k++)
                p.Box(side * (x + (k % 2) * 0.15f), 0.8f + k * 1.6f, z, 2.4f - k * 0.1f, 1.55f, 2.4f - k * 0.1f, k % 2 == 0 ? Ice : Ice * 0.92f, k * 7f);
            p.Box(side * x, 8.1f, z, 2.4f, 0.3f, 2.4f, Snow);
            p.Solid("Ice Tower", side * x, z, 2.4f, 8f, 2.4f);
            // A snowman keeping the line.
            p.b.AddSphere(p.At(side * (x + 3f), 0.9f, z - 2f), 0.9f, Snow, null, 10, 7);
            p.b.AddSphere(p.At(side * (x + 3f), 2.2f, z - 2f), 0.6f, Snow, null, 10, 7);
            p.b.AddCone(p.At(side * (x + 3f), 2.25f, z - 2.7f), 0.08f, 0.4f, Orange, Rotations.Euler(-90f, 0f, 0f), 6);
        }
        p.Box(0f, 8.9f, z, 2f * x + 2.4f, 1.3f, 1.6f, Ice);
        p.Box(0f, 9.65f, z, 2f * x + 2.6f, 0.25f, 1.8f, Snow);
        Chequer(p, 0f, 8.9f, z - 0.82f, 2f * x - 2f, 1.0f);
    }

    /// <summary>Timber posts and a canvas awning across, oil drums and a cactus at the foot.</summary>
    static void DesertGate(Spot p, float z)
    {
        float e = p.edge, x = e + 1.8f;
        foreach (float side in Sides)
        {
            p.Box(side * x, 3.5f, z, 0.5f, 7f, 0.5f, Wood);
            p.Solid("Timber Post", side * x, z, 0.5f, 7f, 0.5f);
            for (int k = 0; k < 3; k++)
                p.Post(side * (x + 1.4f + k * 0.3f), 0f, z - 1.5f + k * 1.1f, 0.35f, 1.1f, k == 1 ? Red : Steel * 0.8f, 10);
            p.b.AddCylinder(p.At(side * (x + 4.5f), 1.6f, z + 1f), 0.35f, 3.2f, Leaf, null, 8);
            p.b.AddCylinder(p.At(side * (x + 5.1f), 2.2f, z + 1f), 0.22f, 1.3f, Leaf, null, 8);
        }
        p.Box(0f, 7.1f, z, 2f * x + 0.8f, 0.4f, 0.4f, WoodDark);
        // The awning in stripes, sagging a little.
        for (int k = 0; k < 8; k++)
        {
            float bx = -x + (k + 0.5f) * 2f * x / 8f;
            float sag = 0.5f * (1f - MathF.Pow((bx / x), 2f));
            p.Box(bx, 6.4f - sag, z, 2f * x / 8f + 0.02f, 1.2f, 0.08f, k % 2 == 0 ? Canvas : Red);
        }
        p.Box(0f, 0.05f, z - 2f, 2f * e + 6f, 0.05f, 0.8f, Sand);
    }

    /// <summary>Two stacks of logs with a log beam across; autumn's hung with leaves, pumpkins at the foot.</summary>
    static void LogGate(Spot p, float z, bool autumn)
    {
        float e = p.edge, x = e + 2f;
        foreach (float side in Sides)
        {
            for (int k = 0; k < 3; k++)
                p.b.AddCylinder(p.At(side * (x + (k - 1) * 0.55f), 3.8f, z), 0.32f, 7.6f, k == 1 ? Wood : WoodDark, null, 8);
            p.Solid("Log Post", side * x, z, 1.8f, 7.6f, 0.7f);
            if (autumn)
            {
                p.b.AddSphere(p.At(side * (x + 1.6f), 0.45f, z - 1.2f), 0.5f, Orange, null, 10, 6);
                p.b.AddSphere(p.At(side * (x + 2.4f), 0.35f, z - 0.4f), 0.4f, Orange, null, 10, 6);
                p.Box(side * (x + 2.5f), 0.55f, z + 1.5f, 1.6f, 1.1f, 1.1f, Yellow * 0.85f);
            }
            else
            {
                p.b.AddCone(p.At(side * (x + 3f), 3f, z + 1f), 1.6f, 6f, Leaf, null, 8);
                p.Post(side * (x + 3f), 0f, z + 1f, 0.2f, 0.8f, WoodDark, 6);
            }
        }
        p.b.AddCylinder(p.At(0f, 7.3f, z), 0.45f, 2f * x + 2f, Wood, p.turn * Rotations.Euler(0f, 0f, 90f), 10);
        var garland = autumn ? Orange : Leaf;
        for (float bx = -x; bx <= x; bx += 0.9f)
            p.b.AddSphere(p.At(bx, 6.7f - 0.4f * (1f - (bx / x) * (bx / x)), z - 0.2f), 0.35f, (int)((bx + x) / 0.9f) % 3 == 0 ? Red : garland, null, 6, 4);
        Chequer(p, 0f, 7.3f, z - 0.47f, 2f * x - 1f, 0.8f);
    }

    /// <summary>Wooden pier posts with a chain of buoys across and a rowing club's flags.</summary>
    static void PierGate(Spot p, float z)
    {
        float e = p.edge, x = e + 1.8f;
        foreach (float side in Sides)
        {
            p.Post(side * x, 0f, z, 0.35f, 7f, Wood);
            p.Solid("Pier Post", side * x, z, 0.7f, 7f, 0.7f);
            p.Post(side * (x + 2.2f), 0f, z, 0.1f, 9f, White, 6);
            p.Box(side * (x + 2.9f), 8.3f, z, 1.4f, 0.9f, 0.04f, side > 0 ? Party[2] : Red);
            for (float bz = z - 10f; bz < z + 6f; bz += 2.2f)
                p.Box(side * (e + 2.6f), 0.08f, bz, 2.2f, 0.12f, 2f, Wood * (((int)(bz * 0.5f)) % 2 == 0 ? 1f : 0.85f));
        }
        int n = 0;
        for (float bx = -x + 0.6f; bx < x; bx += 1.2f, n++)
        {
            float y = 6.6f - 0.9f * (1f - (bx / x) * (bx / x));
            p.b.AddSphere(p.At(bx, y, z), 0.42f, n % 2 == 0 ? Red : White, null, 8, 6);
        }
        p.Box(0f, 7f, z, 2f * x, 0.3f, 0.3f, WoodDark);
        Chequer(p, 0f, 7.6f, z - 0.16f, 2f * x - 1f, 0.9f);
    }

    /// <summary>A natural arch of banded rock spanning the road.</summary>
    static void RockArch(Spot p, float z)
    {
        float e = p.edge, x = e + 2.6f;
        const int n = 14;
        for (int k = 0; k <= n; k++)
        {
            float a = MathF.PI * k / n;
            float bx = -MathF.Cos(a) * x, by = MathF.Sin(a) * 8.5f;
            float size = 2.6f + 0.6f * MathF.Abs(MathF.Cos(a));
            p.Box(bx, by + 1.2f, z, size, 2.6f, 2.8f, k % 2 == 0 ? Rock : RockBand, k * 11f);
        }
        foreach (float side in Sides)
        {
            p.Box(side * x, 1.5f, z, 3.4f, 3f, 3.4f, Rock);
            p.Solid("Rock Foot", side * x, z, 3.4f, 3f, 3.4f);
        }
        Pennants(p, x - 1.5f, 6.8f, z - 0.2f, 12);
    }

    /// <summary>A chequered band centred on (x, y) at z, <paramref name="width"/> across, two squares high.</summary>
    static void Chequer(Spot p, float x, float y, float z, float width, float height)
    {
        float sq = height * 0.5f;
        int n = Math.Max(2, (int)(width / sq));
        float w = width / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < 2; j++)
                p.Box(x - width * 0.5f + (i + 0.5f) * w, y - sq * 0.5f + j * sq, z, w, sq, 0.04f, (i + j) % 2 == 0 ? White : Black);
    }

    static readonly float[] Sides = { -1f, 1f };
}

using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Ambient;
using Stuntline.Game.Track;
using Stuntline.Game.Content;
using Stuntline.Game.Content.Pieces;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Scenes;

/// <summary>The solid parts of the stunt pieces beside the road itself: rings, boost pads, moving platforms, tunnel covers, sky lights.</summary>
internal static class StuntBuilder
{
    static readonly Color RingRed = new(0.92f, 0.16f, 0.14f);
    static readonly Color RingWhite = new(0.96f, 0.96f, 0.96f);
    static readonly Color RingSoot = new(0.22f, 0.16f, 0.14f);
    static readonly Color PadBase = new(0.10f, 0.12f, 0.20f);
    static readonly Color PadGlow = new(0.20f, 0.85f, 1.0f);
    static readonly Color PlatformDeck = new(0.30f, 0.32f, 0.36f);
    static readonly Color HazardYellow = new(0.98f, 0.78f, 0.10f);
    static readonly Color TunnelWall = new(0.55f, 0.53f, 0.50f);
    static readonly Color TunnelRoof = new(0.40f, 0.39f, 0.37f);
    static readonly Color TunnelLamp = new(1.0f, 0.86f, 0.45f);
    static readonly Color SkyLamp = SurfaceMarks.Glow(new(0.45f, 0.90f, 1.0f));
    static readonly Color RailDark = new(0.14f, 0.14f, 0.16f);

    /// <summary>Tag of the guide points the autopilot follows through a stunt.</summary>
    public const string GuideTag = "StuntGuide";
    /// <summary>Spacing of guide points along the centre line, m.</summary>
    public const float GuideSpacing = TrackLayout.GuideSpacing;
    /// <summary>How far before a loop or roll its guide line starts, so the car arrives square to it.</summary>
    public const float GuideLeadIn = TrackLayout.GuideLeadIn;

    /// <summary>Height of a tunnel's walls above the road, m.</summary>
    public const float TunnelHeight = 5.5f;
    /// <summary>Thickness of a ring's tube, m.</summary>
    public const float RingTube = 0.35f;
    const float PadLength = 5f;

    public static void Build(LevelData level, TrackPath path, Transform root, MeshBuilder road)
    {
        var stunts = new GameObject("Stunts");
        stunts.transform.SetParent(root, false);
        for (int i = 0; i < level.pieces.Count; i++)
        {
            var piece = level.pieces[i];
            var (start, end) = path.pieceSpans[i];
            switch (piece)
            {
                case Mover mover: Mover(path, mover, start, end, stunts.transform); break;
                case Content.Pieces.Tunnel: Tunnel(path, start, end, road, stunts.transform); break;
                case Sky: SkyLights(path, start, end, road); SkyPylons.Build(path, start, end, road); break;
                case Wallride wall: WallTop(path, wall, start, end, road, stunts.transform); break;
            }
        }
        foreach (var (from, to) in GuideSpans(level, path)) Guides(path, from, to, stunts.transform);
        for (int i = 0; i < level.pieces.Count; i++) Assist(level.pieces[i], path, path.pieceSpans[i], stunts.transform);
        foreach (var p in level.placements)
        {
            if (p is Ring ring) Ring(path, ring, stunts.transform);
            else if (p is Boost boost) Boost(level, path, boost, stunts.transform);
        }
    }

    /// <summary>The stretches of track the autopilot follows by guide points (<see cref="TrackLayout.GuideSpans"/>).</summary>
    public static List<(float from, float to)> GuideSpans(LevelData level, TrackPath path) => TrackLayout.GuideSpans(level, path);

    /// <summary>Round the roll a car is kept above this, m/s: enough to carry it over the top with the press held.</summary>
    public const float AssistFloor = 9f;

    /// <summary>The stunt assist on a loop, corkscrew or wall ride, from its lead-in to its exit.</summary>
    static void Assist(TrackPiece piece, TrackPath path, (float start, float end) span, Transform parent)
    {
        bool roll = piece is RollPiece;
        if (!roll && piece is not Wallride) return;
        // A wall's lead-in is long enough to shed a few m/s before it.
        float from = MathF.Max(span.start - (roll ? GuideLeadIn : 20f), 0f), to = span.end;
        var frames = new List<AssistFrame>();
        // A roll: fast enough to press on the road at the top with four times gravity to spare, as if the climb cost
        // nothing. A wall: a little under the speed its bank holds a car at without grip, above which it climbs off.
        float ceiling = piece is RollPiece rp ? StuntPieces.LoopEntrySpeed(rp.radius, 4f)
            : piece is Wallride wall ? 0.95f * MathF.Sqrt(9.81f * wall.radius * MathF.Tan(Math.Clamp(wall.bank, 0f, 85f) * Mathf.Deg2Rad)) : 0f;
        for (float s = from; s <= to; s += 1f)
        {
            var f = path.At(s);
            var a = path.At(s - 0.5f); var b = path.At(s + 0.5f);
            var dF = b.forward - a.forward; var dU = b.up - a.up;
            frames.Add(new AssistFrame
            {
                position = f.position, forward = f.forward, up = f.up, right = f.right, halfWidth = f.halfWidth,
                bend = Vector3.Dot(dF, f.up), turn = Vector3.Dot(dF, f.right), twist = -Vector3.Dot(dU, f.right),
                floor = roll && s >= span.start ? AssistFloor : 0f,
                ceiling = ceiling,
            });
        }
        var go = new GameObject(roll ? "Roll Assist" : "Wall Assist");
        go.transform.SetParent(parent, false);
        var assist = go.AddComponent<StuntAssist>();
        assist.frames = frames.ToArray();
        assist.gentle = !roll;
    }

    static void Guides(TrackPath path, float from, float to, Transform parent)
    {
        for (float s = from; s <= to; s += GuideSpacing)
        {
            var f = path.At(s);
            var g = new GameObject("Guide") { tag = GuideTag };
            g.transform.SetParent(parent, false);
            g.transform.localPosition = f.position + f.up * 0.6f;
        }
    }

    /// <summary>Where a ring's centre stands: <c>y</c> above the road's line there, upright and square to the heading.</summary>
    public static Vector3 RingCentre(TrackPath path, Placement p)
    {
        var f = path.At(p.at);
        return f.position + f.flatRight * p.x + Vector3.UnitY * p.y;
    }

    static void Ring(TrackPath path, Ring p, Transform parent)
    {
        var f = path.At(p.at);
        var go = new GameObject(p.fire ? "Fire Ring" : "Ring");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = RingCentre(path, p);
        go.transform.localRotation = Rotations.Euler(0f, f.heading + p.yaw, 0f);
        var b = new MeshBuilder();
        const int stripes = 16;
        // Striped so its roundness reads at speed; a ring on fire is scorched.
        for (int k = 0; k < stripes; k++)
        {
            float a0 = k * MathF.Tau / stripes, a1 = (k + 1) * MathF.Tau / stripes;
            var col = p.fire ? (k % 2 == 0 ? RingSoot : RingRed) : (k % 2 == 0 ? RingRed : RingWhite);
            var c0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * p.radius;
            var c1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * p.radius;
            var mid = (c0 + c1) * 0.5f;
            var dir = c1 - c0;
            b.AddCylinder(mid, RingTube, dir.Length() + 0.05f, col, Rotations.Euler(0f, 0f, (a0 + a1) * 0.5f * Mathf.Rad2Deg), 10);
        }
        var model = go.AddComponent<MeshRenderer>();
        model.mesh = b.ToMesh("Ring");
        model.material = LevelTemplates.TrackMaterial;

        // The tube is solid: clipping it knocks the car like any other obstacle.
        for (int k = 0; k < stripes; k++)
        {
            float a = (k + 0.5f) * MathF.Tau / stripes;
            var seg = new GameObject("Ring Segment");
            seg.transform.SetParent(go.transform, false);
            seg.transform.localPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * p.radius;
            seg.transform.localRotation = Rotations.Euler(0f, 0f, a * Mathf.Rad2Deg);
            seg.AddComponent<BoxCollider>().size = new Vector3(RingTube * 2f, p.radius * MathF.Tau / stripes, RingTube * 2f);
        }

        // Stars in the hole, collected by flying through it.
        var star = PropLibrary.ScorePickup();
        star.transform.SetParent(go.transform, false);
        star.transform.localPosition = new Vector3(0f, -1.2f, 0f);

        if (p.fire)
        {
            // Flames big enough to read from the approach, licking up from all round the tube.
            for (int k = 0; k < 14; k++)
            {
                float a = k * MathF.Tau / 14f;
                var fire = new GameObject("Flame");
                fire.transform.SetParent(go.transform, false);
                fire.transform.localPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * p.radius;
                var ps = fire.AddComponent<ParticleSystem>().Apply(ParticlePreset.Fire);
                ps.emitBox = new Vector3(0.9f, 0.5f, 0.9f);
                ps.startSize = 1.4f; ps.endSize = 0.3f; ps.lifetime = 0.8f; ps.speed = 2.2f;
                ps.seed = 0x51u + (uint)k * 977u;
            }
            // The ring of fire lights the road under it and the car flying through.
            var glow = new GameObject("Fire Light");
            glow.transform.SetParent(go.transform, false);
            var light = glow.AddComponent<LightSource>();
            light.color = new Color(2.2f, 1.1f, 0.35f); light.range = p.radius * 2.6f + 6f; light.flicker = 0.8f;
        }
    }

    static void Boost(LevelData level, TrackPath path, Boost p, Transform parent)
    {
        var go = new GameObject("Boost Pad");
        go.transform.SetParent(parent, false);
        LevelTemplates.Place(go.transform, level, path, p);
        float w = MathF.Min(level.width, path.At(p.at).halfWidth * 2f) - 1f;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.025f, 0f), new Vector3(w, 0.04f, PadLength), PadBase);
        for (int i = 0; i < 3; i++)
        {
            float z = -1.6f + i * 1.5f;
            float half = w * 0.22f;
            b.AddBox(new Vector3(-half * 0.5f, 0.05f, z), new Vector3(half * 1.2f, 0.03f, 0.35f), PadGlow, Rotations.Euler(0f, -35f, 0f));
            b.AddBox(new Vector3(half * 0.5f, 0.05f, z), new Vector3(half * 1.2f, 0.03f, 0.35f), PadGlow, Rotations.Euler(0f, 35f, 0f));
        }
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("Boost Pad");
        r.material = LevelTemplates.TrackMaterial;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 1f, 0f);
        trigger.size = new Vector3(w, 2f, PadLength);
        go.AddComponent<BoostPad>().speed = p.speed;
    }

    static void Mover(TrackPath path, Mover piece, float start, float end, Transform parent)
    {
        var mid = path.At((start + end) * 0.5f);
        float outer = mid.halfWidth + TrackBuilder.CurbWidth;
        float gap = end - start - 0.3f;
        var go = new GameObject(piece.spins ? "Turntable" : "Sliding Platform");
        go.transform.SetParent(parent, false);
        go.transform.localRotation = mid.flatRotation;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var b = new MeshBuilder();
        if (piece.spins)
        {
            // Round, and wide enough that the road's gap stays covered whatever its turn.
            float radius = MathF.Sqrt(gap * gap * 0.25f + outer * outer) + 0.3f;
            go.transform.localPosition = mid.position;
            b.AddCylinder(new Vector3(0f, -TrackBuilder.SlabDepth * 0.5f, 0f), radius, TrackBuilder.SlabDepth, PlatformDeck, null, 40);
            for (int k = 0; k < 8; k++)
                b.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.5f, 0.04f, radius * 2f - 0.6f), k % 2 == 0 ? HazardYellow : RingWhite, Rotations.Euler(0f, k * 22.5f, 0f));
            var c = go.AddComponent<CylinderCollider>();
            c.radius = radius; c.height = TrackBuilder.SlabDepth; c.center = new Vector3(0f, -TrackBuilder.SlabDepth * 0.5f, 0f);
            go.AddComponent<AutoRotary>().vector = new Vector3(0f, piece.travel, 0f);
        }
        else
        {
            // Rulemovement sways along world X: the deck is long and wide enough to cover the gap at either end of its sway.
            var across = Vector3.Abs(Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(mid.flatRotation)));
            var size = new Vector3(outer * 2f + piece.travel * across.X, TrackBuilder.SlabDepth, gap + piece.travel * across.Z);
            go.transform.localPosition = mid.position - Vector3.UnitX * (piece.travel * 0.5f);
            b.AddBox(new Vector3(0f, -TrackBuilder.SlabDepth * 0.5f, 0f), size, PlatformDeck);
            for (float z = -size.Z * 0.5f + 0.5f; z < size.Z * 0.5f; z += 2f)
            {
                b.AddBox(new Vector3(-size.X * 0.5f + 0.3f, 0.02f, z), new Vector3(0.6f, 0.04f, 1f), HazardYellow);
                b.AddBox(new Vector3(size.X * 0.5f - 0.3f, 0.02f, z), new Vector3(0.6f, 0.04f, 1f), HazardYellow);
            }
            var c = go.AddComponent<BoxCollider>();
            c.size = size; c.center = new Vector3(0f, -TrackBuilder.SlabDepth * 0.5f, 0f);
            var sway = go.AddComponent<Rulemovement>();
            sway.x_length = piece.travel; sway.x_speed = piece.rate; sway.y_length = 0f;
        }
        go.tag = LevelTemplates.GroundTag;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh(go.name);
        r.material = LevelTemplates.TrackMaterial;
    }

    static void Tunnel(TrackPath path, float start, float end, MeshBuilder road, Transform parent)
    {
        var cover = new GameObject("Tunnel");
        cover.transform.SetParent(parent, false);
        cover.tag = LevelTemplates.GroundTag;
        const float step = 3f;
        int n = Math.Max(1, (int)MathF.Ceiling((end - start) / step));
        float ds = (end - start) / n;
        for (int k = 0; k < n; k++)
        {
            float s0 = start + k * ds, s1 = s0 + ds;
            var f0 = path.At(s0); var f1 = path.At(s1); var fm = path.At((s0 + s1) * 0.5f);
            float wall = fm.halfWidth + TrackBuilder.CurbWidth + 0.5f;
            foreach (var side in new[] { -1f, 1f })
            {
                var a = f0.position + f0.right * side * wall; var c = f1.position + f1.right * side * wall;
                var dir = c - a;
                var rot = Rotations.LookRotation(dir, fm.up);
                road.AddBox((a + c) * 0.5f + fm.up * (TrackHeightHalf - TrackBuilder.SlabDepth * 0.5f), new Vector3(1f, TunnelHeight + TrackBuilder.SlabDepth, dir.Length() + 0.05f), TunnelWall, rot);
                if (k % 3 == 1) road.AddBox((a + c) * 0.5f + fm.up * (TunnelHeight - 0.8f) - fm.right * side * 0.52f, new Vector3(0.06f, 0.25f, 1.2f), TunnelLamp, rot);
            }
            var mid0 = f0.position + f0.up * (TunnelHeight + 0.4f); var mid1 = f1.position + f1.up * (TunnelHeight + 0.4f);
            var rdir = mid1 - mid0;
            road.AddBox((mid0 + mid1) * 0.5f, new Vector3(wall * 2f + 1f, 0.8f, rdir.Length() + 0.05f), TunnelRoof, Rotations.LookRotation(rdir, fm.up));

            // Walls and roof stop a car as the road's own sides would.
            var seg = new GameObject("Tunnel Segment") { tag = LevelTemplates.GroundTag };
            seg.transform.SetParent(cover.transform, false);
            seg.transform.localPosition = fm.position;
            seg.transform.localRotation = fm.rotation;
            foreach (var side in new[] { -1f, 1f })
            {
                var w = seg.AddComponent<BoxCollider>();
                w.size = new Vector3(1f, TunnelHeight, ds + 0.1f);
                w.center = new Vector3(side * wall, TunnelHeight * 0.5f, 0f);
            }
            var roof = seg.AddComponent<BoxCollider>();
            roof.size = new Vector3(wall * 2f + 1f, 0.8f, ds + 0.1f);
            roof.center = new Vector3(0f, TunnelHeight + 0.4f, 0f);
        }
    }

    const float TrackHeightHalf = TunnelHeight * 0.5f;

    /// <summary>Height of the rail along a wall's top edge, m.</summary>
    public const float WallRailHeight = 1.2f;
    /// <summary>How far past a wall's end its rail runs on, m: a car still going wide leaves the wall there.</summary>
    const float WallRailRunOut = 12f;

    /// <summary>
    /// A rail along a wall ride's outer edge, standing square to the road: a car carried up the wall faster than its
    /// lean holds is caught and runs along it instead of flying over the top. Tagged as road, so a scrape is no crash.
    /// </summary>
    static void WallTop(TrackPath path, Wallride wall, float start, float end, MeshBuilder road, Transform parent)
    {
        var rail = new GameObject("Wall Rail") { tag = LevelTemplates.GroundTag };
        rail.transform.SetParent(parent, false);
        float outside = -MathF.Sign(wall.angle);
        const float step = 2f;
        float to = MathF.Min(end + WallRailRunOut, path.length);
        for (float s = start; s < to - 0.01f; s += step)
        {
            float s1 = MathF.Min(s + step, to);
            var f = path.At((s + s1) * 0.5f);
            float across = f.halfWidth + TrackBuilder.CurbWidth + 0.2f;
            var a = path.PointAt(s, outside * across, 0f); var c = path.PointAt(s1, outside * across, 0f);
            var dir = c - a;
            var rot = Rotations.LookRotation(dir, f.up);
            var mid = (a + c) * 0.5f + f.up * (WallRailHeight * 0.5f);
            var size = new Vector3(0.4f, WallRailHeight, dir.Length() + 0.1f);
            road.AddBox(mid, size, ((int)(s / step)) % 2 == 0 ? HazardYellow : RailDark, rot);
            var seg = new GameObject("Wall Rail Segment") { tag = LevelTemplates.GroundTag };
            seg.transform.SetParent(rail.transform, false);
            seg.transform.localPosition = mid;
            seg.transform.localRotation = rot;
            seg.AddComponent<BoxCollider>().size = size;
        }
    }

    static void SkyLights(TrackPath path, float start, float end, MeshBuilder road)
    {
        // Lights along both edges: the only rail a sky section has, so its drops stay open.
        for (float s = start + 2f; s < end; s += 4f)
        {
            var f = path.At(s);
            foreach (var side in new[] { -1f, 1f })
                road.AddBox(f.position + f.right * side * (f.halfWidth + TrackBuilder.CurbWidth - 0.15f) + f.up * 0.08f, new Vector3(0.25f, 0.16f, 0.6f), SkyLamp, f.rotation);
        }
        // And a lit line along each edge between them, so the deck's width reads at night and in fog.
        for (float s = start; s < end - 0.01f; s += 1f)
        {
            var a = path.At(s); var b = path.At(MathF.Min(s + 1f, end));
            float oa = a.halfWidth + TrackBuilder.CurbWidth, ob = b.halfWidth + TrackBuilder.CurbWidth;
            var la = a.up * 0.02f; var lb = b.up * 0.02f;
            foreach (var side in new[] { -1f, 1f })
            {
                // Across the road from its left, so the quad faces up whichever edge it is on.
                float inA = side * (oa - SkyLine), outA = side * oa, inB = side * (ob - SkyLine), outB = side * ob;
                var l0 = a.position + a.right * MathF.Min(inA, outA) + la; var r0 = a.position + a.right * MathF.Max(inA, outA) + la;
                var l1 = b.position + b.right * MathF.Min(inB, outB) + lb; var r1 = b.position + b.right * MathF.Max(inB, outB) + lb;
                road.AddQuad(l0, l1, r1, r0, SkyLamp);
            }
        }
    }

    /// <summary>Width of the lit line along a sky section's edges, m.</summary>
    const float SkyLine = 0.18f;
}

using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Build;

/// <summary>Turns a level's centre line into road geometry: the drawn road and its collision surface.</summary>
internal static class TrackBuilder
{
    public const float CurbWidth = 0.7f;
    public const float SlabDepth = 0.7f;
    /// <summary>Clearance under the deck from which road counts as raised: it stands on pillars and has kerbs.</summary>
    public const float RaisedAbove = 0.8f;
    const float KerbWidth = 0.22f, KerbHeight = 0.28f;

    static readonly Color Asphalt = new(0.24f, 0.25f, 0.27f);
    static readonly Color AsphaltLight = new(0.28f, 0.29f, 0.31f);
    static readonly Color LineWhite = new(0.92f, 0.92f, 0.88f);
    static readonly Color CurbRed = new(0.85f, 0.14f, 0.12f);
    static readonly Color CurbWhite = new(0.94f, 0.94f, 0.94f);
    static readonly Color Concrete = new(0.62f, 0.60f, 0.56f);
    static readonly Color ConcreteDark = new(0.45f, 0.44f, 0.42f);
    static readonly Color Rail = new(0.75f, 0.77f, 0.80f);
    static readonly Color RampYellow = new(0.98f, 0.78f, 0.10f);

    /// <summary>
    /// The drivable top surface (road and curbs) as one indexed strip per run of road: neighbouring triangles share
    /// their vertices, so the physics sees one smooth surface without seams.
    /// </summary>
    public static Mesh Surface(LevelData level, TrackPath path)
    {
        var verts = new List<Vector3>();
        var indices = new List<int>();
        var samples = path.samples;
        int prev = -1;
        for (int i = 0; i < samples.Count; i++)
        {
            bool segmentIn = i > 0 && samples[i].surface;
            bool segmentOut = i + 1 < samples.Count && samples[i + 1].surface;
            if (!segmentIn && !segmentOut) { prev = -1; continue; }
            var f = samples[i];
            float outer = f.halfWidth + CurbWidth;
            int v = verts.Count;
            verts.Add(f.position - f.right * outer);
            verts.Add(f.position + f.right * outer);
            if (segmentIn && prev >= 0)
            {
                // Previous pair (prev left, prev+1 right), this pair (v left, v+1 right): counter-clockwise seen from above.
                indices.Add(prev); indices.Add(v); indices.Add(prev + 1);
                indices.Add(prev + 1); indices.Add(v); indices.Add(v + 1);
            }
            prev = v;
        }
        var normals = new Vector3[verts.Count];
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        return new Mesh { name = "Road Surface", vertices = verts.ToArray(), indices = indices.ToArray(), normals = normals, colors = new Color[verts.Count] };
    }

    /// <summary>Appends the drawn road to <paramref name="b"/>.</summary>
    public static void Build(LevelData level, TrackPath path, MeshBuilder b)
    {
        var samples = path.samples;
        for (int i = 0; i + 1 < samples.Count; i++)
        {
            var s0 = samples[i]; var s1 = samples[i + 1];
            if (!s1.surface) continue;
            var piece = level.pieces[s1.piece];
            float hw0 = s0.halfWidth, hw1 = s1.halfWidth;
            float outer = MathF.Max(hw0, hw1) + CurbWidth;
            var r0 = s0.right; var r1 = s1.right;
            var u0 = s0.up; var u1 = s1.up;
            var p0 = s0.position; var p1 = s1.position;
            bool stunt = piece.kind is PieceKind.Kicker or PieceKind.Landing || StuntPieces.LaysItsOwnFrames(piece.kind) || piece.kind == PieceKind.Wallride;
            int band = (int)(s1.s / 4f);
            var road = stunt ? (band % 2 == 0 ? RampYellow : Asphalt) : (band % 2 == 0 ? Asphalt : AsphaltLight);

            // Road top, wound counter-clockwise seen from above the road.
            var l0 = p0 - r0 * hw0; var rr0 = p0 + r0 * hw0; var l1 = p1 - r1 * hw1; var rr1 = p1 + r1 * hw1;
            b.AddQuad(l0, l1, rr1, rr0, road);
            // Curbs at road height, so the surface stays smooth to drive over.
            var curb = band % 2 == 0 ? CurbRed : CurbWhite;
            float o0 = hw0 + CurbWidth, o1 = hw1 + CurbWidth;
            var lo0 = p0 - r0 * o0; var lo1 = p1 - r1 * o1; var ro0 = p0 + r0 * o0; var ro1 = p1 + r1 * o1;
            var lift0 = u0 * 0.01f; var lift1 = u1 * 0.01f;
            b.AddQuad(lo0 + lift0, lo1 + lift1, l1 + lift1, l0 + lift0, curb);
            b.AddQuad(rr0 + lift0, rr1 + lift1, ro1 + lift1, ro0 + lift0, curb);

            // Centre dashes on plain road.
            if (!stunt && ((int)(s1.s / 3f) % 2 == 0))
            {
                var d0 = p0 + u0 * 0.015f; var d1 = p1 + u1 * 0.015f;
                b.AddQuad(d0 - r0 * 0.12f, d1 - r1 * 0.12f, d1 + r1 * 0.12f, d0 + r0 * 0.12f, LineWhite);
            }
            // Edge lines.
            var e0 = u0 * 0.015f; var e1 = u1 * 0.015f;
            b.AddQuad(l0 + r0 * 0.3f + e0, l1 + r1 * 0.3f + e1, l1 + r1 * 0.45f + e1, l0 + r0 * 0.45f + e0, LineWhite);
            b.AddQuad(rr0 - r0 * 0.45f + e0, rr1 - r1 * 0.45f + e1, rr1 - r1 * 0.3f + e1, rr0 - r0 * 0.3f + e0, LineWhite);

            // Slab sides and underside, so raised road reads as a solid deck.
            var dn0 = -u0 * SlabDepth; var dn1 = -u1 * SlabDepth;
            b.AddQuad(lo0 + dn0, lo1 + dn1, lo1, lo0, Concrete);
            b.AddQuad(ro0, ro1, ro1 + dn1, ro0 + dn0, Concrete);
            b.AddQuad(lo0 + dn0, ro0 + dn0, ro1 + dn1, lo1 + dn1, ConcreteDark);

            // Railings on bridges.
            if (piece.kind == PieceKind.Bridge)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    var a = p0 + r0 * side * (o0 - 0.15f);
                    var c = p1 + r1 * side * (o1 - 0.15f);
                    var mid = (a + c) * 0.5f + Vector3.UnitY * 1.0f;
                    var dir = c - a;
                    b.AddBox(mid, new Vector3(0.12f, 0.12f, dir.Length() + 0.02f), Rail, Rotations.LookRotation(dir, Vector3.UnitY));
                    if (i % 3 == 0) b.AddBox(a + Vector3.UnitY * 0.5f, new Vector3(0.12f, 1.0f, 0.12f), Rail);
                }
            }
            // A low kerb along other raised road, so a deck in the air reads as one; drawn only, so it never
            // catches a wheel or the driving line.
            else if (MathF.Min(p0.Y, p1.Y) - SlabDepth >= RaisedAbove && piece.kind != PieceKind.Sky)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    var a = p0 + r0 * side * (o0 - KerbWidth * 0.5f) + u0 * KerbHeight * 0.5f;
                    var c = p1 + r1 * side * (o1 - KerbWidth * 0.5f) + u1 * KerbHeight * 0.5f;
                    var dir = c - a;
                    b.AddBox((a + c) * 0.5f, new Vector3(KerbWidth, KerbHeight, dir.Length() + 0.02f), band % 2 == 0 ? CurbRed : CurbWhite, Rotations.LookRotation(dir, (u0 + u1) * 0.5f));
                }
            }
        }

        // Closing faces at the ends of every road run (track ends and the lips of jump gaps).
        for (int i = 0; i < samples.Count; i++)
        {
            bool hasBefore = i > 0 && samples[i].surface;
            bool hasAfter = i + 1 < samples.Count && samples[i + 1].surface;
            if (hasBefore == hasAfter) continue;
            var s = samples[i];
            var r = s.right; var u = s.up; var p = s.position;
            float outer = s.halfWidth + CurbWidth;
            var dn = -u * SlabDepth;
            var lo = p - r * outer; var ro = p + r * outer;
            if (hasBefore) b.AddQuad(lo, lo + dn, ro + dn, ro, Concrete);   // faces forward
            else b.AddQuad(ro, ro + dn, lo + dn, lo, Concrete);
        }

        // Pillars under raised road.
        for (float s = 4f; s < path.length; s += 9f)
        {
            var f = path.At(s);
            if (!f.surface) continue;
            // Loops and rolls stand on their own frames, and a sky section's drops are open.
            if (f.framed || level.pieces[f.piece].kind == PieceKind.Sky) continue;
            float bottom = f.position.Y - SlabDepth;
            if (bottom < RaisedAbove) continue;
            foreach (var side in new[] { -1f, 1f })
            {
                var foot = f.position + f.flatRight * side * (f.halfWidth - 0.8f);
                b.AddBox(new Vector3(foot.X, bottom * 0.5f, foot.Z), new Vector3(0.9f, bottom, 0.9f), Concrete);
            }
        }
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using System.Runtime.CompilerServices;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>How much of the road's detail a build lays: in full, the middle copy, or the far copy.</summary>
internal enum RoadDetail { Full, Mid, Far }

/// <summary>Turns a level's centre line into road geometry: the drawn road and its collision surface.</summary>
internal static class TrackBuilder
{
    public const float CurbWidth = TrackLayout.CurbWidth;
    public const float SlabDepth = 0.7f;
    /// <summary>Clearance under the deck from which road counts as raised: it stands on pillars and has kerbs.</summary>
    public const float RaisedAbove = TrackLayout.RaisedAbove;
    const float KerbWidth = 0.22f, KerbHeight = 0.28f;

    static readonly Color Asphalt = new(0.24f, 0.25f, 0.27f);
    static readonly Color AsphaltLight = new(0.28f, 0.29f, 0.31f);
    internal static readonly Color LineWhite = new(0.92f, 0.92f, 0.88f);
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>Steps a layer laid along a straight may span at most: long enough to save most vertices, short enough for culling.</summary>
    const int MaxRunSteps = 48;

    /// <summary>Appends the drawn road to <paramref name="b"/>: in full, or as the far copy (<paramref name="far"/>).</summary>
    public static void Build(LevelData level, TrackPath path, MeshBuilder b, bool far) => Build(level, path, b, far ? RoadDetail.Far : RoadDetail.Full);

    /// <summary>Appends the drawn road to <paramref name="b"/> at <paramref name="detail"/>.</summary>
    /// <remarks>
    /// The centre line is sampled a metre apart, which curves need but straights do not: each layer (top and curbs by
    /// colour band, centre dashes by dash, lines and slab by piece) is laid in runs of steps that share its look and
    /// lie on one straight, flat line, so a straight costs a few quads where it cost a few a metre. The far copy lays
    /// runs that stray by up to <see cref="FarSideTolerance"/>, a piece's top and curbs in one blended colour each, and
    /// leaves out what is under a pixel there (dashes, edge lines, railing posts). The middle copy is the full road in
    /// runs that stray across it by up to <see cref="MidStray"/> (under a pixel where it is drawn); on stunt pieces
    /// (loops, rolls, walls, ramps: sampled a metre apart all along) up and down too, every layer laid on the same runs,
    /// a colour band each, so a line or a curb never sinks into the road however long its run. Every build places each
    /// step's geometry in the cell of the step's midpoint and breaks runs at cells, so where a cell of one meets a cell
    /// of another both end on the same sample: no gap, no overlap.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Build(LevelData level, TrackPath path, MeshBuilder b, RoadDetail detail = RoadDetail.Full)
    {
        bool far = detail == RoadDetail.Far, mid = detail == RoadDetail.Mid;
        var samples = path.samples;
        var edges = new RoadEdges(samples);
        float height = far ? FarHeightTolerance : RunHeightTolerance, side = far ? FarSideTolerance : RunSideTolerance;
        int maxSteps = far ? FarRunSteps : MaxRunSteps;
        bool Stunt(int k)
        {
            return !level.pieces[samples[k + 1].piece].kind.dashes;
        }
        // The middle copy strays across the road by up to MidTolerance; on stunt steps, laid on shared band runs, up and
        // down too. The full road and the middle copy hold the inside of each run and its fold too (a banked curve's way
        // in twists the deck), so a line laid on runs of its own never folds under the road top.
        Func<int, (float height, float side)>? relaxed = mid ? k => (Stunt(k) ? MidTolerance : RunHeightTolerance, MidTolerance)
            : far ? null : _ => (RunHeightTolerance, RunSideTolerance);
        // Lines and dashes over the road top, clear of a metre's fold; the middle copy's higher, over its longer runs'.
        float lift = mid ? MidLineLift : 0.022f;
        int Band(int k) => (int)(samples[k + 1].s / 4f);
        long PieceKey(int k) => samples[k + 1].surface ? samples[k + 1].piece : -1;
        long BandKey(int k) => samples[k + 1].surface ? ((long)samples[k + 1].piece << 32) | (uint)Band(k) : -1;
        // Lines and slab: a run a piece, but a band in the middle copy's stunt steps, where they lie on the top's runs.
        long LineKey(int k) => mid && Stunt(k) ? BandKey(k) : PieceKey(k);
        long DashKey(int k)
        {
            int dash = (int)(samples[k + 1].s / 3f);
            return samples[k + 1].surface && !Stunt(k) && dash % 2 == 0 ? ((long)samples[k + 1].piece << 32) | (uint)dash : -1;
        }
        bool Raised(int k) => MathF.Min(samples[k].position.Y, samples[k + 1].position.Y) - SlabDepth >= RaisedAbove;
        long KerbKey(int k)
        {
            return level.pieces[samples[k + 1].piece].kind.kerbs && Raised(k) ? (far ? PieceKey(k) : BandKey(k)) : -1;
        }

        // Road top and curbs, in colour bands; curbs at road height, so the surface stays smooth to drive over.
        Runs(edges, far ? PieceKey : BandKey, maxSteps, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, j) =>
        {
            b.anchor = edges.mid[i];
            Ends(samples[i], samples[j], out var p0, out var r0, out var u0, out float hw0, out var p1, out var r1, out var u1, out float hw1);
            bool stunt = Stunt(i);
            int band = Band(i);
            var road = far ? (stunt ? StuntBlend : AsphaltBlend) : stunt ? (band % 2 == 0 ? RampYellow : Asphalt) : (band % 2 == 0 ? Asphalt : AsphaltLight);
            // Road top, wound counter-clockwise seen from above the road.
            var l0 = p0 - r0 * hw0; var rr0 = p0 + r0 * hw0; var l1 = p1 - r1 * hw1; var rr1 = p1 + r1 * hw1;
            b.AddQuad(l0, l1, rr1, rr0, road);
            var curb = far ? CurbBlend : band % 2 == 0 ? CurbRed : CurbWhite;
            float o0 = hw0 + CurbWidth, o1 = hw1 + CurbWidth;
            var lo0 = p0 - r0 * o0; var lo1 = p1 - r1 * o1; var ro0 = p0 + r0 * o0; var ro1 = p1 + r1 * o1;
            var lift0 = u0 * 0.01f; var lift1 = u1 * 0.01f;
            b.AddQuad(lo0 + lift0, lo1 + lift1, l1 + lift1, l0 + lift0, curb);
            b.AddQuad(rr0 + lift0, rr1 + lift1, ro1 + lift1, ro0 + lift0, curb);
        }, height, side, relaxed);

        // Centre dashes on plain road.
        if (!far)
            Runs(edges, DashKey, maxSteps, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, j) =>
            {
                b.anchor = edges.mid[i];
                Ends(samples[i], samples[j], out var p0, out var r0, out var u0, out _, out var p1, out var r1, out var u1, out _);
                var d0 = p0 + u0 * lift; var d1 = p1 + u1 * lift;
                b.AddQuad(d0 - r0 * 0.12f, d1 - r1 * 0.12f, d1 + r1 * 0.12f, d0 + r0 * 0.12f, LineWhite);
            }, height, side, relaxed);

        // Edge lines, and slab sides and underside, so raised road reads as a solid deck.
        Runs(edges, LineKey, maxSteps, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, j) =>
        {
            b.anchor = edges.mid[i];
            Ends(samples[i], samples[j], out var p0, out var r0, out var u0, out float hw0, out var p1, out var r1, out var u1, out float hw1);
            var l0 = p0 - r0 * hw0; var rr0 = p0 + r0 * hw0; var l1 = p1 - r1 * hw1; var rr1 = p1 + r1 * hw1;
            var e0 = u0 * lift; var e1 = u1 * lift;
            if (!far)
            {
                b.AddQuad(l0 + r0 * 0.3f + e0, l1 + r1 * 0.3f + e1, l1 + r1 * 0.45f + e1, l0 + r0 * 0.45f + e0, LineWhite);
                b.AddQuad(rr0 - r0 * 0.45f + e0, rr1 - r1 * 0.45f + e1, rr1 - r1 * 0.3f + e1, rr0 - r0 * 0.3f + e0, LineWhite);
            }
            float o0 = hw0 + CurbWidth, o1 = hw1 + CurbWidth;
            var lo0 = p0 - r0 * o0; var lo1 = p1 - r1 * o1; var ro0 = p0 + r0 * o0; var ro1 = p1 + r1 * o1;
            var dn0 = -u0 * SlabDepth; var dn1 = -u1 * SlabDepth;
            b.AddQuad(lo0 + dn0, lo1 + dn1, lo1, lo0, Concrete);
            b.AddQuad(ro0, ro1, ro1 + dn1, ro0 + dn0, Concrete);
            b.AddQuad(lo0 + dn0, ro0 + dn0, ro1 + dn1, lo1 + dn1, ConcreteDark);
        }, height, side, relaxed);

        // A low kerb along raised road other than bridges, so a deck in the air reads as one; drawn only, so it never
        // catches a wheel or the driving line.
        Runs(edges, KerbKey, maxSteps, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, j) =>
        {
            b.anchor = edges.mid[i];
            Ends(samples[i], samples[j], out var p0, out var r0, out var u0, out float hw0, out var p1, out var r1, out var u1, out float hw1);
            var color = far ? CurbBlend : Band(i) % 2 == 0 ? CurbRed : CurbWhite;
            // Open ends only where the kerb stops; between runs the next one closes it.
            bool capBack = i == 0 || KerbKey(i - 1) < 0, capFront = j >= samples.Count - 1 || KerbKey(j) < 0;
            float o0 = hw0 + CurbWidth, o1 = hw1 + CurbWidth;
            foreach (var sd in Sides)
            {
                // Across the road from its left: on the left side the outer face comes first.
                float nearOff0 = sd * (o0 - KerbWidth), farOff0 = sd * o0, nearOff1 = sd * (o1 - KerbWidth), farOff1 = sd * o1;
                var left0 = p0 + r0 * MathF.Min(nearOff0, farOff0); var right0 = p0 + r0 * MathF.Max(nearOff0, farOff0);
                var left1 = p1 + r1 * MathF.Min(nearOff1, farOff1); var right1 = p1 + r1 * MathF.Max(nearOff1, farOff1);
                var h0 = u0 * KerbHeight; var h1 = u1 * KerbHeight;
                b.AddQuad(left0 + h0, left1 + h1, right1 + h1, right0 + h0, color);            // top
                b.AddQuad(right0 + h0, right1 + h1, right1, right0, color);                    // faces right
                b.AddQuad(left0, left1, left1 + h1, left0 + h0, color);                        // faces left
                if (capBack) b.AddQuad(left0, left0 + h0, right0 + h0, right0, color);
                if (capFront) b.AddQuad(right1, right1 + h1, left1 + h1, left1, color);
            }
        }, height, side, relaxed);

        // Railings on bridges, a post every third sample; far off, one rail a run and no posts.
        long RailKey(int k) => samples[k + 1].surface && level.pieces[samples[k + 1].piece].kind.railings ? samples[k + 1].piece : -1;
        void LayRail(int i, int j, bool post)
        {
            b.anchor = edges.mid[i];
            var s0 = samples[i]; var s1 = samples[j];
            float o0 = s0.halfWidth + CurbWidth, o1 = s1.halfWidth + CurbWidth;
            foreach (var sd in Sides)
            {
                var a = s0.position + s0.right * sd * (o0 - 0.15f);
                var c = s1.position + s1.right * sd * (o1 - 0.15f);
                var mid = (a + c) * 0.5f + Vector3.UnitY * 1.0f;
                var dir = c - a;
                b.AddBox(mid, new Vector3(0.12f, 0.12f, dir.Length() + 0.02f), Rail, Rotations.LookRotation(dir, Vector3.UnitY));
                if (post) b.AddBox(a + Vector3.UnitY * 0.5f, new Vector3(0.12f, 1.0f, 0.12f), Rail);
            }
        }
        if (far) Runs(edges, RailKey, maxSteps, (i, j) => LayRail(i, j, false), height, side);
        else
            for (int i = 0; i + 1 < samples.Count; i++)
                if (RailKey(i) >= 0) LayRail(i, i + 1, i % 3 == 0);

        // Closing faces at the ends of every road run (track ends and the lips of jump gaps), and pillars: the same in
        // both builds, so each lands in the cell of its own bounds either way.
        b.anchor = null;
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

        foreach (var (centre, size, _) in Pillars(level, path)) b.AddBox(centre, size, Concrete);
    }

    /// <summary>How far the far copy's runs may stray from the sampled road, metres: about a pixel where it is drawn, a little up or down.</summary>
    public const float FarSideTolerance = 0.4f, FarHeightTolerance = 0.03f;
    /// <summary>How far the middle copy's runs may stray from the sampled road, metres: about a pixel where it is drawn.</summary>
    public const float MidTolerance = 0.15f;
    /// <summary>
    /// How far a middle run's quad may fold along its diagonal, metres: its two triangles then stray from the quad's
    /// ruled surface by a quarter of that, so the run stays within <see cref="MidStray"/> of the road.
    /// </summary>
    public const float MidFold = 2f * MidTolerance;
    /// <summary>How far the middle copy may stray from the sampled road at worst, metres: under a pixel where it is drawn.</summary>
    public const float MidStray = MidTolerance + MidFold / 4f;
    const float MidLineLift = 0.04f;
    const int FarRunSteps = 96;
    static readonly Color AsphaltBlend = new(0.26f, 0.27f, 0.29f);
    static readonly Color StuntBlend = new(0.61f, 0.515f, 0.185f);
    static readonly Color CurbBlend = new(0.895f, 0.54f, 0.53f);

    /// <summary>Pillars under raised road, each under its own edge of the deck: centre, size and where along the track.</summary>
    internal static List<(Vector3 centre, Vector3 size, float at)> Pillars(LevelData level, TrackPath path)
    {
        var pillars = new List<(Vector3, Vector3, float)>();
        for (float s = 4f; s < path.length; s += 9f)
        {
            var f = path.At(s);
            if (!f.surface) continue;
            // Loops and rolls stand on their own frames, and a sky section's drops are open.
            if (f.framed || !level.pieces[f.piece].kind.pillars) continue;
            var up = f.up;
            // A flat pillar top under a tilted deck is lowered by the rise across its corners, so none pokes through.
            float tilt = MathF.Sqrt(MathF.Max(0f, 1f - up.Y * up.Y)) / MathF.Max(up.Y, 0.05f);
            foreach (var side in Sides)
            {
                var across = f.right * side;
                // A steep wall stands on its low edge; a post under its high edge would climb through the deck.
                if (up.Y < 0.8f && across.Y > 0f) continue;
                var under = f.position + across * (f.halfWidth - 0.8f) - up * SlabDepth;
                float top = under.Y - PillarSide * 0.5f * MathF.Sqrt(2f) * tilt;
                if (top < RaisedAbove) continue;
                pillars.Add((new Vector3(under.X, top * 0.5f, under.Z), new Vector3(PillarSide, top, PillarSide), s));
            }
        }
        return pillars;
    }

    const float PillarSide = 0.9f;

    static readonly float[] Sides = { -1f, 1f };

    static void Ends(in TrackSample a, in TrackSample c, out Vector3 p0, out Vector3 r0, out Vector3 u0, out float hw0, out Vector3 p1, out Vector3 r1, out Vector3 u1, out float hw1)
    {
        p0 = a.position; r0 = a.right; u0 = a.up; hw0 = a.halfWidth;
        p1 = c.position; r1 = c.right; u1 = c.up; hw1 = c.halfWidth;
    }

    /// <summary>
    /// Calls <paramref name="lay"/>(first sample, last sample) for each run of steps (step k joins samples k
    /// and k + 1) that share a key of at least 0 and lie straight; steps keyed below 0 are not laid.
    /// </summary>
    internal static void Runs(IReadOnlyList<TrackSample> samples, Func<int, long> key, int maxSteps, Action<int, int> lay) =>
        Runs(new RoadEdges(samples), key, maxSteps, lay, RunHeightTolerance, RunSideTolerance);

    /// <summary>
    /// As above, a run never leaving its first step's ground cell (<see cref="RoadEdges.cell"/>), so the road's full and
    /// far builds cover each cell with the same steps.
    /// </summary>
    /// <remarks>A run strays by up to the tolerances <paramref name="relaxed"/> gives for its first step, when given.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Runs(RoadEdges edges, Func<int, long> key, int maxSteps, Action<int, int> lay, float height, float side, Func<int, (float height, float side)>? relaxed = null)
    {
        int steps = edges.count - 1;
        for (int k = 0; k < steps; k++)
        {
            long kk = key(k);
            if (kk < 0) continue;
            int end = k + 1;
            var (h, sd) = relaxed is null ? (height, side) : relaxed(k);
            // A long run over a twisting deck strays most inside, where its quads fold: the middle copy looks there too.
            while (end < steps && end - k < maxSteps && key(end) == kk && edges.cell[end] == edges.cell[k] && edges.Straight(k, end + 1, h, sd, inside: relaxed is not null)) end++;
            lay(k, end);
            k = end - 1;
        }
    }

    /// <summary>How far a run's flat quads may stray from the sampled road: hardly at all up or down, where it would sink a line into the road, a little across it.</summary>
    public const float RunHeightTolerance = 0.002f, RunSideTolerance = 0.015f;

    /// <summary>The road's outer edges and up at each sample, worked out once for all the runs of a build.</summary>
    sealed class RoadEdges
    {
        readonly Vector3[] _left, _right, _up, _inLeft, _inRight;
        readonly float[] _s;
        public readonly int count;
        /// <summary>The ground cell of each step's midpoint (step k joins samples k and k + 1), packed.</summary>
        public readonly long[] cell;
        /// <summary>Each step's midpoint: what its geometry is placed in the cells by.</summary>
        public readonly Vector3[] mid;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public RoadEdges(IReadOnlyList<TrackSample> samples)
        {
            count = samples.Count;
            _left = new Vector3[count]; _right = new Vector3[count]; _up = new Vector3[count]; _s = new float[count];
            _inLeft = new Vector3[count]; _inRight = new Vector3[count];
            for (int k = 0; k < count; k++)
            {
                var m = samples[k];
                var r = m.right * (m.halfWidth + CurbWidth);
                _left[k] = m.position - r; _right[k] = m.position + r; _up[k] = m.up; _s[k] = m.s;
                // Halfway from the centre line to each edge.
                _inLeft[k] = m.position - r * 0.5f; _inRight[k] = m.position + r * 0.5f;
            }
            cell = new long[Math.Max(count, 1)]; mid = new Vector3[Math.Max(count, 1)];
            for (int k = 0; k + 1 < count; k++)
            {
                var c = (samples[k].position + samples[k + 1].position) * 0.5f;
                mid[k] = new Vector3(c.X, 0f, c.Z);
                long x = (long)MathF.Floor(c.X / MeshClusters.CellSize), z = (long)MathF.Floor(c.Z / MeshClusters.CellSize);
                cell[k] = (x << 32) ^ (z & 0xffffffffL);
            }
        }

        /// <summary>
        /// True when every sample between <paramref name="from"/> and <paramref name="to"/> has both edges within
        /// <see cref="RunHeightTolerance"/> of the quad between the end samples' height and <see cref="RunSideTolerance"/>
        /// of its sides. Straights pass whole; gentle bends pass in short runs.
        /// </summary>
        /// <remarks>
        /// With <paramref name="inside"/>, the points halfway to each edge are held to the same, and the fold of the run's
        /// quad along its diagonal to twice the lesser tolerance (its triangles stray from the ruled surface by a quarter
        /// of it): a long run over a twisting deck strays most inside.
        /// </remarks>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Straight(int from, int to, float height, float side, bool inside = false)
        {
            float span = _s[to] - _s[from];
            if (span < 1e-4f) return false;
            if (inside)
            {
                var n = Vector3.Cross(_left[to] - _left[from], _right[to] - _left[from]);
                if (n.LengthSquared() < 1e-12f || MathF.Abs(Vector3.Dot(_right[from] - _left[from], Vector3.Normalize(n))) > 2f * MathF.Min(height, side)) return false;
            }
            for (int k = from + 1; k < to; k++)
            {
                float t = (_s[k] - _s[from]) / span;
                if (!Near(_left[k] - Vector3.Lerp(_left[from], _left[to], t), _up[k], height, side) || !Near(_right[k] - Vector3.Lerp(_right[from], _right[to], t), _up[k], height, side)) return false;
                if (inside && (!Near(_inLeft[k] - Vector3.Lerp(_inLeft[from], _inLeft[to], t), _up[k], height, side) || !Near(_inRight[k] - Vector3.Lerp(_inRight[from], _inRight[to], t), _up[k], height, side))) return false;
            }
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static bool Near(Vector3 e, Vector3 up, float heightTolerance, float sideTolerance)
        {
            float height = Vector3.Dot(e, up);
            return MathF.Abs(height) <= heightTolerance && (e - up * height).LengthSquared() <= sideTolerance * sideTolerance;
        }
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Input;

namespace Stuntline.Engine.Rendering;

/// <summary>A mesh as the planner draws it: cut into clusters, with its bounds, and a slot for the back end's copy.</summary>
public sealed class MeshEntry
{
    internal MeshEntry(Mesh mesh) { this.mesh = mesh; }
    /// <summary>The mesh this entry was made from.</summary>
    public readonly Mesh mesh;
    /// <summary>The <see cref="Mesh.version"/> the clusters were cut from.</summary>
    public int version;
    /// <summary>The mesh's drawable parts; empty for an empty mesh or one with an index past its vertices.</summary>
    public MeshCluster[] clusters = Array.Empty<MeshCluster>();
    /// <summary>The mesh's bounds in its own space.</summary>
    public Vector3 boundsMin, boundsMax;
    /// <summary>What the drawing back end keeps for this mesh (its GPU buffers); the planner never reads it.</summary>
    public object? backend;
    /// <summary>The last frame the entry was planned or preloaded.</summary>
    public long lastUsed;
}

/// <summary>One cluster to draw: which mesh part, where, how many of its indices and with which tint.</summary>
public struct DrawItem
{
    /// <summary>The renderer it comes from.</summary>
    public MeshRenderer renderer;
    /// <summary>The renderer's mesh entry.</summary>
    public MeshEntry entry;
    /// <summary>Index into <see cref="MeshEntry.clusters"/>.</summary>
    public int cluster;
    /// <summary>The renderer's local-to-world matrix (the engine's own row-vector layout).</summary>
    public Matrix4x4 world;
    /// <summary>Indices to draw from the start of the cluster (a prefix: its smallest pieces left out far away).</summary>
    public int indexCount;
    /// <summary>The material's tint.</summary>
    public Vector4 tint;
    /// <summary>Squared distance from the eye to the cluster's centre, the key the passes are ordered by.</summary>
    public float distanceSquared;
}

/// <summary>
/// The renderer's decisions, apart from any graphics API: which shown renderers and clusters a camera sees, how much
/// of each, which pass they go in and in which order (opaque near to far, so hidden surfaces fail the depth test
/// early; see-through far to near, so they blend over what is behind them), and which particle systems are worth
/// drawing. The desktop renderer draws what it plans; the headless host and the level budget run it too.
/// </summary>
public sealed class DrawPlanner
{
    readonly Dictionary<Mesh, MeshEntry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> _evict = new();
    DrawItem[] _items = new DrawItem[256];
    DrawItem[] _sorted = new DrawItem[256];
    float[] _keys = new float[256];
    int[] _order = new int[256];
    int _opaque, _clear;
    long _frame;

    /// <summary>The shown renderers, particle systems and cameras the last plan was made from.</summary>
    public readonly RenderList list = new();
    /// <summary>Particle systems with live particles in the view, in list order.</summary>
    public readonly List<ParticleSystem> visibleParticles = new(16);

    /// <summary>Where moving things are drawn between fixed steps; null draws every transform where it is.</summary>
    public PoseInterpolation? poses;

    /// <summary>Called with an entry whose clusters are about to be replaced or dropped, so the back end frees its copy.</summary>
    public Action<MeshEntry>? released;

    /// <summary>Opaque clusters of the last plan, nearest first.</summary>
    public ReadOnlySpan<DrawItem> opaque => new(_sorted, 0, _opaque);
    /// <summary>See-through clusters (tint alpha below 1) of the last plan, farthest first.</summary>
    public ReadOnlySpan<DrawItem> transparent => new(_sorted, _opaque, _clear);
    /// <summary>Renderers with at least one cluster planned, and renderers with none in view, in the last plan.</summary>
    public int meshesDrawn { get; private set; }
    /// <summary>Renderers whose every cluster was out of view or out of their detail range.</summary>
    public int meshesCulled { get; private set; }
    /// <summary>Triangles of the last plan.</summary>
    public int triangles { get; private set; }
    /// <summary>Mesh entries held (diagnostics).</summary>
    public int entryCount => _entries.Count;

    /// <summary>Camera settings as drawn: clamped field of view, aspect, near and far planes.</summary>
    public readonly struct Projection
    {
        /// <summary>Vertical field of view, radians.</summary>
        public readonly float fovY;
        /// <summary>Width over height.</summary>
        public readonly float aspect;
        /// <summary>The near and far planes, metres; the far plane is the nearer of the camera's and the draw distance.</summary>
        public readonly float near, far;
        internal Projection(float fovY, float aspect, float near, float far) { this.fovY = fovY; this.aspect = aspect; this.near = near; this.far = far; }
    }

    /// <summary>How <paramref name="cam"/> is drawn into a <paramref name="width"/>×<paramref name="height"/> view with at most <paramref name="drawDistance"/> metres of sight.</summary>
    public static Projection ProjectionFor(Camera cam, int width, int height, float drawDistance = float.PositiveInfinity)
    {
        float near = MathF.Max(cam.nearClipPlane, 0.01f);
        float far = MathF.Max(MathF.Min(cam.farClipPlane, drawDistance), near + 0.1f);
        float fovY = Mathf.Clamp(cam.fieldOfView, 1f, 179f) * Mathf.Deg2Rad;
        return new Projection(fovY, width / (float)Math.Max(height, 1), near, far);
    }

    /// <summary>The view volume of a camera pose under <paramref name="p"/>, for a view <paramref name="height"/> pixels high.</summary>
    public static ViewVolume VolumeFor(Vector3 eye, Vector3 forward, Vector3 up, in Projection p, int height) =>
        new(eye, forward, up, p.fovY, p.aspect, p.near, p.far, height);

    /// <summary>The entry of <paramref name="mesh"/>, cut into clusters on first sight and again when its version changes.</summary>
    public MeshEntry Entry(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e) && e.version == mesh.version)
        {
            e.lastUsed = _frame;
            return e;
        }
        if (e is null) { e = new MeshEntry(mesh); _entries[mesh] = e; }
        else if (e.backend is not null) released?.Invoke(e);
        e.version = mesh.version;
        e.lastUsed = _frame;
        e.clusters = Array.Empty<MeshCluster>();
        Bounds(mesh, out e.boundsMin, out e.boundsMax);
        if (BadIndex(mesh) is int bad)
        {
            // Handing the GPU an index past the vertex array reads stray memory; such a mesh is left undrawn.
            Debug.LogError($"Mesh '{mesh.name}' is not drawn: index {mesh.indices[bad]} at {bad} is outside its {mesh.vertices.Length} vertices");
            return e;
        }
        e.clusters = MeshClusters.Build(mesh).ToArray();
        return e;
    }

    /// <summary>
    /// Plans the meshes of <see cref="list"/> through <paramref name="view"/>: those the caller collected, or, after
    /// <see cref="RenderList.Follow"/>, those its scene's index finds near the view.
    /// </summary>
    public void Plan(in ViewVolume view)
    {
        _frame++;
        if (list.index is { } index)
        {
            index.Query(view, list.renderers);
            if (!ReferenceEquals(index, _readied) || index.additions != _readiedAt) Ready(index);
        }
        meshesDrawn = 0; meshesCulled = 0; triangles = 0;
        var renderers = list.renderers;
        int clusters = 0;
        for (int i = 0; i < renderers.Count; i++) clusters += Entry(renderers[i].mesh!).clusters.Length;
        if (_items.Length < clusters)
        {
            int n = Math.Max(clusters, _items.Length * 2);
            Array.Resize(ref _items, n); Array.Resize(ref _sorted, n); Array.Resize(ref _keys, n); Array.Resize(ref _order, n);
        }
        int opaque = 0, clear = 0, last = clusters;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var e = _entries[r.mesh!];
            if (e.clusters.Length == 0) continue;
            var world = poses is null ? r.transform.localToWorldMatrix : poses.DrawnWorld(r.transform);
            float scale = ViewVolume.MaxScale(world);
            var c = r.material?.color ?? Color.white;
            var tint = new Vector4(c.r, c.g, c.b, c.a);
            bool any = false;
            for (int k = 0; k < e.clusters.Length; k++)
            {
                if (!view.InDetailRange(r, e.clusters[k], world)) continue;
                int count = view.Select(e.clusters[k], world, scale, out float dist);
                if (count == 0) continue;
                any = true;
                int slot;
                if (c.a < 0.999f) { slot = --last; _keys[slot] = -dist; clear++; }
                else { slot = opaque++; _keys[slot] = dist; }
                _order[slot] = slot;
                _items[slot] = new DrawItem { renderer = r, entry = e, cluster = k, world = world, indexCount = count, tint = tint, distanceSquared = dist };
                triangles += count / 3;
            }
            if (any) meshesDrawn++; else meshesCulled++;
        }
        // Those in cells out of reach were culled without being looked at.
        if (list.index is { } followed) meshesCulled = Math.Max(followed.withMesh - meshesDrawn, 0);
        Array.Sort(_keys, _order, 0, opaque);
        Array.Sort(_keys, _order, last, clear);
        for (int k = 0; k < opaque; k++) _sorted[k] = _items[_order[k]];
        for (int k = 0; k < clear; k++) _sorted[opaque + k] = _items[_order[last + k]];
        _opaque = opaque; _clear = clear;
        // Drop references to last frame's renderers beyond this plan, so a gone scene can be collected.
        for (int k = opaque + clear; k < _sorted.Length && _sorted[k].renderer is not null; k++) _sorted[k] = default;
        for (int k = opaque; k < last; k++) _items[k] = default;

        visibleParticles.Clear();
        var systems = list.particleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            // One that slept holds stale particles until its next Update catches it up.
            var ps = systems[s];
            if (ps.sleptTime <= 0f && ps.TryGetBounds(out var pc, out float pr) && view.Intersects(pc, pr)) visibleParticles.Add(ps);
        }
    }

    RenderIndex? _readied;
    int _readiedAt;

    /// <summary>
    /// Cuts every mesh of the scene the moment it shows up, and makes room for all their clusters at once: a drive into
    /// cells not seen before then neither cuts a mesh nor grows an array mid-run (a walk of the scene did both up front).
    /// </summary>
    void Ready(RenderIndex index)
    {
        _readied = index;
        _readiedAt = index.additions;
        int clusters = 0;
        foreach (var m in index.Meshes()) clusters += Entry(m).clusters.Length;
        if (_items.Length < clusters)
        {
            int n = Math.Max(clusters, _items.Length * 2);
            Array.Resize(ref _items, n); Array.Resize(ref _sorted, n); Array.Resize(ref _keys, n); Array.Resize(ref _order, n);
        }
    }

    /// <summary>Empties the plan (no camera this frame).</summary>
    public void Clear()
    {
        Array.Clear(_sorted, 0, _opaque + _clear);
        _opaque = _clear = 0;
        meshesDrawn = meshesCulled = triangles = 0;
        visibleParticles.Clear();
    }

    /// <summary>Forgets entries not planned in the last <paramref name="frames"/> plans (their scene is gone), releasing each.</summary>
    public void EvictUnused(long frames)
    {
        // Meshes of the followed scene stay, drawn lately or not: the far end of a level must not be cut and uploaded again.
        if (list.index is { } index)
            foreach (var m in index.Meshes())
                if (_entries.TryGetValue(m, out var kept)) kept.lastUsed = _frame;
        foreach (var kv in _entries)
            if (_frame - kv.Value.lastUsed > frames) _evict.Add(kv.Key);
        foreach (var m in _evict)
        {
            var e = _entries[m];
            if (e.backend is not null) released?.Invoke(e);
            _entries.Remove(m);
        }
        _evict.Clear();
    }

    /// <summary>Forgets every entry, releasing each.</summary>
    public void ReleaseAll()
    {
        foreach (var e in _entries.Values)
            if (e.backend is not null) released?.Invoke(e);
        _entries.Clear();
    }

    /// <summary>The frame counter the entries' <see cref="MeshEntry.lastUsed"/> counts in.</summary>
    public long frame => _frame;

    static int? BadIndex(Mesh mesh)
    {
        var idx = mesh.indices;
        int n = mesh.vertices.Length;
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)n) return i;
        return null;
    }

    static void Bounds(Mesh mesh, out Vector3 lo, out Vector3 hi)
    {
        if (mesh.vertices.Length == 0) { lo = hi = Vector3.Zero; return; }
        lo = new Vector3(float.MaxValue); hi = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
    }
}

using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Input;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.Rendering;

/// <summary>
/// Where a scene's shown mesh renderers are, kept by ground cell as they come, go and move, so a frame looks only at
/// the cells its view reaches instead of walking the whole scene: a level twice as long costs a frame no more.
/// </summary>
/// <remarks>
/// Renderers register themselves while live; a transform that changes queues itself, and at the next query every
/// renderer at or under it leaves its cell for the moving list, which every query hands out whole (the planner culls
/// those exactly, at their drawn pose). One that has stood still for <see cref="SettleFrames"/> queries goes back into
/// the cell of its bounding sphere's centre. A renderer wider than a few cells sits in a list handed out every time.
/// </remarks>
public sealed class RenderIndex
{
    /// <summary>Side of a cell, metres (the same cells level geometry is cut into).</summary>
    public const float CellSize = MeshClusters.CellSize;
    /// <summary>Queries a renderer must stand still through before it is filed in a cell again.</summary>
    public const int SettleFrames = 30;
    // A bounding sphere wider than this many cells across is not filed in one.
    const float WideCells = 4f;

    internal enum Place : byte { None, Pending, Cell, Moving, Wide }

    internal sealed class Slot
    {
        public MeshRenderer renderer = null!;
        public Place place;
        public int index;
        public Cell? cell;
        public Mesh? mesh;
        public int version;
        public long movedAt;
    }

    internal sealed class Cell
    {
        public readonly List<Slot> items = new();
        public Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
    }

    readonly Dictionary<long, Cell> _cells = new();
    readonly List<Slot> _pending = new(), _moving = new(), _wide = new();
    readonly List<Transform> _touched = new();
    readonly List<Slot> _edited = new();
    int _minX = int.MaxValue, _maxX = int.MinValue, _minZ = int.MaxValue, _maxZ = int.MinValue;
    float _overhang;
    long _queries, _edits = -1;
    int _count;

    /// <summary>True once queried: from then on renderers register and changed transforms queue themselves (before, nothing needs them).</summary>
    internal bool watching;

    /// <summary>Renderers registered (shown and enabled, in a running scene).</summary>
    public int count => _count;
    /// <summary>Registered renderers with a mesh to draw.</summary>
    public int withMesh => _placed;
    int _placed;
    /// <summary>Renderers in the moving list now.</summary>
    public int movingCount => _moving.Count;
    /// <summary>Renderers too wide for a cell, handed out every time.</summary>
    public int wideCount => _wide.Count;
    /// <summary>Cells holding at least one renderer ever (diagnostics).</summary>
    public int cellCount => _cells.Count;

    /// <summary>Bumped whenever a renderer registers or takes another mesh: a planner then readies every mesh.</summary>
    public int additions { get; private set; }

    internal RenderIndex(Scene scene) { _scene = scene; }
    readonly Scene _scene;

    internal void Add(MeshRenderer r)
    {
        // Until a renderer asks, nothing is kept: the first query finds what is shown then.
        if (r.indexSlot is not null || !watching) return;
        additions++;
        var s = new Slot { renderer = r };
        r.indexSlot = s;
        _count++;
        Put(s, Place.Pending);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.indexSlot is not { } s) return;
        Take(s);
        r.indexSlot = null;
        _count--;
    }

    /// <summary>The renderer's mesh was replaced: file it again.</summary>
    internal void MeshChanged(MeshRenderer r)
    {
        additions++;
        if (r.indexSlot is { } s && s.place != Place.Moving) { Take(s); Put(s, Place.Pending); }
    }

    internal void Touched(Transform t)
    {
        if (ReferenceEquals(t.queuedIn, this)) return;
        t.queuedIn = this;
        _touched.Add(t);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the renderers that may show through <paramref name="view"/>: those of the cells
    /// it reaches, the wide ones and the moving ones. A renderer comes at most once.
    /// </summary>
    public void Query(in ViewVolume view, List<MeshRenderer> into)
    {
        if (!watching) Start();
        _queries++;
        Refresh();
        into.Clear();
        if (_cells.Count > 0)
        {
            float reach = view.reach + _overhang;
            var eye = view.eye;
            int x0 = Math.Max(CellOf(eye.X - reach), _minX), x1 = Math.Min(CellOf(eye.X + reach), _maxX);
            int z0 = Math.Max(CellOf(eye.Z - reach), _minZ), z1 = Math.Min(CellOf(eye.Z + reach), _maxZ);
            long area = x1 < x0 || z1 < z0 ? 0 : (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (area > _cells.Count)
            {
                foreach (var c in _cells.Values) Visit(c, view, into);
            }
            else if (area > 0)
            {
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        if (_cells.TryGetValue(Key(x, z), out var c)) Visit(c, view, into);
            }
        }
        for (int i = 0; i < _wide.Count; i++) into.Add(_wide[i].renderer);
        for (int i = 0; i < _moving.Count; i++) into.Add(_moving[i].renderer);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the renderers that may reach into a sphere (another pass of the same frame, such
    /// as the sun's shadow map): those of the cells whose contents touch it, the wide ones and the moving ones. Call after
    /// the frame's <see cref="Query(in ViewVolume, List{MeshRenderer})"/>, which files what changed.
    /// </summary>
    public void Query(Vector3 centre, float radius, List<MeshRenderer> into)
    {
        into.Clear();
        if (_cells.Count > 0)
        {
            float reach = radius + _overhang;
            int x0 = Math.Max(CellOf(centre.X - reach), _minX), x1 = Math.Min(CellOf(centre.X + reach), _maxX);
            int z0 = Math.Max(CellOf(centre.Z - reach), _minZ), z1 = Math.Min(CellOf(centre.Z + reach), _maxZ);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, z), out var c) || c.items.Count == 0) continue;
                    var nearest = Vector3.Clamp(centre, c.lo, c.hi);
                    if (Vector3.DistanceSquared(nearest, centre) > radius * radius) continue;
                    foreach (var item in c.items) into.Add(item.renderer);
                }
        }
        for (int i = 0; i < _wide.Count; i++) into.Add(_wide[i].renderer);
        for (int i = 0; i < _moving.Count; i++) into.Add(_moving[i].renderer);
    }

    void Start()
    {
        watching = true;
        foreach (var r in _scene.FindComponents<MeshRenderer>(includeInactive: false))
            if (r.enabledLive) Add(r);
    }

    /// <summary>Every registered renderer's mesh (the planner keeps their GPU copies while the scene may still show them).</summary>
    public IEnumerable<Mesh> Meshes()
    {
        foreach (var c in _cells.Values)
            foreach (var s in c.items) if (s.renderer.mesh is { } m) yield return m;
        foreach (var list in new[] { _pending, _moving, _wide })
            foreach (var s in list) if (s.renderer.mesh is { } m) yield return m;
    }

    void Visit(Cell c, in ViewVolume view, List<MeshRenderer> into)
    {
        var items = c.items;
        if (items.Count == 0) return;
        if (!view.Intersects((c.lo + c.hi) * 0.5f, ((c.hi - c.lo) * 0.5f).Length())) return;
        for (int i = 0; i < items.Count; i++)
        {
            var s = items[i];
            into.Add(s.renderer);
        }
    }

    void Refresh()
    {
        // What changed since the last query: every renderer at or under a changed transform is on the move.
        for (int i = 0; i < _touched.Count; i++)
        {
            var t = _touched[i];
            if (ReferenceEquals(t.queuedIn, this)) t.queuedIn = null;
            if (t.isDestroyed) continue;
            MarkMoving(t);
        }
        _touched.Clear();
        for (int i = _pending.Count - 1; i >= 0; i--) File(_pending[i]);
        for (int i = _moving.Count - 1; i >= 0; i--)
            if (_queries - _moving[i].movedAt > SettleFrames) File(_moving[i]);
        // A mesh edited in place (rare: none of the game's are) is filed again from its new bounds.
        long edits = Mesh.edits;
        if (edits != _edits)
        {
            _edits = edits;
            foreach (var c in _cells.Values)
                foreach (var s in c.items)
                    if (s.renderer.mesh is { } m && m.version != s.version) _edited.Add(s);
            foreach (var s in _wide)
                if (s.renderer.mesh is { } m && m.version != s.version) _edited.Add(s);
            foreach (var s in _edited) File(s);
            _edited.Clear();
        }
    }

    void MarkMoving(Transform t)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || r.indexSlot is not { } s) continue;
            s.movedAt = _queries;
            if (s.place != Place.Moving) { Take(s); Put(s, Place.Moving); }
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) MarkMoving(kids[i]);
    }

    void File(Slot s)
    {
        Take(s);
        var mesh = s.renderer.mesh;
        s.mesh = mesh;
        if (mesh is null) { s.place = Place.None; return; }
        s.version = mesh.version;
        mesh.Bounds(out var lo, out var hi);
        var world = s.renderer.transform.localToWorldMatrix;
        var centre = Vector3.Transform((lo + hi) * 0.5f, world);
        float radius = ((hi - lo) * 0.5f).Length() * ViewVolume.MaxScale(world);
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Z) || radius > WideCells * CellSize * 0.5f)
        {
            Put(s, Place.Wide);
            return;
        }
        int cx = CellOf(centre.X), cz = CellOf(centre.Z);
        long key = Key(cx, cz);
        if (!_cells.TryGetValue(key, out var cell)) { cell = new Cell(); _cells[key] = cell; }
        if (cell.items.Count == 0) { cell.lo = new Vector3(float.MaxValue); cell.hi = new Vector3(float.MinValue); }
        cell.lo = Vector3.Min(cell.lo, centre - new Vector3(radius));
        cell.hi = Vector3.Max(cell.hi, centre + new Vector3(radius));
        _minX = Math.Min(_minX, cx); _maxX = Math.Max(_maxX, cx);
        _minZ = Math.Min(_minZ, cz); _maxZ = Math.Max(_maxZ, cz);
        _overhang = MathF.Max(_overhang, radius);
        s.cell = cell;
        s.place = Place.Cell;
        _placed++;
        s.index = cell.items.Count;
        cell.items.Add(s);
    }

    void Put(Slot s, Place place)
    {
        var list = place switch { Place.Pending => _pending, Place.Moving => _moving, Place.Wide => _wide, _ => null };
        s.place = place;
        if (place != Place.None) _placed++;
        if (list is null) return;
        s.index = list.Count;
        list.Add(s);
    }

    void Take(Slot s)
    {
        var list = s.place switch
        {
            Place.Pending => _pending, Place.Moving => _moving, Place.Wide => _wide, Place.Cell => s.cell!.items, _ => null,
        };
        if (s.place != Place.None) _placed--;
        s.place = Place.None;
        s.cell = null;
        if (list is null) return;
        // Swap the last one into the gap: removal costs the same however many there are.
        int last = list.Count - 1;
        var moved = list[last];
        list[s.index] = moved;
        moved.index = s.index;
        list.RemoveAt(last);
    }

    static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);
    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}

using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Play;

/// <summary>
/// Dark strips a sliding tyre leaves on the road, held in a ring of small meshes: only the newest mesh changes while
/// a tyre slides, the oldest is emptied and reused once the ring is full, and each fades out as it ages. Everything
/// is allocated at the start: sliding allocates nothing.
/// </summary>
public sealed class TyreMarks
{
    /// <summary>Meshes in the ring, and strip pieces each holds.</summary>
    public const int Chunks = 12, PiecesPerChunk = 40;
    /// <summary>Shortest piece, metres: a slower slide adds to the piece it is drawing.</summary>
    public const float MinStep = 0.45f;
    /// <summary>A jump longer than this (a respawn, a flight) starts a new strip rather than joining the old one.</summary>
    public const float MaxStep = 3f;
    /// <summary>How long a mark stays before it fades, and how long the fade takes, seconds.</summary>
    public const float Stay = 25f, Fade = 8f;

    readonly Mesh[] _meshes = new Mesh[Chunks];
    readonly Material[] _materials = new Material[Chunks];
    readonly float[] _born = new float[Chunks];
    readonly int[] _used = new int[Chunks];
    int _current;
    readonly Color _color;

    // The index lists for 0..PiecesPerChunk pieces, made once: both windings, as which way round a strip runs
    // depends on the way the car slid.
    static readonly int[][] _indexFor = MakeIndexLists();

    static int[][] MakeIndexLists()
    {
        var lists = new int[PiecesPerChunk + 1][];
        for (int n = 0; n <= PiecesPerChunk; n++)
        {
            var idx = new int[n * 12];
            for (int q = 0; q < n; q++)
            {
                int b = q * 4, i = q * 12;
                idx[i] = b; idx[i + 1] = b + 1; idx[i + 2] = b + 2; idx[i + 3] = b; idx[i + 4] = b + 2; idx[i + 5] = b + 3;
                idx[i + 6] = b; idx[i + 7] = b + 2; idx[i + 8] = b + 1; idx[i + 9] = b; idx[i + 10] = b + 3; idx[i + 11] = b + 2;
            }
            lists[n] = idx;
        }
        return lists;
    }

    // One trail a tyre: where its strip last reached, and that end's left and right edges.
    struct Trail { public bool on; public Vector3 at, left, right; }
    readonly Trail[] _trails;

    /// <summary>The ring's meshes and their materials, for renderers to show.</summary>
    public ReadOnlySpan<Mesh> meshes => _meshes;
    public ReadOnlySpan<Material> materials => _materials;

    /// <summary>Strip pieces in the ring now.</summary>
    public int pieces { get { int n = 0; foreach (var u in _used) n += u; return n; } }

    public TyreMarks(int tyres, Color color)
    {
        _trails = new Trail[tyres];
        _color = color;
        for (int c = 0; c < Chunks; c++)
        {
            _meshes[c] = new Mesh
            {
                name = "Tyre marks " + c,
                vertices = new Vector3[PiecesPerChunk * 4],
                normals = new Vector3[PiecesPerChunk * 4],
                colors = new Color[PiecesPerChunk * 4],
                indices = Array.Empty<int>(),
            };
            _materials[c] = new Material("Tyre marks", color);
            _born[c] = float.NegativeInfinity;
        }
    }

    /// <summary>Tyre <paramref name="tyre"/> slides at <paramref name="point"/> on ground facing <paramref name="normal"/>, leaving a strip <paramref name="width"/> wide.</summary>
    public void Slide(int tyre, Vector3 point, Vector3 normal, float width, float now)
    {
        ref var t = ref _trails[tyre];
        var n = Vectors.NormalizedOrZero(normal);
        if (n == Vector3.Zero) n = Vector3.UnitY;
        // Lifted a little off the road, so the strip does not flicker in and out of it.
        var p = point + n * 0.03f;
        if (!t.on || Vector3.DistanceSquared(p, t.at) > MaxStep * MaxStep)
        {
            t.on = true; t.at = p;
            t.left = t.right = p;
            Edges(p, p, n, width, ref t);
            return;
        }
        if (Vector3.DistanceSquared(p, t.at) < MinStep * MinStep) return;
        var prevLeft = t.left; var prevRight = t.right;
        Edges(t.at, p, n, width, ref t);
        AddPiece(prevLeft, prevRight, t.left, t.right, n, now);
        t.at = p;
    }

    /// <summary>Tyre <paramref name="tyre"/> grips (or leaves the ground): its strip ends.</summary>
    public void Lift(int tyre) => _trails[tyre].on = false;

    /// <summary>Fades the marks by their age.</summary>
    public void Age(float now)
    {
        for (int c = 0; c < Chunks; c++)
        {
            if (_used[c] == 0) continue;
            float k = Mathf.Clamp01(1f - (now - _born[c] - Stay) / Fade);
            _materials[c].color = _color.WithAlpha(_color.a * k);
            if (k <= 0f) Empty(c);
        }
    }

    static void Edges(Vector3 from, Vector3 to, Vector3 n, float width, ref Trail t)
    {
        var along = to - from;
        var side = Vectors.NormalizedOrZero(Vector3.Cross(n, along));
        if (side == Vector3.Zero) return;
        side *= width * 0.5f;
        t.left = to - side; t.right = to + side;
    }

    void AddPiece(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, Vector3 n, float now)
    {
        if (_used[_current] >= PiecesPerChunk)
        {
            _current = (_current + 1) % Chunks;
            Empty(_current);
        }
        int c = _current;
        var m = _meshes[c];
        if (_used[c] == 0)
        {
            _born[c] = now; _materials[c].color = _color;
            // The unused vertices sit on the first one, so the mesh's bounds hold only the strip.
            Array.Fill(m.vertices, a0);
        }
        int v = _used[c] * 4;
        m.vertices[v] = a0; m.vertices[v + 1] = a1; m.vertices[v + 2] = b1; m.vertices[v + 3] = b0;
        for (int k = 0; k < 4; k++) { m.normals[v + k] = n; m.colors[v + k] = Color.white; }
        _used[c]++;
        m.indices = _indexFor[_used[c]];
        m.version++;
    }

    void Empty(int c)
    {
        if (_used[c] == 0) return;
        _used[c] = 0;
        _meshes[c].indices = Array.Empty<int>();
        _meshes[c].version++;
    }
}

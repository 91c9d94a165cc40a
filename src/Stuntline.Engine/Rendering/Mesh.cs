using System.Numerics;

namespace Stuntline.Engine.Rendering;

/// <summary>Triangle mesh data with its own vertex colours. Counter-clockwise winding seen from the front.</summary>
public sealed class Mesh
{
    /// <summary>The mesh's name.</summary>
    public string name = "Mesh";
    /// <summary>Vertex positions.</summary>
    public Vector3[] vertices = System.Array.Empty<Vector3>();
    /// <summary>Vertex normals, one a vertex.</summary>
    public Vector3[] normals = System.Array.Empty<Vector3>();
    /// <summary>Vertex colours, one a vertex.</summary>
    public Color[] colors = System.Array.Empty<Color>();
    /// <summary>Three vertex indices a triangle.</summary>
    public int[] indices = System.Array.Empty<int>();
    /// <summary>
    /// Where each primitive's triangles start in <see cref="indices"/>, ascending (the pieces a builder added one by
    /// one); empty: the mesh is one piece. The renderer groups and drops detail by piece, never inside one.
    /// </summary>
    public int[] pieceStarts = System.Array.Empty<int>();
    /// <summary>
    /// Each piece's anchor, one a <see cref="pieceStarts"/> entry (empty: their bounds' centres): the point that puts
    /// it in a ground cell. A far copy's pieces carry their near pieces' anchors, so both copies cut alike.
    /// </summary>
    public System.Numerics.Vector3[] pieceAnchors = System.Array.Empty<System.Numerics.Vector3>();
    /// <summary>Cut into ground cells whatever its size: a mesh drawn with a far copy, whose parts must match cell for cell.</summary>
    public bool byCells;
    /// <summary>Bumped when the data changes, so a renderer re-uploads it.</summary>
    public int version
    {
        get => _version;
        set { _version = value; System.Threading.Interlocked.Increment(ref _edits); }
    }
    int _version;
    static long _edits;

    /// <summary>Counts version changes of every mesh: unchanged, no mesh was edited in place.</summary>
    internal static long edits => System.Threading.Interlocked.Read(ref _edits);

    int _boundsVersion = -1;
    int _boundsLength = -1;
    Vector3 _lo, _hi;

    /// <summary>The bounds of its vertices in its own space, worked out once a version.</summary>
    internal void Bounds(out Vector3 lo, out Vector3 hi)
    {
        if (_boundsVersion != version || _boundsLength != vertices.Length)
        {
            _boundsVersion = version; _boundsLength = vertices.Length;
            if (vertices.Length == 0) _lo = _hi = Vector3.Zero;
            else
            {
                _lo = new Vector3(float.MaxValue); _hi = new Vector3(float.MinValue);
                foreach (var v in vertices) { _lo = Vector3.Min(_lo, v); _hi = Vector3.Max(_hi, v); }
            }
        }
        lo = _lo; hi = _hi;
    }
}

/// <summary>Draws a mesh at its object's transform with a material's tint.</summary>
public sealed class MeshRenderer : Behaviour
{
    Mesh? _mesh;
    RenderIndex? _index;
    internal RenderIndex.Slot? indexSlot;

    /// <summary>The mesh drawn.</summary>
    public Mesh? mesh
    {
        get => _mesh;
        set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; _index?.MeshChanged(this); }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _index = gameObject.scene?.renderIndex;
        _index?.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _index?.Remove(this);
        _index = null;
    }
    /// <summary>The tint over the mesh's colours; none draws them as built.</summary>
    public Material? material;
    /// <summary>Draw a soft blob shadow under this object (for moving things: cars, balls).</summary>
    public bool blobShadow;
    /// <summary>
    /// Ground range, metres from the camera, in which each part of the mesh is drawn: a mesh and its coarser far copy
    /// (<see cref="MeshBuilder.far"/>) split the distance at one value, part by part (<see cref="MeshCluster.lodCentre"/>),
    /// so every part is drawn by exactly one of them. By default, everywhere.
    /// </summary>
    public float farFrom, nearUntil = float.PositiveInfinity;

    /// <summary>True when the part whose level-of-detail centre lies <paramref name="groundDistance"/> from the camera is this renderer's to draw.</summary>
    public bool DrawsAt(float groundDistance) => groundDistance >= farFrom && groundDistance < nearUntil;
}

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
    /// <summary>Bumped when the data changes, so a renderer re-uploads it.</summary>
    public int version;
}

/// <summary>Draws a mesh at its object's transform with a material's tint.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>The mesh drawn.</summary>
    public Mesh? mesh;
    /// <summary>The tint over the mesh's colours; none draws them as built.</summary>
    public Material? material;
    /// <summary>Draw a soft blob shadow under this object (for moving things: cars, balls).</summary>
    public bool blobShadow;
}

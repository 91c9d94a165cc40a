using System.Numerics;

namespace Stuntline.Engine.Rendering;

/// <summary>Triangle mesh data with its own vertex colours. Counter-clockwise winding seen from the front.</summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = System.Array.Empty<Vector3>();
    public Vector3[] normals = System.Array.Empty<Vector3>();
    public Color[] colors = System.Array.Empty<Color>();
    public int[] indices = System.Array.Empty<int>();
    /// <summary>Bumped when the data changes, so a renderer re-uploads it.</summary>
    public int version;
}

/// <summary>Draws a mesh at its object's transform with a material's tint.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material? material;
    /// <summary>Draw a soft blob shadow under this object (for moving things: cars, balls).</summary>
    public bool blobShadow;
}

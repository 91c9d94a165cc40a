using System.Collections.Generic;
using System.Numerics;

namespace Stuntline.Engine.Rendering;

/// <summary>Merges the static pieces under an object into few meshes, one group per shared material.</summary>
public static class StaticBatching
{
    /// <summary>
    /// Merges every shown, enabled renderer under <paramref name="root"/> (itself included) that shares a material
    /// into meshes of at most <paramref name="maxVertices"/> vertices, on new child objects named "Combined …",
    /// and switches the originals off. Renderers with a blob shadow are left alone: they belong to moving things.
    /// </summary>
    /// <remarks>
    /// Only for pieces that never move or hide on their own afterwards. Call once, at build or load time.
    /// A material's tint still shows on the merged meshes, since they keep the material by reference.
    /// </remarks>
    /// <returns>The renderers that now draw the merged pieces.</returns>
    public static List<MeshRenderer> Combine(GameObject root, int maxVertices = MeshBuilder.MaxVerticesPerMesh)
    {
        var groups = new List<(Material? material, MeshBuilder builder)>();
        var toLocal = root.transform.worldToLocalMatrix;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (!r.enabled || r.mesh is null || r.blobShadow) continue;
            MeshBuilder? b = null;
            foreach (var g in groups) if (ReferenceEquals(g.material, r.material)) { b = g.builder; break; }
            if (b is null) { b = new MeshBuilder(); groups.Add((r.material, b)); }
            b.AddMesh(r.mesh, r.transform.localToWorldMatrix * toLocal);
            r.enabled = false;
        }
        var made = new List<MeshRenderer>();
        foreach (var (material, builder) in groups)
        {
            string name = "Combined " + (material?.name ?? "default");
            foreach (var mesh in builder.ToMeshes(name, maxVertices))
            {
                var go = new GameObject(mesh.name);
                go.transform.SetParent(root.transform, false);
                go.transform.localPosition = Vector3.Zero;
                go.transform.localRotation = Quaternion.Identity;
                go.transform.localScale = Vector3.One;
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = mesh;
                mr.material = material;
                made.Add(mr);
            }
        }
        return made;
    }
}

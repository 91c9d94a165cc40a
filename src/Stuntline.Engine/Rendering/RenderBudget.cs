using System.Collections.Generic;
using System.Numerics;

namespace Stuntline.Engine.Rendering;

/// <summary>A camera pose to count a frame from.</summary>
public readonly record struct ViewPose(Vector3 eye, Vector3 forward, Vector3 up);

/// <summary>The heaviest frame over a set of views: triangles and draw calls, and the view that sent them.</summary>
public readonly record struct RenderLoad(int triangles, int drawCalls, int view);

/// <summary>
/// Counts what the renderer would send for a set of views, with the same clusters, view volume and detail rule
/// it draws with, so a level can be held to a budget without a window.
/// </summary>
public static class RenderBudget
{
    /// <summary>Triangles a frame a level may send at most (the renderer's own count, after culling and detail).</summary>
    /// <remarks>On the software renderer at 1280×720 about 60,000 triangles took 9–10 ms a frame on a quiet machine: this keeps a level's heaviest view near 12.</remarks>
    public const int MaxTriangles = 70_000;
    /// <summary>Mesh draw calls a frame a level may issue at most.</summary>
    public const int MaxDrawCalls = 300;

    /// <summary>The heaviest of <paramref name="views"/> for the shown, enabled renderers under <paramref name="root"/>.</summary>
    public static RenderLoad Measure(GameObject root, IReadOnlyList<ViewPose> views, float fieldOfView = 60f, int width = 1280, int height = 720, float near = 0.1f, float far = 900f)
    {
        var clusters = new Dictionary<Mesh, List<MeshCluster>>(System.Collections.Generic.ReferenceEqualityComparer.Instance);
        var items = new List<(List<MeshCluster> clusters, Matrix4x4 world, float scale, MeshRenderer renderer)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (!r.enabled || r.mesh is null) continue;
            if (!clusters.TryGetValue(r.mesh, out var list)) { list = MeshClusters.Build(r.mesh); clusters[r.mesh] = list; }
            var world = r.transform.localToWorldMatrix;
            items.Add((list, world, ViewVolume.MaxScale(world), r));
        }
        var worst = new RenderLoad(0, 0, -1);
        float fovY = fieldOfView * Mathf.Deg2Rad;
        for (int v = 0; v < views.Count; v++)
        {
            var pose = views[v];
            var volume = new ViewVolume(pose.eye, pose.forward, pose.up, fovY, width / (float)height, near, far, height);
            int tris = 0, calls = 0;
            foreach (var (list, world, scale, renderer) in items)
                foreach (var c in list)
                {
                    if (!volume.InDetailRange(renderer, c, world)) continue;
                    int n = volume.Select(c, world, scale, out _);
                    if (n == 0) continue;
                    tris += n / 3; calls++;
                }
            if (tris > worst.triangles || (tris == worst.triangles && calls > worst.drawCalls)) worst = new RenderLoad(tris, calls, v);
        }
        return worst;
    }
}

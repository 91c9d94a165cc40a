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
        // The renderer's own planner, so the budget counts exactly what a frame would send.
        var planner = new DrawPlanner();
        planner.list.Collect(root);
        var worst = new RenderLoad(0, 0, -1);
        float fovY = fieldOfView * Mathf.Deg2Rad;
        for (int v = 0; v < views.Count; v++)
        {
            var pose = views[v];
            planner.Plan(new ViewVolume(pose.eye, pose.forward, pose.up, fovY, width / (float)height, near, far, height));
            int tris = planner.triangles, calls = planner.opaque.Length + planner.transparent.Length;
            if (tris > worst.triangles || (tris == worst.triangles && calls > worst.drawCalls)) worst = new RenderLoad(tris, calls, v);
        }
        return worst;
    }
}

using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Build;

/// <summary>
/// Holds a level to the renderer's budget: the triangles and draw calls of the heaviest frame a chase camera
/// sees along the whole track, counted with the renderer's own culling and detail rule.
/// </summary>
public static class LevelBudget
{
    /// <summary>Metres between the views counted along the track.</summary>
    public const float ViewSpacing = 5f;

    /// <summary>The heaviest view of level <paramref name="level"/> (its template, built if need be, on the running host).</summary>
    public static RenderLoad Measure(int level, out float atMetres)
    {
        atMetres = 0f;
        var template = Resources.Load("Level" + level);
        if (template is null) return new RenderLoad(0, 0, -1);
        var path = new TrackPath(LevelLibrary.Load(level));
        var views = new List<ViewPose>();
        var along = new List<float>();
        for (float s = 0f; s <= path.length; s += ViewSpacing)
        {
            var f = path.At(s);
            // Where the chase camera sits: behind and above the car, looking a little down the road.
            var fwd = f.forward;
            views.Add(new ViewPose(f.position - fwd * 8f + f.up * 3.5f, Vector3.Normalize(fwd - f.up * 0.15f), f.up));
            along.Add(s);
        }
        var load = RenderBudget.Measure(template, views);
        if (load.view >= 0) atMetres = along[load.view];
        return load;
    }

    /// <summary>Null when level <paramref name="level"/> keeps within the budget, else what it exceeds and where.</summary>
    public static string? Check(int level)
    {
        var load = Measure(level, out float at);
        if (load.triangles <= RenderBudget.MaxTriangles && load.drawCalls <= RenderBudget.MaxDrawCalls) return null;
        return $"level {level}: the view {at:F0} m along the track sends {load.triangles} triangles in {load.drawCalls} draw calls (budget {RenderBudget.MaxTriangles} triangles, {RenderBudget.MaxDrawCalls} draw calls)";
    }
}

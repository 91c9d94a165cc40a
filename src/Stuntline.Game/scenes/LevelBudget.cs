using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Holds a level to the renderer's budget: the triangles and draw calls of the heaviest frame a chase camera
/// sees along the whole track, counted with the renderer's own culling and detail rule.
/// </summary>
public static class LevelBudget
{
    /// <summary>
    /// The renderer's budget: the heaviest view a chase camera has along the track, with the renderer's own culling,
    /// sends no more triangles and draw calls than it allows. The level is built to be measured, so this runs apart
    /// from the other rules, on a level that passes them.
    /// </summary>
    public static List<LevelFault> Faults(LevelData level, int maxTriangles = RenderBudget.MaxTriangles, int maxDrawCalls = RenderBudget.MaxDrawCalls)
    {
        var faults = new List<LevelFault>();
        if (Check(level, maxTriangles, maxDrawCalls) is { } over) faults.Add(new(level.file, 0, LevelValidator.Budget, over));
        return faults;
    }

    /// <summary>Metres between the views counted along the track.</summary>
    public const float ViewSpacing = 5f;

    /// <summary>The heaviest view of level <paramref name="level"/> (its template, built if need be, on the running host).</summary>
    public static RenderLoad Measure(int level, out float atMetres)
    {
        atMetres = 0f;
        var template = Resources.Load("Level" + level);
        if (template is null) return new RenderLoad(0, 0, -1);
        return Measure(LevelLibrary.Load(level), template, out atMetres);
    }

    /// <summary>The heaviest view along <paramref name="level"/>'s track of its built <paramref name="template"/>.</summary>
    public static RenderLoad Measure(LevelData level, GameObject template, out float atMetres)
    {
        atMetres = 0f;
        var path = new TrackPath(level);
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
    public static string? Check(int level) => Describe(Measure(level, out float at), at);

    /// <summary>
    /// Builds <paramref name="level"/> on a host of its own and measures it against the budget (a lower one may be
    /// given); null when it keeps within it.
    /// </summary>
    public static string? Check(LevelData level, int maxTriangles = RenderBudget.MaxTriangles, int maxDrawCalls = RenderBudget.MaxDrawCalls)
    {
        var previous = GameHost.currentOrNull;
        try
        {
            using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
            const string Name = "Level under budget check";
            h.host.templates.Register(Name, () => LevelTemplates.Build(level));
            var template = Resources.Load(Name);
            return template is null ? null : Describe(Measure(level, template, out float at), at, maxTriangles, maxDrawCalls);
        }
        finally { previous?.MakeCurrent(); }
    }

    static string? Describe(RenderLoad load, float at, int maxTriangles = RenderBudget.MaxTriangles, int maxDrawCalls = RenderBudget.MaxDrawCalls)
    {
        if (load.triangles <= maxTriangles && load.drawCalls <= maxDrawCalls) return null;
        return $"the view {at:F0} m along the track sends {load.triangles} triangles in {load.drawCalls} draw calls (budget {maxTriangles} triangles, {maxDrawCalls} draw calls)";
    }
}

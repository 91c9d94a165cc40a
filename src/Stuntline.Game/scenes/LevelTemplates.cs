using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading.Tasks;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Ambient;
using Stuntline.Game.Track;
using Stuntline.Game.Content;
using Stuntline.Game.Content.Pieces;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Scenes;

/// <summary>The stored level templates "Level1", "Level2" …, one per level file.</summary>
public static class LevelTemplates
{
    public static readonly Material TrackMaterial = new("Track");
    public static readonly Material GroundMaterial = new("Ground");
    public static readonly Material SceneryMaterial = new("Scenery");

    /// <summary>Tag of the road and terrain: driving on them is not a crash into scenery.</summary>
    public const string GroundTag = "Ground";

    public static void Register(GameHost host)
    {
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            int level = n;
            host.templates.RegisterSliced("Level" + level, done => BuildSteps(LevelLibrary.Load(level), done));
        }
    }

    /// <summary>Builds level <paramref name="n"/>'s template: track, terrain, scenery, pickups, props and zones.</summary>
    public static GameObject BuildTemplate(int n) => Build(LevelLibrary.Load(n));

    public static GameObject Build(LevelData level)
    {
        GameObject? root = null;
        foreach (var _ in BuildSteps(level, r => root = r)) { }
        return root!;
    }

    /// <summary>The build in steps (handing out the root first), so a background load can spread it over frames.</summary>
    public static IEnumerable<object?> BuildSteps(LevelData level, Action<GameObject> done)
    {
        var path = new TrackPath(level);
        var root = new GameObject("Level" + level.number);
        done(root);
        var env = root.AddComponent<LevelEnvironment>();
        Apply(env, level.environment);
        // Steps of a few milliseconds each: a background load runs as many a frame as its budget allows.
        yield return null;

        var track = Child(root.transform, "Track");
        var road = new MeshBuilder();
        var midRoad = new MeshBuilder();
        var farRoad = new MeshBuilder();
        if (LaidBeside())
        {
            // The near, middle and far road are a long track's largest steps, each longer than a frame's slice: in a
            // load spread over frames they are laid on workers (they touch nothing but their own meshes) while the
            // frames go on.
            var laying = new[]
            {
                Task.Run(() => TrackBuilder.Build(level, path, road)),
                Task.Run(() => TrackBuilder.Build(level, path, midRoad, RoadDetail.Mid)),
                Task.Run(() => TrackBuilder.Build(level, path, farRoad, far: true)),
            };
            foreach (var t in laying)
            {
                while (!t.IsCompleted) yield return null;
                if (t.Exception is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException ?? e).Throw();
            }
        }
        else
        {
            TrackBuilder.Build(level, path, road);
            // Apart, each fits a frame.
            yield return null;
            TrackBuilder.Build(level, path, midRoad, RoadDetail.Mid);
            yield return null;
            TrackBuilder.Build(level, path, farRoad, far: true);
        }
        // Road, stunt parts and terrain are drawn together, a mesh a ground cell (see AddCells), in full within MidRoad
        // metres, from the road's middle copy to FarRoad and from its far copy past them.
        var solid = new List<MeshBuilder> { road };
        var midSolid = new List<MeshBuilder> { midRoad };
        var farSolid = new List<MeshBuilder> { farRoad };
        yield return null;
        var surface = Child(track.transform, "Road Surface");
        surface.tag = GroundTag;
        surface.AddComponent<MeshCollider>().SetMesh(TrackBuilder.Surface(level, path));
        Surfaces.Road(surface, level.environment.theme);
        yield return null;
        var stuntParts = new MeshBuilder();
        StuntBuilder.Build(level, path, track.transform, stuntParts);
        solid.Add(stuntParts); midSolid.Add(stuntParts); farSolid.Add(stuntParts);
        yield return null;

        var ground = Child(root.transform, "Ground");
        ground.tag = GroundTag;
        var gb = new MeshBuilder();
        SceneryBuilder.Ground(level, path, gb);
        solid.Add(gb); midSolid.Add(gb); farSolid.Add(gb);
        var (min, max) = SceneryBuilder.Bounds(path, 160f);
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(max.X - min.X, 2f, max.Y - min.Y);
        floor.center = new Vector3((min.X + max.X) * 0.5f, -1.05f, (min.Y + max.Y) * 0.5f);
        Surfaces.Ground(ground, level.environment.theme);
        OutOfBounds.Build(root.transform, min, max);
        yield return null;

        var scenery = Child(root.transform, "Scenery");
        var colliders = Child(scenery.transform, "Colliders");
        // Scenery is built with a middle and a far copy, round things with as few segments as stray under a pixel, drawn
        // past MidScenery and FarScenery metres.
        var farScenery = new MeshBuilder();
        var midScenery = new MeshBuilder { far = farScenery, farTolerance = FarScenery * PixelAngle };
        var sb = new MeshBuilder { far = midScenery, farTolerance = MidScenery * PixelAngle };
        // About what a tree and a rock take: the largest scenery then grows its lists once.
        sb.Reserve(level.trees * 170 + level.rocks * 72, level.trees * 660 + level.rocks * 108);
        foreach (var step in SceneryBuilder.ScatterSteps(level, path, sb, colliders.transform)) yield return step;
        yield return null;
        ThemeScenery.Build(level, path, sb, colliders.transform, scenery.transform);
        yield return null;
        StartFinishSets.Build(level, path, sb, colliders.transform, scenery.transform);
        yield return null;
        DecorateCurves(level, path, sb);
        yield return null;
        var rnd = new System.Random(level.scenerySeed + 101);
        int flags = 0;
        foreach (var p in level.placements)
        {
            switch (p)
            {
                case Stand stand:
                    {
                        var f = path.At(p.at);
                        float side = p.x >= 0 ? 1f : -1f;
                        var foot = f.position + f.flatRight * p.x; foot.Y = 0f;
                        // Face the road.
                        var facing = Rotations.Euler(0f, f.heading + (side > 0 ? -90f : 90f) + p.yaw, 0f);
                        SceneryBuilder.Grandstand(sb, foot, facing, stand.length, rnd);
                        var c = Child(colliders.transform, "Stand");
                        c.transform.localPosition = foot + Vector3.Transform(new Vector3(0, 3f, -2.5f), facing);
                        c.transform.localRotation = facing;
                        c.AddComponent<BoxCollider>().size = new Vector3(stand.length, 6f, 6f);
                        break;
                    }
                case { } when p.kind == Roadside.Flag:
                    {
                        var f = path.At(p.at);
                        var foot = f.position + f.flatRight * p.x; foot.Y = 0f;
                        SceneryBuilder.Flag(sb, foot, Rotations.Euler(0f, f.heading + p.yaw, 0f), flags++);
                        break;
                    }
            }
        }
        yield return null;
        foreach (var step in AddCellSteps(track.transform, solid, "Ground", TrackMaterial, nearUntil: MidRoad)) yield return step;
        yield return null;
        foreach (var step in AddCellSteps(track.transform, midSolid, "Ground Mid", TrackMaterial, farFrom: MidRoad, nearUntil: FarRoad)) yield return step;
        yield return null;
        foreach (var step in AddCellSteps(track.transform, farSolid, "Ground Far", TrackMaterial, farFrom: FarRoad)) yield return step;
        yield return null;
        foreach (var step in AddCellSteps(scenery.transform, new List<MeshBuilder> { sb }, "Scenery", SceneryMaterial, nearUntil: MidScenery)) yield return step;
        yield return null;
        foreach (var step in AddCellSteps(scenery.transform, new List<MeshBuilder> { midScenery }, "Scenery Mid", SceneryMaterial, farFrom: MidScenery, nearUntil: FarScenery)) yield return step;
        yield return null;
        foreach (var step in AddCellSteps(scenery.transform, new List<MeshBuilder> { farScenery }, "Scenery Far", SceneryMaterial, farFrom: FarScenery)) yield return step;
        yield return null;

        var pickups = Child(root.transform, "Pickups");
        var props = Child(root.transform, "Props");
        var zones = Child(root.transform, "Zones");
        List<(Vector3 centre, Vector3 size, float at)>? pillars = null;
        foreach (var p in level.placements)
        {
            var go = KindBuilders.Build(p, level);
            if (go is null) continue;
            var parent = p.kind.group switch
            {
                PlacementGroup.Prop => props,
                PlacementGroup.Pickup => pickups,
                _ => zones,
            };
            go.transform.SetParent(parent.transform, false);
            Place(go.transform, level, path, p);
            if (p is FailArea { style: "water" } pit)
                Shoreline.AroundPillars(go.transform, pit.width, pit.length, pillars ??= TrackBuilder.Pillars(level, path), PropLibrary.PitWater);
        }
    }

    /// <summary>True while the running host spreads background loads over frames (the window): a build that waits for a worker then costs no frame.</summary>
    static bool LaidBeside() => GameHost.currentOrNull is { } h && !double.IsPositiveInfinity(h.scenes.sliceBudgetMs);

    /// <summary>Puts a placement where its line says: on the road surface when within the road, else on the ground.</summary>
    internal static void Place(Transform t, LevelData level, TrackPath path, Placement p)
    {
        var f = path.At(p.at);
        if (StandsOnRoad(level, path, p))
        {
            t.localPosition = f.position + f.right * p.x + f.up * p.y;
            t.localRotation = f.rotation * Rotations.Euler(0f, p.yaw, 0f);
        }
        else
        {
            var pos = f.position + f.flatRight * p.x;
            pos.Y = p.y;
            t.localPosition = pos;
            t.localRotation = Rotations.Euler(0f, f.heading + p.yaw, 0f);
        }
    }

    internal static bool StandsOnRoad(LevelData level, TrackPath path, Placement p) => TrackLayout.StandsOnRoad(level, path, p);

    /// <summary>True when a placement stands on the road (or its curbs) rather than the ground beside it.</summary>
    public static bool OnRoad(LevelData level, Placement p) => TrackLayout.OnRoad(level, p);

    static void DecorateCurves(LevelData level, TrackPath path, MeshBuilder b)
    {
        // Tyre stacks round the outside of every turn, where a car that runs wide would go.
        for (int i = 0; i < level.pieces.Count; i++)
        {
            var piece = level.pieces[i];
            if (piece is not Curve curve) continue;
            var (start, end) = path.pieceSpans[i];
            float side = curve.angle > 0 ? -1f : 1f;
            for (float s = start + 2f; s < end; s += 3f)
            {
                var f = path.At(s);
                if (f.position.Y > 0.6f) continue;
                var foot = f.position + f.flatRight * side * (level.width * 0.5f + TrackBuilder.CurbWidth + 1.2f);
                foot.Y = 0f;
                SceneryBuilder.TyreStack(b, foot);
            }
        }
    }

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Ground distance, metres, past which scenery is drawn from its far copy; there a far copy's outline strays by
    /// at most a pixel at 1280×720 (a tree's leaves, 2 m across, lose half their segments; a mountain keeps its own).
    /// </summary>
    public const float FarScenery = 280f;

    /// <summary>Ground distance, metres, past which scenery is drawn from its middle copy, a pixel's stray there.</summary>
    public const float MidScenery = 140f;

    /// <summary>Ground distance, metres, past which road cells are drawn from the road's far copy (a pixel's stray there).</summary>
    public const float FarRoad = 280f;

    /// <summary>Ground distance, metres, past which road cells are drawn from the road's middle copy (under a pixel's stray there).</summary>
    public const float MidRoad = 140f;

    /// <summary>One pixel's angle at 1280×720 with the chase camera's 60° field of view, radians.</summary>
    const float PixelAngle = 2f * 0.57735f / 720f;

    /// <summary>
    /// Static geometry as a renderer a ground cell, every mesh's pieces in that cell merged: a frame looks only at the
    /// cells its view reaches and draws each with one call, however long the level. The road, stunt parts and terrain
    /// share a look (the materials are untinted), so they merge into one.
    /// </summary>
    static void AddCells(Transform parent, List<MeshBuilder> meshes, string name, Material material, float farFrom = 0f, float nearUntil = float.PositiveInfinity)
    {
        foreach (var _ in AddCellSteps(parent, meshes, name, material, farFrom, nearUntil)) { }
    }

    /// <summary>As <see cref="AddCells"/>, a few cells a step: a long level's road merges into more cells than a frame holds.</summary>
    static IEnumerable<object?> AddCellSteps(Transform parent, List<MeshBuilder> meshes, string name, Material material, float farFrom = 0f, float nearUntil = float.PositiveInfinity)
    {
        int made = 0;
        foreach (var cell in MeshCells.Cells(meshes, name))
        {
            var go = Child(parent, cell.mesh.name);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = cell.mesh; r.material = material;
            r.farFrom = farFrom; r.nearUntil = nearUntil;
            if (++made % CellsAStep == 0) yield return null;
        }
    }

    const int CellsAStep = 6;

    /// <summary>
    /// The merged ground cells' parts each cut into cells on their own ("Road", "Road Mid", "Road Far", "Stunt Parts", "Terrain"
    /// …), with the same detail ranges as in the level: what each part of a cell costs (the bench) and covers (the tests).
    /// </summary>
    public static GameObject Parts(LevelData level)
    {
        var path = new TrackPath(level);
        var root = new GameObject("Parts of Level" + level.number);
        var road = new MeshBuilder(); TrackBuilder.Build(level, path, road);
        var midRoad = new MeshBuilder(); TrackBuilder.Build(level, path, midRoad, RoadDetail.Mid);
        var farRoad = new MeshBuilder(); TrackBuilder.Build(level, path, farRoad, far: true);
        var stunts = new MeshBuilder();
        var scratch = new GameObject("Stunt objects");
        StuntBuilder.Build(level, path, scratch.transform, stunts);
        var ground = new MeshBuilder(); SceneryBuilder.Ground(level, path, ground);
        AddCells(root.transform, new List<MeshBuilder> { road }, "Road", TrackMaterial, nearUntil: MidRoad);
        AddCells(root.transform, new List<MeshBuilder> { midRoad }, "Road Mid", TrackMaterial, farFrom: MidRoad, nearUntil: FarRoad);
        AddCells(root.transform, new List<MeshBuilder> { farRoad }, "Road Far", TrackMaterial, farFrom: FarRoad);
        AddCells(root.transform, new List<MeshBuilder> { stunts }, "Stunt Parts", TrackMaterial);
        AddCells(root.transform, new List<MeshBuilder> { ground }, "Terrain", TrackMaterial);
        scratch.transform.SetParent(root.transform, false);
        scratch.SetActive(false);
        return root;
    }

    static void Apply(LevelEnvironment env, LevelEnvironmentData d)
    {
        env.look.skyTop = d.skyTop;
        env.look.skyHorizon = d.skyHorizon;
        env.look.fogColor = d.fog;
        env.look.fogDensity = d.fogDensity;
        env.look.sunColor = d.sun;
        env.look.ambientColor = d.ambient;
        env.theme = d.theme;
        ThemeLooks.Apply(env.look, d.theme);
    }
}

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Storage;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;

namespace Stuntline.Bench;

/// <summary>
/// Where a level frame's triangles and draws go: the autopilot drives a level headless, each frame planned as the
/// renderer plans it, and what the plan holds is summed by kind (the merged ground cells near and far, scenery near and
/// far, stunt objects, props, pickups, the car, the rest), per frame on average. The merged cells are also told apart
/// inside: the same views planned over the road, its far copy, the stunt parts and the terrain cut into cells each on
/// their own, so their triangles show (their draws there are what each would make unmerged).
/// </summary>
/// <remarks>Usage: Stuntline.Bench draws [--levels 1,3,15] [--frames N] [--scene NAME] [--copies N]: a scene other than a
/// level, its draws by object; the level laid N times, anything of a copy drawn counted apart.</remarks>
public static class DrawBreakdown
{
    sealed class Sum { public long triangles, draws; }

    // The level laid this many times, 3 km apart, as the play script's "library copies" does: anything of a copy drawn
    // is counted as "copy: …".
    static int copies = 1;

    public static int Run(string[] args)
    {
        var levels = new List<int> { 1, 3, 15 };
        int frames = 600;
        string? sceneName = null;
        copies = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": sceneName = args[++i]; break;
                case "--copies": copies = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--levels": levels = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"draws: unknown option {args[i]}"); return 2;
            }
        }
        if (sceneName is not null) { Level(0, frames, sceneName); return 0; }
        foreach (int n in levels) Level(n, frames);
        return 0;
    }

    static void Level(int n, int frames, string? sceneName = null)
    {
        var h = new HeadlessHost(new MemoryKeyValueStore()) { planner = new DrawPlanner(), planWidth = 1280, planHeight = 720 };
        try
        {
            h.host.MakeCurrent();
            Time.timeScale = 1f;
            Game.GameSetup.Register(h.host);
            Game.State.GameSession.current.autopilot = true;
            h.store.SetInt("Level", Math.Max(n, 1));
            h.store.SetInt("Vehicle", 2);
            h.StartScene(sceneName ?? "Gameplay");
            h.Step(3);
            h.Press("OK");
            h.Step(60);
            if (copies > 1 && h.Find("LevelParent") is { } parent && Resources.Load("Level" + n) is { } template)
                for (int c = 1; c < copies; c++)
                    GameObject.Instantiate(template, new System.Numerics.Vector3(0f, 0f, c * Game.Scenes.LibraryScriptSteps.CopySpacing), System.Numerics.Quaternion.Identity, parent.transform);

            // Built on a host of its own, so the parts are no part of the level's scene.
            var other = new HeadlessHost(new MemoryKeyValueStore());
            var parts = sceneName is null ? LevelTemplates.Parts(LevelLibrary.Load(n)) : new GameObject("No parts");
            h.host.MakeCurrent();
            var inside = new DrawPlanner();
            inside.list.Collect(parts);

            var game = new SortedDictionary<string, Sum>(StringComparer.Ordinal);
            var cells = new SortedDictionary<string, Sum>(StringComparer.Ordinal);
            var bands = new SortedDictionary<string, Sum>(StringComparer.Ordinal);
            long particles = 0, particleSystems = 0, copyParticles = 0;
            int planned = 0;
            for (int f = 0; f < frames; f++)
            {
                h.Step();
                if (h.host.drawnView is not { } view) continue;
                planned++;
                var p = h.planner!;
                foreach (var item in p.opaque) Add(game, (item.world.M43 > Game.Scenes.LibraryScriptSteps.CopySpacing * 0.5f ? "copy: " : "") + KindOf(item.renderer), item.indexCount);
                foreach (var item in p.transparent) Add(game, (item.world.M43 > Game.Scenes.LibraryScriptSteps.CopySpacing * 0.5f ? "copy: " : "") + KindOf(item.renderer), item.indexCount);
                foreach (var item in p.opaque) Add(bands, KindOf(item.renderer).Split(' ')[0] + " " + Band(item.distanceSquared), item.indexCount);
                foreach (var ps in p.visibleParticles)
                {
                    particleSystems++; particles += ps.particleCount;
                    if (ps.transform.position.Z > Game.Scenes.LibraryScriptSteps.CopySpacing * 0.5f) copyParticles++;
                }
                inside.Plan(view);
                foreach (var item in inside.opaque) Add(cells, Prefix(item.renderer.mesh!.name), item.indexCount);
                foreach (var item in inside.transparent) Add(cells, Prefix(item.renderer.mesh!.name), item.indexCount);
            }
            planned = Math.Max(planned, 1);
            Console.WriteLine($"{sceneName ?? "level " + n}: {planned} frames planned, per frame on average");
            Console.WriteLine("| kind | triangles | draws |");
            Console.WriteLine("|---|---|---|");
            long tt = 0, td = 0;
            foreach (var (k, s) in game.OrderByDescending(x => x.Value.triangles))
            {
                Console.WriteLine($"| {k} | {s.triangles / planned} | {s.draws / (double)planned:F1} |");
                tt += s.triangles; td += s.draws;
            }
            Console.WriteLine($"| all | {tt / planned} | {td / (double)planned:F1} |");
            Console.WriteLine($"| particles (quads, systems) | {particles / planned} | {particleSystems / (double)planned:F1} |");
            if (copyParticles > 0) Console.WriteLine($"| copy: particle systems | | {copyParticles / (double)planned:F1} |");
            Console.WriteLine("inside the merged cells (each part cut into cells on its own):");
            foreach (var (k, s) in cells.OrderByDescending(x => x.Value.triangles))
                Console.WriteLine($"| {k} | {s.triangles / planned} | {s.draws / (double)planned:F1} |");
            Console.WriteLine("by distance of the cluster's centre (opaque):");
            foreach (var (k, s) in bands) Console.WriteLine($"| {k} | {s.triangles / planned} | {s.draws / (double)planned:F1} |");
            Console.WriteLine();
        }
        finally { h.Dispose(); }
    }

    static string Band(float d2)
    {
        float d = MathF.Sqrt(d2);
        return d < 70 ? "0-70" : d < 140 ? "70-140" : d < 280 ? "140-280" : d < 500 ? "280-500" : "500+";
    }

    static void Add(SortedDictionary<string, Sum> into, string kind, int indices)
    {
        if (!into.TryGetValue(kind, out var s)) into[kind] = s = new Sum();
        s.triangles += indices / 3; s.draws++;
    }

    // "Ground Far 3,-1#1" → "Ground Far".
    static string Prefix(string name)
    {
        int sp = name.LastIndexOf(' ');
        return sp < 0 ? name : name[..sp];
    }

    static string KindOf(MeshRenderer r)
    {
        string name = r.mesh?.name ?? "";
        if (name.StartsWith("Ground ", StringComparison.Ordinal) || name.StartsWith("Scenery ", StringComparison.Ordinal)) return "cells: " + Prefix(name);
        // The first ancestor under the level's root names the kind; outside a level, the object's own root.
        var t = r.transform;
        var path = new List<string>();
        for (var p = t; p is not null; p = p.parent) path.Add(p.gameObject.name);
        path.Reverse();
        return string.Join("/", path.Take(3));
    }
}

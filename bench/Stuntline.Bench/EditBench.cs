using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;

namespace Stuntline.Bench;

/// <summary>
/// Where one editor change's re-lay goes: the level built step by step as the editor lays it, each step timed, on a
/// headless host in the editor scene.
/// </summary>
/// <remarks>Usage: Stuntline.Bench edit [--rounds N] [LEVEL...].</remarks>
public static class EditBench
{
    public static int Run(string[] args)
    {
        int rounds = 15;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else levels.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (levels.Count == 0) levels.AddRange(new[] { 1, LevelLibrary.Count });
        var h = new HeadlessHost(new MemoryKeyValueStore());
        try
        {
            h.host.MakeCurrent();
            Game.GameSetup.Register(h.host);
            h.StartScene("Editor");
            h.Step(3);
            foreach (int n in levels)
            {
                var level = LevelLibrary.Load(n);
                var steps = new List<double[]>();
                for (int r = 0; r < rounds; r++)
                {
                    var times = new List<double>();
                    long t0 = Stopwatch.GetTimestamp();
                    GameObject? root = null;
                    foreach (var _ in LevelTemplates.BuildSteps(level, g => root = g))
                    {
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        t0 = Stopwatch.GetTimestamp();
                    }
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    steps.Add(times.ToArray());
                    GameObject.Destroy(root!);
                    h.Step();
                }
                var editor = h.Find("Editor")!.GetComponent<Game.Frontend.LevelEditor>()!;
                var lay = new List<double>(); var drop = new List<double>();
                for (int r = 0; r < rounds; r++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Game.Frontend.EditorView? view = null;
                    foreach (var _ in editor.layLevel(level, _ => { }, v => view = v)) { }
                    lay.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    t0 = Stopwatch.GetTimestamp();
                    GameObject.Destroy(view!.root);
                    h.Step();
                    drop.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                Console.WriteLine($"level {n}: editor lay median {Median(lay.Skip(rounds / 3)):F2} ms, destroy + frame {Median(drop.Skip(rounds / 3)):F2} ms");
                var warm = steps.Skip(rounds / 3).ToList();
                Console.WriteLine($"level {n}: total median {Median(warm.Select(s => s.Sum())):F2} ms");
                for (int k = 0; k < warm[0].Length; k++)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  step {k,2}: {Median(warm.Select(s => s[k])),7:F2} ms"));
            }
        }
        finally { h.Dispose(); }
        return 0;
    }

    static double Median(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
}

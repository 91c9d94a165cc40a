using System;
using System.Diagnostics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;

namespace Stuntline.Bench;

/// <summary>
/// Headless timing of the frames around a scene switch (no drawing): the build frames, the switch frame and the
/// first frames of the new scene, for the level selection into a level and a level into its results.
/// </summary>
public static class SwitchProfile
{
    public static int Run(string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3;
        if (args.Length > 1 && args[1] == "prepare")
        {
            long t = Stopwatch.GetTimestamp();
            int n = 0;
            foreach (var asm in new[] { typeof(Stuntline.Game.GameSetup).Assembly, typeof(GameHost).Assembly, typeof(Jitter2.World).Assembly })
                foreach (var type in asm.GetTypes())
                {
                    if (type.ContainsGenericParameters) continue;
                    foreach (var m in type.GetMethods(System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                    {
                        if (m.IsAbstract || m.ContainsGenericParameters) continue;
                        try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); n++; } catch (Exception) { }
                    }
                }
            Console.WriteLine($"prepared {n} methods in {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F0} ms");
        }
        if (args.Length > 3 && args[3] == "rehearse")
        {
            long t = Stopwatch.GetTimestamp();
            var th = new System.Threading.Thread(() => Stuntline.Game.Scenes.Rehearsal.Run(level % 15 + 1, 3));
            th.Start(); th.Join();
            Console.WriteLine($"rehearsed in {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F0} ms");
        }
        using var h = new HeadlessHost(new MemoryKeyValueStore());
        Stuntline.Game.GameSetup.Register(h.host);
        h.store.SetInt("Level", level);
        h.store.SetInt("Vehicle", 2);
        h.host.scenes.sliceBudgetMs = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : double.PositiveInfinity;
        // The desktop host's clock, so a finite slice spreads the build over frames as in the window.
        h.host.scenes.realTimeMs = () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        // Joins a slice a frame too, as the window does (JOIN_UNITS, the fifth word, to try another).
        if (!double.IsPositiveInfinity(h.host.scenes.sliceBudgetMs))
            h.host.physics.joinUnitsPerFrame = args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : Stuntline.Engine.Physics.PhysicsWorld.WindowJoinUnits;
        h.StartScene("Mainmenu");
        h.Step(30);
        // The level cold, the next one with the code warm, then the level itself warm.
        for (int round = 0; round < 3; round++)
        {
            h.store.SetInt("Level", round == 1 ? level % 15 + 1 : level);
            h.host.scenes.LoadSceneAsync("Gameplay");
            Time(h, "menu -> level " + h.store.GetInt("Level") + (round == 0 ? " (cold)" : " (code warm)"), 12);
            h.Step(30);
            h.host.scenes.LoadSceneAsync("Game Over");
            Time(h, "level -> results", 6);
            h.Step(30);
            h.host.scenes.LoadSceneAsync("Mainmenu");
            Time(h, "results -> menu", 6);
            h.Step(30);
        }
        // A level left for the menu straight from its pause menu.
        h.host.scenes.LoadSceneAsync("Gameplay");
        Time(h, "menu -> level " + h.store.GetInt("Level") + " (code warm)", 12);
        h.Step(30);
        h.host.scenes.LoadSceneAsync("Mainmenu");
        Time(h, "level -> menu", 6);
        return 0;
    }

    static void Time(HeadlessHost h, string label, int frames)
    {
        Console.Write($"{label,-28}");
        var from = h.scene;
        int building = 0;
        double longest = 0;
        // The build frames, while the old scene still runs: only their count and the longest.
        while (h.scene == from && building < 1000)
        {
            long tb = Stopwatch.GetTimestamp();
            if (!h.host.scenes.isLoading) break;
            h.Step();
            if (h.scene != from)
            {
                var lb = h.host.scenes.lastBuild;
                Console.Write($" [{building} build frames, longest {longest:F1}; step {lb.longestStep} of {lb.steps} {lb.longestMs:F1}] switch {Stopwatch.GetElapsedTime(tb).TotalMilliseconds:F1}");
                break;
            }
            building++;
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(tb).TotalMilliseconds);
        }
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            h.Step();
            // Beside each frame: the methods compiled in it, the cold cost a warm-up removes.
            Console.Write($" {Stopwatch.GetElapsedTime(t0).TotalMilliseconds,7:F1}/{System.Runtime.JitInfo.GetCompiledMethodCount() - compiled,-4}");
        }
        Console.WriteLine($"   ms a frame; scene {h.scene?.name}");
    }
}

/// <summary>Every level's heaviest chase-camera view, as the level budget counts it.</summary>
public static class BudgetReport
{
    public static int Run()
    {
        using var h = new HeadlessHost(new MemoryKeyValueStore());
        Stuntline.Game.GameSetup.Register(h.host);
        h.StartScene("Mainmenu");
        for (int n = 1; n <= Stuntline.Game.Content.LevelLibrary.Count; n++)
        {
            var load = Stuntline.Game.Scenes.LevelBudget.Measure(n, out float at);
            Console.WriteLine($"level {n,2}: {load.triangles,6} triangles, {load.drawCalls,4} draw calls at {at,5:F0} m");
        }
        return 0;
    }
}

using System;
using System.Diagnostics;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// What the autopilot's steering costs a fixed step on each level: a level driven for a few seconds, then the driver
/// asked for its command many times over at that spot (median, in µs); against the same count of empty steps' cost.
/// </summary>
/// <remarks>Usage: Stuntline.Bench autopilot [--levels 1,2,3]. Target: ≤ 60 µs on every level.</remarks>
public static class AutopilotBench
{
    public static int Run(string[] args)
    {
        var levels = new System.Collections.Generic.List<int>();
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--levels") foreach (var s in args[++i].Split(',')) levels.Add(int.Parse(s, CultureInfo.InvariantCulture));
        if (levels.Count == 0) for (int n = 1; n <= Game.Content.LevelLibrary.Count; n++) levels.Add(n);
        Console.WriteLine("| level | steering µs a step (median of 5 spots) | worst spot µs |");
        Console.WriteLine("|---|---|---|");
        double worst = 0;
        Measure(levels[0]); // warm: the first level measured would pay for the compiler
        foreach (int level in levels)
        {
            var (median, high) = Measure(level);
            worst = Math.Max(worst, high);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {level} | {median:F1} | {high:F1} |"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst {worst:F1} µs (target ≤ 60)"));
        return 0;
    }

    static (double median, double worst) Measure(int level)
    {
        var h = new HeadlessHost(new MemoryKeyValueStore());
        try
        {
            h.host.MakeCurrent();
            Time.timeScale = 1f;
            Game.GameSetup.Register(h.host);
            Game.State.GameSession.current.autopilot = true;
            h.store.SetInt("Level", level);
            h.store.SetInt("Vehicle", 2);
            h.StartScene("Gameplay");
            h.Step(3);
            h.Press("OK");
            var spots = new double[5];
            for (int s = 0; s < spots.Length; s++)
            {
                h.StepSeconds(3);
                Autopilot? pilot = null;
                foreach (var a in h.host.activeScene!.FindComponents<Autopilot>(includeInactive: false)) pilot = a;
                if (pilot is null) { spots[s] = double.NaN; continue; }
                var cmd = new VehicleCommand();
                const int n = 2000;
                var t = new double[n];
                for (int i = 0; i < n; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    pilot.Read(ref cmd);
                    t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
                }
                Array.Sort(t);
                spots[s] = t[n / 2];
            }
            Array.Sort(spots);
            return (spots[spots.Length / 2], spots[^1]);
        }
        finally { h.Dispose(); }
    }
}

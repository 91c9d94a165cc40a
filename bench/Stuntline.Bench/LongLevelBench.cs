/*
 * Compares the frame time of level 15 alone with that of the same level with copies laid beyond
 * it, and prints both with their ratio. Run does this headless by default: Measure drives one
 * set-up on a fresh host and returns its sorted frame times, and Run averages the medians and p99s
 * of the rounds. With --window it hands over to Windowed, which starts the game as a process
 * through FrameBench's helpers and reads the figures it prints. Both ways alternate the two
 * set-ups within each round, so that a change in the machine's load falls on both.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Storage;

namespace Stuntline.Bench;

/// <summary>
/// Does a frame's cost grow with the level? Level 15 driven by the autopilot, planned as the renderer plans it, against
/// the same with seven more copies of the level laid end to end beyond it (the car stays in the first, so the view is
/// the same): the headless host's whole frame (update, physics, UI, particles, render plan), interleaved over rounds.
/// </summary>
/// <remarks>
/// Usage: Stuntline.Bench long [--rounds N] [--frames N] [--copies N] [--window]. What the GPU draws is the same set in
/// both. With --window, the game itself in a window under xvfb (build Release first), the same two runs interleaved by
/// a play script each (<c>library copies N</c> lays the copies), the whole frame timed by the game's own figures.
/// </remarks>
public static class LongLevelBench
{
    /// <summary>
    /// Returns 0 when the tables are printed, 2 for an unknown option or a game that isn't built,
    /// and 1 when a windowed set-up gave no figures at all. Headless, rounds and frames must be at
    /// least 1, or there is no sample to take a median from.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 3, frames = 900, copies = 8;
        bool window = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--window": window = true; break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--copies": copies = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"long: unknown option {args[i]}"); return 2;
            }
        }
        // The same options serve both ways, but windowed the frames stand for driving time at 60 a
        // second, not for a number of frames drawn.
        if (window) return Windowed(rounds, frames, copies);
        var one = new List<double[]>();
        var many = new List<double[]>();
        (int renderers, int registered, int triangles) oneFig = default, manyFig = default;
        for (int r = 0; r < rounds; r++)
        {
            // The counts are overwritten each round, so the table shows those of the last round,
            // while the times are averaged over all of them.
            one.Add(Measure(1, frames, out oneFig));
            many.Add(Measure(copies, frames, out manyFig));
            Console.Error.Write('.');
        }
        Console.Error.WriteLine();
        // Works only because Measure returns its samples sorted. It takes each round's middle
        // value, index 450 of 900, and averages those instead of pooling the rounds.
        double Median(List<double[]> runs) => runs.Select(x => x[x.Length / 2]).Average();
        // Of 900 samples this is index 891, the ninth slowest frame.
        double P99(List<double[]> runs) => runs.Select(x => x[(int)(x.Length * 0.99)]).Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"long level: level 15 alone and {copies}× end to end, {rounds} rounds of {frames} frames, headless frame with the render plan"));
        Console.WriteLine("| level | median ms | p99 ms | renderers looked at / registered | triangles |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| level 15 | {Median(one):F3} | {P99(one):F3} | {oneFig.renderers} / {oneFig.registered} | {oneFig.triangles} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| level 15 ×{copies} | {Median(many):F3} | {P99(many):F3} | {manyFig.renderers} / {manyFig.registered} | {manyFig.triangles} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio ×{copies} / ×1: median {Median(many) / Median(one):F2}, p99 {P99(many) / P99(one):F2} (target ≤ 1.10)"));
        return 0;
    }

    static int Windowed(int rounds, int frames, int copies)
    {
        string root = FrameBench.FindRoot();
        string game = System.IO.Path.Combine(root, "src/Stuntline.Desktop/bin/Release/net10.0/Stuntline.dll");
        if (!System.IO.File.Exists(game)) { Console.Error.WriteLine($"long: {game} is missing; build with -c Release first"); return 2; }
        string work = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stuntline-long-" + Environment.ProcessId);
        System.IO.Directory.CreateDirectory(work);
        var figures = new Dictionary<int, (List<double> median, List<double> p99, List<double> triangles)>();
        // Keyed by the number of copies. With --copies 1 the two set-ups are one entry, which then
        // collects both runs of each round.
        foreach (int n in new[] { 1, copies }) figures[n] = (new(), new(), new());
        for (int r = 0; r < rounds; r++)
        {
            foreach (int n in new[] { 1, copies })
            {
                // The level started, its intro passed, the copies laid, then the drive measured with the rest: for a
                // time, not a number of frames, so both runs drive the same stretch of track however fast they draw.
                string script = System.IO.Path.Combine(work, $"long{n}.play");
                // The set-up with one copy goes through the same script, so the two runs differ
                // only in the number laid. The wait is in seconds: 900 frames become 15.0. The
                // invariant culture keeps the decimal point whatever the machine's language.
                System.IO.File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture,
                    $"set-int Level 15\nset-int Vehicle 2\nstart Gameplay\nframes 60\npress OK\nlibrary copies {n}\nwait {frames / 60.0:F1}\n"));
                // Each run gets a data directory not used before, so nothing saved by an earlier
                // run can affect it.
                var output = FrameBench.RunUnderXvfb(new List<string> { game, "--data-dir", System.IO.Path.Combine(work, $"data{n}-{r}"), "--window", "1280x720", "--stats", "--autopilot", "--play", script, "--show" }, root);
                // Reads the first Gameplay line only, and needs its fields in just this order: a
                // field added between them in the game's output would make every run count as
                // failed.
                var m = System.Text.RegularExpressions.Regex.Match(output, "^bench-scene name=\"Gameplay\" frames=[0-9]+ median=([0-9.]+) p99=([0-9.]+) max=[0-9.]+ triangles=([0-9]+)", System.Text.RegularExpressions.RegexOptions.Multiline);
                // A failed run is shown in full and left out; the averages then rest on the rounds
                // that remain.
                if (!m.Success) { Console.Error.WriteLine($"long: no figures from the game with {n} copies:\n{output}"); continue; }
                var f = figures[n];
                f.median.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                f.p99.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                f.triangles.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                Console.Error.Write('.');
            }
        }
        Console.Error.WriteLine();
        try { System.IO.Directory.Delete(work, true); } catch (System.IO.IOException) { }
        var a = figures[1]; var b = figures[copies];
        // The averages below would throw on an empty list, so a set-up without a single good run
        // ends the comparison here.
        if (a.median.Count == 0 || b.median.Count == 0) return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"long level, windowed (1280×720 under xvfb): level 15 alone and {copies}× end to end, {rounds} rounds of {frames / 60.0:F0} s of driving, interleaved"));
        Console.WriteLine("| level | median ms | p99 ms | triangles |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| level 15 | {a.median.Average():F2} | {a.p99.Average():F2} | {a.triangles.Average():F0} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| level 15 ×{copies} | {b.median.Average():F2} | {b.p99.Average():F2} | {b.triangles.Average():F0} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio ×{copies} / ×1: median {b.median.Average() / a.median.Average():F2}, p99 {b.p99.Average() / a.p99.Average():F2} (target ≤ 1.10)"));
        return 0;
    }

    /// <summary>
    /// Drives level 15 for the given frames and returns each frame's milliseconds in ascending
    /// order, which the callers' indexing relies on. The host is made anew each time, so no copies
    /// or game state carry over from one set-up to the next.
    /// </summary>
    static double[] Measure(int copies, int frames, out (int renderers, int registered, int triangles) figures)
    {
        var h = new HeadlessHost(new MemoryKeyValueStore()) { planner = new DrawPlanner() };
        try
        {
            // The time scale and the session below are reached through statics that name no host,
            // so this one has to be current first.
            h.host.MakeCurrent();
            Time.timeScale = 1f;
            Game.GameSetup.Register(h.host);
            Game.State.GameSession.current.autopilot = true;
            // The level and vehicle are stored before the scene starts, so that they are there
            // when it is set up.
            h.store.SetInt("Level", 15);
            h.store.SetInt("Vehicle", 2);
            h.StartScene("Gameplay");
            h.Step(3);
            h.Press("OK");
            var template = h.host.templates.Load("Level15") ?? throw new InvalidOperationException("no level 15 template");
            // Starts at 1 because the level in play is the first of the count: 8 copies add 7, at
            // z = 3000 to 21000. The car starts in the level at the origin.
            for (int c = 1; c < copies; c++)
                GameObject.Instantiate(template, new Vector3(0f, 0f, c * 3000f), Quaternion.Identity);
            h.Step(240); // warm: the copies filed, tiered compilation
            // Allocated before the drive, so storing a sample never makes a list grow between the
            // timed frames.
            var samples = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                h.Step();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(samples);
            var scene = h.host.activeScene!;
            // Taken before the planner is run again below, so these are the counts of the drive's
            // last frame: renderers the plan looked at, renderers registered in the scene, and
            // triangles planned.
            figures = (h.planner!.list.renderers.Count, scene.renderIndex.count, h.planner.triangles);
            // Plans the last view 100 times over to time the plan apart from the frame.
            // Milliseconds for 100 plans times 10 are microseconds for one: 12 ms in all is 120 µs
            // each.
            long p0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < 100; k++) h.planner.Plan(h.host.drawnView!.Value);
            double planUs = Stopwatch.GetElapsedTime(p0).TotalMilliseconds * 10;
            var counts = new Dictionary<string, int>();
            var upd = h.host.behaviours.update;
            // Slots of the update list can be empty and are passed over, so the counts by type may
            // add up to less than the number of updates printed.
            for (int k = 0; k < upd.count; k++) if (upd[k] is { } b) { var n = b.GetType().Name; counts[n] = counts.GetValueOrDefault(n) + 1; }
            // These details go to the error stream, which leaves the standard output to the
            // tables.
            Console.Error.WriteLine($"copies {copies}: plan {planUs:F1} µs, updates {upd.count}: " + string.Join(", ", counts.OrderByDescending(x => x.Value).Take(8).Select(x => $"{x.Key} {x.Value}")));
            Console.Error.WriteLine($"copies {copies}: moving {scene.renderIndex.movingCount}, wide {scene.renderIndex.wideCount}, cells {scene.renderIndex.cellCount}");
            return samples;
        }
        finally
        {
            h.Dispose();
        }
    }
}

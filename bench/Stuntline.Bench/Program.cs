/*
 * Runs one benchmark mode chosen by the first argument. A recognised mode word hands over to its
 * own bench class and returns that class's exit code; otherwise the frame, store and physics
 * targets are checked in turn and their verdicts fold into one flag, which becomes exit code 0 or
 * 1. The frame and store measurements warm up first, then sort their samples and take the middle
 * one, so a few slow samples hardly move the result.
 */
using System;
using System.Diagnostics;
using System.IO;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Storage;

namespace Stuntline.Bench;

sealed class Spinner : Behaviour
{
    public int n;
    protected override void Update() => n++;
}

/// <summary>Plain timed runs of the engine's hot paths; run with -c Release. Not part of the test suite.</summary>
public static class BenchMain
{
    public static int Main(string[] args)
    {
        // The slice drops the mode word, so the bench finds its own arguments from index 0:
        // "switches 5 prepare" reaches SwitchProfile as "5", "prepare".
        if (args.Length > 0 && args[0] == "frames") return FrameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "switches") return SwitchProfile.Run(args[1..]);
        if (args.Length > 0 && args[0] == "budget") return BudgetReport.Run();
        if (args.Length > 0 && args[0] == "long") return LongLevelBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "draws") return DrawBreakdown.Run(args[1..]);
        if (args.Length > 0 && args[0] == "edit") return EditBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "autopilot") return AutopilotBench.Run(args[1..]);
        Console.WriteLine($"Stuntline benchmarks ({Environment.ProcessorCount} cores, {(Debugger.IsAttached ? "debugger" : "no debugger")})");
        bool ok = true;
        // An unknown first word is not an error: it falls through to here and runs the full set.
        bool physicsOnly = args.Length > 0 && args[0] == "physics";
        if (!physicsOnly) ok &= Frames();
        if (!physicsOnly) ok &= StoreWrites();
        // &= on bools does not short-circuit, so physics still runs and prints after an earlier
        // miss.
        ok &= PhysicsBench.Run();
        Console.WriteLine(ok ? "all targets met" : "SOME TARGETS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Median frame time and allocation of a headless frame, bare and with 1,000 updating components.</summary>
    static bool Frames()
    {
        var bare = MeasureFrames(0);
        var full = MeasureFrames(1000);
        Console.WriteLine($"frame, empty scene:           median {bare.us,8:F2} µs, {bare.bytes,6:F1} B/frame");
        Console.WriteLine($"frame, 1,000 Update steps:    median {full.us,8:F2} µs, {full.bytes,6:F1} B/frame   ({full.us / Math.Max(bare.us, 1e-3):F1}× bare; target < 50 µs, 0 B)");
        // The byte test is exact: a single allocation in any measured frame fails it.
        return full.us < 50 && full.bytes == 0;
    }

    /// <summary>
    /// Each sample is the mean of 1,000 frames, so a batch of 40 ms counts as 40 µs; bytes are
    /// averaged over all 31,000 frames.
    /// </summary>
    static (double us, double bytes) MeasureFrames(int components)
    {
        using var h = new HeadlessHost(new MemoryKeyValueStore());
        h.host.scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < components; i++) new GameObject("S" + i).AddComponent<Spinner>();
        });
        h.StartScene("Bench");
        h.Step(2000); // warm up: Start steps, tiered compilation
        const int batches = 31, perBatch = 1000;
        var samples = new double[batches];
        long allocated = 0;
        for (int b = 0; b < batches; b++)
        {
            // Read outside the two timestamps to keep its cost out of the sample; it counts this
            // thread's allocations only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            h.Step(perBatch);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            samples[b] = (t1 - t0) * 1e6 / Stopwatch.Frequency / perBatch;
        }
        Array.Sort(samples);
        return (samples[batches / 2], (double)allocated / (batches * perBatch));
    }

    /// <summary>Median time of one durable store write, in both sync modes, against an in-memory store.</summary>
    static bool StoreWrites()
    {
        double mem = MeasureWrites(new MemoryKeyValueStore());
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            double full = MeasureWrites(new SqliteKeyValueStore(Path.Combine(dir, "full.db"), null, fullSync: true));
            double normal = MeasureWrites(new SqliteKeyValueStore(Path.Combine(dir, "normal.db"), null, fullSync: false));
            Console.WriteLine($"store write, memory:          median {mem * 1000,8:F2} µs");
            Console.WriteLine($"store write, WAL sync=NORMAL: median {normal * 1000,8:F2} µs");
            Console.WriteLine($"store write, WAL sync=FULL:   median {full * 1000,8:F2} µs   (the store's mode; target < 1,000 µs)");
            Console.WriteLine($"  temp folder: {dir}");
            // Samples are in milliseconds, so 1.0 is the 1,000 µs target; only the full-sync
            // figure decides.
            return full < 1.0;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Median milliseconds of a write that changes the value (an unchanged value is not written).</summary>
    static double MeasureWrites(IKeyValueStore s)
    {
        // Takes ownership: the caller's store is disposed on return.
        using (s)
        {
            for (int i = 0; i < 200; i++) s.SetInt("Warm" + (i % 8), i);
            const int n = 2001;
            var samples = new double[n];
            var keys = new string[16];
            // Built before timing, so string creation stays out of the samples.
            for (int k = 0; k < keys.Length; k++) keys[k] = "Key" + k;
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Key parity follows i, so a key keeps one type. Strings change on each rewrite:
                // Key1 gets "Key0" at i = 1, "Key8" at 17, "Key0" at 33.
                if ((i & 1) == 0) s.SetInt(keys[i & 15], i);
                else s.SetString(keys[i & 15], keys[(i >> 1) & 15]);
                samples[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            }
            Array.Sort(samples);
            return samples[n / 2];
        }
    }
}

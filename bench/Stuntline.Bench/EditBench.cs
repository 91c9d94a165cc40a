/*
 * Times what laying a level's track costs, for each level asked for, on one headless host that
 * stays in the editor scene. Run takes the measurements in turn: the build steps alone, the
 * editor's lay drained in one go, the editor's re-lay spread over frames after a nudge, the waking
 * of each part, and the road collider's triangle mesh. They share the host, so each track built is
 * destroyed and a frame stepped before the next one is timed. The one-go figures are kept, since
 * the stepped re-lay is printed as a ratio to them. Median reduces the samples, mostly with the
 * first third of the rounds left out as warm-up.
 */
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
    /// <summary>
    /// Anything that isn't --rounds is parsed as a level number, so a mistyped option ends in a
    /// FormatException. The rounds must be at least 1, because Median can't take an empty list. The
    /// only return value is 0; failures leave as exceptions, after the host is disposed.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 15;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds") rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else levels.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        // With no level named, two are measured: level 1 and the one numbered LevelLibrary.Count.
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
                    // BuildSteps does its work as it is enumerated, so the time between two yields
                    // is one step's. The clock restarts after the sample is stored, which keeps
                    // the bookkeeping out of the next step. The callback hands over the root,
                    // needed afterwards to destroy the track.
                    foreach (var _ in LevelTemplates.BuildSteps(level, g => root = g))
                    {
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        t0 = Stopwatch.GetTimestamp();
                    }
                    // The work between the last yield and the end of the enumeration is a step
                    // too: a build that yields 10 times gives 11 samples.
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
                    // Draining the enumeration with no frame between its steps gives the cost of a
                    // whole re-lay done at once. The view it hands back is kept only so that its
                    // root can be destroyed below.
                    foreach (var _ in editor.layLevel(level, _ => { }, v => view = v)) { }
                    lay.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    // The destruction is timed together with the frame after it, so work put off
                    // until that frame is counted.
                    t0 = Stopwatch.GetTimestamp();
                    GameObject.Destroy(view!.root);
                    h.Step();
                    drop.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                // Skip(rounds / 3) drops the warm-up: of 15 rounds the first 5 go and 10 are left.
                Console.WriteLine($"level {n}: editor lay median {Median(lay.Skip(rounds / 3)):F2} ms, destroy + frame {Median(drop.Skip(rounds / 3)):F2} ms");
                // The editor as it runs: one change, then frames until its track is shown; each frame timed.
                editor.Open(new Game.Content.LevelEditSession(Game.Content.LevelDocument.Parse(LevelLibrary.ReadText(n)), null));
                h.Step(5);
                var session = Game.State.GameSession.Of(h.host).levelEdit!;
                var worst = new List<double>(); var sum = new List<double>(); var count = new List<double>(); var idle = new List<double>();
                for (int r = 0; r < rounds; r++)
                {
                    // Five frames with no change pending, taken before each nudge, give the base
                    // to compare the re-lay's frames with. Their median leaves out no warm-up: 15
                    // rounds give 75 samples.
                    for (int k = 0; k < 5; k++) { long i0 = Stopwatch.GetTimestamp(); h.Step(); idle.Add(Stopwatch.GetElapsedTime(i0).TotalMilliseconds); }
                    // Even rounds add 1 and odd rounds take it off again, so the piece doesn't
                    // grow from round to round and the rounds stay comparable. A refused nudge
                    // leaves no change to time, so it ends the run with the session's reason.
                    if (!session.Nudge(session.document.PieceLines()[0], "length", r % 2 == 0 ? 1 : -1)) throw new InvalidOperationException(session.lastRefusal);
                    double w = 0, total = 0; int frames = 0; var each = new List<double>();
                    // The re-lay is over when the editor's laid revision has caught up with the
                    // session's. The loop has no limit of its own: an editor that never caught up
                    // would keep it running.
                    while (editor.laidRevision != session.revision)
                    {
                        long f0 = Stopwatch.GetTimestamp();
                        h.Step();
                        double ms = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
                        w = Math.Max(w, ms); total += ms; frames++; each.Add(ms);
                    }
                    long d0 = Stopwatch.GetTimestamp();
                    h.Step(); // the old track's destruction
                    double last = Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
                    each.Add(last);
                    if (r == rounds - 1) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {n}: frames of the last change: {string.Join(" ", each.Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))}"));
                    // The destruction frame counts as part of the change. Frames of 6, 9 and 7 ms
                    // followed by one of 3 ms give a worst of 9, a sum of 25 and a count of 4.
                    worst.Add(Math.Max(w, last)); sum.Add(total + last); count.Add(frames + 1);
                }
                int skip = rounds / 3;
                // The divisor of the last ratio, a sum of two medians: a worst frame of 5 ms
                // against a whole re-lay of 20 ms prints 0.25.
                double wholeLay = Median(lay.Skip(skip)) + Median(drop.Skip(skip));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {n}: stepped re-lay: worst frame median {Median(worst.Skip(skip)):F2} ms over {Median(count.Skip(skip)):F0} frames ({Median(sum.Skip(skip)):F2} ms in all); idle frame {Median(idle):F2} ms; whole re-lay in one frame {wholeLay:F2} ms; worst frame / whole {Median(worst.Skip(skip)) / wholeLay:F2}"));
                // What waking the laid track costs, part by part.
                var parts = new Dictionary<string, List<double>>();
                for (int r = 0; r < rounds; r++)
                {
                    var holder = new GameObject("Holder");
                    // The holder is off before the track is hung under it, so that building
                    // doesn't already wake the parts that are to be timed one by one.
                    holder.SetActive(false);
                    GameObject? lr = null;
                    foreach (var _ in LevelTemplates.BuildSteps(level, g => { lr = g; g.transform.SetParent(holder.transform, false); })) { }
                    var kids = new List<GameObject>();
                    // Collects the root's grandchildren: at depth 0 a child is only gone into, at
                    // depth 1 it is added. What lies deeper wakes with its grandchild and is
                    // counted there.
                    void Collect(Transform t, int depth) { for (int i = 0; i < t.childCount; i++) { var c = t.GetChild(i); if (depth == 0) Collect(c, 1); else kids.Add(c.gameObject); } }
                    Collect(lr!.transform, 0);
                    // Each part is switched off on its own before the holder goes on. Otherwise
                    // switching on the holder would wake them all at once, and the loop below
                    // would time nothing.
                    foreach (var k in kids) k.SetActive(false);
                    holder.SetActive(true);
                    foreach (var k in kids)
                    {
                        long a0 = Stopwatch.GetTimestamp();
                        k.SetActive(true);
                        var key = k.transform.parent!.gameObject.name + "/" + k.name;
                        if (!parts.TryGetValue(key, out var list)) parts[key] = list = new List<double>();
                        list.Add(Stopwatch.GetElapsedTime(a0).TotalMilliseconds);
                    }
                    GameObject.Destroy(holder);
                    h.Step();
                }
                // Only keys with exactly one sample a round are listed. Two parts of one name
                // under one parent share a key, get 30 samples in 15 rounds and are left out. The
                // eight dearest of the rest are printed.
                foreach (var kv in parts.Where(kv => kv.Value.Count == rounds).OrderByDescending(kv => Median(kv.Value.Skip(rounds / 3))).Take(8))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {n}: wake {kv.Key}: {Median(kv.Value.Skip(rounds / 3)):F2} ms"));
                {
                    var built = LevelTemplates.Build(level);
                    var m = built.GetComponentsInChildren<Engine.Physics.MeshCollider>(includeInactive: true).First(c => c.gameObject.name == "Road Surface");
                    var tms = new List<double>();
                    for (int r = 0; r < rounds; r++)
                    {
                        long m0 = Stopwatch.GetTimestamp();
                        var verts = new Jitter2.LinearMath.JVector[m.vertices.Length];
                        for (int i = 0; i < verts.Length; i++) verts[i] = new Jitter2.LinearMath.JVector(m.vertices[i].X, m.vertices[i].Y, m.vertices[i].Z);
                        // The span is cut to whole triangles: 3001 indices would give 3000.
                        var tm = new Jitter2.Collision.Shapes.TriangleMesh(verts, m.indices.AsSpan(0, m.indices.Length - m.indices.Length % 3), ignoreDegenerated: true);
                        // Counting walks the whole sequence, so the making of every shape falls
                        // inside the timed span.
                        int c = 0; foreach (var _ in Jitter2.Collision.Shapes.TriangleShape.CreateAllShapes(tm)) c++;
                        tms.Add(Stopwatch.GetElapsedTime(m0).TotalMilliseconds);
                    }
                    GameObject.Destroy(built);
                    h.Step();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {n}: road collider's triangle mesh and shapes alone: {Median(tms.Skip(rounds / 3)):F2} ms ({m.indices.Length / 3} triangles)"));
                }
                var warm = steps.Skip(rounds / 3).ToList();
                Console.WriteLine($"level {n}: total median {Median(warm.Select(s => s.Sum())):F2} ms");
                // Step k is compared across rounds by position, so each round must have yielded as
                // many steps as the first warm one. These medians needn't add up to the total
                // above, which is the median of the rounds' sums.
                for (int k = 0; k < warm[0].Length; k++)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  step {k,2}: {Median(warm.Select(s => s[k])),7:F2} ms"));
            }
        }
        finally { h.Dispose(); }
        return 0;
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values: 1, 2, 3, 10 gives 3. An empty
    /// sequence throws.
    /// </summary>
    static double Median(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
}

using System;
using System.Collections.Generic;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game;
using Stuntline.Game.Content;
using Stuntline.Game.Play;
using Stuntline.Game.State;
using Stuntline.Game.Track;

// One line per autopilot run, for scripts/prove-levels to gather into its table:
// "LEVEL VEHICLE OUTCOME SECONDS SCORE REQUIRED [WHY]". A finish off the designed route (under a deck it should
// have landed on, a checkpoint out of its place) is the outcome "off-route", with why in the words after.
static int Usage()
{
    Console.Error.WriteLine($"usage: prove VEHICLE [LEVEL...]   (VEHICLE 1-{VehicleCatalog.Count}; no LEVEL: every level)");
    return 2;
}

if (args.Length == 1 && args[0] == "--names")
{
    var names = new List<string>();
    for (int i = 0; i < VehicleCatalog.Count; i++) names.Add(VehicleCatalog.Get(i).name);
    Console.WriteLine(string.Join(",", names));
    return 0;
}
if (args.Length == 1 && args[0] == "--level-count")
{
    Console.WriteLine(LevelLibrary.Count.ToString(CultureInfo.InvariantCulture));
    return 0;
}
if (args.Length == 0 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int vehicle)
    || vehicle < 1 || vehicle > VehicleCatalog.Count) return Usage();
var levels = new List<int>();
for (int i = 1; i < args.Length; i++)
{
    if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > LevelLibrary.Count) return Usage();
    levels.Add(n);
}
if (levels.Count == 0) for (int n = 1; n <= LevelLibrary.Count; n++) levels.Add(n);

foreach (int level in levels)
{
    string outcome, why = "";
    double seconds = 0;
    int score = 0, required = 0;
    // A level that cannot be built or driven is a run that did not complete; the rest still run.
    try { (outcome, seconds, score, required, why) = Run(level, vehicle); }
    catch (Exception e) when (e is not OutOfMemoryException) { outcome = "error:" + e.GetType().Name; }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} {vehicle} {outcome} {seconds:0.0} {score} {required} {why}").TrimEnd());
}
return 0;

// The real gameplay scene, headless and as fast as it steps, the autopilot driving from the objective's OK to
// the results; the level's own components record the outcome.
static (string outcome, double seconds, int score, int required, string why) Run(int level, int vehicle)
{
    using var h = new HeadlessHost(new Stuntline.Engine.Storage.MemoryKeyValueStore());
    h.host.MakeCurrent();
    Time.timeScale = 1f;
    GameSession.Of(h.host).autopilot = true;
    GameSetup.Register(h.host);
    h.store.SetInt("Level", level);
    h.store.SetInt("Vehicle", vehicle);
    h.StartScene("Gameplay");
    h.Step(2);
    int required = HudCameraScript.instance?.levels is { Length: > 0 } ls && level <= ls.Length ? ls[level - 1].levelscore : 0;
    if (!h.Press("OK")) return ("no-objective", 0, 0, required, "");
    var data = LevelLibrary.Load(level);
    var route = new RouteWatch(data, new TrackPath(data));
    int splits = 0;
    double start = h.realTime;
    int score = 0;
    // Longer than any level's own time, so the level's clock, not this one, ends a slow run.
    double limit = LevelLibrary.Load(level).levelTime + 60;
    bool trace = Environment.GetEnvironmentVariable("PROVE_TRACE") == "1";
    var path = trace ? new TrackPath(LevelLibrary.Load(level)) : null;
    double nextTrace = 0;
    double traceStep = double.TryParse(Environment.GetEnvironmentVariable("PROVE_TRACE_STEP"), NumberStyles.Float, CultureInfo.InvariantCulture, out var ts) && ts > 0 ? ts : 1.0;
    while (h.realTime - start < limit)
    {
        if (trace && h.realTime - start >= nextTrace && Force.instance is { } car)
        {
            nextTrace += traceStep;
            var at = car.transform.position;
            path!.NearestOnPlan(at, out var near);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  t={h.realTime - start:0.0} s={near.s:0} ({at.X:0},{at.Y:0.0},{at.Z:0}) {(car.rb?.velocity.Length() ?? 0f) * 3.6f:0}km/h outcome={h.store.GetString("GameOver")}"));
        }
        var scene = h.scene;
        if (scene is null) return ("no-scene", h.realTime - start, score, required, "");
        if (GetPoints.instance is { } gp) score = gp.score;
        string recorded = h.store.GetString("GameOver");
        // The results follow a finish or a wreck after a pause; the outcome is written when it happens.
        if (scene.name != "Gameplay" || Time.timeScale == 0f)
        {
            string outcome = recorded.Length > 0 ? recorded : "left-for-" + scene.name.Replace(' ', '-');
            if (outcome == "LevelComplete" && route.Verdict() is { } off) return ("off-route", h.realTime - start, score, required, off);
            return (outcome, h.realTime - start, score, required, route.fault ?? "");
        }
        double before = h.realTime;
        h.Step();
        if (Force.instance is { } driven)
        {
            var at = driven.transform.position;
            // Each checkpoint counted is a split of the run; the car is where it was counted.
            int now = RunRecorder.instance?.splitsMs.Count ?? splits;
            for (; splits < now; splits++) route.CheckpointPassed(at);
            route.Observe(at, (float)(h.realTime - before));
        }
    }
    return ("timeout", h.realTime - start, score, required, route.fault ?? "");
}

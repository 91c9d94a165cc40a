using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game;
using Stuntline.Game.Content;
using Stuntline.Game.Play;
using Stuntline.Game.State;
using Stuntline.Game.Track;

// Sets each level's author time: the autopilot drives the level with every vehicle, and the best driving time
// (from OK to the finish, in fixed steps) goes into the level file as "author time=S score=N track=HASH", with the
// median of the vehicles' scores and the hash of the track it was driven on; only a run that kept to the designed
// route sets the time. One line per level:
// "LEVEL SECONDS VEHICLE median SCORE (min LOW)" (or "LEVEL none" when no vehicle finished).
static int Usage()
{
    Console.Error.WriteLine("usage: author-times LEVELS-FOLDER [LEVEL...]   (no LEVEL: every level)");
    return 2;
}

if (args.Length < 1 || !Directory.Exists(args[0])) return Usage();
string folder = Path.GetFullPath(args[0]);
using var levelsOnDisk = LevelLibrary.UseFolder(folder);
var levels = new List<int>();
for (int i = 1; i < args.Length; i++)
{
    if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > LevelLibrary.Count) return Usage();
    levels.Add(n);
}
if (levels.Count == 0) for (int n = 1; n <= LevelLibrary.Count; n++) levels.Add(n);

int failed = 0;
foreach (int level in levels)
{
    int bestMs = int.MaxValue, bestVehicle = 0;
    var scores = new List<int>();
    for (int v = 1; v <= VehicleCatalog.Count; v++)
    {
        var (outcome, ms, score) = Run(level, v);
        Console.Error.WriteLine($"level {level} vehicle {v}: {outcome} {Records.FormatTime(ms)} score {score}");
        scores.Add(score);
        if (outcome == "LevelComplete" && ms > 0 && ms < bestMs) { bestMs = ms; bestVehicle = v; }
    }
    if (bestVehicle == 0) { Console.WriteLine($"{level} none"); failed++; continue; }
    scores.Sort();
    // The lower middle of an even count: a median the slower half of the vehicles reached.
    int median = scores[(scores.Count - 1) / 2];
    string path = Path.Combine(folder, LevelLibrary.FileName(level));
    File.WriteAllText(path, WithAuthor(File.ReadAllText(path), bestMs / 1000.0, median));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} {bestMs / 1000.0:0.00} {bestVehicle} median {median} (min {scores[0]})"));
}
return failed == 0 ? 0 : 1;

// The level text with its author line set: replaced where it stands, else put after the "time" line.
static string WithAuthor(string text, double seconds, int score)
{
    string hash = ReplayFiles.TrackHash(text);
    string line = string.Create(CultureInfo.InvariantCulture, $"author time={seconds:0.00} score={score} track={hash}");
    string nl = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
    var lines = new List<string>(text.Replace("\r\n", "\n").Split('\n'));
    int at = lines.FindIndex(l => l.TrimStart().StartsWith("author ", StringComparison.Ordinal));
    if (at >= 0) lines[at] = line;
    else
    {
        int time = lines.FindIndex(l => l.TrimStart().StartsWith("time ", StringComparison.Ordinal));
        lines.Insert(time >= 0 ? time + 1 : Math.Min(1, lines.Count), line);
    }
    return string.Join(nl, lines);
}

// The real gameplay scene, headless, the autopilot driving from the objective's OK to the end of the run; the run
// recorder times it as it times a player.
static (string outcome, int ms, int score) Run(int level, int vehicle)
{
    using var h = new HeadlessHost(new Stuntline.Engine.Storage.MemoryKeyValueStore());
    h.host.MakeCurrent();
    Time.timeScale = 1f;
    var session = GameSession.Of(h.host);
    session.autopilot = true;
    GameSetup.Register(h.host);
    h.store.SetInt("Level", level);
    h.store.SetInt("Vehicle", vehicle);
    h.StartScene("Gameplay");
    h.Step(2);
    if (!h.Press("OK")) return ("no-objective", 0, 0);
    var data = LevelLibrary.Load(level);
    double limit = data.levelTime + 60;
    double start = h.realTime;
    // A finish off the designed route (from under a deck, a checkpoint out of its place) sets no author time.
    var route = new RouteWatch(data, new TrackPath(data));
    int splits = 0;
    while (h.realTime - start < limit && session.lastReplay is null)
    {
        double before = h.realTime;
        h.Step();
        if (Force.instance is not { } car) continue;
        var at = car.transform.position;
        for (int now = RunRecorder.instance?.splitsMs.Count ?? splits; splits < now; splits++) route.CheckpointPassed(at);
        route.Observe(at, (float)(h.realTime - before));
    }
    if (session.lastReplay is not { } run) return ("timeout", 0, GetPoints.instance?.score ?? 0);
    return run.outcome == "LevelComplete" && route.Verdict() is { } off ? ("off-route: " + off, 0, run.score) : (run.outcome, run.timeMs, run.score);
}

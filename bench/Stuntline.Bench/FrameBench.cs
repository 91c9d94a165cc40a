/*
 * Runs the game and a bare raylib program as child processes on virtual screens and turns the
 * lines they print into tables. For each scene in each round, Run starts the game, which writes a
 * capture, and then has the bare program draw that capture twice, as the naive and as the visible
 * set. Take reads one run's output into the Figures of its scene and program, which gather over
 * the rounds and are averaged at the end. Switches makes one more game run, led by a play script,
 * for the scene changes. RunUnderXvfb and FindRoot serve LongLevelBench as well.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;

namespace Stuntline.Bench;

/// <summary>
/// The frame benchmark: for the splash, the main menu and every level, runs the game in a window (with
/// <c>--stats --capture</c>) and then the bare raylib program on that capture, interleaved over rounds so both
/// see the same machine load; then a scripted run through the scene switches. Prints ratios, medians and p99s,
/// triangles and draw calls, the longest frame of each switch and the time to the first frame.
/// </summary>
/// <remarks>Run through bench/frames (it builds first). Needs xvfb-run; each run opens its own virtual screen.</remarks>
public static partial class FrameBench
{
    /// <summary>
    /// The results of one scene in one program. Each run that gave figures adds one entry to median
    /// and p99, so median.Count is the number of good runs; first can be shorter, as a run may lack
    /// that line.
    /// </summary>
    sealed class Figures
    {
        public readonly List<double> median = new(), p99 = new(), first = new();
        /// <summary>
        /// Sums over the good runs, to be divided by median.Count when printed: 120000 and 120400
        /// from two rounds give 120200.
        /// </summary>
        public long triangles, drawCalls;
    }

    /// <summary>
    /// The label keys the figures and names the data directory, so it must be unique: naming a
    /// level twice in --levels makes ToDictionary throw. The scene is the name looked for in the
    /// game's output, and the args go to the game only.
    /// </summary>
    sealed record Subject(string label, string scene, string[] args);

    /// <summary>
    /// Returns 2 for an unknown option or quality and for a program that isn't built, before any
    /// run is started. Runs that give no figures are reported on the error stream but still end in
    /// 0.
    /// </summary>
    public static int Run(string[] args)
    {
        string root = FindRoot();
        int rounds = 2, frames = 600;
        var levels = Enumerable.Range(1, 15).ToList();
        bool switches = true;
        string? quality = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--levels": levels = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                case "--no-switches": switches = false; break;
                case "--quality": quality = args[++i]; break;
                default: Console.Error.WriteLine($"frames: unknown option {args[i]}"); return 2;
            }
        }
        // A preset's parts written into each run's settings, the finer ones set on even on a software renderer
        // (left unset they would be off there); without --quality the game runs on its defaults.
        string? settingsJson = quality switch
        {
            null => null,
            "low" => "{\"quality\":\"low\",\"antialiasing\":false,\"shadows\":false,\"particles\":false,\"drawDistance\":300,\"sunShadows\":false,\"surfaces\":false,\"postEffects\":false}",
            "medium" => "{\"quality\":\"custom\",\"antialiasing\":false,\"shadows\":true,\"particles\":true,\"drawDistance\":550,\"sunShadows\":false,\"surfaces\":true,\"postEffects\":false}",
            "high" => "{\"quality\":\"custom\",\"shadows\":true,\"particles\":true,\"drawDistance\":800,\"sunShadows\":true,\"surfaces\":true,\"postEffects\":true}",
            _ => "",
        };
        // A quality other than the three is turned away here, before a directory is made or a
        // program started.
        if (settingsJson == "") { Console.Error.WriteLine($"frames: --quality low, medium or high, not {quality}"); return 2; }
        // The bare program draws the preset's finer passes too, the plain way, so the ratios weigh like against like.
        string barePasses = quality switch { "high" => "shadowmap,surfaces,finish", "medium" => "surfaces", _ => "" };
        string game = Path.Combine(root, "src/Stuntline.Desktop/bin/Release/net10.0/Stuntline.dll");
        string bare = Path.Combine(root, "bench/Stuntline.BareRaylib/bin/Release/net10.0/Stuntline.BareRaylib.dll");
        foreach (var f in new[] { game, bare })
            if (!File.Exists(f)) { Console.Error.WriteLine($"frames: {f} is missing; build with -c Release first"); return 2; }
        // The process id keeps two benchmarks running at once out of each other's captures and
        // settings.
        string work = Path.Combine(Path.GetTempPath(), "stuntline-frames-" + Environment.ProcessId);
        Directory.CreateDirectory(work);

        // The splash is given no --scene, being what the game starts with, and at most 240 frames:
        // the default 600 becomes 240, while --frames 100 stays 100.
        var subjects = new List<Subject>
        {
            new("splash", "Splash", new[] { "--frames", Math.Min(frames, 240).ToString(CultureInfo.InvariantCulture) }),
            new("main menu", "Mainmenu", new[] { "--scene", "Mainmenu", "--frames", frames.ToString(CultureInfo.InvariantCulture) }),
        };
        foreach (int n in levels)
            subjects.Add(new($"level {n}", "Gameplay", new[] { "--scene", "Gameplay", "--level", n.ToString(CultureInfo.InvariantCulture), "--vehicle", "2", "--autopilot", "--frames", frames.ToString(CultureInfo.InvariantCulture) }));

        var gameFigures = subjects.ToDictionary(s => s.label, _ => new Figures());
        var bareFigures = subjects.ToDictionary(s => s.label, _ => new Figures());
        var visibleFigures = subjects.ToDictionary(s => s.label, _ => new Figures());
        Console.WriteLine($"frame benchmark: {subjects.Count} scenes, {rounds} rounds, {frames} frames a run, game and bare program interleaved");
        // The rounds are the outer loop, so a scene's three runs follow each other closely and its
        // rounds lie far apart. A slow spell of the machine then tends to hit all three programs
        // rather than one.
        for (int round = 0; round < rounds; round++)
        {
            foreach (var s in subjects)
            {
                // One capture path serves every scene and is written anew by each game run. That
                // is why a game run without figures skips the bare runs below: they could
                // otherwise draw an earlier scene's capture under this label.
                string cap = Path.Combine(work, "capture.bin");
                // The directory is the scene's own and is kept over the rounds ("main menu" gives
                // data-main-menu), so later rounds meet what the first one left there. The
                // settings are written again each round.
                string data = Path.Combine(work, "data-" + s.label.Replace(' ', '-'));
                if (settingsJson is not null)
                {
                    Directory.CreateDirectory(data);
                    File.WriteAllText(Path.Combine(data, "settings.json"), settingsJson);
                }
                var gameArgs = new List<string> { game, "--data-dir", data, "--window", "1280x720", "--stats", "--capture", cap };
                gameArgs.AddRange(s.args);
                var g = RunUnderXvfb(gameArgs, root);
                // The scene name is checked for the game, whose output may tell of several scenes.
                // The bare program draws just the capture, so its calls pass null and take
                // whichever scene it names.
                if (!Take(g, "bench-scene", s.scene, gameFigures[s.label], "bench-first-frame"))
                {
                    Console.Error.WriteLine($"frames: no figures for {s.label} from the game:\n{g}");
                    continue;
                }
                var b = RunUnderXvfb(new List<string> { bare, cap, frames.ToString(CultureInfo.InvariantCulture), "naive", barePasses }, root);
                // A failed bare run is reported and the round goes on. The game's sample stays, so
                // the three programs may end with different numbers of runs; each is averaged over
                // its own.
                if (!Take(b, "bare-scene", null, bareFigures[s.label], "bare-first-frame"))
                    Console.Error.WriteLine($"frames: no figures for {s.label} from the bare program:\n{b}");
                var v = RunUnderXvfb(new List<string> { bare, cap, frames.ToString(CultureInfo.InvariantCulture), "visible", barePasses }, root);
                if (!Take(v, "bare-scene", null, visibleFigures[s.label], "bare-first-frame"))
                    Console.Error.WriteLine($"frames: no figures for {s.label} from the bare program's visible set:\n{v}");
                Console.Error.Write('.');
            }
        }
        Console.Error.WriteLine();

        Console.WriteLine();
        // Against naive: the same scene's meshes drawn whole (a DrawMesh per instance); target ≤ 0.6. Against visible: the
        // very clusters the game drew, each frame, by bare raylib; target ≤ 1.1. Both programs shade with the game's shaders.
        Console.WriteLine("| scene | ÷ naive | ÷ visible set | game median / p99 ms | naive median / p99 ms | visible median / p99 ms | triangles game / naive / visible | draw calls game / naive / visible |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var s in subjects)
        {
            var g = gameFigures[s.label]; var b = bareFigures[s.label]; var v = visibleFigures[s.label];
            // All three programs need at least one run, or the averages and divisions below would
            // have nothing to work on.
            if (g.median.Count == 0 || b.median.Count == 0 || v.median.Count == 0) { Console.WriteLine($"| {s.label} | (no figures) | | | | | | |"); continue; }
            // The ratios are of the rounds' averaged medians, not averages of ratios: game medians
            // of 4 and 5 ms against 9 and 9 give 4.5 / 9 = 0.50.
            double gm = g.median.Average(), bm = b.median.Average(), vm = v.median.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {s.label} | {gm / bm:F2} | {gm / vm:F2} | {gm:F2} / {g.p99.Average():F2} | {bm:F2} / {b.p99.Average():F2} | {vm:F2} / {v.p99.Average():F2} | {g.triangles / g.median.Count} / {b.triangles / b.median.Count} / {v.triangles / v.median.Count} | {g.drawCalls / g.median.Count} / {b.drawCalls / b.median.Count} / {v.drawCalls / v.median.Count} |"));
        }
        // The splash is in the list whatever --levels says, so these lookups find their entry. Its
        // runs show the start-up time because the game goes straight to it.
        var sg = gameFigures["splash"]; var sb = bareFigures["splash"];
        if (sg.first.Count > 0 && sb.first.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"\ntime to the first frame (process start to first presented frame): game {sg.first.Average():F3} s (runs: {string.Join(", ", sg.first.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)))}), bare program {sb.first.Average():F3} s"));

        if (switches) Switches(game, root, work);
        // Done last, since the switch run keeps its data here too. A directory that can't be
        // deleted shouldn't cost the figures already printed.
        try { Directory.Delete(work, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Splash to menu, showroom, level selection, level 1 driven to the finish, results, Next to level 2.</summary>
    static void Switches(string game, string root, string work)
    {
        string script = Path.Combine(root, "bench/switches.play");
        // The run has a data directory of its own into which no settings are written, so it uses
        // the game's defaults even when --quality is given.
        var output = RunUnderXvfb(new List<string> { game, "--data-dir", Path.Combine(work, "data-switches"), "--window", "1280x720", "--stats", "--autopilot", "--play", script, "--show" }, root);
        Console.WriteLine();
        Console.WriteLine("| switch | frames | longest frame ms |");
        Console.WriteLine("|---|---|---|");
        int found = 0;
        // Rows come out in the order the game printed its switches, with the numbers passed on as
        // text.
        foreach (Match m in SwitchLine().Matches(output))
        {
            found++;
            Console.WriteLine($"| {m.Groups[1].Value} → {m.Groups[2].Value} | {m.Groups[3].Value} | {m.Groups[4].Value} |");
        }
        if (found == 0) Console.Error.WriteLine("frames: the switch run gave no figures:\n" + output);
    }

    /// <summary>
    /// Adds one run's figures to a set and tells whether there were any. Without a matching line
    /// the set is left as it was. The first-frame time is taken only along with scene figures, so a
    /// failed run adds nothing.
    /// </summary>
    static bool Take(string output, string prefix, string? scene, Figures into, string firstPrefix)
    {
        bool got = false;
        foreach (Match m in SceneLine().Matches(output))
        {
            if (m.Groups[1].Value != prefix || (scene is not null && m.Groups[3].Value != scene)) continue;
            var kv = KeyValues(m.Groups[4].Value);
            // The line must carry median, p99, triangles and drawcalls; a missing one throws.
            into.median.Add(kv["median"]); into.p99.Add(kv["p99"]);
            into.triangles += (long)kv["triangles"]; into.drawCalls += (long)kv["drawcalls"];
            got = true;
            // Only the first matching line counts, so a run gives at most one sample even if the
            // scene is reported again.
            break;
        }
        var f = Regex.Match(output, "^" + firstPrefix + @" seconds=([0-9.]+)", RegexOptions.Multiline);
        if (got && f.Success) into.first.Add(double.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture));
        return got;
    }

    /// <summary>
    /// Picks out the name=number pairs and passes over the rest: "median=4.10 p99=6.25
    /// triangles=120000" gives three entries. A name that comes twice keeps its last value. Signs
    /// and exponents aren't understood.
    /// </summary>
    static Dictionary<string, double> KeyValues(string s)
    {
        var d = new Dictionary<string, double>();
        foreach (Match m in Regex.Matches(s, @"(\w+)=([0-9.]+)"))
            d[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return d;
    }

    /// <summary>
    /// Groups: the prefix, the optional mode, the scene's name and the rest of the line for
    /// KeyValues. For bare-scene mode=naive name="Gameplay" median=8.10 they are bare-scene, naive,
    /// Gameplay and median=8.10.
    /// </summary>
    [GeneratedRegex("^(bench-scene|bare-scene)(?: mode=(\\w+))? name=\"([^\"]*)\" (.*)$", RegexOptions.Multiline)]
    private static partial Regex SceneLine();

    [GeneratedRegex("^bench-switch from=\"([^\"]*)\" to=\"([^\"]*)\" frames=([0-9]+) longest=([0-9.]+)", RegexOptions.Multiline)]
    private static partial Regex SwitchLine();

    /// <summary>
    /// Runs dotnet with these arguments from the repository's root and waits for it to end. The
    /// exit code isn't looked at: callers judge a run by whether the expected lines are in the text
    /// returned, and print that text if they aren't.
    /// </summary>
    internal static string RunUnderXvfb(List<string> dotnetArgs, string root)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        // -a lets xvfb-run pick a free display number. The screen's options must stay one
        // argument, as -s takes a single string for the server; its size matches the 1280x720
        // window the game is given.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in dotnetArgs) psi.ArgumentList.Add(a);
        string alsa = Path.Combine(root, ".ci/alsa-null.conf");
        if (File.Exists(alsa)) psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start xvfb-run");
        // The error stream is drained while the output is read. Read one after the other, a child
        // that filled the error pipe would wait for us while we waited for its output to end.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    /// <summary>
    /// Climbs from the program's own directory to the nearest one holding Stuntline.slnx, so the
    /// benchmark can be started from anywhere. If none does, the current directory is used.
    /// </summary>
    internal static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stuntline.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}

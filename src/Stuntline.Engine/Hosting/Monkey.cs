using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using Stuntline.Engine.Input;

namespace Stuntline.Engine.Hosting;

/// <summary>What a monkey run found.</summary>
public sealed class MonkeyResult
{
    /// <summary>Frames run.</summary>
    public int frames;
    /// <summary>The first error line or exception; null when the run was clean.</summary>
    public string? failure;
    /// <summary>A play-through script that does what the monkey did, up to the failure.</summary>
    public string script = "";
    /// <summary>Scenes the run passed through, in the order first seen.</summary>
    public readonly List<string> scenesSeen = new();
    /// <summary>Buttons pressed, keys and pad buttons changed, scenes started.</summary>
    public int presses, keys, pads, starts;
    /// <summary>True when nothing went wrong.</summary>
    public bool clean => failure is null;
}

/// <summary>
/// Random play: presses of shown buttons, keys, pad buttons and sticks, and now and then a jump to any
/// registered scene, chosen by a seeded generator of its own between frames. It stops at the first error line
/// or exception, and writes what it did as a play-through script (keys and pad are released at the end of the
/// script, as the script runner does), so the same seed, or the script, repeats the run.
/// </summary>
public sealed class Monkey
{
    static readonly Key[] _keys =
    {
        Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.Escape, Key.Enter,
        Key.Tab, Key.Q, Key.E, Key.R, Key.C, Key.P, Key.M, Key.Backspace, Key.LeftShift, Key.LeftControl,
        Key.F1, Key.F5, Key.F11, Key.Alpha1, Key.Alpha2, Key.PageUp, Key.PageDown, Key.Home, Key.End,
    };

    readonly HeadlessHost _h;
    readonly System.Random _rnd;
    readonly StringBuilder _script = new();
    readonly List<UI.Button> _buttons = new();
    readonly string[] _scenes;
    int _quietFrames;

    /// <summary>Chance each frame of a press, a key change, a pad button change, a stick move, a scene jump.</summary>
    public double pressChance = 0.05, keyChance = 0.06, padChance = 0.02, stickChance = 0.02, sceneChance = 1.0 / 1800;

    // Where the script goes as it is written; null keeps it in memory for the result.
    readonly TextWriter? _sink;

    /// <summary>
    /// A monkey for <paramref name="host"/>, choosing with <paramref name="seed"/>. With <paramref name="scriptSink"/> the
    /// script is written there as it goes and not kept (a long run's script would grow without end), so
    /// <see cref="MonkeyResult.script"/> stays empty.
    /// </summary>
    public Monkey(HeadlessHost host, int seed, TextWriter? scriptSink = null)
    {
        _sink = scriptSink;
        _h = host;
        _rnd = new System.Random(seed);
        var names = new List<string>(host.host.scenes.names);
        names.Sort(StringComparer.Ordinal);
        _scenes = names.ToArray();
    }

    /// <summary>Runs <paramref name="frames"/> frames of random play, or until the first error line or exception.</summary>
    public MonkeyResult Run(int frames)
    {
        var result = new MonkeyResult();
        string? failure = null;
        void OnLine(LogLine l) { if (l.level == LogLevel.Error) failure ??= "error line: " + l.text; }
        _h.log.LineWritten += OnLine;
        try
        {
            for (int f = 0; f < frames && failure is null; f++)
            {
                Act(result);
                Note(result);
                try
                {
                    _h.Step();
                }
                catch (Exception e)
                {
                    failure ??= $"exception: {e}";
                }
                _quietFrames++;
                result.frames++;
            }
        }
        finally
        {
            _h.log.LineWritten -= OnLine;
        }
        Flush();
        result.failure = failure;
        result.script = _script.ToString();
        _h.input.ReleaseAll();
        return result;
    }

    void Note(MonkeyResult r)
    {
        var name = _h.scene?.name;
        if (name is not null && !r.scenesSeen.Contains(name)) r.scenesSeen.Add(name);
    }

    void Act(MonkeyResult r)
    {
        var input = _h.input;
        if (_scenes.Length > 0 && _rnd.NextDouble() < sceneChance)
        {
            string scene = _scenes[_rnd.Next(_scenes.Length)];
            Line($"start {Quote(scene)}");
            _h.StartScene(scene);
            r.starts++;
        }
        if (_rnd.NextDouble() < pressChance && PickButton() is { } path)
        {
            Line($"press {Quote(path)}");
            _h.Press(path);
            r.presses++;
        }
        if (_rnd.NextDouble() < keyChance)
        {
            var k = _keys[_rnd.Next(_keys.Length)];
            // Held keys come up again more often than not, so driving and menus both get their turn.
            bool down = !input.GetKey(k) && _rnd.NextDouble() < 0.7;
            if (input.GetKey(k) || down)
            {
                Line($"key {(down ? "down" : "up")} {k}");
                input.SetKey(k, down);
                r.keys++;
            }
        }
        if (_rnd.NextDouble() < padChance)
        {
            var b = (PadButton)_rnd.Next(1, 18);
            bool down = !input.GetPadButton(b);
            Line($"pad {(down ? "down" : "up")} {b}");
            input.SetPadButton(b, down);
            r.pads++;
        }
        if (_rnd.NextDouble() < stickChance)
        {
            // Two decimals, so the script sets exactly what the monkey set.
            float lx = Round(_rnd.NextDouble() * 2 - 1), ly = Round(_rnd.NextDouble() * 2 - 1);
            float rx = Round(_rnd.NextDouble() * 2 - 1), ry = Round(_rnd.NextDouble() * 2 - 1);
            float lt = Round(_rnd.NextDouble()), rt = Round(_rnd.NextDouble());
            if (_rnd.NextDouble() < 0.3) lx = ly = rx = ry = lt = rt = 0f;
            Line(string.Create(CultureInfo.InvariantCulture, $"sticks {lx} {ly} {rx} {ry} {lt} {rt}"));
            input.SetPadAxes(new Vector2(lx, ly), new Vector2(rx, ry), lt, rt);
            r.pads++;
        }
    }

    static float Round(double v) => (float)Math.Round(v, 2);

    /// <summary>The path of a random shown, enabled, interactable button; null when there is none.</summary>
    string? PickButton()
    {
        var scene = _h.scene;
        if (scene is null) return null;
        _buttons.Clear();
        foreach (var go in scene.AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            var b = go.GetComponent<UI.Button>();
            if (b is not null && b.isActiveAndEnabled && b.interactable) _buttons.Add(b);
        }
        if (_buttons.Count == 0) return null;
        var pick = _buttons[_rnd.Next(_buttons.Count)].gameObject;
        // The path finds this very button again when the script presses it, even where names repeat.
        return scene.Find(pick.path, includeInactive: false) == pick ? pick.path : null;
    }

    void Line(string step)
    {
        Flush();
        Write(step);
    }

    void Flush()
    {
        if (_quietFrames == 0) return;
        Write("frames " + _quietFrames.ToString(CultureInfo.InvariantCulture));
        _quietFrames = 0;
    }

    void Write(string line)
    {
        if (_sink is not null) { _sink.Write(line); _sink.Write('\n'); }
        else _script.Append(line).Append('\n');
    }

    static string Quote(string s) => s.Contains(' ', StringComparison.Ordinal) || s.Contains('#', StringComparison.Ordinal) || s.Length == 0
        ? "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\""
        : s;

    /// <summary>Runs a monkey on <paramref name="host"/> and reports: one summary line when clean; else the failure and the script that repeats it.</summary>
    /// <returns>0 when clean, 1 when an error line or exception came.</returns>
    public static int RunAndReport(HeadlessHost host, int seed, int frames, TextWriter output, string replayCommand)
    {
        // The script goes to a file as it is written, so memory stays flat however long the run; it is read back only
        // to be printed after a failure.
        string file = Path.Combine(Path.GetTempPath(), $"stuntline-monkey-{Environment.ProcessId}-{Guid.NewGuid():N}.play");
        try
        {
            MonkeyResult result;
            using (var sink = new StreamWriter(file, false, new UTF8Encoding(false)))
                result = new Monkey(host, seed, sink).Run(frames);
            return Report(result, seed, output, replayCommand, file);
        }
        finally { try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    static int Report(MonkeyResult result, int seed, TextWriter output, string replayCommand, string scriptFile)
    {
        string seen = string.Join(", ", result.scenesSeen);
        if (result.clean)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"monkey {seed}: clean after {result.frames} frames ({result.presses} presses, {result.keys} keys, {result.pads} pad moves, {result.starts} scene jumps; scenes: {seen})"));
            return 0;
        }
        output.WriteLine($"monkey {seed}: FAILED after {result.frames} frames: {result.failure}");
        output.WriteLine($"# monkey {seed}: a play-through that repeats it ({replayCommand})");
        using (var script = new StreamReader(scriptFile))
            while (script.ReadLine() is { } line) output.WriteLine(line);
        output.WriteLine("# end of the monkey's play-through");
        return 1;
    }
}

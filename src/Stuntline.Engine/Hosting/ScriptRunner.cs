using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.RegularExpressions;
using Stuntline.Engine.Input;

namespace Stuntline.Engine.Hosting;

/// <summary>A script line that cannot be run: its line number and what is wrong with it.</summary>
public readonly record struct ScriptError(int line, string message)
{
    /// <summary>"line N: message".</summary>
    public override string ToString() => $"line {line}: {message}";
}

/// <summary>Runs one step a game added to the script language; returns null when it held, else what was found.</summary>
/// <param name="host">The host the script drives.</param>
/// <param name="step">The step, already checked by its own checker.</param>
/// <param name="fatal">Set when the script cannot go on (a step that could not act).</param>
public delegate string? ScriptStepAction(HeadlessHost host, ScriptStep step, out bool fatal);

/// <summary>
/// Steps a game adds to the script language under a first word of its own (the engine knows none of them):
/// each has a checker, run when the script is read, and an action, run in turn with the built-in steps.
/// </summary>
public static class ScriptSteps
{
    static readonly Dictionary<string, (Func<string[], string?> check, ScriptStepAction run, string usage)> _steps = new(StringComparer.Ordinal);
    static readonly object _lock = new();

    /// <summary>
    /// Adds (or replaces) the step named <paramref name="word"/>. <paramref name="check"/> gets the step's words and
    /// returns null when they are sound, else the problem; <paramref name="usage"/> is listed with the built-in steps.
    /// </summary>
    public static void Register(string word, Func<string[], string?> check, ScriptStepAction run, string usage)
    {
        lock (_lock) _steps[word] = (check, run, usage);
    }

    internal static bool TryGet(string word, out Func<string[], string?> check, out ScriptStepAction run)
    {
        lock (_lock)
        {
            if (_steps.TryGetValue(word, out var s)) { check = s.check; run = s.run; return true; }
        }
        check = null!; run = null!;
        return false;
    }

    internal static string Usages()
    {
        lock (_lock)
        {
            var names = new List<string>(_steps.Keys);
            names.Sort(StringComparer.Ordinal);
            return names.Count == 0 ? "" : ", " + string.Join(", ", names);
        }
    }
}

/// <summary>One parsed step of a play-through script.</summary>
public sealed class ScriptStep
{
    /// <summary>The line number in the script, from 1.</summary>
    public int line;
    /// <summary>The step's words, quotes removed ("expect", "scene", "Splash").</summary>
    public string[] words = Array.Empty<string>();
    /// <summary>The line as written, without its comment.</summary>
    public string source = "";
    internal double seconds;
    internal double number;
    internal double tolerance;
    internal Key key;
    internal PadButton pad;
    internal float[] axes = Array.Empty<float>();
}

/// <summary>
/// A scripted play-through: one step a line, run against a <see cref="HeadlessHost"/>.
/// <code>
/// wait SECONDS            run the game for that much real time (game time follows the time scale)
/// frames N                run N frames
/// press NAME              click the shown button whose object name or path is NAME
/// hold KEY SECONDS        hold a key while the game runs for SECONDS, then release it
/// key down KEY / key up KEY
/// pad down BUTTON / pad up BUTTON     a gamepad button (A, B, X, Y, DPadUp, Start, …)
/// sticks LX LY RX RY LT RT            the pad's sticks (-1..1) and triggers (0..1)
/// start SCENE             build and switch to a scene now
/// set-int KEY N / set-text KEY TEXT
/// expect scene NAME | int KEY N | text KEY TEXT | active PATH | inactive PATH
///        label PATH TEXT | label-has PATH TEXT | fill PATH VALUE [TOLERANCE] | log TEXT
/// until scene NAME SECONDS / until log TEXT SECONDS
/// screenshot FILE         needs a window
/// (and the steps a game adds through <see cref="ScriptSteps"/>)
/// # a comment; "texts with spaces" in double quotes
/// </code>
/// </summary>
public sealed class PlayScript
{
    /// <summary>The steps in script order.</summary>
    public readonly List<ScriptStep> steps = new();
    /// <summary>The script's name in reports (its file name).</summary>
    public string name = "script";

    /// <summary>Default tolerance of <c>expect fill</c>.</summary>
    public const double DefaultFillTolerance = 0.005;

    /// <summary>Parses a whole script; every malformed line is reported and no step is returned when there is one.</summary>
    public static PlayScript Parse(string text, out List<ScriptError> errors, string name = "script")
    {
        var script = new PlayScript { name = name };
        errors = new List<ScriptError>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            if (!Tokenize(lines[i], out var words, out var source, out var tokenError))
            {
                errors.Add(new ScriptError(lineNo, tokenError));
                continue;
            }
            if (words.Count == 0) continue;
            var step = new ScriptStep { line = lineNo, words = words.ToArray(), source = source };
            var problem = Check(step);
            if (problem is not null) errors.Add(new ScriptError(lineNo, problem));
            else script.steps.Add(step);
        }
        if (errors.Count > 0) script.steps.Clear();
        return script;
    }

    /// <summary>Reads and parses a script file.</summary>
    public static PlayScript Load(string path, out List<ScriptError> errors)
        => Parse(Storage.BoundedFile.ReadAllText(path, MaxScriptBytes), out errors, Path.GetFileName(path));

    /// <summary>The largest script file read.</summary>
    public const long MaxScriptBytes = 4 << 20;

    static bool Tokenize(string line, out List<string> words, out string source, out string error)
    {
        words = new List<string>();
        error = "";
        var sb = new StringBuilder();
        int i = 0, end = line.Length;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') { end = i; break; }
            sb.Clear();
            if (c == '"')
            {
                int start = i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char d = line[i++];
                    if (d == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\')) { sb.Append(line[i++]); continue; }
                    if (d == '"') { closed = true; break; }
                    sb.Append(d);
                }
                if (!closed) { source = line.Trim(); error = $"unclosed quote starting at column {start + 1}"; return false; }
                if (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#')
                {
                    source = line.Trim();
                    error = $"expected a space after the quoted text at column {i + 1}";
                    return false;
                }
                words.Add(sb.ToString());
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                if (line[i] == '"') { source = line.Trim(); error = $"a quote inside a word at column {i + 1}; quote the whole text"; return false; }
                sb.Append(line[i++]);
            }
            words.Add(sb.ToString());
        }
        source = line.Substring(0, end).Trim();
        return true;
    }

    /// <summary>Checks a step's shape and values; null when it is sound.</summary>
    static string? Check(ScriptStep s)
    {
        var w = s.words;
        string cmd = w[0];
        switch (cmd)
        {
            case "wait":
                return Count(w, 2, "wait SECONDS") ?? Seconds(w[1], out s.seconds);
            case "frames":
                if (Count(w, 2, "frames N") is { } e0) return e0;
                if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return $"frames needs a whole number of frames, not '{w[1]}'";
                s.number = n;
                return null;
            case "press":
                return Count(w, 2, "press NAME");
            case "hold":
                return Count(w, 3, "hold KEY SECONDS") ?? KeyName(w[1], out s.key) ?? Seconds(w[2], out s.seconds);
            case "key":
                if (Count(w, 3, "key down KEY or key up KEY") is { } e1) return e1;
                if (w[1] != "down" && w[1] != "up") return $"key needs 'down' or 'up', not '{w[1]}'";
                return KeyName(w[2], out s.key);
            case "pad":
                if (Count(w, 3, "pad down BUTTON or pad up BUTTON") is { } ep) return ep;
                if (w[1] != "down" && w[1] != "up") return $"pad needs 'down' or 'up', not '{w[1]}'";
                return Enum.TryParse(w[2], ignoreCase: true, out s.pad) && s.pad != PadButton.None && Enum.IsDefined(s.pad) && !int.TryParse(w[2], out _)
                    ? null : $"unknown pad button '{w[2]}' (A, B, X, Y, DPadUp, Start, …)";
            case "sticks":
            {
                if (Count(w, 7, "sticks LX LY RX RY LT RT") is { } es) return es;
                s.axes = new float[6];
                for (int i = 0; i < 6; i++)
                {
                    float lo = i < 4 ? -1f : 0f;
                    if (!float.TryParse(w[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out s.axes[i]) || !(s.axes[i] >= lo && s.axes[i] <= 1f))
                        return $"sticks need numbers in {(i < 4 ? "-1..1" : "0..1")}, not '{w[i + 1]}'";
                }
                return null;
            }
            case "start":
                return Count(w, 2, "start SCENE");
            case "set-int":
                if (Count(w, 3, "set-int KEY N") is { } e2) return e2;
                return Int(w[2], out s.number);
            case "set-text":
                return Count(w, 3, "set-text KEY TEXT");
            case "expect":
                return CheckExpect(s);
            case "until":
                if (w.Length < 2) return "until needs 'scene NAME SECONDS' or 'log TEXT SECONDS'";
                if (w[1] != "scene" && w[1] != "log") return $"until knows 'scene' and 'log', not '{w[1]}'";
                return Count(w, 4, $"until {w[1]} {(w[1] == "scene" ? "NAME" : "TEXT")} SECONDS") ?? Seconds(w[3], out s.seconds);
            case "screenshot":
                return Count(w, 2, "screenshot FILE");
            default:
                if (ScriptSteps.TryGet(cmd, out var check, out _)) return check(w);
                return $"unknown step '{cmd}' (steps: wait, frames, press, hold, key, pad, sticks, start, set-int, set-text, expect, until, screenshot{ScriptSteps.Usages()})";
        }
    }

    static string? CheckExpect(ScriptStep s)
    {
        var w = s.words;
        if (w.Length < 2) return "expect needs what to check: scene, int, text, active, inactive, label, fill or log";
        switch (w[1])
        {
            case "scene": return Count(w, 3, "expect scene NAME");
            case "int": return Count(w, 4, "expect int KEY N") ?? Int(w[3], out s.number);
            case "text": return Count(w, 4, "expect text KEY TEXT");
            case "active": return Count(w, 3, "expect active PATH");
            case "inactive": return Count(w, 3, "expect inactive PATH");
            case "label": return Count(w, 4, "expect label PATH TEXT");
            case "label-has": return Count(w, 4, "expect label-has PATH TEXT");
            case "label-matches": return Count(w, 4, "expect label-matches PATH PATTERN") ?? Pattern(w[3]);
            case "log": return Count(w, 3, "expect log TEXT");
            case "fill":
                if (w.Length != 4 && w.Length != 5) return $"wrong number of words ({w.Length}); expected: expect fill PATH VALUE [TOLERANCE]";
                if (!double.TryParse(w[3], NumberStyles.Float, CultureInfo.InvariantCulture, out s.number) || !double.IsFinite(s.number))
                    return $"expect fill needs a number, not '{w[3]}'";
                s.tolerance = DefaultFillTolerance;
                if (w.Length == 5 && (!double.TryParse(w[4], NumberStyles.Float, CultureInfo.InvariantCulture, out s.tolerance) || !(s.tolerance >= 0) || !double.IsFinite(s.tolerance)))
                    return $"expect fill needs a tolerance of 0 or more, not '{w[4]}'";
                return null;
            default:
                return $"expect knows scene, int, text, active, inactive, label, fill and log, not '{w[1]}'";
        }
    }

    /// <summary>Null when <paramref name="pattern"/> is a regular expression a label can be matched against whole.</summary>
    static string? Pattern(string pattern)
    {
        try { _ = new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1)); return null; }
        catch (ArgumentException e) { return $"not a pattern: {e.Message}"; }
    }

    static string? Count(string[] w, int n, string usage)
        => w.Length == n ? null : $"wrong number of words ({w.Length}); expected: {usage}";

    static string? Seconds(string text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= 0) return null;
        return $"expected seconds (a number of 0 or more), not '{text}'";
    }

    static string? Int(string text, out double value)
    {
        value = 0;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return $"expected a 32-bit whole number, not '{text}'";
        value = v;
        return null;
    }

    static readonly Dictionary<string, Key> _keys = BuildKeyNames();

    static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) d[k.ToString()] = k;
        return d;
    }

    static string? KeyName(string text, out Key key)
        => _keys.TryGetValue(text, out key) ? null : $"unknown key '{text}' (key names: Up, Down, Left, Right, Space, Escape, A…Z, Alpha0…Alpha9, F1…F12, …)";
}

/// <summary>The outcome of running a script.</summary>
public sealed class ScriptResult
{
    /// <summary>What went wrong, one line each.</summary>
    public readonly List<string> failures = new();
    /// <summary>How many steps ran.</summary>
    public int stepsRun;
    /// <summary>True when nothing failed.</summary>
    public bool passed => failures.Count == 0;
}

/// <summary>Runs a parsed <see cref="PlayScript"/> against a headless host (which a window host may draw).</summary>
public sealed class ScriptRunner
{
    readonly HeadlessHost _host;

    /// <summary>Writes the screenshot of the current frame to the given path. Null: there is no window, and <c>screenshot</c> fails.</summary>
    public Action<string>? screenshot;

    /// <summary>Where failures and progress are reported.</summary>
    public TextWriter output = Console.Out;

    /// <summary>A runner that drives <paramref name="host"/>.</summary>
    public ScriptRunner(HeadlessHost host) { _host = host; }

    /// <summary>
    /// Runs every step. An unmet expectation is reported and the script goes on; a step that could not act (a missing
    /// button, a timed-out wait, a failed screenshot) or threw ends it. An error line logged while it runs fails the
    /// script too, unless one of its <c>expect log</c> or <c>until log</c> steps names text in that line.
    /// </summary>
    public ScriptResult Run(PlayScript script)
    {
        var result = new ScriptResult();
        var errors = new List<string>();
        void OnLine(LogLine l) { if (l.level == LogLevel.Error) errors.Add(l.text); }
        _host.log.LineWritten += OnLine;
        try
        {
            foreach (var step in script.steps)
            {
                result.stepsRun++;
                string? found;
                bool fatal;
                try { found = RunStep(step, out fatal); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    found = $"threw {e.GetType().Name}: {e.Message}";
                    fatal = true;
                }
                if (found is null) continue;
                string msg = $"{script.name}:{step.line}: {step.source}: {found}";
                result.failures.Add(msg);
                output.WriteLine(msg);
                if (fatal) break;
            }
        }
        finally
        {
            _host.log.LineWritten -= OnLine;
            _host.input.ReleaseAll();
        }
        foreach (var text in errors)
        {
            if (Expected(script, text)) continue;
            string msg = $"{script.name}: an error line was logged: {text}";
            result.failures.Add(msg);
            output.WriteLine(msg);
        }
        return result;
    }

    /// <summary>True when a log expectation of <paramref name="script"/> names text that <paramref name="line"/> holds.</summary>
    static bool Expected(PlayScript script, string line)
    {
        foreach (var step in script.steps)
        {
            var w = step.words;
            bool logStep = (w.Length >= 3 && w[0] == "expect" && w[1] == "log") || (w.Length >= 3 && w[0] == "until" && w[1] == "log");
            if (logStep && line.Contains(w[2], StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Runs one step; null when it held, else what was found.</summary>
    string? RunStep(ScriptStep s, out bool fatal)
    {
        fatal = false;
        var h = _host;
        var w = s.words;
        h.host.MakeCurrent();
        switch (w[0])
        {
            case "wait": h.StepSeconds(s.seconds); return null;
            case "frames": h.Step((int)s.number); return null;
            case "press":
                if (h.Press(w[1])) return null;
                fatal = true;
                return $"no shown, enabled button named '{w[1]}' in scene '{h.scene?.name ?? "(none)"}'";
            case "hold":
                h.KeyDown(s.key);
                h.StepSeconds(s.seconds);
                h.KeyUp(s.key);
                return null;
            case "key":
                if (w[1] == "down") h.KeyDown(s.key); else h.KeyUp(s.key);
                return null;
            case "pad": h.input.SetPadButton(s.pad, w[1] == "down"); return null;
            case "sticks":
                h.input.SetPadAxes(new System.Numerics.Vector2(s.axes[0], s.axes[1]), new System.Numerics.Vector2(s.axes[2], s.axes[3]), s.axes[4], s.axes[5]);
                return null;
            case "start":
                if (h.host.scenes.IsRegistered(w[1])) { h.StartScene(w[1]); return null; }
                fatal = true;
                return $"no scene named '{w[1]}'";
            case "set-int": h.store.SetInt(w[1], (int)s.number); return null;
            case "set-text": h.store.SetString(w[1], w[2]); return null;
            case "expect": return Expect(s);
            case "until":
            {
                bool ok = w[1] == "scene"
                    ? h.RunUntil(() => h.scene?.name == w[2], s.seconds)
                    : h.RunUntil(() => LogHas(w[2]), s.seconds);
                if (ok) return null;
                fatal = true;
                return w[1] == "scene"
                    ? $"still in scene '{h.scene?.name ?? "(none)"}' after {Num(s.seconds)} s"
                    : $"no log line containing \"{w[2]}\" after {Num(s.seconds)} s";
            }
            case "screenshot":
                if (screenshot is null) { fatal = true; return "screenshots need a window (run with --show)"; }
                try { screenshot(w[1]); return null; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    fatal = true;
                    return $"could not write the screenshot: {e.Message}";
                }
            default:
                if (ScriptSteps.TryGet(w[0], out _, out var run)) return run(h, s, out fatal);
                fatal = true;
                return "unknown step";
        }
    }

    string? Expect(ScriptStep s)
    {
        var h = _host;
        var w = s.words;
        switch (w[1])
        {
            case "scene":
            {
                var name = h.scene?.name;
                return name == w[2] ? null : $"found scene '{name ?? "(none)"}'";
            }
            case "int":
            {
                int v = h.store.GetInt(w[2]);
                return v == (int)s.number ? null : $"found {v}";
            }
            case "text":
            {
                var v = h.store.GetString(w[2]);
                return v == w[3] ? null : $"found \"{v}\"";
            }
            case "active":
            case "inactive":
            {
                var go = h.Find(w[2]);
                if (go is null) return $"no object '{w[2]}' in scene '{h.scene?.name ?? "(none)"}'";
                bool want = w[1] == "active";
                return go.activeInHierarchy == want ? null : $"found it {(go.activeInHierarchy ? "active" : "inactive")}";
            }
            case "label":
            case "label-has":
            case "label-matches":
            {
                var go = h.Find(w[2]);
                if (go is null) return $"no object '{w[2]}' in scene '{h.scene?.name ?? "(none)"}'";
                var t = go.GetComponent<UI.Text>() ?? go.GetComponentInChildren<UI.Text>(includeInactive: true);
                if (t is null) return $"'{w[2]}' has no text label";
                bool match = w[1] switch
                {
                    "label" => t.text == w[3],
                    "label-has" => t.text.Contains(w[3], StringComparison.Ordinal),
                    _ => Regex.IsMatch(t.text, "^(?:" + w[3] + ")$", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1)),
                };
                return match ? null : $"found \"{t.text}\"";
            }
            case "fill":
            {
                var go = h.Find(w[2]);
                if (go is null) return $"no object '{w[2]}' in scene '{h.scene?.name ?? "(none)"}'";
                var img = go.GetComponent<UI.Image>();
                if (img is null) return $"'{w[2]}' has no image";
                return Math.Abs(img.fillAmount - s.number) <= s.tolerance + 1e-9 ? null : $"found {Num(img.fillAmount)}";
            }
            case "log":
                return LogHas(w[2]) ? null : $"no log line contains \"{w[2]}\"";
            default:
                return "unknown expectation";
        }
    }

    bool LogHas(string text)
    {
        var lines = _host.log.lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

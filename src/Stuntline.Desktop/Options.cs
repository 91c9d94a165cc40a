using System;
using System.Collections.Generic;
using System.Globalization;
using Stuntline.Game.Content;

namespace Stuntline.Desktop;

/// <summary>Everything the command line can ask for. Null or false means "not given".</summary>
public sealed class GameOptions
{
    /// <summary>The folder of the store and the log; null: the per-user default.</summary>
    public string? dataDir;
    /// <summary>The scene to start in instead of the splash.</summary>
    public string? scene;
    /// <summary>Written to "Level" before the first scene.</summary>
    public int? level;
    /// <summary>Written to "Vehicle" before the first scene.</summary>
    public int? vehicle;
    public bool headless;
    /// <summary>A play-through script to run.</summary>
    public string? play;
    /// <summary>A replay file to play and check (in a window unless headless).</summary>
    public string? replay;
    /// <summary>Run the script in a window.</summary>
    public bool show;
    /// <summary>Frames to run, then exit; null: until the game quits.</summary>
    public int? frames;
    /// <summary>Random play with this seed (for <see cref="frames"/> frames) instead of a player.</summary>
    public int? monkey;
    /// <summary>Frames a monkey runs when <see cref="frames"/> is not given: a minute of game time.</summary>
    public const int DefaultMonkeyFrames = 3600;
    public bool autopilot;
    /// <summary>Save a picture of the window to this file (after <see cref="after"/> seconds), then exit.</summary>
    public string? screenshot;
    /// <summary>Seconds of real time before the screenshot.</summary>
    public double? after;
    public int windowWidth = 1280, windowHeight = 720;
    public bool windowSizeGiven;
    public bool fullscreen;
    /// <summary>Print frame-time statistics when the run ends.</summary>
    public bool stats;
    /// <summary>Time each drawing pass (the GPU run dry between them) and print the medians at the end.</summary>
    public bool passTimes;
    /// <summary>Count what each part of the world's frames drew, as GL saw it, and print it at the end.</summary>
    public bool passDraws;
    /// <summary>Write one frame's meshes, UI and the camera path to this file for the frame benchmark's bare program.</summary>
    public string? capture;
    public int? seed;
    /// <summary>Write what the mixer sends to the device to this WAV file (48 kHz stereo, 16-bit).</summary>
    public string? audioOut;
    public bool help;
    public bool version;
    /// <summary>Check these level files (empty: the shipped levels) and exit; null: not asked.</summary>
    public List<string>? validate;
    /// <summary>A level file to prove with every vehicle (the editor's proof runs in a child process with this).</summary>
    public string? prove;
    /// <summary>A level file to bring into the user levels folder, checked first.</summary>
    public string? import;

    /// <summary>True when the run needs a window: not headless, and a script only when it is to be shown.</summary>
    public bool wantsWindow => !headless && (play is null || show);

    public const int MinLevel = 1, MinVehicle = 1;
    /// <summary>The last vehicle there is, from the vehicle catalogue.</summary>
    public static int maxVehicle => VehicleCatalog.Count;
    /// <summary>The last level there is, from the level library, so a new level file widens the range.</summary>
    public static int maxLevel => LevelLibrary.Count;

    public static string usage =>
$@"Usage: Stuntline [options]

  --data-dir DIR      keep progress, settings and the log in DIR (default: the system's
                      usual folders; see the README)
  --scene NAME        start in scene NAME instead of the splash
  --level N           set the chosen level (1-{maxLevel}) before the first scene
  --vehicle N         set the chosen vehicle (1-{maxVehicle}) before the first scene
  --headless          run without a window or sound
  --play FILE         run a play-through script (headless unless --show); exit 0 when every expectation held
  --show              run the --play script in a window
  --replay FILE       play a recorded run (in a window, or --headless) and check it ends as recorded:
                      exit 0 same, 1 diverges, 2 damaged or of another level or game version
  --frames N          run N frames (in a window: presented frames), then exit
  --monkey SEED       random play (presses, keys, pad, scene jumps) for --frames frames
                      (default {DefaultMonkeyFrames}); exit 1 and print a replaying script at the
                      first error line or exception
  --autopilot         the shown vehicle drives itself
  --screenshot FILE   save a picture of the window, then exit
  --after SECONDS     seconds of play before --screenshot
  --window WxH        window size in pixels (default 1280x720)
  --fullscreen        run full screen
  --stats             print frame-time statistics at the end
  --pass-times        time each drawing pass, the GPU finished between them (slower
                      frames), and print one bench-passes line at the end
  --pass-draws        count the primitives GL drew in each part of the world's frames
                      (world, surfaces, sky, shadow-map, finish) and print one
                      pass-draws line at the end
  --capture FILE      write a frame's meshes, UI and camera path for bench/frames
  --seed N            seed of the random generator
  --audio-out FILE    write the sound the game makes to FILE (WAV, 48 kHz stereo, 16-bit);
                      with --headless the mix runs in game time, the same every run
  --validate [FILE...] check level files (no FILE: the shipped levels) without a window:
                      one line per fault, exit 0 when all pass, 1 on any fault
  --prove FILE        drive a level file with the autopilot in every vehicle, without a window:
                      one line a run (proof VEHICLE OUTCOME SECONDS), exit 0 when all finish
  --import FILE       check a level file and copy it into levels/ in the data folder (MY LEVELS);
                      refused with the checks' lines on any fault: exit 0 imported, 1 refused
  --version           print the version and exit
  --help              show this text";

    /// <summary>Parses <paramref name="args"/>; null and a one-line <paramref name="error"/> when they are not valid.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            // Accept "--level=3" as well as "--level 3".
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 0) { inline = a.Substring(eq + 1); a = a.Substring(0, eq); }

            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--help": case "-h": o.help = true; break;
                case "--validate":
                    o.validate ??= new List<string>();
                    if (inline is not null) o.validate.Add(inline);
                    // Every plain argument after it is a file to check.
                    while (i + 1 < args.Count && !args[i + 1].StartsWith('-')) o.validate.Add(args[++i]);
                    break;
                case "--version": o.version = true; break;
                case "--headless": o.headless = true; break;
                case "--show": o.show = true; break;
                case "--autopilot": o.autopilot = true; break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--stats": o.stats = true; break;
                case "--pass-times": o.passTimes = true; break;
                case "--pass-draws": o.passDraws = true; break;
                case "--data-dir":
                    if (!Text(a, Value(), out o.dataDir, out error)) return null;
                    break;
                case "--scene":
                    if (!Text(a, Value(), out o.scene, out error)) return null;
                    break;
                case "--import":
                    if (!Text(a, Value(), out o.import, out error)) return null;
                    break;
                case "--prove":
                    if (!Text(a, Value(), out o.prove, out error)) return null;
                    break;
                case "--play":
                    if (!Text(a, Value(), out o.play, out error)) return null;
                    break;
                case "--replay":
                    if (!Text(a, Value(), out o.replay, out error)) return null;
                    break;
                case "--audio-out":
                    if (!Text(a, Value(), out o.audioOut, out error)) return null;
                    break;
                case "--capture":
                    if (!Text(a, Value(), out o.capture, out error)) return null;
                    break;
                case "--screenshot":
                    if (!Text(a, Value(), out o.screenshot, out error)) return null;
                    break;
                case "--level":
                    if (!Int(a, Value(), MinLevel, maxLevel, out int lv, out error)) return null;
                    o.level = lv;
                    break;
                case "--vehicle":
                    if (!Int(a, Value(), MinVehicle, maxVehicle, out int vh, out error)) return null;
                    o.vehicle = vh;
                    break;
                case "--frames":
                    if (!Int(a, Value(), 1, int.MaxValue, out int fr, out error)) return null;
                    o.frames = fr;
                    break;
                case "--monkey":
                    if (!Int(a, Value(), int.MinValue, int.MaxValue, out int mk, out error)) return null;
                    o.monkey = mk;
                    break;
                case "--seed":
                    if (!Int(a, Value(), int.MinValue, int.MaxValue, out int sd, out error)) return null;
                    o.seed = sd;
                    break;
                case "--after":
                {
                    var v = Value();
                    if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                    {
                        error = v is null ? "--after needs a number of seconds" : $"--after needs a number of seconds (0 or more), not '{v}'";
                        return null;
                    }
                    o.after = s;
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (!WindowSize(v, out o.windowWidth, out o.windowHeight))
                    {
                        error = v is null ? "--window needs a size such as 1280x720" : $"--window needs a size such as 1280x720, not '{v}'";
                        return null;
                    }
                    o.windowSizeGiven = true;
                    break;
                }
                default:
                    error = a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'";
                    return null;
            }
            if (inline is not null && !TakesValue(a))
            {
                error = $"{a} takes no value";
                return null;
            }
        }
        if (o.headless && (o.show || o.screenshot is not null || o.fullscreen || o.windowSizeGiven))
        {
            error = "--headless cannot be combined with --show, --screenshot, --window or --fullscreen";
            return null;
        }
        if (o.monkey is not null && (o.play is not null || o.screenshot is not null))
        {
            error = "--monkey cannot be combined with --play or --screenshot";
            return null;
        }
        if (o.replay is not null && (o.play is not null || o.monkey is not null || o.autopilot || o.level is not null || o.vehicle is not null || o.scene is not null))
        {
            error = "--replay cannot be combined with --play, --monkey, --autopilot, --level, --vehicle or --scene";
            return null;
        }
        if (o.show && o.play is null)
        {
            error = "--show needs --play FILE";
            return null;
        }
        if (o.after is not null && o.screenshot is null)
        {
            error = "--after needs --screenshot FILE";
            return null;
        }
        return o;
    }

    static bool TakesValue(string option) => option is "--validate" or "--prove" or "--import" or "--data-dir" or "--scene" or "--capture" or "--audio-out" or "--play" or "--screenshot"
        or "--level" or "--vehicle" or "--frames" or "--seed" or "--after" or "--window" or "--monkey" or "--replay";

    static bool Text(string option, string? value, out string? result, out string? error)
    {
        result = null;
        error = null;
        if (string.IsNullOrEmpty(value)) { error = $"{option} needs a value"; return false; }
        result = value;
        return true;
    }

    static bool Int(string option, string? value, int min, int max, out int result, out string? error)
    {
        error = null;
        if (value is null) { result = 0; error = $"{option} needs a number"; return false; }
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result) || result < min || result > max)
        {
            error = min == int.MinValue
                ? $"{option} needs a whole number, not '{value}'"
                : max == int.MaxValue
                    ? $"{option} needs a whole number of {min} or more, not '{value}'"
                    : $"{option} needs a whole number from {min} to {max}, not '{value}'";
            return false;
        }
        return true;
    }

    static bool WindowSize(string? v, out int w, out int h)
    {
        w = 1280; h = 720;
        if (v is null) return false;
        int x = v.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0) return false;
        if (!int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int pw)) return false;
        if (!int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int ph)) return false;
        if (pw < 320 || ph < 200 || pw > 16384 || ph > 16384) return false;
        w = pw; h = ph;
        return true;
    }
}

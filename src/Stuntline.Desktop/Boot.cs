using System;
using System.Diagnostics;
using System.IO;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Game;
using Stuntline.Game.State;

namespace Stuntline.Desktop;

/// <summary>Turns parsed options into a running game: data directory, store, host, the chosen keys, the first scene.</summary>
public static class Boot
{
    /// <summary>The per-user folder name.</summary>
    public const string AppFolder = "stuntline";

    /// <summary>Exit code for bad options, a malformed script or an unusable data directory.</summary>
    public const int UsageError = 2;

    /// <summary>The folders the options ask for: everything in <c>--data-dir</c>, else the system's usual places.</summary>
    public static UserFolders Folders(GameOptions o)
        => o.dataDir is { } d ? UserFolders.InOne(Path.GetFullPath(d)) : UserFolders.ForThisSystem(AppFolder);

    /// <summary>The log file the options ask for.</summary>
    public static string LogPath(GameOptions o) => Path.Combine(Folders(o).state, GameHost.LogFileName);

    /// <summary>The data directory the options ask for (progress).</summary>
    public static string DataDirectory(GameOptions o) => Folders(o).data;

    /// <summary>
    /// A host with the game registered, its session set from the options (the game's switches, the autopilot, where
    /// replays go, a <paramref name="replay"/> to drive), "Level"/"Vehicle" written and the first scene started; null
    /// and a one-line <paramref name="error"/> when the store cannot be opened or the scene is unknown.
    /// With <paramref name="logLater"/> the log is kept in memory until the caller opens its file (<see cref="LogPath"/>),
    /// once it knows the renderer the header names.
    /// </summary>
    public static HeadlessHost? CreateHost(GameOptions o, out string? error, IPlatform? platform = null, string? renderer = null, Settings? loaded = null,
        ReplayRun? replay = null, bool logLater = false)
    {
        error = null;
        var folders = Folders(o);
        string dir = folders.data;
        var settings = loaded ?? LoadSettings(o);
        IKeyValueStore store;
        try
        {
            // A replay being checked leaves the player's progress alone.
            store = o.replay is not null ? new MemoryKeyValueStore() : StoreFactory.OpenInDirectory(dir, null);
            StartTrace.Mark(StartTrace.Beside + "store-opened");
        }
        catch (StoreUnavailableException e)
        {
            error = e.Message;
            return null;
        }
        var service = new SettingsService(settings, Path.Combine(folders.config, Settings.FileName));
        var host = new HeadlessHost(store, dir, o.seed ?? 12345, echoLog: true, platform: platform,
            settings: service, logDirectory: folders.state, logHeader: About.LogHeader(renderer), logToFile: !logLater);

        var session = GameSession.Of(host.host);
        session.settings = LoadGameSettings(o);
        session.autopilot = o.autopilot;
        session.gameVersion = About.version;
        // A replay being checked keeps no runs of its own.
        session.replayFolder = o.replay is null ? Path.Combine(dir, "replays") : null;
        replay?.HandTo(session);
        // A save interrupted by a kill leaves its temporary file; the real one beside it is whole.
        if (session.replayFolder is { } replays) BoundedFile.RemoveLeftovers(replays);
        BoundedFile.RemoveLeftovers(folders.config);
        StartTrace.Mark(StartTrace.Beside + "host-made");
        GameSetup.Register(host.host);
        StartTrace.Mark(StartTrace.Beside + "scenes-registered");
        string first = o.scene ?? GameSetup.FirstScene;
        if (!host.host.scenes.IsRegistered(first))
        {
            error = $"unknown scene '{first}' (scenes: {string.Join(", ", host.host.scenes.names)})";
            host.Dispose();
            return null;
        }
        if (o.level is int level) store.SetInt("Level", level);
        if (o.vehicle is int vehicle) store.SetInt("Vehicle", vehicle);
        host.StartScene(first);
        return host;
    }

    /// <summary>
    /// Reads the host's "settings.json" from the configuration folder (or, before the first save there, from the
    /// folder older builds kept it in); a malformed file prints one line and gives the defaults.
    /// </summary>
    public static Settings LoadSettings(GameOptions o)
    {
        var settings = Settings.Load(Path.Combine(SettingsFolder(o), Settings.FileName), out var problem);
        if (problem is not null) Console.Error.WriteLine("stuntline: " + problem);
        GameSwitches.Seed(settings);
        return settings;
    }

    /// <summary>The game's own switches, "game.json" beside the host's settings file; a malformed file prints one line and gives the defaults.</summary>
    public static GameSettings LoadGameSettings(GameOptions o)
    {
        var folders = Folders(o);
        string folder = SettingsFolder(o);
        // A game file in the older folder is read where it is; without one anywhere, the switches move into the
        // configuration folder's own.
        string gameFolder = !File.Exists(Path.Combine(folders.config, GameSettings.FileName)) && File.Exists(Path.Combine(folder, GameSettings.FileName))
            ? folder : folders.config;
        var game = GameSettings.Load(gameFolder, out var problem, olderFolder: folder);
        if (problem is not null) Console.Error.WriteLine("stuntline: " + problem);
        return game;
    }

    /// <summary>Where "settings.json" is read from: the configuration folder, or before the first save there the folder older builds kept it in.</summary>
    static string SettingsFolder(GameOptions o)
    {
        var folders = Folders(o);
        string folder = folders.config;
        if (o.dataDir is null && !File.Exists(Path.Combine(folder, Settings.FileName)))
        {
            foreach (var older in new[] { folders.data, UserFolders.LegacyFolder(AppFolder, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)) })
                if (older is not null && File.Exists(Path.Combine(older, Settings.FileName))) return older;
        }
        return folder;
    }

    /// <summary>Parses the script of <c>--play</c>; null and the report when it is malformed or unreadable.</summary>
    public static PlayScript? LoadScript(string path, TextWriter err)
    {
        PlayScript script;
        System.Collections.Generic.List<ScriptError> errors;
        GameSetup.RegisterScriptSteps();
        try
        {
            script = PlayScript.Load(path, out errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"stuntline: cannot read the script {path}: {e.Message}");
            return null;
        }
        if (errors.Count == 0) return script;
        foreach (var e in errors) err.WriteLine($"{Path.GetFileName(path)}:{e.line}: {e.message}");
        err.WriteLine($"stuntline: the script {path} was not run");
        return null;
    }

    /// <summary>Runs a script on the host; 0 when every expectation held, else 1.</summary>
    public static int RunScript(HeadlessHost host, PlayScript script, Action<string>? screenshot)
    {
        var runner = new ScriptRunner(host) { screenshot = screenshot, output = Console.Out };
        var result = runner.Run(script);
        Console.Out.WriteLine(result.passed
            ? $"{script.name}: passed ({result.stepsRun} steps)"
            : $"{script.name}: FAILED ({result.failures.Count} failure(s))");
        return result.passed ? 0 : 1;
    }

    /// <summary>Runs <c>--monkey</c>: random play on the host; 0 when clean, 1 (with a script that repeats it) at the first error.</summary>
    public static int RunMonkey(HeadlessHost host, GameOptions o, int seed)
    {
        var replay = new System.Text.StringBuilder("replay: Stuntline --headless --data-dir NEW-EMPTY-FOLDER");
        if (o.seed is int s) replay.Append(" --seed ").Append(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.scene is not null) replay.Append(" --scene \"").Append(o.scene).Append('"');
        if (o.level is int l) replay.Append(" --level ").Append(l.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.vehicle is int v) replay.Append(" --vehicle ").Append(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.autopilot) replay.Append(" --autopilot");
        replay.Append(" --play THIS-FILE");
        return Monkey.RunAndReport(host, seed, o.frames ?? GameOptions.DefaultMonkeyFrames, Console.Out, replay.ToString());
    }

    /// <summary>Seconds a headless autopilot run goes on once its drive is over: the finish, the jingle and the record's sting are heard.</summary>
    public const float ResultsSeconds = 8f;

    /// <summary>
    /// Runs the game without a window for <c>--frames</c> frames, or until it asks to quit; without <c>--frames</c>
    /// an autopilot run ends <see cref="ResultsSeconds"/> after its drive ends (the results, or the crash panel that
    /// stops the level where it is), so a recorded run has an end.
    /// </summary>
    public static int RunFrames(HeadlessHost host, GameOptions o)
    {
        var sw = Stopwatch.StartNew();
        long frames = 0;
        double onResults = 0;
        while ((o.frames is null || frames < o.frames) && host.platform?.quitRequested != true)
        {
            host.Step();
            frames++;
            if (o.frames is not null || !o.autopilot) continue;
            if (onResults > 0 || host.scene?.name == Game.Scenes.GameOverScene.Name || Game.Play.RunRecorder.instance is { ended: true })
                onResults += host.frameDuration;
            if (onResults >= ResultsSeconds) break;
        }
        if (o.stats) PrintStats(frames, sw.Elapsed, host);
        return 0;
    }

    public static void PrintStats(long frames, TimeSpan elapsed, HeadlessHost host)
    {
        double us = frames > 0 ? elapsed.TotalMilliseconds * 1000.0 / frames : 0;
        Console.Out.WriteLine($"stats: {frames} frames in {elapsed.TotalSeconds:F2} s, {us:F1} µs a frame, scene '{host.scene?.name ?? "(none)"}'");
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using Stuntline.Engine.Input;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.Storage;

namespace Stuntline.Engine.Hosting;

/// <summary>
/// Runs the real engine and game without a window: a fixed frame duration, a seeded random generator,
/// a store in a temporary folder. Tests and scripted play-throughs drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The engine host this drives.</summary>
    public GameHost host { get; }
    /// <summary>Real seconds each frame lasts.</summary>
    public float frameDuration = 1f / 60f;
    /// <summary>The data folder: the one given, or a fresh temporary one deleted on dispose.</summary>
    public string dataDirectory { get; }
    readonly bool _ownsDirectory;
    readonly List<(Key key, double releaseAt)> _timedKeys = new();
    double _realTime;

    /// <summary>Called after each frame (a window host draws here).</summary>
    public Action? afterFrame;

    /// <summary>
    /// When set, each frame ends by planning the draw through the active camera, as the window's renderer would for a
    /// <see cref="planWidth"/>×<see cref="planHeight"/> view, so what a frame would draw is seen without a window.
    /// </summary>
    public Rendering.DrawPlanner? planner;
    /// <summary>The view size planned for.</summary>
    public int planWidth = 1280, planHeight = 720;

    /// <param name="store">The store to use; null opens a file store in a fresh temporary folder.</param>
    /// <param name="dataDirectory">The data folder; null: a fresh temporary folder, removed on dispose.</param>
    /// <param name="seed">Seed of the host's random generator.</param>
    /// <param name="echoLog">Echo log lines to standard error.</param>
    /// <param name="platform">Links, quitting and sleep; null: a <see cref="RecordingPlatform"/>.</param>
    /// <param name="settings">The host's settings; null: the defaults, in memory.</param>
    /// <param name="logDirectory">Where the log goes; null: the data folder.</param>
    /// <param name="logHeader">The session's header line in the log.</param>
    /// <param name="logToFile">False: the log stays in memory until its file is opened (<see cref="LogService.OpenFile"/>).</param>
    public HeadlessHost(IKeyValueStore? store = null, string? dataDirectory = null, int seed = 12345, bool echoLog = false, IPlatform? platform = null,
        SettingsService? settings = null, string? logDirectory = null, string? logHeader = null, bool logToFile = true)
    {
        _ownsDirectory = dataDirectory is null;
        this.dataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "stuntline-test-" + Guid.NewGuid().ToString("N"));
        // A folder that cannot be made leaves the game running without saving; the store says why.
        try { Directory.CreateDirectory(this.dataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        store ??= StoreFactory.OpenInDirectory(this.dataDirectory, null);
        host = new GameHost(new HostOptions
        {
            dataDirectory = this.dataDirectory,
            seed = seed,
            platform = platform ?? new RecordingPlatform(),
            store = store,
            echoLogToStderr = echoLog,
            settings = settings,
            logDirectory = logDirectory,
            logHeader = logHeader,
            logToFile = logToFile,
        });
    }

    /// <summary>The input the next frame runs with; set it between frames.</summary>
    public InputState input => host.input;
    /// <summary>The host's key–value store.</summary>
    public IKeyValueStore store => host.store;
    /// <summary>The host's log.</summary>
    public LogService log => host.log;
    /// <summary>The running scene.</summary>
    public Scene? scene => host.activeScene;
    /// <summary>The recording platform, unless another one was given.</summary>
    public RecordingPlatform? platform => host.platform as RecordingPlatform;
    /// <summary>Real seconds the frames run so far have covered.</summary>
    public double realTime => _realTime;

    /// <summary>Builds and switches to a scene now.</summary>
    public void StartScene(string name) => host.StartScene(name);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.MakeCurrent();
            // Input is set between frames here, so edges count from what the last frame saw.
            input.BeginInjectedFrame();
            ApplyTimedKeys();
            host.Frame(frameDuration);
            input.EndInjectedFrame();
            _realTime += frameDuration;
            if (planner is not null) PlanFrame(planner);
            afterFrame?.Invoke();
        }
    }

    void PlanFrame(Rendering.DrawPlanner p)
    {
        p.poses = host.poses;
        p.list.Follow(host.activeScene);
        var cam = p.list.activeCamera;
        if (cam is null) { p.Clear(); host.drawnView = null; return; }
        var t = cam.transform;
        var projection = Rendering.DrawPlanner.ProjectionFor(cam, planWidth, planHeight, host.settings.current.drawDistance);
        var volume = Rendering.DrawPlanner.VolumeFor(t.position, t.forward, t.up, projection, planHeight);
        p.Plan(volume);
        host.drawnView = volume;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (game time follows the time scale).</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds / frameDuration);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="timeoutSeconds"/> of real time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        double end = _realTime + timeoutSeconds;
        while (!condition())
        {
            if (_realTime >= end - 1e-9) return false;
            Step();
        }
        return true;
    }

    /// <summary>The object by name or path in the running scene, shown or not.</summary>
    public GameObject? Find(string nameOrPath) => host.activeScene?.Find(nameOrPath, includeInactive: true);

    /// <summary>Clicks the shown, enabled button whose object has this name or path. False when there is none.</summary>
    public bool Press(string nameOrPath)
    {
        host.MakeCurrent();
        var scene = host.activeScene;
        if (scene is null) return false;
        UI.Button? button = null;
        var direct = scene.Find(nameOrPath, includeInactive: false);
        if (direct?.GetComponent<UI.Button>() is { } b0 && b0.isActiveAndEnabled) button = b0;
        else
        {
            foreach (var go in scene.AllObjects())
            {
                if (!go.activeInHierarchy) continue;
                if (go.name != nameOrPath && go.path != nameOrPath && !go.path.EndsWith("/" + nameOrPath, StringComparison.Ordinal)) continue;
                var b = go.GetComponent<UI.Button>();
                if (b is not null && b.isActiveAndEnabled) { button = b; break; }
            }
        }
        if (button is null || !button.interactable) return false;
        button.Click();
        return true;
    }

    /// <summary>Presses a key from the next frame on.</summary>
    public void KeyDown(Key k) => input.SetKey(k, true);
    /// <summary>Releases a key from the next frame on.</summary>
    public void KeyUp(Key k) => input.SetKey(k, false);

    /// <summary>Holds a key for <paramref name="seconds"/> of real time while the caller steps frames.</summary>
    public void HoldKey(Key k, double seconds)
    {
        input.SetKey(k, true);
        _timedKeys.Add((k, _realTime + seconds));
    }

    void ApplyTimedKeys()
    {
        for (int i = _timedKeys.Count - 1; i >= 0; i--)
        {
            if (_realTime + 1e-9 < _timedKeys[i].releaseAt) continue;
            input.SetKey(_timedKeys[i].key, false);
            _timedKeys.RemoveAt(i);
        }
    }

    /// <summary>Disposes the host and deletes the temporary data folder it made.</summary>
    public void Dispose()
    {
        host.Dispose();
        if (_ownsDirectory)
        {
            try { Directory.Delete(dataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

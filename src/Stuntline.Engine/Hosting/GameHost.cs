using System;
using System.Collections.Generic;
using System.IO;
using Stuntline.Engine.Input;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.Storage;

namespace Stuntline.Engine.Hosting;

/// <summary>Settings a host is created with.</summary>
public sealed class HostOptions
{
    /// <summary>Where the log (and, for the desktop, the store and settings) live. Null: no log file.</summary>
    public string? dataDirectory;
    /// <summary>Seed of the host's random generator.</summary>
    public int seed = 12345;
    /// <summary>The outside world (links, quitting, screen); null: a platform that only records.</summary>
    public IPlatform? platform;
    /// <summary>The key–value store behind <see cref="PlayerPrefs"/>; null: an in-memory store.</summary>
    public IKeyValueStore? store;
    /// <summary>Copy log lines to standard error.</summary>
    public bool echoLogToStderr = true;
    /// <summary>Write the log to <see cref="GameHost.LogFileName"/> in the data directory.</summary>
    public bool logToFile = true;
    /// <summary>Where the log file goes instead of the data directory (the system's state or log folder).</summary>
    public string? logDirectory;
    /// <summary>Written after each session's first log line: what is running (version, system, renderer).</summary>
    public string? logHeader;
    /// <summary>The host's settings; null: the defaults, kept in memory.</summary>
    public SettingsService? settings;
}

/// <summary>
/// Owns the engine services (clock, scenes, store, input, audio, physics, log) and runs frames.
/// Static facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="PlayerPrefs"/>, <see cref="Debug"/>)
/// speak to the host that is current on the calling thread.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The log file's name in its folder.</summary>
    public const string LogFileName = "stuntline.log";

    [ThreadStatic] static GameHost? _threadCurrent;
    static GameHost? _global;

    /// <summary>The host running on this thread (or, unless <see cref="perThreadOnly"/>, the last one created).</summary>
    public static GameHost current => currentOrNull ?? throw new InvalidOperationException("no game host is running on this thread");
    /// <summary>As <see cref="current"/>, but null when no host is running.</summary>
    public static GameHost? currentOrNull
    {
        get
        {
            // A host disposed on another thread is still this thread's last; it runs no more.
            if (_threadCurrent is { _disposed: false } mine) return mine;
            return perThreadOnly ? null : _global;
        }
    }

    /// <summary>
    /// Set once at start by a process that runs hosts side by side on several threads (the test suites): a thread
    /// then speaks only to the host made current on it, so an object made where no host runs fails at once instead
    /// of landing in another thread's scene.
    /// </summary>
    public static bool perThreadOnly { get; set; }

    bool _disposed;

    /// <summary>Scaled and unscaled time, advanced at the start of each frame.</summary>
    public GameClock clock { get; } = new();
    /// <summary>Keys, pointer and gamepad as of this frame; filled by the window host or injected by tests.</summary>
    public InputState input { get; } = new();
    /// <summary>The log behind <see cref="Debug"/>.</summary>
    public LogService log { get; }
    /// <summary>The seeded generator behind <see cref="Engine.Random"/>.</summary>
    public GameRandom random { get; }
    /// <summary>The outside world: links opened, quitting, screen settings.</summary>
    public IPlatform platform { get; }
    /// <summary>The persistent key–value store.</summary>
    public IKeyValueStore store { get; }
    /// <summary>
    /// What <see cref="PlayerPrefs"/> reads and writes: <see cref="store"/>, or while one is laid over it
    /// (<see cref="OverlayPrefs"/>) that overlay.
    /// </summary>
    public IKeyValueStore prefs => _prefsOverlay ?? store;
    IKeyValueStore? _prefsOverlay;

    /// <summary>Lays <paramref name="overlay"/> over the store for <see cref="PlayerPrefs"/>; null takes it off.</summary>
    public void OverlayPrefs(IKeyValueStore? overlay) => _prefsOverlay = overlay;
    /// <summary>The registered scenes and the pending switch.</summary>
    public SceneService scenes { get; }
    /// <summary>Templates by name, for <see cref="Resources"/>.</summary>
    public TemplateRegistry templates { get; }
    /// <summary>Copies object trees (scene objects or templates), remapping references inside the copy.</summary>
    public Spawner spawner { get; }
    /// <summary>The physics world, stepped at the clock's fixed rate on scaled time.</summary>
    public Physics.PhysicsWorld physics { get; }
    /// <summary>The mixer: voices updated at the end of each frame, mixed by whichever output pulls samples.</summary>
    public Audio.AudioSystem audio { get; }
    /// <summary>Poses of moving bodies kept over the last two fixed steps, for drawing between them.</summary>
    public PoseInterpolation poses { get; }
    /// <summary>Canvas input and focus, processed each frame after physics and before the behaviours' Update.</summary>
    public UI.UISystem ui { get; }
    /// <summary>Lines for the player that every scene shows (progress not saved, a store reset).</summary>
    public NoticeService notices { get; } = new();
    /// <summary>Where the log and the desktop's store and settings live.</summary>
    public string dataDirectory { get; }
    /// <summary>Window, display, audio, camera and control settings; the game changes them here, the window host applies them.</summary>
    public SettingsService settings { get; }
    /// <summary>What the game keeps with this host (its session, the level being played): one object per type.</summary>
    public ServiceRegistry services { get; } = new();
    /// <summary>True while the game asks that the screen saver be held off (a level is being driven).</summary>
    public bool keepAwake;
    internal RoutineScheduler routines { get; }
    internal BehaviourLists behaviours { get; } = new();
    internal int sleepTimeout = SleepTimeout.SystemSetting;

    /// <summary>Objects and components whose destruction has taken effect since the host started (diagnostics).</summary>
    public long destroyedCount { get; private set; }

    /// <summary>
    /// The view the last frame was drawn through (set by whoever draws or plans the frame); null when nothing was drawn.
    /// Effects nobody could see there sleep.
    /// </summary>
    public Rendering.ViewVolume? drawnView;

    /// <summary>The running scene, or null before the first switch.</summary>
    public Scene? activeScene { get; private set; }

    readonly Stack<Scene?> _creation = new();
    List<EngineObject> _destroyNow = new(), _destroyBatch = new();
    readonly List<(EngineObject obj, double due)> _destroyLater = new();

    /// <summary>Where new objects go: the scene being built, null while a template is built, else the running scene.</summary>
    internal Scene? creationScene => _creation.Count > 0 ? _creation.Peek() : activeScene;
    internal void PushCreation(Scene? s) => _creation.Push(s);
    internal void PopCreation() => _creation.Pop();

    /// <summary>Raised after a scene has been switched to and its objects brought up.</summary>
    public event Action<Scene>? SceneSwitched;
    /// <summary>Raised as a scene becomes the running one, before any of its objects wakes: what its parameters hand on is in place for their Awake.</summary>
    public event Action<Scene>? SceneStarting;

    /// <summary>Creates the services and makes this host current; no scene runs until <see cref="StartScene"/>.</summary>
    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        _threadCurrent = this;
        _global = this;
        log = new LogService(this) { echoToStderr = options.echoLogToStderr };
        dataDirectory = options.dataDirectory ?? Path.GetTempPath();
        if ((options.logDirectory ?? options.dataDirectory) is { } logDir && options.logToFile)
            log.OpenFile(Path.Combine(logDir, LogFileName), options.logHeader);
        random = new GameRandom(options.seed);
        platform = options.platform ?? new RecordingPlatform();
        store = options.store ?? new MemoryKeyValueStore();
        if (store is SqliteKeyValueStore file)
        {
            // What the store found while it opened (a set-aside file, unusable values, a save problem) was kept for this.
            file.log = line => log.Write(LogLevel.Warning, line);
        }
        if (store is IStoreHealth health && health.setAsidePath is { } aside)
            notices.Set(StoreResetNotice, health.salvagedEntries > 0
                ? $"Progress was damaged; what could be read was kept, and the old file is at {aside}"
                : $"Progress was damaged and could not be read; it starts afresh, and the old file is at {aside}", StoreResetNoticeSeconds);
        UpdateStoreNotice();
        scenes = new SceneService(this);
        templates = new TemplateRegistry(this);
        spawner = new Spawner(this);
        routines = new RoutineScheduler(this);
        physics = new Physics.PhysicsWorld();
        audio = new Audio.AudioSystem(this);
        ui = new UI.UISystem(this);
        poses = new PoseInterpolation(this);
        settings = options.settings ?? new SettingsService();
        settings.report ??= line => log.Write(LogLevel.Warning, line);
        ApplyInputSettings(settings.current);
        settings.Changed += ApplyInputSettings;
    }

    void ApplyInputSettings(Settings s)
    {
        input.bindings = settings.bindings;
        input.stickDeadZone = s.controls.stickDeadZone;
        input.triggerDeadZone = s.controls.triggerDeadZone;
        audio.groupVolumes[(int)Engine.Audio.AudioGroup.Effects] = s.effectsVolume;
        audio.groupVolumes[(int)Engine.Audio.AudioGroup.Engine] = s.engineVolume;
        audio.groupVolumes[(int)Engine.Audio.AudioGroup.Ambient] = s.ambientVolume;
        audio.groupVolumes[(int)Engine.Audio.AudioGroup.Music] = s.musicVolume;
    }

    /// <summary>The notice id shown while writes to the store are pending.</summary>
    public const string StoreSaveNotice = "store.save";
    /// <summary>The notice id shown for a while after a damaged store was set aside.</summary>
    public const string StoreResetNotice = "store.reset";
    /// <summary>Unscaled seconds the store-reset notice stays.</summary>
    public const double StoreResetNoticeSeconds = 30;

    /// <summary>The notice id shown for a while after the store's file was removed or replaced behind its back.</summary>
    public const string StoreFileNotice = "store.file";

    string? _noticedProblem, _noticedFile;

    void UpdateStoreNotice()
    {
        if (store is not IStoreHealth health) return;
        health.Tick(clock.unscaledTimeAsDouble);
        if (!ReferenceEquals(health.fileNote, _noticedFile))
        {
            _noticedFile = health.fileNote;
            notices.Set(StoreFileNotice, _noticedFile, StoreResetNoticeSeconds);
        }
        // Shown from the start when the file cannot be written (a full disk), not only once a change waits.
        var problem = health.saveProblem;
        // The problem's text only changes with the problem; the line is made once per change, not per frame.
        if (ReferenceEquals(problem, _noticedProblem)) return;
        _noticedProblem = problem;
        notices.Set(StoreSaveNotice, problem is null ? null : "Progress is not being saved: " + problem);
    }

    /// <summary>The object of type <typeparamref name="T"/> the game keeps with this host, made on first use.</summary>
    public T GetService<T>() where T : class, new() => services.GetOrAdd<T>();

    /// <summary>Makes this the host the facades speak to on the calling thread.</summary>
    public void MakeCurrent() { _threadCurrent = this; _global = this; }

    /// <summary>Builds and switches to <paramref name="sceneName"/> now (the first scene of a run).</summary>
    public void StartScene(string sceneName)
    {
        MakeCurrent();
        if (!scenes.IsRegistered(sceneName))
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it is not in the build");
            return;
        }
        SwitchTo(scenes.Build(sceneName));
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds. The caller fills <see cref="input"/> first.</summary>
    public void Frame(float unscaledDelta)
    {
        double whole = FrameSections.Start();
        FrameSections.Frame();
        MakeCurrent();
        clock.Advance(unscaledDelta);
        var before = activeScene;
        double t0 = FrameSections.Start();
        scenes.ProcessPending();
        behaviours.Compact();
        RunStarts();
        FrameSections.Stop("pending+starts", t0);
        // What was shown joins the physics world a slice a frame (a level's scenery over a few frames, from the one after
        // the switch, which has the scene's start to do); the fixed steps wait for all of it, as behind one long frame.
        if (activeScene == before) physics.RunJoins();
        bool held = physics.joining;

        // Physics on scaled game time at a fixed rate: nothing moves at time scale 0.
        clock.fixedAccumulator += clock.deltaTime;
        float fixedDt = clock.fixedDeltaTime;
        // The world starts when it is whole: the frames spent joining are not made up in a burst of steps after.
        if (held) clock.fixedAccumulator = Math.Min(clock.fixedAccumulator, fixedDt);
        int steps = 0;
        while (!held && clock.fixedAccumulator + 1e-7 >= fixedDt && steps < clock.maxFixedStepsPerFrame)
        {
            RunList(behaviours.fixedUpdate, 2);
            double ps = FrameSections.Start();
            physics.Step(fixedDt);
            FrameSections.Stop("physics.step", ps); ps = FrameSections.Start();
            poses.AfterStep();
            FrameSections.Stop("poses", ps);
            clock.fixedAccumulator -= fixedDt;
            steps++;
        }
        if (steps == clock.maxFixedStepsPerFrame && clock.fixedAccumulator > fixedDt) clock.fixedAccumulator = fixedDt;
        clock.stepFraction = fixedDt > 0f ? (float)Math.Clamp(clock.fixedAccumulator / fixedDt, 0.0, 1.0) : 1f;

        double t = FrameSections.Start();
        ui.ProcessInput();
        FrameSections.Stop("ui.input", t); t = FrameSections.Start();
        RunList(behaviours.update, 0);
        routines.Resume();
        FrameSections.Stop("routines", t); t = FrameSections.Start();
        RunList(behaviours.lateUpdate, 1);
        audio.Update(clock.unscaledDeltaTime);
        FrameSections.Stop("audio.update", t); t = FrameSections.Start();
        ProcessDestroys();
        UpdateStoreNotice();
        notices.Advance(clock.unscaledTimeAsDouble);
        FrameSections.Stop("destroys+notices", t);
        FrameSections.Stop("host.frame", whole);
    }

    void RunStarts()
    {
        var pending = behaviours.pendingStart;
        for (int i = 0; i < pending.Count && i < 100000; i++)
        {
            var b = pending[i];
            if (b.started || !b.enabledLive || b.isDestroyed) continue;
            b.started = true;
            try { b.InternalStart(); }
            catch (Exception e) { Debug.LogError($"{b.GetType().Name}.Start on {b.gameObject.name} failed: {e}"); }
        }
        pending.Clear();
    }

    void RunList(BehaviourLists.SlotList list, int which)
    {
        int n = list.count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.enabledLive || !b.started) continue;
            double t = FrameSections.Start();
            try
            {
                switch (which)
                {
                    case 0: b.InternalUpdate(); break;
                    case 1: b.InternalLateUpdate(); break;
                    default: b.InternalFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogError($"{b.GetType().Name} on {(b.isAttached ? b.gameObject.name : "?")} failed: {e}");
            }
            if (FrameSections.enabled) FrameSections.Stop((which == 0 ? "update " : which == 1 ? "late " : "fixed ") + b.GetType().Name, t);
        }
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0f) { _destroyNow.Add(obj); return; }
        double due = clock.timeAsDouble + delay;
        // The earliest request wins; a later one would find the object gone.
        if (obj.destroyDue <= due) return;
        obj.destroyDue = due;
        _destroyLater.Add((obj, due));
    }

    void ProcessDestroys()
    {
        if (_destroyLater.Count > 0)
        {
            double now = clock.timeAsDouble + 1e-6;
            for (int i = _destroyLater.Count - 1; i >= 0; i--)
            {
                if (_destroyLater[i].due > now) continue;
                _destroyNow.Add(_destroyLater[i].obj);
                _destroyLater.RemoveAt(i);
            }
        }
        if (_destroyNow.Count == 0) return;
        // Destruction may request more (from OnDestroy): those wait for the next frame's end.
        var batch = _destroyNow;
        _destroyNow = _destroyBatch;
        _destroyBatch = batch;
        foreach (var o in batch)
        {
            if (o.isDestroyed) continue;
            destroyedCount++;
            if (o is GameObject go) Lifecycle.DestroyNow(go);
            else if (o is Component c)
            {
                if (c is Transform) Lifecycle.DestroyNow(c.gameObject);
                else Lifecycle.DestroyComponentNow(c);
            }
        }
        batch.Clear();
    }

    /// <summary>Replaces the running scene: the old one's objects are disabled and destroyed, its routines stop; static state is left alone.</summary>
    internal void SwitchTo(Scene next)
    {
        // A new scene asks again for the screen to stay awake if it wants it.
        keepAwake = false;
        drawnView = null;
        var old = activeScene;
        if (old is not null)
        {
            old.isLive = false;
            physics.sceneClosing = true;
            foreach (var root in old.roots.ToArray()) Lifecycle.DestroyNow(root);
        }
        routines.Clear();
        behaviours.Clear();
        _destroyNow.Clear();
        foreach (var (o, _) in _destroyLater) o.destroyDue = double.PositiveInfinity;
        _destroyLater.Clear();
        physics.OnSceneUnloaded();
        poses.Clear();
        ui.OnSceneUnloaded();
        audio.OnSceneUnloaded();
        activeScene = next;
        next.isLive = true;
        SceneStarting?.Invoke(next);
        foreach (var root in next.roots.ToArray())
            if (!root.isDestroyed) Lifecycle.Refresh(root);
        scenes.OnSwitched(next);
        templates.OnSwitched(old, next);
        spawner.OnSwitched(next);
        SceneSwitched?.Invoke(next);
    }

    /// <summary>Releases the physics world, the store and the log; the host is no longer current.</summary>
    public void Dispose()
    {
        physics.Dispose();
        store.Dispose();
        log.Dispose();
        if (_global == this) _global = null;
        if (_threadCurrent == this) _threadCurrent = null;
        _disposed = true;
    }
}

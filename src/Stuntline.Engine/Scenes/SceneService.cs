using System;
using System.Collections.Generic;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Scenes;

/// <summary>
/// The registry of scene builders and the switching between scenes. A load "at once" switches at the
/// start of the next frame; a background load builds the scene while the current one keeps running and
/// switches once the build is complete. Requests for a scene already being loaded start no second load.
/// </summary>
/// <remarks>
/// A builder may be written in steps (<see cref="RegisterSliced"/>): a background load then runs as many steps a
/// frame as <see cref="sliceBudgetMs"/> allows, so no frame of the current scene waits for the whole build. A scene
/// can also be prepared ahead (<see cref="Prepare"/>), built a little each frame while the current one plays, so
/// loading it later costs no build.
/// </remarks>
public sealed class SceneService
{
    readonly GameHost _host;
    readonly Dictionary<string, Func<Scene, IEnumerable<object?>>> _builders = new(StringComparer.Ordinal);
    string? _pendingNow;
    AsyncOperation? _pendingAsync;
    Job? _async;
    readonly List<Job> _prepared = new();
    int _framesSinceSwitch;

    /// <summary>Frames a new scene runs before scenes prepared for it are built: its start (spawns, uploads) comes first.</summary>
    public int prepareAfterFrames = 30;

    /// <summary>A scene under construction: its steps run inside its creation context.</summary>
    sealed class Job
    {
        public readonly string name;
        public readonly Scene? forScene;
        public Scene? scene;
        public IEnumerator<object?>? steps;
        public bool built, ready, counted;
        public int stepsRun, longestStep;
        public double longestStepMs;
        public Job(string name, Scene? forScene) { this.name = name; this.forScene = forScene; }
    }

    internal SceneService(GameHost host) { _host = host; }

    /// <summary>
    /// Game-thread milliseconds a frame that background builds may take; past it the remaining steps wait for the next
    /// frame. Infinite (the default, and the headless host's): a background build completes within one frame.
    /// </summary>
    public double sliceBudgetMs = double.PositiveInfinity;

    /// <summary>The host's real-time clock in milliseconds, against which <see cref="sliceBudgetMs"/> is spent; null: no slicing.</summary>
    public Func<double>? realTimeMs;

    /// <summary>
    /// Asked every frame once a background-loaded or prepared scene is built, until it answers true; the switch
    /// waits for it. The desktop host uploads the scene's meshes here a few at a time. Null: ready at once.
    /// </summary>
    public Func<Scene, bool>? readyToSwitch;

    /// <summary>Registers a scene by its exact, case-sensitive name.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = scene => Whole(build, scene);

    /// <summary>Registers a scene whose builder yields between steps; a background load may run the steps over several frames.</summary>
    public void RegisterSliced(string name, Func<Scene, IEnumerable<object?>> build) => _builders[name] = build;

    static IEnumerable<object?> Whole(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    /// <summary>True when a scene of exactly this name can be loaded.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    /// <summary>The registered scene names.</summary>
    public IEnumerable<string> names => _builders.Keys;

    /// <summary>
    /// The last build completed against <see cref="realTimeMs"/>: its scene, its steps, and which step took longest and
    /// how long (for the switch profile: a step longer than <see cref="sliceBudgetMs"/> makes a frame of its own).
    /// </summary>
    public (string scene, int steps, int longestStep, double longestMs) lastBuild { get; private set; }

    /// <summary>Number of scene builds started for a load (for tests and diagnostics); a prepared build counts once loaded.</summary>
    public int loadsStarted { get; private set; }

    /// <summary>Replaces the running scene with <paramref name="name"/> at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!CheckKnown(name)) return;
        if (_pendingNow == name) return;
        _pendingNow = name;
    }

    /// <summary>Loads <paramref name="name"/> in the background; the switch happens when it is complete.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        if (!CheckKnown(name)) return new AsyncOperation(name);
        if (_pendingAsync is not null && _pendingAsync.sceneName == name) return _pendingAsync;
        if (_pendingAsync is not null) _async = null; // a newer request wins
        _pendingAsync = new AsyncOperation(name);
        return _pendingAsync;
    }

    /// <summary>
    /// Builds <paramref name="name"/> ahead, a slice a frame while nothing else loads, for the scene now running (or
    /// being built); a later load of that name takes it. Prepared scenes of other scenes are dropped at each switch.
    /// </summary>
    /// <remarks>Only for scenes whose builder reads nothing that changes before they are shown.</remarks>
    public void Prepare(string name)
    {
        if (!CheckKnown(name)) return;
        var owner = _host.creationScene;
        foreach (var p in _prepared) if (p.name == name && p.forScene == owner) return;
        _prepared.Add(new Job(name, owner));
    }

    /// <summary>True while a scene load has been requested and not yet switched to.</summary>
    public bool isLoading => _pendingNow is not null || _pendingAsync is not null;

    /// <summary>True when a prepared build of <paramref name="name"/> for the running scene is complete and ready.</summary>
    public bool IsPrepared(string name)
    {
        foreach (var p in _prepared) if (p.name == name && p.forScene == _host.activeScene && p.built && p.ready) return true;
        return false;
    }

    bool CheckKnown(string name)
    {
        if (_builders.ContainsKey(name)) return true;
        Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the build");
        return false;
    }

    /// <summary>Builds a scene without making it live.</summary>
    internal Scene Build(string name)
    {
        var b = new Job(name, null);
        Step(b, double.PositiveInfinity);
        Count(b);
        return b.scene!;
    }

    void Count(Job b)
    {
        if (b.counted) return;
        b.counted = true;
        loadsStarted++;
    }

    /// <summary>Runs steps of <paramref name="b"/> for up to <paramref name="budgetMs"/>; true once it is complete.</summary>
    bool Step(Job b, double budgetMs)
    {
        if (b.built) return true;
        b.scene ??= new Scene(b.name);
        var clock = realTimeMs;
        double start = clock?.Invoke() ?? 0;
        _host.PushCreation(b.scene);
        try
        {
            b.steps ??= _builders[b.name](b.scene).GetEnumerator();
            while (true)
            {
                double stepStart = clock?.Invoke() ?? 0;
                bool more = b.steps.MoveNext();
                if (clock is not null)
                {
                    double took = clock() - stepStart;
                    if (took > b.longestStepMs) { b.longestStepMs = took; b.longestStep = b.stepsRun; }
                    b.stepsRun++;
                }
                if (!more) { b.built = true; b.steps.Dispose(); b.steps = null; lastBuild = (b.name, b.stepsRun, b.longestStep, b.longestStepMs); break; }
                if (budgetMs <= 0 || (clock is not null && clock() - start >= budgetMs)) break;
            }
        }
        finally { _host.PopCreation(); }
        return b.built;
    }

    /// <summary>A prepared build of <paramref name="name"/> for the running scene, taken out of the prepared list; else null.</summary>
    Job? TakePrepared(string name)
    {
        for (int i = 0; i < _prepared.Count; i++)
        {
            var p = _prepared[i];
            if (p.name != name || p.forScene != _host.activeScene) continue;
            _prepared.RemoveAt(i);
            return p;
        }
        return null;
    }

    /// <summary>Frame step: applies a requested switch, or goes on with a background build.</summary>
    internal void ProcessPending()
    {
        if (_pendingNow is not null)
        {
            var name = _pendingNow;
            _pendingNow = null;
            var op = _pendingAsync;
            _pendingAsync = null; _async = null;
            var b = TakePrepared(name) ?? new Job(name, null);
            Step(b, double.PositiveInfinity);
            Count(b);
            _host.SwitchTo(b.scene!);
            if (op is not null && op.sceneName == name) { op.progress = 1f; op.isDone = true; }
            return;
        }
        if (_pendingAsync is not null)
        {
            bool fresh = _async is null;
            _async ??= TakePrepared(_pendingAsync.sceneName) ?? new Job(_pendingAsync.sceneName, null);
            Count(_async);
            bool wasBuilt = _async.built;
            if (!Step(_async, sliceBudgetMs)) return;
            _pendingAsync.progress = 0.9f;
            if (fresh || !wasBuilt) return;  // the old scene runs one more frame while the new one is ready
            if (!_async.ready) _async.ready = readyToSwitch?.Invoke(_async.scene!) ?? true;
            if (!_async.ready) return;
            var op = _pendingAsync;
            var scene = _async.scene!;
            _pendingAsync = null; _async = null;
            _host.SwitchTo(scene);
            op.progress = 1f; op.isDone = true;
            return;
        }
        // Nothing loading: go on with a scene prepared for this one, once the scene's own first frames are past.
        if (++_framesSinceSwitch <= prepareAfterFrames) return;
        foreach (var p in _prepared)
        {
            if (p.forScene != _host.activeScene || (p.built && p.ready)) continue;
            if (!Step(p, sliceBudgetMs)) return;
            p.ready = readyToSwitch?.Invoke(p.scene!) ?? true;
            return;
        }
    }

    /// <summary>After a switch to <paramref name="next"/>: scenes prepared for any other scene are dropped.</summary>
    internal void OnSwitched(Scene next)
    {
        _prepared.RemoveAll(p => p.forScene != next);
        _framesSinceSwitch = 0;
    }

    internal void Reset() { _pendingNow = null; _pendingAsync = null; _async = null; _prepared.Clear(); }
}

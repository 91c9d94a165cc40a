using System;
using System.Collections.Generic;

namespace Stuntline.Engine;

/// <summary>
/// The registry of scene builders and the switching between scenes. A load "at once" switches at the
/// start of the next frame; a background load builds the scene while the current one keeps running and
/// switches once the build is complete. Requests for a scene already being loaded start no second load.
/// </summary>
public sealed class SceneService
{
    readonly GameHost _host;
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    string? _pendingNow;
    AsyncOperation? _pendingAsync;
    Scene? _asyncBuilt;

    internal SceneService(GameHost host) { _host = host; }

    /// <summary>Registers a scene by its exact, case-sensitive name.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>True when a scene of exactly this name can be loaded.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    /// <summary>The registered scene names.</summary>
    public IEnumerable<string> names => _builders.Keys;

    /// <summary>Number of scene builds started (for tests and diagnostics).</summary>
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
        if (_pendingAsync is not null) _asyncBuilt = null; // a newer request wins
        _pendingAsync = new AsyncOperation(name);
        return _pendingAsync;
    }

    /// <summary>True while a scene load has been requested and not yet switched to.</summary>
    public bool isLoading => _pendingNow is not null || _pendingAsync is not null;

    bool CheckKnown(string name)
    {
        if (_builders.ContainsKey(name)) return true;
        Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the build");
        return false;
    }

    /// <summary>Builds a scene without making it live.</summary>
    internal Scene Build(string name)
    {
        loadsStarted++;
        var scene = new Scene(name);
        _host.PushCreation(scene);
        try { _builders[name](scene); }
        finally { _host.PopCreation(); }
        return scene;
    }

    /// <summary>Frame step: applies a requested switch.</summary>
    internal void ProcessPending()
    {
        if (_pendingNow is not null)
        {
            var name = _pendingNow;
            _pendingNow = null;
            var op = _pendingAsync;
            _pendingAsync = null; _asyncBuilt = null;
            _host.SwitchTo(Build(name));
            if (op is not null && op.sceneName == name) { op.progress = 1f; op.isDone = true; }
            return;
        }
        if (_pendingAsync is not null)
        {
            if (_asyncBuilt is null)
            {
                _asyncBuilt = Build(_pendingAsync.sceneName);
                _pendingAsync.progress = 0.9f;
                return;  // the old scene runs one more frame while the new one is ready
            }
            var op = _pendingAsync;
            var scene = _asyncBuilt;
            _pendingAsync = null; _asyncBuilt = null;
            _host.SwitchTo(scene);
            op.progress = 1f; op.isDone = true;
        }
    }

    internal void Reset() { _pendingNow = null; _pendingAsync = null; _asyncBuilt = null; }
}

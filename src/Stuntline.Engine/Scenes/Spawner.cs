using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Scenes;

/// <summary>Copies object trees (scene objects or stored templates), remapping references inside the copy.</summary>
public sealed class Spawner
{
    readonly GameHost _host;
    static readonly Dictionary<Type, FieldInfo[]> _refFields = new();
    static readonly object _lock = new();

    internal Spawner(GameHost host) { _host = host; }

    /// <summary>How many copies have been made; lets tests and benchmarks see spawning.</summary>
    public int spawned { get; private set; }

    readonly Dictionary<GameObject, (GameObject copy, Scene? forScene)> _ready = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Copies <paramref name="original"/> now, out of any scene, for the next copy of it the scene being built makes
    /// once it runs: a large template (a level) is then copied while the scene before still plays, not in the new
    /// scene's first frame. Only for an original that does not change before that copy; a copy not taken by the next
    /// switch is let go.
    /// </summary>
    public void Prepare(GameObject original)
    {
        var forScene = _host.creationScene;
        if (_ready.TryGetValue(original, out var kept) && kept.forScene == forScene) return;
        _ready[original] = (Copy(original), forScene);
    }

    /// <summary>After a switch to <paramref name="next"/>: copies made ahead for another scene are let go.</summary>
    internal void OnSwitched(Scene next)
    {
        if (_ready.Count == 0) return;
        foreach (var (original, r) in _ready)
            if (r.forScene != next) _drop.Add(original);
        foreach (var o in _drop) _ready.Remove(o);
        _drop.Clear();
    }

    readonly List<GameObject> _drop = new();

    /// <summary>Copies made ahead and not yet taken (for tests).</summary>
    internal int readyCount => _ready.Count;

    static GameObject Copy(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, null, map);
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) Remap(c, map);
        return copy;
    }

    internal GameObject Spawn(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var targetScene0 = parent?.gameObject.ownerScene ?? _host.creationScene;
        var copy = _ready.Remove(original, out var ready) && ready.forScene == targetScene0 ? ready.copy : Copy(original);
        var targetScene = targetScene0;
        if (parent is not null)
        {
            copy.transform.SetParentRaw(parent);
            Lifecycle.MoveToScene(copy, targetScene);
        }
        else if (targetScene is not null)
        {
            Lifecycle.MoveToScene(copy, targetScene);
            targetScene.AddRoot(copy);
        }
        if (position.HasValue) copy.transform.position = position.Value;
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        spawned++;
        if (copy.ownerScene is { isLive: true }) Lifecycle.Refresh(copy);
        return copy;
    }

    static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(src.name, null);
        go.tag = src.tag;
        go.SetActiveRaw(src.activeSelf);
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.CopyLocalFrom(src.transform);
        if (parent is not null) go.transform.SetParentRaw(parent);
        foreach (var c in src.components)
        {
            if (c is Transform || c.isDestroyed) continue;
            var cc = c.CloneShallow();
            cc.gameObject = go;
            go.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.children) CloneTree(child.gameObject, go.transform, map);
        return go;
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in RefFields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            if (v is EngineObject eo)
            {
                if (map.TryGetValue(eo, out var m)) f.SetValue(c, m);
            }
            else if (v is Array arr && typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
            }
            else if (v is IList list && f.FieldType.IsGenericType && typeof(EngineObject).IsAssignableFrom(f.FieldType.GetGenericArguments()[0]))
            {
                var copy = (IList)Activator.CreateInstance(f.FieldType)!;
                foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(c, copy);
            }
        }
    }

    static FieldInfo[] RefFields(Type t)
    {
        lock (_lock)
        {
            if (_refFields.TryGetValue(t, out var cached)) return cached;
            var result = new List<FieldInfo>();
            for (var cur = t; cur is not null && cur != typeof(Behaviour) && cur != typeof(Component); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // An interface field may hold a component too (a vehicle's driver): it must follow the copy.
                    bool isRef = typeof(EngineObject).IsAssignableFrom(ft) || ft.IsInterface
                        || (ft.IsArray && typeof(EngineObject).IsAssignableFrom(ft.GetElementType()))
                        || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(ft.GetGenericArguments()[0]));
                    if (isRef) result.Add(f);
                }
            }
            return _refFields[t] = result.ToArray();
        }
    }
}

/// <summary>
/// Stored templates by name, built on first use. A template is kept while the scene that last loaded it runs
/// and through the next switch (a level's results screen may restart it); after that it is let go, so the
/// levels played in a session are not all held at once.
/// </summary>
public sealed class TemplateRegistry
{
    readonly GameHost _host;
    readonly Dictionary<string, Func<Action<GameObject>, IEnumerable<object?>>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, (GameObject template, Scene? owner)> _built = new(StringComparer.Ordinal);
    readonly List<string> _drop = new();

    internal TemplateRegistry(GameHost host) { _host = host; }

    /// <summary>Registers a template builder. Objects it creates belong to no scene.</summary>
    public void Register(string name, Func<GameObject> build) => RegisterSliced(name, done => Whole(build, done));

    /// <summary>Registers a template builder in steps: it hands out the root, then yields between steps.</summary>
    public void RegisterSliced(string name, Func<Action<GameObject>, IEnumerable<object?>> build) { _builders[name] = build; _built.Remove(name); }

    static IEnumerable<object?> Whole(Func<GameObject> build, Action<GameObject> done)
    {
        done(build());
        yield break;
    }

    /// <summary>Forgets the template named <paramref name="name"/> and its builder; true when there was one.</summary>
    public bool Unregister(string name) { _built.Remove(name); return _builders.Remove(name); }

    /// <summary>True when a template of that name is registered.</summary>
    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>True while the template is built and kept.</summary>
    public bool IsBuilt(string name) => _built.ContainsKey(name);

    /// <summary>The stored template, or null (logged) when there is none of that name.</summary>
    public GameObject? Load(string name)
    {
        foreach (var _ in LoadSteps(name)) { }
        return _built.TryGetValue(name, out var t) ? t.template : null;
    }

    /// <summary>Builds the template in steps (nothing when it is kept already); <see cref="Load"/> then finds it.</summary>
    public IEnumerable<object?> LoadSteps(string name)
    {
        var owner = _host.creationScene;
        if (_built.TryGetValue(name, out var kept)) { _built[name] = (kept.template, owner); yield break; }
        if (!_builders.TryGetValue(name, out var build))
        {
            Debug.LogError($"Template '{name}' not found");
            yield break;
        }
        GameObject? root = null;
        var steps = build(r => root = r).GetEnumerator();
        try
        {
            while (true)
            {
                bool more;
                _host.PushCreation(null);
                try { more = steps.MoveNext(); }
                finally { _host.PopCreation(); }
                if (!more) break;
                yield return null;
            }
        }
        finally { steps.Dispose(); }
        if (root is not null) _built[name] = (root, owner);
    }

    /// <summary>After a switch from <paramref name="left"/> to <paramref name="next"/>: templates neither loaded for these two nor outside any scene are let go.</summary>
    internal void OnSwitched(Scene? left, Scene next)
    {
        foreach (var (name, t) in _built)
            if (t.owner is not null && t.owner != next && t.owner != left) _drop.Add(name);
        foreach (var name in _drop) _built.Remove(name);
        _drop.Clear();
    }
}

using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace Stuntline.Engine;

/// <summary>Copies object trees (scene objects or stored templates), remapping references inside the copy.</summary>
public sealed class Spawner
{
    readonly GameHost _host;
    static readonly Dictionary<Type, FieldInfo[]> _refFields = new();
    static readonly object _lock = new();

    internal Spawner(GameHost host) { _host = host; }

    /// <summary>How many copies have been made; lets tests and benchmarks see spawning.</summary>
    public int spawned { get; private set; }

    internal GameObject Spawn(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, null, map);
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) Remap(c, map);
        var targetScene = parent?.gameObject.ownerScene ?? _host.creationScene;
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

/// <summary>Stored templates by name, built on first use and kept for the life of the host.</summary>
public sealed class TemplateRegistry
{
    readonly GameHost _host;
    readonly Dictionary<string, Func<GameObject>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject> _built = new(StringComparer.Ordinal);

    internal TemplateRegistry(GameHost host) { _host = host; }

    /// <summary>Registers a template builder. Objects it creates belong to no scene.</summary>
    public void Register(string name, Func<GameObject> build) { _builders[name] = build; _built.Remove(name); }

    /// <summary>True when a template of that name is registered.</summary>
    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>The stored template, or null (logged) when there is none of that name.</summary>
    public GameObject? Load(string name)
    {
        if (_built.TryGetValue(name, out var t)) return t;
        if (!_builders.TryGetValue(name, out var build))
        {
            Debug.LogError($"Template '{name}' not found");
            return null;
        }
        _host.PushCreation(null);
        try { t = build(); }
        finally { _host.PopCreation(); }
        _built[name] = t;
        return t;
    }
}

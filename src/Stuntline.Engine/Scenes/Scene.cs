using System;
using System.Collections.Generic;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Scenes;

/// <summary>A loaded scene: its root objects, a tag index for fast lookups, and its look (light, fog, sky).</summary>
public sealed class Scene
{
    /// <summary>The name it was registered and loaded by.</summary>
    public string name { get; }
    internal bool isLive;
    internal readonly List<GameObject> roots = new();
    /// <summary>Its live canvases, in the order they came up; the UI lays out from these instead of walking the scene.</summary>
    internal readonly List<UI.Canvas> canvases = new();
    /// <summary>Its shown mesh renderers by ground cell; the renderer asks it for the cells in view.</summary>
    public readonly Rendering.RenderIndex renderIndex;
    /// <summary>Its live cameras, particle systems and lights, in the order they came up.</summary>
    internal readonly List<Rendering.Camera> cameras = new();
    internal readonly List<Rendering.ParticleSystem> particleSystems = new();
    internal readonly List<Rendering.LightSource> lights = new();
    readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);

    /// <summary>Light, fog and sky of the scene; builders set it.</summary>
    public Rendering.SceneEnvironment environment = new();
    /// <summary>Objects outside the scene (templates it will spawn) whose meshes a renderer should have ready when it goes live.</summary>
    public readonly List<GameObject> preloadObjects = new();

    /// <summary>What the scene's builder hands on to the game while the scene runs (its parameters), one object per type.</summary>
    public readonly ServiceRegistry parameters = new();

    internal Scene(string name) { this.name = name; renderIndex = new Rendering.RenderIndex(this); }

    /// <summary>The objects without a parent, in creation order. Not a copy.</summary>
    public IReadOnlyList<GameObject> rootObjects => roots;
    /// <summary>True while this is the running scene.</summary>
    public bool isLoaded => isLive;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void TagIndexAdd(GameObject go)
    {
        if (!_byTag.TryGetValue(go.tag, out var list)) _byTag[go.tag] = list = new List<GameObject>();
        list.Add(go);
    }

    internal void TagIndexRemove(GameObject go)
    {
        if (_byTag.TryGetValue(go.tag, out var list)) list.Remove(go);
    }

    /// <summary>The first active object carrying <paramref name="tag"/> (exact, case-sensitive), in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.isDestroyed && go.activeInHierarchy) return go;
        }
        return null;
    }

    /// <summary>Every object carrying <paramref name="tag"/>, shown or not, in creation order; null when none ever did. Not a copy: do not keep it.</summary>
    internal List<GameObject>? TaggedObjects(string tag) => _byTag.TryGetValue(tag, out var list) ? list : null;

    /// <summary>Every shown object carrying <paramref name="tag"/>, in creation order (a new array each call).</summary>
    public GameObject[] FindAllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        var result = new List<GameObject>();
        foreach (var go in list)
            if (!go.isDestroyed && go.activeInHierarchy) result.Add(go);
        return result.ToArray();
    }

    /// <summary>An object by path ("Canvas/Pause/Resume", from a root) or by name anywhere (depth first).</summary>
    public GameObject? Find(string nameOrPath, bool includeInactive)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            foreach (var r in roots)
            {
                if (r.name != parts[0]) continue;
                var t = parts.Length == 1 ? r.transform : r.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (t is not null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
            // A path may also start below the roots.
            foreach (var go in AllObjects())
            {
                if (go.name != parts[0]) continue;
                var t = go.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (t is not null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
            return null;
        }
        foreach (var go in AllObjects())
            if (go.name == nameOrPath && (includeInactive || go.activeInHierarchy)) return go;
        return null;
    }

    /// <summary>Every object of the scene, depth first from the roots.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    /// <summary>Every component of type T in the scene (shown or hidden).</summary>
    public List<T> FindComponents<T>(bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.isDestroyed) result.Add(t);
        }
        return result;
    }
}

/// <summary>Progress of a background scene load.</summary>
public sealed class AsyncOperation
{
    /// <summary>True once the load has completed and the scene has been switched.</summary>
    public bool isDone { get; internal set; }
    /// <summary>0..1; 0.9 while built and waiting for the switch.</summary>
    public float progress { get; internal set; }
    /// <summary>The scene being loaded.</summary>
    public string sceneName { get; }
    internal AsyncOperation(string sceneName) { this.sceneName = sceneName; }
}

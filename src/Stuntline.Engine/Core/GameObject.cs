using System;
using System.Collections.Generic;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    /// <summary>True once destruction has taken effect (end of the frame it was requested in).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>Game time of the earliest delayed destruction requested, so a request repeated every frame is kept once.</summary>
    internal double destroyDue = double.PositiveInfinity;

    /// <summary>True when <paramref name="o"/> is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.isDestroyed;

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys an object or component after <paramref name="delay"/> seconds of scaled game time (at a frame's end).</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.isDestroyed) return;
        GameHost.current.RequestDestroy(obj, delay);
    }

    /// <summary>Spawns a copy of <paramref name="original"/> (a scene object or a stored template) in the running scene.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => GameHost.current.spawner.Spawn(original, parent, null, null);

    /// <summary>Spawns a copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => GameHost.current.spawner.Spawn(original, parent, position, rotation);

    /// <summary>Spawns a copy of the object that carries <paramref name="original"/>.</summary>
    public static Transform Instantiate(Transform original, Transform? parent = null)
        => Instantiate(original.gameObject, parent).transform;

    /// <summary>Spawns a copy of the object that carries <paramref name="original"/>, placed at a world pose.</summary>
    public static Transform Instantiate(Transform original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Instantiate(original.gameObject, position, rotation, parent).transform;
}

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components.
/// Components are created (Awake) only when the object is first active in a running scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>The engine's neutral tag.</summary>
    public const string Untagged = "Untagged";

    /// <summary>The object's name; paths and lookups by name use it.</summary>
    public string name;
    string _tag = Untagged;
    bool _activeSelf = true;
    internal readonly List<Component> components = new(4);
    internal Scene? ownerScene;

    /// <summary>The object's transform, made with it and never removed.</summary>
    public Transform transform { get; }

    /// <summary>The scene this object belongs to; null for a stored template.</summary>
    public Scene? scene => ownerScene;

    /// <summary>Creates an object in the scene being built or run (or in the template being built).</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        ownerScene = GameHost.currentOrNull?.creationScene;
        ownerScene?.AddRoot(this);
        ownerScene?.TagIndexAdd(this);
    }

    /// <summary>Creates a detached object that belongs to no scene (used for templates and clones).</summary>
    internal GameObject(string name, Scene? inScene)
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        ownerScene = inScene;
        ownerScene?.AddRoot(this);
        ownerScene?.TagIndexAdd(this);
    }

    /// <summary>The object's tag (null sets <see cref="Untagged"/>); the scene's tag index follows changes at once.</summary>
    public string tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (value == _tag) return;
            ownerScene?.TagIndexRemove(this);
            _tag = value;
            ownerScene?.TagIndexAdd(this);
        }
    }

    /// <summary>True when the tag is exactly <paramref name="t"/> (ordinal, case-sensitive).</summary>
    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !isDestroyed;
        }
    }

    /// <summary>True when the object is active in a scene that is running: its components receive callbacks.</summary>
    public bool isLive => ownerScene is { isLive: true } && activeInHierarchy;

    /// <summary>Shows or hides the object. Showing runs Awake (first time) and OnEnable at once; hiding runs OnDisable and stops its routines.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed) return;
        _activeSelf = value;
        Lifecycle.Refresh(this);
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>Adds a new component; on a live object its Awake and OnEnable run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <inheritdoc cref="AddComponent{T}"/>
    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        if (isLive) Lifecycle.Refresh(this, c);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object (destroyed ones skipped), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) return t;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/> on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    /// <summary>True, with the component, when this object has one of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it, depth first; hidden objects only with <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) result.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>The first active object with this tag in the running scene, or null.</summary>
    public static GameObject? FindWithTag(string tag) => GameHost.current.activeScene?.FindWithTag(tag);

    /// <summary>Same as <see cref="FindWithTag"/>.</summary>
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>All active objects with this tag in the running scene.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameHost.current.activeScene?.FindAllWithTag(tag) ?? Array.Empty<GameObject>();

    /// <summary>An active object by name ("Car") or by path ("HUD/Pause/Resume").</summary>
    public static GameObject? Find(string nameOrPath) => GameHost.current.activeScene?.Find(nameOrPath, includeInactive: false);

    /// <summary>The path of names from the root, joined with '/'.</summary>
    public string path
    {
        get
        {
            var p = transform.parent;
            return p is null ? name : p.gameObject.path + "/" + name;
        }
    }

    /// <summary>The object's path, for logs.</summary>
    public override string ToString() => $"GameObject({path})";
}

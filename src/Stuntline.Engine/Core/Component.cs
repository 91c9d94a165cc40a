using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject
    {
        get => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _gameObject = value;
    }

    internal bool isAttached => _gameObject is not null;

    /// <summary>The transform of the object this component is on.</summary>
    public Transform transform => gameObject.transform;
    /// <summary>The object's tag (shared with every component on it).</summary>
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    /// <summary>The object's name.</summary>
    public string name { get => gameObject.name; set => gameObject.name = value; }
    /// <summary>True when the object's tag is <paramref name="t"/> (exact, case-sensitive).</summary>
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    // Lifecycle bookkeeping, owned by Lifecycle.
    internal bool awoken;

    /// <summary>Called once, when the object is first active in a running scene.</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalDestroy() { }

    /// <summary>Copies this component for a spawned copy; the engine remaps references afterwards.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.awoken = false;
        c.isDestroyed = false;
        c.destroyDue = double.PositiveInfinity;
        c.OnCloned();
        return c;
    }

    /// <summary>Resets per-instance engine state on a freshly cloned copy.</summary>
    internal virtual void OnCloned() { }
}

/// <summary>
/// A component with the callbacks of the frame: Awake (once, when first shown), OnEnable / OnDisable
/// (every show and hide), Start (once, before its first Update), Update, LateUpdate, OnDestroy, and the
/// physics contacts. All run on the game thread; Update-time values come from <see cref="Time"/>.
/// </summary>
/// <remarks>
/// One frame, in order (<see cref="GameHost.Frame"/>):
/// <list type="number">
/// <item>the host fills the input; the clock advances (scaled by the time scale, capped at 1/3 s);</item>
/// <item>a scene switch asked for last frame, or a finished background load, takes effect;</item>
/// <item>Start, for each behaviour live since the last frame (Awake and OnEnable ran when it was shown);</item>
/// <item>fixed steps on scaled game time, none at time scale 0: every FixedUpdate (a vehicle reads its driver's
/// command here), then the physics step, then its trigger and collision callbacks;</item>
/// <item>UI input: layout, pointer, focus; a button's click runs here;</item>
/// <item>Update, then routines resume, then LateUpdate;</item>
/// <item>destruction asked for this frame takes effect (OnDisable, OnDestroy);</item>
/// <item>the desktop host draws the world through the active camera, then the UI.</item>
/// </list>
/// Destroying and switching scenes are queued to these points, never applied in the middle of a list.
/// </remarks>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool enabledLive;   // OnEnable has run and OnDisable has not
    internal bool started;
    internal int liveIndex = -1;
    internal List<Coroutine> coroutines = new(0);

    /// <summary>Switching a behaviour off stops its Update calls (its routines keep running, as on other engines).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (isAttached && gameObject.isLive && awoken) Lifecycle.SetLive(this, value);
        }
    }

    /// <summary>Enabled, and on an object that is live.</summary>
    public bool isActiveAndEnabled => _enabled && enabledLive;

    /// <summary>Once, when the object is first shown (synchronously, inside <c>SetActive(true)</c> or the scene's bring-up), before <see cref="OnEnable"/>.</summary>
    protected virtual void Awake() { }
    /// <summary>Each time the behaviour becomes live (object shown and behaviour enabled), synchronously.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Each time the behaviour stops being live: hidden, disabled, destroyed or its scene replaced.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Once, at the start of the first frame the behaviour is live in, before any of its updates.</summary>
    protected virtual void Start() { }
    /// <summary>Every frame, after the frame's physics steps and UI input; <see cref="Time.deltaTime"/> is the frame's scaled duration.</summary>
    protected virtual void Update() { }
    /// <summary>Every frame, after every <see cref="Update"/> and the routines' resumption (cameras follow here).</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Runs before every physics step, on scaled game time (not at all while the time scale is 0).</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>When the destruction takes effect, at the end of the frame it was asked for, after <see cref="OnDisable"/>; only for a behaviour that was awoken.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A trigger volume was entered; <paramref name="other"/> is the collider on the other side.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    /// <summary>A trigger volume was left (not raised when either side is hidden or destroyed).</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    /// <summary>A solid touch began: once per touch, after the physics step that made it.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    /// <summary>A touch ended, a few fixed steps after the bodies parted (see <see cref="Physics.PhysicsWorld.touchLingerSteps"/>).</summary>
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }

    internal override void InternalAwake() => Awake();
    internal void InternalOnEnable() => OnEnable();
    internal void InternalOnDisable() => OnDisable();
    internal void InternalStart() => Start();
    internal void InternalUpdate() => Update();
    internal void InternalLateUpdate() => LateUpdate();
    internal void InternalFixedUpdate() => FixedUpdate();
    internal override void InternalDestroy() => OnDestroy();

    internal override void OnCloned()
    {
        enabledLive = false; started = false; liveIndex = -1;
        // MemberwiseClone shares the list; a copy starts with no routines.
        coroutines = new List<Coroutine>(0);
    }

    /// <summary>Starts a timed routine; its first step runs now, up to its first wait.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (!isAttached || !gameObject.isLive)
        {
            Debug.LogWarning($"Routine '{routine.GetType().Name}' not started: {gameObject.name} is not active");
            return null;
        }
        return GameHost.current.routines.Start(this, routine);
    }

    /// <summary>Starts a routine by the name of a method of this behaviour that returns IEnumerator.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError($"Routine '{methodName}' not found on {GetType().Name}");
            return null;
        }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    /// <summary>Stops a routine of this behaviour; it does not resume again. Null is ignored.</summary>
    public void StopCoroutine(Coroutine? c) { if (c is not null) c.Stop(); }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines()
    {
        for (int i = coroutines.Count - 1; i >= 0; i--) coroutines[i].Stop();
        coroutines.Clear();
    }

    /// <summary>Calls the named method (no arguments) after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null) { Debug.LogError($"Method '{methodName}' not found on {GetType().Name}"); return; }
        StartCoroutine(InvokeLater(m, delay));
    }

    IEnumerator InvokeLater(MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }
}

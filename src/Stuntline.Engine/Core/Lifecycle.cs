/*
 * Takes components through awake, enable, disable and destroy, and keeps the lists of behaviours
 * that get frame callbacks. Refresh walks an object tree and passes components to Apply, which
 * calls SetLive when a behaviour must switch on or off; SetLive updates the host's BehaviourLists,
 * which ask CallbackInfo which lists suit the type. DestroyNow and DestroyComponentNow use SetLive
 * too, so OnDisable comes before OnDestroy. Callbacks may re-enter this code by showing, hiding or
 * adding objects, so awoken and enabledLive are set before the callback runs and collections are
 * copied before they are walked.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Reflection;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine;

/// <summary>Applies the component lifecycle when objects are shown, hidden, reparented or their scene goes live.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Created on first use in each thread, because an initializer on a thread-static field runs
    /// for one thread only.
    /// </summary>
    [ThreadStatic] static List<Component>? _compScratch;

    /// <summary>Brings the components of <paramref name="go"/> and its subtree in line with whether they are live.</summary>
    public static void Refresh(GameObject go, Component? only = null)
    {
        bool live = go.isLive;
        if (only is not null) { Apply(only, live); return; }
        var list = go.components;
        if (list.Count > 1)
        {
            // Awake may add components or hide the object: walk a copy.
            var copy = _compScratch ??= new List<Component>();
            // The scratch list works as a stack: a nested Refresh appends its copy above the outer
            // one and trims it afterwards. If the outer call holds 3 entries, a nested call for 2
            // components uses slots 3 and 4, then leaves 3 again.
            int start = copy.Count;
            copy.AddRange(list);
            for (int i = start; i < copy.Count; i++)
            {
                if (live && !go.isLive) break; // hidden during a callback: stop bringing it up
                // Liveness is read again for each component, since an OnDisable earlier in the
                // loop may have shown the object again.
                Apply(copy[i], go.isLive);
            }
            copy.RemoveRange(start, copy.Count - start);
        }
        var kids = go.transform.children;
        if (kids.Count == 0) return;
        // Callbacks may reparent or destroy children, so the loop walks a copy and skips a child
        // that has since changed scene or been destroyed.
        var childCopy = kids.ToArray();
        foreach (var c in childCopy)
            if (c.gameObject.ownerScene == go.ownerScene && !c.gameObject.isDestroyed) Refresh(c.gameObject);
    }

    static void Apply(Component c, bool live)
    {
        if (c.isDestroyed || c is Transform) return;
        if (live)
        {
            if (!c.awoken)
            {
                // Set before the call so that a nested Refresh cannot run Awake twice. An Awake
                // that throws is logged and not retried, and the component can still be enabled.
                c.awoken = true;
                try { c.InternalAwake(); }
                catch (Exception e) { Debug.LogError($"{c.GetType().Name}.Awake on {c.gameObject.name} failed: {e}"); }
                // Awake may have hidden the object; OnEnable then waits for a later Refresh.
                if (!c.gameObject.isLive) return;
            }
            if (c is Behaviour b && b.enabled && !b.enabledLive) SetLive(b, true);
        }
        else if (c is Behaviour b)
        {
            if (b.enabledLive) SetLive(b, false);
            // Tested apart from enabledLive, so routines also stop on a behaviour that is not
            // enabled at the moment.
            if (b.coroutines.Count > 0) b.StopAllCoroutines();
        }
    }

    /// <summary>
    /// Callers check enabledLive first, as nothing here stops a second OnEnable or OnDisable. The
    /// flag and the lists change before the callback, so they stay right even if it throws.
    /// </summary>
    public static void SetLive(Behaviour b, bool live)
    {
        var host = GameHost.current;
        if (live)
        {
            b.enabledLive = true;
            host.behaviours.Register(b);
            try { b.InternalOnEnable(); }
            catch (Exception e) { Debug.LogError($"{b.GetType().Name}.OnEnable on {b.gameObject.name} failed: {e}"); }
        }
        else
        {
            b.enabledLive = false;
            host.behaviours.Unregister(b);
            try { b.InternalOnDisable(); }
            catch (Exception e) { Debug.LogError($"{b.GetType().Name}.OnDisable on {b.gameObject.name} failed: {e}"); }
        }
    }

    /// <summary>Moves an object tree into another scene (or out of every scene), keeping the tag index right.</summary>
    public static void MoveToScene(GameObject go, Scene? target)
    {
        var old = go.ownerScene;
        if (old == target) return;
        // The tag index belongs to a scene, so the object leaves the old index before ownerScene
        // changes and joins the new one after.
        old?.TagIndexRemove(go);
        go.ownerScene = target;
        target?.TagIndexAdd(go);
        foreach (var c in go.transform.children) MoveToScene(c.gameObject, target);
    }

    /// <summary>Destroys an object tree now: OnDisable, routines stopped, OnDestroy, detached.</summary>
    public static void DestroyNow(GameObject go)
    {
        if (go.isDestroyed) return;
        // Copies of the lists (callbacks may change them) in pooled arrays: destroying allocates nothing.
        var children = go.transform.children;
        int nk = children.Count;
        if (nk > 0)
        {
            // Rent may return an array longer than asked, so loops stop at the saved count.
            // Clearing on return keeps the pool from holding on to destroyed objects.
            var kids = ArrayPool<Transform>.Shared.Rent(nk);
            children.CopyTo(kids);
            try { for (int i = 0; i < nk; i++) DestroyNow(kids[i].gameObject); }
            finally { ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
        }
        var list = go.components;
        int nc = list.Count;
        var comps = ArrayPool<Component>.Shared.Rent(nc);
        list.CopyTo(comps);
        // Children are already gone by now. The component list is left intact, which is why
        // lookups on GameObject skip destroyed entries.
        try { for (int i = 0; i < nc; i++) DestroyComponentNow(comps[i], detach: false); }
        finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        var parent = go.transform.parent;
        if (parent is not null) parent.children.Remove(go.transform);
        else go.ownerScene?.RemoveRoot(go);
        go.ownerScene?.TagIndexRemove(go);
        go.isDestroyed = true;
    }

    public static void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.isDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabledLive) SetLive(b, false);
            if (b.coroutines.Count > 0) b.StopAllCoroutines();
        }
        // A component that never woke gets no OnDestroy.
        if (c.awoken)
        {
            try { c.InternalDestroy(); }
            catch (Exception e) { Debug.LogError($"{c.GetType().Name}.OnDestroy failed: {e}"); }
        }
        c.isDestroyed = true;
        if (detach && c is not Transform) c.gameObject.components.Remove(c);
    }
}

/// <summary>Which frame callbacks a behaviour type overrides, so the frame skips the empty ones.</summary>
internal static class CallbackInfo
{
    [Flags] public enum Has { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }
    static readonly Dictionary<Type, Has> _cache = new();
    static readonly object _lock = new();

    /// <summary>
    /// Reflection runs once per type and the result is cached. A type overriding Update and
    /// FixedUpdate gives 1 | 4 = 5.
    /// </summary>
    public static Has Of(Type t)
    {
        lock (_lock)
        {
            if (_cache.TryGetValue(t, out var h)) return h;
            h = Has.None;
            if (Overrides(t, "Update")) h |= Has.Update;
            if (Overrides(t, "LateUpdate")) h |= Has.LateUpdate;
            if (Overrides(t, "FixedUpdate")) h |= Has.FixedUpdate;
            _cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override in any class between Behaviour and the type counts, since only Behaviour's
        // own version is treated as empty.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Order-preserving lists of live behaviours for each frame callback. Removal leaves a hole that is compacted at a frame's start, so a list can be walked while it changes.</summary>
internal sealed class BehaviourLists
{
    public readonly SlotList update = new(), lateUpdate = new(), fixedUpdate = new();
    public readonly List<Behaviour> pendingStart = new();

    public void Register(Behaviour b)
    {
        var has = CallbackInfo.Of(b.GetType());
        if ((has & CallbackInfo.Has.Update) != 0) update.Add(b);
        if ((has & CallbackInfo.Has.LateUpdate) != 0) lateUpdate.Add(b);
        if ((has & CallbackInfo.Has.FixedUpdate) != 0) fixedUpdate.Add(b);
        if (!b.started) pendingStart.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        update.Remove(b); lateUpdate.Remove(b); fixedUpdate.Remove(b);
    }

    public void Compact() { update.Compact(); lateUpdate.Compact(); fixedUpdate.Compact(); }

    public void Clear() { update.Clear(); lateUpdate.Clear(); fixedUpdate.Clear(); pendingStart.Clear(); }

    /// <summary>
    /// Each behaviour holds one slot, found through _index. Walkers must skip null slots, and count
    /// includes them until Compact runs.
    /// </summary>
    internal sealed class SlotList
    {
        Behaviour?[] _items = new Behaviour?[64];
        readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
        int _count;
        bool _holes;

        public int count => _count;
        public Behaviour? this[int i] => _items[i];

        public void Add(Behaviour b)
        {
            if (_index.ContainsKey(b)) return;
            // Holes still take up room here: the 65th slot doubles the array to 128 even if
            // earlier ones are empty.
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _index[b] = _count;
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            if (!_index.Remove(b, out int i)) return;
            _items[i] = null;
            _holes = true;
        }

        /// <summary>
        /// Slides entries down in order and updates their indexes: A, null, C, D becomes A, C, D
        /// with C moving from 2 to 1 and count from 4 to 3. Slots shift, so it must not run during
        /// a walk.
        /// </summary>
        public void Compact()
        {
            if (!_holes) return;
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                _index[b] = w;
                w++;
            }
            // Drops the stale references left past the new end.
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = false;
        }

        public void Clear() { Array.Clear(_items, 0, _count); _count = 0; _index.Clear(); _holes = false; }
    }
}

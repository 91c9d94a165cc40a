using System;
using System.Collections.Generic;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stuntline.Engine.Physics;

/// <summary>
/// The host's physics world: Jitter2 behind <see cref="Rigidbody"/> and the colliders. Steps on scaled game time
/// at the clock's fixed rate, single-threaded and in the deterministic solve mode, and dispatches trigger and
/// collision callbacks after each step.
/// </summary>
/// <remarks>
/// Contacts reach the behaviours of the collider's object and of the object that carries its rigid body.
/// Trigger enter and leave come once per overlap; collision enter once per touch, however many triangles of a
/// mesh are touched. A touch Jitter drops and makes again within <see cref="touchLingerSteps"/> fixed steps
/// (a rolling or pushed ball, whose contact points drift off and return) stays one touch. A collider that leaves the world (hidden, destroyed) forgets its contacts without a leave
/// callback, so showing it again inside a zone enters it again.
/// </remarks>
public sealed class PhysicsWorld : IBroadPhaseFilter, IDisposable
{
    World? _world;
    bool _disposed;
    Vector3 _gravity = new(0f, -9.81f, 0f);
    bool _deterministic = true;

    readonly Dictionary<ulong, Collider> _byShape = new();
    readonly Dictionary<int, Collider> _byId = new();
    readonly List<Collider> _staticColliders = new();
    readonly List<Rigidbody> _bodies = new();
    List<Rigidbody> _awakeBodies = new(), _awakeNext = new();   // awake after the last step (or just added)
    long _nextJoinOrder;
    int _nextId = 1;

    HashSet<ulong> _overlapNow = new(), _overlapPrev = new();
    readonly Dictionary<Arbiter, ulong> _arbiters = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ulong, int> _touchCount = new();
    readonly Dictionary<ulong, Lingering> _lingering = new();
    readonly List<ContactEvent> _events = new(), _dispatching = new();
    readonly List<ulong> _scratchKeys = new();
    readonly List<Arbiter> _scratchArbiters = new();
    readonly List<Component> _scratchComponents = new();
    readonly Action<Arbiter> _onBegin, _onEnd;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    Rigidbody? _rayIgnore;
    bool _rayTriggers;
    bool _stepping;

    enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    /// <summary>A touch Jitter has dropped that has not yet been reported as ended.</summary>
    struct Lingering
    {
        public long endsAfterStep;
        public Vector3 relativeVelocity;
    }

    struct ContactEvent
    {
        public EventKind kind;
        public Collider a, b;
        public Arbiter? arbiter;
        public Vector3 relativeVelocity;
    }

    internal PhysicsWorld()
    {
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPreFilter;
    }

    /// <summary>The Jitter2 world (created on first use).</summary>
    internal World world
    {
        get
        {
            if (_world is null)
            {
                // Rebuilding here after disposal would leak a world nobody releases.
                ObjectDisposedException.ThrowIf(_disposed, this);
                _world = new World();
                _world.SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular;
                _world.Gravity = Rigidbody.ToJ(_gravity);
                _world.BroadPhaseFilter = this;
            }
            return _world;
        }
    }

    /// <summary>Gravity in m/s².</summary>
    public Vector3 gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world is not null) _world.Gravity = Rigidbody.ToJ(value); }
    }

    /// <summary>Identical results across runs and processes (on by default; replays and golden hashes need it).</summary>
    public bool deterministic
    {
        get => _deterministic;
        set { _deterministic = value; if (_world is not null) _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular; }
    }

    /// <summary>When false, fixed steps move nothing and raise no contacts (tests that deliver contacts by hand).</summary>
    public bool autoSimulation = true;

    /// <summary>
    /// Fixed steps a touch outlives Jitter's contact before collision exit is reported; a contact made again
    /// within them continues the touch without a second enter.
    /// </summary>
    public int touchLingerSteps = 6;

    /// <summary>Fixed steps run since the host started.</summary>
    public long stepCount { get; private set; }

    /// <summary>
    /// Contacts begun or ended (each touching pair of shapes, and each touch that ends after lingering) and trigger
    /// overlaps entered or left since the host started: a diagnostic, telling frames where the world's contacts changed from quiet ones.
    /// </summary>
    public long contactChangeCount { get; private set; }

    /// <summary>Rigid bodies and colliders currently in the world (for tests and diagnostics).</summary>
    public int bodyCount => _bodies.Count;
    /// <inheritdoc cref="bodyCount"/>
    public int colliderCount => _byId.Count;

    // ---------------------------------------------------------------- registration

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.id = _nextId++;
        _byId[c.id] = c;
        var rb = c.attachedRigidbody;
        if (rb is not null && rb.enabled && !rb.isDestroyed && rb.gameObject.activeInHierarchy)
        {
            c.owner = rb;
            // The rigid body may be enabled later in this same show; it adopts the collider then.
            if (rb.joinPending) Enqueue(new Join { kind = JoinKind.Attach, collider = c, rigidbody = rb, pose = PoseOf(c) });
            else if (rb.body is not null)
            {
                FlushJoins();
                AttachToBody(c, rb, updateMass: true, PoseOf(c));
            }
            return;
        }
        if (deferJoins) Enqueue(new Join { kind = JoinKind.Static, collider = c, pose = PoseOf(c) });
        else AttachStatic(c, PoseOf(c));
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        FlushJoins();
        Forget(c.id);
        DetachShapes(c);
        c.registered = false;
        c.owner = null;
        _byId.Remove(c.id);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.body is not null || rb.joinPending) return;
        var t = rb.transform;
        var pose = new Pose(t.position, t.rotation, t.lossyScale, t.hierarchyStamp);
        // Behind joins still waiting, the body waits too, with its colliders as they stand now.
        if (!joining) { AddRigidbody(rb, pose, null); return; }
        var parts = new List<(Collider, Pose)>();
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.registered && c.attachedRigidbody == rb) parts.Add((c, PoseOf(c)));
        rb.joinPending = true;
        Enqueue(new Join { kind = JoinKind.Body, rigidbody = rb, pose = pose, parts = parts });
    }

    void AddRigidbody(Rigidbody rb, Pose pose, List<(Collider c, Pose pose)>? parts)
    {
        var w = world;
        var b = w.CreateRigidBody();
        b.Tag = rb;
        var rot = pose.rotation;
        b.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
        b.Position = Rigidbody.ToJ(pose.position + Vector3.Transform(rb.centerOfMass, rot));
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        if (rb.freezeRotation) b.AllowedMotion = MotionAxes.Linear;
        if (!rb.canSleep) b.DeactivationTime = TimeSpan.FromDays(365);
        b.BeginCollide += _onBegin;
        b.EndCollide += _onEnd;
        rb.body = b;
        rb.ApplyDamping();
        rb.lastPosition = pose.position;
        rb.lastRotation = rot;
        rb.poseStamp = pose.stamp;
        rb.kinematicAtRest = false;
        rb.joinOrder = _nextJoinOrder++;
        _bodies.Add(rb);
        _awakeBodies.Add(rb);

        if (parts is null)
        {
            foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
                if (c.registered && c.attachedRigidbody == rb) Adopt(rb, c, PoseOf(c));
        }
        else foreach (var (c, p) in parts) if (c.registered && c.attachedRigidbody == rb) Adopt(rb, c, p);
        b.SetMassInertia(rb.mass);
        if (!rb.isKinematic)
        {
            b.Velocity = Rigidbody.ToJ(rb.storedVelocity);
            if (!rb.freezeRotation) b.AngularVelocity = Rigidbody.ToJ(rb.storedAngularVelocity);
        }
    }

    void Adopt(Rigidbody rb, Collider c, Pose pose)
    {
        if (c.body is not null && c.owner == rb) return;
        if (c.body is not null)
        {
            Forget(c.id);
            DetachShapes(c);
        }
        c.owner = rb;
        AttachToBody(c, rb, updateMass: false, pose);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        FlushJoins();
        var b = rb.body;
        if (b is null) return;
        _bodies.Remove(rb);
        var attached = rb.colliders.ToArray();
        foreach (var c in attached) Forget(c.id);
        ForgetBody(b);
        b.BeginCollide -= _onBegin;
        b.EndCollide -= _onEnd;
        world.Remove(b);
        rb.body = null;
        rb.colliders.Clear();
        bool objectStays = rb.gameObject.activeInHierarchy && !rb.gameObject.isDestroyed;
        foreach (var c in attached)
        {
            foreach (var s in c.shapes) _byShape.Remove(s.ShapeId);
            c.shapes.Clear();
            c.body = null;
            c.owner = null;
            // A rigid body switched off under a shown collider leaves the collider behind as scenery.
            if (c.registered && objectStays && c.gameObject.activeInHierarchy) AttachStatic(c, PoseOf(c));
        }
    }

    void AttachToBody(Collider c, Rigidbody rb, bool updateMass, Pose pose)
    {
        var b = rb.body!;
        if (c is MeshCollider)
        {
            Debug.LogWarning($"MeshCollider on {c.gameObject.name} is under a rigid body; triangle meshes only work as static scenery");
            return;
        }
        var bodyRot = new Quaternion(b.Orientation.X, b.Orientation.Y, b.Orientation.Z, b.Orientation.W);
        var inv = Quaternion.Inverse(bodyRot);
        var relRot = Quaternion.Normalize(inv * pose.rotation);
        var relPos = Vector3.Transform(pose.position - Rigidbody.ToV(b.Position), inv);
        c.shapes.Clear();
        c.BuildShapes(c.shapes, pose.scale, relRot, relPos);
        foreach (var s in c.shapes)
        {
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            _byShape[s.ShapeId] = c;
        }
        c.body = b;
        c.ownsBody = false;
        rb.colliders.Add(c);
        if (c.friction > b.Friction || rb.colliders.Count == 1) b.Friction = c.friction;
        if (c.restitution > b.Restitution) b.Restitution = c.restitution;
        if (updateMass) b.SetMassInertia(rb.mass);
    }

    void AttachStatic(Collider c, Pose pose)
    {
        var b = MakeStatic(c, pose);
        if (c.shapes.Count > 0) b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        Placed(c, b, pose);
    }

    /// <summary>The first part of a scenery collider's join: its body, placed, and its shapes, not yet in the tree.</summary>
    JBody MakeStatic(Collider c, Pose pose)
    {
        var b = world.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        var rot = pose.rotation;
        b.Position = Rigidbody.ToJ(pose.position);
        b.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
        b.Friction = c.friction;
        b.Restitution = c.restitution;
        c.shapes.Clear();
        c.BuildShapes(c.shapes, pose.scale, Quaternion.Identity, Vector3.Zero);
        return b;
    }

    /// <summary>The last part: the collider takes the body whose shapes are all in the tree.</summary>
    void Placed(Collider c, JBody b, Pose pose)
    {
        foreach (var s in c.shapes) _byShape[s.ShapeId] = c;
        c.body = b;
        c.ownsBody = true;
        c.owner = null;
        c.lastPosition = pose.position;
        c.lastRotation = pose.rotation;
        c.poseStamp = pose.stamp;
        _staticColliders.Add(c);
    }

    void DetachShapes(Collider c)
    {
        var b = c.body;
        if (b is null) { c.shapes.Clear(); return; }
        foreach (var s in c.shapes) _byShape.Remove(s.ShapeId);
        if (c.ownsBody)
        {
            _staticColliders.Remove(c);
            ForgetBody(b);
            // Taking a body out of Jitter's tree shape by shape is most of a level's teardown; the world goes whole.
            if (sceneClosing) _worldStale = true;
            else { world.Remove(b); bodiesRemoved++; }
        }
        else
        {
            foreach (var s in c.shapes) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (c.owner is { } rb)
            {
                rb.colliders.Remove(c);
                if (rb.body == b) b.SetMassInertia(rb.mass);
            }
        }
        c.shapes.Clear();
        c.body = null;
        c.ownsBody = false;
    }

    /// <summary>Drops overlap and touch records of a collider that leaves, since Jitter raises no end for it.</summary>
    void Forget(int colliderId)
    {
        _scratchKeys.Clear();
        foreach (var k in _overlapPrev) if (Has(k, colliderId)) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _overlapPrev.Remove(k);
        _scratchKeys.Clear();
        foreach (var k in _overlapNow) if (Has(k, colliderId)) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _overlapNow.Remove(k);

        _scratchArbiters.Clear();
        foreach (var kv in _arbiters) if (Has(kv.Value, colliderId)) _scratchArbiters.Add(kv.Key);
        foreach (var a in _scratchArbiters)
        {
            if (_arbiters.Remove(a, out var key)) _touchCount.Remove(key);
        }

        _scratchKeys.Clear();
        foreach (var k in _lingering.Keys) if (Has(k, colliderId)) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _lingering.Remove(k);
        _scratchKeys.Clear();
    }

    void ForgetBody(JBody b)
    {
        _scratchArbiters.Clear();
        foreach (var kv in _arbiters) if (ReferenceEquals(kv.Key.Body1, b) || ReferenceEquals(kv.Key.Body2, b)) _scratchArbiters.Add(kv.Key);
        foreach (var a in _scratchArbiters)
        {
            if (!_arbiters.Remove(a, out var key)) continue;
            if (_touchCount.TryGetValue(key, out int n) && n > 1) _touchCount[key] = n - 1;
            else _touchCount.Remove(key);
        }
    }

    static bool Has(ulong key, int id) => (int)(key >> 32) == id || (int)(key & 0xffffffff) == id;

    static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    // ---------------------------------------------------------------- joining in slices

    /// <summary>Where an object stood (and its stamp) as its collider or body asked to join.</summary>
    internal readonly record struct Pose(Vector3 position, Quaternion rotation, Vector3 scale, long stamp);

    static Pose PoseOf(Collider c)
    {
        var t = c.transform;
        return new Pose(t.position, t.rotation, t.lossyScale, t.hierarchyStamp);
    }

    enum JoinKind : byte { Static, Body, Attach }

    sealed class Join
    {
        public JoinKind kind;
        public Collider? collider;
        public Rigidbody? rigidbody;
        public Pose pose;
        public List<(Collider, Pose)>? parts;
        public JBody? made;    // a scenery body made, its shapes going into the tree
        public int placed;
    }

    readonly List<Join> _joins = new();
    int _joinHead;
    bool _runningJoins;

    /// <summary>
    /// Join work a frame may do, in units of a body made or a shape placed in the world's tree; what is left
    /// waits for the next frame and no fixed step runs until all have joined. Unlimited (the default, and the headless
    /// host's): every collider and body joins as it is enabled.
    /// </summary>
    /// <remarks>
    /// Joins that wait are done in the order they were asked for, and anything else that would change the world (a
    /// step, a collider or body leaving, a body pushed or changed) does them all first, so the world is built exactly
    /// as at once; so does a ray cast (but for the view's, <see cref="RaycastForView"/>). A switch into a large level so spreads its
    /// thousands of scenery shapes over frames instead of one.
    /// </remarks>
    public int joinUnitsPerFrame = int.MaxValue;

    /// <summary>The window's <see cref="joinUnitsPerFrame"/>: a few milliseconds of joining a frame.</summary>
    public const int WindowJoinUnits = 600;

    /// <summary>True while colliders or bodies wait to join (the host runs no fixed step until they have).</summary>
    public bool joining => _joinHead < _joins.Count;

    /// <summary>Join units done since the host started, and the most done in one frame's slice (diagnostics).</summary>
    public long joinUnits { get; private set; }
    /// <inheritdoc cref="joinUnits"/>
    public int mostJoinUnitsInASlice { get; private set; }

    /// <summary>Times waiting joins were done at once because something else changed the world (diagnostics).</summary>
    public int joinsForced { get; private set; }

    bool deferJoins => joinUnitsPerFrame != int.MaxValue && !sceneClosing;

    void Enqueue(Join j)
    {
        if (!deferJoins) { Execute(j, int.MaxValue); return; }
        _joins.Add(j);
    }

    /// <summary>Does waiting joins, in order, up to <see cref="joinUnitsPerFrame"/>; the host calls it once a frame.</summary>
    public void RunJoins() => RunJoins(joinUnitsPerFrame);

    void RunJoins(int budget)
    {
        if (_runningJoins) return;
        int done = 0;
        _runningJoins = true;
        try
        {
            while (_joinHead < _joins.Count && done < budget)
            {
                var j = _joins[_joinHead];
                // A body goes in whole: one that does not fit what is left of this slice waits for the next.
                if (done > 0 && j.kind != JoinKind.Static && Units(j) > budget - done) break;
                done += Execute(j, budget - done);
                if (j.kind != JoinKind.Static || j.made is null) _joinHead++;
            }
        }
        finally { _runningJoins = false; }
        if (_joinHead == _joins.Count) { _joins.Clear(); _joinHead = 0; }
        joinUnits += done;
        if (budget != int.MaxValue && done > mostJoinUnitsInASlice) mostJoinUnitsInASlice = done;
    }

    /// <summary>Does every waiting join now: something is about to change the world after them.</summary>
    internal void FlushJoins()
    {
        if (!joining) return;
        joinsForced++;

        RunJoins(int.MaxValue);
    }

    /// <summary>What a body's join costs: the body and a shape for each of its colliders.</summary>
    static int Units(Join j) => j.kind == JoinKind.Body ? 1 + j.parts!.Count : 2;

    /// <summary>Does a join, or as much of a scenery join as <paramref name="budget"/> allows; the units it took.</summary>
    int Execute(Join j, int budget)
    {
        switch (j.kind)
        {
            case JoinKind.Static:
                {
                    var c = j.collider!;
                    int units = 0;
                    if (j.made is null)
                    {
                        if (!c.registered || c.body is not null || c.owner is not null) return 1;
                        j.made = MakeStatic(c, j.pose);
                        units = 1;
                    }
                    var b = j.made;
                    var shapes = c.shapes;
                    while (j.placed < shapes.Count && units < budget)
                    {
                        b.AddShape(shapes[j.placed++], MassInertiaUpdateMode.Preserve);
                        units++;
                    }
                    if (j.placed < shapes.Count) return units;
                    j.made = null;
                    Placed(c, b, j.pose);
                    return units;
                }
            case JoinKind.Body:
                {
                    var rb = j.rigidbody!;
                    rb.joinPending = false;
                    if (rb.body is not null || rb.isDestroyed || !rb.enabled) return 1;
                    AddRigidbody(rb, j.pose, j.parts);
                    return Units(j);
                }
            default:
                {
                    var c = j.collider!;
                    var rb = j.rigidbody!;
                    if (!c.registered || c.owner != rb || c.body is not null || rb.body is null) return 1;
                    AttachToBody(c, rb, updateMass: true, j.pose);
                    return Units(j);
                }
        }
    }

    /// <summary>Forgets joins that wait: their scene is closing and its world goes whole.</summary>
    void DropJoins()
    {
        for (int i = _joinHead; i < _joins.Count; i++)
        {
            var j = _joins[i];
            if (j.rigidbody is not null) j.rigidbody.joinPending = false;
            if (j.made is not null) { j.collider!.shapes.Clear(); _worldStale = true; }
        }
        _joins.Clear();
        _joinHead = 0;
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>One fixed step of scaled game time; contacts are dispatched after it.</summary>
    /// <remarks>Called by the host once per fixed step, after the behaviours' FixedUpdate.</remarks>
    internal void Step(float dt)
    {
        FlushJoins();
        stepCount++;
        if (_world is null || dt <= 0f || !autoSimulation) return;
        double t = Hosting.FrameSections.Start();
        SyncBeforeStep(dt);
        Hosting.FrameSections.Stop("physics.sync-before", t); t = Hosting.FrameSections.Start();
        _stepping = true;
        try { _world.Step(dt, false); }
        finally { _stepping = false; }
        Hosting.FrameSections.Stop("physics.jitter", t); t = Hosting.FrameSections.Start();
        SyncAfterStep();
        Hosting.FrameSections.Stop("physics.sync-after", t); t = Hosting.FrameSections.Start();
        SleepStatics();
        CollectTriggerEvents();
        EndLingeringTouches();
        Hosting.FrameSections.Stop("physics.triggers", t); t = Hosting.FrameSections.Start();
        DispatchEvents();
        Hosting.FrameSections.Stop("physics.dispatch", t);
    }

    /// <summary>Static bodies woken this step, put back to sleep for the next (0 when none was).</summary>
    internal int staticsWoken { get; private set; }

    /// <summary>
    /// A static body that is woken (placed, moved, touched) stays in Jitter's active set for good, and each step
    /// visits every active body: a long level's scenery would cost every step wherever the car is. Nothing of a
    /// static body is simulated, so it sleeps again; the few woken in a step are the only ones visited.
    /// </summary>
    void SleepStatics()
    {
        int n = 0;
        foreach (var b in _world!.RigidBodies.Active)
            if (b.MotionType == MotionType.Static) { b.SetActivationState(false); n++; }
        staticsWoken = n;
        Hosting.FrameSections.Count("physics.active bodies", _world.RigidBodies.Active.Length);
        Hosting.FrameSections.Count("physics.statics woken", n);
    }

    void SyncBeforeStep(float dt)
    {
        // A transform's stamp tells whether anything wrote its pose or a parent's since physics last looked, so
        // the many bodies and colliders that stand still cost one comparison, not a world-pose computation.
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.cachedTransform;
            long stamp = t.hierarchyStamp;
            bool written = stamp != rb.poseStamp;
            if (rb.isKinematic)
            {
                if (!written && rb.kinematicAtRest) continue;
                rb.poseStamp = stamp;
                rb.kinematicAtRest = FollowTransform(rb, b, t.position, t.rotation, dt);
                continue;
            }
            if (written)
            {
                rb.poseStamp = stamp;
                var pos = t.position;
                var rot = t.rotation;
                if (pos != rb.lastPosition || rot != rb.lastRotation)
                {
                    b.Position = Rigidbody.ToJ(pos + Vector3.Transform(rb.centerOfMass, rot));
                    b.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
                    rb.lastPosition = pos; rb.lastRotation = rot;
                }
            }
            var mode = rb.collisionDetectionMode;
            // A body asleep after the last step keeps its setting; waking it re-checks next step.
            if ((mode == CollisionDetectionMode.Discrete && !rb.ccdOn) || !rb.awake) continue;
            ref var d = ref b.Data;
            bool ccd = mode == CollisionDetectionMode.Continuous
                       || (mode == CollisionDetectionMode.ContinuousWhenFast && d.Velocity.LengthSquared() > 100f);
            if (ccd != rb.ccdOn) { b.EnableCcd = ccd; rb.ccdOn = ccd; }
        }
        var statics = _staticColliders;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.cachedTransform;
            long stamp = t.hierarchyStamp;
            if (stamp == c.poseStamp) continue;
            c.poseStamp = stamp;
            var pos = t.position;
            var rot = t.rotation;
            if (pos == c.lastPosition && rot == c.lastRotation) continue;
            var b = c.body!;
            b.Position = Rigidbody.ToJ(pos);
            b.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
            c.lastPosition = pos; c.lastRotation = rot;
        }
    }

    /// <summary>Gives a kinematic body the velocity that reaches its transform's pose by the end of the step, so what it meets is pushed, not overlapped.</summary>
    /// <returns>True when the body is left without velocity (it is where its transform is).</returns>
    static bool FollowTransform(Rigidbody rb, JBody b, Vector3 pos, Quaternion rot, float dt)
    {
        var target = pos + Vector3.Transform(rb.centerOfMass, rot);
        ref var d = ref b.Data;
        var cur = Rigidbody.ToV(d.Position);
        var curRot = new Quaternion(d.Orientation.X, d.Orientation.Y, d.Orientation.Z, d.Orientation.W);
        var delta = target - cur;
        rb.lastPosition = pos; rb.lastRotation = rot;
        if (delta.LengthSquared() > 2500f * dt * dt)
        {
            b.Position = Rigidbody.ToJ(target);
            b.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
            b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
            return true;
        }
        var v = delta / dt;
        var dq = rot * Quaternion.Conjugate(curRot);
        if (dq.W < 0f) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        var w = s > 1e-7f ? axis * (2f * MathF.Atan2(s, dq.W) / (s * dt)) : Vector3.Zero;
        bool moving = v.LengthSquared() > 0f || w.LengthSquared() > 0f;
        if (!moving && d.Velocity.LengthSquared() == 0f && d.AngularVelocity.LengthSquared() == 0f) return true;
        b.Velocity = Rigidbody.ToJ(v);
        b.AngularVelocity = Rigidbody.ToJ(w);
        if (moving) b.SetActivationState(true);
        return !moving;
    }

    void SyncAfterStep()
    {
        // Only a body awake after the step can have moved, and one awake before may have fallen asleep: the many
        // that sleep throughout are not visited.
        var next = _awakeNext;
        next.Clear();
        foreach (var b in _world!.RigidBodies.Active)
            if (b.Tag is Rigidbody r && ReferenceEquals(r.body, b)) next.Add(r);
        // In the order the bodies joined, as a walk over all of them goes (a body may sit under another's object).
        for (int i = 1; i < next.Count; i++)
        {
            var x = next[i];
            int j = i - 1;
            while (j >= 0 && next[j].joinOrder > x.joinOrder) { next[j + 1] = next[j]; j--; }
            next[j + 1] = x;
        }
        var prev = _awakeBodies;
        for (int i = 0; i < prev.Count; i++) prev[i].awake = false;
        for (int i = 0; i < next.Count; i++)
        {
            var rb = next[i];
            rb.awake = true;
            if (rb.isKinematic) continue;
            ref var d = ref rb.body!.Data;
            var o = d.Orientation;
            var rot = new Quaternion(o.X, o.Y, o.Z, o.W);
            var pos = Rigidbody.ToV(d.Position) - Vector3.Transform(rb.centerOfMass, rot);
            var t = rb.cachedTransform;
            // A body that did not move leaves its transform untouched, so nothing downstream takes it for moving.
            if (rb.poseStamp == t.hierarchyStamp && pos == rb.syncedPosition && rot == rb.syncedRotation) continue;
            rb.syncedPosition = pos; rb.syncedRotation = rot;
            t.rotation = rot;
            t.position = pos;
            // Read back what the transform holds, so rounding in a parent's frame is not taken for a move.
            rb.lastPosition = t.position;
            rb.lastRotation = t.rotation;
            rb.poseStamp = t.hierarchyStamp;
        }
        _awakeBodies = next;
        _awakeNext = prev;
    }

    // ---------------------------------------------------------------- triggers

    /// <summary>
    /// Broad-phase filter: pairs with a trigger never make contacts, their overlap is recorded instead; a collider that
    /// gives way makes none with a moving body until it moves itself.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ca = ColliderOf(sa);
        var cb = ColliderOf(sb);
        if (ca is null || cb is null) return true;
        if (!ca.isTrigger && !cb.isTrigger) return !(Held(ca) && Moving(cb)) && !(Held(cb) && Moving(ca));
        if (ca.owner is null && cb.owner is null) return false;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb))
            _overlapNow.Add(Key(ca.id, cb.id));
        return false;
    }

    /// <summary>A collider that gives way and has no moving body of its own yet.</summary>
    static bool Held(Collider c) => c.givesWay && c.owner is not { isKinematic: false };

    static bool Moving(Collider c) => c.owner is { isKinematic: false };

    Collider? ColliderOf(RigidBodyShape s)
    {
        var tag = s.RigidBody?.Tag;
        if (tag is Collider own) return own;
        // Most bodies carry one collider: no lookup needed (the filter asks this for every pair, every step).
        if (tag is Rigidbody { colliders.Count: 1 } rb) return rb.colliders[0];
        return _byShape.TryGetValue(s.ShapeId, out var c) ? c : null;
    }

    void CollectTriggerEvents()
    {
        if (_overlapNow.Count == 0 && _overlapPrev.Count == 0) return;
        foreach (var k in _overlapNow)
        {
            if (_overlapPrev.Contains(k)) continue;
            contactChangeCount++;
            if (Resolve(k, out var a, out var b)) _events.Add(new ContactEvent { kind = EventKind.TriggerEnter, a = a, b = b });
        }
        foreach (var k in _overlapPrev)
        {
            if (_overlapNow.Contains(k)) continue;
            if (!Resolve(k, out var a, out var b)) continue;
            // A body asleep inside a zone is not tested, but it has not left; nor has one woken in this step,
            // whose pairs the broad phase reports only from the next one.
            if (Asleep(a) || Asleep(b) || StillOverlap(a, b)) { _scratchKeys.Add(k); continue; }
            contactChangeCount++;
            _events.Add(new ContactEvent { kind = EventKind.TriggerExit, a = a, b = b });
        }
        (_overlapPrev, _overlapNow) = (_overlapNow, _overlapPrev);
        _overlapNow.Clear();
        if (_scratchKeys.Count > 0)
        {
            foreach (var k in _scratchKeys) _overlapPrev.Add(k);
            _scratchKeys.Clear();
        }
    }

    static bool Asleep(Collider c) => c.owner is not null && c.body is { IsActive: false };

    static bool StillOverlap(Collider a, Collider b)
    {
        foreach (var sa in a.shapes)
        {
            foreach (var sb in b.shapes)
            {
                var ba = sa.RigidBody; var bb = sb.RigidBody;
                if (ba is null || bb is null) continue;
                var oa = ba.Orientation; var ob = bb.Orientation;
                var pa = ba.Position; var pb = bb.Position;
                if (NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb)) return true;
            }
        }
        return false;
    }

    bool Resolve(ulong key, out Collider a, out Collider b)
        => _byId.TryGetValue((int)(key >> 32), out a!) & _byId.TryGetValue((int)(key & 0xffffffff), out b!);

    // ---------------------------------------------------------------- collisions

    void OnBeginCollide(Arbiter arbiter)
    {
        if (_arbiters.ContainsKey(arbiter)) return; // raised on both bodies
        contactChangeCount++;
        ref var data = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(data.Key.Key1, out var a) || !_byShape.TryGetValue(data.Key.Key2, out var b)) return;
        if (a.isTrigger || b.isTrigger) return;
        ulong key = Key(a.id, b.id);
        _arbiters[arbiter] = key;
        _touchCount.TryGetValue(key, out int n);
        _touchCount[key] = n + 1;
        if (n == 0 && !_lingering.Remove(key))
        {
            var rel = Rigidbody.ToV(arbiter.Body1.Velocity - arbiter.Body2.Velocity);
            _events.Add(new ContactEvent { kind = EventKind.CollisionEnter, a = a, b = b, arbiter = arbiter, relativeVelocity = rel });
        }
    }

    void OnEndCollide(Arbiter arbiter)
    {
        if (!_arbiters.Remove(arbiter, out var key)) return;
        contactChangeCount++;
        if (_touchCount.TryGetValue(key, out int n) && n > 1) { _touchCount[key] = n - 1; return; }
        _touchCount.Remove(key);
        // Jitter drops a contact whose points drift apart; the exit waits in case it is made again at once.
        var rel = Rigidbody.ToV(arbiter.Body1.Velocity - arbiter.Body2.Velocity);
        _lingering[key] = new Lingering { endsAfterStep = stepCount + touchLingerSteps, relativeVelocity = rel };
    }

    void EndLingeringTouches()
    {
        if (_lingering.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in _lingering) if (kv.Value.endsAfterStep <= stepCount) _scratchKeys.Add(kv.Key);
        foreach (var k in _scratchKeys)
        {
            _lingering.Remove(k, out var l);
            contactChangeCount++;
            if (Resolve(k, out var a, out var b))
                _events.Add(new ContactEvent { kind = EventKind.CollisionExit, a = a, b = b, relativeVelocity = l.relativeVelocity });
        }
        _scratchKeys.Clear();
    }

    // ---------------------------------------------------------------- dispatch

    void DispatchEvents()
    {
        if (_events.Count == 0) return;
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            switch (e.kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    Send(e.kind, e.a, e.b, null);
                    Send(e.kind, e.b, e.a, null);
                    break;
                default:
                    ContactPoint(e, out var point, out var normal);
                    if (Live(e.a)) Send(e.kind, e.a, e.b, new Collision(e.b, e.relativeVelocity, point, normal));
                    if (Live(e.b)) Send(e.kind, e.b, e.a, new Collision(e.a, -e.relativeVelocity, point, -normal));
                    break;
            }
        }
        _dispatching.Clear();
    }

    void ContactPoint(in ContactEvent e, out Vector3 point, out Vector3 normal)
    {
        point = (e.a.transform.position + e.b.transform.position) * 0.5f;
        normal = Vector3.UnitY;
        if (e.arbiter is null || !_arbiters.ContainsKey(e.arbiter)) return;
        ref var d = ref e.arbiter.Handle.Data;
        if ((d.UsageMask & ContactData.MaskContact0) == 0) return;
        point = Rigidbody.ToV(e.arbiter.Body1.Position + d.Contact0.RelativePosition1);
        // Jitter's normal points from the second body towards the first; as seen from a it points at a.
        normal = Rigidbody.ToV(d.Contact0.Normal);
        bool aIsBody1 = ReferenceEquals(e.a.body, e.arbiter.Body1);
        if (!aIsBody1) normal = -normal;
    }

    static bool Live(Collider c) => c.registered && c.isAttached && !c.isDestroyed;

    void Send(EventKind kind, Collider self, Collider other, Collision? collision)
    {
        if (!Live(self)) return;
        if ((kind == EventKind.TriggerEnter || kind == EventKind.CollisionEnter) && !Live(other)) return;
        var go = self.gameObject;
        SendTo(go, kind, other, collision);
        var rbGo = self.owner is { isAttached: true } o ? o.gameObject : null;
        if (rbGo is not null && rbGo != go) SendTo(rbGo, kind, other, collision);
    }

    void SendTo(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        if (!go.isLive) return;
        var list = _scratchComponents;
        int start = list.Count;
        list.AddRange(go.components);
        for (int i = start; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.enabledLive || b.isDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    default: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogError($"{b.GetType().Name} contact callback on {go.name} failed: {ex}");
            }
        }
        list.RemoveRange(start, list.Count - start);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Casts a ray; true when it strikes a collider within <paramref name="maxDistance"/>. Triggers are passed
    /// through unless <paramref name="hitTriggers"/>; the colliders of <paramref name="ignore"/> are passed through.
    /// A ray that starts inside a shape hits it at distance 0. Allocates nothing.
    /// A ray that grazes the edge between two triangles is cast again a millimetre aside, so it cannot slip through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue,
        Rigidbody? ignore = null, bool hitTriggers = false)
    {
        FlushJoins();
        return Cast(origin, direction, out hit, maxDistance, ignore, hitTriggers);
    }

    /// <summary>
    /// A ray for the view alone (a camera keeping clear of walls), as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, Rigidbody?, bool)"/>
    /// but meeting only what has joined: scenery still waiting to join lets it through rather than being joined all at
    /// once, so a camera placed in a level's first frame does not undo the level's joining in slices.
    /// </summary>
    public bool RaycastForView(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore)
        => Cast(origin, direction, out hit, maxDistance, ignore, false);

    bool Cast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore, bool hitTriggers)
    {
        hit = default;
        if (_world is null || _stepping) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        _rayTriggers = hitTriggers;
        bool found = _world.DynamicTree.RayCast(Rigidbody.ToJ(origin), Rigidbody.ToJ(dir), maxDistance, _rayPre, null,
            out var proxy, out var normal, out var lambda);
        if (!found)
        {
            // A ray along the edge shared by two triangles can slip between them: look again a hair aside.
            var aside = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            aside = Vector3.Normalize(aside) * 1e-3f + Vector3.Normalize(Vector3.Cross(dir, aside)) * 7e-4f;
            origin += aside;
            found = _world.DynamicTree.RayCast(Rigidbody.ToJ(origin), Rigidbody.ToJ(dir), maxDistance, _rayPre, null,
                out proxy, out normal, out lambda);
        }
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = Rigidbody.ToV(normal);
        hit.collider = ColliderOf(shape);
        return true;
    }

    /// <summary>True when a ray strikes anything (see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, Rigidbody?, bool)"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.MaxValue, Rigidbody? ignore = null)
        => Raycast(origin, direction, out _, maxDistance, ignore);

    bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        var c = ColliderOf(s);
        if (c is null) return true;
        if (c.body is null) return false; // scenery let go as its scene closes, still in the tree
        if (c.isTrigger && !_rayTriggers) return false;
        if (_rayIgnore is not null && c.owner == _rayIgnore) return false;
        return true;
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>
    /// Set by the host while it destroys the whole of the scene it leaves: scenery colliders then leave their bodies
    /// in the Jitter world, which <see cref="OnSceneUnloaded"/> releases whole rather than emptied body by body.
    /// </summary>
    internal bool sceneClosing
    {
        get => _sceneClosing;
        set { _sceneClosing = value; if (value) DropJoins(); }
    }
    bool _sceneClosing;
    /// <summary>Scenery bodies taken out of the Jitter world one at a time (the work a closing scene no longer does).</summary>
    internal long bodiesRemoved;
    bool _worldStale;

    internal void OnSceneUnloaded()
    {
        DropJoins();
        _byShape.Clear(); _byId.Clear(); _staticColliders.Clear(); _bodies.Clear();
        _awakeBodies.Clear(); _awakeNext.Clear();
        _overlapNow.Clear(); _overlapPrev.Clear(); _arbiters.Clear(); _touchCount.Clear(); _lingering.Clear(); _events.Clear();
        sceneClosing = false;
        if (_worldStale && _world is not null)
        {
            // A new world starts as a cleared one does: the same settings, no bodies.
            _world.Dispose();
            _world = null;
        }
        else _world?.Clear();
        _worldStale = false;
    }

    /// <summary>
    /// Drops every body and releases the Jitter world; the host does it when it is disposed. A disposed world
    /// cannot be used again; disposing it twice is harmless.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        OnSceneUnloaded();
        _world?.Dispose();
        _world = null;
    }
}

/// <summary>Ray casts against the running host's physics world.</summary>
public static class PhysicsQuery
{
    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, Rigidbody?, bool)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue, Rigidbody? ignore = null, bool hitTriggers = false)
        => GameHost.current.physics.Raycast(origin, direction, out hit, maxDistance, ignore, hitTriggers);

    /// <summary>True when a ray strikes any solid collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.MaxValue)
        => GameHost.current.physics.Raycast(origin, direction, out _, maxDistance);
}

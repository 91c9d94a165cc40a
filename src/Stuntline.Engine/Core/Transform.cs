using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;

namespace Stuntline.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, and the hierarchy.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> children = new();
    long _stamp;
    static long _lastStamp;
    // Set while its poses are kept for drawing between fixed steps.
    internal PoseInterpolation.Kept? poseTrack;

    /// <summary>Marks a pose or hierarchy change: a stamp newer than any before, shared by all hosts.</summary>
    void Touch()
    {
        _stamp = Interlocked.Increment(ref _lastStamp);
        // The scene's render index files what moved at its next query.
        if (gameObject.ownerScene?.renderIndex is { watching: true } index && !ReferenceEquals(queuedIn, index)) index.Touched(this);
    }

    /// <summary>The render index this transform is queued in as changed, if any.</summary>
    internal Rendering.RenderIndex? queuedIn;

    /// <summary>
    /// Newest stamp of this transform and its parents: unchanged exactly when neither its local pose nor any
    /// parent's (nor the parent chain) has changed since it was read, so the world pose need not be recomputed.
    /// </summary>
    internal long hierarchyStamp
    {
        get
        {
            long s = _stamp;
            for (var p = _parent; p is not null; p = p._parent) if (p._stamp > s) s = p._stamp;
            return s;
        }
    }

    internal Transform(GameObject owner) { gameObject = owner; }

    /// <summary>Required by AddComponent's constraint; a transform is only ever made by its object.</summary>
    public Transform() => throw new InvalidOperationException("a Transform is created with its GameObject");

    /// <summary>The parent transform, null for a root; setting it keeps the world pose.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>How many children this transform has.</summary>
    public int childCount => children.Count;
    /// <summary>The child at <paramref name="index"/>, in the order they were parented.</summary>
    public Transform GetChild(int index) => children[index];
    /// <summary>The topmost parent (this transform when it has none).</summary>
    public Transform root => _parent is null ? this : _parent.root;

    /// <summary>Reparents. With <paramref name="worldPositionStays"/> the world pose is kept, else the local pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        var go = gameObject;
        if (_parent is not null) _parent.children.Remove(this);
        else go.ownerScene?.RemoveRoot(go);
        _parent = newParent;
        Touch();
        if (newParent is not null)
        {
            newParent.children.Add(this);
            var newScene = newParent.gameObject.ownerScene;
            if (newScene != go.ownerScene) Lifecycle.MoveToScene(go, newScene);
        }
        else go.ownerScene?.AddRoot(go);
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(ws.X / NonZero(ps.X), ws.Y / NonZero(ps.Y), ws.Z / NonZero(ps.Z));
            Touch();
        }
        Lifecycle.Refresh(go);
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1e-9f : v;

    /// <summary>Position in the parent's frame.</summary>
    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>Rotation relative to the parent (normalised when set).</summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    /// <summary>Scale along the object's own axes, relative to the parent.</summary>
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary><see cref="localRotation"/> as Euler degrees (applied Z, X, then Y).</summary>
    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set { _localRotation = Rotations.Euler(value); Touch(); }
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention: v_world = v_local * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? m : m * _parent.localToWorldMatrix;
        }
    }

    /// <summary>The inverse of <see cref="localToWorldMatrix"/> (identity if it cannot be inverted).</summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set { _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix); Touch(); }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set { _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value); Touch(); }
    }

    /// <summary><see cref="rotation"/> as Euler degrees (applied Z, X, then Y).</summary>
    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    /// <summary>World scale: the product of the local scales up the hierarchy (exact only without rotated, non-uniform parents).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _localScale * _parent.lossyScale;

    /// <summary>The object's +Z axis in world space.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    /// <summary>The object's +Y axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    /// <summary>The object's +X axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Sets the world position and rotation.</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Turns about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(float x, float y, float z) { _localRotation = Quaternion.Normalize(_localRotation * Rotations.Euler(x, y, z)); Touch(); }
    /// <inheritdoc cref="Rotate(float, float, float)"/>
    public void Rotate(Vector3 euler) => Rotate(euler.X, euler.Y, euler.Z);

    /// <summary>Turns about world axes by Euler angles in degrees.</summary>
    public void RotateWorld(float x, float y, float z) => rotation = Rotations.Euler(x, y, z) * rotation;

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, with up leaning to <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotations.LookRotation(dir, worldUp);
    }

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, with up leaning to world up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    /// <summary>Turns so that forward points at <paramref name="target"/>'s position, with up leaning to world up.</summary>
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>A point in this object's frame, in world space (scale included).</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    /// <summary>A world point in this object's frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    /// <summary>A direction in this object's frame, in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    /// <summary>A world direction in this object's frame (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>A descendant by relative path of names ("Body/Wheel FL"), or null.</summary>
    public Transform? Find(string relativePath)
    {
        Transform? cur = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in cur!.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Links under a parent without lifecycle or pose changes (used while building copies).</summary>
    internal void SetParentRaw(Transform newParent)
    {
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent.children.Add(this);
        Touch();
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Touch();
    }
}

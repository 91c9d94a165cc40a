using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Rendering;

namespace Stuntline.Desktop;

/// <summary>
/// Keeps the sun's shadow of what stands still in a map of its own, drawn again only when it no longer fits: the camera
/// wandered past <see cref="Slack"/> from where it was drawn, the sun or the world changed, or something in it moved or
/// went. What moves (cars, the ghost, movers) is drawn each frame over a copy of it. The map is drawn
/// <see cref="Slack"/> wider than the fitted box, so the box still lies inside it until it is redrawn.
/// </summary>
internal sealed class ShadowCache
{
    /// <summary>Metres the fitted box's centre may wander from the kept map's before the map is drawn again.</summary>
    public const float Slack = 8f;
    /// <summary>Frames a caster must hold still before it goes into the kept map.</summary>
    public const int SettleFrames = 30;

    struct Seen { public Matrix4x4 world; public long movedAt, seenAt; public bool kept; }

    readonly Dictionary<object, Seen> _casters = new(ReferenceEqualityComparer.Instance);
    readonly int _resolution;
    long _frame;
    bool _valid, _mustRedraw;
    Vector3 _sun;
    object? _world;
    int _keptCount, _keptSeen;

    /// <summary>The box the kept map covers (and every frame's map, which starts as its copy).</summary>
    public SunShadow map { get; private set; }
    /// <summary>The box fitted to this frame's camera: its centre and half side set where the shadows fade out.</summary>
    public SunShadow wanted { get; private set; }
    /// <summary>True when this frame draws the kept map again (decided by <see cref="EndCasters"/>).</summary>
    public bool redraw { get; private set; }

    public ShadowCache(int resolution) => _resolution = resolution;

    /// <summary>
    /// Starts a frame for a camera at <paramref name="eye"/> looking along <paramref name="forward"/>, in
    /// <paramref name="world"/> (its identity: another world forgets every caster); then every caster in
    /// <see cref="map"/> goes through <see cref="Caster"/>, and <see cref="EndCasters"/> says whether the kept map is redrawn.
    /// </summary>
    public void BeginFrame(Vector3 eye, Vector3 forward, Vector3 sunDirection, object world)
    {
        _frame++;
        wanted = SunShadow.Fit(eye, forward, sunDirection, _resolution);
        if (!ReferenceEquals(world, _world)) { _casters.Clear(); _world = world; _valid = false; }
        _mustRedraw = !_valid || sunDirection != _sun || Vector3.Distance(wanted.centre, map.centre) > Slack;
        if (_mustRedraw)
        {
            map = SunShadow.Fit(eye, forward, sunDirection, _resolution, margin: Slack);
            _sun = sunDirection;
        }
        _keptSeen = 0;
        redraw = false;
    }

    /// <summary>
    /// A caster in the map's box this frame, with its world matrix: true when it goes into the kept map (drawn only when
    /// the kept map is redrawn), false when it is drawn each frame. Call <see cref="EndCasters"/> before drawing either.
    /// </summary>
    public bool Caster(object key, in Matrix4x4 world)
    {
        // One not seen before counts as still until it is seen to move (then the kept map is drawn again without it).
        if (!_casters.TryGetValue(key, out var c)) c = new Seen { world = world, movedAt = _frame - SettleFrames };
        else if (c.world != world)
        {
            c.world = world;
            c.movedAt = _frame;
            // Its old shadow is in the kept map.
            if (c.kept) _mustRedraw = true;
        }
        c.seenAt = _frame;
        if (c.kept) _keptSeen++;
        bool still = _frame - c.movedAt >= SettleFrames;
        _casters[key] = c;
        return still;
    }

    /// <summary>Decides the frame: true when the kept map is drawn again, of the casters <see cref="Caster"/> called still.</summary>
    public bool EndCasters()
    {
        // One that was kept is gone (hidden, removed, out of the box): its shadow would stay behind.
        if (_keptSeen != _keptCount) _mustRedraw = true;
        redraw = _mustRedraw;
        return redraw;
    }

    /// <summary>After a redraw: the casters drawn into the kept map (those <see cref="Caster"/> called still this frame).</summary>
    public void Kept()
    {
        int n = 0;
        _keys.Clear();
        _keys.AddRange(_casters.Keys);
        foreach (var key in _keys)
        {
            var c = _casters[key];
            if (c.seenAt != _frame && _frame - c.seenAt > 600) { _casters.Remove(key); continue; }
            c.kept = c.seenAt == _frame && _frame - c.movedAt >= SettleFrames;
            if (c.kept) n++;
            _casters[key] = c;
        }
        _keys.Clear();
        _keptCount = n;
        _valid = true;
    }

    readonly List<object> _keys = new();
}

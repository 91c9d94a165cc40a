using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Game.Content;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The builders of the placement kinds that stand as objects of their own (pickups, props, zones), keyed by kind. A
/// kind with a <see cref="PickupLook"/> is built from its data and needs no line here; markers, scenery and stunt
/// parts are built with the markers, the scenery and the stunt parts.
/// </summary>
static class KindBuilders
{
    static float Across(LevelData level) => level.width + 2f * TrackBuilder.CurbWidth;

    static readonly Dictionary<PlacementKind, Func<Placement, LevelData, GameObject>> _objects = new()
    {
        [Pickups.Point] = (_, _) => PropLibrary.ScorePickup(),
        [Pickups.Fuel] = (_, _) => PropLibrary.FuelCan(),
        [Pickups.Football] = (_, _) => PropLibrary.Football(),
        [Pickups.Bottle] = (_, _) => PropLibrary.Bottle(),
        [Prop.Kind] = (p, _) => PropLibrary.Prop(((Prop)p).tag),
        [Markers.FuelStart] = (_, level) => PropLibrary.FuelStartZone(Across(level)),
        [Markers.Complete] = (_, level) => PropLibrary.CompleteTrigger(Across(level)),
        [FreezeArea.Kind] = (p, _) => PropLibrary.FreezeZone(((FreezeArea)p).width, ((FreezeArea)p).length),
        [FailArea.Kind] = (p, _) => PropLibrary.FailZone(((FailArea)p).style, ((FailArea)p).width, ((FailArea)p).length),
        [CrashArea.Kind] = (p, _) => PropLibrary.CrashZone(((CrashArea)p).tag, ((CrashArea)p).width, ((CrashArea)p).length),
        [Obstacle.Kind] = (p, _) => PropLibrary.Obstacle(((Obstacle)p).width, ((Obstacle)p).length, ((Obstacle)p).height),
    };

    /// <summary>The object a placement stands as, unplaced; null for kinds built elsewhere.</summary>
    public static GameObject? Build(Placement p, LevelData level)
    {
        if (p.kind.look is { } look) return PropLibrary.LookPickup(p.kind.word, look, p.kind.value);
        return _objects.TryGetValue(p.kind, out var build) ? build(p, level) : null;
    }
}

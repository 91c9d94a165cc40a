using System;
using Stuntline.Engine;
using Stuntline.Game.Play;
using Stuntline.Game.Content;
using Stuntline.Game.Content.Placements;

namespace Stuntline.Game.Scenes;

/// <summary>A level's scene-side objects: its hidden root, start point, checkpoint chain and end point.</summary>
public sealed class LevelMarkerSet
{
    public GameObject LevelNo = null!;
    public Transform startPoint = null!;
    public Transform[] checkPoints = Array.Empty<Transform>();
    public Transform EndPoint = null!;
    public LevelData level = null!;

    /// <summary>The level play controller's record of this level.</summary>
    public LevelInfo ToLevelInfo() => new()
    {
        levelno = "Level " + level.number,
        startPoint = startPoint,
        LevelNo = LevelNo,
        checkPoints = checkPoints,
        EndPoint = EndPoint,
        levelTime = level.levelTime,
        levelscore = level.requiredScore,
    };
}

/// <summary>Builds the markers of a level in the gameplay scene, where the level play controller's records point at them.</summary>
public static class LevelMarkers
{
    /// <summary>
    /// Builds a hidden root named after the level under <paramref name="parent"/>, in the same frame as the spawned template
    /// (both take the level file's coordinates relative to their parent): checkpoints in driving order with only the first
    /// shown, the end point hidden, and the start point.
    /// </summary>
    public static LevelMarkerSet Build(LevelData level, Transform? parent)
    {
        var path = new TrackPath(level);
        var root = new GameObject("Level " + level.number + " Markers");
        if (parent is not null) root.transform.SetParent(parent, false);
        root.SetActive(false);

        float markerWidth = level.width + 2f * TrackBuilder.CurbWidth;
        var start = PropLibrary.StartPointMarker(markerWidth);
        start.transform.SetParent(root.transform, false);
        var sf = path.At(level.startAt);
        start.transform.localPosition = sf.position;
        start.transform.localRotation = Rotations.Euler(0f, sf.heading, 0f);

        var cps = level.All(Markers.CheckPoint);
        var points = new Transform[cps.Count];
        for (int i = 0; i < cps.Count; i++)
        {
            var go = PropLibrary.CheckPointMarker(markerWidth);
            go.name = "CheckPoint " + (i + 1);
            go.transform.SetParent(root.transform, false);
            PlaceUpright(go.transform, path, cps[i]);
            if (i > 0) go.SetActive(false);
            points[i] = go.transform;
        }

        var end = PropLibrary.EndPointArch(markerWidth);
        end.transform.SetParent(root.transform, false);
        PlaceUpright(end.transform, path, level.All(Markers.EndPoint)[0]);
        end.SetActive(false);

        return new LevelMarkerSet { LevelNo = root, startPoint = start.transform, checkPoints = points, EndPoint = end.transform, level = level };
    }

    static void PlaceUpright(Transform t, TrackPath path, Placement p)
    {
        var f = path.At(p.at);
        t.localPosition = f.position + f.flatRight * p.x;
        t.localRotation = Rotations.Euler(0f, f.heading + p.yaw, 0f);
    }
}

using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using Stuntline.Game.Play;
using Stuntline.Game.Track;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Dresses the gameplay scene's levels once they are built: the guidance arrow above the vehicle, a "circle"
/// group holding each level's checkpoints, spinning markers, a marker gate, a push zone, moving decorations,
/// and the helicopter sequence on its level.
/// </summary>
public static class TrackDressing
{
    /// <summary>The level that opens with the helicopter sequence.</summary>
    public const int HelicopterLevel = 4;

    /// <summary>The helicopter level's story, one caption per panel.</summary>
    public static readonly string[] HelicopterStory =
    {
        "A sandstorm has grounded the rescue helicopter at the edge of the dunes.",
        "The medical kit must cross the desert by car - over the kicker and across the gap.",
        "Follow the arrow through every checkpoint: it always points the way on.",
        "Collect 160 points to open the finish gate. The oasis camp is waiting - drive!",
    };

    /// <summary>Metres the guidance arrow floats over the car.</summary>
    const float ArrowHeight = 2.6f;

    /// <param name="hud">The level play controller; its object follows the vehicle, so the arrow rides above the car.</param>
    /// <param name="controls">The driving controls; they are put under a gate that the helicopter sequence can hide.</param>
    /// <param name="level">The level that will be played, in range, or 0 to build no helicopter sequence.</param>
    /// <returns>The level's helicopter sequence, or null when it has none.</returns>
    public static HelecopterLogic? Dress(Scene scene, HudCameraScript hud, GameObject controls, int level)
    {
        var guidance = TrackDecor.GuidanceArrow(hud.transform, new Vector3(0f, ArrowHeight, 0f));
        var ride = guidance.AddComponent<RideAboveRoof>();
        ride.hud = hud;
        ride.height = ArrowHeight;
        for (int i = 0; i < hud.levels.Length; i++) DressLevel(hud.levels[i]);

        if (level != HelicopterLevel || level > hud.levels.Length) return null;
        var info = hud.levels[level - 1];
        var mainCamera = scene.FindWithTag("MainCamera");
        if (info.LevelNo is null || mainCamera is null) return null;

        // The objective's OK shows the controls; a gate above them keeps them hidden until the sequence ends.
        var gate = new GameObject("Controls Gate");
        gate.transform.SetParent(controls.transform.parent, false);
        gate.AddComponent<UIRect>().Stretch();
        controls.transform.SetParent(gate.transform, false);

        var story = new GameObject("Story Canvas");
        story.AddComponent<Canvas>().sortingOrder = 5;
        story.AddComponent<UIRect>().Stretch();

        var start = info.startPoint ?? info.LevelNo.transform;
        var startLocal = info.LevelNo.transform.InverseTransformPoint(start.position);
        var ahead = info.checkPoints.Length > 0 && info.checkPoints[0] is not null
            ? info.LevelNo.transform.InverseTransformPoint(info.checkPoints[0].position)
            : startLocal + new Vector3(0f, 0f, 40f);
        var heading = Vectors.NormalizedOrZero(new Vector3(ahead.X - startLocal.X, 0f, ahead.Z - startLocal.Z));
        if (heading == Vector3.Zero) heading = Vector3.UnitZ;
        var side = new Vector3(heading.Z, 0f, -heading.X);

        return TrackDecor.HelicopterSequence(info.LevelNo.transform, new TrackDecor.HelicopterParts
        {
            mainCamera = mainCamera,
            controls = gate,
            canvas = story.transform,
            helicopterAt = startLocal + heading * 14f + side * 9f + new Vector3(0f, 9f, 0f),
            startAt = startLocal,
            showcaseCenter = (startLocal + ahead) * 0.5f,
            captions = HelicopterStory,
        });
    }

    /// <summary>Dresses one level's own objects; levels without checkpoints only get their decorations.</summary>
    public static void DressLevel(LevelInfo info)
    {
        var root = info.LevelNo;
        if (root is null) return;

        // The arrow follows the shown child of the "circle" group, so that group holds the checkpoints alone.
        var group = new GameObject("Checkpoints");
        group.tag = "circle";
        group.transform.SetParent(root.transform, false);
        Transform? first = null;
        foreach (var cp in info.checkPoints)
        {
            if (cp is null) continue;
            cp.SetParent(group.transform, true);
            first ??= cp;
            TrackDecor.SpinningMarker(cp, new Vector3(0f, 9f, 0f));
        }

        var start = info.startPoint ?? root.transform;
        var startLocal = root.transform.InverseTransformPoint(start.position);
        float yaw = start.eulerAngles.Y;
        var fwd = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, yaw, 0f));

        if (first is not null)
        {
            // A gate just past the start reveals a second marker over the first checkpoint: "this way".
            var marker = TrackDecor.SpinningMarker(first, new Vector3(0f, 12.5f, 0f), -3f);
            TrackDecor.MarkerGate(root.transform, startLocal + fwd * 8f, yaw, 16f, marker);

            var cpLocal = root.transform.InverseTransformPoint(first.position);
            float cpYaw = first.eulerAngles.Y;
            var cpRight = Vector3.Transform(Vector3.UnitX, Rotations.Euler(0f, cpYaw, 0f));
            TrackDecor.PushZone(root.transform, new Vector3(cpLocal.X, 0f, cpLocal.Z) + cpRight * 14f, cpYaw);
            TrackDecor.DecorateAround(root.transform, new Vector3(cpLocal.X, 0f, cpLocal.Z), cpYaw, 9f);
        }
        TrackDecor.DecorateAround(root.transform, new Vector3(startLocal.X, 0f, startLocal.Z) + fwd * 4f, yaw, 9f);
    }
}
